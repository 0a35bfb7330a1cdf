/*
 * Appends make room through Reserve, then write at _length. Pass the struct by ref, because a copy
 * shares the array but keeps its own length.
 */
using System.Buffers;
using System.Buffers.Text;

namespace Pelko.Protocol;

/// <summary>A growing UTF-8 buffer rented from the shared pool, for the replies that are put
/// together from ready-made pieces.</summary>
public struct Utf8Buffer : IDisposable
{
    private byte[] _bytes;
    private int _length;

    public Utf8Buffer(int capacity)
    {
        _bytes = ArrayPool<byte>.Shared.Rent(capacity);
        _length = 0;
    }

    /// <summary>
    /// A view of the rented array, so it must not be used after Dispose or an append that grows the
    /// buffer.
    /// </summary>
    public readonly ReadOnlySpan<byte> Span => _bytes.AsSpan(0, _length);

    public void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(_length));
        _length += bytes.Length;
    }

    public void Append(long value)
    {
        // The longest long, -9223372036854775808, takes 20 bytes, so the format always fits and
        // its result can go unchecked.
        Reserve(20);
        Utf8Formatter.TryFormat(value, _bytes.AsSpan(_length), out int written);
        _length += written;
    }

    public void Dispose()
    {
        var b = _bytes;
        // Emptied first, so a second Dispose on this variable returns nothing to the pool.
        _bytes = [];
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }

    private void Reserve(int more)
    {
        if (_length + more <= _bytes.Length) return;
        // Doubling alone may fall short: with 60 of 64 bytes used and 100 more wanted, 160 is
        // requested, not 128.
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_bytes.Length * 2, _length + more));
        _bytes.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_bytes);
        _bytes = bigger;
    }
}
