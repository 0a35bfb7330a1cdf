using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

// The game's frame figures beside their yardsticks, each pair from back-to-back runs,
// medians of three.
//
//   dotnet run -c Release --project bench/Pelko.Frame.Bench -- [--game PATH] [--sizes WxH,WxH,...]
//       [--frames N] [--fps 30|60] [--long-frames N] [--soak-seconds S] [--skip-window] [--skip-headless]
//       [--packaged PATH [--packaged-yardstick PATH]] [--skip-remote] [--skip-long]
//   dotnet run -c Release --project bench/Pelko.Frame.Bench -- --compare A.png --with B.png [--diff D.png]
//
// window:   CPU per frame of the game (autoplay, --leaderboard off) with its 3D pass at 100 % and
//           at "auto", beside the lean window of the same size and pace (this program with
//           --yardstick: paced and cleared as the game is, one unit cube and one label), at each
//           size, and the cost per megapixel of each; resident memory beside the lean window's;
//           and the game's resident memory over a soak.
// packaged: with --packaged (the game compiled ahead of time, from scripts/package linux-x64):
//           its headless frames a second beside the game's (--game) in the same go, its window's
//           memory beside the lean window's, and its first frame beside a lean window built the
//           same way (--packaged-yardstick: this program published with PublishAot).
// headless: frames a second and bytes allocated per running frame with --fast --autoplay, in
//           each leaderboard mode (off, local, the service in its own process, a server that is
//           down; --skip-remote leaves the last two out); peak memory and frames a second over
//           300,000 frames beside a long run.
// The game is src/Pelko.Desktop built in Release (dotnet build -c Release src/Pelko.Desktop),
// or --game. The window rows need a display (DISPLAY, e.g. a virtual one).
var inv = CultureInfo.InvariantCulture;
var a = ArgList.Parse(args);
string size = a.Str("size", "540x960");
string[] sizes = a.Str("sizes", a.Has("size") ? size : "540x960,1280x1024,1920x1080").Split(',');
int frames = a.Int("frames", 900);
int fps = a.Int("fps", 60);
if (a.Has("yardstick")) return Yardstick.Run(size, frames, fps);
if (a.Has("compare")) return Pictures.Compare(a.Str("compare", ""), a.Str("with", ""), a.StrOrNull("diff"));

string game = a.Str("game", DefaultGame());
if (!File.Exists(game)) { Console.Error.WriteLine($"no game at {game}: build it with dotnet build -c Release src/Pelko.Desktop, or pass --game"); return 2; }
int longFrames = a.Int("long-frames", 10_000_000);
int soakSeconds = a.Int("soak-seconds", 300);
Console.WriteLine($"machine: {Environment.ProcessorCount} cores; game {game}");

var rows = new List<(string What, string Game, string Yardstick, string Ratio)>();

// Headless: speed and allocation, each leaderboard mode; three runs each. A player's every
// start but a build's first finds the list of what the last start of its kind compiled in the
// cache folder (the game keeps it there), so in each mode one start goes first, not counted;
// the first start of a build, with an empty cache folder, has its own row.
if (!a.Has("skip-headless"))
{
    var first = Enumerable.Range(0, 3).Select(_ => GameWith(game, new() { ["XDG_CACHE_HOME"] = Directory.CreateTempSubdirectory("pelko-frame-bench-cache-").FullName },
        "--headless", "--fast", "--frames", "300000", "--autoplay", "--leaderboard", "off")).ToArray();
    rows.Add(("headless frames/s, a build's first start (--leaderboard off)", Median(first, "simFramesPerSecond").ToString("N0", inv), "250,000 (goal)", (Median(first, "simFramesPerSecond") / 250_000).ToString("0.00", inv)));
}
foreach (var mode in a.Has("skip-headless") ? [] : new[] { "off", "local" })
{
    Game(game, "--headless", "--fast", "--frames", "300000", "--autoplay", "--leaderboard", mode);
    var runs = Enumerable.Range(0, 3).Select(_ => Game(game, "--headless", "--fast", "--frames", "300000", "--autoplay", "--leaderboard", mode)).ToArray();
    rows.Add(($"headless --fast --autoplay frames/s (--leaderboard {mode})", Median(runs, "simFramesPerSecond").ToString("N0", inv), "250,000 (goal)", (Median(runs, "simFramesPerSecond") / 250_000).ToString("0.00", inv)));
    rows.Add(($"bytes per running frame, headless, 300,000 frames ({mode})", Median(runs, "allocatedBytesPerRunFrame").ToString("0.###", inv), "0 (goal)", ""));
}

// The packaged game's headless frames beside the game's, run after run, at two lengths.
if (!a.Has("skip-headless") && a.StrOrNull("packaged") is string native)
{
    foreach (int n in new[] { 300_000, 3_000_000 })
    {
        var jit = new List<JsonElement>();
        var aot = new List<JsonElement>();
        for (int i = 0; i < 3; i++)
        {
            jit.Add(Game(game, "--headless", "--fast", "--frames", n.ToString(inv), "--autoplay", "--leaderboard", "off"));
            aot.Add(Game(native, "--headless", "--fast", "--frames", n.ToString(inv), "--autoplay", "--leaderboard", "off"));
        }
        double j = Median(jit, "simFramesPerSecond"), p = Median(aot, "simFramesPerSecond");
        rows.Add(($"headless frames/s, {n:N0} frames: packaged vs JIT", p.ToString("N0", inv), j.ToString("N0", inv) + " (JIT)", (p / j).ToString("0.00", inv) + " (goal 1)"));
    }
}

// Headless allocation against a shared server: the service in a process of its own on a
// loopback port, and a server that cannot be reached (the settings exchange fails and is tried
// again every half a minute, through real HTTP).
if (!a.Has("skip-headless") && !a.Has("skip-remote"))
{
    using (var service = Service.Start(a.Str("service", Service.DefaultPath())))
    {
        var runs = Enumerable.Range(0, 3).Select(_ => Game(game, "--headless", "--fast", "--frames", "300000", "--autoplay", "--leaderboard", service.Url)).ToArray();
        rows.Add(("bytes per running frame, headless, 300,000 frames (a server)", Median(runs, "allocatedBytesPerRunFrame").ToString("0.###", inv), "0 (goal)", ""));
    }
    var down = Enumerable.Range(0, 3).Select(_ => Game(game, "--headless", "--fast", "--frames", "300000", "--autoplay", "--leaderboard", "http://127.0.0.1:" + Service.FreePort().ToString(inv))).ToArray();
    rows.Add(("bytes per running frame, headless, 300,000 frames (server down)", Median(down, "allocatedBytesPerRunFrame").ToString("0.###", inv), "0 (goal)", ""));
}

// Headless memory: a long run beside a short one.
if (!a.Has("skip-headless") && !a.Has("skip-long"))
{
    var shortRuns = Enumerable.Range(0, 3).Select(_ => Game(game, "--headless", "--fast", "--frames", "300000", "--autoplay", "--leaderboard", "off")).ToArray();
    var longRun = Game(game, "--headless", "--fast", "--frames", longFrames.ToString(inv), "--autoplay", "--leaderboard", "off");
    rows.Add(($"headless peak resident MiB, {longFrames:N0} frames vs 300,000", longRun.GetProperty("peakResidentMiB").GetDouble().ToString("0.0", inv), Median(shortRuns, "peakResidentMiB").ToString("0.0", inv),
        (longRun.GetProperty("peakResidentMiB").GetDouble() / Median(shortRuns, "peakResidentMiB")).ToString("0.00", inv)));
    // A run of 300,000 frames spends a good part of its time starting (the first frame, and the
    // hot code compiled again with its profile); the long run shows what a frame itself costs.
    rows.Add(($"headless frames/s, {longFrames:N0} frames vs 300,000 (off)", longRun.GetProperty("simFramesPerSecond").GetDouble().ToString("N0", inv), Median(shortRuns, "simFramesPerSecond").ToString("N0", inv),
        (longRun.GetProperty("simFramesPerSecond").GetDouble() / Median(shortRuns, "simFramesPerSecond")).ToString("0.00", inv)));
}

if (!a.Has("skip-window"))
{
    // At each size the game at 100 % and at auto beside the lean window, run after run.
    var fit = new List<(double Mp, double Full, double Auto, double Lean)>();
    List<JsonElement> games = [], bare = [];
    foreach (var at in sizes)
    {
        var full = new List<JsonElement>();
        var auto = new List<JsonElement>();
        var lean = new List<JsonElement>();
        for (int i = 0; i < 3; i++)
        {
            full.Add(GameSet(game, "100", "--autoplay", "--frames", frames.ToString(inv), "--size", at, "--fps", fps.ToString(inv), "--leaderboard", "off"));
            auto.Add(GameSet(game, "auto", "--autoplay", "--frames", frames.ToString(inv), "--size", at, "--fps", fps.ToString(inv), "--leaderboard", "off"));
            lean.Add(Child(Environment.ProcessPath!, SelfArgs("--yardstick", "1", "--size", at, "--frames", frames.ToString(inv), "--fps", fps.ToString(inv))));
        }
        if (games.Count == 0) { games = full; bare = lean; }
        double f = Median(full, "cpuMsPerFrame"), u = Median(auto, "cpuMsPerFrame"), y = Median(lean, "cpuMsPerFrame");
        var wh = at.Split('x');
        double mp = double.Parse(wh[0], inv) * double.Parse(wh[1], inv) / 1e6;
        fit.Add((mp, f, u, y));
        rows.Add(($"window CPU ms/frame {at}, {fps} fps, 3D at 100 %", f.ToString("0.00", inv), y.ToString("0.00", inv) + " (lean)", (f / y).ToString("0.00", inv) + " (goal 2)"));
        rows.Add(($"window CPU ms/frame {at}, 3D auto (at {Median(auto, "renderScale").ToString("0", inv)} %)", u.ToString("0.00", inv), y.ToString("0.00", inv) + " (lean)", (u / y).ToString("0.00", inv) + " (goal 1.3)"));
        rows.Add(($"window CPU ms per megapixel {at}: 100 % / auto", (f / mp).ToString("0.00", inv) + " / " + (u / mp).ToString("0.00", inv), (y / mp).ToString("0.00", inv) + " (lean)", ""));
    }
    if (fit.Count >= 2)
    {
        var (fa, fb) = Line(fit.Select(x => (x.Mp, x.Full)));
        var (ua, ub) = Line(fit.Select(x => (x.Mp, x.Auto)));
        var (ya, yb) = Line(fit.Select(x => (x.Mp, x.Lean)));
        rows.Add(("window CPU ms: fixed + per megapixel, 100 %", $"{fa:0.00} + {fb:0.00}/MP", $"{ya:0.00} + {yb:0.00}/MP", (fb / yb).ToString("0.00", inv)));
        rows.Add(("window CPU ms: fixed + per megapixel, auto", $"{ua:0.00} + {ub:0.00}/MP", $"{ya:0.00} + {yb:0.00}/MP", (ub / yb).ToString("0.00", inv)));
    }
    rows.Add(($"bytes per running frame, window ({frames} frames)", Median(games, "allocatedBytesPerRunFrame").ToString("0.###", inv), "0 (goal)", ""));
    double leanMiB = Median(bare, "residentMiB");
    rows.Add(($"window resident MiB after {frames} frames, {sizes[0]}", Median(games, "residentMiB").ToString("0.0", inv), leanMiB.ToString("0.0", inv) + " (lean)", "+" + (Median(games, "residentMiB") - leanMiB).ToString("0.0", inv) + " (goal +40)"));

    if (a.StrOrNull("packaged") is string packaged)
    {
        // The packaged game's window beside the lean window, and its first frame beside a lean
        // window compiled ahead of time as it is.
        var packedRuns = new List<JsonElement>();
        var leanRuns = new List<JsonElement>();
        var leanNative = new List<JsonElement>();
        string? nativeYardstick = a.StrOrNull("packaged-yardstick");
        for (int i = 0; i < 3; i++)
        {
            packedRuns.Add(GameSet(packaged, "100", "--autoplay", "--frames", frames.ToString(inv), "--size", sizes[0], "--fps", fps.ToString(inv), "--leaderboard", "off"));
            leanRuns.Add(Child(Environment.ProcessPath!, SelfArgs("--yardstick", "1", "--size", sizes[0], "--frames", frames.ToString(inv), "--fps", fps.ToString(inv))));
            if (nativeYardstick != null) leanNative.Add(Child(nativeYardstick, ["--yardstick", "1", "--size", sizes[0], "--frames", frames.ToString(inv), "--fps", fps.ToString(inv)]));
        }
        double pm = Median(packedRuns, "residentMiB"), lm = Median(leanRuns, "residentMiB");
        rows.Add(($"packaged window resident MiB, {sizes[0]}", pm.ToString("0.0", inv), lm.ToString("0.0", inv) + " (lean)", "+" + (pm - lm).ToString("0.0", inv) + " (goal +25)"));
        if (leanNative.Count > 0)
        {
            double nm = Median(leanNative, "residentMiB");
            rows.Add(($"packaged window resident MiB, {sizes[0]}, vs lean built so", pm.ToString("0.0", inv), nm.ToString("0.0", inv) + " (lean, AOT)", "+" + (pm - nm).ToString("0.0", inv)));
            double pf = Median(packedRuns, "firstFrameMs"), nf = Median(leanNative, "firstFrameMs");
            rows.Add(("packaged first frame ms", pf.ToString("0", inv), nf.ToString("0", inv) + " (lean, AOT)", (pf / nf).ToString("0.00", inv) + " (goal 1.3)"));
        }
    }
    if (soakSeconds > 0)
    {
        // Resident memory over a soak: the same game for one minute and for the whole soak.
        int soakFrames = soakSeconds * fps;
        var minute = Game(game, "--autoplay", "--frames", (60 * fps).ToString(inv), "--size", size, "--fps", fps.ToString(inv), "--leaderboard", "off");
        var soak = Game(game, "--autoplay", "--frames", soakFrames.ToString(inv), "--size", size, "--fps", fps.ToString(inv), "--leaderboard", "off");
        var soakLocal = Game(game, "--autoplay", "--frames", soakFrames.ToString(inv), "--size", size, "--fps", fps.ToString(inv), "--leaderboard", "local");
        rows.Add(($"window resident MiB, {soakSeconds} s autoplay (off) vs 60 s", soak.GetProperty("residentMiB").GetDouble().ToString("0.0", inv), minute.GetProperty("residentMiB").GetDouble().ToString("0.0", inv), "150 (goal)"));
        rows.Add(($"window resident MiB, {soakSeconds} s autoplay (local)", soakLocal.GetProperty("residentMiB").GetDouble().ToString("0.0", inv), "", ""));
    }
}

Console.WriteLine();
Console.WriteLine($"{"what",-66} {"game",20} {"yardstick",24} {"ratio",16}");
foreach (var r in rows) Console.WriteLine($"{r.What,-66} {r.Game,20} {r.Yardstick,24} {r.Ratio,16}");
return 0;

static double Median(IEnumerable<JsonElement> runs, string field)
{
    var v = runs.Select(r => r.GetProperty(field).GetDouble()).OrderBy(x => x).ToArray();
    return v[v.Length / 2];
}

static JsonElement Game(string game, params string[] args) => GameWith(game, [], args);

// The game with its render scale set in its settings file, as the settings panel leaves it.
static JsonElement GameSet(string game, string renderScale, params string[] args)
{
    string data = Directory.CreateTempSubdirectory("pelko-frame-bench-").FullName;
    File.WriteAllText(Path.Combine(data, "player-settings.json"), $"{{\"renderScale\":\"{renderScale}\"}}");
    return Child(game, args.Concat(new[] { "--summary", "--data-dir", data }).ToArray());
}

// Least squares: y = a + b x.
static (double A, double B) Line(IEnumerable<(double X, double Y)> points)
{
    var p = points.ToArray();
    double mx = p.Average(q => q.X), my = p.Average(q => q.Y);
    double b = p.Sum(q => (q.X - mx) * (q.Y - my)) / p.Sum(q => (q.X - mx) * (q.X - mx));
    return (my - b * mx, b);
}

static JsonElement GameWith(string game, Dictionary<string, string> environment, params string[] args)
{
    var all = args.Concat(new[] { "--summary", "--data-dir", Directory.CreateTempSubdirectory("pelko-frame-bench-").FullName }).ToArray();
    return Child(game, all, environment);
}

static string[] SelfArgs(params string[] args)
{
    // Under "dotnet Program.dll" the path is the host; name the assembly too.
    string self = Environment.ProcessPath!;
    return Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { Path.Combine(AppContext.BaseDirectory, "Pelko.Frame.Bench.dll") }.Concat(args).ToArray() : args;
}

static JsonElement Child(string file, string[] args, Dictionary<string, string>? environment = null)
{
    var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var x in args) info.ArgumentList.Add(x);
    foreach (var (key, value) in environment ?? []) info.Environment[key] = value;
    using var p = Process.Start(info)!;
    var err = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
    if (p.ExitCode != 0 || last == null) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}");
    Console.WriteLine($"  {Path.GetFileName(file)} {string.Join(' ', args.Where(x => !x.Contains('/')))}: {last}");
    return JsonDocument.Parse(last).RootElement.Clone();
}

static string DefaultGame()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Pelko.slnx")))
            return Path.Combine(d.FullName, "src", "Pelko.Desktop", "bin", "Release", "net10.0", "Pelko.Desktop");
    return "Pelko.Desktop";
}

/// <summary>The leaderboard service in its own process (src/Pelko.Leaderboard built in Release,
/// or --service), on a free loopback port with a board in a temporary folder.</summary>
internal sealed class Service : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    public string Url { get; }

    private Service(Process process, string folder, string url)
    {
        _process = process;
        _folder = folder;
        Url = url;
    }

    public static string DefaultPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelko.slnx")))
                return Path.Combine(d.FullName, "src", "Pelko.Leaderboard", "bin", "Release", "net10.0", "Pelko.Leaderboard");
        return "Pelko.Leaderboard";
    }

    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static Service Start(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no service at {path}: build it with dotnet build -c Release src/Pelko.Leaderboard, or pass --service");
        string folder = Directory.CreateTempSubdirectory("pelko-frame-bench-board-").FullName;
        string url = "http://127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var x in new[] { "--urls", url, "--db", "sqlite:" + Path.Combine(folder, "board.db"), "--Leaderboard:RequestLogging=false" }) info.ArgumentList.Add(x);
        var p = Process.Start(info)!;
        var listening = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("Now listening on", StringComparison.Ordinal)) listening.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the leaderboard service did not start");
        }
        return new Service(p, folder, url);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>The yardstick: the least a window of the game's size can cost, paced and cleared
/// as the game is. It sleeps to the next frame's time in short naps, reading the window's
/// events after each (no busy wait in the library's frame-rate cap); it clears colour, depth
/// and stencil in one call (a depth-only clear keeps the stencil bits, which a software
/// rasteriser does word by word); and it draws the smallest honest scene: one unit cube, lit
/// by nothing, in a perspective camera, and a two-digit label.</summary>
internal static unsafe class Yardstick
{
    private const uint DepthBit = 0x0100, StencilBit = 0x0400, ColorBit = 0x4000;

    public static int Run(string size, int frames, int fps)
    {
        var wh = size.Split('x');
        int w = int.Parse(wh[0], CultureInfo.InvariantCulture), h = int.Parse(wh[1], CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "yardstick");
        // Paced here, not by the library (which spins out the last part of each frame).
        Raylib.SetTargetFPS(0);
        var glClear = (delegate* unmanaged<uint, void>)ClearEntry();
        var camera = new Camera3D { Position = new Vector3(2, 2, 2), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };
        TimeSpan cpuStart = TimeSpan.Zero;
        double firstFrameMs = 0;
        double period = 1.0 / fps;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            if (i == 0) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            double start = Now();
            Raylib.PollInputEvents();
            Raylib.BeginDrawing();
            if (glClear != null)
            {
                Rlgl.ClearColor(245, 245, 245, 255);
                glClear(ColorBit | DepthBit | StencilBit);
            }
            else Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            Raylib.DrawCube(Vector3.Zero, 1, 1, 1, Color.Red);
            Raylib.EndMode3D();
            Raylib.DrawText("00", w / 2 - 20, 40, 40, Color.DarkGray);
            Raylib.EndDrawing();
            if (i == 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            WaitUntil(start + period);
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        // Read with the window still open, as the game reads its own.
        double residentMiB = Environment.WorkingSet / 1048576.0;
        Raylib.CloseWindow();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"{{\"frames\":{frames},\"cpuMsPerFrame\":{(cpuMs / frames).ToString("0.###", inv)},\"residentMiB\":{residentMiB.ToString("0.0", inv)},\"firstFrameMs\":{firstFrameMs.ToString("0", inv)}}}");
        return 0;
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>As the game waits: naps of a millisecond with the window's events read after
    /// each, then a finer sleep to just before the time, and a spin only for the last moment.</summary>
    private static void WaitUntil(double due)
    {
        while (true)
        {
            double left = due - Now();
            if (left <= 0) return;
            if (left > 0.0015)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
            }
            else if (left > 0.0004) _ = Usleep((uint)((left - 0.00015) * 1e6));
            else Thread.SpinWait(200);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "usleep")]
    private static extern int Usleep(uint microseconds);

    // The library keeps its GL functions in pointers it fills when the window opens.
    private static IntPtr ClearEntry()
    {
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glad_glClear", out var slot))
            return *(IntPtr*)slot;
        return IntPtr.Zero;
    }
}

internal sealed class ArgList(Dictionary<string, string> values)
{
    public static ArgList Parse(string[] args)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
            bool flag = i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
            d[args[i][2..]] = flag ? "1" : args[++i];
        }
        return new ArgList(d);
    }

    public bool Has(string key) => values.ContainsKey(key);
    public int Int(string key, int fallback) => values.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
    public string Str(string key, string fallback) => values.GetValueOrDefault(key, fallback);
    public string? StrOrNull(string key) => values.GetValueOrDefault(key);
}

/// <summary>Two pictures of the same size compared pixel by pixel: how many differ, by how
/// much, and (with --diff) a picture of where: black where they agree, brighter the more they
/// differ.</summary>
internal static class Pictures
{
    public static unsafe int Compare(string first, string second, string? diffPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        if (a.Width != b.Width || a.Height != b.Height || a.Width == 0) { Console.Error.WriteLine("the pictures differ in size or do not load"); return 2; }
        Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        int n = a.Width * a.Height, differ = 0, over8 = 0, max = 0;
        long sum = 0;
        var diff = Raylib.GenImageColor(a.Width, a.Height, Color.Black);
        var pd = (byte*)diff.Data;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
            if (d == 0) continue;
            differ++;
            if (d > 8) over8++;
            sum += d;
            max = Math.Max(max, d);
            byte v = (byte)Math.Min(255, 64 + d * 4);
            pd[i * 4] = v; pd[i * 4 + 1] = v; pd[i * 4 + 2] = v;
        }
        Console.WriteLine($"{first} vs {second}: {n:N0} pixels, {differ:N0} differ ({100.0 * differ / n:0.000} %), {over8:N0} by more than 8 of 255 ({100.0 * over8 / n:0.000} %); largest difference {max}, mean over those that differ {(differ == 0 ? 0 : (double)sum / differ):0.0}");
        if (diffPath != null) Raylib.ExportImage(diff, diffPath);
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        Raylib.UnloadImage(diff);
        return 0;
    }
}
