using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pelko.Leaderboard.Protocol;

/// <summary>A player's uid is their secret: the store keeps only its hash, and other players
/// see an opaque id in its place.</summary>
internal sealed class PlayerKeys(byte[] rowSecret)
{
    public static byte[] HashUid(string uid)
    {
        // A valid uid is 32 ASCII characters; only a longer one needs its bytes on the heap.
        int length = Encoding.UTF8.GetMaxByteCount(uid.Length);
        Span<byte> utf8 = length <= 256 ? stackalloc byte[length] : new byte[length];
        return SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(uid, utf8)]);
    }

    /// <summary>32 hex digits, stable for a player, that reveal nothing of the uid.</summary>
    public string OpaqueId(long playerId)
    {
        Span<byte> id = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(id, playerId);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(rowSecret, id, mac);
        return Convert.ToHexStringLower(mac[..16]);
    }
}
