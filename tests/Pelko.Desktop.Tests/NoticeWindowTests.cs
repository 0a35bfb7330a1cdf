using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>A data folder that cannot be written is said in the window too, once, and the game
/// plays on beneath the notice.</summary>
[Collection("window")]
public sealed class NoticeWindowTests
{
    private readonly DisplayFixture _display;

    public NoticeWindowTests(DisplayFixture display) { this._display = display; }

    [Fact]
    public void A_data_path_that_is_a_file_shows_a_notice_strip_and_the_game_still_runs()
    {
        string file = Path.Combine(Path.GetTempPath(), "pelko-notice-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        string shot = Path.Combine(Path.GetTempPath(), "pelko-notice-" + Guid.NewGuid().ToString("N") + ".png");
        using var game = new GameProcess(_display.Display, new GameProcess.Launch
        {
            Args = ["--frames", "60", "--summary", "--screenshot", shot, "--seed", "5"],
            DataDir = file,
        });
        var summary = game.WaitForSummary(TimeSpan.FromSeconds(60));
        Assert.Equal(60, summary.GetProperty("frames").GetInt32());
        Assert.Single(game.Output.Split('\n'), l => l.Contains("Progress is not saved", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", game.Output);

        var png = Picture.Load(shot);
        Picture.AssertScene(png);
        // The strip: deep red along the bottom of the window.
        int red = Picture.Count(png, 20, 860, 520, 940, (r, g, b) => r is > 90 and < 170 && g < 60 && b < 75);
        Assert.True(red > 8000, $"expected the notice strip at the bottom, found {red} red pixels");
        File.Delete(file);
    }
}
