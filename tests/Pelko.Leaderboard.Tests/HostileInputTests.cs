/*
 * Sends a running board requests that are malformed or break its rules, and checks that each is
 * refused and leaves the stored scores alone. A table maps a case name to a factory for the
 * request body, and the main test runs each entry against each kind of database: register two
 * players, record the board, post the bad body, judge the answer, and compare the board with the
 * record. Refusal takes two forms, a plain 4xx or HTTP 200 with an encrypted reply whose status is
 * not zero, and the helpers decide which stage a case reaches. The remaining tests pin the limits
 * on form fields and body size, the latter at exactly 8 KiB with and without a declared length.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Requests the game would never send. Each gets a 4xx or an error status (never a
/// 5xx), and the board is exactly as before. The bad requests all aim at a real player and
/// ask for a big score, so a server that let one through would show it.</summary>
public class HostileInputTests
{
    /// <summary>
    /// A well-formed uid: 32 lower-case hex digits, letters among them. The uid cases each spoil it
    /// in one way (upper case, cut to 31 characters, last digit replaced by g), so a refusal can
    /// only come from that one change.
    /// </summary>
    private const string Keeper = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Encrypts with the same helper that decrypts the replies, so a case built on it gets past the
    /// cipher and is judged on its plaintext.
    /// </summary>
    private static string Enc(string json) => CryptoHelper.Encrypt(json);

    /// <summary>
    /// The fields go in as raw text, because several cases need JSON a serializer would not write:
    /// a repeated key, 1e400, or brackets nested 500 deep.
    /// </summary>
    private static string Rank(string fields) => Enc("{\"tag\":\"RANK\"," + fields + "}");

    /// <summary>
    /// The name goes through the serializer, so a newline or a bell arrives as a valid JSON escape
    /// and is judged by the name rules instead of failing as broken JSON. The default uid differs
    /// from Keeper's and the default score is in range, so a case that passes only a name has
    /// nothing else wrong with it.
    /// </summary>
    private static string Register(string name, string uid = "fedcba9876543210fedcba9876543210", int score = 900_000) =>
        Enc("{\"tag\":\"REGISTER\",\"uid\":\"" + uid + "\",\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) + ",\"score\":" + score + "}");

    /// <summary>
    /// Takes the name as JSON text already written, for values that Register cannot send: a bare
    /// number, or the escape of a lone surrogate.
    /// </summary>
    private static string RegisterRaw(string nameJson) =>
        Enc("{\"tag\":\"REGISTER\",\"uid\":\"fedcba9876543210fedcba9876543210\",\"name\":" + nameJson + ",\"score\":900000}");

    /// <summary>
    /// The body is sent exactly as given, so callers must escape the base64 themselves; an
    /// unescaped plus sign would be read as a space.
    /// </summary>
    private static StringContent FormBody(string body) => new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");

    /// <summary>
    /// Holds factories, not contents, because a case runs once per kind of database and needs a
    /// fresh body each time. The keys carry meaning: _nameRefused picks out those starting with
    /// "name ", so a new case named that way is expected to get status 2. It must stay above that
    /// field, since static initialisers run in textual order. Some values are chosen to expose a
    /// particular slip: 4294967296999 is 1000 × 2^32 + 999, so cutting it to 32 bits would give
    /// 999, a valid score above Keeper's 100; nine runners are 9 characters but 18 UTF-16 units.
    /// </summary>
    private static readonly Dictionary<string, Func<HttpContent>> _cases = new()
    {
        ["empty body"] = () => FormBody(""),
        ["no content type"] = () => new ByteArrayContent(Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(Rank($"\"uid\":\"{Keeper}\",\"score\":999999")))),
        ["json body"] = () => new StringContent(Rank($"\"uid\":\"{Keeper}\",\"score\":999999"), Encoding.UTF8, "application/json"),
        ["missing data field"] = () => FormBody("other=" + Uri.EscapeDataString(Rank($"\"uid\":\"{Keeper}\",\"score\":999999"))),
        ["data field twice"] = () => FormBody("data=x&data=" + Uri.EscapeDataString(Rank($"\"uid\":\"{Keeper}\",\"score\":999999"))),
        ["second form field"] = () => FormBody("data=" + Uri.EscapeDataString(Rank($"\"uid\":\"{Keeper}\",\"score\":999999")) + "&x=1"),
        ["empty data"] = () => TestBoard.Form(""),
        ["not base64"] = () => TestBoard.Form("!!not*base64!!"),
        ["length not a multiple of 16"] = () => TestBoard.Form(Convert.ToBase64String(new byte[15])),
        ["bad padding"] = () => TestBoard.Form(TestBoard.RawCipher(new byte[16], PaddingMode.None)),
        ["not UTF-8"] = () => TestBoard.Form(TestBoard.RawCipher([0x7B, 0xC3, 0x28, 0x7D], PaddingMode.PKCS7)),
        ["not JSON"] = () => TestBoard.Form(Enc("RANK " + Keeper + " 999999")),
        ["JSON array"] = () => TestBoard.Form(Enc($"[\"RANK\",\"{Keeper}\",999999]")),
        ["JSON string"] = () => TestBoard.Form(Enc("\"RANK\"")),
        ["truncated JSON"] = () => TestBoard.Form(Enc($"{{\"tag\":\"RANK\",\"uid\":\"{Keeper}\",\"score\":999999")),
        ["unknown tag"] = () => TestBoard.Form(Enc($"{{\"tag\":\"RESET\",\"uid\":\"{Keeper}\",\"score\":999999}}")),
        ["tag in lower case"] = () => TestBoard.Form(Enc($"{{\"tag\":\"rank\",\"uid\":\"{Keeper}\",\"score\":999999}}")),
        ["no tag"] = () => TestBoard.Form(Enc($"{{\"uid\":\"{Keeper}\",\"score\":999999}}")),
        ["score as string"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":\"999999\"")),
        ["score as fraction"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":999999.5")),
        ["score as null"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":null")),
        ["score past int"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":4294967296999")),
        ["score 1e400"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":1e400")),
        ["uid as number"] = () => TestBoard.Form(Rank("\"uid\":123456,\"score\":999999")),
        ["uid as object"] = () => TestBoard.Form(Rank("\"uid\":{\"uid\":\"" + Keeper + "\"},\"score\":999999")),
        ["tag as number"] = () => TestBoard.Form(Enc($"{{\"tag\":7,\"uid\":\"{Keeper}\",\"score\":999999}}")),
        ["missing uid"] = () => TestBoard.Form(Rank("\"name\":\"Keeper\",\"score\":999999")),
        ["extra field"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":999999,\"gems\":5")),
        ["repeated score key"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":1,\"score\":999999")),
        ["deep nesting"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":999999,\"x\":" + new string('[', 500) + new string(']', 500))),
        ["score above a million"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":1000001")),
        ["score below zero"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper}\",\"score\":-1")),
        ["uid in upper case"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper.ToUpperInvariant()}\",\"score\":999999")),
        ["uid too short"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper[..31]}\",\"score\":999999")),
        ["uid with a non-hex letter"] = () => TestBoard.Form(Rank($"\"uid\":\"{Keeper[..31]}g\",\"score\":999999")),
        ["register score above a million"] = () => TestBoard.Form(Register("Newcomer", score: 1_000_001)),
        ["register score below zero"] = () => TestBoard.Form(Register("Newcomer", score: -5)),
        ["register bad uid"] = () => TestBoard.Form(Register("Newcomer", uid: "not-a-uid")),
        ["name too long"] = () => TestBoard.Form(Register(new string('n', 17))),
        ["name too short"] = () => TestBoard.Form(Register("ab")),
        ["name empty"] = () => TestBoard.Form(Register("")),
        ["name with a bell"] = () => TestBoard.Form(Register("Ne\u0007wcomer")),
        ["name with a newline"] = () => TestBoard.Form(Register("New\ncomer")),
        ["name with a zero-width space"] = () => TestBoard.Form(Register("New\u200Bcomer")),
        ["name with a zero-width joiner"] = () => TestBoard.Form(Register("New\u200Dcomer")),
        ["name with a right-to-left override"] = () => TestBoard.Form(Register("New\u202Ecomer")),
        ["name with a bidi isolate"] = () => TestBoard.Form(Register("New\u2067comer")),
        ["name with a byte order mark"] = () => TestBoard.Form(Register("\uFEFFNewcomer")),
        ["name with a lone surrogate"] = () => TestBoard.Form(RegisterRaw("\"New\\ud800comer\"")),
        ["name as number"] = () => TestBoard.Form(RegisterRaw("12345")),
        ["name too long in pairs"] = () => TestBoard.Form(Register(string.Concat(Enumerable.Repeat("\U0001F3C3", 9)))),
        ["keeper's name in another case"] = () => TestBoard.Form(Register("KEEPER")),
        ["keeper's uid registered again"] = () => TestBoard.Form(Register("Another", uid: Keeper)),
        ["9 KiB body"] = () => FormBody("data=" + new string('A', 9 * 1024)),
        ["a thousand form fields"] = () => FormBody(string.Join("&", Enumerable.Range(0, 1000).Select(i => $"f{i}=1"))),
        ["long field name"] = () => FormBody(new string('d', 2000) + "=1"),
    };

    /// <summary>The cases whose name the rules refuse: answered as a taken name. A name that is
    /// not a string, or not text at all (a lone surrogate), fails as a request before any rule.</summary>
    private static readonly HashSet<string> _nameRefused = new(_cases.Keys.Where(k => k.StartsWith("name ", StringComparison.Ordinal)
        && k is not "name as number" and not "name with a lone surrogate"))
    {
        "keeper's name in another case",
    };

    /// <summary>
    /// Crosses the database kinds with the case names. A row carries the key and not the body, so
    /// it is made of plain strings and a failing row says which case it was.
    /// </summary>
    public static IEnumerable<object[]> All() =>
        from db in Databases.Kinds() from name in _cases.Keys select new object[] { db, name };

    /// <summary>
    /// Keeper starts at 100, below Rival's 200, so an accepted score of 999999 would alter both
    /// Keeper's best and the order of the two.
    /// </summary>
    [Theory, MemberData(nameof(All))]
    public async Task Bad_request_is_refused_and_changes_nothing(string db, string name)
    {
        await using var board = await TestBoard.StartAsync(db);
        Assert.Equal(0, (await board.RegisterAsync(Keeper, "Keeper", 100)).Status());
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Rival", 200)).Status());
        // Taken once both players are in and before the bad request, so any difference later on
        // comes from that request alone.
        string before = await board.SnapshotAsync();
        // A score of 0 cannot raise a best of 100, so this RANK serves as a read and can be
        // repeated after the bad request without changing what it measures.
        string keeperView = await board.ExchangeTextAsync(TestBoard.ScoreJson("RANK", Keeper, "", 0));

        var (status, body) = await board.PostAsync(_cases[name]());

        int code = (int)status;
        // Checked before the branch so that a server error fails with the name of the case in the
        // message.
        Assert.True(code < 500, $"{name}: HTTP {code}");
        if (status == HttpStatusCode.OK)
        {
            // An answer under HTTP 200 has to be a proper encrypted reply: if it does not decrypt
            // or is not JSON, this throws and the test fails.
            string reply = CryptoHelper.Decrypt(body);
            using var doc = System.Text.Json.JsonDocument.Parse(reply);
            // A name that breaks the rules or is taken asks the player for another (2); anything
            // else is a plain error (1), never a status the game would act on otherwise.
            Assert.Equal(_nameRefused.Contains(name) ? 2 : 1, doc.RootElement.GetProperty("status").GetInt32());
        }
        else
        {
            // Also rules out redirects and success codes other than 200, which would reach this
            // branch too.
            Assert.InRange(code, 400, 499);
            // This body is read as plain text; an exception's type name or a stack trace in it
            // would normally contain this word.
            Assert.DoesNotContain("Exception", body);
        }
        Assert.Equal(before, await board.SnapshotAsync());
        // Compares the whole reply text, so a change to anything Keeper is shown counts, not only
        // to Keeper's own score.
        Assert.Equal(keeperView, await board.ExchangeTextAsync(TestBoard.ScoreJson("RANK", Keeper, "", 0)));
    }

    [Theory, MemberData(nameof(HostileInputTests.Dbs))]
    public async Task The_limits_answer_with_the_right_status(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        // 5 + 9216 = 9221 bytes, over the limit of 8192, so the size alone decides the answer.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await board.PostAsync(FormBody("data=" + new string('A', 9 * 1024)))).Status);
        // The thousand fields come to 6889 bytes, under the size limit, so it is their number that
        // is refused, with 400 and not 413.
        Assert.Equal(HttpStatusCode.BadRequest, (await board.PostAsync(_cases["a thousand form fields"]())).Status);
        // Just under the limit is still read: this one fails on its content, not its size.
        var (status, body) = await board.PostAsync(FormBody("data=" + new string('A', 8 * 1024 - 5)));
        // "data=" and 8187 letters make exactly 8192 bytes, the largest body still read, so the
        // refusal comes inside an encrypted reply.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"status\":1", CryptoHelper.Decrypt(body));
    }

    /// <summary>
    /// Gives Databases.All a name in this class, where MemberData looks when no MemberType is
    /// given.
    /// </summary>
    public static IEnumerable<object[]> Dbs => Databases.All;

    /// <summary>A body sent in chunks, as a client that does not know its length sends it.</summary>
    private sealed class ChunkedBody(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // In pieces, so the limit is met across chunk boundaries rather than in one.
            for (int at = 0; at < bytes.Length; at += 1000)
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(1000, bytes.Length - at)));
        }

        /// <summary>
        /// Returning false leaves the content without a Content-Length, so the server can learn the
        /// size only by reading the body.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// 8192 and 8193 are neighbours on either side of the limit, which pins it as inclusive; each
    /// is sent both ways because a check of the declared length alone would miss the chunked one.
    /// </summary>
    [Theory]
    [InlineData(8 * 1024, false)]
    [InlineData(8 * 1024, true)]
    [InlineData(8 * 1024 + 1, false)]
    [InlineData(8 * 1024 + 1, true)]
    public async Task The_body_limit_is_the_same_with_a_length_and_in_chunks(int size, bool chunked)
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        // The size counts the whole body, so the 5 bytes of "data=" come off the filler: 8193
        // gives 8188 letters.
        byte[] body = Encoding.ASCII.GetBytes("data=" + new string('A', size - 5));
        HttpContent content = chunked ? new ChunkedBody(body) : new ByteArrayContent(body);
        // Neither content class sets a type itself. Without this the body would not be taken as a
        // form, and the test could fail for a reason other than size.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using (content)
        {
            var (status, reply) = await board.PostAsync(content);
            if (size <= 8 * 1024)
            {
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Contains("\"status\":1", CryptoHelper.Decrypt(reply));
            }
            else Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        }
    }
}
