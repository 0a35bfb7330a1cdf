using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Pelko.Protocol;

/// <summary>The text codec shared by the saved record and the leaderboard traffic: AES-128-CBC
/// with PKCS#7 padding, where the 16-byte key block (the pass phrase's UTF-8 bytes, cut or
/// zero-padded to 16) serves as both key and IV, and base64 on the encrypted side. This is a wire
/// format: the service and every saved record depend on each byte of it. It keeps one keyed
/// cipher per thread and works in pooled buffers, so a reply is encrypted straight from its UTF-8
/// bytes into base64 bytes, with no strings in between. The service's hot path runs on the
/// processor's AES instructions where it has them (<see cref="HardwareAes"/>).</summary>
public sealed class TextCodec
{
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // One cipher per thread and codec. The calls never await, so a thread's cipher is never
    // used by two exchanges at once.
    [ThreadStatic] private static Aes? _cipher;
    [ThreadStatic] private static TextCodec? _owner;

    private readonly byte[] _block;

    // Kept transforms (no padding, the key block as IV) for the service's hot path: a one-shot
    // call sets up a cipher context each time, a kept transform only resets its IV.
    [ThreadStatic] private static Transforms? _transforms;

    private sealed class Transforms : IDisposable
    {
        public Transforms(byte[] block)
        {
            Block = (byte[])block.Clone();
            using var aes = Aes.Create();
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.None;
            Encryptor = aes.CreateEncryptor(Block, Block);
            Decryptor = aes.CreateDecryptor(Block, Block);
        }

        public byte[] Block { get; }
        public ICryptoTransform Encryptor { get; }
        public ICryptoTransform Decryptor { get; }

        public void Dispose()
        {
            Encryptor.Dispose();
            Decryptor.Dispose();
        }
    }

    private Transforms KeptTransforms()
    {
        var t = _transforms;
        if (t != null && t.Block.AsSpan().SequenceEqual(_block)) return t;
        t?.Dispose();
        return _transforms = new Transforms(_block);
    }

    /// <summary>Whole blocks chained from the key block: on the processor's AES instructions
    /// where it has them, else through a kept transform, which starts again from the key block
    /// afterwards (a transform that failed is not used again).</summary>
    private void RunBlocks(bool encrypt, byte[] input, int length, byte[] output)
    {
        if (_hardware != null)
        {
            if (encrypt) _hardware.EncryptCbc(_block, input.AsSpan(0, length), output);
            else _hardware.DecryptCbc(_block, input.AsSpan(0, length), output);
            return;
        }
        RunSystemBlocks(encrypt, input, length, output);
    }

    // Apart from RunBlocks so that compiling it does not load the system's cipher, which (with
    // the native library behind it) is a few MiB of the game's memory where the processor has
    // AES instructions.
    private void RunSystemBlocks(bool encrypt, byte[] input, int length, byte[] output)
    {
        var t = KeptTransforms();
        var transform = encrypt ? t.Encryptor : t.Decryptor;
        try
        {
            int n = transform.TransformBlock(input, 0, length, output, 0);
            transform.TransformFinalBlock(input, 0, 0);
            if (n != length) throw new CryptographicException("The cipher did not take the whole text.");
        }
        catch
        {
            t.Dispose();
            _transforms = null;
            throw;
        }
    }

    // The service's hot path (opening requests, sealing replies after a sealed beginning) on
    // the processor's AES instructions, or null for the system's cipher.
    private readonly HardwareAes? _hardware;

    public TextCodec(string passPhrase) : this(passPhrase, HardwareAes.IsSupported)
    {
    }

    /// <summary>A codec that keeps the system's cipher on its hot path too when
    /// <paramref name="hardware"/> is false (the tests hold the two paths against each
    /// other).</summary>
    internal TextCodec(string passPhrase, bool hardware)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        _block = new byte[16];
        byte[] utf8 = Encoding.UTF8.GetBytes(passPhrase);
        utf8.AsSpan(0, Math.Min(utf8.Length, 16)).CopyTo(_block);
        _hardware = hardware ? new HardwareAes(_block) : null;
    }

    private Aes Cipher()
    {
        var aes = _cipher;
        if (aes != null && (ReferenceEquals(_owner, this) || (_owner != null && _owner._block.AsSpan().SequenceEqual(_block)))) return aes;
        aes ??= _cipher = Aes.Create();
        aes.Key = _block;
        _owner = this;
        return aes;
    }

    /// <summary>The plain text. Throws FormatException for a text that is not base64 (checked
    /// before anything else), CryptographicException for a length that is not whole blocks, bad
    /// padding or bytes that are not strict UTF-8 (damaged bytes that happen to pad correctly fail
    /// instead of turning into replacement characters).</summary>
    public string Decrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var plain = DecryptToUtf8(text);
        return _strictUtf8.GetString(plain.Span);
    }

    /// <summary>The cipher bytes of an encrypted text in a pooled buffer (the caller returns it),
    /// checked as every opening checks them: FormatException for a text that is not base64,
    /// CryptographicException for a length that is not whole blocks.</summary>
    private static byte[] CipherBytes(ReadOnlySpan<char> text, out int length)
    {
        // Whitespace is skipped by the decoder, so the text may decode to fewer bytes than this.
        byte[] cipher = ArrayPool<byte>.Shared.Rent(text.Length / 4 * 3 + 3);
        if (!Convert.TryFromBase64Chars(text, cipher, out length))
        {
            ArrayPool<byte>.Shared.Return(cipher);
            throw new FormatException("The encrypted text is not base64.");
        }
        if (length == 0 || length % 16 != 0)
        {
            ArrayPool<byte>.Shared.Return(cipher);
            throw new CryptographicException("The encrypted text is not a whole number of blocks.");
        }
        return cipher;
    }

    /// <summary>The plain text as UTF-8 in a pooled buffer that the caller returns by disposing
    /// it: the same checks as <see cref="Decrypt(string)"/>, the same exceptions, without the
    /// text being made a string.</summary>
    public PooledText DecryptToUtf8(ReadOnlySpan<char> text)
    {
        byte[] cipher = CipherBytes(text, out int length);
        byte[]? plain = null;
        try
        {
            plain = ArrayPool<byte>.Shared.Rent(length);
            RunBlocks(encrypt: false, cipher, length, plain);
            // PKCS#7 as the one-shot call checks it: 1 to 16, every padding byte the same.
            int pad = plain[length - 1];
            if (pad is < 1 or > 16 || plain.AsSpan(length - pad, pad).ContainsAnyExcept((byte)pad))
                throw new CryptographicException("Padding is invalid and cannot be removed.");
            int n = length - pad;
            if (!System.Text.Unicode.Utf8.IsValid(plain.AsSpan(0, n)))
                throw new CryptographicException("The decrypted bytes are not UTF-8 text.");
            var result = new PooledText(plain, n);
            plain = null;
            return result;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipher);
            if (plain != null) ArrayPool<byte>.Shared.Return(plain);
        }
    }

    /// <summary>The encrypted text of <paramref name="utf8"/> as base64 bytes (ASCII) in a pooled
    /// buffer that the caller returns by disposing it.</summary>
    public PooledText Encrypt(ReadOnlySpan<byte> utf8)
    {
        int cipherLength = (utf8.Length / 16 + 1) * 16;
        byte[] cipher = ArrayPool<byte>.Shared.Rent(cipherLength);
        // Encoding into a second buffer is faster than encoding in place.
        byte[] text = ArrayPool<byte>.Shared.Rent(Base64.GetMaxEncodedToUtf8Length(cipherLength));
        try
        {
            // PKCS#7 by hand, so that the blocks go where RunBlocks sends them.
            byte[] plain = ArrayPool<byte>.Shared.Rent(cipherLength);
            try
            {
                utf8.CopyTo(plain);
                plain.AsSpan(utf8.Length, cipherLength - utf8.Length).Fill((byte)(cipherLength - utf8.Length));
                RunBlocks(encrypt: true, plain, cipherLength, cipher);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(plain);
            }
            int n = cipherLength;
            var status = Base64.EncodeToUtf8(cipher.AsSpan(0, n), text, out _, out int written);
            if (status != OperationStatus.Done) throw new InvalidOperationException("base64 encoding did not complete: " + status);
            return new PooledText(text, written);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(text);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    /// <summary>Seals the beginning that many texts share, once: the cipher text of its first
    /// whole multiple of 48 bytes (three blocks, which base64 writes as 64 characters with no
    /// padding) and that cipher text's base64. The key block is the IV, so the cipher text of
    /// any text that begins with these bytes begins with this cipher text.</summary>
    public SealedPrefix SealPrefix(ReadOnlySpan<byte> utf8)
    {
        int length = utf8.Length / SealedPrefix.Step * SealedPrefix.Step;
        var cipher = new byte[length];
        if (length > 0) Cipher().EncryptCbc(utf8[..length], _block, cipher, PaddingMode.None);
        var text = new byte[length / 3 * 4];
        var status = Base64.EncodeToUtf8(cipher, text, out _, out int written);
        if (status != OperationStatus.Done || written != text.Length) throw new InvalidOperationException("base64 encoding did not complete: " + status);
        return new SealedPrefix(this, utf8.ToArray(), cipher, text);
    }

    /// <summary>The same bytes as <see cref="Encrypt(ReadOnlySpan{byte})"/> of the text made of
    /// the first <paramref name="shared"/> bytes of the prefix's text followed by
    /// <paramref name="rest"/>: the sealed part of the prefix is copied, and only what follows it
    /// is encrypted, chained from the prefix's last cipher block.</summary>
    public PooledText Encrypt(SealedPrefix prefix, int shared, ReadOnlySpan<byte> rest)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        if (!ReferenceEquals(prefix.Codec, this)) throw new ArgumentException("The prefix was sealed by another codec.", nameof(prefix));
        if ((uint)shared > (uint)prefix.Plain.Length) throw new ArgumentOutOfRangeException(nameof(shared));
        int cut = Math.Min(shared, prefix.Cipher.Length) / SealedPrefix.Step * SealedPrefix.Step;
        int plainLength = shared - cut + rest.Length;
        int cipherLength = (plainLength / 16 + 1) * 16;
        int headLength = cut / 3 * 4;
        byte[] plain = ArrayPool<byte>.Shared.Rent(cipherLength);
        byte[] cipher = ArrayPool<byte>.Shared.Rent(cipherLength);
        byte[] text = ArrayPool<byte>.Shared.Rent(headLength + Base64.GetMaxEncodedToUtf8Length(cipherLength));
        try
        {
            prefix.Plain.AsSpan(cut, shared - cut).CopyTo(plain);
            rest.CopyTo(plain.AsSpan(shared - cut));
            // PKCS#7, then the chaining: CBC from the prefix's last cipher block is CBC from the
            // key block of a first block XORed with both.
            plain.AsSpan(plainLength, cipherLength - plainLength).Fill((byte)(cipherLength - plainLength));
            if (cut > 0)
            {
                var last = prefix.Cipher.AsSpan(cut - 16, 16);
                for (int i = 0; i < 16; i++) plain[i] ^= (byte)(last[i] ^ _block[i]);
            }
            RunBlocks(encrypt: true, plain, cipherLength, cipher);
            int n = cipherLength;
            prefix.Text.AsSpan(0, headLength).CopyTo(text);
            var status = Base64.EncodeToUtf8(cipher.AsSpan(0, n), text.AsSpan(headLength), out _, out int written);
            if (status != OperationStatus.Done) throw new InvalidOperationException("base64 encoding did not complete: " + status);
            return new PooledText(text, headLength + written);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(text);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
            ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    public PooledText Encrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, utf8);
            return Encrypt(utf8.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>The encrypted text as a string.</summary>
    public string EncryptToString(string text)
    {
        using var sealedText = Encrypt(text);
        return Encoding.ASCII.GetString(sealedText.Span);
    }
}

/// <summary>A beginning shared by many texts, sealed once by <see cref="TextCodec.SealPrefix"/>:
/// its plain bytes, the cipher text of their first whole multiple of <see cref="Step"/> bytes,
/// and that cipher text's base64.</summary>
public sealed class SealedPrefix
{
    /// <summary>Three cipher blocks: the shortest length that is both whole blocks and whole
    /// base64 groups.</summary>
    public const int Step = 48;

    internal SealedPrefix(TextCodec codec, byte[] plain, byte[] cipher, byte[] text)
    {
        Codec = codec;
        Plain = plain;
        Cipher = cipher;
        Text = text;
    }

    internal TextCodec Codec { get; }

    internal byte[] Plain { get; }

    /// <summary>The shared beginning as plain UTF-8.</summary>
    public ReadOnlySpan<byte> PlainText => Plain;

    internal byte[] Cipher { get; }

    internal byte[] Text { get; }
}

/// <summary>Bytes in a buffer rented from the shared pool; disposing it gives the buffer back
/// (once).</summary>
public sealed class PooledText(byte[] buffer, int length) : IDisposable
{
    private byte[]? _buffer = buffer;

    public int Length { get; } = length;

    public ReadOnlySpan<byte> Span => (_buffer ?? throw new ObjectDisposedException(nameof(PooledText))).AsSpan(0, Length);

    public ReadOnlyMemory<byte> Memory => (_buffer ?? throw new ObjectDisposedException(nameof(PooledText))).AsMemory(0, Length);

    public void Dispose()
    {
        var b = Interlocked.Exchange(ref _buffer, null);
        if (b != null) ArrayPool<byte>.Shared.Return(b);
    }
}
