using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>Only a score above the day's best replaces it and its ghost.</summary>
public sealed class DailyBestTieTests
{
    [Fact]
    public void A_run_that_only_equals_the_days_best_keeps_the_ghost_of_the_earlier_one()
    {
        var daily = new MemoryStore();
        var game = TestGame.Start(1);
        DailyPath.Store = daily;
        DailyPath.UtcNow = () => new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);
        DailyHomeScreenTests.PlayDailyUntilTheFall(game, miss: 9);
        int best = DailyPath.BestOf("2026-12-24");
        Assert.True(best > 0);

        // The kept ghost, one step shorter: still a ghost, and told apart from any new run's.
        string kept = daily.GetString("ghost")!;
        string earlier = kept[..kept.LastIndexOf(';')];
        Assert.NotNull(DailyPath.GhostOf("2026-12-24"));
        daily.SetString("ghost", earlier);
        Assert.NotNull(DailyPath.GhostOf("2026-12-24"));

        game.Click("Game Over/Button Replay");
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_IDLE, 60));
        DailyHomeScreenTests.PlayDailyUntilTheFall(game, miss: 9);
        Assert.Equal(best, Global.score);
        Assert.Equal(best, DailyPath.BestOf("2026-12-24"));
        Assert.Equal(earlier, daily.GetString("ghost"));
    }
}
