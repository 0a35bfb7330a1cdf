/*
 * Runs DAILY requests against a board whose clock the test controls, and checks the day's ranking,
 * the limit on how fast a score may rise, and the refusal of malformed requests. BoardAsync starts
 * each board with a ManualClock, so the current day and the points reachable by now are fixed
 * numbers. DailyJson writes well-formed requests, while _hostile holds hand-written JSON for the
 * bad ones. Players are registered first, because a DAILY request from an unknown uid gets status
 * 3. Snapshots of the all-time board taken before and after show that the two boards stay apart.
 */
using System.Text.Json;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The daily board: the DAILY request beside the others, through the real service over
/// HTTP on both databases, under the trust rules and the hostile inputs of the other requests.</summary>
public class DailyBoardTests
{
    // Half a minute into the day: 10 + 3 × 30 = 100 points may be reached by now.
    private static readonly DateTimeOffset _earlyOnChristmas = new(2026, 12, 24, 0, 0, 30, TimeSpan.Zero);
    /// <summary>
    /// Must name the same UTC day as _earlyOnChristmas, or the requests built with it would fall on
    /// another day's board.
    /// </summary>
    private const string Today = "2026-12-24";

    /// <summary>
    /// The name may stay empty because the board knows it from registration, as the replies show.
    /// </summary>
    private static string DailyJson(string uid, int score, string day, string name = "") =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["tag"] = "DAILY", ["uid"] = uid, ["name"] = name, ["score"] = score, ["day"] = day });

    /// <summary>
    /// The trust settings are given explicitly because the speed test depends on their limits, and
    /// the clock because both the accepted days and those limits are reckoned from it.
    /// </summary>
    private static Task<TestBoard> BoardAsync(string db, ManualClock clock) =>
        TestBoard.StartAsync(db, o =>
        {
            o.Trust = new TrustSettings();
            o.Clock = clock;
        });

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_days_board_ranks_its_own_scores_apart_from_the_all_time_board(string db)
    {
        var clock = new ManualClock(_earlyOnChristmas);
        await using var board = await BoardAsync(db, clock);
        string ann = TestBoard.Uid(), bo = TestBoard.Uid(), cy = TestBoard.Uid(), di = TestBoard.Uid();
        // The all-time order is deliberately unlike the day's: Annie leads here with 500 but comes
        // last of three on the daily board, so a mix-up of the two would show.
        Assert.Equal(0, (await board.RegisterAsync(ann, "Annie", 500)).Status());
        Assert.Equal(0, (await board.RegisterAsync(bo, "Bobby", 20)).Status());
        Assert.Equal(0, (await board.RegisterAsync(cy, "Cyril", 5)).Status());
        Assert.Equal(0, (await board.RegisterAsync(di, "Diana", 1)).Status());
        string allTime = await board.SnapshotAsync();

        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(ann, 12, Today))).Status());
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(bo, 40, Today))).Status());
        // A lower score later keeps the day's best.
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(bo, 3, Today))).Status());
        var reply = await board.ExchangeAsync(DailyJson(cy, 40, Today));
        Assert.Equal(0, reply.Status());
        // Cyril ties with Bobby at 40 but arrived later and gets rank 2. Daily ranks are places in
        // the list, not shared between equals.
        Assert.Equal(2, reply.Rank());
        var rows = reply.Users();
        Assert.Equal(new[] { ("Bobby", 40, 1), ("Cyril", 40, 2), ("Annie", 12, 3) }, rows.Select(r => (r.Name, r.Score, r.Rank)));
        // Only the requester's own row carries the real uid.
        Assert.Equal(cy, rows[1].Uid);
        Assert.DoesNotContain(rows, r => r.Uid == ann || r.Uid == bo);
        // Other players' rows still carry an id of 32 lower-case hex digits, so a client reading
        // the field finds the usual shape.
        Assert.All(rows.Where(r => r.Name != "Cyril"), r => Assert.Matches("^[0-9a-f]{32}$", r.Uid));

        // Asking with nothing yet today: the day's board, the own row last with rank 0.
        var look = await board.ExchangeAsync(DailyJson(di, 0, Today));
        Assert.Equal(0, look.Status());
        Assert.Equal(("Diana", 0), (look.Users()[^1].Name, look.Users()[^1].Score));
        // The day's scores leave the all-time board as it was.
        Assert.Equal(allTime, await board.SnapshotAsync());
        // A RANK with score 0 only asks, so Annie's 500 is read back without being altered by her
        // daily 12.
        Assert.Equal(500, (await board.RankAsync(ann, 0)).Users().Single(u => u.Uid == ann).Score);

        // Yesterday's board is another board; the day after tomorrow is no board at all.
        var yesterday = await board.ExchangeAsync(DailyJson(ann, 7, "2026-12-23"));
        Assert.Equal(0, yesterday.Status());
        // Annie's 12 from today is absent: the 23rd holds just the 7 sent for it.
        Assert.Equal(new[] { ("Annie", 7) }, yesterday.Users().Select(r => (r.Name, r.Score)));
        // With the clock on the 24th, the 22nd is two days back and the 25th one day ahead. Both
        // get status 1, while the 23rd was accepted above.
        Assert.Equal(1, (await board.ExchangeAsync(DailyJson(ann, 7, "2026-12-22"))).Status());
        Assert.Equal(1, (await board.ExchangeAsync(DailyJson(ann, 7, "2026-12-25"))).Status());
        // A uid the board does not know is told so, as for RANK.
        Assert.Equal(3, (await board.ExchangeAsync(DailyJson(TestBoard.Uid(), 7, Today))).Status());
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_daily_score_rises_only_as_fast_as_a_run_can_score_since_the_day_began(string db)
    {
        // The clock moves only through Advance, so the allowance stays the same between requests,
        // however slowly the test runs.
        var clock = new ManualClock(_earlyOnChristmas);
        await using var board = await BoardAsync(db, clock);
        string quick = TestBoard.Uid(), viewer = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(quick, "Quick", 900)).Status());
        Assert.Equal(0, (await board.RegisterAsync(viewer, "Viewer", 1)).Status());

        // Thirty seconds into the day 101 is not a run; it is held, not shown.
        var held = await board.ExchangeAsync(DailyJson(quick, 101, Today));
        // A held score still answers status 0, so the sender can tell only from its own row, which
        // stays at 0.
        Assert.Equal(0, held.Status());
        Assert.Equal(0, held.Users().Single(u => u.Uid == quick).Score);
        // Exactly 100 is accepted, so the limit is inclusive. The 101 held before it does not get
        // in the way.
        Assert.Equal(100, (await board.ExchangeAsync(DailyJson(quick, 100, Today))).Users().Single(u => u.Uid == quick).Score);
        // From an accepted best the time counts from that best: 100 + 10 at once, not more.
        Assert.Equal(100, (await board.ExchangeAsync(DailyJson(quick, 111, Today))).Users().Single(u => u.Uid == quick).Score);
        // No time has passed since the best of 100, so just the base of 10 is available: 110
        // passes where 111 did not.
        Assert.Equal(110, (await board.ExchangeAsync(DailyJson(quick, 110, Today))).Users().Single(u => u.Uid == quick).Score);
        clock.Advance(TimeSpan.FromSeconds(100));
        // After 100 seconds the limit is 110 + 10 + 3 × 100 = 420, so 410 fits.
        Assert.Equal(410, (await board.ExchangeAsync(DailyJson(quick, 410, Today))).Users().Single(u => u.Uid == quick).Score);
        // The held scores must be missing from another player's view too, not just from the
        // sender's.
        Assert.DoesNotContain((await board.ExchangeAsync(DailyJson(viewer, 0, Today))).Users(), u => u.Score is 101 or 111);
    }

    /// <summary>
    /// A constant, so that the static table below can embed it. It contains letters, without which
    /// the upper-case variant would be the same uid.
    /// </summary>
    private const string Keeper = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Written as raw text because a serialised dictionary could not give the same key twice. Each
    /// entry spoils one aspect of an otherwise acceptable request. The usual score of 50 beats
    /// Keeper's 10 for the day, so a DAILY entry wrongly accepted for today would alter that board.
    /// The 300 nested arrays go beyond the default depth limit of 64 in System.Text.Json.
    /// </summary>
    private static readonly Dictionary<string, string> _hostile = new()
    {
        ["day missing"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50}}",
        ["day empty"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"\"}}",
        ["day as number"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":20261224}}",
        ["day in another format"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"24/12/2026\"}}",
        ["day with a time"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"2026-12-24T00:00\"}}",
        ["day with a wildcard"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"2026-12-2%\"}}",
        ["day far ahead"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"9999-12-31\"}}",
        ["day given twice"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"2026-12-23\",\"day\":\"{Today}\"}}",
        ["score as string"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":\"50\",\"day\":\"{Today}\"}}",
        ["score below zero"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":-1,\"day\":\"{Today}\"}}",
        ["score above a million"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":1000001,\"day\":\"{Today}\"}}",
        ["score as fraction"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50.5,\"day\":\"{Today}\"}}",
        ["uid in upper case"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper.ToUpperInvariant()}\",\"name\":\"\",\"score\":50,\"day\":\"{Today}\"}}",
        ["uid missing"] = $"{{\"tag\":\"DAILY\",\"name\":\"\",\"score\":50,\"day\":\"{Today}\"}}",
        ["extra field"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"{Today}\",\"gems\":5}}",
        ["tag in lower case"] = $"{{\"tag\":\"daily\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"{Today}\"}}",
        ["deep nesting"] = $"{{\"tag\":\"DAILY\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"{Today}\",\"x\":" + new string('[', 300) + new string(']', 300) + "}",
        ["a day on a RANK"] = $"{{\"tag\":\"RANK\",\"uid\":\"{Keeper}\",\"name\":\"\",\"score\":50,\"day\":\"{Today}\"}}",
    };

    /// <summary>
    /// Passes only the key, which the test looks up in _hostile, so test names stay readable and a
    /// new entry runs on each database by itself.
    /// </summary>
    public static IEnumerable<object[]> HostileCases() =>
        from db in Databases.Kinds() from name in _hostile.Keys select new object[] { db, name };

    [Theory, MemberData(nameof(HostileCases))]
    public async Task A_bad_daily_request_is_refused_and_changes_no_board(string db, string name)
    {
        // Six hours into the day the limit is 10 + 3 × 21,600 = 64,810 points, so the speed rule
        // cannot be what stops a score of 50.
        var clock = new ManualClock(_earlyOnChristmas.AddHours(6));
        await using var board = await BoardAsync(db, clock);
        string viewer = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(Keeper, "Keeper", 100)).Status());
        Assert.Equal(0, (await board.RegisterAsync(viewer, "Viewer", 1)).Status());
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(Keeper, 10, Today))).Status());
        string allTime = await board.SnapshotAsync();
        // Both daily boards are kept as the full reply text seen by an uninvolved viewer. Asking
        // with score 0 adds nothing, so the same question afterwards must give the same text.
        string day = await board.ExchangeTextAsync(DailyJson(viewer, 0, Today));
        string yesterday = await board.ExchangeTextAsync(DailyJson(viewer, 0, "2026-12-23"));

        var reply = await board.ExchangeAsync(_hostile[name]);

        // Status 1 is a refusal, unlike the 0 of a held score, so a request that was merely held
        // back would fail here.
        Assert.Equal(1, reply.Status());
        Assert.Equal(allTime, await board.SnapshotAsync());
        Assert.Equal(day, await board.ExchangeTextAsync(DailyJson(viewer, 0, Today)));
        // Yesterday is compared as well because it is also an open day: the request that gives the
        // day twice names both.
        Assert.Equal(yesterday, await board.ExchangeTextAsync(DailyJson(viewer, 0, "2026-12-23")));
    }
}
