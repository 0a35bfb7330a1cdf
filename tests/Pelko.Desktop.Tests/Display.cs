using System.Diagnostics;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>An X display for the window: the one the environment names, or our own Xvfb when
/// there is none. A missing Xvfb or xdotool fails the tests (they are not skipped).</summary>
public sealed class DisplayFixture : IDisposable
{
    public string Display { get; }
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        Tools.Require("xdotool");
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(given))
        {
            Display = given;
            return;
        }
        string server = Tools.Require("Xvfb");
        int n = 90;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        Display = $":{n}";
        // Ready when its socket is there.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (_xvfb.HasExited) throw new InvalidOperationException($"Xvfb :{n} exited at start-up with code {_xvfb.ExitCode}.");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Xvfb :{n} did not come up.");
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture> { }

internal static class Tools
{
    /// <summary>The full path of a program on the PATH, or a failure that says what to install.</summary>
    public static string Require(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        throw new InvalidOperationException($"'{program}' is not installed (Debian: apt-get install xvfb xdotool).");
    }
}
