using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Pelko.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The one codec, pooled and with a cipher kept per thread, against the scheme done
/// plainly with the framework's AES: the same texts out, the same texts refused.</summary>
public class TextCodecTests
{
    // The scheme written out step by step: a fresh cipher, the key block as key and IV, one
    // final-block operation, strict UTF-8.
    private static string SharedEncrypt(string text, string phrase)
    {
        using var aes = Reference(phrase);
        byte[] plain = Encoding.UTF8.GetBytes(text);
        using var encryptor = aes.CreateEncryptor();
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    private static string SharedDecrypt(string text, string phrase)
    {
        using var aes = Reference(phrase);
        byte[] cipher = Convert.FromBase64String(text);
        if (cipher.Length == 0 || cipher.Length % 16 != 0) throw new CryptographicException("not whole blocks");
        using var decryptor = aes.CreateDecryptor();
        byte[] plain = decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
        try
        {
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("not UTF-8", e);
        }
    }

    private static Aes Reference(string phrase)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.KeySize = 128;
        aes.BlockSize = 128;
        var block = new byte[16];
        byte[] utf8 = Encoding.UTF8.GetBytes(phrase);
        Array.Copy(utf8, block, Math.Min(utf8.Length, 16));
        aes.Key = block;
        aes.IV = block;
        return aes;
    }

    private static readonly string[] _phrases =
    [
        TestBoard.PassPhrase,
        "short",
        "",
        "a pass phrase well over sixteen bytes",
        "fifteen-bytes-Xé", // the 16-byte cut falls inside a two-byte letter
        "Пароль-Ключ",
    ];

    private static readonly string[] _texts =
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

    /// <summary>Each phrase and text both ways: the processor's AES instructions (where this
    /// machine has them) and the system's cipher.</summary>
    public static IEnumerable<object[]> PhrasesAndTexts() =>
        from hardware in Paths() from p in _phrases from t in _texts select new object[] { hardware, p, t };

    [Theory, MemberData(nameof(PhrasesAndTexts))]
    public void Writes_the_same_text_as_the_plain_scheme_and_reads_it_back(bool hardware, string phrase, string text)
    {
        var codec = new TextCodec(phrase, hardware);
        string expected = SharedEncrypt(text, phrase);

        Assert.Equal(expected, codec.EncryptToString(text));
        using (var sealedUtf8 = codec.Encrypt(Encoding.UTF8.GetBytes(text)))
            Assert.Equal(expected, Encoding.ASCII.GetString(sealedUtf8.Span));
        Assert.Equal(text, codec.Decrypt(expected));
        Assert.Equal(text, SharedDecrypt(codec.EncryptToString(text), phrase));
    }

    [Fact]
    public void Codecs_with_different_phrases_on_one_thread_keep_their_own_keys()
    {
        var a = new TextCodec("first phrase!!!!");
        var b = new TextCodec("second phrase!!!");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(SharedEncrypt("hello", "first phrase!!!!"), a.EncryptToString("hello"));
            Assert.Equal(SharedEncrypt("hello", "second phrase!!!"), b.EncryptToString("hello"));
        }
    }

    private static string Valid(string text) => SharedEncrypt(text, TestBoard.PassPhrase);

    private static readonly (string Name, string Text)[] _received =
    [
        ("empty", ""),
        ("not base64", "!!not*base64!!"),
        ("base64 cut short", Valid("hello world")[..^1]),
        ("padding in the middle", "AAAA=AAA" + Valid("x")[8..]),
        ("one byte", Convert.ToBase64String([1])),
        ("15 bytes", Convert.ToBase64String(new byte[15])),
        ("17 bytes", Convert.ToBase64String(new byte[17])),
        ("bad padding", TestBoard.RawCipher(new byte[16], PaddingMode.None)),
        ("padding byte zero", TestBoard.RawCipher(new byte[32], PaddingMode.None)),
        ("not UTF-8", TestBoard.RawCipher([0x7B, 0xC3, 0x28, 0x7D], PaddingMode.PKCS7)),
        ("a lone surrogate in UTF-8", TestBoard.RawCipher([0x22, 0xED, 0xA0, 0x80, 0x22], PaddingMode.PKCS7)),
        ("a byte order mark", TestBoard.RawCipher([0xEF, 0xBB, 0xBF, 0x7B, 0x7D], PaddingMode.PKCS7)),
        ("whitespace inside", Valid("hello world, a longer text")[..8] + " \r\n\t" + Valid("hello world, a longer text")[8..]),
        ("valid", Valid("{\"tag\":\"SETTINGS\"}")),
        ("valid, two blocks", Valid(new string('z', 20))),
    ];

    /// <summary>Each case on the service's path both ways: the processor's AES instructions
    /// (where this machine has them) and the system's cipher.</summary>
    public static IEnumerable<object[]> Received() =>
        from hardware in Paths() from r in _received select new object[] { hardware, r.Name, r.Text };

    private static IEnumerable<bool> Paths() => HardwareAes.IsSupported ? [true, false] : [false];

    [Theory, MemberData(nameof(Received))]
    public void Refuses_what_the_plain_scheme_refuses_with_the_same_kind_of_error(bool hardware, string name, string text)
    {
        var codec = new TextCodec(TestBoard.PassPhrase, hardware);
        var shared = Outcome(() => SharedDecrypt(text, TestBoard.PassPhrase));
        var mine = Outcome(() => codec.Decrypt(text));
        Assert.True(shared == mine, $"{name}: plain scheme {shared}, codec {mine}");
        // The service's way in, twice over (a refusal must leave the thread's cipher sound).
        for (int i = 0; i < 2; i++)
        {
            var utf8 = Outcome(() =>
            {
                using var opened = codec.DecryptToUtf8(text);
                return Encoding.UTF8.GetString(opened.Span);
            });
            Assert.True(shared == utf8, $"{name}: plain scheme {shared}, opened as UTF-8 {utf8}");
            Assert.Equal("text hello", Outcome(() => Encoding.UTF8.GetString(codec.DecryptToUtf8(Valid("hello")).Span)));
        }
    }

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

    public static IEnumerable<object[]> PrefixCuts()
    {
        // Prefix lengths on both sides of the 48-byte steps, texts that share all, some or none
        // of it, tails that end on and off a block.
        foreach (int prefix in new[] { 0, 5, 47, 48, 49, 95, 96, 97, 1000 })
            foreach (int shared in new[] { 0, 1, 47, 48, 49, 96, prefix - 1, prefix }.Where(n => n >= 0 && n <= prefix).Distinct())
                foreach (string rest in new[] { "", "x", new string('r', 16), ",{\"rank\":12}]}" })
                    foreach (bool hardware in Paths())
                        yield return new object[] { hardware, prefix, shared, rest };
    }

    [Theory, MemberData(nameof(PrefixCuts))]
    public void A_text_begun_with_a_sealed_prefix_is_sealed_as_the_whole_text_is(bool hardware, int prefixLength, int shared, string rest)
    {
        // The whole text is sealed in one call to the system's cipher; the rest after the prefix
        // on the path under test.
        var codec = new TextCodec(TestBoard.PassPhrase, hardware);
        // Letters of two and three bytes, so that steps fall inside them.
        byte[] prefix = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, prefixLength).Select(i => "aé名"[i % 3])))[..prefixLength];
        var sealedPrefix = codec.SealPrefix(prefix);
        byte[] tail = Encoding.UTF8.GetBytes(rest);
        byte[] whole = [.. prefix[..shared], .. tail];

        using var sealedText = codec.Encrypt(sealedPrefix, shared, tail);
        using var plainly = codec.Encrypt(whole);
        Assert.Equal(Encoding.ASCII.GetString(plainly.Span), Encoding.ASCII.GetString(sealedText.Span));
        Assert.Equal(prefix, sealedPrefix.PlainText.ToArray());
    }

    [Fact]
    public void A_sealed_prefix_serves_only_its_own_codec_and_length()
    {
        var codec = new TextCodec(TestBoard.PassPhrase);
        var prefix = codec.SealPrefix(new byte[100]);
        Assert.Throws<ArgumentException>(() => new TextCodec("another phrase").Encrypt(prefix, 10, []).Dispose());
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.Encrypt(prefix, 101, []).Dispose());
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.Encrypt(prefix, -1, []).Dispose());
    }

    // ---- the Data reply put together from the top list's joined rows ----

    private static TopBoard.Snapshot Board(int rows) => new(
        Enumerable.Range(0, rows).Select(i =>
        {
            int score = 1000 - i / 2 * 10;
            long rank = i / 2 * 2 + 1;
            return new TopBoard.Entry(100 + i, $"Näme{i}", score, rank, WireWriter.Row($"{i:D32}", $"Näme{i}", score, rank).ToArray());
        }).ToArray(), 0);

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
        var me = index >= 0
            ? new Standing(requesterId, top.Rows[index].Name, top.Rows[index].Score, top.Rows[index].Rank)
            : new Standing(requesterId, "Requester", 3, 123_456);
        const string uid = "fedcba9876543210fedcba9876543210";

        var expectedRows = top.Rows.Select(e => (e.Id == me.Id ? uid : $"{e.Id - 100:D32}", e.Name, e.Score, e.Rank)).ToList();
        if (index < 0) expectedRows.Add((uid, me.Name, me.Best, me.Rank));
        string expected = DataWrittenPlainly(me.Rank, expectedRows);

        var rest = new Utf8Buffer(16); // small on purpose: the buffer has to grow
        try
        {
            int shared = GameExchange.WriteData(ref rest, top, uid, me);
            string written = Encoding.UTF8.GetString([.. top.Shared.AsSpan(0, shared), .. rest.Span]);
            // The same object as the record writer's, with the rank after the rows.
            Assert.True(JsonElement.DeepEquals(Parse(expected), Parse(written)), written);
            Assert.Equal(RowsFirst(expected), written);
            // Every reply shares the top list's beginning up to the requester's own row.
            int ownRow = written.IndexOf("{\"uid\":\"" + uid, StringComparison.Ordinal);
            int separator = index < 0 && rows > 0 ? 1 : 0;
            Assert.Equal(Encoding.UTF8.GetByteCount(written[..ownRow]) - separator, shared);
        }
        finally
        {
            rest.Dispose();
        }
    }

    private static JsonElement Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }

    /// <summary>The same text with "rank" moved behind "users".</summary>
    private static string RowsFirst(string json)
    {
        int users = json.IndexOf(",\"users\":", StringComparison.Ordinal);
        string rank = json[json.IndexOf(",\"rank\":", StringComparison.Ordinal)..users];
        return json[..json.IndexOf(",\"rank\":", StringComparison.Ordinal)] + json[users..^1] + rank + "}";
    }

    /// <summary>The board reply as a plain JSON writer puts it: compact, relaxed escaping, every
    /// field in its order.</summary>
    private static string DataWrittenPlainly(long rank, List<(string Uid, string Name, int Score, long Rank)> rows)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("status", 0);
            w.WriteNumber("rank", rank);
            w.WriteStartArray("users");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteString("uid", r.Uid);
                w.WriteString("name", r.Name);
                w.WriteNumber("score", r.Score);
                w.WriteNumber("rank", r.Rank);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
