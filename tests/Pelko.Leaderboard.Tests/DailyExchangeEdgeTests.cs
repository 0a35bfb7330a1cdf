/*
 * Drives the DAILY request against a board whose clock the test moves by hand, so that "today" is
 * known and midnight can be crossed at will. Each test starts its own board through BoardAsync and
 * registers its players before they send a daily score, since an unknown uid is refused. What came
 * of a request is read in up to three places: the reply itself, the refusal counters in the
 * metrics text (Refusals), and the days stored in the SQLite file (Days).
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The daily exchange at its edges: whose uid a reply carries, ties resent, what the
/// operator's metrics count, and the days the board keeps.</summary>
public class DailyExchangeEdgeTests
{
    /// <summary>
    /// Noon UTC on 23 December: the few minutes a test adds stay within that day, and one added day
    /// lands at noon on the next. The day strings in the requests count from here, so 2026-12-21 is
    /// the day before yesterday.
    /// </summary>
    private static readonly DateTimeOffset _christmasEve = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The name goes out empty, yet the replies show the one given at registration. A dictionary
    /// cannot hold "day" twice, so the test of that case writes its JSON by hand.
    /// </summary>
    private static string DailyJson(string uid, int score, string day) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["tag"] = "DAILY", ["uid"] = uid, ["name"] = "", ["score"] = score, ["day"] = day });

    // The counters are read from /metrics beside the game, which the operator opts into.
    private static Task<TestBoard> BoardAsync(string db, ManualClock clock) =>
        TestBoard.StartAsync(db, o =>
        {
            o.Clock = clock;
            o.Metrics = new MetricsSettings { ServeOnLoopback = true };
        });

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Only_the_requesters_own_row_carries_its_uid_and_a_resent_tie_keeps_its_place(string db)
    {
        var clock = new ManualClock(_christmasEve);
        await using var board = await BoardAsync(db, clock);
        string first = TestBoard.Uid(), second = TestBoard.Uid(), third = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(first, "First", 1)).Status());
        Assert.Equal(0, (await board.RegisterAsync(second, "Second", 1)).Status());
        Assert.Equal(0, (await board.RegisterAsync(third, "Third", 1)).Status());
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(first, 30, "2026-12-23"))).Status());
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(second, 30, "2026-12-23"))).Status());
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(third, 12, "2026-12-23"))).Status());

        // The game sends the day's best again each time the TODAY tab is opened.
        clock.Advance(TimeSpan.FromMinutes(10));
        // First and Second both have 30, reached five seconds apart. If the resend renewed the
        // time First got there, First would now fall behind Second.
        var reply = await board.ExchangeAsync(DailyJson(first, 30, "2026-12-23"));
        Assert.Equal(1, reply.Rank());
        var rows = reply.Users();
        // Tied rows are numbered on here, 1 and 2 for the two scores of 30, where the all-time
        // board would give both rank 1.
        Assert.Equal(new[] { ("First", 30, 1), ("Second", 30, 2), ("Third", 12, 3) }, rows.Select(r => (r.Name, r.Score, r.Rank)));
        Assert.Equal(first, Assert.Single(rows, r => r.Uid == first).Uid);
        Assert.DoesNotContain(rows, r => r.Uid == second || r.Uid == third);
        // Three different ids in three rows: the opaque ids of the other two players differ from
        // each other as well.
        Assert.Equal(3, rows.Select(r => r.Uid).Distinct().Count());

        // Asked from lower down, the requester's own row alone carries its uid.
        var seen = await board.ExchangeAsync(DailyJson(third, 12, "2026-12-23"));
        Assert.Equal(3, seen.Rank());
        Assert.Single(seen.Users(), r => r.Uid == third);
    }

    /// <summary>
    /// Reads one counter from the metrics text; Multiline lets the pattern match a single line of
    /// it. A counter with no line yet counts as 0, so a first refusal still shows as a step from 0
    /// to 1.
    /// </summary>
    private static double Refusals(string metrics, string reason)
    {
        var m = Regex.Match(metrics, "^pelko_refusals_total\\{reason=\"" + reason + "\"\\} ([0-9.eE+-]+)$", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Three of the four cases answer status 1, so only the counter's reason tells a bad day from a
    /// malformed request.
    /// </summary>
    [Theory]
    [InlineData("unknown player", "unknown_player", 3)]
    [InlineData("day before yesterday", "day", 1)]
    [InlineData("score below zero", "malformed", 1)]
    [InlineData("day given twice", "malformed", 1)]
    public async Task A_refused_daily_request_is_counted_under_its_reason(string what, string reason, int status)
    {
        var clock = new ManualClock(_christmasEve);
        await using var board = await BoardAsync(Databases.Sqlite, clock);
        string uid = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(uid, "Counted", 1)).Status());
        string request = what switch
        {
            "unknown player" => DailyJson(TestBoard.Uid(), 5, "2026-12-23"),
            "day before yesterday" => DailyJson(uid, 5, "2026-12-21"),
            "score below zero" => DailyJson(uid, -1, "2026-12-23"),
            _ => $"{{\"tag\":\"DAILY\",\"uid\":\"{uid}\",\"name\":\"\",\"score\":5,\"day\":\"2026-12-23\",\"day\":\"2026-12-23\"}}",
        };
        // The counter is compared before and after, so the test relies on a step of one and not on
        // a total.
        string before = await (await board.Http.GetAsync("metrics")).Content.ReadAsStringAsync();
        Assert.Equal(status, (await board.ExchangeAsync(request)).Status());
        string after = await (await board.Http.GetAsync("metrics")).Content.ReadAsStringAsync();
        Assert.Equal(Refusals(before, reason) + 1, Refusals(after, reason));
    }

    [Fact]
    public async Task Days_before_yesterday_are_dropped_as_a_new_days_score_comes_in()
    {
        var clock = new ManualClock(_christmasEve);
        await using var board = await BoardAsync(Databases.Sqlite, clock);
        string uid = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(uid, "Keeper", 1)).Status());
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(uid, 7, "2026-12-23"))).Status());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(uid, 8, "2026-12-24"))).Status());
        Assert.Equal(new[] { "2026-12-23", "2026-12-24" }, Days(board));

        // It is now the 25th: the 24th has become yesterday and stays, while the 23rd must go.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, (await board.ExchangeAsync(DailyJson(uid, 9, "2026-12-25"))).Status());
        Assert.Equal(new[] { "2026-12-24", "2026-12-25" }, Days(board));
    }

    /// <summary>
    /// Looks into the file while the service runs, so it opens it read-only, and without pooling so
    /// that disposing really closes it. Works for a "sqlite:" spec only, whose prefix it cuts off.
    /// Days written year first sort as text in date order.
    /// </summary>
    private static string[] Days(TestBoard board)
    {
        string spec = board.DatabaseSpec;
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + spec["sqlite:".Length..] + ";Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT day FROM daily ORDER BY day";
        var days = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) days.Add(r.GetString(0));
        return days.ToArray();
    }
}
