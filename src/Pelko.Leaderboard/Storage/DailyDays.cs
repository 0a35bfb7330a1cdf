using System.Globalization;

namespace Pelko.Leaderboard.Storage;

/// <summary>The days a daily score may be for: the service's UTC today, and yesterday (a run
/// started before midnight ends after it). A board keeps those two days.</summary>
internal static class DailyDays
{
    /// <summary>The start of a day written yyyy-MM-dd, in Unix milliseconds; null when the text
    /// is not exactly such a date or the day is not today or yesterday at <paramref name="nowMs"/>.</summary>
    public static long? StartIfOpen(string day, long nowMs)
    {
        if (day.Length != 10 || !DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start))
            return null;
        var today = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.Date;
        if (start != today && start != today.AddDays(-1)) return null;
        return new DateTimeOffset(start, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    /// <summary>The oldest day still kept beside <paramref name="day"/>: the day before it.</summary>
    public static string OldestKept(string day) =>
        DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
