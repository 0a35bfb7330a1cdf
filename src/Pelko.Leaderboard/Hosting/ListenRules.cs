using System.Net;

namespace Pelko.Leaderboard.Hosting;

/// <summary>Plain http is fine between the game and a service on the same machine; anything
/// reachable from outside must be https.</summary>
internal static class ListenRules
{
    public static List<string> SplitUrls(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The first plain-http url whose host is not a loopback address, or null.</summary>
    public static string? FindRefusedUrl(IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            if (!IsLoopbackHost(HostOf(url))) return url;
        }
        return null;
    }

    private static string HostOf(string url)
    {
        string rest = url["http://".Length..];
        int slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            return close > 0 ? rest[1..close] : rest;
        }
        int colon = rest.LastIndexOf(':');
        return colon >= 0 ? rest[..colon] : rest;
    }

    internal static bool IsLoopbackHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
