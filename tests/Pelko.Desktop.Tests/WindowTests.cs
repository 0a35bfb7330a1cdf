using System.Text.Json;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The real game in a real window: started as a player starts it, played with real
/// clicks, judged by its summary and by the picture it leaves.</summary>
[Collection("window")]
public sealed class WindowTests
{
    private static readonly TimeSpan _startUp = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(60);
    private readonly DisplayFixture _display;

    public WindowTests(DisplayFixture display) { this._display = display; }

    private static string ShotPath() => Path.Combine(Path.GetTempPath(), "pelko-test-" + Guid.NewGuid().ToString("N") + ".png");

    [Fact]
    public void TheWindowOpensOnTheHomeScreen()
    {
        string shot = ShotPath();
        using var game = new GameProcess(_display.Display, "--frames", "45", "--summary", "--screenshot", shot, "--seed", "5");
        var summary = game.WaitForSummary(_runOut);
        Assert.Equal(0, summary.GetProperty("runsStarted").GetInt32());
        Assert.Equal(0, summary.GetProperty("state").GetInt32());
        Assert.True(summary.GetProperty("frameMsP99").GetDouble() > 0, "the window measures its frames");

        var png = Picture.Load(shot);
        Picture.AssertScene(png);
        // The title, white, in the upper part of the screen.
        int white = Picture.Count(png, 60, 150, 480, 280, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white > 1500, $"expected the white title near the top, found {white} white pixels");
    }

    [Fact]
    public void AClickOnTheHomeScreenStartsTheRun()
    {
        string shot = ShotPath();
        using var game = new GameProcess(_display.Display, "--frames", "210", "--summary", "--screenshot", shot, "--seed", "11");
        game.WaitForLine("window ready", _startUp);
        game.Click(game.WindowId(), 270, 600);
        var summary = game.WaitForSummary(_runOut);

        Assert.Equal(1, summary.GetProperty("runsStarted").GetInt32());
        // Running, or stopped by the first tutorial hint (a fresh player's first run).
        Assert.Contains(summary.GetProperty("state").GetInt32(), new[] { 2, 3 });
        Assert.True(summary.GetProperty("runFrames").GetInt32() > 0, "the run had frames of play");

        var png = Picture.Load(shot);
        Picture.AssertScene(png);
    }

    [Fact]
    public void RunningFramesInTheWindowAllocateNothingDrawingIncluded()
    {
        // Long enough for the banner to turn to its next spot during the run (every 8 s). The
        // last frame also writes a screenshot, which is the tool's work and not counted.
        string shot = ShotPath();
        using var game = new GameProcess(_display.Display, "--frames", "660", "--fps", "60", "--autoplay", "--summary", "--seed", "5", "--screenshot", shot);
        var summary = game.WaitForSummary(_runOut);
        Assert.True(summary.GetProperty("runFrames").GetInt32() > 480, "the run had too few frames of play");
        Assert.Equal(0.0, summary.GetProperty("allocatedBytesPerRunFrame").GetDouble());
        _ = Picture.Load(shot);
    }

    [Fact]
    public void TheRosterButtonOpensTheSelectionInsteadOfARun()
    {
        string shot = ShotPath();
        using var game = new GameProcess(_display.Display, "--frames", "120", "--summary", "--screenshot", shot, "--seed", "5");
        game.WaitForLine("window ready", _startUp);
        // The round button at the left of the bottom row (y counts from the top of the window
        // here; the game sees it from the bottom).
        game.Click(game.WindowId(), 90, 847);
        var summary = game.WaitForSummary(_runOut);

        Assert.Equal(0, summary.GetProperty("runsStarted").GetInt32());
        var png = Picture.Load(shot);
        // The selection's green PLAY button sits low in the middle.
        int green = Picture.Count(png, 220, 740, 320, 775, (r, g, b) => g > r + 60 && g > b + 30);
        Assert.True(green > 2000, $"expected the green PLAY button of the selection, found {green} green pixels");
    }
}

internal static class Picture
{
    public static Png Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var png = Png.Read(path);
        try { File.Delete(path); } catch (IOException) { }
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        Assert.Equal(3, png.Channels);
        return png;
    }

    public static int Count(Png png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }

    private static bool Red(int r, int g, int b) => r > 140 && g < 100 && b < 110;

    /// <summary>The 3D scene as a player sees it: not one flat colour, sky above, the red runner
    /// near the middle of the screen, standing on a pale platform top.</summary>
    public static void AssertScene(Png png)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Pixels.Length; i += 3 * 7)
            colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
        Assert.True(colours.Count > 200, $"the picture has only {colours.Count} colours");

        int sky = Count(png, 0, 0, png.Width, 6, (r, g, b) => b > r + 40);
        Assert.True(sky > png.Width * 6 * 0.8, "expected blue sky along the top edge");

        // The runner: a cluster of red near the middle.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, red = 0;
        for (int y = 330; y < 650; y++)
            for (int x = 150; x < 390; x++)
            {
                var (r, g, b) = png[x, y];
                if (!Red(r, g, b)) continue;
                red++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(red > 80, $"expected the red runner near the middle of the screen, found {red} red pixels");

        // Around its feet, the pale top of the platform it stands on.
        int cx = (minX + maxX) / 2;
        int pale = 0, total = 0;
        for (int y = maxY - 30; y < Math.Min(png.Height, maxY + 40); y++)
            for (int x = cx - 70; x < cx + 70; x++)
            {
                total++;
                var (r, g, b) = png[x, y];
                if (Math.Min(r, Math.Min(g, b)) > 150 && Math.Max(r, Math.Max(g, b)) > 200) pale++;
            }
        Assert.True(pale > total * 0.3, $"expected the platform top around the runner's feet, {pale} of {total} pixels are pale");
    }
}
