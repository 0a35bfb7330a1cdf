/*
 * Plays whole daily runs with an autopilot, one frame at a time, and compares what was laid and
 * where the runner stood. Game starts a game and gives the static DailyPath a store and a clock;
 * PlayDaily steps that game until the runner dies and returns the pieces and steps it saw. The
 * tests compare two such recordings, or hold one against the ghost shown in a later game that
 * shares its MemoryStore. State is read from statics such as Global and DailyPath, so one run is
 * played to its end before the next game is started.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>The daily path, its ghost and the timing lens, played through the pointer.</summary>
public sealed class DailyPathTests
{
    private static readonly DateTime _christmas = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>A game whose daily store and clock are given, the tutorial done.</summary>
    private static TestGame Game(int seed, MemoryStore daily, DateTime now)
    {
        // The store and clock are set after the start, so they are the ones in force when the run
        // begins. The clock stands still at now, so the day cannot change during the run.
        var game = TestGame.Start(seed);
        DailyPath.Store = daily;
        DailyPath.UtcNow = () => now;
        return game;
    }

    /// <summary>Plays one daily run with the autopilot (missing a corner so it ends) and
    /// returns every laid piece (position, yaw, width, length) and the runner's place at each
    /// step of the run, with the run's time.</summary>
    private static (List<(Vector3 at, float yaw, float w, float l)> pieces, List<(float t, Vector3 p)> steps) PlayDaily(TestGame game, int miss)
    {
        // Corners are counted from one and the missed one does not score: missing corner 9 gives a
        // best of 8.
        var pilot = new Autopilot(game.Engine, miss) { Daily = true };
        var pieces = new List<(Vector3, float, float, float)>();
        var steps = new List<(float, Vector3)>();
        var chain = Global.stage.FindChild("Platforms");
        SceneObject? newest = null;
        // Guards the exit below: a death state seen before this run has begun must not end the
        // recording.
        bool started = false;
        for (int frame = 0; frame < 6000; frame++)
        {
            // The pilot acts before the step, so that its input is there when the frame runs.
            pilot.BeforeFrame();
            game.Step();
            int state = Global.GAME_STATE;
            if (state == Global.STATE_PREPARE || state == Global.STATE_GAMEPLAY)
            {
                started = true;
                steps.Add((Ghost.RunTime, game.RunnerPosition));
            }
            // Only the last child is compared with the one seen before, so a step that adds
            // several pieces records just the last of them.
            if (chain.ChildCount > 0 && chain.GetChild(chain.ChildCount - 1) != newest)
            {
                newest = chain.GetChild(chain.ChildCount - 1);
                var t = newest.Transform;
                pieces.Add((t.Position, t.EulerAngles.Y, t.LocalScale.X, t.LocalScale.Z));
            }
            // The fall is seen at the top of the step after the runner dropped below the line:
            // the last place recorded above is where it fell.
            if (started && state == Global.STATE_DEATH) return (pieces, steps);
        }
        // A run still going after 6000 frames fails here rather than handing back a partial
        // recording.
        throw new InvalidOperationException("the daily run did not end");
    }

    [Fact]
    public void Two_games_on_one_day_lay_the_same_path_and_the_next_day_another()
    {
        var (first, _) = PlayDaily(Game(seed: 3, new MemoryStore(), _christmas), miss: 30);
        // 09:30 plus 14 hours is 23:30, still the same day, so the seed and the hour differ but
        // the date does not. The third game goes back to seed 3 and changes only the date.
        var (second, _) = PlayDaily(Game(seed: 977, new MemoryStore(), _christmas.AddHours(14)), miss: 30);
        var (nextDay, _) = PlayDaily(Game(seed: 3, new MemoryStore(), _christmas.AddDays(1)), miss: 30);

        // Without a minimum, two empty recordings would count as equal.
        Assert.True(first.Count >= 25, $"only {first.Count} pieces laid");
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.True(Vector3.Distance(first[i].at, second[i].at) < 1e-4f, $"piece {i}: {first[i].at} and {second[i].at}");
            Assert.Equal(first[i].yaw, second[i].yaw, 3);
            Assert.Equal(first[i].w, second[i].w);
            Assert.Equal(first[i].l, second[i].l);
        }
        // Lengths are compared place by place up to the shorter run; two chance matches are
        // allowed, three fail.
        int same = 0;
        for (int i = 0; i < Math.Min(first.Count, nextDay.Count); i++)
            if (first[i].l == nextDay[i].l) same++;
        Assert.True(same < 3, $"{same} pieces of the next day have the same length");
    }

    [Fact]
    public void The_daily_path_is_not_shifted_by_other_draws()
    {
        // The undisturbed run: same seed, day and missed corner as the second, so only the extra
        // draws can make a difference.
        var (quiet, _) = PlayDaily(Game(seed: 5, new MemoryStore(), _christmas), miss: 12);
        var game = Game(seed: 5, new MemoryStore(), _christmas);
        // Another backdrop, another light, another hundred draws of the shared generator.
        for (int i = 0; i < 100; i++) game.Engine.Random.RangeInclusive(0, 99);
        Manager.ins.onEnviromentUpdate();
        var (busy, _) = PlayDaily(game, miss: 12);
        Assert.Equal(quiet.Select(p => p.l), busy.Select(p => p.l));
        Assert.Equal(quiet.Select(p => p.w), busy.Select(p => p.w));
    }

    [Fact]
    public void The_ghost_replays_the_best_run_within_a_tenth_and_falls_where_it_fell()
    {
        // One store serves both games: the first leaves its best and ghost in it, the second reads
        // them.
        var daily = new MemoryStore();
        var (_, recorded) = PlayDaily(Game(seed: 1, daily, _christmas), miss: 9);
        Assert.Equal(8, DailyPath.BestOf("2026-12-24"));

        var game = Game(seed: 2, daily, _christmas.AddHours(3));
        // This pilot falls at corner 4, while the ghost's run goes on to corner 9. The loop
        // therefore covers only the part both share, and the ghost's end is checked afterwards
        // from its trace.
        var pilot = new Autopilot(game.Engine, missCorner: 4) { Daily = true };
        var ghost = SceneObject.Find("Ghost");
        float worst = 0f;
        int compared = 0;
        for (int frame = 0; frame < 3000 && compared < recorded.Count; frame++)
        {
            pilot.BeforeFrame();
            game.Step();
            if (!DailyPath.Active || ghost.ChildCount == 0 || !ghost.GetChild(0).ActiveSelf) continue;
            // The recorded step at the ghost's time of the run.
            float t = Ghost.RunTime;
            var at = recorded.MinBy(s => MathF.Abs(s.t - t));
            // With no recorded step within a millisecond, the distance the runner covers between
            // steps would be counted as straying.
            if (MathF.Abs(at.t - t) > 1e-3f) continue;
            worst = MathF.Max(worst, Vector3.Distance(at.p, ghost.Transform.Position));
            compared++;
            if (Global.GAME_STATE == Global.STATE_DEATH) break;
        }
        Assert.True(compared > 100, $"compared only {compared} steps");
        Assert.True(worst < 0.1f, $"the ghost strayed {worst} units");
        Assert.NotNull(DailyPath.Ghost);
        var fell = recorded[^1].p;
        var ghostEnd = DailyPath.Ghost!.PositionAt(DailyPath.Ghost.Count - 1);
        Assert.True(fell.Y < Tuning.FallHeight && Vector3.Distance(fell, ghostEnd) < 0.1f, $"fell at {fell}, the ghost ends at {ghostEnd}");
    }

    [Fact]
    public void A_worse_run_keeps_the_days_best_and_its_ghost()
    {
        var daily = new MemoryStore();
        PlayDaily(Game(seed: 1, daily, _christmas), miss: 9);
        // The stored text is kept as it stands, so the later comparison catches any rewrite by the
        // second run, which scores only 3.
        string ghost = daily.GetString("ghost")!;
        PlayDaily(Game(seed: 1, daily, _christmas), miss: 4);
        Assert.Equal(8, DailyPath.BestOf("2026-12-24"));
        Assert.Equal(ghost, daily.GetString("ghost"));
        Assert.StartsWith("2026-12-24 ", ghost);
    }

    [Fact]
    public void A_run_belongs_to_the_day_it_started()
    {
        var daily = new MemoryStore();
        var now = new DateTime(2026, 12, 24, 23, 59, 58, DateTimeKind.Utc);
        var game = TestGame.Start(1);
        DailyPath.Store = daily;
        // The lambda reads the local variable itself, so changing now later moves the game's
        // clock. The Game helper would hold on to its own copy.
        DailyPath.UtcNow = () => now;
        game.Click("Home/Button Daily");
        // This step lets the run begin at 23:59:58; the five minutes added next bring the clock to
        // 00:04:58 on the 25th.
        game.Step();
        now = now.AddMinutes(5);
        game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 2000);
        Assert.Equal("2026-12-24", DailyPath.Day);
        Assert.True(DailyPath.BestOf("2026-12-24") >= 0);
        Assert.Null(daily.GetString("best.2026-12-25"));
    }

    /// <summary>
    /// In turn: no text, three numbers where a step has five, a first number that falls from 0.1 to
    /// 0.05, a value that is not a number, and six numbers. Parse answers null to each instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1 2 3")]
    [InlineData("0.1 0 0 0 0;0.05 0 0 0 0")]
    [InlineData("0.1 0 NaN 0 0")]
    [InlineData("0.1 0 0 0 0 9")]
    public void A_damaged_ghost_is_no_ghost(string text) => Assert.Null(RunTrace.Parse(text));
}
