using System.Globalization;
using Pelko.Platform;

namespace Pelko;

/// <summary>The daily path: one path a day, the same for every player. A daily run draws its
/// pieces, gems and widths from streams of its own, seeded by the UTC date the run started on,
/// so nothing else that draws at random (the backdrop, the effects) can shift it. The day's best
/// and the ghost of that run are kept in their own small file beside the record.</summary>
public static class DailyPath
{
    /// <summary>The file beside the record that keeps the daily bests and the ghost.</summary>
    public const string FileName = "daily.json";

    /// <summary>The clock the game reads the day from; tests and the command line choose the day here.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The store of the daily bests and the ghost (in memory unless the host gives a file).</summary>
    public static IKeyValueStore Store { get; set; } = new MemoryStore();

    /// <summary>True from a DAILY start until the game is back at the home screen.</summary>
    public static bool Active { get; private set; }

    /// <summary>The day the current (or last) daily run belongs to, as yyyy-MM-dd.</summary>
    public static string Day { get; private set; } = "";

    /// <summary>The day the daily board is asked about: the daily run's while one is in play or
    /// on its game-over panel, today's otherwise (a run played before midnight does not keep
    /// the TODAY tab on yesterday).</summary>
    public static string BoardDay => Active ? Day : DayOf(UtcNow());

    /// <summary>The best of that day before this run, and its ghost (null when there is none).</summary>
    public static int DayBest { get; private set; }
    public static RunTrace? Ghost { get; private set; }

    private static GameRandom _pieces = new(1);
    private static GameRandom _widths = new(1);

    /// <summary>Where path draws come from: the day's stream in a daily run, the shared
    /// generator otherwise.</summary>
    internal static GameRandom PathRandom => Active ? _pieces : Engine.Current!.Random;

    /// <summary>Where the width drawn at each corner comes from.</summary>
    internal static GameRandom WidthRandom => Active ? _widths : Engine.Current!.Random;

    internal static void Reset(IKeyValueStore? store, Func<DateTime>? clock)
    {
        Store = store ?? new MemoryStore();
        UtcNow = clock ?? (() => DateTime.UtcNow);
        Active = false;
        Day = "";
        DayBest = 0;
        Ghost = null;
    }

    /// <summary>The UTC day of a moment, as yyyy-MM-dd.</summary>
    public static string DayOf(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The seed of a day: a fixed hash of its date (FNV-1a), never 0, the same on every machine.</summary>
    public static int SeedOf(string day)
    {
        uint h = 2166136261;
        foreach (char c in "pelko daily " + day)
        {
            h ^= c;
            h *= 16777619;
        }
        int seed = (int)(h & 0x7FFFFFFF);
        return seed == 0 ? 1 : seed;
    }

    /// <summary>Begins a daily run: the day is the day it starts on, the streams start afresh,
    /// and the day's best run (if any) comes back as the ghost.</summary>
    internal static void Begin()
    {
        Day = DayOf(UtcNow());
        int seed = SeedOf(Day);
        _pieces = new GameRandom(seed);
        _widths = new GameRandom(seed ^ 0x5A17);
        Active = true;
        DayBest = BestOf(Day);
        Ghost = GhostOf(Day);
    }

    /// <summary>Back to ordinary runs (the home screen after a daily run).</summary>
    internal static void End() => Active = false;

    /// <summary>The best kept for a day, 0 when none.</summary>
    public static int BestOf(string day) =>
        int.TryParse(Store.GetString(BestKey(day)), NumberStyles.None, CultureInfo.InvariantCulture, out int best) ? best : 0;

    /// <summary>At the end of a daily run: a score above the day's best becomes the best, and
    /// the run becomes the ghost (in place of any older day's). True when kept.</summary>
    internal static bool Keep(int score, RunTrace trace)
    {
        if (score <= BestOf(Day) || trace.Count == 0) return false;
        // The ghost first: a best without its ghost is fine, a ghost beside an older best is not.
        Store.SetString(GhostKey, Day + " " + trace.Format());
        Store.SetString(BestKey(Day), score.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static string BestKey(string day) => "best." + day;
    // One ghost is kept, the best run of the day it belongs to; another day's ghost is no ghost.
    private const string GhostKey = "ghost";

    /// <summary>The ghost kept for a day, or null.</summary>
    public static RunTrace? GhostOf(string day)
    {
        string? text = Store.GetString(GhostKey);
        if (text == null || !text.StartsWith(day + " ", StringComparison.Ordinal)) return null;
        return RunTrace.Parse(text.AsSpan(day.Length + 1));
    }
}
