using System.Buffers;
using Pelko.Leaderboard.Protocol;
using Pelko.Protocol;

namespace Pelko.Leaderboard.Hosting;

/// <summary>The game's form body read without a form collection: exactly one field, "data",
/// whose value is base64 text with its '+', '/' and '=' sent as they are or percent-escaped
/// (what every form encoder writes for it). What the framework's form reader would make of such
/// a body is the same text ('+' read as a space and turned back, as the exchange does).</summary>
internal static class GameForm
{
    /// <summary>The exchange started on the body's text, or null when the body has any other
    /// shape (the caller then reads it as a form the general way).</summary>
    public static Task<PooledText>? TryStart(byte[] body, GameExchange exchange, RequestFacts facts, CancellationToken ct)
    {
        ReadOnlySpan<byte> value = body;
        if (!value.StartsWith("data="u8) || value.Length == 5) return null;
        value = value[5..];
        char[] text = ArrayPool<char>.Shared.Rent(value.Length);
        try
        {
            int n = 0;
            for (int i = 0; i < value.Length; i++)
            {
                byte c = value[i];
                if (c is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'+' or (byte)'/' or (byte)'=')
                {
                    text[n++] = (char)c;
                }
                else if (c == '%' && i + 2 < value.Length && Escaped(value[i + 1], value[i + 2]) is { } letter)
                {
                    text[n++] = letter;
                    i += 2;
                }
                else
                {
                    return null;
                }
            }
            // The text is read before the exchange first waits, so the buffer goes back at once.
            return exchange.HandleAsync(text.AsSpan(0, n), facts, ct);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(text);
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
