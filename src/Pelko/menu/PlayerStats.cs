using System.Globalization;
using System.Text;
using System.Text.Json;
using Pelko.Platform;

namespace Pelko;

/// <summary>The player's statistics: runs, corners, gems, the best streak (most runs in a row
/// that beat <see cref="StreakAbove"/> points), the scores in bands and the falls by pace. Kept
/// in their own file beside the record, written the same careful way.</summary>
public static class PlayerStats
{
    public const string FileName = "stats.json";
    private const string Key = "stats";

    /// <summary>A run beats this many points to keep a streak going.</summary>
    public const int StreakAbove = 10;

    /// <summary>Score bands of ten points: 0–9, 10–19, … 90–99, and 100 or more.</summary>
    public const int ScoreBands = 11;

    /// <summary>The slowest pace band; each band is one unit a second wide, the last open-ended.</summary>
    public const int SlowestPace = 12;
    public const int PaceBands = 8;

    public static IKeyValueStore Store { get; set; } = new MemoryStore();

    public static long Runs { get; set; }
    public static long Corners { get; set; }
    public static long Gems { get; set; }
    public static int Streak { get; set; }
    public static int BestStreak { get; set; }
    public static readonly long[] Scores = new long[ScoreBands];
    public static readonly long[] FallsByPace = new long[PaceBands];

    internal static void Reset(IKeyValueStore? store)
    {
        Store = store ?? new MemoryStore();
        Runs = Corners = Gems = 0;
        Streak = BestStreak = 0;
        Array.Clear(Scores);
        Array.Clear(FallsByPace);
        Load();
    }

    public static int ScoreBand(int score) => Math.Clamp(score / 10, 0, ScoreBands - 1);

    public static int PaceBand(float pace) => Math.Clamp((int)MathF.Floor(pace) - SlowestPace, 0, PaceBands - 1);

    /// <summary>A run ended: its score, the corners and gems of this stretch of it (a continued
    /// run counts again from where it went on), the pace it fell at.</summary>
    internal static void NoteRunEnd(int score, int corners, int gems, float pace)
    {
        Runs = Sat(Runs + 1);
        Corners = Sat(Corners + Math.Max(0, corners));
        Gems = Sat(Gems + Math.Max(0, gems));
        Streak = score > StreakAbove ? Streak + 1 : 0;
        if (Streak > BestStreak) BestStreak = Streak;
        Scores[ScoreBand(score)] = Sat(Scores[ScoreBand(score)] + 1);
        FallsByPace[PaceBand(pace)] = Sat(FallsByPace[PaceBand(pace)] + 1);
        Save();
    }

    private static long Sat(long v) => v < 0 || v == long.MaxValue ? long.MaxValue : v;

    internal static void Save()
    {
        var b = new StringBuilder(256);
        var c = CultureInfo.InvariantCulture;
        b.Append("{\"runs\":").Append(Runs.ToString(c))
         .Append(",\"corners\":").Append(Corners.ToString(c))
         .Append(",\"gems\":").Append(Gems.ToString(c))
         .Append(",\"streak\":").Append(Streak.ToString(c))
         .Append(",\"bestStreak\":").Append(BestStreak.ToString(c))
         .Append(",\"scores\":[");
        for (int i = 0; i < ScoreBands; i++) b.Append(i > 0 ? "," : "").Append(Scores[i].ToString(c));
        b.Append("],\"fallsByPace\":[");
        for (int i = 0; i < PaceBands; i++) b.Append(i > 0 ? "," : "").Append(FallsByPace[i].ToString(c));
        b.Append("]}");
        Store.SetString(Key, b.ToString());
    }

    /// <summary>Reads the kept statistics; a value that is not what was written leaves them at
    /// nothing (and the text stays in the file until the next run ends).</summary>
    private static void Load()
    {
        string? text = Store.GetString(Key);
        if (text == null) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            long runs = root.GetProperty("runs").GetInt64(), corners = root.GetProperty("corners").GetInt64(), gems = root.GetProperty("gems").GetInt64();
            int streak = root.GetProperty("streak").GetInt32(), best = root.GetProperty("bestStreak").GetInt32();
            var scores = new long[ScoreBands];
            var falls = new long[PaceBands];
            if (!ReadBands(root.GetProperty("scores"), scores) || !ReadBands(root.GetProperty("fallsByPace"), falls)) return;
            if (runs < 0 || corners < 0 || gems < 0 || streak < 0 || best < streak) return;
            Runs = runs; Corners = corners; Gems = gems; Streak = streak; BestStreak = best;
            scores.CopyTo(Scores, 0);
            falls.CopyTo(FallsByPace, 0);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Engine.Current?.Log.Warning("stats.json: the statistics could not be read (" + e.Message + "); counting afresh.");
        }
    }

    private static bool ReadBands(JsonElement array, long[] into)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != into.Length) return false;
        int i = 0;
        foreach (var v in array.EnumerateArray())
        {
            long n = v.GetInt64();
            if (n < 0) return false;
            into[i++] = n;
        }
        return true;
    }
}
