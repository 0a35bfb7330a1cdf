/*
 * Turns game state into log lines by comparing it with what the last call remembered, so a line
 * appears only on a change. FromEnvironment gives an instance only when the switch is set.
 * AfterFrame then does all the work: it reads the canvas, the engine and the globals, and stores
 * each new value as it reports it.
 */
using System.Globalization;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>A hidden switch for the window tests (PELKO_TEST_EVENTS=1): after each frame the
/// game says what a player would see change: a panel shown or hidden, the run held or let go
/// (with the runner's place), the countdown's number, the roster's character.</summary>
internal sealed class TestEvents
{
    /// <summary>
    /// _shown is indexed in step with this list, so position matters as well as name.
    /// </summary>
    private static readonly string[] _watched =
    {
        "Home", "Selection", "Ranking", "Game Over", "Update", "Pause", "Countdown", "Settings", "Quit",
    };

    private readonly IGameLog _log;
    private readonly bool[] _shown = new bool[_watched.Length];
    private bool _held;
    private int _count;
    /// <summary>
    /// Starts at -1 so that a first selection of 0 still counts as a change.
    /// </summary>
    private int _selection = -1;
    private bool _saidSettings;
    private Button? _focused;

    private TestEvents(IGameLog log) { this._log = log; }

    public static TestEvents? FromEnvironment(IGameLog log) =>
        Environment.GetEnvironmentVariable("PELKO_TEST_EVENTS") == "1" ? new TestEvents(log) : null;

    public void AfterFrame(Engine engine, long frame)
    {
        var canvas = Global.canvas;
        // Nothing is compared or remembered here, so a change made meanwhile is reported by the
        // first later call that finds both, if it still stands.
        if (canvas == null || Manager.ins == null) return;
        var inv = CultureInfo.InvariantCulture;
        if (!_saidSettings)
        {
            _saidSettings = true;
            var s = PlayerSettings.Current;
            _log.Info($"settings: reducedMotion {(s.ReducedMotion ? "on" : "off")}, colourSafe {(s.ColourSafe ? "on" : "off")}, textSize {s.TextSize.ToString(inv)}");
        }
        for (int i = 0; i < _watched.Length; i++)
        {
            // A panel that is not found counts as hidden.
            bool now = canvas.FindChild(_watched[i])?.ActiveSelf == true;
            if (now == _shown[i]) continue;
            _shown[i] = now;
            _log.Info((now ? "shown: " : "hidden: ") + _watched[i]);
        }
        if (engine.GameHeld != _held)
        {
            _held = engine.GameHeld;
            var p = Global.character.Transform.Position;
            _log.Info(string.Format(inv, "{0}: runner at {1:0.0000},{2:0.0000} frame {3} t {4:0.000}",
                _held ? "held" : "let go", p.X, p.Z, frame, HostClock.Now));
        }
        // Rounding up makes 2.3 seconds left read as 3. Reaching 0 is remembered but not logged.
        int c = (int)MathF.Ceiling(Manager.ins.CountdownLeft);
        if (c != _count)
        {
            _count = c;
            if (c > 0) _log.Info(string.Format(inv, "countdown {0} t {1:0.000}", c, HostClock.Now));
        }
        var ring = engine.Ui.FocusedButton;
        if (ring != _focused)
        {
            _focused = ring;
            _log.Info("focus: " + (ring?.GameObject.Name ?? "none"));
        }
        if (Global.selection != _selection)
        {
            _selection = Global.selection;
            _log.Info("roster: " + _selection.ToString(inv));
        }
    }
}
