using System.Buffers.Binary;
using System.Security.Cryptography;
using Xunit;

namespace Pelko.Tests;

/// <summary>Every clip's samples, bit for bit: the tunes and effects were recorded once and any
/// change to the synthesiser, the note tables or the mix shows here as a different digest.</summary>
public class SoundFingerprintTests
{
    public static TheoryData<string, int, string> Recorded => new()
    {
        { "home", 705600,
          "99BBD2056DA3F53E6298D3A7E02818061020B3B33F6139DEC1A92C8065144AF5" },
        { "run", 564480,
          "909DB6B23F1A665EA5BB18FFA19D7C7CDE5B85975F0FC7B76F4D9E8557E2A1F6" },
        { "score", 8820,
          "573047F15CFE6F660F6733312891AE60994D2078312E1A505EB66D9EF9E26649" },
        { "gem", 14112,
          "8D837B1BFFD82F8B352C77ADBEB92137727A67821D0ED10B477A4916CB73E36E" },
        { "death", 35280,
          "3E40E63404BA45779EA03C2359C3A8AA61F922CEFA7F3C6404BBD4EEA71952BC" },
        { "click", 2205,
          "FD7E7AFF0AEF1AAC7021A02787BD65B22FD2A9505E00A3B93B1F8FE921BA13C6" },
    };

    /// <summary>SHA-256 over the samples' IEEE bits, little-endian, in order.</summary>
    internal static string Digest(float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), BitConverter.SingleToInt32Bits(samples[i]));
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Clip_samples_are_the_recorded_ones(string name, int length, string digest)
    {
        var clip = SoundBankTests.Clip(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(length, clip.Samples.Length);
        Assert.Equal(digest, Digest(clip.Samples));
    }
}
