using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pelko.Leaderboard.Protocol;

/// <summary>A player's uid is their secret: the store keeps only its hash, and other players
/// see an opaque id in its place.</summary>
internal sealed class PlayerKeys(byte[] rowSecret)
{
    public static byte[] HashUid(string uid) => SHA256.HashData(Encoding.UTF8.GetBytes(uid));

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
