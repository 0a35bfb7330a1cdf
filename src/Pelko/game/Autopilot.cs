using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>Plays the game as a player would, through the pointer only: taps to start, swipes in
/// the middle of each corner, follows the tutorial hints, and replays after a fall. It looks
/// at the scene the way a player looks at the screen: to see where the next corner is.</summary>
public sealed class Autopilot
{
    private readonly Engine _engine;
    /// <summary>Skip the turn at this corner of every run (1-based), so runs end; 0 never misses.</summary>
    public int MissCorner { get; set; }
    /// <summary>Take the DAILY choice on the home screen instead of tapping.</summary>
    public bool Daily { get; set; }
    private int _turnsThisRun;
    private SceneObject? _lastTarget;
    private int _cooldown;
    private int _lastRunsStarted = -1;
    private bool _missedThisRun;
    private int _deathFrames;
    private int _idleFrames;
    private int _pauseFrames;
    private System.Diagnostics.Stopwatch? _settleClock;

    /// <summary>Asked at each corner the autopilot is about to turn at (the corner of the run,
    /// 1-based, and the side, +1 right, −1 left); true leaves that turn to someone else, as a
    /// test at the keyboard.</summary>
    public Func<int, int, bool>? TurnDue { get; set; }

    public Autopilot(Engine engine, int missCorner = 0)
    {
        this._engine = engine;
        MissCorner = missCorner;
    }

    /// <summary>Decides this frame's pointer events (call before each frame).</summary>
    public void BeforeFrame()
    {
        var input = _engine.Input;
        if (_cooldown > 0) { _cooldown--; return; }
        if (Global.character == null) return;

        int state = Global.GAME_STATE;
        if (state != Global.STATE_DEATH) _deathFrames = 0;
        if (state != Global.STATE_IDLE) _idleFrames = 0;
        if (state != Global.STATE_PAUSE) _pauseFrames = 0;
        if (GameStats.RunsStarted != _lastRunsStarted && state != Global.STATE_IDLE)
        {
            _lastRunsStarted = GameStats.RunsStarted;
            _turnsThisRun = 0;
            _lastTarget = null;
            _missedThisRun = false;
        }

        if (state == Global.STATE_IDLE)
        {
            // A player glances at the home screen first, while the start-up settings exchange
            // settles (for at most a few seconds of real time: a server that never answers
            // does not keep the player waiting).
            _settleClock ??= System.Diagnostics.Stopwatch.StartNew();
            bool settling = Network.isSettingsLoading == Network.STATUS_LOADING || Network.statusSettingsLoading == Network.STATUS_NOT_LOAD;
            if ((settling && _settleClock.Elapsed.TotalSeconds < 5) || _idleFrames++ < 20) return;
            if (Global.canvas.FindChild("Update").ActiveSelf) { ClickButton(Global.canvas.FindChild("Update").FindChild("Button Update No")); return; }
            if (Daily) { ClickButton(Global.canvas.FindChild("Home").FindChild("Button Daily")); _cooldown = 2; return; }
            var center = new Vector2(_engine.ScreenWidth * 0.5f, _engine.ScreenHeight * 0.45f);
            input.Move(center);
            input.Down(center);
            input.Up(center);
            _cooldown = 2;
        }
        else if (state == Global.STATE_DEATH)
        {
            // A player reads the panel for a moment before playing again.
            if (_deathFrames++ < 40) return;
            var over = Global.canvas.FindChild("Game Over");
            if (over.ActiveSelf) ClickButton(over.FindChild("Button Replay"));
            _cooldown = 3;
        }
        else if (state == Global.STATE_PAUSE)
        {
            // Watch the hand sweep once before doing as it shows.
            if (_pauseFrames++ < 24) return;
            if (Global.tutorials == 1) { Swipe(+1); MarkTurn(); }
            else if (Global.tutorials == 3) { Swipe(-1); MarkTurn(); }
        }
        else if (state == Global.STATE_GAMEPLAY)
        {
            Steer();
        }
    }

    private void MarkTurn()
    {
        _lastTarget = NextTarget();
        _turnsThisRun++;
    }

    private void Steer()
    {
        // After a missed corner the runner just runs on, off the end of the path.
        if (_missedThisRun) return;
        var target = NextTarget();
        if (target == null) return;
        var runner = Global.character.Transform.Position;
        var at = target.Transform.Position;
        float step = Global.playerSpeedOriginal * HeadlessHost.FrameTime;
        int heading = Global.playerDirection;
        bool due;
        if (heading == Global.DIRECTION_STRAIGHT) due = runner.Z + step >= at.Z;
        else if (heading == Global.DIRECTION_RIGHT) due = runner.X + step >= at.X;
        else due = runner.X - step <= at.X;
        if (!due) return;

        int corner = _turnsThisRun + 1;
        bool inTutorial = Global.data.settings.tutorials == 0;
        if (inTutorial)
        {
            // The hints will stop the run and ask for the swipe; swipes before them are ignored.
            return;
        }
        if (MissCorner > 0 && corner == MissCorner)
        {
            _missedThisRun = true;
            return;
        }
        int side;
        if (heading == Global.DIRECTION_STRAIGHT) side = Yaw(target) > 0f ? +1 : -1;
        else side = heading == Global.DIRECTION_RIGHT ? -1 : +1;
        if (TurnDue == null || !TurnDue(corner, side)) Swipe(side);
        _lastTarget = target;
        _turnsThisRun++;
    }

    private static float Yaw(SceneObject platform)
    {
        var fwd = platform.Transform.Forward;
        return fwd.X;
    }

    /// <summary>The piece the runner must turn onto next: the start section first, then the laid chain.</summary>
    private SceneObject? NextTarget() => PathPieces.After(_lastTarget);

    private void Swipe(int side)
    {
        var input = _engine.Input;
        var from = new Vector2(_engine.ScreenWidth * 0.5f, _engine.ScreenHeight * 0.35f);
        var to = from + new Vector2(side * _engine.ScreenWidth * 0.2f, 0f);
        // A quick flick: press and release land in the same frame, so the turn is taken now.
        input.Move(from);
        input.Down(from);
        input.Move(to);
        input.Up(to);
    }

    private void ClickButton(SceneObject button)
    {
        _engine.Ui.Layout();
        var rt = button.RequireComponent<RectTransform>();
        var r = rt.CanvasRect;
        var p = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f) * _engine.Ui.Scale;
        var input = _engine.Input;
        input.Move(p);
        input.Down(p);
        input.Up(p);
    }
}
