using Pelko.Platform;
using Pelko.Protocol;

namespace Pelko;

/// <summary>Which leaderboard addresses the game will talk to: HTTPS anywhere, plain HTTP only
/// on this machine's loopback address. Anything else is refused and the game plays offline.</summary>
public static class LeaderboardAddress
{
    /// <summary>The endpoint for a server address (its path completed with "/pelko.php"), or
    /// empty when the address is refused.</summary>
    public static string Endpoint(string where, IGameLog log)
    {
        if (!Uri.TryCreate(where.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning("The leaderboard address is not a web address; playing offline.");
            return "";
        }
        if (!AddressRules.MayConnect(uri))
        {
            log.Warning("The leaderboard must be reached over HTTPS (plain HTTP only on this machine); playing offline.");
            return "";
        }
        var b = new UriBuilder(uri) { Query = "", Fragment = "" };
        if (!b.Path.EndsWith(WireEndpoint.Path, StringComparison.Ordinal)) b.Path = b.Path.TrimEnd('/') + WireEndpoint.Path;
        return b.Uri.AbsoluteUri;
    }
}
