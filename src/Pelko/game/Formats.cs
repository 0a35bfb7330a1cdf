using Pelko.Platform;

namespace Pelko;

/// <summary>The label formats of the panels. Labels are given their numbers as numbers
/// (<see cref="ShowTwoDigit"/>, <see cref="ShowCount"/>), so no score or count makes a string;
/// where a string is wanted, common values come from a table made at start-up.</summary>
public static class Formats
{
    /// <summary>A count held in an int: at most int.MaxValue, never below 0.</summary>
    public static int Saturate(long count) => (int)Math.Clamp(count, 0L, int.MaxValue);

    private const int Cached = 4096;
    private static readonly string[] _twoDigit = Build();

    private static string[] Build()
    {
        var t = new string[Cached];
        for (int i = 0; i < Cached; i++) t[i] = i > 9 ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0" + i;
        return t;
    }

    /// <summary>"0" before 0 to 9 ("00", "07"), plain decimal above, no cap.</summary>
    public static string TwoDigit(int value)
    {
        if (value >= 0 && value < Cached) return _twoDigit[value];
        return value > 9 ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>As <see cref="TwoDigit"/> up to 999; "999+" from 1000 on.</summary>
    public static string Count(int value) => value >= 1000 ? CountCap : TwoDigit(value);

    private const string CountCap = "999+";

    /// <summary>Shows a number on a label as <see cref="TwoDigit"/> writes it, without making a
    /// string: the label keeps the number and its characters.</summary>
    public static void ShowTwoDigit(Label label, int value)
    {
        if (value >= 0) label.SetNumber(value, 2);
        else label.Text = TwoDigit(value);
    }

    /// <summary>Shows a number on a label as <see cref="Count"/> writes it, without making a string.</summary>
    public static void ShowCount(Label label, int value)
    {
        if (value >= 1000)
        {
            if (label.ShowsNumber || !ReferenceEquals(label.Text, CountCap)) label.Text = CountCap;
        }
        else ShowTwoDigit(label, value);
    }
}

/// <summary>Counters for the command line's summary and for tests; the game never reads them.</summary>
public static class GameStats
{
    public static int RunsStarted { get; set; }
    public static int GameOvers { get; set; }
    public static long Corners { get; set; }
    public static int MaxRunScore { get; set; }
    /// <summary>The sides of the latest accepted turns ('R' or 'L'), oldest first, at most
    /// <see cref="RecentTurnsKept"/> of them.</summary>
    public static readonly char[] RecentTurns = new char[RecentTurnsKept];
    public static int RecentTurnCount { get; set; }
    /// <summary>Every accepted turn since start-up.</summary>
    public static long TotalTurns { get; set; }
    public const int RecentTurnsKept = 16;

    internal static void NoteTurn(char side)
    {
        if (RecentTurnCount == RecentTurnsKept)
        {
            Array.Copy(RecentTurns, 1, RecentTurns, 0, RecentTurnsKept - 1);
            RecentTurnCount--;
        }
        RecentTurns[RecentTurnCount++] = side;
        TotalTurns++;
    }

    /// <summary>The best score of a run so far, the run still going included.</summary>
    public static int MaxRunScoreSoFar => Math.Max(MaxRunScore, Global.score);

    internal static void Reset()
    {
        RunsStarted = 0;
        GameOvers = 0;
        Corners = 0;
        MaxRunScore = 0;
        RecentTurnCount = 0;
        TotalTurns = 0;
    }
}
