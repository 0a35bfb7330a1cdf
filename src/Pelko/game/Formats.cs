namespace Pelko;

/// <summary>The label formats of the panels. Common values come from a table made at start-up,
/// so a run never allocates a string for its labels.</summary>
public static class Formats
{
    /// <summary>A count held in an int: at most int.MaxValue, never below 0.</summary>
    public static int Saturate(long count) => (int)Math.Clamp(count, 0L, int.MaxValue);

    private const int Cached = 4096;
    private static readonly string[] twoDigit = Build();

    private static string[] Build()
    {
        var t = new string[Cached];
        for (int i = 0; i < Cached; i++) t[i] = i > 9 ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0" + i;
        return t;
    }

    /// <summary>"0" before 0 to 9 ("00", "07"), plain decimal above, no cap.</summary>
    public static string TwoDigit(int value)
    {
        if (value >= 0 && value < Cached) return twoDigit[value];
        return value > 9 ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>As <see cref="TwoDigit"/> up to 999; "999+" from 1000 on.</summary>
    public static string Count(int value) => value >= 1000 ? "999+" : TwoDigit(value);
}

/// <summary>Counters for the command line's summary and for tests; the game never reads them.</summary>
public static class GameStats
{
    public static int runsStarted;
    public static int gameOvers;
    public static long corners;
    public static int maxRunScore;
    /// <summary>The sides of the latest accepted turns ('R' or 'L'), oldest first, at most
    /// <see cref="RecentTurnsKept"/> of them.</summary>
    public static readonly char[] recentTurns = new char[RecentTurnsKept];
    public static int recentTurnCount;
    /// <summary>Every accepted turn since start-up.</summary>
    public static long totalTurns;
    public const int RecentTurnsKept = 16;

    internal static void NoteTurn(char side)
    {
        if (recentTurnCount == RecentTurnsKept)
        {
            Array.Copy(recentTurns, 1, recentTurns, 0, RecentTurnsKept - 1);
            recentTurnCount--;
        }
        recentTurns[recentTurnCount++] = side;
        totalTurns++;
    }

    /// <summary>The best score of a run so far, the run still going included.</summary>
    public static int MaxRunScoreSoFar => Math.Max(maxRunScore, Global.score);

    internal static void Reset()
    {
        runsStarted = 0;
        gameOvers = 0;
        corners = 0;
        maxRunScore = 0;
        recentTurnCount = 0;
        totalTurns = 0;
    }
}
