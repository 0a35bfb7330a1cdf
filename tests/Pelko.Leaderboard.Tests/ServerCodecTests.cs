/*
 * Compares the service's codec with the shared one, whose non-public overloads are reached by
 * reflection through Invoke. Encryption is compared over all pairs of Phrases and Texts, and
 * decryption over the damaged and valid inputs in Received, where Outcome turns a result or an
 * error into comparable text. The last part checks the reply that WriteData joins from finished
 * rows against the one Replies.Data builds from a row list, on boards made by Board.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using CrossPlatformAESEncryption.Helper;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The service's own codec against the shared one the game uses: the same texts out,
/// the same texts refused.</summary>
public class ServerCodecTests
{
    // The shared codec's two-argument forms, so that other pass phrases can be compared without
    // touching the process-wide SECRET_KEY the other tests rely on.
    private static string SharedEncrypt(string text, string phrase) => Invoke("Encrypt", text, phrase);

    private static string SharedDecrypt(string text, string phrase) => Invoke("Decrypt", text, phrase);

    private static string Invoke(string name, string text, string phrase)
    {
        // The parameter types pick the two-string overload. If it is renamed or its signature
        // changes, the test stops with a clear error and not with a null reference.
        var method = typeof(CryptoHelper).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static, [typeof(string), typeof(string)])
            ?? throw new MissingMethodException(nameof(CryptoHelper), name);
        try
        {
            return (string)method.Invoke(null, [text, phrase])!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the method throws. The inner exception is thrown again with
            // its stack trace, because Outcome compares exception types. The throw after it is
            // never reached, but the compiler needs it to see that no path goes without a return.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static readonly string[] Phrases =
    [
        TestBoard.PassPhrase,
        "short",
        "",
        "a pass phrase well over sixteen bytes",
        "fifteen-bytes-Xé", // the 16-byte cut falls inside a two-byte letter
        "Пароль-Ключ",
    ];

    /// <summary>
    /// The lengths 15, 16 and 17 lie around the 16-byte AES block, where the padding changes: a
    /// text of exactly 16 bytes gets a whole block of padding. The last text is long enough to span
    /// many blocks.
    /// </summary>
    private static readonly string[] Texts =
    [
        "",
        "x",
        new string('a', 15),
        new string('a', 16),
        new string('a', 17),
        "{\"tag\":\"RANK\",\"uid\":\"0123456789abcdef0123456789abcdef\",\"name\":\"\",\"score\":42}",
        "Ärger, Straße, 名前, \U0001F3C3 and a tab\t",
        string.Concat(Enumerable.Repeat("{\"uid\":\"0123456789abcdef0123456789abcdef\",\"name\":\"Runner\",\"score\":999999,\"rank\":1},", 100)),
    ];

    public static IEnumerable<object[]> PhrasesAndTexts() =>
        from p in Phrases from t in Texts select new object[] { p, t };

    [Theory, MemberData(nameof(PhrasesAndTexts))]
    public void Writes_the_same_text_as_the_shared_codec_and_reads_it_back(string phrase, string text)
    {
        var codec = new ServerCodec(phrase);
        string expected = SharedEncrypt(text, phrase);

        // Both ways of encrypting must match the shared text character for character; the lines
        // below then read each codec's output with the other one.
        Assert.Equal(expected, codec.EncryptToString(text));
        using (var sealedUtf8 = codec.Encrypt(Encoding.UTF8.GetBytes(text)))
            Assert.Equal(expected, Encoding.ASCII.GetString(sealedUtf8.Span));
        Assert.Equal(text, codec.Decrypt(expected));
        Assert.Equal(text, SharedDecrypt(codec.EncryptToString(text), phrase));
    }

    [Fact]
    public void Codecs_with_different_phrases_on_one_thread_keep_their_own_keys()
    {
        // Both phrases are 16 bytes long and differ within them. Taking turns on one thread would
        // expose a cipher kept per thread and reused with the other codec's key.
        var a = new ServerCodec("first phrase!!!!");
        var b = new ServerCodec("second phrase!!!");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(SharedEncrypt("hello", "first phrase!!!!"), a.EncryptToString("hello"));
            Assert.Equal(SharedEncrypt("hello", "second phrase!!!"), b.EncryptToString("hello"));
        }
    }

    private static string Valid(string text) => SharedEncrypt(text, TestBoard.PassPhrase);

    /// <summary>
    /// No expected result is listed, because the shared codec supplies it. Among the cases, C3 28
    /// is a broken two-byte sequence, ED A0 80 stands for the lone surrogate U+D800, and cutting
    /// one letter leaves a base64 length that is not a multiple of four.
    /// </summary>
    public static TheoryData<string, string> Received => new()
    {
        { "empty", "" },
        { "not base64", "!!not*base64!!" },
        { "base64 cut short", Valid("hello world")[..^1] },
        { "padding in the middle", "AAAA=AAA" + Valid("x")[8..] },
        { "one byte", Convert.ToBase64String([1]) },
        { "15 bytes", Convert.ToBase64String(new byte[15]) },
        { "17 bytes", Convert.ToBase64String(new byte[17]) },
        { "bad padding", TestBoard.RawCipher(new byte[16], PaddingMode.None) },
        { "padding byte zero", TestBoard.RawCipher(new byte[32], PaddingMode.None) },
        { "not UTF-8", TestBoard.RawCipher([0x7B, 0xC3, 0x28, 0x7D], PaddingMode.PKCS7) },
        { "a lone surrogate in UTF-8", TestBoard.RawCipher([0x22, 0xED, 0xA0, 0x80, 0x22], PaddingMode.PKCS7) },
        { "a byte order mark", TestBoard.RawCipher([0xEF, 0xBB, 0xBF, 0x7B, 0x7D], PaddingMode.PKCS7) },
        { "whitespace inside", Valid("hello world, a longer text")[..8] + " \r\n\t" + Valid("hello world, a longer text")[8..] },
        { "valid", Valid("{\"tag\":\"SETTINGS\"}") },
        { "valid, two blocks", Valid(new string('z', 20)) },
    };

    [Theory, MemberData(nameof(Received))]
    public void Refuses_what_the_shared_codec_refuses_with_the_same_kind_of_error(string name, string text)
    {
        var codec = new ServerCodec(TestBoard.PassPhrase);
        var shared = Outcome(() => SharedDecrypt(text, TestBoard.PassPhrase));
        var mine = Outcome(() => codec.Decrypt(text));
        Assert.True(shared == mine, $"{name}: shared codec {shared}, service codec {mine}");
    }

    /// <summary>
    /// The prefix keeps a decrypted text apart from an error, as a type name has no space in it.
    /// Only the type of an exception counts, not its message.
    /// </summary>
    private static string Outcome(Func<string> decrypt)
    {
        try
        {
            return "text " + decrypt();
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    // ---- the Data reply put together from the top list's joined rows ----

    private static TopBoard.Snapshot Board(int rows) => new(
        Enumerable.Range(0, rows).Select(i =>
        {
            // Integer division puts the rows in tied pairs: rows 0 and 1 have score 1000 and rank
            // 1, rows 2 and 3 have 990 and rank 3, row 4 has 980 and rank 5.
            int score = 1000 - i / 2 * 10;
            long rank = i / 2 * 2 + 1;
            return new TopBoard.Entry(100 + i, $"Näme{i}", score, rank, Replies.Row($"{i:D32}", $"Näme{i}", score, rank));
        }).ToArray(), 0);

    /// <summary>
    /// Board gives its rows the ids from 100 up, so five rows are 100 to 104 and a hundred rows end
    /// at 199. An id outside that range is a requester who is not in the top list.
    /// </summary>
    public static TheoryData<int, long> Placements => new()
    {
        { 0, 7 },     // an empty board: only the requester
        { 1, 100 },   // the only row is the requester's
        { 5, 100 },   // first
        { 5, 102 },   // in the middle
        { 5, 104 },   // last
        { 5, 999 },   // not in the top: appended
        { 100, 150 },
        { 100, 5000 },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Data_reply_from_joined_rows_matches_the_record_writer(int rows, long requesterId)
    {
        var top = Board(rows);
        int index = Array.FindIndex(top.Rows, e => e.Id == requesterId);
        // A requester on the board takes name, score and rank from its own row, so that both
        // replies describe the same standing.
        var me = index >= 0
            ? new Standing(requesterId, top.Rows[index].Name, top.Rows[index].Score, top.Rows[index].Rank)
            : new Standing(requesterId, "Requester", 3, 123_456);
        const string uid = "fedcba9876543210fedcba9876543210";

        // Only the requester's row is written anew, with the real uid; the others keep their
        // finished JSON. A requester not on the board is added after the last row.
        var expectedRows = top.Rows.Select(e => e.Id == me.Id ? Replies.Row(uid, e.Name, e.Score, e.Rank) : e.Json).ToList();
        if (index < 0) expectedRows.Add(Replies.Row(uid, me.Name, me.Best, me.Rank));
        string expected = Replies.Data(me.Rank, expectedRows);

        var json = new Utf8Buffer(16); // small on purpose: the buffer has to grow
        // A using variable cannot be passed by ref, so the buffer is disposed in a finally block.
        try
        {
            GameExchange.WriteData(ref json, top, uid, me);
            Assert.Equal(expected, Encoding.UTF8.GetString(json.Span));
        }
        finally
        {
            json.Dispose();
        }
    }
}
