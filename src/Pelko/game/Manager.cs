/*
 * Drives the game by the state in Global.GAME_STATE. Start sets up the shared state, the scene
 * handles, the ads and the one-second timer; from then on Update calls at most one state handler
 * per frame. onGameStart enters the prepare state, onGamePreparing rights the runner and passes to
 * gameplay, and onGameInProgressing moves it until a fall calls onGameOver. The handlers rely on
 * the handles Global.initVariables fills, so Start must have run before them.
 */
using System.Collections;
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>The central controller: start-up, the per-frame dispatch on the game state, and
/// the repeating one-second timer. Its operations live in the folder of their subsystem.</summary>
public partial class Manager : Behaviour, IAdsListener
{
    /// <summary>
    /// Null until the first Start, which is why the held-step hook in PelkoGame.Create calls
    /// through it with a null check.
    /// </summary>
    public static Manager ins = null!;

    /// <summary>0 the home tune, 1 the run tune.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public AudioSource audioSource = null!;
    public Light directLight = null!;
    public int isVolume = 0;
    public int isMenu = 0;
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;

    /// <summary>
    /// Looked up at each use, so it follows whichever engine is current.
    /// </summary>
    private static Engine engine => Engine.Current!;

    /// <summary>Start-up, once, in this order.</summary>
    public override void Start()
    {
        Time.TargetFrameRate = Tuning.FrameRate;
        // Every platform other than Android takes the iOS id, the desktop included.
        Global.gameID = engine.Platform == DevicePlatform.Android
            ? PelkoGame.Settings.AdsGameIdAndroid
            : PelkoGame.Settings.AdsGameIdIos;
        Global.ins = GameObject.RequireComponent<Global>();
        ins = this;
        audioSource = GameObject.RequireComponent<AudioSource>();
        directLight = SceneObject.Find("Light").RequireComponent<Light>();
        Global.initData();
        // Must come before the timer and the first frame, which read these handles.
        Global.initVariables();
        onGameInitialize();
        var ads = engine.Ads;
        // Registered before Initialize, so that no callback raised during it is missed.
        ads.AddListener(this);
        ads.Initialize(Global.gameID, false);
        ads.SetBannerPosition(BannerPosition.TopCenter);
        StartCoroutine(ShowBannerWhenReady());
        // The first tick has no delay, which lets the settings request go out at once.
        InvokeRepeating(onTimingEverySecond, 0f, 1.0f);
    }

    /// <summary>Per frame: exactly one state handler, then the score label and the music.</summary>
    public override void Update()
    {
        // Being one chain, a state changed by a handler is acted on in the next frame. Death has
        // no branch, so only the score label and the music go on then.
        if (Global.GAME_STATE == Global.STATE_IDLE) onGameIdling();
        else if (Global.GAME_STATE == Global.STATE_PREPARE) onGamePreparing();
        else if (Global.GAME_STATE == Global.STATE_GAMEPLAY) onGameInProgressing();
        else if (Global.GAME_STATE == Global.STATE_PAUSE) onSwipe();
        onScoreUpdating();
        onBackgroundMusic();
    }

    public void onGameIdling()
    {
        var cam = Camera.Main!;
        // Closes a fraction of the remaining gap each frame, so the view eases in: at a fraction
        // of 0.1, a gap of 20 shrinks to 18, then 16.2.
        cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, Tuning.IdleFieldOfView, Tuning.IdleFieldOfViewRate * Time.DeltaTime);
    }

    public void onGamePreparing()
    {
        var cam = Camera.Main!;
        cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, Tuning.RunFieldOfView, Tuning.RunFieldOfViewRate * Time.DeltaTime);
        var runner = Global.character.Transform;
        // Tested before the righting below, so a runner that falls while preparing goes straight
        // to death and never enters gameplay.
        if (runner.Position.Y < Tuning.FallHeight)
        {
            Global.GAME_STATE = Global.STATE_DEATH;
            RunnerModelAnimator()?.Play("Take Damage");
            Global.canvas.FindChild("Fade").SetActive(true);
            Global.canvas.FindChild("Game Over").SetActive(true);
            return;
        }
        // X is a quaternion component, not an angle; while it is not zero the runner is still
        // tilted, and each frame turns it one step and stays in this state.
        if (runner.Rotation.X != 0f)
        {
            runner.Rotation = MathUtil.RotateTowards(runner.Rotation, Quaternion.Identity, Tuning.TurnDegreesPerSecond * Time.DeltaTime);
            return;
        }
        // The body is released to the physics only once the runner is upright.
        Global.character.RequireComponent<Rigidbody>().IsKinematic = false;
        RunnerModelAnimator()?.Play("Dash Forward In Place");
        Global.GAME_STATE = Global.STATE_GAMEPLAY;
    }

    public void onGameInProgressing()
    {
        if (Global.character.Transform.Position.Y < Tuning.FallHeight)
        {
            onGameOver();
            return;
        }
        // Input is handled before the direction is read, so a turn made here already steers this
        // frame's movement.
        onSwipe();
        Vector3 axis;
        float yaw;
        if (Global.playerDirection == Global.DIRECTION_STRAIGHT) { axis = Vector3.UnitZ; yaw = 0f; }
        else if (Global.playerDirection == Global.DIRECTION_RIGHT) { axis = Vector3.UnitX; yaw = 90f; }
        else if (Global.playerDirection == Global.DIRECTION_LEFT) { axis = -Vector3.UnitX; yaw = -90f; }
        else return;
        // Movement goes to "Player" and rotation to "Character", so the path changes at once while
        // the model swings round over several frames. At speed 5, a frame of 0.02 s moves 0.1.
        Global.player.Transform.Translate(axis * (Time.DeltaTime * Global.playerSpeedOriginal), Space.Self);
        var runner = Global.character.Transform;
        runner.Rotation = MathUtil.RotateTowards(runner.Rotation, MathUtil.Euler(0f, yaw, 0f), Tuning.TurnDegreesPerSecond * Time.DeltaTime);
    }

    public void onGameStart()
    {
        Global.GAME_STATE = Global.STATE_PREPARE;
        Global.canvas.FindChild("Home").SetActive(false);
        Global.canvas.FindChild("Resume").SetActive(false);
        RunnerModelAnimator()?.Play("Jump W Root");
        var preset = Global.stage.FindChild("Preset");
        preset.FindChild("Platform X2").SetActive(true);
        preset.FindChild("Platform X3").SetActive(true);
        isVolume = 1;
        isMenu = 1;
        GameStats.RunsStarted++;
        // Reads Global.isResuming to tell a fresh run from a continued one, so the caller must
        // have set it before onGameStart.
        OnRunStarted();
    }

    public void onTimingEverySecond()
    {
        Global.secondsSettingsUpdated += 1;
        Global.secondsRankingUpdated += 1;
        // Asks again until the settings have come in, never while a request is under way.
        // ResetStatics starts the counter at the limit itself, so the first tick already exceeds
        // it.
        if (Network.statusSettingsLoading != Network.STATUS_SUCCESS
            && Network.isSettingsLoading != Network.STATUS_LOADING
            && Global.secondsSettingsUpdated > Tuning.SettingsRequestSeconds)
        {
            RunCoroutine(Network.onSettings());
        }
        // Repeated every second, so a banner that turns up while the ranking is open does not stay
        // over it.
        if (Global.isRankingShow && Global.data.settings.adBanner && Global.ranking.ActiveSelf)
            engine.Ads.HideBanner(false);
    }

    /// <summary>The animator of the runner model (child 0 of "Character").</summary>
    internal static Animator? RunnerModelAnimator() =>
        Global.character.ChildCount > 0 ? Global.character.GetChild(0).GetComponent<Animator>() : null;

    /// <summary>Plays the click sound (the audio source on "Canvas") when sound is on.</summary>
    internal static void Click()
    {
        if (Global.data.settings.audio) Global.canvas.RequireComponent<AudioSource>().Play();
    }
}
