/*
 * Builds the pause, countdown, settings and quit panels as named scene objects, and holds the
 * logic behind the settings rows and the motion and colour choices. ComfortPanels only lays things
 * out: its buttons call Manager, and each panel is switched off as soon as it is built. A settings
 * row hands its name to Manager.StepSetting; the same name picks the case in SettingsRows.Step and
 * the label in SettingsRows.Refresh, so the three must agree. Look.Apply walks the scene to put
 * motion and colours on objects that already exist, and can be run again to turn them back.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>The pause panel, its countdown, the settings panel and the quit prompt, with the
/// run's pause button; built over every other panel.</summary>
internal static class ComfortPanels
{
    private static readonly Vector2 _top = new(0.5f, 1f);
    private static readonly Vector2 _bottom = new(0.5f, 0f);
    private static readonly Vector2 _middle = new(0.5f, 0.5f);
    private static readonly Vector2 _topRight = new(1f, 1f);

    private static readonly Key[] _pauseKeys = { Key.Escape, Key.P };
    /// <summary>
    /// Used by the home screen's quit button, which has no other way to be pressed.
    /// </summary>
    private static readonly Key[] _backKeys = { Key.Escape };
    // P resumes as it paused; Escape is the panel's close.
    private static readonly Key[] _resumeKeys = { Key.P };

    public static void BuildHomeExtras(SceneObject home, Manager m)
    {
        Panels.IconButton(home, "Button Settings", "gear", _topRight, new Vector2(-170, -180), 84f, Palette.Muted, m.onButtonSettings, null)
            .FindChild("Icon").RequireComponent<Image>().Accent = Palette.Muted;
        // Esc on the home screen asks whether to quit: a key with no face of its own.
        var quit = Panels.Node("Button Quit", home).At(_middle, Vector2.Zero, Vector2.Zero);
        // The node has zero size, so there is nothing to tap; leaving it focusable would let the
        // focus land on a button nobody can see.
        quit.GameObject.AddComponent(new Button { OnClick = m.onButtonQuitAsk, Keys = _backKeys, Focusable = false });
    }

    public static void Build(SceneObject canvas, Manager m)
    {
        // The watcher sits on the canvas and not on one of the panels, since those are switched
        // off for most of the time.
        canvas.AddComponent(new RunWatch());

        // The run's own pause button, shown from the jump to the fall.
        var pause = Panels.IconButton(canvas, "Button Pause", "pause", _topRight, new Vector2(-70, -180), 84f, Palette.Ink.WithAlpha(0.8f), m.onButtonPause, null);
        var pb = pause.RequireComponent<Button>();
        pb.Keys = _pauseKeys;
        // Reached by tap or by its own keys, so it stays out of focus movement during a run.
        pb.Focusable = false;
        pause.SetActive(false);

        // The pause panel comes before the settings panel that its SETTINGS button leads to; keep
        // that order, so that the settings are the later child of the canvas.
        BuildPause(canvas, m);
        BuildCountdown(canvas);
        BuildSettings(canvas, m);
        BuildQuit(canvas, m);
    }

    /// <summary>
    /// Returns the panel still active and empty: the caller adds the card and the scope, then
    /// switches the panel off itself.
    /// </summary>
    private static SceneObject Backdrop(SceneObject canvas, string name)
    {
        var panel = Panels.Node(name, canvas).Stretch().GameObject;
        // Takes every tap, so nothing beneath answers while the panel is open.
        panel.AddComponent(new Image { Color = Palette.Shade });
        return panel;
    }

    private static void BuildPause(SceneObject canvas, Manager m)
    {
        var panel = Backdrop(canvas, "Pause");
        var card = Panels.Card(panel, "Card", _middle, new Vector2(0, 0), new Vector2(560, 640), Color.White, 48f);
        card.RequireComponent<Image>().Shadow = true;
        Panels.Icon(card, "Badge", "pause", _top, new Vector2(0, -90), 70f, Palette.Muted);
        Panels.Text(card, "Text Title", "PAUSED", _top, new Vector2(0, -175), new Vector2(500, 80), 64f, Palette.PanelText);
        var resume = Panels.PillButton(card, "Button Resume", "RESUME", "play", _top, new Vector2(0, -300), new Vector2(420, 110), Palette.Go, m.onButtonPauseResume);
        // P goes on the button directly, because the scope below deals only with closing the
        // panel.
        resume.RequireComponent<Button>().Keys = _resumeKeys;
        Panels.PillButton(card, "Button Settings", "SETTINGS", "gear", _top, new Vector2(0, -430), new Vector2(420, 110), Palette.Blue, m.onButtonPauseSettings)
            .FindChild("Icon").RequireComponent<Image>().Accent = Palette.Blue;
        Panels.PillButton(card, "Button End Run", "END RUN", "flag", _top, new Vector2(0, -560), new Vector2(420, 110), Palette.Accent, m.onButtonPauseEndRun);
        // Resume serves both as the scope's closing button and as its first one, so backing out of
        // the pause continues the run and does not end it.
        Panels.Scope(panel, resume, first: resume);
        panel.SetActive(false);
    }

    /// <summary>
    /// Made without Backdrop, so there is no shade over the path while the player gets ready; the
    /// texts carry plates of their own to stay readable on the scene.
    /// </summary>
    private static void BuildCountdown(SceneObject canvas)
    {
        var node = Panels.Node("Countdown", canvas).Stretch().GameObject;
        var count = Panels.Text(node, "Text Count", "3", _middle, new Vector2(0, 120), new Vector2(300, 300), 240f, Color.White);
        var label = count.RequireComponent<Label>();
        label.Shadow = true;
        label.Plate = Palette.Plate;
        var ready = Panels.Text(node, "Text Ready", "GET READY", _middle, new Vector2(0, -90), new Vector2(500, 70), 44f, Color.White);
        ready.RequireComponent<Label>().Plate = Palette.Plate;
        node.SetActive(false);
    }

    private static void BuildSettings(SceneObject canvas, Manager m)
    {
        var panel = Backdrop(canvas, "Settings");
        var card = Panels.Card(panel, "Card", _middle, Vector2.Zero, Vector2.Zero, Color.White, 44f);
        // The card is made with zero size because Stretch sizes it by margins instead, which lets
        // it follow the window.
        card.RequireComponent<RectTransform>().Stretch(40, 50, 40, 140);
        card.RequireComponent<Image>().Shadow = true;
        Panels.Text(card, "Text Title", "SETTINGS", _top, new Vector2(0, -70), new Vector2(560, 80), 56f, Palette.PanelText);
        for (int i = 0; i < SettingsRows.Rows.Length; i++)
        {
            var (name, caption) = SettingsRows.Rows[i];
            // Rows hang from the top of the card: the first at -165, the ninth at -165 - 88 * 8 =
            // -869. A row is 84 high, so a pitch of 88 leaves 4 units between neighbours.
            Row(card, m, name, caption, -165f - RowPitch * i);
        }
        var back = Panels.PillButton(card, "Button Back", "BACK", "arrow-left", _bottom, new Vector2(0, 85), new Vector2(300, 100), Palette.Accent, m.onButtonSettingsBack);
        Panels.Scope(panel, back);
        panel.SetActive(false);
    }

    // Nine rows and the back button in the card of the smallest window.
    private const float RowPitch = 88f;

    /// <summary>
    /// One row is one large button with two labels on it. The node takes the row's name, which is
    /// how Refresh finds it again.
    /// </summary>
    private static void Row(SceneObject card, Manager m, string name, string caption, float y)
    {
        var rt = Panels.Node(name, card).At(_top, new Vector2(0, y), new Vector2(580, 84));
        rt.GameObject.AddComponent(new Image { Color = Palette.Row, Shape = ImageShape.Rounded, CornerRadius = 26f });
        // A plain press steps forward by one, while an adjustment passes on its own signed step;
        // both end in the same Manager call, so the row needs no knowledge of its setting.
        rt.GameObject.AddComponent(new Button
        {
            OnClick = () => m.StepSetting(name, 1),
            OnAdjust = by => m.StepSetting(name, by),
        });
        var c = Panels.Text(rt.GameObject, "Text Name", caption, new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(300, 70), 32f, Palette.PanelText);
        c.RequireComponent<Label>().Align = TextAlign.Left;
        // Left empty here, so a row shows no value until Refresh has run.
        var v = Panels.Text(rt.GameObject, "Text Value", "", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(220, 70), 32f, Palette.ValueText);
        v.RequireComponent<Label>().Align = TextAlign.Right;
    }

    private static void BuildQuit(SceneObject canvas, Manager m)
    {
        var panel = Backdrop(canvas, "Quit");
        var card = Panels.Card(panel, "Card", _middle, Vector2.Zero, new Vector2(560, 400), Color.White, 44f);
        card.RequireComponent<Image>().Shadow = true;
        Panels.Text(card, "Text Title", "QUIT PELKO?", _top, new Vector2(0, -80), new Vector2(500, 80), 54f, Palette.PanelText);
        Panels.Text(card, "Text Body", "Your progress is saved.", _middle, new Vector2(0, 20), new Vector2(500, 60), 34f, Palette.Muted);
        Panels.PillButton(card, "Button Yes", "QUIT", null, _bottom, new Vector2(-130, 85), new Vector2(230, 100), Palette.Accent, m.onButtonQuitYes);
        var no = Panels.PillButton(card, "Button No", "STAY", null, _bottom, new Vector2(130, 85), new Vector2(230, 100), Palette.Go, m.onButtonQuitNo);
        // STAY is both the closing button and the first one, so a hurried key press on this prompt
        // keeps the game open.
        Panels.Scope(panel, no, first: no);
        panel.SetActive(false);
    }
}

/// <summary>The rows of the settings panel: what each shows and how it steps.</summary>
internal static class SettingsRows
{
    /// <summary>
    /// The order here is the order on the panel. A new row also needs a case in Step, a line in
    /// Refresh and room in the card, since the pitch is set for nine.
    /// </summary>
    public static readonly (string name, string caption)[] Rows =
    {
        ("Row Music", "MUSIC"),
        ("Row Effects", "EFFECTS"),
        ("Row Full Screen", "FULL SCREEN"),
        ("Row Frame Rate", "FRAME RATE"),
        ("Row Pause Away", "PAUSE WHEN AWAY"),
        ("Row Motion", "REDUCED MOTION"),
        ("Row Colours", "COLOUR-SAFE"),
        ("Row Text", "TEXT SIZE"),
        ("Row Render Scale", "RENDER SCALE"),
    };

    /// <summary>
    /// One text per tenth, from "&lt; 0% &gt;" at index 0 to "&lt; 100% &gt;" at index 10, made
    /// once so that Refresh only has to look them up.
    /// </summary>
    private static readonly string[] _percents = BuildPercents();

    private static string[] BuildPercents()
    {
        var p = new string[11];
        for (int i = 0; i <= 10; i++) p[i] = "< " + (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "% >";
        return p;
    }

    /// <summary>Steps one setting: levels by a tenth (a click goes round from full to none),
    /// switches flip, choices go round.</summary>
    public static void Step(PlayerSettings s, string row, int by)
    {
        // A name without a case changes nothing. The on/off rows ignore the step's sign and size,
        // since either way leads to the other state.
        switch (row)
        {
            case "Row Music": s.MusicVolume = Level(s.MusicVolume, by); break;
            case "Row Effects": s.EffectsVolume = Level(s.EffectsVolume, by); break;
            case "Row Full Screen":
                // Flips the effective value, which is the one Refresh shows, so the press goes
                // against what the player sees. The value for this start is then cleared, leaving
                // the stored choice to count.
                s.FullScreen = !s.EffectiveFullScreen;
                s.FullScreenThisStart = null;
                break;
            case "Row Frame Rate":
                // Steps from the effective rate for the same reason as the full-screen row, then
                // clears the rate for this start.
                s.FrameRate = Next(PlayerSettings.FrameRates, s.EffectiveFrameRate, by);
                s.FrameRateThisStart = null;
                break;
            case "Row Pause Away": s.PauseOnFocusLoss = !s.PauseOnFocusLoss; break;
            case "Row Motion": s.ReducedMotion = !s.ReducedMotion; break;
            case "Row Colours": s.ColourSafe = !s.ColourSafe; break;
            case "Row Text": s.TextSize = Next(PlayerSettings.TextSizes, s.TextSize, by); break;
            case "Row Render Scale": s.RenderScale = Next(PlayerSettings.RenderScales, s.RenderScale, by); break;
        }
    }

    /// <summary>
    /// Works in whole tenths, so repeated steps gather no rounding error: 0.7 with +1 gives 8
    /// tenths, or 0.8. At 1.0 a step of +1 gives 11 and goes round to 0, while a larger step stops
    /// at 10. At 0 a step of -1 gives -1, which the clamp holds at 0.
    /// </summary>
    private static float Level(float v, int by)
    {
        int tenths = (int)MathF.Round(v * 10f) + by;
        // A click (+1) past full goes round to none; the arrow keys stop at the ends.
        if (by > 0 && tenths > 10) tenths = by == 1 && v >= 1f ? 0 : 10;
        return Math.Clamp(tenths, 0, 10) / 10f;
    }

    /// <summary>
    /// Steps through the choices and goes round at both ends. The current value must equal an entry
    /// exactly; one that is not in the list counts as the first, so +1 then gives the second. The
    /// list must not be empty, as its length is the divisor.
    /// </summary>
    private static T Next<T>(T[] choices, T current, int by)
    {
        int i = Array.IndexOf(choices, current);
        if (i < 0) i = 0;
        // C# keeps the sign of a remainder, hence the added length: with three choices, index 0
        // and a step of -1, the sum goes from -1 to 2, the last entry.
        return choices[((i + by) % choices.Length + choices.Length) % choices.Length];
    }

    /// <summary>
    /// Writes every row's value from the settings, so it has to run after each change and before
    /// the panel is shown.
    /// </summary>
    public static void Refresh(SceneObject panel, PlayerSettings s)
    {
        var card = panel.FindChild("Card");
        // The volume must lie between 0 and 1, or the index leaves the table; 0.8 gives index 8,
        // "< 80% >".
        Set(card, "Row Music", _percents[(int)MathF.Round(s.MusicVolume * 10f)]);
        Set(card, "Row Effects", _percents[(int)MathF.Round(s.EffectsVolume * 10f)]);
        Set(card, "Row Full Screen", s.EffectiveFullScreen ? "ON" : "OFF");
        Set(card, "Row Frame Rate", s.EffectiveFrameRate switch { 30 => "30", 60 => "60", _ => "DISPLAY" });
        Set(card, "Row Pause Away", s.PauseOnFocusLoss ? "ON" : "OFF");
        Set(card, "Row Motion", s.ReducedMotion ? "ON" : "OFF");
        Set(card, "Row Colours", s.ColourSafe ? "ON" : "OFF");
        // Compared by bands because the size is a float: 1.15 falls between 1.1 and 1.2 whatever
        // its last digits are.
        Set(card, "Row Text", s.TextSize switch { < 1.1f => "100%", < 1.2f => "115%", _ => "130%" });
        Set(card, "Row Render Scale", s.RenderScale switch
        {
            0 => "AUTO",
            50 => "50%", 60 => "60%", 70 => "70%", 80 => "80%", 90 => "90%",
            _ => "100%",
        });
    }

    private static void Set(SceneObject card, string row, string value) =>
        card.FindChild(row).FindChild("Text Value").RequireComponent<Label>().Text = value;
}

/// <summary>Each frame of the game: the run's pause button and the pause on focus loss.</summary>
internal sealed class RunWatch : Behaviour
{
    /// <summary>
    /// Skips the frame when there is no Manager yet.
    /// </summary>
    public override void Update() => Manager.ins?.WatchRun();
}

/// <summary>Puts the player's motion and colour choices on the scene.</summary>
internal static class Look
{
    public static void Apply(Engine engine, bool reducedMotion, bool colourSafe)
    {
        var cam = Camera.Main;
        var clip = cam?.GameObject.GetComponent<ClipPlayer>();
        if (clip != null) clip.Still = reducedMotion;
        // Inactive objects are included, as closed panels would otherwise open later with the old
        // colours and pulses.
        engine.Walk(o => ApplyTo(o, reducedMotion, colourSafe), activeOnly: false);
    }

    private static void ApplyTo(SceneObject o, bool reducedMotion, bool colourSafe)
    {
        var script = o.GetComponent<AnimationScript>();
        var rt = o.GetComponent<RectTransform>();
        if (script != null)
        {
            // Panels' pulses are held still; the floating islands stop bobbing.
            if (rt != null) rt.HoldScale = reducedMotion;
            else if (script.isFloating) script.isAnimated = !reducedMotion;
        }
        // The parent test limits this to the score label directly on the canvas; a label of the
        // same name inside a panel is left alone.
        if (rt != null && o.Name == "Text Score" && o.Parent?.GetComponent<Canvas>() != null) rt.HoldScale = reducedMotion;

        var mesh = o.GetComponent<MeshVisual>();
        if (mesh != null)
        {
            mesh.Color = Swap(mesh.Color, colourSafe);
            if (o.Parent != null && IsHintHand(o))
            {
                bool cuff = o.Name == "Cuff";
                // Hand parts are painted by name after the swap, so their colour does not depend
                // on the table: "Cuff" gets the cuff colour, its siblings the hand colour.
                mesh.Color = colourSafe ? (cuff ? Palette.SafeCuff : Palette.SafeHand) : (cuff ? Palette.Accent : Color.White);
            }
        }
        var image = o.GetComponent<Image>();
        if (image != null) image.Color = Swap(image.Color, colourSafe);
        var label = o.GetComponent<Label>();
        if (label != null) label.Color = Swap(label.Color, colourSafe);
    }

    /// <summary>
    /// Looks at the direct parent only. Hand.Start reads the same "Swipe Right" name for its
    /// direction, so a renamed hand affects both.
    /// </summary>
    private static bool IsHintHand(SceneObject o)
    {
        var hand = o.Parent;
        return hand != null && (hand.Name == "Swipe Right" || hand.Name == "Swipe Left");
    }

    /// <summary>
    /// Replaces a colour by its partner and returns at the first match, so one call never swaps
    /// twice. Turning the choice off relies on the safe colours being distinct: two pairs sharing
    /// one would both come back as the first pair's standard colour.
    /// </summary>
    private static Color Swap(Color c, bool safe)
    {
        var swaps = Palette.SafeSwaps;
        for (int i = 0; i < swaps.Length; i++)
        {
            if (safe && Same(c, swaps[i].standard)) return swaps[i].safe;
            if (!safe && Same(c, swaps[i].safe)) return swaps[i].standard;
        }
        return c;
    }

    /// <summary>
    /// Exact on all four channels, so a palette colour with a changed alpha is swapped only if the
    /// table lists it with that alpha.
    /// </summary>
    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
