using System.Globalization;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>A hidden switch for the window tests (PELKO_TEST_EVENTS=1): after each frame the
/// game says what a player would see change: a panel shown or hidden, the run held or let go
/// (with the runner's place), the countdown's number, the roster's character.</summary>
internal sealed class TestEvents
{
    private static readonly string[] Watched =
    {
        "Home", "Selection", "Ranking", "Game Over", "Update", "Pause", "Countdown", "Settings", "Quit",
    };

    private readonly IGameLog log;
    private readonly bool[] shown = new bool[Watched.Length];
    private bool held;
    private int count;
    private int selection = -1;
    private bool saidSettings;
    private Button? focused;

    private TestEvents(IGameLog log) { this.log = log; }

    public static TestEvents? FromEnvironment(IGameLog log) =>
        Environment.GetEnvironmentVariable("PELKO_TEST_EVENTS") == "1" ? new TestEvents(log) : null;

    public void AfterFrame(Engine engine, long frame)
    {
        var canvas = Global.canvas;
        if (canvas == null || Manager.ins == null) return;
        var inv = CultureInfo.InvariantCulture;
        if (!saidSettings)
        {
            saidSettings = true;
            var s = PlayerSettings.Current;
            log.Info($"settings: reducedMotion {(s.reducedMotion ? "on" : "off")}, colourSafe {(s.colourSafe ? "on" : "off")}, textSize {s.textSize.ToString(inv)}");
        }
        for (int i = 0; i < Watched.Length; i++)
        {
            bool now = canvas.FindChild(Watched[i])?.activeSelf == true;
            if (now == shown[i]) continue;
            shown[i] = now;
            log.Info((now ? "shown: " : "hidden: ") + Watched[i]);
        }
        if (engine.GameHeld != held)
        {
            held = engine.GameHeld;
            var p = Global.character.transform.position;
            log.Info(string.Format(inv, "{0}: runner at {1:0.0000},{2:0.0000} frame {3} t {4:0.000}",
                held ? "held" : "let go", p.X, p.Z, frame, HostClock.Now));
        }
        int c = (int)MathF.Ceiling(Manager.ins.CountdownLeft);
        if (c != count)
        {
            count = c;
            if (c > 0) log.Info(string.Format(inv, "countdown {0} t {1:0.000}", c, HostClock.Now));
        }
        var ring = engine.Ui.FocusedButton;
        if (ring != focused)
        {
            focused = ring;
            log.Info("focus: " + (ring?.gameObject.name ?? "none"));
        }
        if (Global.selection != selection)
        {
            selection = Global.selection;
            log.Info("roster: " + selection.ToString(inv));
        }
    }
}
