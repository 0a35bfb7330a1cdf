namespace Pelko.Leaderboard;

/// <summary>Everything the leaderboard service needs to run, whether it is started by the
/// command line host or inside the game's own process.</summary>
public sealed class LeaderboardOptions
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION-STRING".</summary>
    public string DatabaseSpec { get; set; } = "sqlite:pelko-leaderboard.db";

    /// <summary>The codec's pass phrase. Required; never logged.</summary>
    public string PassPhrase { get; set; } = "";

    /// <summary>Where to listen, separated by ';'. Plain http is only allowed on loopback.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Key for the opaque row identifiers shown in place of other players' uids.
    /// Empty: a random key is made once and kept in the database.</summary>
    public string RowSecret { get; set; } = "";

    /// <summary>How long a cached top list may be served before it is read again. Changes made
    /// through this instance refresh it at once; the age only bounds what other instances
    /// sharing the same PostgreSQL database wrote.</summary>
    public int TopListMaxAgeMs { get; set; } = 1000;

    /// <summary>On PostgreSQL, how often this instance reads the changes other instances made
    /// to the standings it keeps in memory: the most their ranks can trail behind.</summary>
    public int BoardRefreshMs { get; set; } = 250;

    public int RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>One log line per request (JSON, to standard output, written in batches). Off
    /// (and every other log line too) when <see cref="Quiet"/> is set.</summary>
    public bool RequestLogging { get; set; } = true;

    /// <summary>Which requests are logged: Information (every one), Warning (status 400 and
    /// up, or slower than a second), Error (500 and up) or None.</summary>
    public Hosting.RequestLogLevel RequestLogLevel { get; set; } = Hosting.RequestLogLevel.Information;

    /// <summary>Where the request lines go instead of standard output (benchmarks, tests).</summary>
    internal Stream? RequestLogOutput { get; set; }

    /// <summary>No logging at all: what the game wants when it embeds the service.</summary>
    public bool Quiet { get; set; }

    public OperatorSettings Settings { get; set; } = new();

    /// <summary>The clock the trust rules read (tests move it by hand).</summary>
    internal TimeProvider? Clock { get; set; }

    /// <summary>A log of its own beside (or, when quiet, instead of) the console: what tests read.</summary>
    internal Microsoft.Extensions.Logging.ILoggerProvider? LogTo { get; set; }

    /// <summary>Routes of the caller's own, mapped after the service's and behind the same
    /// middleware (the bench's yardsticks).</summary>
    internal Action<Microsoft.AspNetCore.Routing.IEndpointRouteBuilder>? MoreEndpoints { get; set; }

    public RateLimitSettings RateLimit { get; set; } = new();

    public TrustSettings Trust { get; set; } = new();

    public MetricsSettings Metrics { get; set; } = new();
}

/// <summary>What a SETTINGS exchange hands out to the game.</summary>
public sealed class OperatorSettings
{
    /// <summary>The newest version of the game; by default the one this service was built with.</summary>
    public double Version { get; set; } = _builtVersion;

    private static readonly double _builtVersion = double.Parse(
        System.Reflection.CustomAttributeExtensions.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>(typeof(OperatorSettings).Assembly).First(a => a.Key == "GameVersion").Value!,
        System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The newest version for the desktop games, each of which says its system in the
    /// request's platform (WINDOWS, MACOS, LINUX); unset, <see cref="Version"/>. The phones'
    /// ANDROID and IOS, and any platform not known here, get <see cref="Version"/>.</summary>
    public double? WindowsVersion { get; set; }

    /// <inheritdoc cref="WindowsVersion"/>
    public double? MacosVersion { get; set; }

    /// <inheritdoc cref="WindowsVersion"/>
    public double? LinuxVersion { get; set; }

    /// <summary>The version handed to a game that says this platform.</summary>
    public double VersionFor(string? platform) => platform switch
    {
        "WINDOWS" => WindowsVersion ?? Version,
        "MACOS" => MacosVersion ?? Version,
        "LINUX" => LinuxVersion ?? Version,
        _ => Version,
    };

    public bool AdBanner { get; set; } = true;
    public bool AdVideo { get; set; } = true;
    public bool AdPersonal { get; set; }
    public int AdVideoInterval { get; set; } = 3;
    public int Code { get; set; } = 1;
    public string Updated { get; set; } = "2026-12-01";
}

/// <summary>Token bucket per remote address.</summary>
public sealed class RateLimitSettings
{
    public bool Enabled { get; set; } = true;
    public int PermitsPerSecond { get; set; } = 20;
    public int Burst { get; set; } = 40;
}

/// <summary>The rules that keep the board honest although every game carries the pass phrase:
/// a best rises no faster than a run can score, a registration starts no higher than a long
/// honest run reaches, and one address or network makes only so many players an hour. A score
/// that breaks a rule is held for review (<c>moderate list</c>), not shown, and the game gets
/// its normal reply with the last accepted best.</summary>
public sealed class TrustSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>How fast a best may rise: corners a second since the last accepted best (the
    /// top pace of a run gives about 3).</summary>
    public double CornersPerSecond { get; set; } = 3.0;

    /// <summary>Corners allowed above that on every rise (a clock that drifts, a quick retry).</summary>
    public int RiseGrace { get; set; } = 10;

    /// <summary>The highest best a registration is taken with; above it the player starts at 0
    /// and the score waits for review. About what an honest run of ten minutes at the top pace
    /// reaches.</summary>
    public int RegistrationCeiling { get; set; } = 2000;

    /// <summary>New players an hour from one address (IPv4-mapped addresses count as IPv4).</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 5;

    /// <summary>New players an hour from one network: an IPv4 /24 or an IPv6 /64.</summary>
    public int RegistrationsPerNetworkPerHour { get; set; } = 30;

    /// <summary>New players an hour from everywhere together (0: no such limit): what many
    /// addresses at once cannot get past either.</summary>
    public int RegistrationsPerHour { get; set; } = 5000;
}

/// <summary>Where the Prometheus metrics are served: at <c>/metrics</c> on a listen address
/// of their own (<see cref="Url"/>), and beside the game's endpoint only to requests that
/// arrive on a loopback address, where <see cref="ServeOnLoopback"/> opts in.</summary>
public sealed class MetricsSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>A listen url for the metrics alone (for instance http://127.0.0.1:9180); plain
    /// http only on loopback, like every listen url.</summary>
    public string Url { get; set; } = "";

    /// <summary>Also serve them beside the game's endpoint to requests that arrive on a loopback
    /// address. Off by default: behind a reverse proxy on the same machine, every player's
    /// request arrives on loopback.</summary>
    public bool ServeOnLoopback { get; set; }
}
