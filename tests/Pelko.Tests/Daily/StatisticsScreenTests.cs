/*
 * Loads kept statistics into PlayerStats, opens STATS from the home screen and reads back the tile
 * texts and bar heights. OpenStats does the set-up for every test; Tile and Bars then look up
 * scene objects by name, with bar indexes matching band numbers. Bar heights are read from
 * SizeDelta.Y, so the plots are checked by layout size, not by drawn pixels.
 */
using Pelko.Platform;
using Pelko.Scene;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>What STATS shows for statistics kept from earlier runs.</summary>
public sealed class StatisticsScreenTests
{
    // Scores: none below 10, a hundred in the teens, half as many in the twenties, one in the
    // thirties; falls: all at the fastest pace.
    private const string Kept =
        "{\"runs\":1234,\"corners\":56789,\"gems\":42,\"streak\":2,\"bestStreak\":7," +
        "\"scores\":[0,100,50,1,0,0,0,0,0,0,0],\"fallsByPace\":[0,0,0,0,0,0,0,5]}";

    private static TestGame OpenStats(string kept)
    {
        var game = TestGame.Start(1);
        var store = new MemoryStore();
        store.SetString("stats", kept);
        // Reset comes before the click, so the screen opens on the kept numbers rather than on
        // those from start-up.
        PlayerStats.Reset(store);
        game.Click("Home/Button Stats");
        game.Step();
        Assert.True(game.Panel("Statistics").ActiveSelf);
        return game;
    }

    private static string Tile(TestGame game, string name) => game.Find("Statistics/Box/Tile " + name + "/Text Value").RequireComponent<Label>().Text;

    private static float[] Bars(TestGame game, string plot, int count) =>
        Enumerable.Range(0, count).Select(i => game.Find("Statistics/Box/Plot " + plot + "/Bar " + i).RequireComponent<RectTransform>().SizeDelta.Y).ToArray();

    [Fact]
    public void The_tiles_show_runs_corners_gems_and_the_best_streak_not_the_current_one()
    {
        var game = OpenStats(Kept);
        Assert.Equal("1,234", Tile(game, "Runs"));
        Assert.Equal("56,789", Tile(game, "Corners"));
        Assert.Equal("42", Tile(game, "Gems"));
        Assert.Equal("7", Tile(game, "Streak"));
    }

    [Fact]
    public void The_plots_scale_each_band_to_the_fullest_and_keep_a_lone_run_visible()
    {
        var game = OpenStats(Kept);
        // The fullest bar stops 16 units short of the plot's height; the other bands are measured
        // against it, so 50 runs beside 100 give half.
        float full = DailyPanels.PlotHeight - 16f;

        var scores = Bars(game, "Scores", PlayerStats.ScoreBands);
        Assert.Equal(0f, scores[0]);
        Assert.Equal(full, scores[1], 0.01f);
        Assert.Equal(full / 2f, scores[2], 0.01f);
        // One run of a hundred and fifty-one is a sliver, still drawn tall enough to see.
        Assert.InRange(scores[3], 6f, 7f);
        Assert.All(scores[4..], h => Assert.Equal(0f, h));

        var falls = Bars(game, "Falls", PlayerStats.PaceBands);
        // Five falls fill this plot although the other one peaks at 100: each plot scales to its
        // own fullest band.
        Assert.Equal(full, falls[^1], 0.01f);
        Assert.All(falls[..^1], h => Assert.Equal(0f, h));
    }

    [Fact]
    public void With_nothing_counted_every_bar_is_empty_and_close_hides_the_screen()
    {
        var game = OpenStats("{\"runs\":0,\"corners\":0,\"gems\":0,\"streak\":0,\"bestStreak\":0," +
            "\"scores\":[0,0,0,0,0,0,0,0,0,0,0],\"fallsByPace\":[0,0,0,0,0,0,0,0]}");
        Assert.Equal("0", Tile(game, "Runs"));
        // With the fullest band at zero there is nothing to scale by; the height must still come
        // out as 0, without the minimum a lone run gets.
        Assert.All(Bars(game, "Scores", PlayerStats.ScoreBands), h => Assert.Equal(0f, h));
        Assert.All(Bars(game, "Falls", PlayerStats.PaceBands), h => Assert.Equal(0f, h));
        game.Click("Statistics/Box/Button Close");
        game.Step();
        Assert.False(game.Panel("Statistics").ActiveSelf);
    }
}
