using System.Numerics;
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;

namespace Pelko.Tests.Support;

/// <summary>A whole game on the headless host, with in-memory services, started and ready.</summary>
public sealed class TestGame
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly MemoryStore Store;
    public readonly ConsoleLog Log;
    public readonly ScriptedAds Ads;
    public readonly ScriptedHttp Http;
    public readonly RecordingUrlOpener Urls;
    public readonly RecordingShareSheet Share;

    private TestGame(Engine engine, MemoryStore store, ConsoleLog log, ScriptedAds ads, ScriptedHttp http, RecordingUrlOpener urls, RecordingShareSheet share)
    {
        Engine = engine;
        Host = new HeadlessHost(engine);
        Store = store;
        Log = log;
        Ads = ads;
        Http = http;
        Urls = urls;
        Share = share;
    }

    /// <summary>The desktop's settings file, copied beside the tests, without the environment.</summary>
    public static DeploymentSettings Settings() =>
        DeploymentSettings.Read(Path.Combine(AppContext.BaseDirectory, "pelko.settings.json"), "PELKO_", new Dictionary<string, string?>());

    /// <summary>Creates and starts a game (one frame stepped, so start-up has run).</summary>
    public static TestGame Start(int seed = 1, bool tutorialDone = true, MemoryStore? store = null, ScriptedHttp? http = null,
        ScriptedAds? ads = null, DevicePlatform platform = DevicePlatform.Desktop, Action<Global.Data>? record = null)
    {
        var settings = Settings();
        CryptoHelper.SECRET_KEY = settings.PassPhrase;
        store ??= new MemoryStore();
        if (record != null)
        {
            // Lay down a stored record first, as an earlier launch would have left it.
            var seeded = StartBare(seed, new MemoryStore(), null, null, platform);
            record(Global.data);
            Global.onSaveData();
            foreach (var kv in ((MemoryStore)seeded.Store).Values) store.Values[kv.Key] = kv.Value;
        }
        var game = StartBare(seed, store, http, ads, platform);
        if (tutorialDone && record == null) Global.data.settings.tutorials = 1;
        return game;
    }

    /// <summary>A game talking to a given HTTP service at a given endpoint.</summary>
    public static TestGame StartWith(IHttpService http, string endpoint, MemoryStore? store = null, ScriptedAds? ads = null)
    {
        CryptoHelper.SECRET_KEY = Settings().PassPhrase;
        var game = StartBare(1, store ?? new MemoryStore(), http, ads, DevicePlatform.Desktop, endpoint);
        Global.data.settings.tutorials = 1;
        return game;
    }

    private static TestGame StartBare(int seed, MemoryStore store, IHttpService? http, ScriptedAds? ads, DevicePlatform platform, string endpoint = "http://127.0.0.1:9/pelko.php")
    {
        var log = new ConsoleLog();
        ads ??= new ScriptedAds();
        http ??= new ScriptedHttp();
        var urls = new RecordingUrlOpener();
        var share = new RecordingShareSheet();
        var engine = PelkoGame.Create(new GameOptions
        {
            Settings = Settings(),
            Seed = seed,
            Store = store,
            Log = log,
            Http = http,
            Ads = ads,
            Urls = urls,
            Share = share,
            Platform = platform,
            LeaderboardUrl = endpoint,
            // Scripted replies are there at once, and the tests step frame by frame against
            // them; real HTTP goes through the network thread, as in the game.
            InlineExchanges = http is ScriptedHttp,
        });
        var game = new TestGame(engine, store, log, ads, http as ScriptedHttp ?? new ScriptedHttp(), urls, share);
        game.Host.Step();
        return game;
    }

    public SceneObject Canvas => Global.canvas;
    public SceneObject Panel(string name) => Global.canvas.FindChild(name)!;
    public SceneObject Find(string path) => Global.canvas.FindPath(path) ?? throw new InvalidOperationException("no " + path);

    public void Step(int frames = 1) => Host.Step(frames);
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000) => Host.StepUntil(condition, maxFrames);

    /// <summary>Taps the screen where nothing but the tap control lies.</summary>
    public void TapToPlay() => Host.Tap(new Vector2(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.45f));

    public void Click(string path) => Host.Click(Find(path));

    /// <summary>A horizontal flick (press and release in one frame) to one side.</summary>
    public void Flick(int side, float pixels = 80f)
    {
        var from = new Vector2(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.3f);
        var input = Engine.Input;
        input.Move(from);
        input.Down(from);
        input.Up(from + new Vector2(side * pixels, 0f));
        Host.Step();
    }

    /// <summary>Taps, then steps until the run is under way.</summary>
    public void StartRun()
    {
        TapToPlay();
        if (!StepUntil(() => Global.GAME_STATE == Global.STATE_GAMEPLAY, 120))
            throw new InvalidOperationException("the run did not start");
    }

    public Vector3 RunnerPosition => Global.character.Transform.Position;

    /// <summary>The decrypted JSON of the stored record.</summary>
    public string StoredRecordJson() => CryptoHelper.Decrypt(Store.GetString("data")!);
}

/// <summary>An advertising service whose readiness a test sets, recording every call.</summary>
public sealed class ScriptedAds : IAdsService
{
    public readonly List<string> Calls = new();
    public readonly HashSet<string> Ready = new();
    public IAdsListener? Listener;
    public bool BannerShown;
    /// <summary>Off for measurements: recording itself allocates.</summary>
    public bool Record = true;

    public void AddListener(IAdsListener listener) { Listener = listener; Calls.Add("listener"); }
    public void Initialize(string gameId, bool testMode) => Calls.Add($"initialize {gameId} {testMode}");
    public void SetBannerPosition(BannerPosition position) => Calls.Add($"position {position}");
    public bool IsReady(string placementId) { if (Record) Calls.Add($"ready? {placementId}"); return Ready.Contains(placementId); }
    public void Show(string placementId) => Calls.Add($"show {placementId}");
    public void ShowBanner(string placementId) { Calls.Add($"banner {placementId}"); BannerShown = true; }
    public void HideBanner(bool destroy) { Calls.Add($"hide {destroy}"); BannerShown = false; }
}

/// <summary>An HTTP service that answers from a script, by default as a lost connection.</summary>
public sealed class ScriptedHttp : IHttpService
{
    public readonly List<(string url, string field, string value)> Requests = new();
    public Func<string, HttpResult>? Answer;
    /// <summary>When set, replies wait for the test to complete them.</summary>
    public TaskCompletionSource<HttpResult>? Pending;

    public Task<HttpResult> PostForm(string url, string field, string value)
    {
        Requests.Add((url, field, value));
        if (Pending != null) return Pending.Task;
        return Task.FromResult(Answer?.Invoke(value) ?? new HttpResult { IsNetworkError = true });
    }

    public IEnumerable<string> DecryptedRequests() => Requests.Select(r => CryptoHelper.Decrypt(r.value));
}

/// <summary>Opens nothing; remembers every address it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>A share sheet that remembers each request and ends it at once with an unknown result,
/// as the engine's stand-in does.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<ShareRequest> Requests = new();
    public void Share(ShareRequest request)
    {
        Requests.Add(request);
        request.Callback?.Invoke(ShareResult.Unknown, "");
    }
}
