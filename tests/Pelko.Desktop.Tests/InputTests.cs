using System.Text.RegularExpressions;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>Real input under the test display: short clicks, two keys inside one frame, and a
/// key pressed while the frame thread is stalled. The window reads every press and key with the
/// time it came and plays it at that time.</summary>
[Collection("window")]
public sealed partial class InputTests
{
    private static readonly TimeSpan _startUp = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(90);
    private readonly DisplayFixture _display;

    public InputTests(DisplayFixture display) { this._display = display; }

    [Fact]
    public void A_click_held_five_milliseconds_starts_the_run_every_time()
    {
        int started = 0;
        var missed = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            using var game = new GameProcess(_display.Display, "--frames", "80", "--summary", "--seed", "5");
            game.WaitForLine("window ready", _startUp);
            game.ClickHeld(game.WindowId(), 270, 600, 0.005);
            var summary = game.WaitForSummary(_runOut);
            if (summary.GetProperty("runsStarted").GetInt32() == 1) started++;
            else missed.Add(game.Output);
        }
        Assert.True(started == 20, $"{started} of 20 short clicks started the run. A missed one said:\n{missed.FirstOrDefault()}");
    }

    [Fact]
    public void Right_then_left_ten_milliseconds_apart_in_one_frame_turn_right_then_left()
    {
        // At 30 frames a second both keys fall inside one frame; the autopilot leaves the fifth
        // corner (taken from straight ahead) to the keyboard.
        using var game = new GameProcess(_display.Display, new GameProcess.Launch
        {
            Args = new[] { "--fps", "30", "--frames", "600", "--autoplay", "--summary", "--seed", "7" },
            Environment = { ["PELKO_TEST_CORNER"] = "5" },
        });
        game.WaitForLine("window ready", _startUp);
        game.PointAt(game.WindowId(), 270, 480);
        game.WaitForLine("corner 5: turn", _runOut);
        game.Keys(10, "Right", "Left");
        game.WaitForSummary(_runOut);
        var after = Outcome(game);
        Assert.True(after.Turns.StartsWith("RL", StringComparison.Ordinal), "expected a right turn then a left one, got " + after.Turns + "\n" + game.Output);
    }

    [Fact]
    public void A_turn_pressed_during_a_stalled_frame_at_the_top_pace_keeps_the_run_going()
    {
        // The frame that reaches the fifth corner stalls for 0.3 s (8 units at 25 units a second)
        // and says so as it begins; the key is pressed at once, during the stall.
        using var game = new GameProcess(_display.Display, new GameProcess.Launch
        {
            Args = new[] { "--frames", "700", "--autoplay", "--summary", "--seed", "7" },
            Environment = { ["PELKO_TEST_CORNER"] = "5:stall" },
        });
        game.WaitForLine("window ready", _startUp);
        game.PointAt(game.WindowId(), 270, 480);
        string line = game.WaitForLine("corner 5: turn", _runOut);
        bool right = line.EndsWith("right", StringComparison.Ordinal);
        game.Keys(0, right ? "Right" : "Left");
        game.WaitForSummary(_runOut);
        var after = Outcome(game);
        Assert.True(after.Turns.StartsWith(right ? "R" : "L", StringComparison.Ordinal), "the key did not turn: " + after.Turns + "\n" + game.Output);
        Assert.True(after.Corners >= 1, "the runner fell at the stalled corner:\n" + game.Output);
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData("60", 60)]
    [InlineData(null, 60)]
    [InlineData("display", 0)]
    public void The_window_draws_at_the_rate_asked_for(string? fps, int expected)
    {
        var args = new List<string> { "--frames", "90", "--summary", "--seed", "5" };
        if (fps != null) args.AddRange(new[] { "--fps", fps });
        using var game = new GameProcess(_display.Display, args.ToArray());
        var summary = game.WaitForSummary(_runOut);
        int rate = summary.GetProperty("fps").GetInt32();
        // The display's own rate (with vsync); a virtual display names one of its own.
        if (expected == 0) Assert.InRange(rate, 24, 500);
        else Assert.Equal(expected, rate);
        // No sound card here: one line of ours, not the sound library's page.
        Assert.Contains("audio off: no output device", game.Output);
        Assert.DoesNotContain("ALSA", game.AllOutput);
    }

    private static (string Turns, int Corners) Outcome(GameProcess game)
    {
        var m = AfterLine().Match(game.WaitForLine("after corner", TimeSpan.FromSeconds(10)));
        Assert.True(m.Success, "no report of the corner:\n" + game.Output);
        return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"after corner \d+: turns (\w*), corners (\d+)")]
    private static partial Regex AfterLine();
}
