/*
 * Plays a run to its fall, continues it through the rewarded video and plays on to a second fall,
 * comparing the PlayerStats totals after each. Score and gems are set by hand during a run, so the
 * sums come from known numbers. The totals are read beforehand and checked as differences, so what
 * the statistics held earlier does not matter.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>The statistics after a run continued with a rewarded video: the corners and gems of
/// each stretch count once.</summary>
public sealed class ContinuedRunStatsTests
{
    /// <summary>
    /// Puts the runner below the path and steps until the game itself declares the fall, so its own
    /// run end does the counting.
    /// </summary>
    private static void Fall(TestGame game)
    {
        var p = Global.character.Transform.Position;
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 30));
    }

    [Fact]
    public void A_continued_run_adds_only_the_corners_and_gems_of_its_new_stretch()
    {
        var game = TestGame.Start();
        game.Ads.Ready.Add("resume");
        Global.data.settings.adVideo = true;
        long corners = PlayerStats.Corners, gems = PlayerStats.Gems, runs = PlayerStats.Runs;

        game.StartRun();
        Global.score = 5;
        Global.gems = 2;
        Fall(game);
        Assert.Equal((corners + 5, gems + 2, runs + 1), (PlayerStats.Corners, PlayerStats.Gems, PlayerStats.Runs));

        game.Click("Game Over/Button Resume");
        Manager.ins.OnAdFinished("resume", ShowResult.Finished);
        game.Step();
        Assert.True(game.Panel("Resume").ActiveSelf);
        game.StartRun();
        Assert.Equal(5, Global.score);
        Global.score = 8;
        Global.gems = 3;
        // The second fall also counts as a run of its own, hence two more runs than at the start.
        Fall(game);

        // Three more corners and one more gem, not the whole run's eight and three again.
        Assert.Equal((corners + 8, gems + 3, runs + 2), (PlayerStats.Corners, PlayerStats.Gems, PlayerStats.Runs));
        game.Click("Game Over/Button Replay");
        game.Click("Home/Button Stats");
        Assert.Equal((corners + 8).ToString("#,0", System.Globalization.CultureInfo.InvariantCulture),
            game.Find("Statistics/Box/Tile Corners/Text Value").RequireComponent<Label>().Text);
    }
}
