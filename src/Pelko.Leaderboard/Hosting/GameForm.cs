using System.Buffers;
using System.Text;
using Pelko.Leaderboard.Protocol;
using Pelko.Protocol;

namespace Pelko.Leaderboard.Hosting;

/// <summary>The game's form body read without a form collection: exactly one field, "data",
/// whose value is base64 text with its '+', '/' and '=' sent as they are or percent-escaped
/// (what every form encoder writes for it). What the framework's form reader would make of such
/// a body is the same text ('+' read as a space and turned back, as the exchange does).</summary>
internal static class GameForm
{
    private static readonly SearchValues<byte> _base64Letters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="u8);

    /// <summary>The exchange started on the body's text, or null when the body has any other
    /// shape (the caller then reads it as a form the general way).</summary>
    public static Task<PooledText>? TryStart(ReadOnlySpan<byte> form, GameExchange exchange, RequestFacts facts, CancellationToken ct)
    {
        if (!form.StartsWith("data="u8) || form.Length == 5) return null;
        char[] text = ArrayPool<char>.Shared.Rent(form.Length - 5);
        try
        {
            if (TryReadValue(form[5..], text) is not { } n) return null;
            // The text is read before the exchange first waits, so the buffer goes back at once.
            return exchange.HandleAsync(text.AsSpan(0, n), facts, ct);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(text);
        }
    }

    /// <summary>The base64 text of the field's value, written into <paramref name="text"/> (as
    /// long as the value at least): its length, or null when the value holds anything but
    /// base64 letters and the three escapes.</summary>
    internal static int? TryReadValue(ReadOnlySpan<byte> value, Span<char> text)
    {
        int n = 0;
        while (true)
        {
            // Runs of plain letters are copied as they are, a whole run at a time.
            int run = value.IndexOfAnyExcept(_base64Letters);
            if (run < 0) run = value.Length;
            Ascii.ToUtf16(value[..run], text[n..], out int written);
            n += written;
            value = value[run..];
            if (value.IsEmpty) return n;
            if (value.Length < 3 || value[0] != '%' || Escaped(value[1], value[2]) is not { } letter) return null;
            text[n++] = letter;
            value = value[3..];
        }
    }

    /// <summary>The base64 letter of a percent escape ("2B", "2f", "3D", …), or null for any other.</summary>
    private static char? Escaped(byte high, byte low) => (high, low | 0x20) switch
    {
        ((byte)'2', (byte)'b') => '+',
        ((byte)'2', (byte)'f') => '/',
        ((byte)'3', (byte)'d') => '=',
        _ => null,
    };
}
