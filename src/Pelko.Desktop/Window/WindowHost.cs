using System.Diagnostics;
using Pelko.Desktop.Window;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop;

/// <summary>The game in a real window: input, the 3D and UI passes, overlays, audio output,
/// screen capture and the frame-rate cap. It holds no game content: it draws what the scene holds.</summary>
public static class WindowHost
{
    public static int Run(CommandLine options)
    {
        // The settings, the leaderboard and the music get going while the window opens.
        var start = SessionStart.Begin(options);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (WantMultisampling()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Pelko");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pelko: could not open a window (is there a display?). Try --headless.");
            start.Abandon();
            return 1;
        }
        Raylib.SetWindowMinSize(160, 160);
        // Escape must not end a run by accident: the window's close button does that.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetWindowIcon();

        Raylib.InitAudioDevice();
        bool audio = Raylib.IsAudioDeviceReady();

        var capture = new ScreenCapture();
        var overlays = new List<IOverlay>();
        int code = 0;
        try
        {
            var log = new ConsoleLog { Echo = true };
            Session.Clipboard = new WindowClipboard();
            using var session = new Session(options, start, capture, new SystemUrlOpener(log), null, null);
            code = Loop(session, options, capture, overlays, audio);
        }
        finally
        {
            if (audio) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static int Loop(Session session, CommandLine options, ScreenCapture capture, List<IOverlay> overlays, bool audioReady)
    {
        var engine = session.Engine;
        using var text = new TextPainter();
        using var scene = new SceneRenderer(text);
        var ui = new UiRenderer(text);
        var input = new WindowInput(engine, overlays);
        using var share = session.ShareSheet != null ? new ShareOverlay(session.ShareSheet, text) : null;
        if (session.HouseAds != null) overlays.Add(new AdsOverlay(session.HouseAds, text));
        if (share != null) overlays.Add(share);
        overlays.Add(new NoticeOverlay(() => session.StorageProblem, text));
        using var audio = audioReady ? new AudioMirror() : null;
        if (!text.HasTrueType) session.Log.Warning("No TrueType font found; using the built-in one.");

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();

        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        float dt = 1f / Math.Max(1, Time.targetFrameRate);
        bool wroteScreenshot = false;

        while (!Raylib.WindowShouldClose())
        {
            long frameStart = clock.ElapsedTicks;
            if (session.Frames > 0) dt = (float)((frameStart - last) / (double)Stopwatch.Frequency);
            last = frameStart;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            w = Math.Max(1, Raylib.GetRenderWidth());
            h = Math.Max(1, Raylib.GetRenderHeight());
            engine.ScreenWidth = w;
            engine.ScreenHeight = h;

            input.Poll(w, h);
            session.Tick(dt);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            scene.Draw(engine, w, h);
            ui.Draw(engine, w, h);
            // Read the picture before it is presented, for a routine waiting on the frame's end
            // (the share picture): the game as drawn, without the banner or sheets over it.
            if (engine.Routines.EndOfFrameWaiting > 0) capture.Take();
            for (int i = 0; i < overlays.Count; i++)
                if (overlays[i].Visible) overlays[i].Draw(w, h);
            audio?.Sync(engine);

            // --screenshot shows the last frame whole, overlays included.
            if (session.Done && options.Screenshot != null)
            {
                capture.WritePng(options.Screenshot);
                wroteScreenshot = true;
            }
            Raylib.EndDrawing();
            session.EndFrame();
            if (session.Frames == 1) session.FirstFrameDrawn();
            // Said once the first frames (shader and font warm-up) are behind us: from here on
            // the window answers input within a frame.
            if (session.Frames == 3) session.Log.Info($"window ready {w}x{h}, audio {(audioReady ? "on" : "off")}");

            if (session.Done) break;
            WaitForCap(clock, frameStart);
        }

        if (options.Screenshot != null && !wroteScreenshot)
            session.Log.Warning("The window closed before the last frame; no screenshot was written.");
        if (options.Summary) Console.WriteLine(session.SummaryJson(window: true));
        return 0;
    }

    /// <summary>The release archives carry the game's icon beside the executable; a window
    /// started from the source has none and keeps the system's.</summary>
    private static void SetWindowIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, IconFileName);
        if (!File.Exists(path)) return;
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

    /// <summary>Holds the frame rate at the game's cap: sleep most of the rest, then spin briefly.</summary>
    private static void WaitForCap(Stopwatch clock, long frameStart)
    {
        int fps = Time.targetFrameRate;
        if (fps <= 0) return;
        long due = frameStart + (long)(Stopwatch.Frequency / (double)fps);
        while (true)
        {
            long left = due - clock.ElapsedTicks;
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.5));
            else Thread.SpinWait(200);
        }
    }
}
