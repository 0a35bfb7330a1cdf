/*
 * Plays a whole game without a window and checks what a player would find after key presses,
 * clicks and changed settings. A test starts its own game, sends input, steps the engine so that
 * frames run, and then reads panels, labels and game state. Two kinds of stop are kept apart
 * throughout: Engine.GameHeld is the player's pause, while Global.GAME_STATE is where the run
 * itself stands. Much of the state is static (Global, Manager.ins, PlayerSettings.Current, Time,
 * Camera.Main), so tests change it only after TestGame.Start. Tests about saving load
 * PlayerSettings from a MemoryStore of their own, and read that store again to see what was
 * written.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The pause, the settings, the quit prompt and the focus ring, headless, through the
/// keys a player presses.</summary>
public sealed class ComfortsTests
{
    /// <summary>
    /// The key is registered before the engine steps, so its effect can be asserted as soon as this
    /// returns. Pass more steps where the effect needs further frames to show.
    /// </summary>
    private static void Press(TestGame g, Key key, int steps = 1)
    {
        g.Engine.Input.Press(key);
        g.Step(steps);
    }

    private static bool Shown(TestGame g, string panel) => g.Panel(panel).ActiveSelf;

    /// <summary>
    /// The position and both clocks are read after the pause has taken hold, then compared exactly
    /// after 90 more steps: the engine keeps stepping, but game time must not move at all. The game
    /// state stays at gameplay because the pause is held by the engine and not by the run's own
    /// state.
    /// </summary>
    [Fact]
    public void WhilePausedNoGameTimePassesAndTheMusicIsLowered()
    {
        var g = TestGame.Start();
        g.StartRun();
        g.Step(10);
        var music = Manager.ins.audioSource;
        float level = music.Gain;
        Press(g, Key.Escape);
        Assert.True(Shown(g, "Pause"));
        Assert.True(g.Engine.GameHeld);
        var at = g.RunnerPosition;
        double time = Time.SinceStart;
        long frames = Time.FrameCount;
        g.Step(90);
        Assert.Equal(at, g.RunnerPosition);
        Assert.Equal(time, Time.SinceStart);
        Assert.Equal(frames, Time.FrameCount);
        Assert.True(music.Gain < level, "the music is lowered while paused");
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
    }

    [Fact]
    public void ResumeCountsDownThreeTwoOneBeforeTheRunnerMovesAgain()
    {
        var g = TestGame.Start();
        g.StartRun();
        g.Step(5);
        Press(g, Key.P);
        var at = g.RunnerPosition;
        // RESUME holds the ring when the panel opens from the keyboard.
        Assert.True(g.Find("Pause/Card/Button Resume").RequireComponent<Button>().IsFocused);
        Press(g, Key.Enter);
        Assert.False(Shown(g, "Pause"));
        var count = g.Find("Countdown/Text Count").RequireComponent<Label>();
        // Holds a count only when it differs from the one before, so a figure shown for many
        // frames is listed once and the order can be compared whole.
        var seen = new List<string>();
        int steps = 0;
        // The bound of 200 ends the loop if the hold is never lifted; the range check on the steps
        // then fails instead of the test hanging.
        while (g.Engine.GameHeld && steps < 200)
        {
            if (seen.Count == 0 || seen[^1] != count.Text) seen.Add(count.Text);
            Assert.Equal(at, g.RunnerPosition);
            g.Step();
            steps++;
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        // About 90 steps for three figures, with two steps of slack either way. The step made by
        // the Enter press came before the loop and is not counted.
        Assert.InRange(steps, 88, 92);
        g.Step(5);
        Assert.NotEqual(at, g.RunnerPosition);
    }

    /// <summary>
    /// The gems picked up in the run must be added to the player's total, both in memory and in the
    /// stored record: with 10 owned before and 4 picked up, both must say 14.
    /// </summary>
    [Fact]
    public void EndRunEndsTheRunAsAFallDoes()
    {
        var g = TestGame.Start();
        g.StartRun();
        Global.gems = 4;
        int before = Global.data.gems;
        Press(g, Key.Escape);
        g.Click("Pause/Card/Button End Run");
        g.Step();
        Assert.False(g.Engine.GameHeld);
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
        Assert.True(Shown(g, "Game Over"));
        Assert.Equal(before + 4, Global.data.gems);
        Assert.Contains("\"gems\":" + (before + 4), g.StoredRecordJson());
    }

    /// <summary>
    /// The tutorial stops the run through GAME_STATE, the player's pause through GameHeld, and the
    /// two can overlap. Escape lays the pause over the tutorial's stop, and Enter presses RESUME,
    /// which holds the ring. Once the countdown has run out, the tutorial must still be waiting; a
    /// resume that put the state back to gameplay would skip its hint.
    /// </summary>
    [Fact]
    public void ThePauseKeepsTheTutorialsStopAsItWas()
    {
        var g = TestGame.Start(tutorialDone: false);
        g.StartRun();
        Assert.True(g.StepUntil(() => Global.GAME_STATE == Global.STATE_PAUSE, 600), "the first tutorial stop");
        Press(g, Key.Escape);
        Press(g, Key.Enter);
        g.StepUntil(() => !g.Engine.GameHeld, 200);
        Assert.Equal(Global.STATE_PAUSE, Global.GAME_STATE);
    }

    /// <summary>
    /// The setting is changed on the current settings without a save, so it has to be read at the
    /// moment the focus goes.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LosingTheFocusPausesARunWhenTheSettingSaysSo(bool setting, bool pauses)
    {
        var g = TestGame.Start();
        PlayerSettings.Current.PauseOnFocusLoss = setting;
        g.StartRun();
        g.Engine.Input.LoseFocus();
        g.Step(2);
        Assert.Equal(pauses, g.Engine.GameHeld);
        Assert.Equal(pauses, Shown(g, "Pause"));
    }

    [Fact]
    public void OnTheHomeScreenSpaceStillTapsToPlayWhileNoButtonHoldsTheRing()
    {
        var g = TestGame.Start();
        Press(g, Key.Space, 3);
        Assert.NotEqual(Global.STATE_IDLE, Global.GAME_STATE);
    }

    /// <summary>
    /// Enter must act on the button under the ring and not also count as a tap to play, hence the
    /// check that the state is still idle. Closing the panel has to release the ring as well, or
    /// the last Space would press a button instead of starting a run.
    /// </summary>
    [Fact]
    public void TheRingWalksTheHomeScreenAndEnterOpensWhatItHolds()
    {
        var g = TestGame.Start();
        Press(g, Key.Tab);
        Press(g, Key.Tab);
        Assert.True(g.Find("Home/Button Settings").RequireComponent<Button>().IsFocused);
        Press(g, Key.Enter);
        Assert.True(Shown(g, "Settings"));
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        // The ring moved into the panel.
        Assert.True(g.Find("Settings/Card/Row Music").RequireComponent<Button>().IsFocused);
        Press(g, Key.Escape);
        Assert.False(Shown(g, "Settings"));
        Assert.True(Shown(g, "Home"));
        // Back on the home screen no button holds the ring: Space plays.
        Press(g, Key.Space, 3);
        Assert.NotEqual(Global.STATE_IDLE, Global.GAME_STATE);
    }

    /// <summary>
    /// Escape both opens and dismisses the prompt, so the third press opens it afresh. Left comes
    /// before Enter to move the ring to the button that quits. Quitting only raises a flag on the
    /// engine, which the test can read.
    /// </summary>
    [Fact]
    public void EscOnTheHomeScreenAsksWhetherToQuit()
    {
        var g = TestGame.Start();
        Press(g, Key.Escape);
        Assert.True(Shown(g, "Quit"));
        Press(g, Key.Escape);
        Assert.False(Shown(g, "Quit"));
        Assert.False(g.Engine.QuitRequested);
        Press(g, Key.Escape);
        Press(g, Key.Left);
        Press(g, Key.Enter);
        Assert.True(g.Engine.QuitRequested);
    }

    [Fact]
    public void TheRosterStepsWithTheArrowKeys()
    {
        var g = TestGame.Start();
        g.Click("Home/Button Characters");
        g.Step();
        int start = Global.selection;
        Press(g, Key.Right);
        Assert.Equal(start + 1, Global.selection);
        Press(g, Key.Left);
        Assert.Equal(start, Global.selection);
        Press(g, Key.Escape);
        Assert.False(Shown(g, "Selection"));
    }

    /// <summary>
    /// Loaded from an empty store, the settings start at their defaults, and one step on each row
    /// gives the values below: music goes from 0.8 down to 0.7, and the frame rate from 60 on to 0.
    /// </summary>
    [Fact]
    public void SettingsAreSavedBesideTheRecordAndReadBack()
    {
        var store = new MemoryStore();
        var g = TestGame.Start();
        var s = PlayerSettings.Load(store);
        // Makes the settings bound to this store the current ones, so that the steps below change
        // and save them here.
        PlayerSettings.Current = s;
        Manager.ins.StepSetting("Row Music", -1);
        Manager.ins.StepSetting("Row Motion", 1);
        Manager.ins.StepSetting("Row Colours", 1);
        Manager.ins.StepSetting("Row Text", 1);
        Manager.ins.StepSetting("Row Frame Rate", 1);
        var back = PlayerSettings.Load(store);
        Assert.Equal(0.7f, back.MusicVolume, 3);
        Assert.True(back.ReducedMotion);
        Assert.True(back.ColourSafe);
        Assert.Equal(1.15f, back.TextSize, 3);
        Assert.Equal(0, back.FrameRate);
        // The record's own store holds no setting of these.
        Assert.DoesNotContain("reducedMotion", g.StoredRecordJson());
        // No engine step has run since the text row changed, so the new size must reach the
        // interface within StepSetting itself.
        Assert.Equal(1.15f, g.Engine.Ui.TextScale, 3);
    }

    /// <summary>
    /// Numbers out of range are brought to the nearest bound (7 to 1, -1 to 0), while text that is
    /// no number gives the default of 0.8. "NaN" parses as a float and passes through a plain
    /// clamp, so it needs a check of its own.
    /// </summary>
    [Theory]
    [InlineData("musicVolume", "loud", 0.8f)]
    [InlineData("musicVolume", "7", 1f)]
    [InlineData("musicVolume", "-1", 0f)]
    [InlineData("musicVolume", "NaN", 0.8f)]
    public void AValueThatDoesNotReadKeepsItsDefaultOrIsBounded(string key, string value, float expected)
    {
        var store = new MemoryStore();
        store.SetString(key, value);
        Assert.Equal(expected, PlayerSettings.Load(store).MusicVolume, 3);
    }

    /// <summary>
    /// Auto is held as 0. Unlike the volume, a number that is not one of the offered sizes is
    /// neither rounded nor bounded: 55, 40 and 110 all give auto. The text size is stored alongside
    /// to show that a bad scale leaves the other settings readable.
    /// </summary>
    [Theory]
    // A file from before the setting, and values that do not read, keep "auto".
    [InlineData(null, 0)]
    [InlineData("auto", 0)]
    [InlineData("50", 50)]
    [InlineData("90", 90)]
    [InlineData("100", 100)]
    [InlineData("55", 0)]
    [InlineData("40", 0)]
    [InlineData("110", 0)]
    [InlineData("half", 0)]
    public void TheRenderScaleReadsAsSavedOrKeepsAuto(string? stored, int expected)
    {
        var store = new MemoryStore();
        store.SetString("textSize", "1.15");
        if (stored != null) store.SetString("renderScale", stored);
        var s = PlayerSettings.Load(store);
        Assert.Equal(expected, s.RenderScale);
        Assert.Equal(1.15f, s.TextSize, 3);
    }

    [Fact]
    public void TheRenderScaleRowStepsThroughAutoAndTheSizesAndIsSaved()
    {
        var store = new MemoryStore();
        var g = TestGame.Start();
        PlayerSettings.Current = PlayerSettings.Load(store);
        g.Click("Home/Button Settings");
        g.Step();
        Assert.True(Shown(g, "Settings"));
        var value = g.Find("Settings/Card/Row Render Scale/Text Value").RequireComponent<Label>();
        Assert.Equal("AUTO", value.Text);
        var seen = new List<string>();
        // Six sizes and auto make seven choices, so seven clicks go once round and end where they
        // began. Each entry pairs the label with the stored text, which shows that every click
        // saves.
        for (int i = 0; i < 7; i++)
        {
            g.Click("Settings/Card/Row Render Scale");
            g.Step();
            seen.Add(value.Text + " " + store.GetString("renderScale"));
        }
        Assert.Equal(new[] { "50% 50", "60% 60", "70% 70", "80% 80", "90% 90", "100% 100", "AUTO auto" }, seen);
        // The arrow keys step the other way too: from auto down to full.
        Manager.ins.StepSetting("Row Render Scale", -1);
        Assert.Equal("100%", value.Text);
        Assert.Equal(100, PlayerSettings.Load(store).RenderScale);
    }

    [Fact]
    public void EveryRowOfTheSettingsCardSitsAboveTheBackButton()
    {
        var g = TestGame.Start();
        g.Click("Home/Button Settings");
        g.Step();
        // The canvas is at its shortest (the reference height) in a window of its proportions.
        g.Engine.ScreenWidth = 540;
        g.Engine.ScreenHeight = 960;
        // The new window size is set without stepping the engine, so the layout is run by hand
        // before any rectangle is read.
        g.Engine.Ui.Layout();
        var back = g.Find("Settings/Card/Button Back").RequireComponent<RectTransform>().CanvasRect;
        // The names come from the table of rows, so a row added there is checked too. A row passes
        // when it lies wholly to one side of the button; touching edges count as an overlap.
        foreach (var (name, _) in Pelko.Scene.SettingsRows.Rows)
        {
            var row = g.Find("Settings/Card/" + name).RequireComponent<RectTransform>().CanvasRect;
            Assert.True(row.Y > back.Y + back.Height || row.Y + row.Height < back.Y, $"{name} at {row.Y},{row.Height} overlaps the back button at {back.Y},{back.Height}");
        }
    }

    /// <summary>
    /// The rate given for this start wins while the game runs, but the save must write the player's
    /// own choice, here the default of 60.
    /// </summary>
    [Fact]
    public void TheCommandLinesFrameRateIsNotWrittenBack()
    {
        var store = new MemoryStore();
        var s = PlayerSettings.Load(store);
        s.FrameRateThisStart = 30;
        s.Save();
        Assert.Equal(30, s.EffectiveFrameRate);
        Assert.Equal("60", store.GetString("frameRate"));
    }

    [Fact]
    public void ReducedMotionHoldsThePulsesAndTheCameraStill()
    {
        var g = TestGame.Start();
        PlayerSettings.Current.ReducedMotion = true;
        PlayerSettings.Current.Save();
        g.Step(2);
        Assert.True(g.Find("Home/Text Title").RequireComponent<RectTransform>().HoldScale);
        Assert.True(g.Canvas.FindChild("Text Score").RequireComponent<RectTransform>().HoldScale);
        Assert.True(Camera.Main!.GameObject.RequireComponent<ClipPlayer>().Still);
        g.StartRun();
        var cam = Camera.Main!.Transform.LocalPosition;
        Camera.Main!.GameObject.RequireComponent<ClipPlayer>().Play();
        g.Step(3);
        Assert.Equal(cam, Camera.Main!.Transform.LocalPosition);
    }

    /// <summary>
    /// The colours are compared with each other and not with fixed values, so the gem palette can
    /// change without breaking this. Turning the setting off must bring back exactly the first
    /// colour.
    /// </summary>
    [Fact]
    public void TheColourSafePaletteTurnsTheGemsAndTheHintsHandAndBack()
    {
        var g = TestGame.Start();
        var gem = FirstGemColour(g);
        PlayerSettings.Current.ColourSafe = true;
        PlayerSettings.Current.Save();
        g.Step(2);
        Assert.NotEqual(gem, FirstGemColour(g));
        var palm = Camera.Main!.GameObject.FindPath("Tutorial Right/Swipe Right/Palm")!.RequireComponent<MeshVisual>();
        Assert.True(palm.Color.R < 0.3f, "the hand is dark ink on the pale path");
        PlayerSettings.Current.ColourSafe = false;
        PlayerSettings.Current.Save();
        g.Step(2);
        Assert.Equal(gem, FirstGemColour(g));
    }

    private static Color FirstGemColour(TestGame g)
    {
        Color? found = null;
        // Inactive objects are walked too, so a gem is found even while it is hidden. The walk is
        // not cut short; the null check keeps the first gem met, so repeated calls compare the
        // same one while the scene's order holds.
        g.Engine.Walk(o =>
        {
            var m = o.GetComponent<MeshVisual>();
            if (found == null && m != null && m.Shape == MeshShape.Gem) found = m.Color;
        }, activeOnly: false);
        // Throws when there is no gem, so that a scene without any cannot pass as one whose colour
        // came back.
        return found ?? throw new InvalidOperationException("no gem in the scene");
    }
}
