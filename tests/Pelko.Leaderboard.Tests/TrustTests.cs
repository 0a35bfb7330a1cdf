/*
 * Runs a real board under a clock that moves only by hand, sends it encrypted requests and
 * operator commands, and checks the scores, ranks and statuses that come back. Tests that depend
 * on time or limits start their board through TrustedBoardAsync, so allowances and hourly windows
 * change only when the test calls Advance. ModerateAsync runs the command as a separate process on
 * the same database, so a running board learns of the change through its refresh, and the tests
 * poll for it with EventuallyAsync. That refresh runs on real time, which is why a Stopwatch
 * measures it. The last class exercises the in-memory board alone, with no service or database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Pelko.Leaderboard.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    // Elapsed times follow the same hand.
    public override long GetTimestamp() => _now.UtcTicks;

    /// <summary>
    /// Must match the unit of GetTimestamp, which returns ticks: advancing 100 s adds 1,000,000,000
    /// ticks, and dividing by 10,000,000 a second gives 100 s back.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Only the readings jump. CreateTimer is not overridden, so a timer made from this clock still
    /// waits in real time.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The board no client can own: bests rise only as fast as a run can score,
/// registrations start no higher than the ceiling, one address or network makes only so many
/// players an hour, and the operator's command accepts, removes or bans a player, on every
/// instance within a refresh. Through the real service over HTTP, on both databases.</summary>
public class TrustTests
{
    private static readonly DateTimeOffset _start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    private static Task<TestBoard> TrustedBoardAsync(string db, ManualClock clock, Action<TrustSettings>? rules = null) =>
        TestBoard.StartAsync(db, o =>
        {
            // Fresh settings come first and the test's own rules second; the other way round, the
            // new object would discard what the test had set.
            o.Trust = new TrustSettings();
            rules?.Invoke(o.Trust);
            o.Clock = clock;
        });

    private static (int Score, int Rank) Own(JsonElement reply, string uid)
    {
        // Single throws when the player is missing or listed twice, so each use also checks that
        // the reply holds the player exactly once.
        var me = reply.Users().Single(u => u.Uid == uid);
        return (me.Score, me.Rank);
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_best_rises_only_as_fast_as_a_run_can_score_and_a_held_score_is_not_shown(string db)
    {
        var clock = new ManualClock(_start);
        await using var board = await TrustedBoardAsync(db, clock);
        var cheat = TestBoard.Uid();
        var honest = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(cheat, "Quick", 10)).Status());
        Assert.Equal(0, (await board.RegisterAsync(honest, "Steady", 15)).Status());

        // At once: 10 more than the best is the grace; 1,000 is not a run.
        var held = await board.RankAsync(cheat, 1000);
        // A held score still answers status 0; only the listed score, still 10, shows that it did
        // not count. Rank 2 follows from 10 standing below the other player's 15.
        Assert.Equal(0, held.Status());
        Assert.Equal(10, Own(held, cheat).Score);
        Assert.Equal(2, held.Rank());
        // No time has passed, so the limit is 10 + 10 + 3 x 0 = 20. Reaching it also shows that
        // the held 1,000 did not spoil the next honest claim.
        Assert.Equal(20, Own(await board.RankAsync(cheat, 20), cheat).Score);

        // 100 s later: 20 + 10 + 3 x 100 = 330 may be reached, 331 may not.
        clock.Advance(TimeSpan.FromSeconds(100));
        // The refused 331 has to come before 330. Once 330 is the best, the grace alone would
        // allow 340 and 331 would no longer test the limit.
        Assert.Equal(20, Own(await board.RankAsync(cheat, 331), cheat).Score);
        Assert.Equal(330, Own(await board.RankAsync(cheat, 330), cheat).Score);
        // Looks through the other player's reply, since a held score must stay hidden from
        // everyone and not just from its sender.
        var seen = await board.RankAsync(honest, 15);
        Assert.DoesNotContain(seen.Users(), u => u.Score is 331 or 1000);
        Assert.Contains(seen.Users(), u => u is { Name: "Quick", Score: 330 });

        // Given the time a long run takes, the same score is a best like any other.
        clock.Advance(TimeSpan.FromMinutes(10));
        // The limit is now 330 + 10 + 3 x 600 = 2,140, so 1,000 fits easily.
        Assert.Equal(1000, Own(await board.RankAsync(cheat, 1000), cheat).Score);
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_registration_above_the_ceiling_starts_at_0_held_for_review_until_accepted(string db)
    {
        var clock = new ManualClock(_start);
        await using var board = await TrustedBoardAsync(db, clock);
        var uid = TestBoard.Uid();
        var other = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(other, "Other", 40)).Status());

        var reply = await board.RegisterAsync(uid, "Topper", 1_000_000);
        Assert.Equal(0, reply.Status());
        // The player is on the board at once, but with 0, and so ranks second behind the 40.
        Assert.Equal((0, 2), Own(reply, uid));
        // This one registers at 2,000 and must be missing from the held list below, which shows
        // that the ceiling does not catch it.
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Fair", 2000)).Status());

        var list = await ModerateAsync(board, "list");
        Assert.Equal(0, list.Code);
        var line = list.Out.Split('\n').Single(l => l.Contains("Topper", StringComparison.Ordinal));
        Assert.Contains("1000000", line);
        Assert.Contains("held", line);
        Assert.DoesNotContain("Fair", list.Out);
        // The first column of a listed line is the player's id, which the other commands take as
        // their argument.
        long id = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(0, (await ModerateAsync(board, "accept", id.ToString(System.Globalization.CultureInfo.InvariantCulture))).Code);
        // The command changed the database from another process, so the board is polled until its
        // refresh picks up the score.
        await TestBoard.EventuallyAsync(() => board.RankAsync(other, 40), r => r.Users().Any(u => u is { Name: "Topper", Score: 1_000_000, Rank: 1 }), "the accepted score is on the board");
        // Accepting uses up the held score, so a second accept finds nothing and exits with 2.
        var again = await ModerateAsync(board, "accept", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, again.Code);
        Assert.Contains("no held score", again.Err);
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Registrations_are_limited_per_address_and_per_network_each_hour(string db)
    {
        var clock = new ManualClock(_start);
        await using var board = await TrustedBoardAsync(db, clock, t =>
        {
            t.RegistrationsPerAddressPerHour = 2;
            t.RegistrationsPerNetworkPerHour = 3;
        });
        // A new number for each name keeps a refusal from being caused by a name already taken.
        int n = 0;
        async Task<int> From(string address)
        {
            using var http = FromAddress(board, address);
            // The key is static state and not an argument of Encrypt, so it is set before each
            // request is built.
            CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
            using var response = await http.PostAsync("pelko.php", TestBoard.Form(CryptoHelper.Encrypt(TestBoard.ScoreJson("REGISTER", TestBoard.Uid(), "Crowd" + n++, 5))));
            // A refused registration is still HTTP 200; the refusal is in the status inside the
            // encrypted reply.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var doc = JsonDocument.Parse(CryptoHelper.Decrypt(await response.Content.ReadAsStringAsync()));
            return doc.RootElement.GetProperty("status").GetInt32();
        }

        // The initializer awaits its elements in order, so the third request is the one that
        // exceeds the address limit of 2.
        var three = new List<int> { await From("127.0.0.2"), await From("127.0.0.2"), await From("127.0.0.2") };
        Assert.Equal([0, 0, 1], three);
        // Passes because the refused third try did not count for the network: two accepted plus
        // this one make 3. Had it counted, the network would already be full here.
        Assert.Equal(0, await From("127.0.0.3"));
        // Three from 127.0.0.0/24 this hour: the network is full, another is not.
        Assert.Equal(1, await From("127.0.0.4"));
        Assert.Equal(0, await From("127.0.1.4"));

        // 61 minutes puts every earlier registration more than an hour back, so the address has
        // its full allowance again.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(0, await From("127.0.0.2"));
    }

    [Fact]
    public async Task Registrations_from_many_networks_meet_the_limit_for_everyone_each_hour()
    {
        var clock = new ManualClock(_start);
        await using var board = await TrustedBoardAsync(Databases.Sqlite, clock, t => t.RegistrationsPerHour = 4);
        var statuses = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            using var http = FromAddress(board, $"127.0.{10 + i}.1");
            CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
            using var response = await http.PostAsync("pelko.php", TestBoard.Form(CryptoHelper.Encrypt(TestBoard.ScoreJson("REGISTER", TestBoard.Uid(), "Far" + i, 5))));
            using var doc = JsonDocument.Parse(CryptoHelper.Decrypt(await response.Content.ReadAsStringAsync()));
            statuses.Add(doc.RootElement.GetProperty("status").GetInt32());
        }
        Assert.Equal([0, 0, 0, 0, 1, 1], statuses);
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Later", 5)).Status());
    }

    /// <summary>
    /// An IPv4 address written in IPv6 form gives the same keys as the plain one, so both forms
    /// share one count. IPv4 is grouped by /24 and IPv6 by /64, the first four groups: the last two
    /// rows differ as addresses but share a network.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff::1", "2001:db8:1:2:ffff::1", "2001:db8:1:2::/64")]
    public void An_address_counts_for_itself_and_its_network(string address, string key, string network)
    {
        Assert.Equal((key, network), RegistrationLimiter.Keys(IPAddress.Parse(address)));
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_removed_player_is_gone_from_every_reply_within_a_refresh_and_may_register_anew(string db)
    {
        var clock = new ManualClock(_start);
        await using var board = await TrustedBoardAsync(db, clock);
        var cheat = TestBoard.Uid();
        var viewer = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(cheat, "Sneaky", 500)).Status());
        Assert.Equal(0, (await board.RegisterAsync(viewer, "Viewer", 5)).Status());
        // The player must be seen first, or the later check for absence would pass without proving
        // anything.
        Assert.Contains((await board.RankAsync(viewer, 5)).Users(), u => u.Name == "Sneaky");
        long id = await IdOfAsync(board, "Sneaky");

        var done = await ModerateAsync(board, "remove", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, done.Code);
        // Started after the command has exited, so the time its process takes is not charged to
        // the refresh.
        var clock2 = Stopwatch.StartNew();
        var after = await TestBoard.EventuallyAsync(() => board.RankAsync(viewer, 5), r => r.Users().All(u => u.Name != "Sneaky"), "the removed player leaves the board");
        Assert.True(clock2.Elapsed < TimeSpan.FromSeconds(3), $"took {clock2.Elapsed.TotalSeconds:0.0} s with a 0.25 s refresh");
        Assert.Equal(1, after.Rank());

        // Its game is told it is unknown, registers again, and is judged as any newcomer.
        Assert.Equal(Pelko.Protocol.Wire.UnknownPlayer, (await board.RankAsync(cheat, 500)).Status());
        // Removal frees the name for a new uid, whereas a ban keeps it taken.
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Sneaky", 500)).Status());
    }

    [PostgresConfiguredFact]
    public async Task A_ban_on_a_shared_database_is_gone_from_the_other_instances_replies_within_its_refresh()
    {
        var clock = new ManualClock(_start);
        await using var board = await TrustedBoardAsync(Databases.Postgres, clock);
        // The peer shares the database and the same clock object, so both instances agree on the
        // time.
        await using var peer = await board.StartPeerAsync(o => o.Clock = clock);
        var cheat = TestBoard.Uid();
        var viewer = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(cheat, "Banned", 700)).Status());
        Assert.Equal(0, (await peer.RegisterAsync(viewer, "Watcher", 5)).Status());
        // The player registered on the other instance, so the peer shows it only after its own
        // refresh.
        await TestBoard.EventuallyAsync(() => peer.RankAsync(viewer, 5), r => r.Users().Any(u => u.Name == "Banned"), "the peer shows the player");
        long id = await IdOfAsync(board, "Banned");

        Assert.Equal(0, (await ModerateAsync(board, "ban", id.ToString(System.Globalization.CultureInfo.InvariantCulture))).Code);
        var since = Stopwatch.StartNew();
        await TestBoard.EventuallyAsync(() => peer.RankAsync(viewer, 5), r => r.Users().All(u => u.Name != "Banned"), "the ban reaches the other instance");
        await TestBoard.EventuallyAsync(() => board.RankAsync(viewer, 5), r => r.Users().All(u => u.Name != "Banned"), "and this one");
        Assert.True(since.Elapsed < TimeSpan.FromSeconds(3), $"took {since.Elapsed.TotalSeconds:0.0} s with a 0.25 s refresh");

        // Banned for good: the name stays taken on both, the player's own requests go unanswered.
        Assert.Equal(2, (await peer.RegisterAsync(TestBoard.Uid(), "Banned", 1)).Status());
        Assert.NotEqual(0, (await board.RankAsync(cheat, 701)).Status());
        Assert.NotEqual(0, (await peer.RankAsync(cheat, 701)).Status());
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_command_refuses_what_it_cannot_do_with_exit_code_2(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Plain", 5)).Status());
        long id = await IdOfAsync(board, "Plain");
        string idText = id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Four cases with one exit code: nothing held to accept, an id that does not exist, an
        // unknown verb, and later a second ban. The first ban must still succeed after the three
        // refusals.
        Assert.Equal(2, (await ModerateAsync(board, "accept", idText)).Code);
        Assert.Equal(2, (await ModerateAsync(board, "ban", "999999")).Code);
        Assert.Equal(2, (await ModerateAsync(board, "smite", idText)).Code);
        Assert.Equal(0, (await ModerateAsync(board, "ban", idText)).Code);
        var twice = await ModerateAsync(board, "ban", idText);
        Assert.Equal(2, twice.Code);
        Assert.Contains("banned already", twice.Err);
        Assert.Contains("banned", (await ModerateAsync(board, "list")).Out);
    }

    // ---- helpers ----

    internal static async Task<(int Code, string Out, string Err)> ModerateAsync(TestBoard board, params string[] words)
    {
        var args = new List<string> { "moderate" };
        args.AddRange(words);
        args.Add("--db");
        args.Add(board.DatabaseSpec);
        using var p = HostingTests.StartService([.. args]);
        // Both streams are read before waiting for the exit; a child that fills a pipe nobody
        // reads would block and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (p.ExitCode, await stdout, await stderr);
    }

    private static async Task<long> IdOfAsync(TestBoard board, string name)
    {
        // Reads the store directly, so the id does not depend on a refresh. Single throws unless
        // exactly one of the rows read has the name.
        var rows = await board.Store.TopAsync(10_000, CancellationToken.None);
        return rows.Single(r => r.Name == name).Id;
    }

    /// <summary>A client whose connections come from the given loopback address.</summary>
    private static HttpClient FromAddress(TestBoard board, string address)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection also closes the socket.
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { BaseAddress = board.BaseAddress };
    }
}

/// <summary>
/// Checks BoardMemory against a plain list: after a third of the players are removed, lookups and
/// ranks must equal those counted by hand from the ones kept.
/// </summary>
public class BoardMemoryRemovalTests
{
    [Fact]
    public void Removing_players_leaves_every_other_player_findable_with_right_ranks()
    {
        var memory = new Pelko.Leaderboard.Storage.BoardMemory(16);
        var rng = new Random(7);
        var players = new List<(byte[] Hash, long Id, int Best)>();
        for (int i = 0; i < 3000; i++)
        {
            var hash = Pelko.Leaderboard.Protocol.PlayerKeys.HashUid(TestBoard.Uid());
            // Only 50 possible scores for 3,000 players, so ties are plentiful and shared ranks
            // get tested.
            int best = rng.Next(0, 50);
            memory.Added(hash, i + 1, "P" + i, best);
            players.Add((hash, i + 1, best));
        }
        // Takes indexes 0, 3, 6 and so on: 1,000 players go and 2,000 stay, with the removals
        // spread through the whole insertion order.
        var gone = players.Where((_, i) => i % 3 == 0).ToList();
        foreach (var p in gone) Assert.True(memory.Remove(p.Hash, p.Id));
        // Removing the same player again reports false and must not lower the count checked below.
        Assert.False(memory.Remove(gone[0].Hash, gone[0].Id));

        var kept = players.Where((_, i) => i % 3 != 0).ToList();
        Assert.Equal(kept.Count, memory.Count);
        foreach (var p in gone) Assert.Null(memory.Find(p.Hash, p.Id));
        foreach (var p in kept)
        {
            var s = memory.Find(p.Hash, p.Id);
            Assert.NotNull(s);
            // A rank is one more than the number of strictly better players, so equals share it:
            // bests of 9, 9 and 4 rank 1, 1 and 3.
            Assert.Equal(1 + kept.Count(o => o.Best > p.Best), s.Value.Rank);
        }
    }
}
