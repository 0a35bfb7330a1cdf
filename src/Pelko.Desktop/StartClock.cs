using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pelko.Desktop;

/// <summary>How long the game took from the start of its process: the runtime coming up, the
/// window opening, the game being built, the drawing set up, up to the first drawn frame.</summary>
public static class StartClock
{
    // Read as early as Main can; the process's own start time covers the runtime's start before it.
    private static readonly long _mainTicks = Stopwatch.GetTimestamp();
    private static readonly DateTime _mainUtc = DateTime.UtcNow;
    private static double _beforeMain = -1;
    private static readonly List<(string Name, double Ms)> _marks = new();

    /// <summary>Milliseconds since the process started (the system's record of it, to about
    /// 10 ms), or since Main when the system keeps no such record.</summary>
    public static double MillisecondsSinceStart()
    {
        if (_beforeMain < 0) _beforeMain = BeforeMain();
        return _beforeMain + Stopwatch.GetElapsedTime(_mainTicks).TotalMilliseconds;
    }

    private static double BeforeMain()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double before = (_mainUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds;
            if (before > 0 && before < 60_000) return before;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return 0;
    }

    /// <summary>Touches the clock so that its reference is taken now (called first in Main).</summary>
    public static void Begin()
    {
        _ = _mainTicks;
        _marks.Add(("runtime", MillisecondsSinceStart()));
    }

    /// <summary>Notes that a stage of the start is done (main thread only).</summary>
    public static void Mark(string stage) => _marks.Add((stage, MillisecondsSinceStart()));

    /// <summary>"runtime 45, window 160, …": each stage and when it was done.</summary>
    public static string Stages()
    {
        var sb = new StringBuilder();
        foreach (var (name, ms) in _marks)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(name).Append(' ').Append(ms.ToString("0", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
