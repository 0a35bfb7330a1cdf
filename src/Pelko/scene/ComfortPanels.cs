using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>The pause panel, its countdown, the settings panel and the quit prompt, with the
/// run's pause button; built over every other panel.</summary>
internal static class ComfortPanels
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    private static readonly Key[] PauseKeys = { Key.Escape, Key.P };
    private static readonly Key[] BackKeys = { Key.Escape };

    public static void BuildHomeExtras(SceneObject home, Manager m)
    {
        Panels.IconButton(home, "Button Settings", "gear", TopRight, new Vector2(-170, -180), 84f, Palette.Muted, m.onButtonSettings, null)
            .FindChild("Icon").RequireComponent<Image>().accent = Palette.Muted;
        // Esc on the home screen asks whether to quit: a key with no face of its own.
        var quit = Panels.Node("Button Quit", home).At(Middle, Vector2.Zero, Vector2.Zero);
        quit.gameObject.AddComponent(new Button { onClick = m.onButtonQuitAsk, keys = BackKeys, focusable = false });
    }

    public static void Build(SceneObject canvas, Manager m)
    {
        canvas.AddComponent(new RunWatch());

        // The run's own pause button, shown from the jump to the fall.
        var pause = Panels.IconButton(canvas, "Button Pause", "pause", TopRight, new Vector2(-70, -180), 84f, Palette.Ink.WithAlpha(0.8f), m.onButtonPause, null);
        var pb = pause.RequireComponent<Button>();
        pb.keys = PauseKeys;
        pb.focusable = false;
        pause.SetActive(false);

        BuildPause(canvas, m);
        BuildCountdown(canvas);
        BuildSettings(canvas, m);
        BuildQuit(canvas, m);
    }

    private static SceneObject Backdrop(SceneObject canvas, string name)
    {
        var panel = Panels.Node(name, canvas).Stretch().gameObject;
        // Takes every tap, so nothing beneath answers while the panel is open.
        panel.AddComponent(new Image { color = Palette.Shade });
        return panel;
    }

    private static void BuildPause(SceneObject canvas, Manager m)
    {
        var panel = Backdrop(canvas, "Pause");
        var card = Panels.Card(panel, "Card", Middle, new Vector2(0, 0), new Vector2(560, 640), Color.white, 48f);
        card.RequireComponent<Image>().shadow = true;
        Panels.Icon(card, "Badge", "pause", Top, new Vector2(0, -90), 70f, Palette.Muted);
        Panels.Text(card, "Text Title", "PAUSED", Top, new Vector2(0, -175), new Vector2(500, 80), 64f, Palette.PanelText);
        var resume = Panels.PillButton(card, "Button Resume", "RESUME", "play", Top, new Vector2(0, -300), new Vector2(420, 110), Palette.Go, m.onButtonPauseResume);
        resume.RequireComponent<Button>().keys = PauseKeys;
        Panels.PillButton(card, "Button Settings", "SETTINGS", "gear", Top, new Vector2(0, -430), new Vector2(420, 110), Palette.Blue, m.onButtonPauseSettings)
            .FindChild("Icon").RequireComponent<Image>().accent = Palette.Blue;
        Panels.PillButton(card, "Button End Run", "END RUN", "flag", Top, new Vector2(0, -560), new Vector2(420, 110), Palette.Accent, m.onButtonPauseEndRun);
        panel.AddComponent(new FocusScope { first = resume.RequireComponent<Button>() });
        panel.SetActive(false);
    }

    private static void BuildCountdown(SceneObject canvas)
    {
        var node = Panels.Node("Countdown", canvas).Stretch().gameObject;
        var count = Panels.Text(node, "Text Count", "3", Middle, new Vector2(0, 120), new Vector2(300, 300), 240f, Color.white);
        var label = count.RequireComponent<Label>();
        label.shadow = true;
        label.plate = Palette.Plate;
        var ready = Panels.Text(node, "Text Ready", "GET READY", Middle, new Vector2(0, -90), new Vector2(500, 70), 44f, Color.white);
        ready.RequireComponent<Label>().plate = Palette.Plate;
        node.SetActive(false);
    }

    private static void BuildSettings(SceneObject canvas, Manager m)
    {
        var panel = Backdrop(canvas, "Settings");
        var card = Panels.Card(panel, "Card", Middle, Vector2.Zero, Vector2.Zero, Color.white, 44f);
        card.RequireComponent<RectTransform>().Stretch(40, 50, 40, 140);
        card.RequireComponent<Image>().shadow = true;
        Panels.Text(card, "Text Title", "SETTINGS", Top, new Vector2(0, -70), new Vector2(560, 80), 56f, Palette.PanelText);
        for (int i = 0; i < SettingsRows.Rows.Length; i++)
        {
            var (name, caption) = SettingsRows.Rows[i];
            Row(card, m, name, caption, -165f - 96f * i);
        }
        var back = Panels.PillButton(card, "Button Back", "BACK", "arrow-left", Bottom, new Vector2(0, 85), new Vector2(300, 100), Palette.Accent, m.onButtonSettingsBack);
        back.RequireComponent<Button>().keys = BackKeys;
        panel.AddComponent(new FocusScope());
        panel.SetActive(false);
    }

    private static void Row(SceneObject card, Manager m, string name, string caption, float y)
    {
        var rt = Panels.Node(name, card).At(Top, new Vector2(0, y), new Vector2(580, 84));
        rt.gameObject.AddComponent(new Image { color = Palette.Row, shape = ImageShape.Rounded, cornerRadius = 26f });
        rt.gameObject.AddComponent(new Button
        {
            onClick = () => m.StepSetting(name, 1),
            onAdjust = by => m.StepSetting(name, by),
        });
        var c = Panels.Text(rt.gameObject, "Text Name", caption, new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(300, 70), 32f, Palette.PanelText);
        c.RequireComponent<Label>().align = TextAlign.Left;
        var v = Panels.Text(rt.gameObject, "Text Value", "", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(220, 70), 32f, Palette.ValueText);
        v.RequireComponent<Label>().align = TextAlign.Right;
    }

    private static void BuildQuit(SceneObject canvas, Manager m)
    {
        var panel = Backdrop(canvas, "Quit");
        var card = Panels.Card(panel, "Card", Middle, Vector2.Zero, new Vector2(560, 400), Color.white, 44f);
        card.RequireComponent<Image>().shadow = true;
        Panels.Text(card, "Text Title", "QUIT PELKO?", Top, new Vector2(0, -80), new Vector2(500, 80), 54f, Palette.PanelText);
        Panels.Text(card, "Text Body", "Your progress is saved.", Middle, new Vector2(0, 20), new Vector2(500, 60), 34f, Palette.Muted);
        Panels.PillButton(card, "Button Yes", "QUIT", null, Bottom, new Vector2(-130, 85), new Vector2(230, 100), Palette.Accent, m.onButtonQuitYes);
        var no = Panels.PillButton(card, "Button No", "STAY", null, Bottom, new Vector2(130, 85), new Vector2(230, 100), Palette.Go, m.onButtonQuitNo);
        no.RequireComponent<Button>().keys = BackKeys;
        panel.AddComponent(new FocusScope { first = no.RequireComponent<Button>() });
        panel.SetActive(false);
    }
}

/// <summary>The rows of the settings panel: what each shows and how it steps.</summary>
internal static class SettingsRows
{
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
    };

    private static readonly string[] Percents = BuildPercents();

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
        switch (row)
        {
            case "Row Music": s.musicVolume = Level(s.musicVolume, by); break;
            case "Row Effects": s.effectsVolume = Level(s.effectsVolume, by); break;
            case "Row Full Screen":
                s.fullScreen = !s.EffectiveFullScreen;
                s.fullScreenThisStart = null;
                break;
            case "Row Frame Rate":
                s.frameRate = Next(PlayerSettings.FrameRates, s.EffectiveFrameRate, by);
                s.frameRateThisStart = null;
                break;
            case "Row Pause Away": s.pauseOnFocusLoss = !s.pauseOnFocusLoss; break;
            case "Row Motion": s.reducedMotion = !s.reducedMotion; break;
            case "Row Colours": s.colourSafe = !s.colourSafe; break;
            case "Row Text": s.textSize = Next(PlayerSettings.TextSizes, s.textSize, by); break;
        }
    }

    private static float Level(float v, int by)
    {
        int tenths = (int)MathF.Round(v * 10f) + by;
        // A click (+1) past full goes round to none; the arrow keys stop at the ends.
        if (by > 0 && tenths > 10) tenths = by == 1 && v >= 1f ? 0 : 10;
        return Math.Clamp(tenths, 0, 10) / 10f;
    }

    private static T Next<T>(T[] choices, T current, int by)
    {
        int i = Array.IndexOf(choices, current);
        if (i < 0) i = 0;
        return choices[((i + by) % choices.Length + choices.Length) % choices.Length];
    }

    public static void Refresh(SceneObject panel, PlayerSettings s)
    {
        var card = panel.FindChild("Card");
        Set(card, "Row Music", Percents[(int)MathF.Round(s.musicVolume * 10f)]);
        Set(card, "Row Effects", Percents[(int)MathF.Round(s.effectsVolume * 10f)]);
        Set(card, "Row Full Screen", s.EffectiveFullScreen ? "ON" : "OFF");
        Set(card, "Row Frame Rate", s.EffectiveFrameRate switch { 30 => "30", 60 => "60", _ => "DISPLAY" });
        Set(card, "Row Pause Away", s.pauseOnFocusLoss ? "ON" : "OFF");
        Set(card, "Row Motion", s.reducedMotion ? "ON" : "OFF");
        Set(card, "Row Colours", s.colourSafe ? "ON" : "OFF");
        Set(card, "Row Text", s.textSize switch { < 1.1f => "100%", < 1.2f => "115%", _ => "130%" });
    }

    private static void Set(SceneObject card, string row, string value) =>
        card.FindChild(row).FindChild("Text Value").RequireComponent<Label>().text = value;
}

/// <summary>Each frame of the game: the run's pause button and the pause on focus loss.</summary>
internal sealed class RunWatch : Behaviour
{
    public override void Update() => Manager.ins?.WatchRun();
}

/// <summary>Puts the player's motion and colour choices on the scene.</summary>
internal static class Look
{
    public static void Apply(Engine engine, bool reducedMotion, bool colourSafe)
    {
        var cam = Camera.main;
        var clip = cam?.gameObject.GetComponent<ClipPlayer>();
        if (clip != null) clip.still = reducedMotion;
        engine.Walk(o => ApplyTo(o, reducedMotion, colourSafe), activeOnly: false);
    }

    private static void ApplyTo(SceneObject o, bool reducedMotion, bool colourSafe)
    {
        var script = o.GetComponent<AnimationScript>();
        var rt = o.GetComponent<RectTransform>();
        if (script != null)
        {
            // Panels' pulses are held still; the floating islands stop bobbing.
            if (rt != null) rt.holdScale = reducedMotion;
            else if (script.isFloating) script.isAnimated = !reducedMotion;
        }
        if (rt != null && o.name == "Text Score" && o.parent?.GetComponent<Canvas>() != null) rt.holdScale = reducedMotion;

        var mesh = o.GetComponent<MeshVisual>();
        if (mesh != null)
        {
            mesh.color = Swap(mesh.color, colourSafe);
            if (o.parent != null && IsHintHand(o))
            {
                bool cuff = o.name == "Cuff";
                mesh.color = colourSafe ? (cuff ? Palette.SafeCuff : Palette.SafeHand) : (cuff ? Palette.Accent : Color.white);
            }
        }
        var image = o.GetComponent<Image>();
        if (image != null) image.color = Swap(image.color, colourSafe);
        var label = o.GetComponent<Label>();
        if (label != null) label.color = Swap(label.color, colourSafe);
    }

    private static bool IsHintHand(SceneObject o)
    {
        var hand = o.parent;
        return hand != null && (hand.name == "Swipe Right" || hand.name == "Swipe Left");
    }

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

    private static bool Same(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;
}
