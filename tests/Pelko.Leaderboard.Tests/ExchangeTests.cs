/*
 * Sends REGISTER, RANK and SETTINGS requests and checks the replies, from their exact text to the
 * ranks, ties and ids in their rows. Nearly all tests start a TestBoard of their own; one runs the
 * service as a separate process to cover its command line, and one calls GameExchange directly
 * over a store that fails. A player must register before it can rank. A RANK with a score no
 * higher than the player's best changes nothing, so the tests send 0 to read a rank. Where a
 * request must be refused, a snapshot taken before and after shows that the board stayed as it
 * was.
 */
using CrossPlatformAESEncryption.Helper;
using System.Text.RegularExpressions;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The main paths of REGISTER, RANK and SETTINGS, on each database.</summary>
public partial class ExchangeTests
{
    public static IEnumerable<object[]> Dbs => Databases.All;

    [Theory, MemberData(nameof(Dbs))]
    public async Task Register_then_rank_replies_in_the_games_exact_format(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        string alice = TestBoard.Uid(), bob = TestBoard.Uid();

        // Compared as text, so the order of the keys and the absence of spaces are checked too,
        // which reading by key would miss.
        string first = await board.ExchangeTextAsync(TestBoard.ScoreJson("REGISTER", alice, "Alice", 50));
        // The rank after the rows (the replies of one top list share their beginning); the
        // game reads the fields by key.
        Assert.Equal($"{{\"status\":0,\"users\":[{{\"uid\":\"{alice}\",\"name\":\"Alice\",\"score\":50,\"rank\":1}}],\"rank\":1}}", first);

        var reg = await board.RegisterAsync(bob, "Bob", 20);
        Assert.Equal(0, reg.Status());
        Assert.Equal(2, reg.Rank());

        // Bob goes from 20 to 80 and passes Alice's 50. The reply to the raise itself must already
        // show the new order.
        var raised = await board.RankAsync(bob, 80);
        Assert.Equal(0, raised.Status());
        Assert.Equal(1, raised.Rank());
        var users = raised.Users();
        Assert.Equal([("Bob", 80, 1), ("Alice", 50, 2)], users.Select(u => (u.Name, u.Score, u.Rank)));
        Assert.Equal(bob, users[0].Uid);
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task Settings_reply_carries_the_operators_values(string db)
    {
        // Every value set here differs from the one the request below sends (version 1.5 against
        // 1.0, interval 7 against 10, each switch turned round), so a reply that merely echoed the
        // request would fail. Only the tag, platform and status come back as sent.
        await using var board = await TestBoard.StartAsync(db, o => o.Settings = new OperatorSettings
        {
            Version = 1.5, AdBanner = false, AdVideo = true, AdPersonal = true, AdVideoInterval = 7, Code = 42, Updated = "2027-01-02",
        });
        string settingsRequest = "{\"tag\":\"SETTINGS\",\"platform\":\"IOS\",\"status\":0,\"version\":1.0,\"code\":0,\"updated\":\"\",\"adBanner\":true,\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10}";
        string reply = await board.ExchangeTextAsync(settingsRequest);
        Assert.Equal("{\"tag\":\"SETTINGS\",\"platform\":\"IOS\",\"status\":0,\"version\":1.5,\"code\":42,\"updated\":\"2027-01-02\",\"adBanner\":false,\"adVideo\":true,\"adPersonal\":true,\"adVideoInterval\":7}", reply);

        // The game sends only the tag at times: every other key takes its default.
        var minimal = await board.ExchangeAsync("{\"tag\":\"SETTINGS\"}");
        Assert.Equal(0, minimal.Status());
        Assert.Equal(1.5, minimal.GetProperty("version").GetDouble());
    }

    /// <summary>Each desktop system its own version notice; the phones' two platforms, a
    /// platform the service does not know and none at all get the one they always got.</summary>
    [Fact]
    public async Task Settings_reply_carries_the_version_for_the_requesters_platform()
    {
        await using var board = await TestBoard.StartAsync("sqlite", o => o.Settings = new OperatorSettings
        {
            Version = 1.5, WindowsVersion = 1.6, MacosVersion = 1.7, LinuxVersion = 1.8,
        });
        var asked = new Dictionary<string, double>();
        // "linux" in small letters gets the common 1.5 and not 1.8: the platform must match in
        // case. An unknown or empty platform is no error; it comes back in the reply just as it
        // was sent.
        foreach (string platform in new[] { "ANDROID", "IOS", "WINDOWS", "MACOS", "LINUX", "linux", "AMIGA", "" })
        {
            var reply = await board.SettingsAsync(platform);
            Assert.Equal(0, reply.GetProperty("status").GetInt32());
            Assert.Equal(platform, reply.GetProperty("platform").GetString());
            asked[platform] = reply.GetProperty("version").GetDouble();
        }
        // The answers are gathered first and compared as one map, so a failure shows them for all
        // platforms together.
        Assert.Equal(new Dictionary<string, double>
        {
            ["ANDROID"] = 1.5, ["IOS"] = 1.5, ["WINDOWS"] = 1.6, ["MACOS"] = 1.7, ["LINUX"] = 1.8, ["linux"] = 1.5, ["AMIGA"] = 1.5, [""] = 1.5,
        }, asked);
        Assert.Equal(1.5, (await board.ExchangeAsync("{\"tag\":\"SETTINGS\"}")).GetProperty("version").GetDouble());
    }

    /// <summary>A desktop system without a notice of its own gets the common one; the operator's
    /// keys are read from the command line as every other setting.</summary>
    [Fact]
    public async Task Per_platform_versions_are_settings_of_the_service_and_default_to_the_common_one()
    {
        string db = "sqlite:" + HostingTests.TempFile("versions.db");
        // WindowsVersion is left out on purpose: WINDOWS must then fall back to the common 1.5,
        // while LINUX gets its own 2.25.
        using var service = await ServiceProcess.StartAsync(db, "--Leaderboard:Settings:Version=1.5", "--Leaderboard:Settings:LinuxVersion=2.25");
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        foreach (var (platform, version) in new[] { ("LINUX", 2.25), ("WINDOWS", 1.5), ("IOS", 1.5) })
        {
            string request = $"{{\"tag\":\"SETTINGS\",\"platform\":\"{platform}\",\"status\":0,\"version\":1.0,\"code\":0,\"updated\":\"\",\"adBanner\":true,\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10}}";
            using var response = await http.PostAsync("pelko.php", TestBoard.Form(CryptoHelper.Encrypt(request)));
            response.EnsureSuccessStatusCode();
            using var reply = System.Text.Json.JsonDocument.Parse(CryptoHelper.Decrypt(await response.Content.ReadAsStringAsync()));
            // The platform stands on both sides only so that a failure names it; the version is
            // what is compared.
            Assert.Equal((platform, version), (platform, reply.RootElement.GetProperty("version").GetDouble()));
        }
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task Default_operator_settings_do_not_prompt_a_14_game_to_update(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        var reply = await board.SettingsAsync();
        // A game at 1.4 is prompted only by a higher number, and 1.4 > 1.4 is false. Raising the
        // default version would break this test.
        Assert.Equal(1.4, reply.GetProperty("version").GetDouble());
        Assert.False(reply.GetProperty("version").GetDouble() > 1.4);
        Assert.Equal(3, reply.GetProperty("adVideoInterval").GetInt32());
    }

    /// <summary>
    /// Pairs each database with each pair of names. The two spellings of "école" differ in no
    /// letter's case: one has five characters, the other six, with the accent on its own, so they
    /// clash only if names are brought to one form before they are compared.
    /// </summary>
    public static IEnumerable<object[]> NameClashes() =>
        from db in Databases.Kinds()
        from pair in new[]
        {
            ("Pelko", "PELKO"),
            ("runner", "RuNnEr"),
            ("Ärger", "äRGER"),
            ("Straße", "STRAßE"),
            ("\u00e9cole", "e\u0301cole"), // one accented letter, composed and decomposed
            ("pelko", "Ｐｅｌｋｏ"),           // full-width letters (no identifier has them: refused with the same status)
        }
        select new object[] { db, pair.Item1, pair.Item2 };

    [Theory, MemberData(nameof(NameClashes))]
    public async Task A_name_held_by_another_player_in_any_case_is_taken(string db, string held, string asked)
    {
        await using var board = await TestBoard.StartAsync(db);
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), held, 10)).Status());
        string before = await board.SnapshotAsync();

        // 999 is well above the holder's 10, so a refused registration that still left a trace
        // would show in the snapshot.
        var reply = await board.RegisterAsync(TestBoard.Uid(), asked, 999);
        Assert.Equal(2, reply.Status());
        Assert.Empty(reply.Users());
        Assert.Equal(before, await board.SnapshotAsync());
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task A_uid_registers_once_and_unknown_uids_cannot_rank(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        string uid = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(uid, "First", 10)).Status());
        string before = await board.SnapshotAsync();

        var again = await board.RegisterAsync(uid, "Second", 500);
        // The name "Second" is free, so the refusal must be about the uid. Status 2 would wrongly
        // tell the game that the name is taken.
        Assert.NotEqual(0, again.Status());
        Assert.NotEqual(2, again.Status());

        // A stranger is told so with a status of its own, so that the game registers again.
        var stranger = await board.RankAsync(TestBoard.Uid(), 700);
        Assert.Equal(Pelko.Protocol.Wire.UnknownPlayer, stranger.Status());
        Assert.Empty(stranger.Users());
        // The snapshot dates from before both refusals, so this one comparison covers the second
        // registration and the stranger's score of 700.
        Assert.Equal(before, await board.SnapshotAsync());
    }

    /// <summary>The board's own store, failing every submission as a database that is down would.</summary>
    private sealed class FailingSubmits(Pelko.Leaderboard.Storage.IScoreStore inner) : Pelko.Leaderboard.Storage.IScoreStore
    {
        public Task<byte[]> InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);
        /// <summary>
        /// Not an async method, so the exception leaves at the call itself, before there is a task
        /// to await. The code under test has to catch it there too.
        /// </summary>
        public Task<Pelko.Leaderboard.Storage.RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, CancellationToken ct) =>
            throw new IOException("the database is down");
        public ValueTask<Pelko.Leaderboard.Storage.SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, CancellationToken ct) =>
            throw new IOException("the database is down");
        public Task<IReadOnlyList<Pelko.Leaderboard.Storage.BoardRow>> TopAsync(int count, CancellationToken ct) => inner.TopAsync(count, ct);
        public Task BulkInsertAsync(IReadOnlyList<Pelko.Leaderboard.Storage.SeedPlayer> players, CancellationToken ct) => inner.BulkInsertAsync(players, ct);
        public Task<string?> CheckReadyAsync(CancellationToken ct) => Task.FromResult<string?>("the database is down");
        /// <summary>
        /// The inner store belongs to the board, which goes on using it, so it is not disposed
        /// here.
        /// </summary>
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Theory]
    [InlineData("RANK")]
    [InlineData("REGISTER")]
    public async Task A_failing_store_answers_an_error_never_unknown_player(string tag)
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        string uid = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(uid, "Known", 10)).Status());
        var store = new FailingSubmits(board.Store);
        var keys = new Pelko.Leaderboard.Protocol.PlayerKeys(new byte[32]);
        var codec = new Pelko.Protocol.TextCodec(TestBoard.PassPhrase);
        // The board's own exchange holds the working store, so a second one is built by hand
        // around the failing one, and its top list reads through the same wrapper.
        var exchange = new Pelko.Leaderboard.Protocol.GameExchange(store,
            new Pelko.Leaderboard.Protocol.TopBoard(store, keys, TimeSpan.Zero), new OperatorSettings(), codec,
            Microsoft.Extensions.Logging.Abstractions.NullLogger<Pelko.Leaderboard.Protocol.GameExchange>.Instance);
        // RANK uses the registered uid, so "unknown player" would be a false answer. REGISTER uses
        // a fresh uid, so the failure cannot be mistaken for a uid that is already registered.
        string request = CrossPlatformAESEncryption.Helper.CryptoHelper.Encrypt(TestBoard.ScoreJson(tag, tag == "RANK" ? uid : TestBoard.Uid(), "Someone", 20));
        using var reply = await exchange.HandleAsync(request, CancellationToken.None);
        string json = codec.Decrypt(System.Text.Encoding.ASCII.GetString(reply.Span));
        // Status 1 and not the unknown-player status, on which the game would register again
        // although its player exists. In this reply the rank stands before the rows, the other way
        // round from a successful one.
        Assert.Equal("{\"status\":1,\"rank\":0,\"users\":[]}", json);
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task Ties_share_a_rank_and_keep_the_order_they_were_reached_in(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        var uids = new Dictionary<string, string>();
        foreach (var (name, score) in new[] { ("Ann", 300), ("Ben", 500), ("Cid", 300), ("Dot", 200), ("Eve", 100) })
        {
            uids[name] = TestBoard.Uid();
            Assert.Equal(0, (await board.RegisterAsync(uids[name], name, score)).Status());
        }
        // Eve reaches 300 last; Dot reaches 300 even later (through a raise, not a register).
        Assert.Equal(2, (await board.RankAsync(uids["Eve"], 300)).Rank());
        // Dot registered before Eve but reaches 300 after her, so Dot's row comes last: the order
        // in a tie follows when the score was reached, not when the player joined.
        var reply = await board.RankAsync(uids["Dot"], 300);

        // A rank is one more than the number of players with a higher score. Only Ben's 500 is
        // above 300, so all four tied players get 2.
        Assert.Equal(2, reply.Rank());
        Assert.Equal(
            [("Ben", 500, 1), ("Ann", 300, 2), ("Cid", 300, 2), ("Eve", 300, 2), ("Dot", 300, 2)],
            reply.Users().Select(u => (u.Name, u.Score, u.Rank)));

        var below = await board.RankAsync(uids["Ben"], 0);
        Assert.Equal(1, below.Rank());
        // A player alone below a tie ranks after everyone in it.
        string late = TestBoard.Uid();
        // Ben and the four players at 300 are above 299, which makes 1 + 5 = 6. Counting distinct
        // scores instead would give 3.
        Assert.Equal(6, (await board.RegisterAsync(late, "Fay", 299)).Rank());
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task A_lower_score_never_replaces_a_higher_one(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        string me = TestBoard.Uid(), other = TestBoard.Uid();
        await board.RegisterAsync(other, "Other", 400);
        await board.RegisterAsync(me, "Mine", 500);

        // 499 is one short of the best, 500 equals it, and 300 would drop the player below Other's
        // 400. A stored 499 would still rank first, which is why the score is checked along with
        // the rank.
        foreach (int lower in new[] { 499, 0, 300, 500 })
        {
            var reply = await board.RankAsync(me, lower);
            Assert.Equal(0, reply.Status());
            Assert.Equal(1, reply.Rank());
            Assert.Equal((me, 500), reply.Users().Where(u => u.Name == "Mine").Select(u => (u.Uid, u.Score)).Single());
        }
        // The other player's rank shows the counts were not touched either.
        Assert.Equal(2, (await board.RankAsync(other, 1)).Rank());
        // 501 passes 500 by just one, so the rank is right only if the best is still counted as
        // exactly 500.
        Assert.Equal(1, (await board.RankAsync(other, 501)).Rank());
        Assert.Equal(2, (await board.RankAsync(me, 0)).Rank());
    }

    /// <summary>
    /// The seeds come in threes: i / 3 drops the remainder, so Seed000 to Seed002 have 1000 and
    /// Seed117 to Seed119 have 1039. With 120 seeds, the hundredth row falls inside such a group.
    /// </summary>
    [Theory, MemberData(nameof(Dbs))]
    public async Task Own_row_outside_the_top_hundred_comes_last(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        // 120 players above, with ties around the hundredth place.
        await board.SeedAsync(Enumerable.Range(0, 120).Select(i => (TestBoard.Uid(), $"Seed{i:D3}", 1000 + (i / 3))));
        string me = TestBoard.Uid();
        var reply = await board.RegisterAsync(me, "Lowly", 5);

        // All 120 seeds are above a score of 5, hence rank 121. The 101 rows are the top hundred
        // plus the player's own.
        Assert.Equal(121, reply.Rank());
        var users = reply.Users();
        Assert.Equal(101, users.Count);
        Assert.Equal((me, "Lowly", 5, 121), users[^1]);
        Assert.DoesNotContain(users.Take(100), u => u.Uid == me);
        // Highest first, ties in seeding order, tied rows sharing the rank of the first of them.
        Assert.Equal(("Seed117", 1039, 1), (users[0].Name, users[0].Score, users[0].Rank));
        Assert.Equal(("Seed119", 1039, 1), (users[2].Name, users[2].Score, users[2].Rank));
        Assert.Equal(("Seed114", 1038, 4), (users[3].Name, users[3].Score, users[3].Rank));
        // Thirty-three full groups fill rows 0 to 98, so row 99 opens the next one: score 1039 -
        // 33 = 1006, first reached by Seed018, with 99 players above it. Seed019 and Seed020 share
        // its rank but are cut off.
        Assert.Equal(("Seed018", 1006, 100), (users[99].Name, users[99].Score, users[99].Rank));

        // Climbing into the top hundred moves the row into its place, and out of the tail.
        var climbed = await board.RankAsync(me, 1038);
        // Three players at 1039 are above, so the rank is 4, shared with Seed114 to Seed116. They
        // got there first and hold rows 3 to 5, which puts the player in row 6.
        Assert.Equal(4, climbed.Rank());
        users = climbed.Users();
        Assert.Equal(100, users.Count);
        Assert.Equal((me, "Lowly", 1038, 4), users[6]);
    }

    /// <summary>
    /// The shape of an opaque id: 32 hexadecimal digits in small letters. The body is generated
    /// from the attribute, which is why the class is partial.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Hex32();

    [Theory, MemberData(nameof(Dbs))]
    public async Task Only_the_requesters_own_row_carries_a_real_uid(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        var uids = Enumerable.Range(0, 5).Select(_ => TestBoard.Uid()).ToArray();
        for (int i = 0; i < uids.Length; i++) await board.RegisterAsync(uids[i], $"Runner{i}", 100 * i);

        // Keeps the opaque id first seen for each name, so that the replies to later askers can be
        // held against it.
        var shownAs = new Dictionary<string, string>();
        foreach (var asker in uids)
        {
            var users = (await board.RankAsync(asker, 0)).Users();
            Assert.Equal(uids.Length, users.Count);
            // Checks two things at once: exactly one of the real uids appears in the reply, and it
            // is the asker's.
            Assert.Equal(asker, Assert.Single(users, u => uids.Contains(u.Uid)).Uid);
            foreach (var u in users.Where(u => u.Uid != asker))
            {
                Assert.Matches(Hex32(), u.Uid);
                // The same player shows the same opaque id to everyone.
                if (shownAs.TryGetValue(u.Name, out var seen)) Assert.Equal(seen, u.Uid);
                else shownAs[u.Name] = u.Uid;
            }
        }
        // Each name has kept one id across the askers; this adds that no two names share one.
        Assert.Equal(uids.Length, shownAs.Values.Distinct().Count());

        // An opaque id does not work as a uid.
        var impostor = await board.RankAsync(shownAs["Runner4"], 999_999);
        // The id tried is the one shown for Runner4. Were it accepted, anyone could copy an id
        // from a reply and raise that player's score.
        Assert.Equal(Pelko.Protocol.Wire.UnknownPlayer, impostor.Status());
        Assert.Empty(impostor.Users());
    }
}
