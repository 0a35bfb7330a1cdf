using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Faults end in clear answers: a 4xx for a request that is not a form, one line and
/// exit code 2 for a service that cannot start, an answer within the time-out while the
/// database hangs, a readiness answer that tells the truth, and one log line for an error
/// however often it repeats.</summary>
public class CleanErrorTests
{
    public static IEnumerable<object[]> ContentTypes()
    {
        string[] types =
        [
            "application/x-www-form-urlencodedX",
            "application/x-www-form-urlencoded-evil",
            "application/x-www-form-urlencoded;;;",
            "application/x-www-form-urlencoded; charset=\"",
            "text/plain",
            "application/json",
            "multipart/form-data; boundary=zz",
            "multipart/form-data",
            "*/*",
            "application/",
            "",
            // Charsets the service does not take: one the runtime refuses outright, ones it
            // knows but that do not read the form's ASCII as ASCII, and one nobody knows.
            "application/x-www-form-urlencoded; charset=utf-7",
            "application/x-www-form-urlencoded; charset=\"UTF-7\"",
            "application/x-www-form-urlencoded; charset=utf-16",
            "application/x-www-form-urlencoded; charset=utf-32",
            "application/x-www-form-urlencoded; charset=ibm037",
            "application/x-www-form-urlencoded; charset=x-no-such-charset",
        ];
        foreach (var db in Databases.Kinds())
            foreach (var t in types)
                yield return [db, t];
    }

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task A_body_that_is_not_a_plain_form_answers_4xx_and_changes_nothing(string db, string contentType)
    {
        await using var board = await TestBoard.StartAsync(db);
        var uid = TestBoard.Uid();
        await board.RegisterAsync(uid, "Steady", 10);
        string before = await board.SnapshotAsync();
        // The key has to be in place before Encrypt runs. The body itself is a proper raise from
        // 10 to 50, which leaves the content type as the reason for a refusal, and the snapshot
        // would change if the service took it.
        CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
        string body = "data=" + Uri.EscapeDataString(CryptoHelper.Encrypt(TestBoard.ScoreJson("RANK", uid, "", 50)));

        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so the service
        // sees just the value under test.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adding without validation matters because the normal header parser would throw on
        // malformed values such as the unclosed charset quote.
        if (contentType.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await board.Http.PostAsync("pelko.php", content);

        int code = (int)response.StatusCode;
        // The exact code is left open: 400 and 415 both pass, while a 200 or a 500 fails.
        Assert.True(code is >= 400 and < 500, $"{contentType}: {code}");
        Assert.Equal(before, await board.SnapshotAsync());
    }

    [Theory]
    [InlineData("application/x-www-form-urlencoded; charset=utf-8")]
    [InlineData("application/x-www-form-urlencoded; charset=\"UTF-8\"")]
    [InlineData("Application/X-WWW-Form-Urlencoded;charset=us-ascii")]
    [InlineData("application/x-www-form-urlencoded; charset=iso-8859-1")]
    public async Task A_form_in_a_charset_that_reads_ascii_as_ascii_is_answered(string contentType)
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        var uid = TestBoard.Uid();
        await board.RegisterAsync(uid, "Charset", 10);
        string body = "data=" + Uri.EscapeDataString(CryptoHelper.Encrypt(TestBoard.ScoreJson("RANK", uid, "", 50)));

        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var (status, reply) = await board.PostAsync(content);

        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = System.Text.Json.JsonDocument.Parse(CryptoHelper.Decrypt(reply));
        Assert.Equal(0, doc.RootElement.Status());
        Assert.Contains(doc.RootElement.Users(), u => u.Uid == uid && u.Score == 50);
    }

    /// <summary>
    /// Each case breaks one thing, either the address or the database path, and leaves the other
    /// usable, so the exit has a single cause.
    /// </summary>
    [Theory]
    [InlineData("port-in-use")]
    [InlineData("https-without-certificate")]
    [InlineData("mapped-ipv4")]
    [InlineData("data-path-is-a-file")]
    [InlineData("database-is-a-folder")]
    [InlineData("second-service-on-the-file")]
    public async Task A_service_that_cannot_start_says_why_in_one_line_and_exits_with_2(string fault)
    {
        int port = HostingTests.FreeLoopbackPort();
        string db = "sqlite:" + HostingTests.TempFile("board.db");
        string urls = $"http://127.0.0.1:{port}";
        // These two stay null except in the case that needs them, and the finally block releases
        // them.
        TcpListener? squatter = null;
        Process? first = null;
        switch (fault)
        {
            case "port-in-use":
                // Holding the port in the test process makes the service's own bind fail.
                squatter = new TcpListener(IPAddress.Loopback, port);
                squatter.Start();
                break;
            case "https-without-certificate":
                urls = $"https://127.0.0.1:{port}";
                break;
            case "mapped-ipv4":
                urls = $"http://[::ffff:127.0.0.1]:{port}";
                break;
            case "data-path-is-a-file":
                string file = HostingTests.TempFile("a-file");
                await File.WriteAllTextAsync(file, "x");
                // A path below an ordinary file can be neither opened nor created, because the
                // parent is not a folder.
                db = "sqlite:" + Path.Combine(file, "board.db");
                break;
            case "database-is-a-folder":
                string folder = HostingTests.TempFile("a-folder");
                Directory.CreateDirectory(folder);
                db = "sqlite:" + folder;
                break;
            case "second-service-on-the-file":
                // The first service listens on a port of its own, so the database file is all the
                // two have in common. It must be up before the second starts, or the second might
                // get the file first.
                first = HostingTests.StartService("--urls", $"http://127.0.0.1:{HostingTests.FreeLoopbackPort()}", "--db", db);
                await WaitForReadyLineAsync(first);
                break;
        }
        try
        {
            using var process = HostingTests.StartService("--urls", urls, "--db", db);
            // Reading of stdout starts before stderr is awaited. If one pipe were left unread and
            // filled up, the child would block on writing and the test would wait for an end that
            // never comes.
            var stdout = process.StandardOutput.ReadToEndAsync();
            string stderr = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(2, process.ExitCode);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Both streams go into the failure message, so a failed run shows what the service
            // printed.
            Assert.True(lines.Length == 1, stderr + await stdout);
            Assert.StartsWith("pelko-leaderboard: ", lines[0]);
            // .NET stack trace lines begin with this text, so its absence from both streams shows
            // that no exception was dumped.
            Assert.DoesNotContain("   at ", stderr + await stdout);
        }
        finally
        {
            squatter?.Stop();
            if (first != null)
            {
                // The whole process tree is killed and its exit awaited, so the port and the
                // database file are let go before the next case.
                first.Kill(entireProcessTree: true);
                await first.WaitForExitAsync();
                first.Dispose();
            }
        }
    }

    private static async Task WaitForReadyLineAsync(Process p)
    {
        // Completes when the service prints its listening line, or throws TimeoutException after
        // 60 seconds. The handler is attached before reading begins so that no line is missed, and
        // TrySetResult tolerates the line coming once per address. Stderr is read and dropped to
        // keep its pipe from filling.
        var seen = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Now listening on") == true) seen.TrySetResult(); };
        p.BeginOutputReadLine();
        _ = p.StandardError.ReadToEndAsync();
        await seen.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Readiness_answers_ready_while_the_database_answers(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        using var response = await board.Http.GetAsync("ready");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ready", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The link can be built only inside the options callback, where the connection string is
    /// known. The "postgres:" prefix is cut off for FaultyLink and put back on the string that
    /// Through returns. The callback must have run by the time StartAsync returns, which is what
    /// link! relies on.
    /// </summary>
    private static async Task<(TestBoard Board, FaultyLink Link, CapturedLog Log)> PostgresBehindALinkAsync(int timeoutSeconds = 10)
    {
        var log = new CapturedLog();
        FaultyLink? link = null;
        var board = await TestBoard.StartAsync(Databases.Postgres, o =>
        {
            link = new FaultyLink(o.DatabaseSpec["postgres:".Length..]);
            o.DatabaseSpec = "postgres:" + link.Through(o.DatabaseSpec["postgres:".Length..]) + ";Timeout=15";
            o.RequestTimeoutSeconds = timeoutSeconds;
            o.LogTo = log;
        });
        return (board, link!, log);
    }

    [PostgresConfiguredFact]
    public async Task Readiness_tells_the_truth_while_the_database_is_down_and_after()
    {
        var (board, link, log) = await PostgresBehindALinkAsync();
        await using var b = board;
        await using var l = link;
        var uid = TestBoard.Uid();
        await board.RegisterAsync(uid, "Outage", 5);

        link.Set(FaultyLink.Mode.Down);
        var down = await TestBoard.EventuallyAsync(() => board.Http.GetAsync("ready"), r => r.StatusCode == HttpStatusCode.ServiceUnavailable, "readiness says not ready");
        // Whoever asks learns no more than that: the reason (it names the database's address)
        // is the operator's, in the log.
        Assert.Equal("not ready", await down.Content.ReadAsStringAsync());
        Assert.Contains(log.Lines, l => l.Contains("Not ready: NpgsqlException", StringComparison.Ordinal));
        Assert.Equal("ok", await board.Http.GetStringAsync("health"));

        link.Set(FaultyLink.Mode.Up);
        await TestBoard.EventuallyAsync(() => board.Http.GetAsync("ready"), r => r.StatusCode == HttpStatusCode.OK, "readiness recovers");
        Assert.Equal(0, (await board.RankAsync(uid, 6)).Status());
    }

    [PostgresConfiguredFact]
    public async Task A_hung_database_holds_a_request_no_longer_than_the_time_out()
    {
        var (board, link, _) = await PostgresBehindALinkAsync(timeoutSeconds: 2);
        await using var b = board;
        await using var l = link;
        var uid = TestBoard.Uid();
        await board.RegisterAsync(uid, "Patient", 5);

        link.Set(FaultyLink.Mode.Hung);
        CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
        var clock = Stopwatch.StartNew();
        // A raise needs the database: it waits on the hung link.
        var (status, _) = await board.PostAsync(TestBoard.Form(CryptoHelper.Encrypt(TestBoard.ScoreJson("RANK", uid, "", 50))));
        // The time is read before the link changes mode, so the switch is not part of the
        // measurement.
        var took = clock.Elapsed;
        link.Set(FaultyLink.Mode.Down);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        // The upper bound leaves 1.5 seconds of slack over the time-out. The lower bound proves
        // that the request really waited on the link and was not turned away at once.
        Assert.True(took < TimeSpan.FromSeconds(3.5), $"answered after {took.TotalSeconds:0.0} s with a 2 s time-out");
        Assert.True(took >= TimeSpan.FromSeconds(1.9), $"answered after {took.TotalSeconds:0.0} s");
    }

    /// <summary>Makes the board's writes fail while its reads go on: the SQLite file held to
    /// the pages it has (what a full disk does to it), or PostgreSQL refusing every write to
    /// the board's tables (as a server out of room does); and mends them again.</summary>
    internal static async Task RefuseWritesAsync(TestBoard board, bool refuse)
    {
        if (board.Store is Storage.SqliteScoreStore sqlite)
        {
            await sqlite.OnWriterAsync(c =>
            {
                using var cmd = c.CreateCommand();
                // Never below the pages the file has: so "1" is "no more than now".
                cmd.CommandText = refuse ? "PRAGMA max_page_count = 1" : "PRAGMA max_page_count = 1073741823";
                cmd.ExecuteScalar();
            });
            return;
        }
        await using var conn = await board.PostgresConnectionAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = refuse
            ? """
              CREATE FUNCTION refuse_writes() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device'; END $$;
              CREATE TRIGGER refuse_players BEFORE INSERT OR UPDATE ON players FOR EACH ROW EXECUTE FUNCTION refuse_writes();
              CREATE TRIGGER refuse_meta BEFORE INSERT OR UPDATE ON meta FOR EACH ROW EXECUTE FUNCTION refuse_writes();
              """
            : "DROP TRIGGER refuse_players ON players; DROP TRIGGER refuse_meta ON meta; DROP FUNCTION refuse_writes();";
        await cmd.ExecuteNonQueryAsync();
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Readiness_is_not_ready_while_the_last_writes_fail_and_ready_once_one_goes_through(string db)
    {
        var log = new CapturedLog();
        await using var board = await TestBoard.StartAsync(db, o => o.LogTo = log);
        var keeper = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(keeper, "Keeper", 10)).Status());

        await RefuseWritesAsync(board, refuse: true);
        // New players until one does not fit (a file with room in its last pages takes a few).
        int refusedAt = -1;
        for (int i = 0; i < 2000 && refusedAt < 0; i++)
            if ((await board.RegisterAsync(TestBoard.Uid(), "Newcomer" + i, 5)).Status() != 0) refusedAt = i;
        Assert.True(refusedAt >= 0, "no registration failed");
        // Reads still answer: a rank that does not raise comes from memory.
        Assert.Equal(0, (await board.RankAsync(keeper, 1)).Status());

        using (var notReady = await board.Http.GetAsync("ready"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
            Assert.Equal("not ready", await notReady.Content.ReadAsStringAsync());
        }
        Assert.Contains(log.Lines, l => l.Contains("Not ready: the last write failed", StringComparison.Ordinal));
        // Asked again and again, it stays so (the trial write fails as well) and is logged once.
        using (var again = await board.Http.GetAsync("ready")) Assert.Equal(HttpStatusCode.ServiceUnavailable, again.StatusCode);
        Assert.Single(log.Lines, l => l.Contains("Not ready: ", StringComparison.Ordinal));

        await RefuseWritesAsync(board, refuse: false);
        // Nobody sends writes to a service that is not ready: it finds out by itself.
        using (var ready = await board.Http.GetAsync("ready"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Equal("ready", await ready.Content.ReadAsStringAsync());
        }
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Afterwards", 5)).Status());
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task An_error_repeated_through_an_outage_is_logged_once_with_a_count(string db)
    {
        var log = new CapturedLog();
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        FaultyLink? link = null;
        await using var board = await TestBoard.StartAsync(db, o =>
        {
            o.LogTo = log;
            o.Clock = clock;
            if (db != Databases.Postgres) return;
            link = new FaultyLink(o.DatabaseSpec["postgres:".Length..]);
            o.DatabaseSpec = "postgres:" + link.Through(o.DatabaseSpec["postgres:".Length..]) + ";Timeout=15";
        });
        await using var l = link;
        var uids = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            uids.Add(TestBoard.Uid());
            await board.RegisterAsync(uids[i], "Many" + i, 1);
        }
        int failed = 0;
        async Task<bool> Answered(Task<System.Text.Json.JsonElement> exchange)
        {
            bool ok = (await exchange).Status() == 0;
            if (!ok) failed++;
            return ok;
        }
        // What needs the database: a new best, or (SQLite, full) a new player.
        Task<System.Text.Json.JsonElement> Write(int i) => db == Databases.Postgres
            ? board.RankAsync(uids[i % 5], 100 + i)
            : board.RegisterAsync(TestBoard.Uid(), "Later" + i, 1);

        if (link != null) link.Set(FaultyLink.Mode.Down);
        else await RefuseWritesAsync(board, refuse: true);
        // The full file takes new players while its last pages have room.
        for (int i = 0; i < 2000 && failed == 0; i++) await Answered(Write(2000 + i));
        for (int i = 0; i < 40; i++)
        {
            await Answered(Write(i));
            // Between the failures, a rank that needs no database is answered from memory.
            await Answered(board.RankAsync(uids[i % 5], 0));
        }
        if (link != null) link.Set(FaultyLink.Mode.Up);
        else await RefuseWritesAsync(board, refuse: false);
        int n = 1000;
        await TestBoard.EventuallyAsync(() => Answered(Write(n++)), ok => ok, "the board takes writes again");
        // Quiet for a whole window: the next request tells how often the errors came.
        clock.Advance(Hosting.ErrorDigest.Window + TimeSpan.FromSeconds(1));
        Assert.True(await Answered(board.RankAsync(uids[0], 0)));

        Assert.True(failed >= 30, $"{failed} failed");
        var lines = log.Lines.Where(x => x.Contains("could not answer", StringComparison.Ordinal)).ToList();
        string all = string.Join("\n", lines);
        // A few lines for a few kinds of error, however many requests failed in between...
        Assert.True(lines.Count <= 6, all);
        Assert.Contains(lines, x => x.Contains("more times, then stopped", StringComparison.Ordinal));
        // ...and every failure counted in them: once where an error is first told, then the repeats.
        long counted = lines.Sum(x => System.Text.RegularExpressions.Regex.Match(x, @"\(repeated (\d+) more times") is { Success: true } m
            ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 1);
        Assert.Equal(failed, counted);
    }
}
