using Pelko.Desktop.Window;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop;

/// <summary>The game in a real window: input, the 3D and UI passes, the adverts' painting, audio output,
/// screen capture and the frame-rate cap. It holds no game content: it draws what the scene holds.</summary>
public static class WindowHost
{
    public static int Run(CommandLine options)
    {
        // Said in one line, before anything starts: the window library would only crash.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("pelko: " + noDisplay);
            return 2;
        }
        CHeap.KeepLargeBlocksApart();
        // The settings, the leaderboard and the music get going while the window opens.
        var start = SessionStart.Begin(options);
        var fonts = TextPainter.Prepare();
        StartClock.Mark("settings");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (WantMultisampling()) flags |= ConfigFlags.Msaa4xHint;
        var comforts = start.Comforts;
        if (comforts.EffectiveFrameRate == 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The window comes back as it was left, unless the command line says a size.
        var place = WindowPlace.Saved(comforts, options);
        Raylib.InitWindow(place.Width, place.Height, "Pelko");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pelko: could not open a window (is there a display?); --headless plays without one.");
            start.Abandon();
            return 2;
        }
        StartClock.Mark("window");
        Raylib.SetWindowMinSize(160, 160);
        if (place.HasPosition) Raylib.SetWindowPosition(place.X, place.Y);
        // Escape must not end a run by accident: the window's close button does that.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetWindowIcon();

        bool audio = QuietAudio.Open();

        var capture = new ScreenCapture();
        int code = 0;
        try
        {
            // Fonts, shaders and meshes load on this thread while the game's music and the
            // leaderboard are still being made on others.
            using var text = new TextPainter(fonts);
            using var scene = new SceneRenderer(text);
            using var ui = new UiRenderer(text);
            StartClock.Mark("drawing");
            var log = new ConsoleLog { Echo = true };
            Session.Clipboard = new WindowClipboard();
            using var session = new Session(options, start, capture, new SystemUrlOpener(log), null, null);
            StartClock.Mark("game");
            if (!audio) session.Log.Info("audio off: no output device");
            code = Loop(session, options, capture, audio, text, scene, ui);
        }
        finally
        {
            if (audio) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static int Loop(Session session, CommandLine options, ScreenCapture capture, bool audioReady, TextPainter text, SceneRenderer scene, UiRenderer ui)
    {
        var engine = session.Engine;
        var ads = session.HouseAds != null ? new AdsPainter(session.HouseAds, text) : null;
        var notice = new StorageNotice(engine);
        using var audio = audioReady ? new AudioMirror() : null;
        if (!text.HasTrueType) session.Log.Warning("No TrueType font found; using the built-in one.");

        var comforts = session.Comforts;
        int fps = PaceFor(comforts.EffectiveFrameRate);
        session.DrawRate = fps;
        var input = new WindowInput(engine);
        using IRawInput? raw = OperatingSystem.IsWindows()
            ? Win32InputReader.TryStart(WindowHandle(), session.Log)
            : X11InputReader.TryStart(session.Log);
        input.Raw = raw;
        var place = new WindowPlace(comforts, session.Log);
        input.ToggledFullScreen = place.FullScreenToggled;
        string? renderer = GlRenderer.Name();
        var surface = new WindowSurface(session, options, capture, ads, notice, engine, scene, ui, input, audio, audioReady, fps, raw != null)
        {
            Scaler = new RenderScaler(RenderScaler.IsSoftware(renderer)),
            Renderer = renderer ?? "unknown",
            Place = place,
            Pad = new GamepadMap(GamepadMap.ReaderFor(Environment.GetEnvironmentVariable("PELKO_TEST_PAD"))),
            Contrast = ContrastDump.FromEnvironment(text),
        };
        using var tidy = new StartTidy();
        surface.Tidy = tidy;
        place.Start();
        var loop = new FrameLoop(session, surface, fps, fixedStep: options.FixedStep, paced: true)
        {
            RateNow = () => session.DrawRate = PaceFor(comforts.EffectiveFrameRate),
        };
        loop.Run();
        place.Save();

        if (options.Screenshot != null && !surface.WroteScreenshot)
            session.Log.Warning("The window closed before the last frame; no screenshot was written.");
        if (options.Summary) Console.WriteLine(session.SummaryJson(window: true));
        return 0;
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    /// <summary>Frames a second for a frame-rate setting: 0 is the display's own rate (kept
    /// where vsync is not honoured, as on a virtual display).</summary>
    private static int PaceFor(int setting)
    {
        if (setting > 0) return setting;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh is >= 24 and <= 500 ? refresh : 60;
    }

    /// <summary>The frames drawn before start-up's leftovers are given back: a second, by
    /// which the fonts are on the graphics card and the first screen's shaders compiled.</summary>
    private const int TidyAfterFrames = 60;

    private sealed class WindowSurface : IFrameSurface
    {
        public WindowPlace? Place;
        public GamepadMap? Pad;
        public ContrastDump? Contrast;
        public StartTidy? Tidy;
        public RenderScaler Scaler = new(software: false);
        public string Renderer = "unknown";
        private double _lastDrawStart = double.NaN;
        private bool _wasFocused = true;
        private readonly Session _session;
        private readonly CommandLine _options;
        private readonly ScreenCapture _capture;
        private readonly AdsPainter? _ads;
        private readonly StorageNotice _notice;
        private readonly Engine _engine;
        private readonly SceneRenderer _scene;
        private readonly UiRenderer _ui;
        private readonly WindowInput _input;
        private readonly AudioMirror? _audio;
        private readonly bool _audioReady;
        private readonly int _fps;
        private readonly bool _rawInput;
        public bool WroteScreenshot;

        public WindowSurface(Session session, CommandLine options, ScreenCapture capture, AdsPainter? ads, StorageNotice notice, Engine engine,
            SceneRenderer scene, UiRenderer ui, WindowInput input, AudioMirror? audio, bool audioReady, int fps, bool rawInput)
        {
            this._session = session;
            this._options = options;
            this._capture = capture;
            this._ads = ads;
            this._notice = notice;
            this._engine = engine;
            this._scene = scene;
            this._ui = ui;
            this._input = input;
            this._audio = audio;
            this._audioReady = audioReady;
            this._fps = fps;
            this._rawInput = rawInput;
        }

        public bool ShouldClose => Raylib.WindowShouldClose() || _engine.QuitRequested || QuitSignals.Requested;

        public void Poll(double now)
        {
            Raylib.PollInputEvents();
            _input.Read(now);
            Pad?.Read(_engine.Input, now);
            bool focused = Raylib.IsWindowFocused();
            if (_wasFocused && !focused) _engine.Input.LoseFocus(now);
            _wasFocused = focused;
            Place?.Watch(now);
            _engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            _engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            _notice.Sync(_session.StorageProblem, _engine.Ui);
        }

        /// <summary>The contrast check's last frame, drawn again as it asks. A method of its own,
        /// so the drawing it is handed is made only here, not at every frame's start.</summary>
        private void FinishContrast(ContrastDump contrast, int w, int h)
        {
            contrast.Finish(_capture, _engine, _scene, () =>
            {
                FrameClear.Clear(Raylib_cs.Color.Black);
                _scene.Draw(_engine, w, h);
                _ui.Draw(_engine, w, h);
                _ads?.Draw(w, h);
                _ui.DrawTopLayer(_engine, w, h);
            });
        }

        public void Draw()
        {
            int w = _engine.ScreenWidth, h = _engine.ScreenHeight;
            // The last frame's picture for --screenshot or the contrast dump is a tool's work:
            // that frame is not counted among the running frames.
            if (_session.Done && (_options.Screenshot != null || Contrast != null)) _session.LeaveFrameUncounted();
            if (_session.Done && Contrast != null) Contrast.Begin();
            double drawStart = HostClock.Now;
            _scene.Percent = Scaler.PercentFor(PlayerSettings.Current.RenderScale);
            _session.RenderPercent = _scene.Percent;
            Raylib.BeginDrawing();
            FrameClear.Clear(Raylib_cs.Color.Black);
            _scene.Draw(_engine, w, h);
            _ui.Draw(_engine, w, h);
            // Read the picture before it is presented, for a routine waiting on the frame's end
            // (the share picture): the game as drawn, without the banner or sheets over it.
            if (_engine.Routines.EndOfFrameWaiting > 0) _capture.Take();
            _ads?.Draw(w, h);
            _ui.DrawTopLayer(_engine, w, h);
            _audio?.Sync(_engine);

            // --screenshot shows the last frame whole, overlays included.
            if (_session.Done && _options.Screenshot != null)
            {
                _capture.WritePng(_options.Screenshot);
                WroteScreenshot = true;
            }
            if (_session.Done && Contrast != null) FinishContrast(Contrast, w, h);
            // Presenting polls the window's events: read them before the next poll drops them.
            Raylib.EndDrawing();
            double drawEnd = HostClock.Now;
            _input.Read(drawEnd);
            if (!double.IsNaN(_lastDrawStart)) Scaler.Frame(drawStart - _lastDrawStart, drawEnd - drawStart, 1.0 / Math.Max(1, _session.DrawRate));
            _lastDrawStart = drawStart;
            if (_session.Frames == 1) _session.FirstFrameDrawn();
            if (_session.Frames == TidyAfterFrames) Tidy?.FirstFramesDrawn();
            // Said once the first frames (shader and font warm-up) are behind us: from here on
            // the window answers input within a frame.
            if (_session.Frames == 3)
                _session.Log.Info($"window ready {w}x{h}, {_fps} fps, audio {(_audioReady ? "on" : "off")}, input {(_rawInput ? "raw" : "polled")}, 3D at {_scene.Percent} % ({Renderer})");
        }
    }

    /// <summary>The release archives carry the game's icon beside the executable; a window
    /// started from the source has none and keeps the system's.</summary>
    private static void SetWindowIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, IconFileName);
        // From the source, without the archive's picture: the icon drawn in code.
        if (!File.Exists(path)) { WindowIcon.Set(); return; }
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public const string IconFileName = "pelko.png";

    /// <summary>Smooth edges cost next to nothing on a graphics card, but a software rasteriser
    /// pays for every sample (about twice the frame's drawing here), so it is left out where
    /// there is no GPU. PELKO_MSAA=1 or 0 decides by hand.</summary>
    private static bool WantMultisampling()
    {
        var asked = Environment.GetEnvironmentVariable("PELKO_MSAA");
        if (asked == "1") return true;
        if (asked == "0") return false;
        if (OperatingSystem.IsLinux())
        {
            var soft = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
            if (soft is "1" or "true") return false;
            try
            {
                if (!Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0) return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
        return true;
    }
}
