/*
 * Drives whole runs through the game and reads what a player would see: the daily badge during a
 * run and the line on the daily button at home. Each test swaps in an empty daily store and a
 * fixed clock right after start-up, then plays to a fall and returns home before reading the
 * button. The autopilot helper also serves DailyBestTieTests.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>What the home screen and the run tell about the day's path.</summary>
public sealed class DailyHomeScreenTests
{
    private static string Text(TestGame game, string path) => game.Find(path).RequireComponent<Label>().Text;

    private const string DailyBest = "Home/Button Daily/Text Daily Best";

    /// <summary>The autopilot's daily run up to its fall, missing the given corner.</summary>
    internal static void PlayDailyUntilTheFall(TestGame game, int miss, Action? whileRunning = null)
    {
        var pilot = new Autopilot(game.Engine, miss) { Daily = true };
        // A game still standing at an earlier fall would end the loop on the first frame, so a
        // death counts only once this run has been seen under way.
        bool started = false;
        for (int frame = 0; frame < 6000; frame++)
        {
            pilot.BeforeFrame();
            game.Step();
            int state = Global.GAME_STATE;
            if (state == Global.STATE_PREPARE || state == Global.STATE_GAMEPLAY)
            {
                started = true;
                // Called after the step and not on the frame of the fall, so a check here may
                // demand the badge on every call.
                whileRunning?.Invoke();
            }
            if (started && state == Global.STATE_DEATH) return;
        }
        throw new InvalidOperationException("the daily run did not end");
    }

    private static void BackHome(TestGame game)
    {
        game.Click("Game Over/Button Replay");
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_IDLE && game.Panel("Home").ActiveSelf, 60));
    }

    [Fact]
    public void The_badge_names_the_day_while_the_daily_run_lasts_and_hides_at_the_fall()
    {
        var game = TestGame.Start(1);
        DailyPath.Store = new MemoryStore();
        DailyPath.UtcNow = () => new DateTime(2027, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        var badge = game.Panel("Daily Badge");
        Assert.False(badge.ActiveSelf);
        // Counts the checks made, as the asserts in the callback would prove nothing if it were
        // never called.
        int seen = 0;
        PlayDailyUntilTheFall(game, miss: 3, () =>
        {
            Assert.True(badge.ActiveSelf);
            Assert.Equal("DAILY · 5 JAN", Text(game, "Daily Badge/Text Day"));
            seen++;
        });
        Assert.True(seen > 0);
        Assert.False(badge.ActiveSelf);
        BackHome(game);
        Assert.False(badge.ActiveSelf);

        // An ordinary run shows no badge.
        game.StartRun();
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_GAMEPLAY, 300));
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void The_daily_button_offers_a_new_path_then_the_days_best_and_a_new_path_the_next_day()
    {
        // The clock lambda captures this variable, so adding a day to it further down moves the
        // running game to 25 December.
        var now = new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);
        var game = TestGame.Start(1);
        DailyPath.Store = new MemoryStore();
        DailyPath.UtcNow = () => now;

        // A run that ends without a point keeps no best: the day's path is still new.
        game.StartRun();
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 600));
        BackHome(game);
        Assert.Equal("24 DEC · NEW PATH", Text(game, DailyBest));

        PlayDailyUntilTheFall(game, miss: 9);
        // Missing corner 9 leaves 8 points on this day's path, so the button then reads 24 DEC ·
        // BEST 8.
        int best = DailyPath.BestOf("2026-12-24");
        Assert.True(best > 0);
        BackHome(game);
        Assert.Equal("24 DEC · BEST " + best, Text(game, DailyBest));

        now = now.AddDays(1);
        game.StartRun();
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 600));
        BackHome(game);
        Assert.Equal("25 DEC · NEW PATH", Text(game, DailyBest));
    }
}
