using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

// The window's frame and input figures under real input: the game plays itself (the autopilot)
// in a 540x960 window while xdotool presses a key that does nothing (Up) at uneven moments, a
// few times a second, so every press falls at another point of the frame. The game's summary
// gives the frame time, the time from the read that saw each press to the end of the frame that
// drew it, and the process's CPU time per frame after the warm-up.
//
//   dotnet run -c Release --project bench/Pelko.Input.Bench -- [--fps 30|60] [--seconds 20] -- COMMAND [ARGS...]
//
// The game's own options are added after ARGS (so a `dotnet run` command ends with its own
// `--`). DISPLAY must name an X display; xdotool must be installed.

var inv = CultureInfo.InvariantCulture;
int fps = 60, seconds = 20;
int i = 0;
for (; i < args.Length; i++)
{
    if (args[i] == "--fps" && i + 1 < args.Length) fps = int.Parse(args[++i], inv);
    else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i], inv);
    else if (args[i] == "--") { i++; break; }
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
}
if (i >= args.Length || fps is not (30 or 60) || seconds < 3)
{
    Console.Error.WriteLine("usage: Pelko.Input.Bench [--fps 30|60] [--seconds N] -- COMMAND [ARGS...]");
    return 2;
}
string dataDir = Path.Combine(Path.GetTempPath(), "pelko-input-bench-" + Environment.ProcessId);
var psi = new ProcessStartInfo(args[i]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
foreach (var a in args[(i + 1)..]) psi.ArgumentList.Add(a);
foreach (var a in new[] { "--fps", fps.ToString(inv), "--frames", ((seconds + 2) * fps).ToString(inv), "--size", "540x960",
             "--autoplay", "--summary", "--leaderboard", "off", "--data-dir", dataDir })
    psi.ArgumentList.Add(a);
using var game = Process.Start(psi)!;
var ready = new ManualResetEventSlim();
string? summary = null;
game.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("window ready", StringComparison.Ordinal) == true) ready.Set(); };
game.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith('{') == true) summary = e.Data; };
game.BeginErrorReadLine();
game.BeginOutputReadLine();
if (!ready.Wait(TimeSpan.FromSeconds(60))) { game.Kill(true); Console.Error.WriteLine("the window did not open"); return 1; }

// One xdotool for the whole run: the pointer over the window, then a press every 70 to 230 ms.
var rng = new Random(16);
var chain = new List<string> { "search", "--sync", "--onlyvisible", "--name", "^Pelko$", "mousemove", "--window", "%1", "270", "200" };
for (double t = 0; t < seconds - 1; )
{
    double gap = 0.07 + rng.NextDouble() * 0.16;
    t += gap;
    chain.AddRange(new[] { "sleep", gap.ToString("0.000", inv), "key", "Up" });
}
var x = new ProcessStartInfo("xdotool") { UseShellExecute = false };
foreach (var a in chain) x.ArgumentList.Add(a);
using (var keys = Process.Start(x)!) keys.WaitForExit();
if (!game.WaitForExit(120_000)) { game.Kill(true); Console.Error.WriteLine("the game did not finish"); return 1; }
game.WaitForExit();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
if (summary == null) { Console.Error.WriteLine("no summary"); return 1; }
var s = JsonDocument.Parse(summary).RootElement;
var sb = new StringBuilder();
sb.Append(CultureInfo.InvariantCulture, $"fps {fps}, {s.GetProperty("frames").GetInt64()} frames: ");
foreach (var name in new[] { "frameMsP50", "frameMsP99", "inputToFrameMsP50", "inputToFrameMsP99", "inputs", "cpuMsPerFrame" })
    if (s.TryGetProperty(name, out var v)) sb.Append(CultureInfo.InvariantCulture, $"{name} {v.GetRawText()}  ");
Console.WriteLine(sb.ToString().TrimEnd());
return 0;
