using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>A daily run stays a world of its own: its one life, and its streams, end with it.
/// Every case plays its own game from start-up, so none leans on what another left behind.</summary>
public sealed class DailyIsolationTests
{
    private static readonly DateTime _day = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);

    private static SceneObject Chain => Global.stage.FindChild("Platforms");

    private static TestGame Game()
    {
        var game = TestGame.Start(seed: 7);
        DailyPath.Store = new MemoryStore();
        DailyPath.UtcNow = () => _day;
        return game;
    }

    /// <summary>Lets the autopilot play one run, from wherever the game stands, to its fall.
    /// Each piece laid is noted as (direction it set, width, length).</summary>
    private static List<(int direction, float w, float l)> PlayToFall(TestGame game, Autopilot pilot)
    {
        var pieces = new List<(int, float, float)>();
        SceneObject? newest = null;
        bool started = false;
        for (int frame = 0; frame < 6000; frame++)
        {
            pilot.BeforeFrame();
            game.Step();
            int state = Global.GAME_STATE;
            if (state == Global.STATE_PREPARE || state == Global.STATE_GAMEPLAY) started = true;
            // Each turn lays one piece at the end of the chain.
            var last = Chain.ChildCount > 0 ? Chain.GetChild(Chain.ChildCount - 1) : null;
            if (last != null && last != newest)
            {
                var t = last.Transform;
                pieces.Add((Global.platformDirection, t.LocalScale.X, t.LocalScale.Z));
            }
            newest = last;
            if (started && state == Global.STATE_DEATH) return pieces;
        }
        throw new InvalidOperationException("the run did not end");
    }

    /// <summary>A daily run to its fall, then PLAY AGAIN: back at the home screen.</summary>
    private static void PlayDailyAndGoHome(TestGame game)
    {
        var pieces = PlayToFall(game, new Autopilot(game.Engine, missCorner: 5) { Daily = true });
        Assert.True(pieces.Count >= 4, $"the daily run laid {pieces.Count} pieces");
        Assert.Equal("2026-12-24", DailyPath.Day);
        game.Step(5);
        game.Click("Game Over/Button Replay");
        game.Step();
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ordinary_run_lays_its_path_from_the_games_own_random(bool afterDaily)
    {
        var game = Game();
        if (afterDaily) PlayDailyAndGoHome(game);
        // The game's random answers every path draw: the first side right, every later side
        // left, no gem, every length and width at its lower bound. Drawn from anywhere else,
        // the path would show other sides, lengths and widths.
        ScriptedRandom.On(game.Engine.Random).Always(0, 9, 9).Always(0, 99, 0).Always(0, ScriptedRandom.FloatTop, 0);
        var pieces = PlayToFall(game, new Autopilot(game.Engine, missCorner: 12));

        Assert.True(pieces.Count >= 11, $"the run laid {pieces.Count} pieces");
        for (int i = 0; i < pieces.Count; i++)
        {
            int expected = i == 0 ? Global.DIRECTION_RIGHT : i % 2 == 1 ? Global.DIRECTION_STRAIGHT : Global.DIRECTION_LEFT;
            Assert.True(expected == pieces[i].direction, $"piece {i} turned {pieces[i].direction}, the script says {expected}");
            Assert.True(pieces[i].l == 1f, $"piece {i} is {pieces[i].l} long");
            // Before the first corner the width the run started with (the last one drawn before
            // it), then the narrowest.
            Assert.True(pieces[i].w == 0.35f || pieces[i].w == pieces[0].w, $"piece {i} is {pieces[i].w} wide");
        }
        Assert.Equal(0.35f, pieces[^1].w);
        Assert.Equal(0, Global.gems);
    }

    [Theory]
    [InlineData("daily", false)]
    [InlineData("ordinary after a daily one", true)]
    [InlineData("ordinary", true)]
    public void A_continue_is_offered_after_an_ordinary_run_never_after_a_daily_one(string run, bool offered)
    {
        var game = Game();
        game.Ads.Ready.Add(AdPlacement.Resume);
        Global.data.settings.adVideo = true;
        if (run == "ordinary after a daily one") PlayDailyAndGoHome(game);
        PlayToFall(game, new Autopilot(game.Engine, missCorner: 7) { Daily = run == "daily" });

        Assert.True(Global.score > Tuning.ResumeAboveScore, $"the run scored {Global.score}");
        Assert.Equal(run == "daily", DailyPath.Active);
        Assert.Equal(offered, game.Find("Game Over/Button Resume").ActiveSelf);
    }
}
