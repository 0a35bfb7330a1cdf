using System.Net;

namespace Pelko.Protocol;

/// <summary>Plain http is fine between the game and a service on the same machine; anything
/// that travels further must be https. The game holds to this when it connects, the service
/// when it listens.</summary>
public static class AddressRules
{
    /// <summary>Where the game may connect: https anywhere, plain http only to this machine's
    /// loopback address.</summary>
    public static bool MayConnect(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    /// <summary>The service's listen urls, as given separated by ';'.</summary>
    public static List<string> SplitUrls(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>Where the service may not listen: the first plain-http url whose host is not a
    /// loopback address, or null when every url is allowed.</summary>
    public static string? FindRefusedListenUrl(IEnumerable<string> urls)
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

    /// <summary>"localhost" or a loopback IP address (a listen url's host, which may also be a
    /// wildcard such as "*" or "+").</summary>
    private static bool IsLoopbackHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
