/*
 * Feeds finished runs and kept JSON to PlayerStats and checks its totals, bands and streaks. Each
 * test starts a game first and then calls Reset with its own store, so the counts come from that
 * store and not from start-up. Reset reads the kept text, NoteRunEnd adds one run and Save writes
 * the text back.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>How runs are counted into the statistics, and which kept statistics read back.</summary>
public sealed class StatisticsKeepingTests
{
    private const string Zeros11 = "[0,0,0,0,0,0,0,0,0,0,0]";

    private static MemoryStore Fresh()
    {
        TestGame.Start(1);
        var store = new MemoryStore();
        PlayerStats.Reset(store);
        return store;
    }

    /// <summary>
    /// Score bands are ten points wide with 100 and up in band 10, so 99 gives 9 and 4321 gives 10.
    /// Pace bands are one unit wide from 12 and held to 0 to 7: 12.99 gives 0, 19 gives 7 and 11 is
    /// raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 12.0f, 0, 0)]
    [InlineData(9, 12.99f, 0, 0)]
    [InlineData(10, 13.0f, 1, 1)]
    [InlineData(99, 19.0f, 9, 7)]
    [InlineData(100, 11.0f, 10, 0)]      // a pace below the slowest band counts in it
    [InlineData(119, 25.0f, 10, 7)]      // the last bands are open-ended
    [InlineData(4321, 40.0f, 10, 7)]
    public void A_run_lands_in_its_score_band_and_pace_band(int score, float pace, int scoreBand, int paceBand)
    {
        Fresh();
        PlayerStats.NoteRunEnd(score, score, 0, pace);
        Assert.Equal(1, PlayerStats.Scores[scoreBand]);
        Assert.Equal(1, PlayerStats.Scores.Sum());
        Assert.Equal(1, PlayerStats.FallsByPace[paceBand]);
        Assert.Equal(1, PlayerStats.FallsByPace.Sum());
    }

    [Fact]
    public void Only_runs_beating_ten_points_keep_a_streak_and_a_first_run_without_corners_counts_none()
    {
        Fresh();
        PlayerStats.NoteRunEnd(0, 0, 0, 12f);
        Assert.Equal((1L, 0L, 0L), (PlayerStats.Runs, PlayerStats.Corners, PlayerStats.Gems));
        // The streak goes 1, 2, 0, 1 over these scores, as exactly 10 breaks it; the corners add
        // up to 11 + 11 + 10 + 11 = 43.
        foreach (int s in new[] { 11, 11, 10, 11 }) PlayerStats.NoteRunEnd(s, s, 1, 14f);
        Assert.Equal(2, PlayerStats.BestStreak);
        Assert.Equal(1, PlayerStats.Streak);
        Assert.Equal((5L, 43L, 4L), (PlayerStats.Runs, PlayerStats.Corners, PlayerStats.Gems));
    }

    [Theory]
    // A current streak of none beside a best, as after any run of 10 or less.
    [InlineData("{\"runs\":6,\"corners\":40,\"gems\":3,\"streak\":0,\"bestStreak\":4,\"scores\":[1,4,0,0,0,0,0,0,0,0,1],\"fallsByPace\":[0,2,0,3,0,0,0,1]}")]
    // Runs that never turned a corner nor took a gem.
    [InlineData("{\"runs\":3,\"corners\":0,\"gems\":0,\"streak\":0,\"bestStreak\":0,\"scores\":[3,0,0,0,0,0,0,0,0,0,0],\"fallsByPace\":[3,0,0,0,0,0,0,0]}")]
    public void Kept_statistics_read_back_as_they_were_written(string kept)
    {
        TestGame.Start(1);
        var store = new MemoryStore();
        store.SetString("stats", kept);
        PlayerStats.Reset(store);
        PlayerStats.Save();
        // The text is compared whole, so the key order and spacing of the saved JSON count too.
        Assert.Equal(kept, store.GetString("stats"));
    }

    [Fact]
    public void Kept_statistics_with_a_band_below_zero_start_afresh()
    {
        TestGame.Start(1);
        var store = new MemoryStore();
        store.SetString("stats", "{\"runs\":2,\"corners\":4,\"gems\":1,\"streak\":0,\"bestStreak\":0,\"scores\":" + Zeros11 +
            ",\"fallsByPace\":[2,-1,0,0,0,0,0,0]}");
        PlayerStats.Reset(store);
        // The 2 kept runs are gone as well: one bad band discards the whole record, not just that
        // band.
        Assert.Equal(0, PlayerStats.Runs);
        Assert.All(PlayerStats.FallsByPace, n => Assert.Equal(0, n));
    }
}
