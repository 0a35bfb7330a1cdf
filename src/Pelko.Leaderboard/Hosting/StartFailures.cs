using System.Net;
using System.Net.Sockets;

namespace Pelko.Leaderboard.Hosting;

/// <summary>What can stop the service from starting, told as one line an operator can act on
/// (the command line host prints it and exits with code 2).</summary>
internal static class StartFailures
{
    public static bool IsStartFailure(Exception e) =>
        e is ArgumentException or InvalidOperationException or IOException or SocketException
            or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException
            or System.Security.Cryptography.CryptographicException or FormatException
        || (e is AggregateException a && a.InnerExceptions.All(IsStartFailure));

    public static string Describe(Exception e)
    {
        if (e is AggregateException { InnerExceptions.Count: > 0 } a) e = a.InnerExceptions[0];
        string text = e switch
        {
            IOException when e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } =>
                e.Message + " Another program is listening there: stop it or choose another port with --urls.",
            SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } =>
                "the address is already in use: stop the other program or choose another port with --urls.",
            SocketException s => $"the listen address could not be used ({s.SocketErrorCode}): {s.Message}.",
            InvalidOperationException when e.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase) =>
                "https needs a certificate: set Kestrel:Certificates:Default:Path (and :Password, or :KeyPath for a PEM key). (" + e.Message + ")",
            _ => e.Message,
        };
        // One line, whatever the underlying message holds.
        return string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>The first listen url whose host is an IPv4-mapped IPv6 address
    /// ([::ffff:127.0.0.1]), which sockets refuse to bind; null when there is none.</summary>
    public static string? FindMappedListenUrl(IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            int open = url.IndexOf('[', StringComparison.Ordinal);
            int close = url.IndexOf(']', StringComparison.Ordinal);
            if (open < 0 || close < open) continue;
            if (IPAddress.TryParse(url[(open + 1)..close], out var ip) && ip.IsIPv4MappedToIPv6) return url;
        }
        return null;
    }
}
