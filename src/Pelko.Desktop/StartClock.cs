using System.Diagnostics;

namespace Pelko.Desktop;

/// <summary>How long the game took from the start of its process: the runtime coming up, the
/// scene being built, the window opening, up to the first drawn frame.</summary>
public static class StartClock
{
    // Read as early as Main can; the process's own start time covers the runtime's start before it.
    private static readonly long MainTicks = Stopwatch.GetTimestamp();
    private static readonly DateTime MainUtc = DateTime.UtcNow;

    /// <summary>Milliseconds since the process started (the system's record of it, to about
    /// 10 ms), or since Main when the system keeps no such record.</summary>
    public static double MillisecondsSinceStart()
    {
        double sinceMain = Stopwatch.GetElapsedTime(MainTicks).TotalMilliseconds;
        try
        {
            using var self = Process.GetCurrentProcess();
            double before = (MainUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds;
            if (before > 0 && before < 60_000) return before + sinceMain;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return sinceMain;
    }

    /// <summary>Touches the clock so that its reference is taken now (called first in Main).</summary>
    public static void Begin() => _ = MainTicks;
}
