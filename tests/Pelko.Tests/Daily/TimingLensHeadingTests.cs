using System.Globalization;
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>The timing lens on every heading, and its word on a turn that never came.</summary>
public sealed class TimingLensHeadingTests
{
    private static void Flick(TestGame game, int side)
    {
        var input = game.Engine.Input;
        var from = new Vector2(game.Engine.ScreenWidth * 0.5f, game.Engine.ScreenHeight * 0.35f);
        input.Move(from);
        input.Down(from);
        input.Up(from + new Vector2(side * game.Engine.ScreenWidth * 0.2f, 0f));
    }

    /// <summary>A player who turns at each corner when the runner has run a given distance past
    /// the corner's middle, along the way it is heading (the start section first, then the laid
    /// chain). Returns the heading of each turn made; stops at the fall or after the last distance.</summary>
    private static List<int> PlayTurningPast(TestGame game, float[] unitsPast)
    {
        game.StartRun();
        var headings = new List<int>();
        SceneObject? last = null;
        for (int frame = 0; frame < 4000 && Global.GAME_STATE != Global.STATE_DEATH && headings.Count < unitsPast.Length; frame++)
        {
            var target = PathPieces.After(last);
            if (target != null)
            {
                int heading = Global.playerDirection;
                var way = heading == Global.DIRECTION_RIGHT ? Vector3.UnitX : heading == Global.DIRECTION_LEFT ? -Vector3.UnitX : Vector3.UnitZ;
                float past = Vector3.Dot(game.RunnerPosition - target.Transform.Position, way);
                if (past >= unitsPast[headings.Count])
                {
                    int side = heading == Global.DIRECTION_STRAIGHT ? (target.Transform.Forward.X > 0f ? +1 : -1) : heading == Global.DIRECTION_RIGHT ? -1 : +1;
                    headings.Add(heading);
                    last = target;
                    Flick(game, side);
                }
            }
            game.Step();
        }
        return headings;
    }

    [Fact]
    public void A_turn_made_past_the_middle_reads_late_on_every_heading()
    {
        var game = TestGame.Start(1);
        var headings = PlayTurningPast(game, Enumerable.Repeat(0.6f, 6).ToArray());
        Assert.Contains(Global.DIRECTION_LEFT, headings);
        Assert.Contains(Global.DIRECTION_RIGHT, headings);
        Assert.Contains(Global.DIRECTION_STRAIGHT, headings);
        Assert.Equal(headings.Count, TimingLens.Count);
        for (int i = 0; i < headings.Count; i++)
        {
            // 0.6 units, or up to a step more, at the pace of the moment (12 units a second and up).
            float late = TimingLens.OffsetAt(i);
            Assert.True(late > 0.6f / 20f * 1000f && late < 1.0f / 12f * 1000f, $"turn {i}, heading {headings[i]}, read {late} ms");
        }
    }

    [Fact]
    public void A_turn_that_never_came_is_told_in_units_past_the_corner()
    {
        var game = TestGame.Start(1);
        game.StartRun();
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 600));
        var verdict = TimingLens.Judge();
        Assert.Equal(TimingLens.VerdictKind.NoTurn, verdict.Kind);
        string amount = verdict.Amount.ToString("0.0", CultureInfo.InvariantCulture);
        Assert.Equal("no turn · " + amount + " units past the corner", verdict.Text());
        var lens = game.Find("Game Over/Lens");
        Assert.Equal("No turn · " + amount + " units past the corner", lens.FindChild("Text Verdict").RequireComponent<Label>().Text);
        Assert.Equal("No turns this run", lens.FindChild("Text Typical").RequireComponent<Label>().Text);
    }

    [Fact]
    public void The_typical_turn_is_the_middle_of_the_turns_in_order_and_the_verdict_reads_the_last_one()
    {
        // Turns at the window's middle and later by turns, then one far too late: in the order
        // made the middle entry is not the median, and only the last is a miss.
        var game = TestGame.Start(1);
        float[] past = { 0f, 1.5f, 0.05f, 1.0f, 0.1f, 0.5f, 3.2f };
        PlayTurningPast(game, past);
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 300));
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
        Assert.Equal(past.Length, TimingLens.Count);
        var sorted = Enumerable.Range(0, TimingLens.Count).Select(TimingLens.OffsetAt).OrderBy(v => v).ToArray();
        var (median, lower, upper, _) = TimingLens.Typical();
        Assert.Equal(sorted[3], median, 3);
        Assert.Equal(sorted[1] + (sorted[2] - sorted[1]) * 0.5f, lower, 3);
        Assert.Equal(sorted[4] + (sorted[5] - sorted[4]) * 0.5f, upper, 3);
        var verdict = TimingLens.Judge();
        Assert.Equal(TimingLens.VerdictKind.Late, verdict.Kind);
        int last = TimingLens.Count - 1;
        Assert.Equal(TimingLens.OffsetAt(last) - TimingLens.HalfWindowAt(last), verdict.Amount, 3);
    }
}
