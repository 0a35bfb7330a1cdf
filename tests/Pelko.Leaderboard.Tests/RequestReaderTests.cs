/*
 * Holds two fast paths to their slower counterparts. For score requests, TryReadPlainScore tells
 * whether the one-pass read accepts a text, and AssertSameAsDocument then compares ReadRequest
 * with ReadRequestByDocument, by hand-picked cases and by thousands of mutated ones. Records are
 * compared through Describe, which turns them into text with their type and fields. The second
 * class gives the form value reader base64 with and without escapes, and input it must leave
 * alone.
 */
using System.Text;
using Pelko.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The one-pass read of the game's score requests against the document read it stands
/// in for: the same record or the same refusal (and the same tag) for every text, and the
/// one-pass read actually taken for the shapes the game sends.</summary>
public class RequestReaderTests
{
    /// <summary>
    /// A constant, because attribute arguments such as those of InlineData must be known at compile
    /// time.
    /// </summary>
    private const string Uid = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The plain shape does not depend on the order of members, on all of them being present or on
    /// spacing. Scores may be negative and go up to 2147483647, the largest int.
    /// </summary>
    [Theory]
    [InlineData("{\"tag\":\"RANK\",\"uid\":\"" + Uid + "\",\"name\":\"Pelko\",\"score\":12}")]
    [InlineData("{\"tag\":\"REGISTER\",\"uid\":\"" + Uid + "\",\"name\":\"東京タワー\",\"score\":0}")]
    [InlineData("{\"tag\":\"DAILY\",\"uid\":\"" + Uid + "\",\"name\":\"Pelko\",\"score\":7,\"day\":\"2026-12-24\"}")]
    [InlineData("{\"tag\":\"DAILY\",\"uid\":\"" + Uid + "\",\"score\":7}")]
    [InlineData("{\"score\":-3,\"name\":\"\",\"uid\":\"x\",\"tag\":\"RANK\"}")]
    [InlineData(" \n{ \"tag\" : \"RANK\" , \"score\" : 2147483647 }\t ")]
    [InlineData("{\"tag\":\"RANK\"}")]
    public void The_game_s_shapes_are_read_in_one_pass_as_the_document_reads_them(string json)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        // Checked on its own, because equal results alone would also come about if every text fell
        // back to the document read.
        Assert.True(WireReader.TryReadPlainScore(utf8, out _));
        AssertSameAsDocument(utf8);
    }

    [Theory]
    // Keys and values that are not the plain shape.
    [InlineData("{\"t\\u0061g\":\"RANK\",\"uid\":\"u\",\"score\":1}")]
    [InlineData("{\"tag\":\"R\\u0041NK\",\"score\":1}")]
    [InlineData("{\"tag\":\"RANK\",\"name\":\"a\\\"b\",\"score\":1}")]
    [InlineData("{\"tag\":\"RANK\",\"name\":\"\\ud800\",\"score\":1}")]
    [InlineData("{\"tag\":\"RANK\",\"uid\":\"a\",\"uid\":\"b\"}")]
    [InlineData("{\"tag\":\"RANK\",\"tag\":\"RANK\"}")]
    [InlineData("{\"tag\":\"RANK\",\"score\":1,\"score\":2}")]
    [InlineData("{\"tag\":\"RANK\",\"name\":\"a\",\"name\":\"a\"}")]
    [InlineData("{\"tag\":\"DAILY\",\"day\":\"a\",\"day\":\"b\"}")]
    [InlineData("{\"tag\":\"RANK\",\"day\":\"2026-12-24\"}")]
    [InlineData("{\"day\":\"2026-12-24\",\"tag\":\"REGISTER\"}")]
    [InlineData("{\"tag\":\"RANK\",\"gems\":3}")]
    [InlineData("{\"tag\":\"RANK\",\"Score\":3}")]
    // Values of the wrong kind.
    [InlineData("{\"tag\":\"RANK\",\"score\":1.0}")]
    [InlineData("{\"tag\":\"RANK\",\"score\":1e2}")]
    [InlineData("{\"tag\":\"RANK\",\"score\":2147483648}")]
    [InlineData("{\"tag\":\"RANK\",\"score\":\"5\"}")]
    [InlineData("{\"tag\":\"RANK\",\"score\":null}")]
    [InlineData("{\"tag\":\"RANK\",\"uid\":5}")]
    [InlineData("{\"tag\":\"RANK\",\"uid\":null}")]
    [InlineData("{\"tag\":\"RANK\",\"name\":true}")]
    [InlineData("{\"tag\":\"RANK\",\"name\":[\"a\"]}")]
    [InlineData("{\"tag\":\"RANK\",\"name\":{\"a\":{\"b\":{\"c\":{}}}}}")]
    [InlineData("{\"tag\":5}")]
    [InlineData("{\"tag\":\"rank\"}")]
    [InlineData("{\"tag\":\"SETTINGS\",\"platform\":\"linux\"}")]
    [InlineData("{\"uid\":\"" + Uid + "\",\"score\":1}")]
    // Not one object.
    [InlineData("[{\"tag\":\"RANK\"}]")]
    [InlineData("\"RANK\"")]
    [InlineData("{\"tag\":\"RANK\"} {}")]
    [InlineData("{\"tag\":\"RANK\"}x")]
    [InlineData("{\"tag\":\"RANK\",}")]
    [InlineData("{\"tag\":\"RANK\" /* c */}")]
    [InlineData("{\"tag\":\"RANK\"")]
    [InlineData("")]
    public void Every_other_shape_goes_to_the_document_read(string json)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        Assert.False(WireReader.TryReadPlainScore(utf8, out _));
        AssertSameAsDocument(utf8);
    }

    [Fact]
    public void Texts_near_the_game_s_shape_read_alike_either_way()
    {
        // Seeded mutations of real requests: bytes changed, dropped, doubled and put in.
        var seeds = new[]
        {
            "{\"tag\":\"RANK\",\"uid\":\"" + Uid + "\",\"name\":\"Pelko\",\"score\":12}",
            "{\"tag\":\"DAILY\",\"uid\":\"" + Uid + "\",\"name\":\"Ö\",\"score\":7,\"day\":\"2026-12-24\"}",
        }.Select(Encoding.UTF8.GetBytes).ToArray();
        const string alphabet = "{}[]\":,\\ 0123456789.-eE+tagrnkuidscoREGISTRANKDAILYdaynul\u00e9";
        // The alphabet is used byte by byte, so half of the two-byte é may be put in alone. With
        // 0x80 and 0xff this gives broken UTF-8, and 0x00 and 0x0a give control characters.
        var letters = Encoding.UTF8.GetBytes(alphabet).Concat(new byte[] { 0x80, 0xff, 0x00, 0x0a }).ToArray();
        // A fixed seed gives the same texts on each run, so a failure can be repeated.
        var rng = new Random(4711);
        int plain = 0;
        for (int n = 0; n < 20_000; n++)
        {
            var text = seeds[rng.Next(seeds.Length)].ToList();
            // The upper bound of Next is exclusive, so each text gets one to three changes. Few
            // changes keep it close to the real shape, where the two reads are most likely to
            // differ.
            for (int k = rng.Next(1, 4); k > 0 && text.Count > 0; k--)
            {
                int at = rng.Next(text.Count);
                switch (rng.Next(4))
                {
                    case 0: text[at] = letters[rng.Next(letters.Length)]; break;
                    case 1: text.RemoveAt(at); break;
                    case 2: text.Insert(at, text[at]); break;
                    default: text.Insert(at, letters[rng.Next(letters.Length)]); break;
                }
            }
            var utf8 = text.ToArray();
            // Counted so that the range check at the end can show at least 100 texts on either
            // side of the 20,000.
            if (WireReader.TryReadPlainScore(utf8, out _)) plain++;
            AssertSameAsDocument(utf8);
        }
        // Both kinds of text were met.
        Assert.InRange(plain, 100, 19_900);
    }

    /// <summary>
    /// The tags are compared as well as the records, because a refused request can still have a
    /// tag.
    /// </summary>
    private static void AssertSameAsDocument(byte[] utf8)
    {
        var expected = WireReader.ReadRequestByDocument(utf8, out string? expectedTag);
        var actual = WireReader.ReadRequest(utf8, out string? actualTag);
        Assert.Equal(expectedTag, actualTag);
        Assert.Equal(Describe(expected), Describe(actual));
    }

    /// <summary>
    /// The arms are tried from the top, so a DailyRecord is described with its day before the
    /// ScoreRecord arm is reached. A type without an arm shows up by its name.
    /// </summary>
    private static string Describe(object? record) => record switch
    {
        null => "none",
        DailyRecord d => $"daily {d.tag}|{d.uid}|{d.name}|{d.score}|{d.day}",
        ScoreRecord s => $"score {s.tag}|{s.uid}|{s.name}|{s.score}",
        SettingsRecord s => $"settings {s.tag}|{s.platform}",
        _ => record.GetType().Name,
    };
}

/// <summary>The game's form value as the service reads it: base64 letters copied, the three
/// escapes of '+', '/' and '=' in either case turned back, and anything else left to the
/// framework's form reader (null here).</summary>
public class GameFormValueTests
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Only the escapes of the three base64 signs are turned back: %41 is a valid escape of A and
    /// is still refused. The repeated alphabet puts the odd byte behind 62 or 124 plain letters, so
    /// a reader that checks only the beginning would fail.
    /// </summary>
    [Theory]
    [InlineData("QUJD", "QUJD")]
    [InlineData("a+b/c=", "a+b/c=")]
    [InlineData("%2B%2f%3D", "+/=")]
    [InlineData("%2b" + Letters + "%2F" + Letters + Letters + "%3d", "+" + Letters + "/" + Letters + Letters + "=")]
    [InlineData(Letters + Letters + "==", Letters + Letters + "==")]
    [InlineData(Letters + "%3D", Letters + "=")]
    [InlineData(Letters + "%3", null)]
    [InlineData(Letters + "%", null)]
    [InlineData("%41BCD", null)]
    [InlineData("%2C", null)]
    [InlineData(Letters + " " + Letters, null)]
    [InlineData(Letters + Letters + "&data=QUJD", null)]
    [InlineData(Letters + Letters + "\u00e9", null)]
    [InlineData("abc%0D%0A", null)]
    public void Base64_and_its_escapes_are_read_and_anything_else_is_refused(string value, string? expected)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // As many chars as bytes are enough, since an escape only shrinks: %2B%2f%3D is nine bytes
        // and becomes three chars.
        var text = new char[bytes.Length];
        int? n = Pelko.Leaderboard.Hosting.GameForm.TryReadValue(bytes, text);
        // Null means refused, while a number is the count of chars written. The rest of the buffer
        // is not part of the value.
        Assert.Equal(expected, n is { } length ? new string(text, 0, length) : null);
    }
}
