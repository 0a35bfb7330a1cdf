using System.Security.Cryptography;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Tests.Data;

/// <summary>The codec against vectors made with openssl, not with the code under test:
/// <c>printf '%s' TEXT | openssl enc -aes-128-cbc -K HEX -iv HEX -base64 -A</c>, where HEX is
/// the pass phrase's UTF-8 bytes cut or zero-padded to 16.</summary>
public sealed class CryptoHelperTests : IDisposable
{
    private const string Delivered = "Vorlanze@2083-11"; // 566f726c616e7a6540323038332d3131
    private const string RecordText =
        "{\"uid\":\"\",\"name\":\"\",\"score\":0,\"gems\":0,\"rank\":0,\"settings\":{\"audio\":true,\"adBanner\":true," +
        "\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10,\"code\":0,\"updated\":\"\"," +
        "\"characters\":[{\"name\":\"Boximon Devil\",\"status\":1}],\"tutorials\":0,\"character\":0,\"deaths\":0,\"played\":0}}";

    private readonly string _savedKey = CryptoHelper.SECRET_KEY;

    public void Dispose() => CryptoHelper.SECRET_KEY = _savedKey;

    public static TheoryData<string, string> DeliveredPhraseVectors => new()
    {
        { "", "TEwWGttOxoTpdCn2ZoRUbw==" },
        { "Pelko runner 15", "yuclDNambKhI6BQiSru5Ig==" },
        { "Pelko runner 16!", "2vndOvVBz0XQrY5BXTTl7Re5Aw6K52UAk1teyo3+dpI=" },
        { "Pelkö ✓ 日本", "RrqQPRBou2eb5nZBYkWsjLY8710iqT2EzsF9YRZMpyg=" },
        {
            RecordText,
            "QIN3DZlnPJzGDdcMvL2NnUyydLopxu+fxupC2/P9VYJ1dMm0FTMnYnTSejkdhjDezNUGsuxmgSbPBsJM2iD9o4Bw7Pc6toXHvpHh/H6kXPP0" +
            "YMRCLPWr1LvYfvV7fjgRhW3i6eUzEm09YZ0dASrPqi/s6IsAbrUV2A2qrx1NdJAnD4ZIXA+9WsRZkkV114MvslO8+oS86avOQq48p5jy+s6V" +
            "uoXa9LyklWSONgsN+sOfq6FO6+d7HDj6wmUIGQXDxwyanYx6/cDy4b6ID8FoC/f2G9XAK4RIUOb/3F+6m0qMrSzPGY4yJzximdMc4srK3OCt" +
            "kjSk+EUrxLeLCO4xL/ipSYfQ8tjZNbKKprulMiI="
        },
    };

    [Theory]
    [MemberData(nameof(DeliveredPhraseVectors))]
    public void Matches_openssl_both_ways(string text, string encrypted)
    {
        CryptoHelper.SECRET_KEY = Delivered;
        Assert.Equal(encrypted, CryptoHelper.Encrypt(text));
        Assert.Equal(encrypted, CryptoHelper.Encrypt(text)); // no random IV or salt
        Assert.Equal(text, CryptoHelper.Decrypt(encrypted));
    }

    [Theory]
    // Shorter than a block: zero padded (70656c6b6f00…).
    [InlineData("pelko", "dGPRKrcFAAHxzMbzV5JfESL3EIhLCIrPbPFGlVErgMA=")]
    // 17 UTF-8 bytes: cut after the first byte of "ö" (…6e6fc3).
    [InlineData("abcdefghijklmnoö", "CJ9ro7zv7+Ho/vQsukTZzZ6APK56RK/wCE1gvhurA1g=")]
    // Only the first 16 bytes count: these all share the delivered key block.
    [InlineData(Delivered, "2vndOvVBz0XQrY5BXTTl7Re5Aw6K52UAk1teyo3+dpI=")]
    [InlineData(Delivered + "-and-more", "2vndOvVBz0XQrY5BXTTl7Re5Aw6K52UAk1teyo3+dpI=")]
    [InlineData(Delivered + "ö", "2vndOvVBz0XQrY5BXTTl7Re5Aw6K52UAk1teyo3+dpI=")]
    public void Key_block_is_the_phrase_cut_or_zero_padded_to_16_bytes(string phrase, string encrypted)
    {
        CryptoHelper.SECRET_KEY = phrase;
        Assert.Equal(encrypted, CryptoHelper.Encrypt("Pelko runner 16!"));
        Assert.Equal("Pelko runner 16!", CryptoHelper.Decrypt(encrypted));
    }

    [Theory]
    [InlineData("TEwWGttOxoTpdCn2ZoRU$w==")]     // a character outside the base64 alphabet
    [InlineData("UVFRUVFRUVFRUVFRUVFRUVFRUVE=")]   // valid base64 of 20 bytes: not whole blocks
    [InlineData("")]                               // no blocks at all
    [InlineData("HCWawYUFGUwPByoKl7UNRA==")]       // "a" under "Another-phrase!!": last byte 0xdb, bad padding
    [InlineData("iRFy7Kt7MCDABULojd1pUA==")]       // ff fe "Pelko": pads correctly, not UTF-8
    public void Damaged_or_foreign_text_fails_to_decrypt(string encrypted)
    {
        CryptoHelper.SECRET_KEY = Delivered;
        var e = Record.Exception(() => CryptoHelper.Decrypt(encrypted));
        Assert.True(e is CryptographicException or FormatException, $"expected a decoding failure, got {e?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void Nothing_is_encrypted_under_an_empty_pass_phrase()
    {
        CryptoHelper.SECRET_KEY = "";
        Assert.Throws<InvalidOperationException>(() => CryptoHelper.Encrypt("{\"score\":3}"));
    }

    [Fact]
    public void A_game_without_a_pass_phrase_is_not_made_and_the_message_says_where_to_set_one()
    {
        var settings = Pelko.Tests.Support.TestGame.Settings();
        settings.PassPhrase = "";
        var store = new Pelko.Platform.MemoryStore();
        var e = Assert.Throws<InvalidOperationException>(() => Pelko.PelkoGame.Create(new Pelko.GameOptions { Settings = settings, Store = store }));
        Assert.Contains("pelko.settings.json", e.Message);
        Assert.Contains("PELKO_PASSPHRASE", e.Message);
        Assert.Empty(store.Values);
    }
}
