using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Scene;

namespace Pelko;

/// <summary>What a game needs to start: the deployment settings, the seed, and the services.</summary>
public sealed class GameOptions
{
    public DeploymentSettings Settings { get; set; } = new();
    public int Seed { get; set; }
    public IKeyValueStore? Store { get; set; }
    /// <summary>Where the daily bests and the ghost are kept (daily.json beside the record).</summary>
    public IKeyValueStore? DailyStore { get; set; }
    /// <summary>Where the statistics are kept (stats.json beside the record).</summary>
    public IKeyValueStore? StatsStore { get; set; }
    /// <summary>The clock the day is read from (the UTC now); null for the system's.</summary>
    public Func<DateTime>? UtcNow { get; set; }
    public IGameLog? Log { get; set; }
    public IHttpService? Http { get; set; }
    public IAdsService? Ads { get; set; }
    public IShareSheet? Share { get; set; }
    public IUrlOpener? Urls { get; set; }
    public IScreenCapture? Capture { get; set; }
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;
    /// <summary>The desktop system the window game runs on, as its settings request names it
    /// (WINDOWS, MACOS, LINUX), so the operator can tell desktop players apart and hand each its
    /// own version notice; null keeps the phones' two values (ANDROID, else IOS).</summary>
    public string? DesktopSystem { get; set; }
    /// <summary>The leaderboard endpoint (ending in "/pelko.php"), or empty when offline.</summary>
    public string LeaderboardUrl { get; set; } = "";
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>The player's comforts (null: the defaults, kept in memory only).</summary>
    public PlayerSettings? PlayerSettings { get; set; }
    /// <summary>Each leaderboard exchange carried at once on the frame thread as it is handed
    /// over, so a reply an HTTP service gives at once is there on the next frame (tests that
    /// step frames against scripted replies). Otherwise a thread of its own carries them and
    /// the frame picks each reply up once it is in.</summary>
    public bool InlineExchanges { get; set; }
}

/// <summary>Builds a fresh game: resets the process-wide state, makes the engine and the scene.</summary>
public static class PelkoGame
{
    public static DeploymentSettings Settings { get; private set; } = new();

    /// <summary>Starts the slow, self-contained part of building a game (synthesising the music)
    /// on other threads, so that a host can open its window meanwhile. The game built next
    /// takes the results, or waits for them; it is the same game either way.</summary>
    public static void Prepare() => SoundBank.Prepare();

    public static Engine Create(GameOptions options)
    {
        string? missing = options.Settings.MissingPassPhrase();
        if (missing != null) throw new InvalidOperationException("The game cannot start: " + missing + ".");
        Global.ResetStatics();
        Network.ResetStatics();
        GameStats.Reset();
        Settings = options.Settings;
        CryptoHelper.SECRET_KEY = options.Settings.PassPhrase;
        var engine = new Engine(options.Seed)
        {
            Platform = options.Platform,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        };
        if (options.Store != null) engine.Store = options.Store;
        if (options.Log != null) engine.Log = options.Log;
        if (options.Http != null) engine.Http = options.Http;
        if (options.Ads != null) engine.Ads = options.Ads;
        if (options.Share != null) engine.Share = options.Share;
        if (options.Urls != null) engine.Urls = options.Urls;
        engine.Capture = options.Capture;
        Network.url = options.LeaderboardUrl;
        Network.DesktopSystem = options.DesktopSystem;
        Network.Courier = options.InlineExchanges ? ExchangeCourier.Inline : ExchangeCourier.Threaded;
        DailyPath.Reset(options.DailyStore, options.UtcNow);
        PlayerStats.Reset(options.StatsStore);
        PlayerSettings.Current = options.PlayerSettings ?? new PlayerSettings();
        SceneBuilder.Build(engine);
        engine.HeldStep = dt => Manager.ins?.OnHeldStep(dt);
        return engine;
    }
}
