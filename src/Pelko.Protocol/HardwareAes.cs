using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace Pelko.Protocol;

/// <summary>AES-128 in CBC mode over whole blocks, on the processor's AES instructions: the same
/// cipher as the system's, without a call into the system's library for every text. A busy
/// service opens and seals a text for each request, and under load those calls (a cipher context
/// reset, the library's error bookkeeping) cost several times what the rounds themselves do. The
/// round keys are expanded once and only read afterwards, so one instance serves every thread.
/// Where the instructions are missing, <see cref="IsSupported"/> is false and the codec keeps the
/// system's cipher.</summary>
internal sealed class HardwareAes
{
    public static bool IsSupported => X86Aes.IsSupported && Sse2.IsSupported;

    private const int Rounds = 10;

    private readonly Vector128<byte>[] _encrypt = new Vector128<byte>[Rounds + 1];
    private readonly Vector128<byte>[] _decrypt = new Vector128<byte>[Rounds + 1];

    /// <param name="key">The 16-byte key.</param>
    public HardwareAes(ReadOnlySpan<byte> key)
    {
        if (!IsSupported) throw new PlatformNotSupportedException("This processor has no AES instructions.");
        if (key.Length != 16) throw new ArgumentException("An AES-128 key is 16 bytes.", nameof(key));
        // The key schedule: each round key from the one before, with the round constants
        // 01, 02, 04, … 80, 1B, 36 (the instruction takes its constant as an immediate).
        var k = Vector128.Create(key);
        _encrypt[0] = k;
        _encrypt[1] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x01));
        _encrypt[2] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x02));
        _encrypt[3] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x04));
        _encrypt[4] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x08));
        _encrypt[5] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x10));
        _encrypt[6] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x20));
        _encrypt[7] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x40));
        _encrypt[8] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x80));
        _encrypt[9] = k = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x1B));
        _encrypt[10] = NextRoundKey(k, X86Aes.KeygenAssist(k, 0x36));
        // The equivalent inverse cipher: the round keys in reverse, the inner ones through
        // InvMixColumns.
        _decrypt[0] = _encrypt[Rounds];
        for (int i = 1; i < Rounds; i++) _decrypt[i] = X86Aes.InverseMixColumns(_encrypt[Rounds - i]);
        _decrypt[Rounds] = _encrypt[0];
    }

    private static Vector128<byte> NextRoundKey(Vector128<byte> key, Vector128<byte> assist)
    {
        // Each word is the XOR of all the words before it and itself, then the rotated,
        // substituted last word with the round constant.
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        return key ^ Sse2.Shuffle(assist.AsUInt32(), 0xFF).AsByte();
    }

    /// <summary>Encrypts <paramref name="input"/> (whole blocks) into <paramref name="output"/>,
    /// chained from <paramref name="iv"/>. The two may be the same buffer.</summary>
    public void EncryptCbc(ReadOnlySpan<byte> iv, ReadOnlySpan<byte> input, Span<byte> output)
    {
        Check(iv, input, output);
        var rk = _encrypt;
        var chain = Vector128.Create(iv);
        for (int o = 0; o < input.Length; o += 16)
        {
            // Each block waits on the one before, round after round; the round keys' loads
            // stay off that path.
            var x = Vector128.Create(input.Slice(o, 16)) ^ chain ^ rk[0];
            for (int r = 1; r < Rounds; r++) x = X86Aes.Encrypt(x, rk[r]);
            chain = X86Aes.EncryptLast(x, rk[Rounds]);
            chain.CopyTo(output.Slice(o, 16));
        }
    }

    /// <summary>Decrypts <paramref name="input"/> (whole blocks) into <paramref name="output"/>,
    /// chained from <paramref name="iv"/>. The two may be the same buffer.</summary>
    public void DecryptCbc(ReadOnlySpan<byte> iv, ReadOnlySpan<byte> input, Span<byte> output)
    {
        Check(iv, input, output);
        var rk = _decrypt;
        var chain = Vector128.Create(iv);
        for (int o = 0; o < input.Length; o += 16)
        {
            // Read before the write: the output may be the input.
            var c = Vector128.Create(input.Slice(o, 16));
            var x = c ^ rk[0];
            for (int r = 1; r < Rounds; r++) x = X86Aes.Decrypt(x, rk[r]);
            (X86Aes.DecryptLast(x, rk[Rounds]) ^ chain).CopyTo(output.Slice(o, 16));
            chain = c;
        }
    }

    private static void Check(ReadOnlySpan<byte> iv, ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (iv.Length != 16) throw new ArgumentException("The IV is one 16-byte block.", nameof(iv));
        if (input.Length % 16 != 0) throw new ArgumentException("The text is not whole blocks.", nameof(input));
        if (output.Length < input.Length) throw new ArgumentException("The output is shorter than the text.", nameof(output));
    }
}
