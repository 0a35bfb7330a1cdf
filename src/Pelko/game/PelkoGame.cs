using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Scene;

namespace Pelko;

/// <summary>What a game needs to start: the deployment settings, the seed, and the services.</summary>
public sealed class GameOptions
{
    public DeploymentSettings Settings = new();
    public int Seed;
    public IKeyValueStore? Store;
    /// <summary>Where the daily bests and the ghost are kept (daily.json beside the record).</summary>
    public IKeyValueStore? DailyStore;
    /// <summary>Where the statistics are kept (stats.json beside the record).</summary>
    public IKeyValueStore? StatsStore;
    /// <summary>The clock the day is read from (the UTC now); null for the system's.</summary>
    public Func<DateTime>? UtcNow;
    public IGameLog? Log;
    public IHttpService? Http;
    public IAdsService? Ads;
    public IShareSheet? Share;
    public IUrlOpener? Urls;
    public IScreenCapture? Capture;
    public DevicePlatform Platform = DevicePlatform.Desktop;
    /// <summary>The leaderboard endpoint (ending in "/pelko.php"), or empty when offline.</summary>
    public string LeaderboardUrl = "";
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>The player's comforts (null: the defaults, kept in memory only).</summary>
    public PlayerSettings? PlayerSettings;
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
        CryptoHelper.SECRET_KEY = options.Settings.passPhrase;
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
        DailyPath.Reset(options.DailyStore, options.UtcNow);
        PlayerStats.Reset(options.StatsStore);
        PlayerSettings.Current = options.PlayerSettings ?? new PlayerSettings();
        SceneBuilder.Build(engine);
        engine.HeldStep = dt => Manager.ins?.OnHeldStep(dt);
        return engine;
    }
}
