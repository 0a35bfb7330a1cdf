/*
 * Checks HardwareAes in three ways: against known vectors, against the platform's Aes over random
 * texts, and with wrong sizes. The first two tests encrypt and then decrypt what came out, so a
 * fault in either direction shows. The cipher works only where IsSupported is true, so each test
 * asks that first; elsewhere two tests return early and the third expects the constructor to
 * throw.
 */
using System.Security.Cryptography;
using Pelko.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>AES-128-CBC on the processor's instructions against the published test vectors and
/// against the system's cipher, byte for byte.</summary>
public class HardwareAesTests
{
    // The cipher's own example (one block, key 00..0F), and the CBC example of the standard
    // recommendation for block cipher modes (four blocks).
    public static TheoryData<string, string, string, string> Vectors => new()
    {
        {
            "000102030405060708090a0b0c0d0e0f", "00000000000000000000000000000000",
            "00112233445566778899aabbccddeeff", "69c4e0d86a7b0430d8cdb78070b4c55a"
        },
        {
            "2b7e151628aed2a6abf7158809cf4f3c", "000102030405060708090a0b0c0d0e0f",
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710",
            "7649abac8119b246cee98e9b12e9197d5086cb9b507219ee95db113a917678b273bed6b8e3c1743b7116e69e222295163ff1caa1681fac09120eca307586e1a7"
        },
    };

    [Theory, MemberData(nameof(Vectors))]
    public void Gives_the_published_cipher_text_and_reads_it_back(string key, string iv, string plain, string cipher)
    {
        if (!HardwareAes.IsSupported) return; // the codec keeps the system's cipher there
        var aes = new HardwareAes(Convert.FromHexString(key));
        byte[] p = Convert.FromHexString(plain);
        var sealedText = new byte[p.Length];
        aes.EncryptCbc(Convert.FromHexString(iv), p, sealedText);
        Assert.Equal(cipher, Convert.ToHexStringLower(sealedText));
        var opened = new byte[p.Length];
        aes.DecryptCbc(Convert.FromHexString(iv), sealedText, opened);
        Assert.Equal(plain, Convert.ToHexStringLower(opened));
    }

    [Fact]
    public void Matches_the_system_cipher_for_any_key_and_length_in_place_or_not()
    {
        if (!HardwareAes.IsSupported)
        {
            // The key has the right length, so only the missing processor support can cause this
            // exception.
            Assert.Throws<PlatformNotSupportedException>(() => new HardwareAes(new byte[16]));
            return;
        }
        // The fixed seed gives the same keys and texts on each run, so a failing round can be
        // repeated.
        var random = new Random(18);
        for (int round = 0; round < 300; round++)
        {
            byte[] key = new byte[16], iv = new byte[16];
            random.NextBytes(key);
            random.NextBytes(iv);
            // Mostly short texts (requests, the rest of a reply), now and then a whole reply.
            int blocks = round % 10 == 0 ? random.Next(0, 1200) : random.Next(0, 40);
            // Zero blocks can come up, so the empty text is tried too. Whole blocks are needed
            // because both ciphers run without padding.
            byte[] plain = new byte[blocks * 16];
            random.NextBytes(plain);
            using var system = Aes.Create();
            system.Key = key;
            byte[] expected = system.EncryptCbc(plain, iv, PaddingMode.None);

            var aes = new HardwareAes(key);
            byte[] sealedText = new byte[plain.Length];
            aes.EncryptCbc(iv, plain, sealedText);
            Assert.Equal(expected, sealedText);
            byte[] opened = new byte[plain.Length];
            aes.DecryptCbc(iv, sealedText, opened);
            Assert.Equal(plain, opened);

            byte[] inPlace = (byte[])plain.Clone();
            aes.EncryptCbc(iv, inPlace, inPlace);
            Assert.Equal(expected, inPlace);
            // Decrypting a CBC block needs the cipher block before it, which in place has already
            // been overwritten with plain text, so the cipher must keep it aside.
            aes.DecryptCbc(iv, inPlace, inPlace);
            Assert.Equal(plain, inPlace);
        }
    }

    /// <summary>
    /// The sizes are key, IV, text and output, with one wrong in each row: the 17-byte text gets 32
    /// bytes of output, so the output cannot be what is refused.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Misuse => new()
    {
        { "a key of 15 bytes", 15, 16, 16, 16 },
        { "a key of 32 bytes", 32, 16, 16, 16 },
        { "an IV of 8 bytes", 16, 8, 16, 16 },
        { "a text of 17 bytes", 16, 16, 17, 32 },
        { "an output shorter than the text", 16, 16, 32, 16 },
    };

    [Theory, MemberData(nameof(Misuse))]
    public void Refuses_what_is_not_a_key_an_iv_or_whole_blocks(string name, int key, int iv, int text, int output)
    {
        if (!HardwareAes.IsSupported) return;
        var e = Record.Exception(() =>
        {
            var aes = new HardwareAes(new byte[key]);
            aes.EncryptCbc(new byte[iv], new byte[text], new byte[output]);
        });
        Assert.True(e is ArgumentException, $"{name}: {e?.GetType().Name ?? "no exception"}");
        // A wrong key already fails in the constructor, so DecryptCbc is tried only with a good
        // one. Assert.Throws wants exactly ArgumentException, while the check on Encrypt also
        // takes types derived from it.
        if (key == 16) Assert.Throws<ArgumentException>(() => new HardwareAes(new byte[16]).DecryptCbc(new byte[iv], new byte[text], new byte[output]));
    }
}
