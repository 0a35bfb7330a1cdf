using System.Globalization;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Daily;

/// <summary>The timing lens against turns made at known places of the first corner: the start
/// pad runs straight to z = 10, and the right-turned piece beyond it spans z from 5 to 10, so
/// the window's middle is z = 7.5 and its half-width 2.5 units (at the start pace of 12 units a
/// second: 208 ms).</summary>
public sealed class TimingLensTests
{
    private const float Middle = 7.5f, Edge = 2.5f, Pace = 12f;

    /// <summary>Runs until the runner stands at <paramref name="z"/> or beyond, then flicks right.
    /// Returns where it was when it turned.</summary>
    private static float TurnAt(TestGame game, float z)
    {
        game.StartRun();
        Assert.True(game.StepUntil(() => game.RunnerPosition.Z + 1e-4f >= z, 600));
        float at = game.RunnerPosition.Z;
        game.Flick(+1);
        return at;
    }

    private static string LabelText(Pelko.Platform.SceneObject lens, string name) =>
        lens.FindChild(name).RequireComponent<Pelko.Platform.Label>().Text;

    [Theory]
    [InlineData(10.6f, "late")]
    [InlineData(11.5f, "late")]
    [InlineData(3.2f, "early")]
    [InlineData(1.0f, "early")]
    public void A_turn_outside_the_window_is_told_in_milliseconds_past_its_edge(float z, string side)
    {
        var game = TestGame.Start(1);
        float at = TurnAt(game, z);
        float expected = side == "late" ? (at - (Middle + Edge)) / Pace * 1000f : ((Middle - Edge) - at) / Pace * 1000f;
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 600), "the runner did not fall");

        Assert.Equal((at - Middle) / Pace * 1000f, TimingLens.OffsetAt(0), 2);
        Assert.Equal(Edge / Pace * 1000f, TimingLens.HalfWindowAt(0), 2);
        string text = MathF.Round(expected).ToString("0", CultureInfo.InvariantCulture) + " ms " + side;
        Assert.Equal(text, TimingLens.Judge().Text());
        var lens = game.Find("Game Over/Lens");
        Assert.True(lens.ActiveSelf);
        // One turn, two figures: the miss counts from the window's edge, the typical turn from
        // the corner's middle, and the panel says so, with the window's half-width beside it.
        Assert.Equal(text + ", from the window's edge", LabelText(lens, "Text Verdict"));
        float fromMiddle = MathF.Round((at - Middle) / Pace * 1000f);
        Assert.Equal("Typical turn " + MathF.Abs(fromMiddle).ToString("0", CultureInfo.InvariantCulture) + " ms " + side + ", from the corner's middle", LabelText(lens, "Text Typical"));
        Assert.Equal("Window ±" + MathF.Round(Edge / Pace * 1000f).ToString("0", CultureInfo.InvariantCulture) + " ms around the middle · spread 0 ms", LabelText(lens, "Text Window"));
        Assert.True(lens.FindChild("Chart").FindChild("Missed").ActiveSelf);
    }

    [Fact]
    public void A_turn_in_the_window_then_none_says_how_far_past_the_next_corner_the_runner_ran()
    {
        var game = TestGame.Start(1);
        float at = TurnAt(game, 8.5f);
        Assert.Equal((at - Middle) / Pace * 1000f, TimingLens.OffsetAt(0), 2);
        // No more turns: the runner runs off the start section's second corner.
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 900), "the runner did not fall");
        var verdict = TimingLens.Judge();
        Assert.Equal(TimingLens.VerdictKind.NoTurn, verdict.Kind);
        // The straight piece X3 sits at x = 15 with half-width 2.5: its far edge is x = 17.5.
        Assert.Equal(game.RunnerPosition.X - 17.5f, verdict.Amount, 3);
        var (median, lower, upper, half) = TimingLens.Typical();
        Assert.Equal(TimingLens.OffsetAt(0), median, 3);
        Assert.Equal(median, lower, 3);
        Assert.Equal(median, upper, 3);
        Assert.Equal(Edge / Pace * 1000f, half, 2);
    }

    [Fact]
    public void The_typical_timing_is_the_median_and_the_middle_half_of_the_turns()
    {
        var game = TestGame.Start(1);
        var pilot = new Autopilot(game.Engine, missCorner: 12);
        Assert.True(game.StepUntil(() => { pilot.BeforeFrame(); return Global.GAME_STATE == Global.STATE_DEATH && GameStats.RunsStarted > 0; }, 4000));
        Assert.Equal(11, TimingLens.Count);
        var offsets = Enumerable.Range(0, TimingLens.Count).Select(TimingLens.OffsetAt).OrderBy(v => v).ToArray();
        var (median, lower, upper, _) = TimingLens.Typical();
        Assert.Equal(offsets[5], median, 3);
        Assert.InRange(lower, offsets[2], offsets[3]);
        Assert.InRange(upper, offsets[7], offsets[8]);
        // The autopilot turns at the window's middle, within a step's run.
        Assert.All(offsets, o => Assert.InRange(o, -70f, 70f));
    }
}
