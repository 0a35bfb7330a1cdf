using Pelko.Platform;
using Pelko.Protocol;
using Server = Pelko.Leaderboard;

namespace Pelko.Desktop;

/// <summary>Where the online exchanges go: "off", the built-in local service (an SQLite file in
/// the player's data folder, on a free loopback port), or a shared server's URL.</summary>
public static class Leaderboard
{
    public const string LocalDatabaseFile = "leaderboard.db";

    private static Server.RunningLeaderboard? _running;

    /// <summary>The endpoint URL, or empty for offline.</summary>
    public static string Resolve(DeploymentSettings settings, string dataDir, IGameLog log)
    {
        string where = settings.Leaderboard.Trim();
        if (where == "off" || where.Length == 0) return "";
        if (where == "local") return StartLocal(settings, dataDir, log);
        return Endpoint(where, log);
    }

    private static string StartLocal(DeploymentSettings settings, string dataDir, IGameLog log)
    {
        try
        {
            var options = new Server.LeaderboardOptions
            {
                DatabaseSpec = "sqlite:" + Path.Combine(dataDir, LocalDatabaseFile),
                PassPhrase = settings.PassPhrase,
                Urls = "http://127.0.0.1:0",
                Quiet = true,
                RequestLogging = false,
                // The player's own board on the player's own machine: no one to hold back, and
                // no operator to review a held score.
                Trust = new Server.TrustSettings { Enabled = false },
                // Nobody scrapes a player's own board, and making the counters is start-up
                // work done beside the game's first frames.
                Metrics = new Server.MetricsSettings { Enabled = false },
            };
            _running = Server.LeaderboardServer.StartAsync(options).GetAwaiter().GetResult();
            return WireEndpoint.Under(_running.BaseAddress).AbsoluteUri;
        }
        catch (Exception e)
        {
            // The game plays on without its leaderboard.
            // The message names what was missing or refused, which the type alone does not.
            log.Warning("The built-in leaderboard did not start (" + e.GetType().Name + ": " + e.Message + "); playing offline.");
            _running = null;
            return "";
        }
    }

    public static string Endpoint(string where, IGameLog log) => LeaderboardAddress.Endpoint(where, log);

    public static void Stop()
    {
        var r = _running;
        _running = null;
        r?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>The leaderboard's exchanges: form posts that say in the log when the server could
/// not be reached or sent what cannot be used.</summary>
public sealed class LeaderboardHttp : IHttpService
{
    private readonly IHttpService _inner;
    private readonly IGameLog _log;

    public LeaderboardHttp(IHttpService inner, IGameLog log)
    {
        this._inner = inner;
        this._log = log;
    }

    public async Task<HttpResult> PostForm(string url, string field, string value)
    {
        var result = await _inner.PostForm(url, field, value).ConfigureAwait(false);
        if (result.Error.Length > 0) _log.Info((result.IsNetworkError ? "leaderboard unreachable: " : "leaderboard ") + result.Error);
        return result;
    }
}
