using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Start-up of the game: from launching a command to the game saying its first frame is drawn.
// Each run is timed from outside (the launch included: for `dotnet run` its build check, for
// `dotnet Pelko.Desktop.dll` the host finding the runtime) and from inside (the game's own figure,
// from its process's start). One warm-up run first, not counted; then the median of the rest.
//
//   dotnet run -c Release --project bench/Pelko.Startup.Bench -- [--runs 5] -- COMMAND [ARGS...]
//
// The game's own options (--frames 3 --data-dir DIR) are added after ARGS, so a `dotnet run`
// command ends with its own `--`. DISPLAY must name an X display.

var inv = CultureInfo.InvariantCulture;
int runs = 5;
int i = 0;
for (; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], inv);
    else if (args[i] == "--") { i++; break; }
    else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
}
if (i >= args.Length || runs < 1)
{
    Console.Error.WriteLine("usage: Pelko.Startup.Bench [--runs N] -- COMMAND [ARGS...]");
    return 2;
}
string program = args[i];
string[] rest = args[(i + 1)..];
string dataDir = Path.Combine(Path.GetTempPath(), "pelko-startup-bench-" + Environment.ProcessId);
var line = new Regex(@"first frame drawn (\d+) ms after start");

var outside = new List<double>();
var inside = new List<double>();
for (int run = 0; run <= runs; run++)
{
    var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in rest) psi.ArgumentList.Add(a);
    foreach (var a in new[] { "--frames", "3", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    double seenAt = -1, own = -1;
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data == null || seenAt >= 0) return;
        var m = line.Match(e.Data);
        if (!m.Success) return;
        seenAt = clock.Elapsed.TotalMilliseconds;
        own = double.Parse(m.Groups[1].Value, inv);
    };
    p.OutputDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    p.BeginOutputReadLine();
    if (!p.WaitForExit(120_000)) { p.Kill(true); Console.Error.WriteLine("the game did not finish"); return 1; }
    p.WaitForExit();
    if (seenAt < 0) { Console.Error.WriteLine($"run {run}: the game never said its first frame was drawn (exit {p.ExitCode})"); return 1; }
    string label = run == 0 ? "warm-up" : "run " + run;
    Console.WriteLine($"{label,-8} launch to first frame {seenAt,6:0} ms   (the game's own figure {own,5:0} ms)");
    if (run == 0) continue;
    outside.Add(seenAt);
    inside.Add(own);
}
try { Directory.Delete(dataDir, true); } catch (IOException) { }
Console.WriteLine($"median of {runs}: launch to first frame {Median(outside):0} ms, the game's own figure {Median(inside):0} ms");
return 0;

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
