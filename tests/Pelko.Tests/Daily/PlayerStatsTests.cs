/*
 * Checks the run statistics from both ends: run ends handed straight to PlayerStats over a
 * MemoryStore, and one played run read back from the statistics screen. PlayerStats is static, so
 * the direct tests call Reset with their own store after starting a game.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

public sealed class PlayerStatsTests
{
    [Fact]
    public void Runs_corners_gems_streaks_and_bands_are_counted_and_kept()
    {
        TestGame.Start(1);
        var store = new MemoryStore();
        PlayerStats.Reset(store);
        int[] scores = { 12, 15, 3, 11, 40, 105, 11 };
        foreach (int s in scores) PlayerStats.NoteRunEnd(s, s, 2, 15.3f);
        Assert.Equal(7, PlayerStats.Runs);
        Assert.Equal(scores.Sum(), PlayerStats.Corners);
        Assert.Equal(14, PlayerStats.Gems);
        // 12 and 15 make a streak of two, 3 breaks it, then 11, 40, 105 and 11 make four.
        Assert.Equal(4, PlayerStats.BestStreak);
        Assert.Equal(4, PlayerStats.Streak);
        // Bands are ten wide: 3 is in band 0, 12, 15, 11 and 11 in band 1, 40 in band 4, and 105
        // in the last.
        Assert.Equal(new long[] { 1, 4, 0, 0, 1, 0, 0, 0, 0, 0, 1 }, PlayerStats.Scores);
        Assert.Equal(7, PlayerStats.FallsByPace[3]);

        // Reset on the same store reads the saved figures back; it does not clear them.
        PlayerStats.Reset(store);
        Assert.Equal(7, PlayerStats.Runs);
        Assert.Equal(4, PlayerStats.BestStreak);
        Assert.Equal(new long[] { 1, 4, 0, 0, 1, 0, 0, 0, 0, 0, 1 }, PlayerStats.Scores);
    }

    /// <summary>
    /// Not JSON, a negative count, and one score band instead of eleven.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"runs\":-1,\"corners\":0,\"gems\":0,\"streak\":0,\"bestStreak\":0,\"scores\":[0,0,0,0,0,0,0,0,0,0,0],\"fallsByPace\":[0,0,0,0,0,0,0,0]}")]
    [InlineData("{\"runs\":1,\"corners\":0,\"gems\":0,\"streak\":0,\"bestStreak\":0,\"scores\":[0],\"fallsByPace\":[0,0,0,0,0,0,0,0]}")]
    public void Statistics_that_do_not_read_start_afresh(string text)
    {
        TestGame.Start(1);
        var store = new MemoryStore();
        store.SetString("stats", text);
        PlayerStats.Reset(store);
        Assert.Equal(0, PlayerStats.Runs);
    }

    [Fact]
    public void A_fall_counts_a_run_on_the_statistics_screen()
    {
        var game = TestGame.Start(1);
        game.StartRun();
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 600));
        game.Click("Game Over/Button Replay");
        game.Step(3);
        game.Click("Home/Button Stats");
        game.Step();
        Assert.True(game.Panel("Statistics").ActiveSelf);
        Assert.Equal("1", game.Find("Statistics/Box/Tile Runs/Text Value").RequireComponent<Label>().Text);
        Assert.True(game.Find("Statistics/Box/Plot Scores/Bar 0").RequireComponent<RectTransform>().SizeDelta.Y > 0f);
    }
}
