using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    /// <summary>Puts the game into the idle state, ready for the tap: a fresh run, or a resumed
    /// one that keeps its score, gems, tutorial step and pace.</summary>
    public void onGameInitialize()
    {
        // 1. Counters.
        if (Global.isResuming != 0)
        {
            Global.gemsBeforeResume = Global.gems;
        }
        else
        {
            Global.score = 0;
            Global.gems = 0;
            Global.tutorials = 0;
            Global.gemsBeforeResume = 0;
            Global.playerSpeedOriginal = Tuning.StartSpeed;
            OnBackHome();
        }
        // 2. State.
        Global.platformDirection = 0;
        Global.GAME_STATE = Global.STATE_IDLE;
        Global.playerDirection = Global.DIRECTION_STRAIGHT;
        // 3. Anchor.
        Global.player.Transform.Position = Vector3.Zero;
        // 4. Runner pose: shrunk for the grow-in, turned toward the camera, held kinematic.
        var runner = Global.character.Transform;
        runner.Position = Vector3.Zero;
        runner.LocalScale = Vector3.Zero;
        runner.LocalRotation = MathUtil.Euler(Tuning.WaitingPitch, Tuning.WaitingYaw, 0f);
        var body = Global.character.RequireComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        // 5. Runner model, only when there is none.
        if (Global.character.ChildCount == 0)
        {
            Character.PutModel(Global.ins.characters[Global.data.settings.character]);
        }
        // 6. Panels.
        var canvas = Global.canvas;
        if (Global.isResuming != 0) canvas.FindChild("Resume").SetActive(true);
        else canvas.FindChild("Home").SetActive(true);
        canvas.FindChild("Selection").SetActive(false);
        canvas.FindChild("Game Over").SetActive(false);
        canvas.FindChild("Fade").SetActive(false);
        // 7. Start section hidden until the run starts.
        var preset = Global.stage.FindChild("Preset");
        preset.FindChild("Platform X2").SetActive(false);
        preset.FindChild("Platform X3").SetActive(false);
        // 8. Sound buttons mirror the saved setting.
        var home = canvas.FindChild("Home");
        home.FindChild("Button Sound On").SetActive(Global.data.settings.audio);
        home.FindChild("Button Sound Off").SetActive(!Global.data.settings.audio);
        // 9. Score bubbles.
        Formats.ShowTwoDigit(home.FindChild("Bubble").FindChild("Text Score").RequireComponent<Label>(), Global.data.score);
        Formats.ShowTwoDigit(canvas.FindChild("Resume").FindChild("Bubble").FindChild("Text Score").RequireComponent<Label>(), Global.score);
        // 10. Music back to the home tune.
        isVolume = 1;
        isMenu = 0;
        // 11. Track.
        onClearingPlatforms();
        onClearingGems();
        onClearingEffects();
        // 12. A new look.
        onEnviromentUpdate();
        // 13. The update prompt, once per process.
        if (Global.isNewUpdateAvailable && !Global.isUpdateShow)
        {
            Global.isUpdateShow = true;
            canvas.FindChild("Fade").SetActive(true);
            canvas.FindChild("Update").SetActive(true);
        }
    }

    /// <summary>Ends the run: credits the gems, keeps the best score, fills the panel, counts the
    /// death, offers a resume or shows a video between runs, and saves.</summary>
    public void onGameOver()
    {
        Global.GAME_STATE = Global.STATE_DEATH;
        RunnerModelAnimator()?.Play("Take Damage");
        var data = Global.data;
        // Counts saturate: a huge total stays at the most a count can hold instead of wrapping.
        long credited = Global.isResuming != 0 ? (long)Global.gems - Global.gemsBeforeResume : Global.gems;
        data.gems = Formats.Saturate(data.gems + credited);
        var panel = Global.canvas.FindChild("Game Over");
        Formats.ShowCount(panel.FindChild("Text Gem").RequireComponent<Label>(), data.gems);
        Formats.ShowCount(panel.FindChild("Text C Gem").RequireComponent<Label>(), Global.gems);
        if (data.score < Global.score) data.score = Global.score;
        Formats.ShowCount(panel.FindChild("Text Score").RequireComponent<Label>(), data.score);
        Formats.ShowCount(panel.FindChild("Text C Score").RequireComponent<Label>(), Global.score);
        Global.deaths += 1;

        var ads = engine.Ads;
        var resume = panel.FindChild("Button Resume");
        // A daily run has one life, the same for every player.
        if (ads.IsReady(AdPlacement.Resume) && Global.score > Tuning.ResumeAboveScore && Global.isResuming == 0 && data.settings.adVideo && !DailyPath.Active)
        {
            resume.SetActive(true);
        }
        else
        {
            resume.SetActive(false);
            if (Global.deaths > data.settings.adVideoInterval && data.settings.adVideo)
            {
                Global.deaths = 0;
                if (ads.IsReady(AdPlacement.Video)) ads.Show(AdPlacement.Video);
            }
        }
        OnRunEnded(panel);
        Global.canvas.FindChild("Fade").SetActive(true);
        panel.SetActive(true);
        Global.character.RequireComponent<Character>().onSoundDeath();
        Global.onSaveData();
        isVolume = 1;
        isMenu = 0;

        GameStats.GameOvers++;
        if (Global.score > GameStats.MaxRunScore) GameStats.MaxRunScore = Global.score;
    }

    public void onButtonReplay()
    {
        Click();
        if (Global.GAME_STATE == Global.STATE_DEATH)
        {
            Global.isResuming = 0;
            onGameInitialize();
        }
    }

    public void onButtonResume()
    {
        var ads = engine.Ads;
        if (ads.IsReady(AdPlacement.Resume))
        {
            ads.Show(AdPlacement.Resume);
            return;
        }
        Click();
        Global.isResuming = 1;
        onGameInitialize();
    }
}
