using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>The daily ghost as a player sees it: dressed as a faded, running copy of the runner,
/// out of sight until its run starts, moving only while a run is under way, and gone on the home
/// screen, in ordinary runs and past the end of its own run.</summary>
public sealed class GhostTests
{
    private static readonly DateTime _day = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);
    private const int GhostCorners = 9;

    /// <summary>A game on the day, with the day's best (8 points) already played on this machine.</summary>
    private static TestGame GameWithADayBest()
    {
        var daily = new MemoryStore();
        var first = Game(1, daily);
        PlayUntilFall(first, new Autopilot(first.Engine, GhostCorners) { Daily = true });
        Assert.Equal(GhostCorners - 1, DailyPath.BestOf(DailyPath.DayOf(_day)));
        return Game(2, daily);
    }

    private static TestGame Game(int seed, MemoryStore daily)
    {
        var game = TestGame.Start(seed);
        DailyPath.Store = daily;
        DailyPath.UtcNow = () => _day;
        return game;
    }

    /// <summary>Lets the autopilot play until the run it starts (or the one under way) ends;
    /// <paramref name="watch"/> looks at each step.</summary>
    private static void PlayUntilFall(TestGame game, Autopilot pilot, Action? watch = null)
    {
        bool started = Global.GAME_STATE is 1 or 2;
        for (int frame = 0; frame < 6000; frame++)
        {
            pilot.BeforeFrame();
            game.Step();
            watch?.Invoke();
            int state = Global.GAME_STATE;
            if (state == Global.STATE_PREPARE || state == Global.STATE_GAMEPLAY) started = true;
            if (started && state == Global.STATE_DEATH) return;
        }
        throw new InvalidOperationException("the run did not end");
    }

    private static SceneObject GhostObject => SceneObject.Find("Ghost")!;

    private static List<MeshVisual> Meshes(SceneObject node, List<MeshVisual>? into = null)
    {
        into ??= new List<MeshVisual>();
        var v = node.GetComponent<MeshVisual>();
        if (v != null) into.Add(v);
        foreach (var child in node.Children) Meshes(child, into);
        return into;
    }

    [Fact]
    public void The_ghost_is_a_faded_running_copy_of_the_runner_out_of_sight_until_its_run_starts()
    {
        var game = GameWithADayBest();
        Assert.Equal(0, GhostObject.ChildCount);
        game.Click("Home/Button Daily");
        var model = GhostObject.GetChild(0);
        // Dressed in the frame of the tap, it is not shown before the frame that places it.
        Assert.False(model.ActiveSelf);
        Assert.Equal("Dash Forward In Place", model.RequireComponent<Animator>().State);

        var runner = Global.ins.characters[Global.data.settings.character];
        var ours = Meshes(model);
        var theirs = Meshes(runner);
        Assert.Equal(theirs.Count, ours.Count);
        Assert.NotEmpty(ours);
        for (int i = 0; i < ours.Count; i++)
        {
            Assert.Equal(Ghost.Alpha * theirs[i].Color.A, ours[i].Color.A, 4);
            Assert.False(ours[i].Sparkle);
        }

        bool shown = false;
        PlayUntilFall(game, new Autopilot(game.Engine, 4) { Daily = true }, () => shown |= model.ActiveSelf);
        Assert.True(shown, "the ghost never showed in its daily run");
    }

    [Fact]
    public void The_ghost_moves_only_while_a_run_is_under_way_and_hides_at_home_in_ordinary_runs_and_past_its_end()
    {
        var game = GameWithADayBest();
        var trace = DailyPath.GhostOf(DailyPath.DayOf(_day))!;

        // At home the run's clock stands still.
        float before = Ghost.RunTime;
        game.Step(15);
        Assert.Equal(before, Ghost.RunTime);

        // A daily run three corners long: the clock runs a step a frame from the tap to the fall.
        game.Click("Home/Button Daily");
        var model = GhostObject.GetChild(0);
        int running = 0;
        PlayUntilFall(game, new Autopilot(game.Engine, 4) { Daily = true }, () =>
        {
            if (Global.GAME_STATE is 1 or 2) running++;
        });
        Assert.InRange(Ghost.RunTime, running * HeadlessHost.FrameTime - 1e-3f, (running + 2) * HeadlessHost.FrameTime);
        // The best ran on further: its ghost stands where it was when the runner fell.
        Assert.True(Ghost.RunTime < trace.Duration);
        Assert.True(model.ActiveSelf);
        float atFall = Ghost.RunTime;
        var placeAtFall = GhostObject.Transform.Position;
        game.Step(15);
        Assert.Equal(atFall, Ghost.RunTime);
        Assert.Equal(placeAtFall, GhostObject.Transform.Position);

        game.Click("Game Over/Button Replay");
        game.Step();
        Assert.False(model.ActiveSelf, "the ghost stayed on the home screen");

        // An ordinary run over the same start section has no ghost.
        game.StartRun();
        Assert.True(game.StepUntil(() => { Assert.False(model.ActiveSelf, "the ghost ran in an ordinary run"); return Global.GAME_STATE == Global.STATE_DEATH; }, 600));
        game.Click("Game Over/Button Replay");
        game.Step();

        // The next daily run dresses the ghost afresh, and the ghost goes once its own run is over.
        game.Click("Home/Button Daily");
        Assert.Equal(1, GhostObject.ChildCount);
        model = GhostObject.GetChild(0);
        bool pastItsEnd = false;
        PlayUntilFall(game, new Autopilot(game.Engine, GhostCorners + 3) { Daily = true }, () =>
        {
            if (Global.GAME_STATE == Global.STATE_GAMEPLAY && Ghost.RunTime > trace.Duration)
            {
                pastItsEnd = true;
                Assert.False(model.ActiveSelf, "the ghost stayed in sight past the end of its run");
            }
        });
        Assert.True(pastItsEnd, "the run did not outlast the ghost's");
    }
}
