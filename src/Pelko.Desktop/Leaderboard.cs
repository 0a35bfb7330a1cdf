using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>Where the online exchanges go: "off", the built-in local service, or a shared URL.</summary>
public static class Leaderboard
{
    /// <summary>The endpoint URL, or empty for offline.</summary>
    public static string Resolve(DeploymentSettings settings, string dataDir, IGameLog log)
    {
        string where = settings.leaderboard.Trim();
        if (where == "off" || where.Length == 0) return "";
        if (where == "local")
        {
            // The built-in service comes with the online work; until then, offline.
            return "";
        }
        return Endpoint(where, log);
    }

    /// <summary>A shared server's endpoint: HTTPS, or plain HTTP on a loopback address only.</summary>
    public static string Endpoint(string where, IGameLog log)
    {
        if (!Uri.TryCreate(where, UriKind.Absolute, out var uri)) { log.Warning("The leaderboard address is not a URL; playing offline."); return ""; }
        bool loopback = uri.IsLoopback;
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
        {
            log.Warning("The leaderboard must be reached over HTTPS (plain HTTP only on this machine); playing offline.");
            return "";
        }
        var b = new UriBuilder(uri);
        if (!b.Path.EndsWith("/pelko.php", StringComparison.Ordinal)) b.Path = b.Path.TrimEnd('/') + "/pelko.php";
        return b.Uri.AbsoluteUri;
    }

    public static void Stop() { }
}
