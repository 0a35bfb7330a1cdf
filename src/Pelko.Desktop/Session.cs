using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>One game as the command line asked for it: settings, data folder, services, the
/// leaderboard, the autopilot, and the figures for the summary.</summary>
public sealed class Session : IDisposable
{
    public CommandLine Options { get; }
    public Engine Engine { get; }
    public Autopilot? Autopilot { get; }
    public DeploymentSettings Settings { get; }
    public string DataDir { get; }
    public ConsoleLog Log { get; } = new() { Echo = true };

    private long _runFrames;
    private long _runFrameBytes;
    // Frame times in a fixed-size histogram, so a run of any length holds the same memory; the
    // first frames are kept apart, as the figures skip start-up (up to half of a short run).
    private const int FirstFramesKept = 60;
    private const int WarmUpFrames = 30;
    private readonly double[] _firstFrameMs = new double[FirstFramesKept];
    private int _firstFrames;
    private readonly DurationHistogram _laterFrameMs = new();
    private readonly DurationHistogram _inputToFrameMs = new();
    // Started at the first frame: start-up (building the scene, synthesising the music) is not frame work.
    private readonly Stopwatch _wall = new();
    private TimeSpan _cpuAtFirstFrame;
    private bool _measuring;
    private long _bytesBefore;
    private long _frameStartTicks;
    private long _chainedStart;

    /// <summary>Frames run back to back (headless, unpaced): a frame's start is the end of the
    /// one before, not a clock read of its own.</summary>
    public bool ChainFrames { get; set; }

    /// <summary>Something other than a frame took time since the last one ended (a wait for
    /// answers, a stall): the next frame reads the clock for its start.</summary>
    public void BreakFrameChain() => _chainedStart = 0;

    public long Frames { get; private set; }

    /// <summary>Milliseconds from the process's start to the first drawn frame (0 until then).</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>Called by the window once its first frame is on the screen.</summary>
    public void FirstFrameDrawn()
    {
        FirstFrameMs = StartClock.MillisecondsSinceStart();
        Log.Info("first frame drawn " + FirstFrameMs.ToString("0", CultureInfo.InvariantCulture) + " ms after start (ms: " + StartClock.Stages() + ")");
    }

    public Session(CommandLine options, SessionStart? start, IScreenCapture? capture, IUrlOpener urls, IShareSheet? share, IAdsService? ads)
    {
        Options = options;
        start ??= SessionStart.Begin(options);
        Settings = start.Settings;
        DataDir = start.DataDir;
        // A data folder that cannot be made or written is said once (log and window); the game
        // still plays, its progress kept in memory only.
        Store = new FilePrefsStore(DataDir, Global.RecordFileName, Log);
        var store = Store;
        Comforts = start.Comforts;
        string url = start.LeaderboardUrl(Log);
        // Our own house advertisements and share sheet, unless the host brings its own.
        HouseAds = ads as HouseAds ?? (ads == null ? new HouseAds(HouseAds.ParseMode(Settings.AdsMode), (float)Settings.AdsReadyDelay) : null);
        ads ??= HouseAds;
        ShareSheet = share as DesktopShareSheet ?? (share == null ? new DesktopShareSheet(Clipboard ?? new NoClipboard(), urls) : null);
        share ??= ShareSheet;
        Engine = PelkoGame.Create(new GameOptions
        {
            Settings = Settings,
            Seed = options.Seed ?? 0,
            Store = store,
            // A folder that cannot be written has been said once already, by the record's store.
            DailyStore = new FilePrefsStore(DataDir, DailyPath.FileName, Store.WriteProblem == null ? Log : null),
            StatsStore = new FilePrefsStore(DataDir, PlayerStats.FileName, Store.WriteProblem == null ? Log : null),
            UtcNow = DayClock(options.Day),
            Log = Log,
            Http = url.Length == 0 ? new OfflineHttp() : new LeaderboardHttp(new FormPostHttp(), Log),
            Urls = urls,
            Share = share,
            Ads = ads,
            Capture = capture,
            LeaderboardUrl = url,
            // The window game names its system; the headless one keeps the phones' behaviour.
            DesktopSystem = options.Headless ? null : DesktopSystemName(),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            PlayerSettings = Comforts,
        });
        if (HouseAds != null) Engine.Overlays.Add(HouseAds);
        if (ShareSheet != null) Engine.Overlays.Add(ShareSheet);
        if (options.CrashTest != null) CrashTest.Arm(options.CrashTest, Engine);
        _events = TestEvents.FromEnvironment(Log);
        if (options.Autoplay) Autopilot = new Autopilot(Engine, options.AutoplayMiss) { Daily = options.AutoplayDaily };
        if (Autopilot != null) TestCorner.Attach(this, Autopilot, Environment.GetEnvironmentVariable("PELKO_TEST_CORNER"));
    }

    /// <summary>The player's comforts (levels, screen, motion, colours, text, the window's place).</summary>
    public PlayerSettings Comforts { get; }

    /// <summary>This desktop system as the settings request names it.</summary>
    private static string? DesktopSystemName() =>
        OperatingSystem.IsWindows() ? "WINDOWS" : OperatingSystem.IsMacOS() ? "MACOS" : OperatingSystem.IsLinux() ? "LINUX" : null;

    private TestEvents? _events;
    private readonly ScriptedKeys? _scriptedKeys = ScriptedKeys.Parse(Environment.GetEnvironmentVariable("PELKO_TEST_KEYS"));

    /// <summary>The clock of a chosen day: that day at noon UTC, running on from the start.</summary>
    private static Func<DateTime>? DayClock(DateTime? day)
    {
        if (day == null) return null;
        var start = Stopwatch.StartNew();
        var at = day.Value;
        return () => at + start.Elapsed;
    }

    /// <summary>The hidden switch of the window tests, if set.</summary>
    internal TestCorner? _corner;

    /// <summary>Set by the test switch: the frame loop stalls once, this many seconds, without reading input.</summary>
    public double StallPending { get; set; }
    public string? StallSays { get; set; }

    /// <summary>The rate the window draws at (the display's, when asked for that).</summary>
    public int DrawRate { get; set; }

    /// <summary>The window's 3D pass at the last frame, in percent of the window (0: no window).</summary>
    public int RenderPercent { get; set; }

    public FilePrefsStore Store { get; }

    /// <summary>Why the player's progress is not reaching the disk, or null while it is.</summary>
    public string? StorageProblem => Store.WriteProblem;

    public HouseAds? HouseAds { get; }
    public DesktopShareSheet? ShareSheet { get; }

    /// <summary>The system clipboard the host offers (set before the session is made).</summary>
    public static IClipboard? Clipboard { get; set; }

    private sealed class NoClipboard : IClipboard
    {
        public bool SetText(string text) => false;
        public bool SetImage(string pngPath) => false;
    }

    /// <summary>One frame of game work, measured: allocation on running frames (up to the end
    /// of <see cref="EndFrame"/>, the drawing included), and the time.
    /// <paramref name="inputClock"/> is when the host last read its input (seconds on
    /// <see cref="HostClock"/>), or NaN where input is not time-stamped.</summary>
    public void Tick(float dt, double inputClock = double.NaN)
    {
        if (!_wall.IsRunning)
        {
            _wall.Start();
            _cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
        }
        if (Options.CrashTest != null) CrashTest.BeforeFrame(Options.CrashTest, Frames);
        Autopilot?.BeforeFrame();
        _measuring = Global.GAME_STATE == Global.STATE_GAMEPLAY;
        // Back to back, the last frame's end is this one's start: one clock read a frame.
        _frameStartTicks = _chainedStart != 0 ? _chainedStart : Stopwatch.GetTimestamp();
        if (_measuring) _bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        _corner?.BeforeFrame();
        _scriptedKeys?.BeforeFrame(Frames, Engine.Input);
        Engine.Tick(dt, inputClock);
        _events?.AfterFrame(Engine, Frames);
        // A running frame is one that began and ended in play; its allocation is counted at
        // its end, after the drawing and the end-of-frame routines, which are its work too.
        _measuring = _measuring && Global.GAME_STATE == Global.STATE_GAMEPLAY;
        if (_measuring) _runFrames++;
        Frames++;
    }

    /// <summary>This frame's allocation and the frame itself are left out of the running frames'
    /// count: the last frame, when it also writes the --screenshot picture (a tool's work, not
    /// the game's).</summary>
    public void LeaveFrameUncounted()
    {
        if (!_measuring) return;
        _measuring = false;
        _runFrames--;
    }

    /// <summary>After drawing: end-of-frame routines, and the frame's own time (without the cap's wait).</summary>
    public void EndFrame()
    {
        Engine.EndOfFrame();
        if (_measuring)
        {
            _runFrameBytes += GC.GetAllocatedBytesForCurrentThread() - _bytesBefore;
            _measuring = false;
        }
        // One clock read ends the frame, for its time and for the input it drew.
        long end = Stopwatch.GetTimestamp();
        _chainedStart = ChainFrames ? end : 0;
        double ms = (end - _frameStartTicks) * 1000.0 / Stopwatch.Frequency;
        if (_firstFrames < FirstFramesKept) _firstFrameMs[_firstFrames++] = ms;
        else _laterFrameMs.Add(ms);
        // From the read that saw each press, release or key to the end of the frame that drew it.
        var taken = Engine.Input.TakenThisFrame;
        if (taken.Count == 0) return;
        double now = HostClock.Seconds(end);
        for (int i = 0; i < taken.Count; i++) _inputToFrameMs.Add((now - taken[i]) * 1000.0);

    }

    public bool Done => Options.Frames > 0 && Frames >= Options.Frames;

    /// <summary>Seconds the frames stood waiting for the leaderboard's answers (headless
    /// --fast); the frame rate leaves them out.</summary>
    public double AnswerWaitSeconds { get; set; }

    public string SummaryJson(bool window)
    {
        double seconds = Math.Max(1e-9, _wall.Elapsed.TotalSeconds - AnswerWaitSeconds);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append('{');
        sb.Append("\"frames\":").Append(Frames.ToString(inv));
        sb.Append(",\"runs\":").Append(GameStats.GameOvers.ToString(inv));
        sb.Append(",\"runsStarted\":").Append(GameStats.RunsStarted.ToString(inv));
        sb.Append(",\"state\":").Append(Global.GAME_STATE.ToString(inv));
        sb.Append(",\"score\":").Append(Global.score.ToString(inv));
        sb.Append(",\"bestScore\":").Append(Global.data.score.ToString(inv));
        sb.Append(",\"gems\":").Append(Global.data.gems.ToString(inv));
        sb.Append(",\"corners\":").Append(GameStats.Corners.ToString(inv));
        sb.Append(",\"maxRunScore\":").Append(GameStats.MaxRunScoreSoFar.ToString(inv));
        sb.Append(",\"runFrames\":").Append(_runFrames.ToString(inv));
        sb.Append(",\"allocatedBytesPerRunFrame\":").Append((_runFrames == 0 ? 0.0 : (double)_runFrameBytes / _runFrames).ToString("0.###", inv));
        sb.Append(",\"settingsReply\":\"").Append(Network.statusSettingsLoading == Network.STATUS_SUCCESS ? "applied" : Network.isSettingsLoading == Network.STATUS_LOADING ? "waiting" : Network.statusSettingsLoading == Network.STATUS_NOT_LOAD ? "none" : "failed").Append('"');
        sb.Append(",\"updateOffered\":").Append(Global.isNewUpdateAvailable ? "true" : "false");
        sb.Append(",\"simFramesPerSecond\":").Append((Frames / seconds).ToString("0", inv));
        if (Options.Fast) sb.Append(",\"answerWaitMs\":").Append((AnswerWaitSeconds * 1000).ToString("0", inv));
        // The whole process's processor time (every thread: drawing, audio, the built-in
        // leaderboard) per frame since the first frame, and its memory.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtFirstFrame).TotalMilliseconds;
        sb.Append(",\"cpuMsPerFrame\":").Append((Frames == 0 ? 0.0 : cpuMs / Frames).ToString("0.###", inv));
        sb.Append(",\"residentMiB\":").Append((Environment.WorkingSet / 1048576.0).ToString("0.0", inv));
        if (PeakResidentBytes() is long peak) sb.Append(",\"peakResidentMiB\":").Append((peak / 1048576.0).ToString("0.0", inv));
        if (window || _firstFrames > 0)
        {
            var frameMs = FrameTimes();
            sb.Append(",\"frameMsP50\":").Append(frameMs.Percentile(0.50).ToString("0.###", inv));
            sb.Append(",\"frameMsP99\":").Append(frameMs.Percentile(0.99).ToString("0.###", inv));
        }
        if (window)
        {
            sb.Append(",\"inputToFrameMsP50\":").Append(_inputToFrameMs.Percentile(0.50).ToString("0.###", inv));
            sb.Append(",\"inputToFrameMsP99\":").Append(_inputToFrameMs.Percentile(0.99).ToString("0.###", inv));
            sb.Append(",\"inputs\":").Append(_inputToFrameMs.Count.ToString(inv));
            sb.Append(",\"fps\":").Append((DrawRate > 0 ? DrawRate : Options.FramesPerSecond).ToString(inv));
            sb.Append(",\"renderScale\":").Append(RenderPercent.ToString(inv));
        }
        if (FirstFrameMs > 0) sb.Append(",\"firstFrameMs\":").Append(FirstFrameMs.ToString("0", inv));
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The most memory the process has held resident (Linux), or null.</summary>
    private static long? PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line.AsSpan(6).Trim();
                if (kb.EndsWith("kB", StringComparison.Ordinal)) kb = kb[..^2].Trim();
                return long.TryParse(kb, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v * 1024 : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The frame times without start-up and the first draw, which are not a frame's
    /// usual work: the first second, or the first half of a shorter run.</summary>
    private DurationHistogram FrameTimes()
    {
        long total = _firstFrames + _laterFrameMs.Count;
        int skip = (int)Math.Min(WarmUpFrames, total / 2);
        var all = new DurationHistogram();
        for (int i = skip; i < _firstFrames; i++) all.Add(_firstFrameMs[i]);
        all.Add(_laterFrameMs);
        return all;
    }

    public void Dispose()
    {
        _corner?.Report();
        Leaderboard.Stop();
    }
}

/// <summary>For the window tests' pictures of each screen (PELKO_TEST_KEYS="N:Key,..."): a key
/// pressed just before frame N, through the same input the keyboard feeds; "N:focus" is the
/// window losing the focus; "N:click=NAME" clicks the named button.</summary>
internal sealed class ScriptedKeys
{
    private readonly List<(long frame, string what)> _script = new();

    public static ScriptedKeys? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var keys = new ScriptedKeys();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':');
            if (bits.Length == 2 && long.TryParse(bits[0], NumberStyles.None, CultureInfo.InvariantCulture, out var f))
                keys._script.Add((f, bits[1]));
        }
        return keys;
    }

    public void BeforeFrame(long frame, PointerInput input)
    {
        foreach (var (f, what) in _script)
        {
            if (f != frame) continue;
            if (what == "focus") input.LoseFocus();
            else if (what.StartsWith("click=", StringComparison.Ordinal))
            {
                // A screen reached without counting keys: the named button, as a click would.
                var button = Engine.Current?.FindObject(what[6..])?.GetComponent<Button>();
                button?.OnClick?.Invoke();
            }
            else if (Enum.TryParse<Key>(what, out var key)) input.Press(key);
        }
    }
}

/// <summary>What can be under way before the window opens: the settings read, the data folder
/// made, the built-in leaderboard starting and the music being synthesised, each on a thread of
/// its own, so the first frame waits only for the longest of them.</summary>
public sealed class SessionStart
{
    public DeploymentSettings Settings { get; }
    public string DataDir { get; }
    /// <summary>The player's comforts, read before the window opens (its size and place are among them).</summary>
    public PlayerSettings Comforts { get; }
    private readonly Task<(string Url, List<string> Warnings)> _leaderboard;

    private SessionStart(DeploymentSettings settings, string dataDir, PlayerSettings comforts, Task<(string, List<string>)> leaderboard)
    {
        Settings = settings;
        DataDir = dataDir;
        Comforts = comforts;
        this._leaderboard = leaderboard;
    }

    public static SessionStart Begin(CommandLine options)
    {
        PelkoGame.Prepare();
        var settings = Deployment.Load();
        if (options.DataDir != null) settings.DataDir = options.DataDir;
        if (options.Leaderboard != null) settings.Leaderboard = options.Leaderboard;
        string dataDir = Deployment.DataDir(settings);
        CrashReports.DataDir = dataDir;
        // Made here for the leaderboard's database; one that cannot be made is the record
        // store's to report.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var board = Task.Run(() =>
        {
            // Its warnings wait here and go to the game's log on the frame thread.
            var held = new HeldLog();
            string url = Leaderboard.Resolve(settings, dataDir, held);
            return (url, held.Lines);
        });
        // The player's comforts, in a file of their own beside the record; the command line
        // wins for this start and is not written back.
        var comforts = PlayerSettings.Load(new FilePrefsStore(dataDir, PlayerSettings.FileName, new FolderTroubleSaidOnce()));
        if (options.Fps != null) comforts.FrameRateThisStart = options.Fps;
        else if (options.Headless) comforts.FrameRateThisStart = 30;
        if (options.FullScreen != null) comforts.FullScreenThisStart = options.FullScreen;
        return new SessionStart(settings, dataDir, comforts, board);
    }

    /// <summary>The leaderboard's endpoint (empty when offline), once it is up.</summary>
    public string LeaderboardUrl(IGameLog log)
    {
        var (url, warnings) = _leaderboard.GetAwaiter().GetResult();
        foreach (var w in warnings) log.Warning(w);
        return url;
    }

    /// <summary>For a start that goes no further (no window could open): the leaderboard is
    /// stopped again once it is up.</summary>
    public void Abandon()
    {
        try { _leaderboard.GetAwaiter().GetResult(); } finally { Leaderboard.Stop(); }
    }

    /// <summary>The settings file's log: a data folder that cannot be made or written is the
    /// record's to report (once); the settings file's own troubles are said.</summary>
    private sealed class FolderTroubleSaidOnce : IGameLog
    {
        private readonly ConsoleLog _log = new() { Echo = true };
        public void Info(string message) => _log.Info(message);
        public void Warning(string message)
        {
            if (message.Contains("the data folder", StringComparison.Ordinal)) return;
            _log.Warning(message.Replace("Progress is not saved", "Settings are not saved", StringComparison.Ordinal));
        }
    }

    private sealed class HeldLog : IGameLog
    {
        public readonly List<string> Lines = new();
        public void Info(string message) { }
        public void Warning(string message) => Lines.Add(message);
    }
}

/// <summary>The headless way to play: no window, no sound, a fixed frame (1/30 s unless
/// --fps says otherwise), in real time or, with --fast, back to back.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLine options)
    {
        using var session = new Session(options, null, null, new NullUrlOpener(), null, null);
        var loop = new FrameLoop(session, null, options.FramesPerSecond, fixedStep: true, paced: !options.Fast) { AwaitExchanges = options.Fast };
        loop.StopWhen = () => QuitSignals.Requested;
        loop.Run();
        if (options.Summary) Console.WriteLine(session.SummaryJson(window: false));
        return 0;
    }
}
