using Pelko.Platform;
using Pelko.Scene;

namespace Pelko;

/// <summary>The player's comforts around the game: the pause and its countdown, the settings
/// panel, the quit prompt, and applying the player's settings to the scene. The pause is a hold
/// of its own (the engine stands the game's time still); the tutorial's stop stays
/// <see cref="Global.STATE_PAUSE"/>.</summary>
public partial class Manager
{
    /// <summary>Music while paused, as a share of the player's music level.</summary>
    internal const float PausedMusicShare = 0.35f;
    internal const float CountdownSeconds = 3f;
    private static readonly string[] CountdownTexts = { "1", "2", "3" };

    private bool paused;
    private float countdownLeft;
    private bool settingsFromPause;
    private int comfortsApplied = -1;

    /// <summary>True while the pause panel, its settings or the countdown hold the run.</summary>
    public bool IsPaused => paused;

    /// <summary>Seconds of the countdown still to go (0 when none runs).</summary>
    public float CountdownLeft => countdownLeft;

    internal static bool InRun =>
        Global.GAME_STATE == Global.STATE_PREPARE || Global.GAME_STATE == Global.STATE_GAMEPLAY || Global.GAME_STATE == Global.STATE_PAUSE;

    /// <summary>Esc, P, the pad's Start, the pause button or the window losing the focus: the
    /// run stands still under the pause panel.</summary>
    public void onButtonPause()
    {
        if (!InRun) return;
        if (!paused) Click();
        paused = true;
        countdownLeft = 0f;
        engine.GameHeld = true;
        Global.canvas.FindChild("Countdown").SetActive(false);
        Global.canvas.FindChild("Settings").SetActive(false);
        Global.canvas.FindChild("Pause").SetActive(true);
        ApplyGains();
    }

    /// <summary>RESUME: the panel goes and a 3-2-1 countdown runs before the runner moves again.</summary>
    public void onButtonPauseResume()
    {
        if (!paused) return;
        Click();
        Global.canvas.FindChild("Pause").SetActive(false);
        countdownLeft = CountdownSeconds;
        ShowCountdown();
    }

    public void onButtonPauseSettings()
    {
        if (!paused) return;
        Click();
        Global.canvas.FindChild("Pause").SetActive(false);
        OpenSettings(fromPause: true);
    }

    /// <summary>END RUN: the run ends as a fall ends it; the game-over panel follows.</summary>
    public void onButtonPauseEndRun()
    {
        if (!paused) return;
        Global.canvas.FindChild("Pause").SetActive(false);
        Release();
        // A tutorial stop under the pause ends with the run.
        var cam = Camera.Main!.GameObject;
        cam.FindChild("Tutorial Right").SetActive(false);
        cam.FindChild("Tutorial Left").SetActive(false);
        var animator = RunnerModelAnimator();
        if (animator != null) animator.Speed = 1f;
        onGameOver();
    }

    /// <summary>Each step while the game is held: the countdown runs on the real clock.</summary>
    internal void OnHeldStep(float dt)
    {
        if (!paused) return;
        if (engine.Input.FocusLost && countdownLeft > 0f && PlayerSettings.Current.PauseOnFocusLoss)
        {
            onButtonPause();
            return;
        }
        if (countdownLeft <= 0f) return;
        countdownLeft -= dt;
        if (countdownLeft <= 0f)
        {
            countdownLeft = 0f;
            Global.canvas.FindChild("Countdown").SetActive(false);
            Release();
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        var node = Global.canvas.FindChild("Countdown");
        node.SetActive(true);
        int i = Math.Clamp((int)MathF.Ceiling(countdownLeft) - 1, 0, CountdownTexts.Length - 1);
        var label = node.FindChild("Text Count").RequireComponent<Label>();
        if (!ReferenceEquals(label.Text, CountdownTexts[i])) label.Text = CountdownTexts[i];
    }

    private void Release()
    {
        paused = false;
        countdownLeft = 0f;
        engine.GameHeld = false;
        ApplyGains();
    }

    /// <summary>The home screen's settings button.</summary>
    public void onButtonSettings()
    {
        Click();
        Global.canvas.FindChild("Home").SetActive(false);
        OpenSettings(fromPause: false);
    }

    private void OpenSettings(bool fromPause)
    {
        settingsFromPause = fromPause;
        var panel = Global.canvas.FindChild("Settings");
        SettingsRows.Refresh(panel, PlayerSettings.Current);
        panel.SetActive(true);
    }

    /// <summary>BACK on the settings panel: to the pause panel or the home screen it came from.</summary>
    public void onButtonSettingsBack()
    {
        Click();
        Global.canvas.FindChild("Settings").SetActive(false);
        if (settingsFromPause && paused) Global.canvas.FindChild("Pause").SetActive(true);
        else Global.canvas.FindChild("Home").SetActive(true);
    }

    /// <summary>A row of the settings panel stepped by <paramref name="by"/> (a click steps +1).</summary>
    internal void StepSetting(string row, int by)
    {
        Click();
        var s = PlayerSettings.Current;
        SettingsRows.Step(s, row, by);
        s.Save();
        SettingsRows.Refresh(Global.canvas.FindChild("Settings"), s);
        ApplyComforts();
    }

    /// <summary>Esc on the home screen: ask whether to quit.</summary>
    public void onButtonQuitAsk()
    {
        if (Global.GAME_STATE != Global.STATE_IDLE) return;
        Click();
        Global.canvas.FindChild("Quit").SetActive(true);
    }

    public void onButtonQuitYes() => engine.QuitRequested = true;

    public void onButtonQuitNo()
    {
        Click();
        Global.canvas.FindChild("Quit").SetActive(false);
    }

    /// <summary>Shows the pause button through a run and pauses when the window loses the focus.</summary>
    internal void WatchRun()
    {
        if (comfortsApplied != PlayerSettings.Current.Revision) ApplyComforts();
        bool run = InRun;
        var button = Global.canvas.FindChild("Button Pause");
        if (button.ActiveSelf != run) button.SetActive(run);
        if (run && !paused && engine.Input.FocusLost && PlayerSettings.Current.PauseOnFocusLoss) onButtonPause();
    }

    /// <summary>Puts the player's settings on the scene: levels, motion, palette, text size.</summary>
    internal void ApplyComforts()
    {
        var s = PlayerSettings.Current;
        comfortsApplied = s.Revision;
        ApplyGains();
        engine.Ui.TextScale = s.TextSize;
        Look.Apply(engine, s.ReducedMotion, s.ColourSafe);
    }

    private void ApplyGains()
    {
        var s = PlayerSettings.Current;
        var sources = engine.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            src.Gain = src == audioSource ? s.MusicVolume * (paused ? PausedMusicShare : 1f) : s.EffectsVolume;
        }
    }
}
