/*
 * Runs the game's executable headless as a child process under bad or extreme conditions, and
 * judges it by the JSON summary on stdout, the messages on stderr and the prefs.json it leaves.
 * The record tests prepare that file through Record, Sealed and PrefsFile, start the game with
 * Run, then decrypt the result with StoredRecord. The network tests point the game at a loopback
 * server and check both that it was reached and that the exchange failed. Sealed and StoredRecord
 * share CryptoHelper's static key, so each sets it before use.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The player's record through the real executable when things on disk or on the wire
/// go wrong: a damaged record beside a good backup, a folder that cannot be written, a count at
/// its limit, a server that answers without end.</summary>
public sealed class RecordSafetyTests : IDisposable
{
    private readonly TempFolders _folders = new("pelko-safety-");

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// Must match the phrase the game itself uses: the game has to read what Sealed writes, and
    /// StoredRecord what the game writes.
    /// </summary>
    private const string PassPhrase = "Vorlanze@2083-11";

    /// <summary>
    /// The numbers are joined into the JSON text as they are. Only score and gems vary; the rest is
    /// a fixed, complete player record.
    /// </summary>
    internal static string Record(int score, int gems) =>
        "{\"uid\":\"\",\"name\":\"\",\"score\":" + score + ",\"gems\":" + gems + ",\"rank\":0,\"settings\":{\"audio\":true,\"adBanner\":true,\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10,\"code\":0,\"updated\":\"\",\"characters\":["
        + "{\"name\":\"Boximon Devil\",\"status\":1},{\"name\":\"Frog\",\"status\":0},{\"name\":\"Panda\",\"status\":0},{\"name\":\"Robot\",\"status\":0},{\"name\":\"Chick\",\"status\":0},{\"name\":\"Ghost\",\"status\":0}"
        + "],\"tutorials\":1,\"character\":0,\"deaths\":0,\"played\":0}}";

    internal static string Sealed(string json)
    {
        CryptoHelper.SECRET_KEY = PassPhrase;
        return CryptoHelper.Encrypt(json);
    }

    /// <summary>
    /// The serializer escapes the value, so the file stays valid JSON even when data is damaged
    /// text. The tests thus damage the record, not the file around it.
    /// </summary>
    internal static string PrefsFile(string data) => JsonSerializer.Serialize(new Dictionary<string, string> { ["data"] = data });

    private static JsonElement StoredRecord(string prefsPath)
    {
        CryptoHelper.SECRET_KEY = PassPhrase;
        using var prefs = JsonDocument.Parse(File.ReadAllText(prefsPath));
        return JsonDocument.Parse(CryptoHelper.Decrypt(prefs.RootElement.GetProperty("data").GetString()!)).RootElement.Clone();
    }

    /// <summary>
    /// Adds --summary to the arguments and returns the summary parsed. An exit code other than 0
    /// fails the test here, with stderr as the message, so callers only see successful runs.
    /// </summary>
    private static (int code, JsonElement summary, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(GameProcess.DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--summary");
        // Without DISPLAY the run cannot depend on, or open a window on, the display of the
        // machine running the tests.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs. If they were read only after the wait, a full
        // pipe would block the game until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        Assert.True(p.ExitCode == 0, stderr.Result);
        // The summary is the last line of stdout. Trim removes the final newline, which would
        // otherwise make the last piece empty.
        var summary = JsonDocument.Parse(stdout.Result.Trim().Split('\n').Last()).RootElement.Clone();
        return (p.ExitCode, summary, stderr.Result);
    }

    private string TempDir() => _folders.Make();

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("c29tZXRoaW5nIGVsc2U=")]
    [InlineData("record")]
    public void A_record_that_does_not_read_is_taken_from_the_backup_which_is_never_lost(string damage)
    {
        var dir = TempDir();
        string main = Path.Combine(dir, "prefs.json");
        // "record": it decrypts, but to something that is not a player record.
        string bad = damage == "record" ? Sealed("[1,2,3]") : damage;
        // Only the backup holds 39 and 140, so finding those numbers later proves where the record
        // came from.
        File.WriteAllText(main, PrefsFile(bad));
        File.WriteAllText(main + ".bak", PrefsFile(Sealed(Record(39, 140))));

        var (_, s, stderr) = Run("--headless", "--fast", "--frames", "30", "--data-dir", dir, "--leaderboard", "off");

        Assert.Equal(39, s.GetProperty("bestScore").GetInt32());
        Assert.Equal(140, s.GetProperty("gems").GetInt32());
        Assert.Contains("read the record in the backup file", stderr);
        // The recovered record must also have been written back to the main file, and the backup
        // must still be readable after that write.
        var record = StoredRecord(main);
        Assert.Equal(39, record.GetProperty("score").GetInt32());
        Assert.Equal(140, record.GetProperty("gems").GetInt32());
        Assert.Equal(140, StoredRecord(main + ".bak").GetProperty("gems").GetInt32());
        using var prefs = JsonDocument.Parse(File.ReadAllText(main));
        // The damaged text is kept unchanged under a key of its own, not thrown away when data is
        // replaced.
        Assert.Equal(bad, prefs.RootElement.GetProperty("data.unreadable").GetString());
    }

    [Fact]
    public void A_new_record_started_over_a_damaged_one_leaves_the_backup_as_it_was()
    {
        var dir = TempDir();
        string main = Path.Combine(dir, "prefs.json");
        File.WriteAllText(main, PrefsFile("damaged"));
        // A backup this build cannot read (another pass phrase, say) is still the player's.
        string backup = PrefsFile("also damaged but someone's");
        File.WriteAllText(main + ".bak", backup);

        var (_, s, stderr) = Run("--headless", "--fast", "--frames", "3000", "--autoplay", "--autoplay-miss", "4", "--seed", "2", "--data-dir", dir, "--leaderboard", "off");

        Assert.True(s.GetProperty("runs").GetInt32() >= 2);
        Assert.Contains("started a new record", stderr);
        // Compares the whole text, so even a rewritten backup with equal meaning would fail.
        Assert.Equal(backup, File.ReadAllText(main + ".bak"));
        // The new record is really saved: the main file decrypts again and agrees with the
        // summary.
        Assert.Equal(s.GetProperty("bestScore").GetInt32(), StoredRecord(main).GetProperty("score").GetInt32());
    }

    [Fact]
    public void Gems_near_the_limit_saturate_instead_of_wrapping()
    {
        var dir = TempDir();
        string main = Path.Combine(dir, "prefs.json");
        // This is 47 below int.MaxValue (2,147,483,647), so 47 gems earned reach the limit and one
        // more would wrap to a negative number.
        File.WriteAllText(main, PrefsFile(Sealed(Record(0, 2_147_483_600))));

        var (_, s, _) = Run("--headless", "--fast", "--frames", "20000", "--autoplay", "--autoplay-miss", "30", "--seed", "5", "--data-dir", dir, "--leaderboard", "off");

        Assert.True(s.GetProperty("runs").GetInt32() >= 3);
        // Equality also fails if the runs earned fewer than 47 gems, so the test cannot pass
        // without reaching the limit.
        Assert.Equal(int.MaxValue, s.GetProperty("gems").GetInt32());
        Assert.Equal(int.MaxValue, StoredRecord(main).GetProperty("gems").GetInt32());
    }

    [Theory]
    [InlineData("file")]
    [InlineData("prefs-is-a-folder")]
    public void A_data_folder_that_cannot_be_written_is_said_once_and_the_game_plays(string how)
    {
        var dir = TempDir();
        string dataDir = dir;
        // Two obstacles: the data folder's path is taken by a plain file, or the folder exists but
        // a directory sits where prefs.json should go.
        if (how == "file")
        {
            dataDir = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(dataDir, "x");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        }

        var (_, s, stderr) = Run("--headless", "--fast", "--frames", "3000", "--autoplay", "--autoplay-miss", "4", "--seed", "2", "--data-dir", dataDir, "--leaderboard", "off");

        Assert.True(s.GetProperty("runs").GetInt32() >= 2, "the game plays on");
        var said = stderr.Split('\n').Where(l => l.Contains("Progress is not saved", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains(how == "file" ? "is a file, not a folder" : "is a folder, not a file", said[0]);
        // This is how a line of a .NET stack trace begins; the player should get the message
        // without a trace.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void A_reply_without_end_is_read_up_to_its_bound_and_fails_the_exchange()
    {
        using var server = new EndlessServer();
        var dir = TempDir();

        // Real time: the settings exchange goes out at the first timer tick and must come back.
        var (_, s, stderr) = Run("--headless", "--frames", "90", "--data-dir", dir, "--leaderboard", server.Url);

        Assert.Equal("failed", s.GetProperty("settingsReply").GetString());
        // Shows that the failure came from the endless reply and not from a server that was never
        // reached.
        Assert.True(server.Requests >= 1, stderr);
        // The game hung up soon after the bound; an unbounded reader would have taken it all.
        Assert.True(server.BytesSent < 32L * 1024 * 1024, $"the server got {server.BytesSent} bytes out");
    }

    /// <summary>
    /// By the HTTP standard 307 and 308 repeat the method and body at the new address, while
    /// clients commonly turn a 302 after a POST into a GET. Both kinds must be refused.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_leaderboard_that_redirects_elsewhere_is_not_followed(int status)
    {
        // Gives a proper answer, so a game that did follow the redirect would leave a request
        // here.
        using var elsewhere = new Pelko.Tests.Support.LoopbackServer(_ => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        using var board = new Pelko.Tests.Support.LoopbackServer(code => $"HTTP/1.1 {code} Moved\r\nLocation: {elsewhere.Url}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n") { Status = status };

        // --fast waits for each answer, so the settings exchange of the first tick is over by the end.
        var (_, s, stderr) = Run("--headless", "--fast", "--frames", "90", "--data-dir", TempDir(), "--leaderboard", board.Url);

        Assert.Empty(elsewhere.Requests);
        Assert.Single(board.Requests);
        Assert.Equal("failed", s.GetProperty("settingsReply").GetString());
        Assert.Contains($"redirect ({status}) not followed", stderr);
    }

    /// <summary>A loopback HTTP server that answers every request with an endless body.</summary>
    private sealed class EndlessServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// The counters are written by the serving tasks and read by the test's thread, hence the
        /// Interlocked and Volatile access.
        /// </summary>
        private long _bytesSent;
        private int _requests;

        public EndlessServer()
        {
            // Started before the constructor returns, because the port that Url reads is only
            // assigned then.
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/pelko.php";
        public long BytesSent => Interlocked.Read(ref _bytesSent);
        public int Requests => Volatile.Read(ref _requests);

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener ends the wait with an exception,
                // which is the normal way out of this loop.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so a long reply does not keep the next client waiting.
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = new byte[16 * 1024];
                int got = 0;
                while (got < head.Length)
                {
                    int n = await stream.ReadAsync(head.AsMemory(got));
                    // The client closed before its headers were complete, so this is not counted
                    // as a request.
                    if (n == 0) return;
                    got += n;
                    // Searches from the start of the buffer after each read, so a blank line split
                    // between two reads is still found.
                    if (Encoding.ASCII.GetString(head, 0, got).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
                }
                Interlocked.Increment(ref _requests);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n"));
                // Chunk sizes are hexadecimal: 10000 is 65,536 bytes, the same as the 0x10000
                // letters that follow.
                var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('A', 0x10000) + "\r\n");
                try
                {
                    // Stops after 4096 chunks of 64 KiB, 256 MiB, so a client that reads
                    // everything cannot keep the task going for good. The closing zero-length
                    // chunk is not sent, so the body never ends properly.
                    for (int i = 0; i < 4096 && !_stop.IsCancellationRequested; i++)
                    {
                        await stream.WriteAsync(chunk);
                        Interlocked.Add(ref _bytesSent, 0x10000);
                    }
                }
                catch (IOException)
                {
                    // The game hung up: what it should do.
                }
            }
        }

        public void Dispose()
        {
            // Ends the accept loop, and stops a reply in progress before its next chunk.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
