using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The game plays the same at any drawing rate: the same seed and the same turns, made
/// at the same game times, give the same corners, score and gems at 30, 60 and 120 frames a
/// second, and the runner is in the same place at the same time.</summary>
public sealed class RateTests
{
    private const int Seed = 3;
    private const int Corners = 24;

    private sealed record Play(long Corners, int Score, int Gems, int Runs, List<Vector3> Track);

    /// <summary>The turns the autopilot makes at 30 frames a second, as (frame, side).</summary>
    private static List<(long Frame, int Side)> RecordTurns()
    {
        var game = TestGame.Start(seed: Seed);
        var pilot = new Autopilot(game.Engine);
        var turns = new List<(long, int)>();
        pilot.TurnDue = (_, side) => { turns.Add((Time.FrameCount, side)); return false; };
        game.StartRun();
        while (turns.Count < Corners && Global.GAME_STATE != Global.STATE_DEATH && Time.FrameCount < 20000)
        {
            pilot.BeforeFrame();
            game.Step();
        }
        Assert.Equal(Corners, turns.Count);
        return turns;
    }

    /// <summary>Plays the turns with the keyboard at the given rate; the position of the runner
    /// is noted every 1/30 s of game time.</summary>
    private static Play Replay(List<(long Frame, int Side)> turns, int rate)
    {
        var game = TestGame.Start(seed: Seed);
        game.StartRun();
        long startFrame = Time.FrameCount;
        double start = Time.SinceStart;
        var host = new HeadlessHost(game.Engine, rate);
        int perBeat = rate / 30;
        var track = new List<Vector3>();
        int next = 0;
        long beat = startFrame;
        for (long step = 0; Global.GAME_STATE != Global.STATE_DEATH && step < 40000; step++)
        {
            if (step % perBeat == 0)
            {
                track.Add(game.RunnerPosition);
                // A turn made at frame f of the 30-a-second play is made at the same game time here.
                while (next < turns.Count && turns[next].Frame == beat)
                {
                    game.Engine.Input.Press(turns[next].Side > 0 ? Key.Right : Key.Left);
                    next++;
                }
                beat++;
            }
            host.Step();
        }
        Assert.True(Time.SinceStart - start > 1.0);
        Assert.Equal(turns.Count, next);
        return new Play(GameStats.Corners, Global.score, Global.data.gems, GameStats.GameOvers, track);
    }

    [Fact]
    public void The_same_turns_give_the_same_run_at_30_60_and_120_frames_a_second()
    {
        var turns = RecordTurns();
        var at30 = Replay(turns, 30);
        Assert.True(at30.Corners >= Corners - 1, $"the replayed run passed only {at30.Corners} corners");
        foreach (int rate in new[] { 60, 120 })
        {
            var other = Replay(turns, rate);
            Assert.Equal((at30.Corners, at30.Score, at30.Gems, at30.Runs), (other.Corners, other.Score, other.Gems, other.Runs));
            int n = Math.Min(at30.Track.Count, other.Track.Count);
            Assert.True(n > 100 && Math.Abs(at30.Track.Count - other.Track.Count) <= 2, $"{at30.Track.Count} beats at 30, {other.Track.Count} at {rate}");
            float worst = 0f;
            int worstAt = 0;
            // Until the fall at the end, which the pace of each step shapes a little differently.
            for (int i = 0; i < n - 10; i++)
            {
                float d = Vector3.Distance(at30.Track[i], other.Track[i]);
                if (d > worst) { worst = d; worstAt = i; }
            }
            Assert.True(worst <= 0.1f, $"at {rate} frames a second the runner was {worst:0.000} units off at beat {worstAt}");
        }
    }
}
