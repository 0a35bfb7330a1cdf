/*
 * Runs each panel in a table through the same key checks, and compares the table with the panels
 * the canvas really has. The main theory opens a panel, notes the click counts of the buttons
 * outside it, and then presses Space or Enter, Tab and Esc in turn, checking the counts after each
 * stage. Two further tests cover cases the table cannot express: a view nested in a panel, and the
 * share sheet, which is an overlay and not a canvas panel.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>Every panel the game opens holds the keyboard: Space and Enter reach nothing beneath
/// it, Tab walks only its own buttons, and Esc presses its close button. Each panel is opened as
/// a player opens it, with the pointer, so no button holds the ring when the keys come.</summary>
public sealed class PanelKeyScopeTests
{
    /// <summary>How a player reaches each panel, and the button that closes it.</summary>
    private static readonly Dictionary<string, (Action<TestGame> open, string close)> _panels = new()
    {
        ["Selection"] = (g => g.Click("Home/Button Characters"), "Selection/Button Cancel"),
        ["Statistics"] = (g => g.Click("Home/Button Stats"), "Statistics/Box/Button Close"),
        ["Ranking"] = (g => g.Click("Home/Button Ranks"), "Ranking/Box/Button Close"),
        ["Settings"] = (g => g.Click("Home/Button Settings"), "Settings/Card/Button Back"),
        // Esc is the only way to it; a tap on its card puts the player back on the pointer.
        ["Quit"] = (g => { Press(g, Key.Escape); g.Click("Quit/Card/Text Title"); }, "Quit/Card/Button No"),
        ["Pause"] = (g => { g.StartRun(); g.Click("Button Pause"); }, "Pause/Card/Button Resume"),
        ["Game Over"] = (Fall, "Game Over/Button Replay"),
        ["Update"] = (g => { Global.isNewUpdateAvailable = true; Fall(g); g.Click("Game Over/Button Replay"); }, "Update/Button Update No"),
    };

    /// <summary>
    /// Gives two rows for each table entry, so a panel added to the table is tested with both keys
    /// without further work here.
    /// </summary>
    public static TheoryData<string, Key> PanelsAndKeys()
    {
        var rows = new TheoryData<string, Key>();
        foreach (var name in _panels.Keys)
        {
            rows.Add(name, Key.Space);
            rows.Add(name, Key.Enter);
        }
        return rows;
    }

    /// <summary>
    /// The key is handed to the input first and then one frame is stepped, since the game reacts to
    /// it during a frame.
    /// </summary>
    private static void Press(TestGame g, Key key)
    {
        g.Engine.Input.Press(key);
        g.Step();
    }

    /// <summary>
    /// Ends a run by setting the runner to a height of -5, with x and z kept, and steps up to 30
    /// frames until the game notices. The assertion stops a test whose runner did not die.
    /// </summary>
    private static void Fall(TestGame g)
    {
        g.StartRun();
        var p = Global.character.Transform.Position;
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        Assert.True(g.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 30));
    }

    /// <summary>
    /// Climbs the parents from the object itself, so the panel counts as within itself, and an
    /// object whose chain ends without meeting it does not.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject panel)
    {
        for (var n = o; n != null; n = n.Parent)
            if (n == panel) return true;
        return false;
    }

    /// <summary>Every button of the canvas outside the panel, with its clicks so far.</summary>
    private static Dictionary<Button, int> ClicksOutside(TestGame g, SceneObject panel)
    {
        var clicks = new Dictionary<Button, int>();
        void Walk(SceneObject n)
        {
            // Returning here leaves out the panel's whole subtree. Hidden buttons elsewhere are
            // still counted, because the walk does not look at whether an object is active.
            if (n == panel) return;
            var b = n.GetComponent<Button>();
            if (b != null) clicks[b] = b.ClickCount;
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(g.Canvas);
        return clicks;
    }

    private static void NothingOutsideClicked(Dictionary<Button, int> before, string key)
    {
        foreach (var (b, n) in before)
            Assert.True(b.ClickCount == n, key + " clicked \"" + b.GameObject.Name + "\" outside the panel");
    }

    [Theory]
    [MemberData(nameof(PanelsAndKeys))]
    public void The_keys_stay_inside_the_open_panel_and_esc_presses_its_close_button(string name, Key key)
    {
        var g = TestGame.Start();
        var (open, closePath) = _panels[name];
        open(g);
        g.Step();
        var panel = g.Panel(name);
        Assert.True(panel.ActiveSelf, name + " did not open");
        // The state differs from panel to panel, since some open before a run and others during or
        // after one, so it is compared with itself and not with a fixed value.
        int state = Global.GAME_STATE;
        var outside = ClicksOutside(g, panel);

        Press(g, key);
        // Three more frames give an effect that comes late the time to show.
        g.Step(3);
        NothingOutsideClicked(outside, key.ToString());
        Assert.True(panel.ActiveSelf, key + " closed " + name);
        Assert.Equal(state, Global.GAME_STATE);

        // Eight presses take the ring past the end of a panel with fewer buttons, which is where
        // it could slip out to something beneath.
        for (int i = 0; i < 8; i++)
        {
            Press(g, Key.Tab);
            var ring = g.Engine.Ui.FocusedButton;
            Assert.NotNull(ring);
            Assert.True(Within(ring.GameObject, panel), "Tab put the ring on \"" + ring.GameObject.Name + "\" outside " + name);
        }
        NothingOutsideClicked(outside, "Tab");

        var close = g.Find(closePath).RequireComponent<Button>();
        // One more click on this button proves that Esc went through it; a panel merely hidden by
        // Esc would pass the next check but not this one.
        int closed = close.ClickCount;
        Press(g, Key.Escape);
        Assert.Equal(closed + 1, close.ClickCount);
        Assert.False(panel.ActiveSelf, "Esc left " + name + " open");
        NothingOutsideClicked(outside, "Esc");
    }

    /// <summary>
    /// Searches the object and its descendants at any depth. The pattern is false both when there
    /// is no button and when the button cannot take the ring.
    /// </summary>
    private static bool HasRingButton(SceneObject n) =>
        n.GetComponent<Button>() is { Focusable: true } || n.Children.Any(HasRingButton);

    [Fact]
    public void Every_panel_built_hidden_with_buttons_of_its_own_is_opened_above()
    {
        // A new panel joins the table above, or this names it.
        var g = TestGame.Start();
        // Panels are taken from the canvas's direct children that are hidden at the start, so
        // Home, which is already showing, is not among them. Both name lists are sorted, which
        // makes a missing name and a surplus one fail alike.
        var panels = g.Canvas.Children
            .Where(c => !c.ActiveSelf && HasRingButton(c))
            .Select(c => c.Name);
        Assert.Equal(panels.OrderBy(n => n), _panels.Keys.OrderBy(n => n));
    }

    [Fact]
    public void A_view_inside_a_panel_that_binds_esc_itself_closes_first_then_the_panel()
    {
        var g = TestGame.Start();
        g.Click("Home/Button Ranks");
        g.Click("Ranking/Box/Button Policy");
        Assert.True(g.Find("Ranking/Policy").ActiveSelf);
        Press(g, Key.Escape);
        Assert.False(g.Find("Ranking/Policy").ActiveSelf);
        Assert.True(g.Panel("Ranking").ActiveSelf);
        // The second Esc must close Ranking and go no further: Quit, which Esc opens when nothing
        // is in the way, has to stay shut.
        Press(g, Key.Escape);
        Assert.False(g.Panel("Ranking").ActiveSelf);
        Assert.False(g.Panel("Quit").ActiveSelf);
    }

    [Fact]
    public void The_desktop_share_sheet_holds_the_keys_and_closes_on_esc()
    {
        var sheet = new DesktopShareSheet(new NoClipboard(), new RecordingUrlOpener());
        var g = TestGame.Start();
        // The same sheet is both the share service and an overlay of the engine, so the one that
        // the Share button opens is the one whose BlocksGame is read below.
        g.Engine.Share = sheet;
        g.Engine.Overlays.Add(sheet);
        g.Click("Home/Button Share");
        g.Step();
        Assert.True(sheet.BlocksGame);
        Press(g, Key.Space);
        Press(g, Key.Enter);
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        Assert.True(sheet.BlocksGame);
        Press(g, Key.Escape);
        Assert.False(sheet.BlocksGame);
        Assert.False(g.Panel("Quit").ActiveSelf);
    }

    /// <summary>
    /// Refuses both text and image, so the test leaves the machine's own clipboard alone.
    /// </summary>
    private sealed class NoClipboard : IClipboard
    {
        public bool SetText(string text) => false;
        public bool SetImage(string pngPath) => false;
    }
}
