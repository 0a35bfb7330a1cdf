/*
 * Checks how the leaderboard service starts, which settings it refuses and how it answers once it
 * runs. Some tests start it inside the test process through TestBoard or LeaderboardServer; the
 * command line tests run the built dll as a process of its own, where exit codes and printed
 * output can be checked. Those share StartService, which redirects both output streams. Where the
 * process is meant to keep running, the test waits for "Now listening on" before it connects or
 * looks for files, and kills the process in a finally block. Output lines arrive on other threads,
 * so they are gathered under a lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>How the service is started and what it lets through at the door.</summary>
public class HostingTests
{
    [Fact]
    public async Task Health_answers_plain_ok()
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        Assert.Equal("127.0.0.1", board.BaseAddress.Host);
        // The board must report the port it really listens on, as a client cannot connect to port
        // 0.
        Assert.NotEqual(0, board.BaseAddress.Port);
        using var response = await board.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.ToString());
    }

    /// <summary>
    /// The last row puts a loopback address first, so a check that stopped at the first address of
    /// the list would be caught.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5999")]
    [InlineData("http://*:5999")]
    [InlineData("http://+:5999")]
    [InlineData("http://[::]:5999")]
    [InlineData("http://127.0.0.1:0;http://example.invalid:5999")]
    public async Task Embedded_start_refuses_plain_http_off_loopback(string urls)
    {
        // The pass phrase and the database are given, which leaves the address as the thing to
        // refuse.
        var options = new LeaderboardOptions { PassPhrase = TestBoard.PassPhrase, Urls = urls, Quiet = true, DatabaseSpec = "sqlite:" + TempFile("unused.db") };
        await Assert.ThrowsAsync<ArgumentException>(() => LeaderboardServer.StartAsync(options));
    }

    /// <summary>With its logs on, the service starts no trace activity (nor a log scope) for
    /// each request: nothing here reads them, and its own request log is the record.</summary>
    [Fact]
    public async Task A_request_with_the_logs_on_starts_no_trace_activity()
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite, o =>
        {
            // ASP.NET Core can start an Activity for a request because logging is on, so without a
            // log this test would prove little.
            o.LogTo = new CapturedLog();
            // The handler runs inside the request, so Activity.Current would be the request's own
            // activity; "none" stands for null.
            o.MoreEndpoints = app => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(
                app, "/trace", () => System.Diagnostics.Activity.Current?.Id ?? "none");
        });
        Assert.Equal("none", await board.Http.GetStringAsync("trace"));
    }

    /// <summary>A write that waits on the database file (another process holds its write
    /// lock) holds up that one player: the others' runs and /health are answered meanwhile, and
    /// the write lands once the lock is let go.</summary>
    [Fact]
    public async Task A_write_waiting_on_the_file_holds_up_no_other_player()
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        string known = TestBoard.Uid();
        Assert.Equal(0, (await board.RegisterAsync(known, "Known", 100)).Status());

        // This connection plays the part of the other process. Without pooling, disposing it
        // really closes the file. The slice cuts the "sqlite:" prefix off to leave the path.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = board.DatabaseSpec["sqlite:".Length..],
            Pooling = false,
        }.ToString());
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // IMMEDIATE takes the write lock at once. A plain BEGIN would take it only at the
            // first write and so would hold nobody up.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        // More writers than the machine has cores: one waits on the file, the rest behind it.
        var waiting = Enumerable.Range(0, Environment.ProcessorCount + 4)
            .Select(i => board.RegisterAsync(TestBoard.Uid(), "Waiting" + i, 50)).ToList();

        // A run of 90 is below the stored 100, so the best score does not change and each reply
        // still shows 100 at rank 1. Forty such requests and five health checks must be answered
        // while the writers wait.
        for (int round = 0; round < 5; round++)
        {
            var others = Enumerable.Range(0, 8).Select(_ => board.RankAsync(known, 90)).ToList();
            using var health = await board.Http.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            foreach (var reply in await Task.WhenAll(others))
                Assert.Equal((0, 1, 100), (reply.Status(), reply.Rank(), reply.Users()[0].Score));
        }
        // Must come before the lock is let go. If a registration had already finished, the lock
        // would not have held it, and the rounds before this would prove nothing.
        Assert.DoesNotContain(waiting, w => w.IsCompleted);

        using (var end = other.CreateCommand())
        {
            // The transaction wrote nothing, so rolling it back only gives up the lock.
            end.CommandText = "ROLLBACK";
            end.ExecuteNonQuery();
        }
        Assert.All(await Task.WhenAll(waiting), r => Assert.Equal(0, r.Status()));
        // The snapshot has one line for each player: the ProcessorCount + 4 that waited, and
        // Known. On 8 cores that makes 12 + 1 = 13.
        Assert.Equal(Environment.ProcessorCount + 5, (await board.SnapshotAsync()).Split('\n').Length);
    }

    [Fact]
    public async Task A_second_service_on_one_sqlite_file_is_refused()
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        string me = TestBoard.Uid();
        await board.RegisterAsync(me, "Holder", 70);

        var second = new LeaderboardOptions { PassPhrase = TestBoard.PassPhrase, Quiet = true, DatabaseSpec = board.DatabaseSpec };
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => LeaderboardServer.StartAsync(second));
        Assert.Contains("in use by another service", e.Message);
        // The store must refuse by itself too, with no server around it, so the guard on the file
        // does not depend on going through LeaderboardServer.
        await using (var store = Pelko.Leaderboard.Storage.StoreFactory.Create(board.DatabaseSpec))
            await Assert.ThrowsAsync<InvalidOperationException>(() => store.InitializeAsync(CancellationToken.None));

        // The refused starts left the running service alone.
        var reply = await board.RankAsync(me, 80);
        // 80 beats the stored 70, so the reply shows that the first service can still raise a
        // score and not merely read one.
        Assert.Equal((0, 1, 80), (reply.Status(), reply.Rank(), reply.Users()[0].Score));
    }

    /// <summary>A base64 text with '+', '/' and '=' in it, in the spellings form encoders use:
    /// every one reaches the exchange as the same text (the game's own spelling and the plain
    /// ones by the service's form reading, the rest by the framework's).</summary>
    public static TheoryData<string, string> FormSpellings => new()
    {
        { "escaped, upper case", "application/x-www-form-urlencoded" },
        { "escaped, lower case", "application/x-www-form-urlencoded" },
        { "as it is", "application/x-www-form-urlencoded" },
        { "plus as %20", "application/x-www-form-urlencoded" },
        { "escaped, upper case", "application/x-www-form-urlencoded; charset=utf-8" },
        { "escaped, upper case", "Application/X-WWW-Form-UrlEncoded" },
    };

    [Theory, MemberData(nameof(FormSpellings))]
    public async Task The_games_form_is_read_the_same_in_every_spelling(string spelling, string contentType)
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        // A uid whose request text carries all three letters that need escaping.
        string uid = "", data = "";
        // Tries one uid after another until the base64 text holds '+', '/' and '='. D32 pads the
        // counter with zeros to 32 digits, so each uid keeps the form the service accepts.
        for (int i = 0; !(data.Contains('+') && data.Contains('/') && data.Contains('=')); i++)
        {
            uid = $"{i:D32}";
            data = CryptoHelper.Encrypt(TestBoard.ScoreJson("RANK", uid, "", 70));
        }
        Assert.Equal(0, (await board.RegisterAsync(uid, "Speller", 70)).Status());

        // For a text a+b/c= the four spellings are a%2Bb%2Fc%3D, a%2bb%2fc%3d, a+b/c= and
        // a%20b/c=. Form decoding turns a bare '+' and %20 into a space, so in the last two the
        // '+' has to be restored from that space.
        string value = spelling switch
        {
            "escaped, upper case" => Uri.EscapeDataString(data),
            "escaped, lower case" => Uri.EscapeDataString(data).Replace("%2B", "%2b").Replace("%2F", "%2f").Replace("%3D", "%3d"),
            "as it is" => data,
            _ => data.Replace("+", "%20"),
        };
        var content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes("data=" + value));
        // Added without validation so that the header goes out as written, unusual letter case
        // included. ByteArrayContent sets no content type of its own.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var (status, body) = await board.PostAsync(content);
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        using var reply = System.Text.Json.JsonDocument.Parse(CryptoHelper.Decrypt(body));
        // Finding the player at rank 1 shows that the text arrived whole, since the uid inside it
        // had to match the registered one.
        Assert.Equal((0, 1), (reply.RootElement.GetProperty("status").GetInt32(), reply.RootElement.GetProperty("rank").GetInt32()));
    }

    [Fact]
    public async Task Embedded_start_needs_a_pass_phrase()
    {
        // PassPhrase is left at its default, which must count as not configured.
        var options = new LeaderboardOptions { Quiet = true, DatabaseSpec = "sqlite:" + TempFile("unused.db") };
        await Assert.ThrowsAsync<ArgumentException>(() => LeaderboardServer.StartAsync(options));
    }

    [Fact]
    public async Task Command_line_without_a_pass_phrase_refuses_to_start_and_says_where_to_set_one()
    {
        string db = TempFile("no-phrase.db");
        // The double underscore stands for the ':' between configuration sections, so this empties
        // Leaderboard:PassPhrase. Environment variables outrank appsettings.json, which would
        // otherwise supply a phrase.
        using var process = StartService(new Dictionary<string, string> { ["Leaderboard__PassPhrase"] = "" }, "--urls", "http://127.0.0.1:0", "--db", "sqlite:" + db);
        // Ends when the process closes its error stream. Reading comes before waiting because a
        // process stuck on a full pipe would not exit.
        string stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("pass phrase is not configured", stderr);
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), stderr);
        Assert.Contains("Leaderboard__PassPhrase", stderr);
        // TempFile only makes up a path, so a file here would mean that the database was opened
        // before the pass phrase was checked.
        Assert.False(File.Exists(db));
    }

    [Fact]
    public async Task Command_line_opens_a_relative_sqlite_path_beside_the_executable_and_logs_where()
    {
        // The file will lie in the output folder shared by the tests, so a random name keeps it
        // apart from other runs.
        string name = "relative-" + Guid.NewGuid().ToString("N") + ".db";
        string expected = Path.Combine(AppContext.BaseDirectory, name);
        int port = FreeLoopbackPort();
        // Started from the temporary folder, as an operator might start it from anywhere.
        using var process = StartService("--urls", $"http://127.0.0.1:{port}", "--db", "sqlite:" + name);
        var output = new StringBuilder();
        var listening = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // SetResult would throw on a second matching line, which the service could print if it
            // listened on several addresses.
            if (e.Data.Contains("Now listening on")) listening.TrySetResult();
        };
        process.BeginOutputReadLine();
        // Read alongside standard output, so that a full error pipe cannot stall the service.
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(File.Exists(expected));
            // StartService makes the temporary folder the working directory, so a path resolved
            // against that would show up here.
            Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), name)));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            // Comes after the process has exited, because Windows does not delete a file that is
            // still held open. The pattern also catches files SQLite keeps beside the database,
            // such as the one ending in -wal.
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, name + "*")) File.Delete(f);
        }
        await stderr;
        // WaitForExitAsync also waits for the redirected output to end, so the gathered text is
        // complete by now.
        lock (output) Assert.Contains("SQLite database " + expected, output.ToString());
    }

    [Fact]
    public async Task Rate_limit_turns_away_a_flood_from_one_address()
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite, o => o.RateLimit = new RateLimitSettings { Enabled = true, PermitsPerSecond = 1, Burst = 3 });
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++)
            codes.Add((await board.PostAsync(TestBoard.Form(CryptoHelper.Encrypt("{\"tag\":\"SETTINGS\"}")))).Status);

        // The first three requests use up the burst. Of the other nine at least one must be turned
        // away, but not necessarily all: a permit comes back each second, so a slow run may see
        // another 200.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], codes.Take(3));
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.All(codes, c => Assert.True(c is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5999")]
    [InlineData("http://*:5999")]
    public async Task Command_line_refuses_plain_http_off_loopback_with_exit_code_2(string urls)
    {
        // The embedded start reports this as an exception; here it must end as exit code 2 with
        // the reason on standard error.
        using var process = StartService("--urls", urls, "--db", "sqlite:" + TempFile("refused.db"));
        string stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("loopback", stderr);
    }

    [Fact]
    public async Task Command_line_serves_https_with_the_configured_certificate_and_logs_one_line_per_request()
    {
        string pfx = TempFile("service.pfx");
        // Makes a self-signed certificate for the loopback address. It is valid from a day back,
        // so a small clock difference does not make it "not yet valid".
        using (var rsa = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
            // The service gets this password on its command line, and the end of the test checks
            // that it did not reach the log.
            await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "test-pw"));
        }
        int port = FreeLoopbackPort();
        // The certificate is given through Kestrel's own configuration keys. The rate limit is off
        // so that it cannot turn a request of this test away.
        using var process = StartService("--urls", $"https://127.0.0.1:{port}", "--db", "sqlite:" + TempFile("https.db"),
            "--Kestrel:Certificates:Default:Path=" + pfx, "--Kestrel:Certificates:Default:Password=test-pw",
            "--Leaderboard:RateLimit:Enabled=false");
        var output = new StringBuilder();
        var listening = new TaskCompletionSource();
        // A separate signal, because the log line may be written after the client already has its
        // reply.
        var logged = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("Now listening on")) listening.TrySetResult();
            if (e.Data.Contains("\"method\":\"POST\",\"path\":\"/pelko.php\",\"status\":200")) logged.TrySetResult();
        };
        process.BeginOutputReadLine();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // A self-signed certificate chains to no root the client knows, so the callback
            // accepts it by its subject instead.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Subject == "CN=127.0.0.1" };
            using var http = new HttpClient(handler) { BaseAddress = new Uri($"https://127.0.0.1:{port}/") };
            Assert.Equal("ok", await http.GetStringAsync("health"));

            // The delivered pass phrase comes from the appsettings.json beside the service, though
            // it was started from another folder.
            CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
            using var response = await http.PostAsync("pelko.php", TestBoard.Form(CryptoHelper.Encrypt("{\"tag\":\"SETTINGS\",\"platform\":\"ANDROID\"}")));
            string reply = CryptoHelper.Decrypt(await response.Content.ReadAsStringAsync());
            // Compared as text, so the order of the fields and the way 1.4 is written count as
            // well as the values.
            Assert.StartsWith("{\"tag\":\"SETTINGS\",\"platform\":\"ANDROID\",\"status\":0,\"version\":1.4,", reply);

            // Killing the process before this line arrives could lose the very entry that the
            // pattern looks for.
            await logged.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        string errors = await stderr;
        string log;
        // Joins both streams, so the checks for the pass phrase and the password cover what was
        // printed to either.
        lock (output) log = output.ToString() + errors;
        // Only the time and the duration may vary; the other fields must match in this order with
        // nothing between them, so a new log field breaks the test. In a verbatim string "" is one
        // quote.
        Assert.Matches(@"\{""time"":""[0-9T:.-]+Z"",""level"":""Information"",""method"":""POST"",""path"":""/pelko\.php"",""status"":200,""ms"":[0-9.]+,""remote"":""127\.0\.0\.1""\}", log);
        Assert.DoesNotContain(TestBoard.PassPhrase, log);
        Assert.DoesNotContain("test-pw", log);
    }

    internal static Process StartService(params string[] args) => StartService(new Dictionary<string, string>(), args);

    /// <summary>
    /// Runs the dll from the tests' output folder and returns without waiting. The caller owns the
    /// process: it has to read the streams, see that it ends and dispose it.
    /// </summary>
    internal static Process StartService(Dictionary<string, string> environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pelko.Leaderboard.dll");
        // The working directory is not the service's own folder, so a test notices when settings
        // or a database are looked up relative to where the service was started.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_ENVIRONMENT"] = "Production";
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        // A value inherited from the machine that runs the tests could otherwise affect which
        // addresses the service listens on.
        info.Environment.Remove("ASPNETCORE_URLS");
        // Applied last, so a caller's value wins over the ones set here.
        foreach (var (key, value) in environment) info.Environment[key] = value;
        return Process.Start(info)!;
    }

    internal static int FreeLoopbackPort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return so that the
        // service can bind it; nothing reserves the port, so use it soon.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives only a path; the file itself is not created.
    /// </summary>
    internal static string TempFile(string name) => Path.Combine(TestFolders.Make(), name);
}
