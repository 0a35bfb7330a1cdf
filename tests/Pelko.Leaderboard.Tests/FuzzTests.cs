/*
 * Floods the service with malformed requests and checks that it survives with its data unchanged.
 * The test registers six players on an in-process board, stops it, reads all rows with RowsAsync
 * and starts the service as a separate process on the same database. Eight workers, each with its
 * own Requests generator, then send until the time or the request limit is reached and count the
 * answers by status code. Finally the process is checked and killed, and the rows are read again
 * and compared.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Npgsql;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>A bounded, seeded fuzz run of the game's endpoint against the service in its own
/// process: bodies of random bytes, forms that are almost right, encrypted requests with at
/// least one thing wrong, odd content types and raw HTTP. Not one answer of 500, no crash, and
/// the board is the same afterwards, row for row.</summary>
public class FuzzTests(Xunit.Abstractions.ITestOutputHelper log)
{
    private const int Seed = 1919;
    /// <summary>
    /// The run ends at whichever comes first, this time or MaxRequests, so the number of requests
    /// depends on the machine's speed.
    /// </summary>
    private static readonly TimeSpan _budget = TimeSpan.FromSeconds(12);
    private const int MaxRequests = 6000;
    private const int Workers = 8;

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task The_endpoint_under_fuzzing_never_answers_500_never_crashes_and_changes_nothing(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        var players = new List<(string Uid, string Name, int Score)>();
        for (int i = 0; i < 6; i++)
        {
            players.Add((TestBoard.Uid(), "Fuzzed" + i, 10 * i));
            Assert.Equal(0, (await board.RegisterAsync(players[i].Uid, players[i].Name, players[i].Score)).Status());
        }
        string spec = board.DatabaseSpec;
        // The in-process board steps aside: the fuzzed service owns the data now.
        await board.StopServiceAsync();
        string before = await RowsAsync(spec);

        // The passphrase must be the one Sealed encrypts with; otherwise the sealed requests would
        // fail at decryption and never reach the checks behind it.
        using var service = await ServiceProcess.StartAsync(spec, "--Leaderboard:RateLimit:Enabled=false", "--Leaderboard:Trust:Enabled=true",
            "--Leaderboard:PassPhrase=" + TestBoard.PassPhrase);
        // Indexed by status code, so answers[500] is the number of 500 replies. A raw exchange
        // that brings no status line returns 0 and is not counted.
        var answers = new int[600];
        int sent = 0, transport = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            // Each worker has a generator of its own (seeds 1919 to 1926), since Random is not
            // safe to share between threads. The choices drawn from it repeat from run to run, but
            // the interleaving of the workers does not.
            var rng = new Random(Seed + w);
            var gen = new Requests(rng, players);
            // An answer that takes longer than this throws TaskCanceledException, which the catch
            // below does not take, so a hanging service fails the test.
            using var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            // Each worker that stops on the limit has already added one, so sent can end up to
            // eight above MaxRequests. That is why the messages below use Math.Min.
            while (clock.Elapsed < _budget && Interlocked.Increment(ref sent) <= MaxRequests)
            {
                int code;
                try
                {
                    code = rng.Next(40) == 0 ? await gen.RawAsync(service.Port) : await gen.SendAsync(http);
                }
                catch (HttpRequestException)
                {
                    // The service may close a connection on a malformed request; a crash shows below.
                    Interlocked.Increment(ref transport);
                    continue;
                }
                if (code is > 0 and < 600) Interlocked.Increment(ref answers[code]);
            }
        })));

        // Comes before the health request so that a crash is reported with the service's output
        // and not as a failed connection.
        Assert.False(service.HasExited, "the service crashed:\n" + service.Output);
        using (var http = new HttpClient { BaseAddress = service.BaseAddress })
            Assert.Equal("ok", await http.GetStringAsync("health"));
        var summary = string.Join(", ", answers.Select((n, c) => (n, c)).Where(x => x.n > 0).Select(x => $"{x.c}: {x.n}"));
        log.WriteLine($"{db}: {Math.Min(sent, MaxRequests)} requests in {clock.Elapsed.TotalSeconds:0.0} s, seed {Seed}; answers {summary}; {transport} connections cut");
        Assert.True(answers[500] == 0, $"answers of 500 among {Math.Min(sent, MaxRequests)} requests ({summary}):\n{service.Output}");
        // Guards against an empty success: with nearly all connections cut there would be no 500
        // either.
        Assert.True(answers.Sum() > 500, $"too few answers: {summary}, {transport} cut");
        Assert.DoesNotContain("Unhandled", service.Output);
        // The service is ended before the second read, so nothing it might still write can come
        // after the comparison.
        service.Kill();
        Assert.Equal(before, await RowsAsync(spec));
    }

    /// <summary>Every stored column of every player, for a before/after comparison.</summary>
    internal static async Task<string> RowsAsync(string spec)
    {
        // The fixed order by id makes the two texts comparable row by row.
        const string sql = "SELECT id, uid_hash, name, name_key, best, reached_at, best_at, held_best, holds, state FROM players ORDER BY id";
        var sb = new StringBuilder();
        if (spec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // Read-only, so that looking cannot alter the data, and without pooling, so that the
            // file is let go when the connection is disposed.
            await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + spec["sqlite:".Length..] + ";Mode=ReadOnly;Pooling=False");
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await using var r = await cmd.ExecuteReaderAsync();
            // Byte arrays are written as hex, because appending one directly would give only its
            // type name and hide a changed hash. Columns are parted by | and the last one ends the
            // line.
            while (await r.ReadAsync())
                for (int i = 0; i < r.FieldCount; i++) sb.Append(r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : r.GetValue(i)).Append(i + 1 < r.FieldCount ? '|' : '\n');
        }
        else
        {
            // Any spec that is not SQLite is taken to start with "postgres:", and that many
            // characters are cut off.
            await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(spec["postgres:".Length..]) { Pooling = false }.ToString());
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                for (int i = 0; i < r.FieldCount; i++) sb.Append(r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : r.GetValue(i)).Append(i + 1 < r.FieldCount ? '|' : '\n');
        }
        return sb.ToString();
    }

    /// <summary>The generator: every request it makes is wrong in at least one way the service
    /// must refuse, so none may change the board.</summary>
    private sealed class Requests(Random rng, List<(string Uid, string Name, int Score)> players)
    {
        /// <summary>
        /// Proper form types are among them, so a body sent with one must be wrong in itself. The
        /// empty entry means no header at all.
        /// </summary>
        private static readonly string[] _contentTypes =
        [
            "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-8",
            "application/x-www-form-urlencodedX", "application/x-www-form-urlencoded-evil", "application/x-www-form-urlencoded;;",
            "APPLICATION/X-WWW-FORM-URLENCODED", "multipart/form-data; boundary=b", "multipart/form-data", "text/plain",
            "application/json", "application/", "*/*", "\u00e9/\u00e9", "", "application/x-www-form-urlencoded; charset=\"",
        ];

        /// <summary>
        /// Used as platforms and names, and with an X added as tags.
        /// </summary>
        private static readonly string[] _strings =
        [
            "", " ", "\u0000", "\uFFFF", "\uD800", "\uDC00x", "\u202E", "\u3164\u3164\u3164", "\u2800", "\u0301",
            "ABCDEFGHIJKLMNOPQRSTUVWXYZ", new string('A', 300), "null", "\"", "\\", "<script>", "%00", "\r\n",
            "RANK", "REGISTER", "SETTINGS", "А", "東京",
        ];

        public async Task<int> SendAsync(HttpClient http)
        {
            using var content = Body();
            using var response = await http.PostAsync(rng.Next(20) == 0 ? "pelko.php?x=" + rng.Next() : "pelko.php", content);
            await response.Content.ReadAsByteArrayAsync();
            return (int)response.StatusCode;
        }

        private HttpContent Body()
        {
            // Half of the draws (3, 4 and 5) go to the default: a well-formed, correctly encrypted
            // form whose fault lies in the JSON, so that the checks behind decryption are reached
            // too.
            switch (rng.Next(6))
            {
                case 0:
                {
                    // One body in ten may grow to nearly 20,000 bytes; the others stay below 400,
                    // and either may be empty.
                    var bytes = new byte[rng.Next(0, rng.Next(10) == 0 ? 20_000 : 400)];
                    rng.NextBytes(bytes);
                    return Typed(new ByteArrayContent(bytes));
                }
                case 1:
                    return Typed(new StringContent(FormText(Garbage()), Encoding.UTF8));
                case 2:
                    return Typed(new StringContent(OddForm(), Encoding.UTF8));
                default:
                    return new StringContent(FormText(Sealed(BrokenRequest())), Encoding.UTF8, "application/x-www-form-urlencoded");
            }
        }

        private HttpContent Typed(HttpContent content)
        {
            // StringContent sets a type of its own, which has to go first. The new one is added
            // without validation because the malformed types would otherwise be rejected on this
            // side and never be sent.
            content.Headers.Remove("Content-Type");
            string type = _contentTypes[rng.Next(_contentTypes.Length)];
            if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
            return content;
        }

        private static string FormText(string data) => "data=" + Uri.EscapeDataString(data);

        /// <summary>
        /// Draws up to 199 characters from the Base64 alphabet plus space and percent. FormText
        /// escapes them, so they survive form decoding and fail only as ciphertext.
        /// </summary>
        private string Garbage()
        {
            int n = rng.Next(0, 200);
            const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= %";
            var sb = new StringBuilder(n);
            for (int i = 0; i < n; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            return sb.ToString();
        }

        private string OddForm()
        {
            // The sealed text is itself a broken request, so a form reader that forgives the odd
            // form still finds nothing it may store.
            string valid = Sealed(BrokenRequest());
            return rng.Next(8) switch
            {
                0 => "data=" + Uri.EscapeDataString(valid) + "&data=" + Uri.EscapeDataString(valid),
                1 => "data=" + Uri.EscapeDataString(valid) + "&extra=1",
                2 => "data=",
                3 => "dat=" + Uri.EscapeDataString(valid),
                4 => new string('k', 200) + "=" + Uri.EscapeDataString(valid),
                5 => string.Join("&", Enumerable.Range(0, 40).Select(i => "f" + i + "=x")),
                6 => "data=%ZZ%" + valid,
                _ => "data=" + valid + new string('A', rng.Next(0, 9000)),
            };
        }

        private static string Sealed(string json)
        {
            // The key is a static of the helper, shared by all workers; they all set the same
            // value, so the order of their writes does not matter.
            CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
            return CryptoHelper.Encrypt(json);
        }

        /// <summary>A request with at least one fault the service must refuse.</summary>
        private string BrokenRequest()
        {
            var p = players[rng.Next(players.Count)];
            // The faults below address fields by position: tag, uid, name, score for a score
            // request, and tag, platform, status for SETTINGS.
            var fields = new List<(string Key, string Json)>();
            string tag = rng.Next(3) switch { 0 => "REGISTER", 1 => "RANK", _ => "SETTINGS" };
            fields.Add(("tag", JsonSerializer.Serialize(tag)));
            if (tag == "SETTINGS")
            {
                fields.Add(("platform", JsonSerializer.Serialize(_strings[rng.Next(_strings.Length)])));
                fields.Add(("status", "0"));
            }
            else
            {
                string uid = rng.Next(2) == 0 ? p.Uid : TestBoard.Uid();
                fields.Add(("uid", JsonSerializer.Serialize(uid)));
                fields.Add(("name", JsonSerializer.Serialize(rng.Next(3) == 0 ? _strings[rng.Next(_strings.Length)] : p.Name + rng.Next(100))));
                // One to 999 points above the player's registered score. If a faulty RANK with a
                // known uid were accepted, the best would rise and the final comparison of rows
                // would show it.
                fields.Add(("score", (p.Score + rng.Next(1, 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            // The fault that makes it a request to refuse (a SETTINGS request changes nothing anyway).
            int i = 1 + rng.Next(fields.Count - 1);
            // SETTINGS draws only the first three faults, since the later ones rely on the fields
            // of a score request; with three fields, fields[3] would be out of range.
            switch (rng.Next(tag == "SETTINGS" ? 3 : 8))
            {
                case 0: fields.Add(("unknown" + rng.Next(9), "1")); break;
                case 1: fields.Add(fields[i]); break;
                // The added X keeps a real tag from slipping through: "RANK" becomes "RANKX".
                case 2: fields[0] = ("tag", JsonSerializer.Serialize(_strings[rng.Next(_strings.Length)] + "X")); break;
                case 3:
                    // A text is a wrong type only where a number belongs.
                    int kind = rng.Next(4);
                    // The text "5" would be an acceptable type for uid or name, so this kind is
                    // moved to the score. The other three are wrong for texts and numbers alike.
                    if (kind == 0) i = 3;
                    fields[i] = (fields[i].Key, kind switch { 0 => "\"5\"", 1 => "true", 2 => "[]", _ => "{\"a\":{\"b\":{\"c\":{\"d\":1}}}}" });
                    break;
                case 4: fields[1] = ("uid", JsonSerializer.Serialize(rng.Next(2) == 0 ? p.Uid.ToUpperInvariant() : p.Uid[1..])); break;
                case 5: fields[3] = ("score", rng.Next(2) == 0 ? "-1" : "1000001"); break;
                // The first is valid JSON for 1000 but not written as an integer; the second has
                // twenty digits and overflows even 64 bits.
                case 6: fields[3] = ("score", rng.Next(2) == 0 ? "1e3" : "99999999999999999999"); break;
                // A name of blanks, or one that mixes a Cyrillic first letter with Latin ones. The
                // tag is set to REGISTER because the fault lies in the name to be registered.
                default: fields[2] = ("name", JsonSerializer.Serialize(rng.Next(2) == 0 ? "   " : "\u0410DMIN")); fields[0] = ("tag", "\"REGISTER\""); break;
            }
            string json = "{" + string.Join(",", fields.Select(f => JsonSerializer.Serialize(f.Key) + ":" + f.Json)) + "}";
            // Sometimes broken as text too: cut short, or wrapped.
            return rng.Next(10) switch
            {
                0 => json[..rng.Next(json.Length)],
                1 => "[" + json + "]",
                _ => json,
            };
        }

        /// <summary>A few requests no HTTP client would write.</summary>
        public async Task<int> RawAsync(int port)
        {
            // In turn: two lengths that disagree, a chunk size that is not hex, a body far shorter
            // than promised, no request line, a header of 20,000 characters, and a three-byte body
            // that is not text.
            string[] raw =
            [
                "POST /pelko.php HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 6\r\n\r\nabcde",
                "POST /pelko.php HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nContent-Type: application/x-www-form-urlencoded\r\n\r\nZZ\r\n",
                "POST /pelko.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100000\r\n\r\ndata=",
                "GARBAGE\r\n\r\n",
                "POST /pelko.php HTTP/1.1\r\nHost: x\r\nContent-Type: " + new string('a', 20000) + "\r\n\r\n",
                "POST /pelko.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 3\r\n\r\n\u00ff\u00fe\u0000",
            ];
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.Latin1.GetBytes(raw[rng.Next(raw.Length)]));
            // Tells the service that nothing more will come, so it need not wait for the rest of a
            // body that was cut short.
            client.Client.Shutdown(SocketShutdown.Send);
            var buffer = new byte[4096];
            int got = 0;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                // Reads until the service closes, the buffer is full or 15 seconds pass. A reset
                // or the timeout is swallowed, and whatever arrived before it is still examined
                // below.
                int n;
                while (got < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(got), cts.Token)) > 0) got += n;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
            }
            string head = Encoding.ASCII.GetString(buffer, 0, got);
            // "HTTP/1.1 " takes nine characters, so the code stands at 9 to 11: "HTTP/1.1 400 Bad
            // Request" gives 400. Anything else gives 0, which the caller leaves out of its
            // counts.
            return head.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && head.Length >= 12 && int.TryParse(head.AsSpan(9, 3), out int code) ? code : 0;
        }
    }
}
