using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Pelko.Desktop.Tests;

/// <summary>The real game executable in a window on the test display, with its output read
/// line by line so a test can wait for what it says.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();
    private readonly string _display;
    public readonly string DataDir;
    private readonly bool _ownsDataDir;

    public static string DesktopDll
    {
        get
        {
            var attr = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopDll");
            var path = Path.GetFullPath(attr.Value!);
            if (!File.Exists(path)) throw new FileNotFoundException("The game is not built: " + path);
            return path;
        }
    }

    /// <summary>The source tree the tests were built from.</summary>
    public static string RepoRoot => Path.GetFullPath(typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!);

    public GameProcess(string display, params string[] args)
        : this(display, new Launch { Args = args }) { }

    /// <summary>How to start the game: the program (by default `dotnet exec` the built game),
    /// the data folder (by default a new one, removed afterwards), changes to the environment.</summary>
    public sealed class Launch
    {
        public string? Program { get; init; }
        public string[] Args { get; init; } = Array.Empty<string>();
        public string? DataDir { get; init; }
        public string? WorkingDirectory { get; init; }
        public string Leaderboard { get; init; } = "off";
        public Dictionary<string, string?> Environment { get; init; } = new();
    }

    public GameProcess(string display, Launch launch)
    {
        this._display = display;
        _ownsDataDir = launch.DataDir == null;
        DataDir = launch.DataDir ?? Path.Combine(Path.GetTempPath(), "pelko-desktop-test-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(launch.Program ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (launch.WorkingDirectory != null) psi.WorkingDirectory = launch.WorkingDirectory;
        if (launch.Program == null)
        {
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(DesktopDll);
        }
        foreach (var a in launch.Args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        psi.ArgumentList.Add("--leaderboard");
        psi.ArgumentList.Add(launch.Leaderboard);
        psi.Environment["DISPLAY"] = display;
        foreach (var (key, value) in launch.Environment)
        {
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        _process = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Waits for the game to end by itself, whatever its exit code, and returns that code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds))
            throw new TimeoutException("The game did not finish in time. It said:\n" + Output);
        _process.WaitForExit();
        while (_lines.TryTake(out var l)) lock (_seen) _seen.Add(l);
        return _process.ExitCode;
    }

    /// <summary>Waits until the game prints a line containing <paramref name="text"/>.</summary>
    public string WaitForLine(string text, TimeSpan timeout)
    {
        lock (_seen)
            foreach (var l in _seen)
                if (l.Contains(text, StringComparison.Ordinal)) return l;
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new TimeoutException($"The game did not say '{text}'. It said:\n{Output}");
            lock (_seen) _seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>Waits for the game to end by itself and returns its summary.</summary>
    public JsonElement WaitForSummary(TimeSpan timeout)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds))
            throw new TimeoutException("The game did not finish in time. It said:\n" + Output);
        _process.WaitForExit();
        while (_lines.TryTake(out var l)) lock (_seen) _seen.Add(l);
        if (_process.ExitCode != 0) throw new InvalidOperationException($"The game exited with {_process.ExitCode}:\n{Output}");
        string? json;
        lock (_seen) json = _seen.LastOrDefault(l => l.StartsWith('{'));
        if (json == null) throw new InvalidOperationException("No summary line. The game said:\n" + Output);
        return JsonDocument.Parse(json).RootElement.Clone();
    }

    public string Output
    {
        get { lock (_seen) return string.Join("\n", _seen.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal))); }
    }

    /// <summary>Every line the game wrote, nothing left out.</summary>
    public string AllOutput
    {
        get { lock (_seen) return string.Join("\n", _seen); }
    }

    /// <summary>The id of the game's window, found by its title.</summary>
    public string WindowId()
    {
        // --sync waits until the window exists.
        string id = Xdotool(TimeSpan.FromSeconds(30), "search", "--sync", "--onlyvisible", "--name", "^Pelko$").Split('\n')[0].Trim();
        if (id.Length == 0) throw new InvalidOperationException("No window called Pelko.");
        return id;
    }

    /// <summary>A real click at a point of the window (pixels from its top-left corner): the
    /// button goes down, stays down for a player's short press, and comes up.</summary>
    public void Click(string window, int x, int y)
    {
        Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    /// <summary>A click held down for <paramref name="seconds"/> (xdotool's own timing, one command).</summary>
    public void ClickHeld(string window, int x, int y, double seconds)
    {
        Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
    }

    /// <summary>Puts the pointer over the window, so the keyboard follows it there.</summary>
    public void PointAt(string window, int x, int y) =>
        Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Real key strokes, <paramref name="delayMs"/> apart, to the window that has the keyboard.</summary>
    public void Keys(int delayMs, params string[] keys)
    {
        var args = new List<string> { "key", "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(keys);
        Xdotool(TimeSpan.FromSeconds(10), args.ToArray());
    }

    /// <summary>Real key presses on the window, one after another (xdotool's key names).</summary>
    public void Keys(string window, params string[] keys)
    {
        foreach (var k in keys)
            Xdotool(TimeSpan.FromSeconds(10), "key", "--window", window, "--delay", "60", k);
    }

    /// <summary>Sends the game a signal, as the system does at log-out (SIGTERM is 15).</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Runs xdotool on the test display and returns what it printed.</summary>
    public string Xdo(params string[] args) => Xdotool(TimeSpan.FromSeconds(20), args);

    /// <summary>The lines said so far that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text)
    {
        while (_lines.TryTake(out var l)) lock (_seen) _seen.Add(l);
        lock (_seen) return _seen.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Waits until the game has said <paramref name="text"/> <paramref name="times"/> times.</summary>
    public void WaitForCount(string text, int times, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (LinesWith(text).Count < times)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The game did not say '{text}' {times} times. It said:\n{Output}");
            Thread.Sleep(20);
        }
    }

    private string Xdotool(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Require("xdotool")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
