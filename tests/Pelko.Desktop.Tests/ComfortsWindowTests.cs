using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The comforts in the real window, through real keys: the pause and its countdown,
/// the pause on focus loss, the focus ring and the panels, the roster's arrows, the pad's table,
/// and the settings and the window's place over a restart.</summary>
[Collection("window")]
public sealed class ComfortsWindowTests : IDisposable
{
    private readonly TempFolders _folders = new("pelko-comforts-");

    public void Dispose() => _folders.Dispose();

    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(30);
    private readonly DisplayFixture _display;

    public ComfortsWindowTests(DisplayFixture display) { this._display = display; }

    private static readonly Dictionary<string, string?> _events = new() { ["PELKO_TEST_EVENTS"] = "1" };

    private GameProcess Start(string? dataDir = null, Dictionary<string, string?>? env = null, params string[] args)
    {
        var e = new Dictionary<string, string?>(_events);
        if (env != null) foreach (var (k, v) in env) e[k] = v;
        return new GameProcess(_display.Display, new GameProcess.Launch
        {
            Args = args.Length > 0 ? args : new[] { "--frames", "100000", "--seed", "5" },
            DataDir = dataDir,
            Environment = e,
        });
    }

    /// <summary>The home screen at a fixed frame with the 3D pass at a given size: the summary,
    /// the picture, and what the game said.</summary>
    private (JsonElement Summary, Png Picture, string Output) HomeAt(string settingsFile)
    {
        string data = _folders.Make();
        File.WriteAllText(Path.Combine(data, "player-settings.json"), settingsFile);
        string shot = Path.Combine(data, "shot.png");
        using var game = Start(dataDir: data, args: new[] { "--frames", "90", "--seed", "5", "--fixed-step", "--summary", "--screenshot", shot });
        var summary = game.WaitForSummary(_wait);
        return (summary, Picture.Load(shot), game.Output);
    }

    [Fact]
    public void TheRenderScaleDrawsTheSceneSmallerAndTheInterfaceAtFullSize()
    {
        var full = HomeAt("{\"renderScale\": \"100\"}");
        var half = HomeAt("{\"renderScale\": \"50\"}");
        Assert.Equal(100, full.Summary.GetProperty("renderScale").GetInt32());
        Assert.Equal(50, half.Summary.GetProperty("renderScale").GetInt32());
        Assert.Contains("3D at 50 %", half.Output, StringComparison.Ordinal);
        Assert.Equal(full.Picture.Width, half.Picture.Width);
        Assert.Equal(full.Picture.Height, half.Picture.Height);
        Picture.AssertScene(half.Picture);
        // The scene is drawn from fewer pixels: it differs from the full-size one somewhere.
        int differ = 0, titleWhite = 0, keptWhite = 0;
        for (int y = 0; y < full.Picture.Height; y++)
            for (int x = 0; x < full.Picture.Width; x++)
            {
                var a = full.Picture[x, y];
                var b = half.Picture[x, y];
                if (a != b) differ++;
                // The title's solid white letters: as crisp at either size.
                if (y >= 150 && y < 280 && a.r > 250 && a.g > 250 && a.b > 250)
                {
                    titleWhite++;
                    if (b.r > 250 && b.g > 250 && b.b > 250) keptWhite++;
                }
            }
        Assert.True(differ > 1000, $"only {differ} pixels differ between the scene at 100 % and at 50 %");
        Assert.True(titleWhite > 1500, $"expected the white title, found {titleWhite} white pixels");
        Assert.True(keptWhite >= titleWhite * 0.98, $"the title lost its edges at 50 %: {keptWhite} of {titleWhite} white pixels kept");
    }

    [Fact]
    public void AnOldSettingsFileWithoutTheRenderScaleStartsAtAuto()
    {
        // Saved by a game from before the setting: the other values still read, and auto
        // starts low on a software renderer, at full size on a graphics card.
        var old = HomeAt("{\"musicVolume\": \"0.5\", \"frameRate\": \"30\", \"textSize\": \"1.15\"}");
        Assert.Equal(30, old.Summary.GetProperty("fps").GetInt32());
        string ready = old.Output.Split('\n').First(l => l.Contains("window ready", StringComparison.Ordinal));
        bool software = ready.Contains("llvmpipe", StringComparison.Ordinal) || ready.Contains("softpipe", StringComparison.Ordinal) || ready.Contains("swrast", StringComparison.Ordinal);
        Assert.Equal(software ? 50 : 100, old.Summary.GetProperty("renderScale").GetInt32());
    }

    /// <summary>Tab until the ring holds the named button (the home screen's buttons may grow).</summary>
    private static void TabTo(GameProcess game, string window, string button)
    {
        for (int i = 0; i < 20; i++)
        {
            game.Keys(window, "Tab");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            int before = game.LinesWith("focus: ").Count;
            while (game.LinesWith("focus: ").Count == before && DateTime.UtcNow < deadline) Thread.Sleep(15);
            var last = game.LinesWith("focus: ").LastOrDefault();
            if (last != null && last.EndsWith("focus: " + button, StringComparison.Ordinal)) return;
        }
        throw new InvalidOperationException("The ring never reached " + button + ". The game said:\n" + game.Output);
    }

    private static (double x, double z, double t) Held(string line)
    {
        // "held: runner at X,Z frame F t T"
        var parts = line[(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ');
        var xz = parts[0].Split(',');
        return (double.Parse(xz[0], CultureInfo.InvariantCulture), double.Parse(xz[1], CultureInfo.InvariantCulture),
            double.Parse(parts[^1], CultureInfo.InvariantCulture));
    }

    /// <summary>A data folder with a player past the tutorial (its stops hold the runner still too).</summary>
    private string SeasonedPlayer()
    {
        string data = _folders.Make();
        File.WriteAllText(Path.Combine(data, "prefs.json"), RecordSafetyTests.PrefsFile(RecordSafetyTests.Sealed(RecordSafetyTests.Record(3, 5))));
        return data;
    }

    [Fact]
    public void EscapePausesTheRunAndResumeCountsDownBeforeTheRunnerMovesAgain()
    {
        string data = SeasonedPlayer();
        using var game = Start(dataDir: data);
        game.WaitForLine("window ready", _wait);
        string w = game.WindowId();
        game.Keys(w, "space");
        game.WaitForLine("hidden: Home", _wait);
        Thread.Sleep(1200);
        game.Keys(w, "Escape");
        game.WaitForLine("shown: Pause", _wait);
        var held = Held(game.WaitForLine("held:", _wait));
        Thread.Sleep(1500);
        // RESUME holds the ring when the panel opens from the keyboard.
        game.Keys(w, "Return");
        game.WaitForLine("hidden: Pause", _wait);
        var letGo = Held(game.WaitForLine("let go:", _wait));

        Assert.True(held.z > 0.1, $"the runner was under way when paused (z {held.z})");
        Assert.Equal(held.x, letGo.x, 4);
        Assert.Equal(held.z, letGo.z, 4);
        // The pause lasted the wait and the whole countdown, the runner still throughout.
        Assert.True(letGo.t - held.t >= 1.5 + 2.9, $"held for {letGo.t - held.t:0.00} s");
        var counts = game.LinesWith("countdown ");
        Assert.Equal(new[] { "3", "2", "1" }, counts.Select(l => l.Split(' ')[2]).ToArray());
        double first = double.Parse(counts[0].Split(' ')[^1], CultureInfo.InvariantCulture);
        double last = double.Parse(counts[2].Split(' ')[^1], CultureInfo.InvariantCulture);
        Assert.InRange(last - first, 1.8, 3.5);

        // And it runs on afterwards.
        Thread.Sleep(400);
        game.Keys(w, "p");
        game.WaitForCount("held:", 2, _wait);
        var again = Held(game.LinesWith("held:")[1]);
        Assert.True(again.z > letGo.z || again.x != letGo.x, "the runner moved again after the countdown");
    }

    [Fact]
    public void TheWindowLosingTheFocusPausesTheRun()
    {
        using var game = Start();
        game.WaitForLine("window ready", _wait);
        string w = game.WindowId();
        game.Xdo("windowfocus", "--sync", w);
        game.Keys(w, "space");
        game.WaitForLine("hidden: Home", _wait);
        Thread.Sleep(800);
        Assert.Empty(game.LinesWith("shown: Pause"));
        // Another window takes the keyboard.
        string root = game.Xdo("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();
        game.Xdo("windowfocus", root);
        game.WaitForLine("shown: Pause", _wait);
        game.WaitForLine("held:", _wait);
    }

    [Fact]
    public void EveryPanelOpensAndClosesFromTheKeyboardAndTheRosterStepsWithTheArrows()
    {
        using var game = Start();
        game.WaitForLine("window ready", _wait);
        string w = game.WindowId();

        // The ring goes in reading order: the top row (link, settings, link), then down the screen.
        TabTo(game, w, "Button Characters");
        game.Keys(w, "Return");
        game.WaitForLine("shown: Selection", _wait);
        game.Keys(w, "Right", "Right");
        game.WaitForLine("roster: 2", _wait);
        game.Keys(w, "Left");
        game.WaitForCount("roster: 1", 2, _wait);
        game.Keys(w, "Escape");
        game.WaitForLine("hidden: Selection", _wait);
        game.WaitForCount("shown: Home", 2, _wait);

        TabTo(game, w, "Button Settings");
        game.Keys(w, "Return");
        game.WaitForLine("shown: Settings", _wait);
        game.Keys(w, "Escape");
        game.WaitForLine("hidden: Settings", _wait);

        TabTo(game, w, "Button Ranks");
        game.Keys(w, "Return");
        game.WaitForLine("shown: Ranking", _wait);
        game.Keys(w, "Escape");
        try { game.WaitForLine("hidden: Ranking", TimeSpan.FromSeconds(2)); }
        catch (TimeoutException)
        {
            // The first one left the name field.
            game.Keys(w, "Escape");
            game.WaitForLine("hidden: Ranking", _wait);
        }

        // On the home screen Esc asks whether to quit; Esc again stays.
        game.Keys(w, "Escape");
        game.WaitForLine("shown: Quit", _wait);
        game.Keys(w, "Escape");
        game.WaitForLine("hidden: Quit", _wait);

        // In a run: the pause panel, its settings and back, then END RUN.
        game.Keys(w, "space");
        game.WaitForLine("hidden: Home", _wait);
        game.Keys(w, "Escape");
        game.WaitForLine("shown: Pause", _wait);
        game.Keys(w, "Down", "Return");
        game.WaitForCount("shown: Settings", 2, _wait);
        game.Keys(w, "Escape");
        game.WaitForCount("hidden: Settings", 2, _wait);
        game.WaitForCount("shown: Pause", 2, _wait);
        game.Keys(w, "Up", "Return");
        game.WaitForLine("shown: Game Over", _wait);
        game.WaitForLine("let go:", _wait);
    }

    [Fact]
    public void ThePadGoesThroughItsTableAsTheKeysDo()
    {
        // A: tap (the run starts); Start: pause; D-pad down and A: settings; B: back to the pause.
        var env = new Dictionary<string, string?>
        {
            ["PELKO_TEST_PAD"] = "2.5:RightFaceDown,4.0:MiddleRight,5.0:LeftFaceDown,5.5:RightFaceDown,6.5:RightFaceRight",
        };
        using var game = Start(env: env);
        game.WaitForLine("hidden: Home", _wait);
        game.WaitForLine("shown: Pause", _wait);
        game.WaitForLine("shown: Settings", _wait);
        game.WaitForCount("shown: Pause", 2, _wait);
    }

    [Fact]
    public void TheSettingsAndTheWindowComeBackAfterARestart()
    {
        string data = Path.Combine(Path.GetTempPath(), "pelko-comforts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = Start(dataDir: data))
            {
                game.WaitForLine("window ready", _wait);
                string w = game.WindowId();
                TabTo(game, w, "Button Settings");
                game.Keys(w, "Return");
                game.WaitForLine("shown: Settings", _wait);
                // Music, effects, full screen, frame rate, pause when away, reduced motion, colour-safe.
                game.Keys(w, "Down", "Down", "Down", "Down", "Down", "Return", "Down", "Return", "Escape");
                game.WaitForLine("hidden: Settings", _wait);
                game.Xdo("windowsize", "--sync", w, "600", "900");
                game.Xdo("windowmove", "--sync", w, "120", "40");
                game.WaitForLine("window kept at 120,40 600x900", _wait);
                // Esc, then QUIT beside STAY.
                game.Keys(w, "Escape");
                game.WaitForLine("shown: Quit", _wait);
                game.Keys(w, "Left", "Return");
                Assert.Equal(0, game.WaitForExit(_wait));
            }
            var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "player-settings.json"))).RootElement;
            Assert.Equal("true", saved.GetProperty("reducedMotion").GetString());
            Assert.Equal("true", saved.GetProperty("colourSafe").GetString());
            Assert.Equal("600", saved.GetProperty("windowWidth").GetString());
            // Never inside the record.
            Assert.DoesNotContain("reducedMotion", File.ReadAllText(Path.Combine(data, "prefs.json")));

            using (var game = Start(dataDir: data))
            {
                game.WaitForLine("window ready 600x900", _wait);
                game.WaitForLine("settings: reducedMotion on, colourSafe on", _wait);
                string w = game.WindowId();
                string geometry = game.Xdo("getwindowgeometry", w);
                Assert.Contains("Position: 120,40", geometry);
                Assert.Contains("Geometry: 600x900", geometry);
            }

            // The command line wins for its start.
            using (var game = Start(dataDir: data, args: new[] { "--frames", "100000", "--size", "540x960" }))
                game.WaitForLine("window ready 540x960", _wait);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A SIGTERM (log-out, shutdown) ends the game by its exit path: the window's
    /// place and size, changed a moment before, are kept, and the summary is printed.</summary>
    [Fact]
    public void A_sigterm_ends_the_game_by_its_exit_path_and_keeps_the_window()
    {
        string data = _folders.Make();
        using (var game = Start(dataDir: data, args: new[] { "--frames", "100000", "--seed", "5", "--summary" }))
        {
            game.WaitForLine("window ready", _wait);
            string w = game.WindowId();
            game.Xdo("windowsize", "--sync", w, "610", "880");
            game.Xdo("windowmove", "--sync", w, "130", "50");
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit(_wait));
            Assert.Contains("window kept at 130,50 610x880", game.Output);
            Assert.Contains("\"frames\":", game.Output);
        }
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "player-settings.json"))).RootElement;
        Assert.Equal(("130", "50", "610", "880"), (saved.GetProperty("windowX").GetString(), saved.GetProperty("windowY").GetString(),
            saved.GetProperty("windowWidth").GetString(), saved.GetProperty("windowHeight").GetString()));
    }
}
