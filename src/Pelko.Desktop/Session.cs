using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>One game as the command line asked for it: settings, data folder, services, the
/// leaderboard, the autopilot, and the figures for the summary.</summary>
public sealed class Session : IDisposable
{
    public readonly CommandLine Options;
    public readonly Engine Engine;
    public readonly Autopilot? Autopilot;
    public readonly DeploymentSettings Settings;
    public readonly string DataDir;
    public readonly ConsoleLog Log = new() { Echo = true };

    private long runFrames;
    private long runFrameBytes;
    private readonly List<double> frameMs = new();
    private readonly List<double> inputToFrameMs = new();
    // Started at the first frame: start-up (building the scene, synthesising the music) is not frame work.
    private readonly Stopwatch wall = new();
    private bool measuring;
    private long bytesBefore;
    private long frameStartTicks;

    public long Frames { get; private set; }

    public Session(CommandLine options, IScreenCapture? capture, IUrlOpener urls, IShareSheet? share, IAdsService? ads)
    {
        Options = options;
        Settings = DeploymentSettings.Load();
        if (options.DataDir != null) Settings.dataDir = options.DataDir;
        if (options.Leaderboard != null) Settings.leaderboard = options.Leaderboard;
        DataDir = Settings.ResolveDataDir();
        Directory.CreateDirectory(DataDir);
        var store = new FilePrefsStore(DataDir, Log);
        string url = Leaderboard.Resolve(Settings, DataDir, Log);
        // Our own house advertisements and share sheet, unless the host brings its own.
        HouseAds = ads as HouseAds ?? (ads == null ? new HouseAds(HouseAds.ParseMode(Settings.adsMode), (float)Settings.adsReadyDelay) : null);
        ads ??= HouseAds;
        ShareSheet = share as DesktopShareSheet ?? (share == null ? new DesktopShareSheet(Clipboard ?? new NoClipboard(), urls) : null);
        share ??= ShareSheet;
        Engine = PelkoGame.Create(new GameOptions
        {
            Settings = Settings,
            Seed = options.Seed ?? 0,
            Store = store,
            Log = Log,
            Http = url.Length == 0 ? new OfflineHttp() : new FormPostHttp(Log),
            Urls = urls,
            Share = share,
            Ads = ads,
            Capture = capture,
            LeaderboardUrl = url,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (HouseAds != null) Engine.Overlays.Add(HouseAds);
        if (ShareSheet != null) Engine.Overlays.Add(ShareSheet);
        if (options.Autoplay) Autopilot = new Autopilot(Engine, options.AutoplayMiss);
        if (Autopilot != null) TestCorner.Attach(this, Autopilot, Environment.GetEnvironmentVariable("PELKO_TEST_CORNER"));
    }

    /// <summary>The hidden switch of the window tests, if set.</summary>
    internal TestCorner? Corner;

    /// <summary>Set by the test switch: the frame loop stalls once, this many seconds, without reading input.</summary>
    public double StallPending;
    public string? StallSays;

    public readonly HouseAds? HouseAds;
    public readonly DesktopShareSheet? ShareSheet;

    /// <summary>The system clipboard the host offers (set before the session is made).</summary>
    public static IClipboard? Clipboard;

    private sealed class NoClipboard : IClipboard
    {
        public bool SetText(string text) => false;
        public bool SetImage(string pngPath) => false;
    }

    /// <summary>One frame of game work, measured: allocation on running frames, and the time.
    /// <paramref name="inputClock"/> is when the host last read its input (seconds on
    /// <see cref="HostClock"/>), or NaN where input is not time-stamped.</summary>
    public void Tick(float dt, double inputClock = double.NaN)
    {
        if (!wall.IsRunning) wall.Start();
        Autopilot?.BeforeFrame();
        measuring = Global.GAME_STATE == Global.STATE_GAMEPLAY;
        frameStartTicks = Stopwatch.GetTimestamp();
        if (measuring) bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        Corner?.BeforeFrame();
        Engine.Tick(dt, inputClock);
        if (measuring && Global.GAME_STATE == Global.STATE_GAMEPLAY)
        {
            runFrameBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            runFrames++;
        }
        Frames++;
    }

    /// <summary>After drawing: end-of-frame routines, and the frame's own time (without the cap's wait).</summary>
    public void EndFrame()
    {
        Engine.EndOfFrame();
        long end = Stopwatch.GetTimestamp();
        frameMs.Add((end - frameStartTicks) * 1000.0 / Stopwatch.Frequency);
        // From the read that saw each press, release or key to the end of the frame that drew it.
        var taken = Engine.Input.TakenThisFrame;
        double now = HostClock.Seconds(end);
        for (int i = 0; i < taken.Count; i++) inputToFrameMs.Add((now - taken[i]) * 1000.0);
    }

    public bool Done => Options.Frames > 0 && Frames >= Options.Frames;

    public string SummaryJson(bool window)
    {
        double seconds = Math.Max(1e-9, wall.Elapsed.TotalSeconds);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append('{');
        sb.Append("\"frames\":").Append(Frames.ToString(inv));
        sb.Append(",\"runs\":").Append(GameStats.gameOvers.ToString(inv));
        sb.Append(",\"runsStarted\":").Append(GameStats.runsStarted.ToString(inv));
        sb.Append(",\"state\":").Append(Global.GAME_STATE.ToString(inv));
        sb.Append(",\"score\":").Append(Global.score.ToString(inv));
        sb.Append(",\"bestScore\":").Append(Global.data.score.ToString(inv));
        sb.Append(",\"gems\":").Append(Global.data.gems.ToString(inv));
        sb.Append(",\"corners\":").Append(GameStats.corners.ToString(inv));
        sb.Append(",\"maxRunScore\":").Append(GameStats.maxRunScore.ToString(inv));
        sb.Append(",\"runFrames\":").Append(runFrames.ToString(inv));
        sb.Append(",\"allocatedBytesPerRunFrame\":").Append((runFrames == 0 ? 0.0 : (double)runFrameBytes / runFrames).ToString("0.###", inv));
        sb.Append(",\"settingsReply\":\"").Append(Network.statusSettingsLoading == Network.STATUS_SUCCESS ? "applied" : Network.isSettingsLoading == Network.STATUS_LOADING ? "waiting" : Network.statusSettingsLoading == Network.STATUS_NOT_LOAD ? "none" : "failed").Append('"');
        sb.Append(",\"simFramesPerSecond\":").Append((Frames / seconds).ToString("0", inv));
        if (window || frameMs.Count > 0)
        {
            sb.Append(",\"frameMsP50\":").Append(Percentile(0.50).ToString("0.###", inv));
            sb.Append(",\"frameMsP99\":").Append(Percentile(0.99).ToString("0.###", inv));
        }
        if (window)
        {
            sb.Append(",\"inputToFrameMsP50\":").Append(InputPercentile(0.50).ToString("0.###", inv));
            sb.Append(",\"inputToFrameMsP99\":").Append(InputPercentile(0.99).ToString("0.###", inv));
            sb.Append(",\"inputs\":").Append(inputToFrameMs.Count.ToString(inv));
            sb.Append(",\"fps\":").Append(Options.FramesPerSecond.ToString(inv));
        }
        sb.Append('}');
        return sb.ToString();
    }

    private double Percentile(double p)
    {
        if (frameMs.Count == 0) return 0;
        // Skip the first frames: start-up and the first draw are not a frame's usual work.
        var sorted = frameMs.Skip(Math.Min(30, frameMs.Count / 2)).OrderBy(x => x).ToArray();
        if (sorted.Length == 0) return 0;
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    private double InputPercentile(double p)
    {
        if (inputToFrameMs.Count == 0) return 0;
        var sorted = inputToFrameMs.OrderBy(x => x).ToArray();
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    public void Dispose()
    {
        Corner?.Report();
        Leaderboard.Stop();
    }
}

/// <summary>The headless way to play: no window, no sound, a fixed frame (1/30 s unless
/// --fps says otherwise), in real time or, with --fast, back to back.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLine options)
    {
        using var session = new Session(options, null, new NullUrlOpener(), null, null);
        var loop = new FrameLoop(session, null, options.FramesPerSecond, fixedStep: true, paced: !options.Fast);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; loop.Stop(); };
        loop.Run();
        if (options.Summary) Console.WriteLine(session.SummaryJson(window: false));
        return 0;
    }
}
