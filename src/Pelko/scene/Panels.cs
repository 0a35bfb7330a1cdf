using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>Every panel of the canvas, at the reference size of 720 × 1280 canvas units (y up).</summary>
internal static class Panels
{
    /// <summary>On a keyboard, Space or Enter does what a tap on the screen does.</summary>
    private static readonly Key[] TapKeys = { Key.Space, Key.Enter };

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static void Build(SceneObject canvas, Manager m)
    {
        canvas.AddComponent(new RectTransform().Stretch());
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new AudioSource { clip = SoundBank.Click(), volume = 0.8f });

        // The tap control fills the screen, under everything else.
        var tap = Node("Tap Area", canvas).Stretch();
        tap.gameObject.AddComponent(new Image { color = Color.clear });
        tap.gameObject.AddComponent(new Button { onClick = m.onButtonTap, keys = TapKeys, focusable = false });

        var score = Text(canvas, "Text Score", "00", Top, new Vector2(0, -190), new Vector2(500, 200), 150f, Color.white);
        score.RequireComponent<Label>().shadow = true;
        score.RequireComponent<Label>().plate = Palette.Plate;
        score.SetActive(false);

        BuildHome(canvas, m);
        DailyPanels.BuildRunBadge(canvas);
        BuildResume(canvas);
        BuildSelection(canvas, m);

        var fade = Node("Fade", canvas).Stretch();
        fade.gameObject.AddComponent(new Image { color = Palette.Shade });
        fade.gameObject.SetActive(false);

        BuildGameOver(canvas, m);
        BuildUpdate(canvas, m);
        BuildRanking(canvas, m);
        DailyPanels.BuildStatistics(canvas, m);
        ComfortPanels.Build(canvas, m);
    }

    private static void BuildHome(SceneObject canvas, Manager m)
    {
        var home = Node("Home", canvas).Stretch().gameObject;
        var title = Text(home, "Text Title", "PELKO", Top, new Vector2(0, -290), new Vector2(700, 170), 150f, Color.white);
        title.RequireComponent<Label>().shadow = true;
        title.RequireComponent<Label>().plate = Palette.Plate;
        title.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(1f, 1f, 1f), endScale = new Vector3(1.04f, 1.04f, 1f),
            scaleSpeed = 2.5f, scaleRate = 1.1f,
        });
        var tagline = Text(home, "Text Tagline", "HOW FAR CAN YOU GO?", Top, new Vector2(0, -390), new Vector2(640, 60), 34f, Color.white.WithAlpha(0.92f));
        tagline.RequireComponent<Label>().shadow = true;
        tagline.RequireComponent<Label>().plate = Palette.Plate;

        var bubble = Bubble(home, "Bubble", Top, new Vector2(0, -500), "BEST");
        bubble.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(1f, 1f, 1f), endScale = new Vector3(1.07f, 1.07f, 1f),
            scaleSpeed = 3f, scaleRate = 0.8f,
        });
        Text(bubble, "Text Score", "00", Middle, new Vector2(0, -14), new Vector2(220, 90), 78f, Palette.PanelText);

        var hint = Text(home, "Text Tap", "TAP TO PLAY", Bottom, new Vector2(0, 285), new Vector2(600, 70), 48f, Color.white);
        hint.RequireComponent<Label>().shadow = true;
        hint.RequireComponent<Label>().plate = Palette.Plate;
        hint.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(0.94f, 0.94f, 1f), endScale = new Vector3(1.06f, 1.06f, 1f),
            scaleSpeed = 4f, scaleRate = 0.6f,
        });

        // The menu row along the bottom.
        float y = 150f;
        IconButton(home, "Button Characters", "characters", Bottom, new Vector2(-264, y), 108f, Palette.Accent, m.onButtonSelection, "ROSTER");
        IconButton(home, "Button Ranks", "trophy", Bottom, new Vector2(-132, y), 108f, Palette.Gold, m.onButtonRanks, "RANKS");
        IconButton(home, "Button Stats", "chart", Bottom, new Vector2(0, y), 108f, Palette.Violet, m.onButtonStats, "STATS");
        IconButton(home, "Button Share", "share", Bottom, new Vector2(132, y), 108f, Palette.Blue, m.onButtonShare, "SHARE");
        IconButton(home, "Button Sound On", "sound-on", Bottom, new Vector2(264, y), 108f, Palette.Go, m.onButtonSoundOn, "SOUND");
        IconButton(home, "Button Sound Off", "sound-off", Bottom, new Vector2(264, y), 108f, Palette.Muted, m.onButtonSoundOff, "MUTED");
        DailyPanels.BuildHome(home, m);

        // Links in the top corners, small and out of the banner's way.
        IconButton(home, "Button Facebook", "facebook", TopLeft, new Vector2(70, -180), 84f, Color.Hex(0x3B5998), m.onButtonFacebook, null);
        IconButton(home, "Button Website", "globe", TopRight, new Vector2(-70, -180), 84f, Color.Hex(0x5C6BC0), m.onButtonWebsite, null);
        ComfortPanels.BuildHomeExtras(home, m);
    }

    private static void BuildResume(SceneObject canvas)
    {
        var resume = Node("Resume", canvas).Stretch().gameObject;
        var bubble = Bubble(resume, "Bubble", Top, new Vector2(0, -330), "SCORE");
        Text(bubble, "Text Score", "00", Middle, new Vector2(0, -14), new Vector2(220, 90), 78f, Palette.PanelText);
        var t = Text(resume, "Text Continue", "TAP TO CONTINUE", Bottom, new Vector2(0, 330), new Vector2(640, 70), 48f, Color.white);
        t.RequireComponent<Label>().shadow = true;
        t.RequireComponent<Label>().plate = Palette.Plate;
        t.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(0.94f, 0.94f, 1f), endScale = new Vector3(1.06f, 1.06f, 1f),
            scaleSpeed = 4f, scaleRate = 0.6f,
        });
        resume.SetActive(false);
    }

    private static void BuildSelection(SceneObject canvas, Manager m)
    {
        var sel = Node("Selection", canvas).Stretch().gameObject;
        // An invisible backing: a tap beside the buttons must not reach the tap control and start a run.
        sel.AddComponent(new Image { color = Color.clear });
        var head = Text(sel, "Text Heading", "CHOOSE YOUR RUNNER", Top, new Vector2(0, -290), new Vector2(680, 70), 44f, Color.white);
        head.RequireComponent<Label>().shadow = true;
        head.RequireComponent<Label>().plate = Palette.Plate;
        var bubble = Card(sel, "Bubble", Top, new Vector2(0, -390), new Vector2(230, 96), Color.white, 48f);
        Icon(bubble, "Gem Icon", "gem", new Vector2(0f, 0.5f), new Vector2(52, 0), 56f, Palette.Gem);
        Text(bubble, "Text Gem", "00", Middle, new Vector2(28, 0), new Vector2(150, 80), 56f, Palette.PanelText);
        var name = Text(sel, "Text Character", "", Bottom, new Vector2(0, 420), new Vector2(600, 70), 50f, Color.white);
        name.RequireComponent<Label>().shadow = true;
        name.RequireComponent<Label>().plate = Palette.Plate;
        name.AddComponent(new SelectionCaption());

        IconButton(sel, "Button Previous", "arrow-left", new Vector2(0f, 0.5f), new Vector2(90, -40), 110f, Color.white, m.onButtonPreviousCharacter, null, iconColor: Palette.PanelText)
            .RequireComponent<Button>().keys = new[] { Key.Left };
        IconButton(sel, "Button Next", "arrow-right", new Vector2(1f, 0.5f), new Vector2(-90, -40), 110f, Color.white, m.onButtonNextCharacter, null, iconColor: Palette.PanelText)
            .RequireComponent<Button>().keys = new[] { Key.Right };

        var play = PillButton(sel, "Button Play", "PLAY", "play", Bottom, new Vector2(0, 270), new Vector2(340, 120), Palette.Go, m.onButtonSelectAndPlay);
        var locked = PillButton(sel, "Button Lock", "99", "lock", Bottom, new Vector2(0, 270), new Vector2(340, 120), Palette.Gold, m.onButtonLocked);
        locked.FindChild("Text").RequireComponent<Label>().color = Palette.PanelText;
        locked.FindChild("Icon").RequireComponent<Image>().color = Palette.PanelText;
        locked.SetActive(false);
        IconButton(sel, "Button Cancel", "close", TopLeft, new Vector2(70, -180), 84f, Palette.Accent, m.onButtonSelectionCancel, null)
            .RequireComponent<Button>().keys = new[] { Key.Escape };
        sel.AddComponent(new FocusScope { first = play.RequireComponent<Button>() });

        var note = Card(sel, "Text Notification", Bottom, new Vector2(0, 440), new Vector2(520, 150), Color.white, 36f);
        note.AddComponent(new Label { text = Manager.TextAskUnlock, fontSize = 44f, color = Palette.PanelText });
        note.SetActive(false);
        PillButton(sel, "Button Yes", "YES", null, Bottom, new Vector2(-130, 270), new Vector2(220, 110), Palette.Go, m.onButtonYesUnlocked).SetActive(false);
        PillButton(sel, "Button No", "NO", null, Bottom, new Vector2(130, 270), new Vector2(220, 110), Palette.Accent, m.onButtonNoUnlocked).SetActive(false);
        sel.SetActive(false);
    }

    private static void BuildGameOver(SceneObject canvas, Manager m)
    {
        var over = Node("Game Over", canvas).Stretch().gameObject;
        var title = Text(over, "Text Heading", "GAME OVER", Top, new Vector2(0, -250), new Vector2(680, 120), 96f, Color.white);
        title.RequireComponent<Label>().shadow = true;
        title.RequireComponent<Label>().plate = Palette.Plate;
        // The rows lie over the card as the panel's own children, where the game fills them in.
        const float cardY = 110f;
        Card(over, "Card", Middle, new Vector2(0, cardY), new Vector2(560, 460), Color.white, 44f);
        Row(over, cardY + 150f, "SCORE", "Text C Score", Palette.Accent);
        Row(over, cardY + 40f, "BEST", "Text Score", Palette.GoldText);
        Row(over, cardY - 70f, "GEMS", "Text C Gem", Palette.GemText);
        Row(over, cardY - 165f, "TOTAL", "Text Gem", Palette.Muted, small: true);
        PillButton(over, "Button Resume", "CONTINUE", "video", Middle, new Vector2(0, -250), new Vector2(420, 110), Palette.Blue, m.onButtonResume).SetActive(false);
        var replay = PillButton(over, "Button Replay", "PLAY AGAIN", "replay", Middle, new Vector2(0, -390), new Vector2(420, 120), Palette.Go, m.onButtonReplay);
        over.AddComponent(new FocusScope { first = replay.RequireComponent<Button>() });
        DailyPanels.BuildLens(over);
        over.SetActive(false);
    }

    private static void Row(SceneObject parent, float y, string caption, string valueName, Color tint, bool small = false)
    {
        var c = Text(parent, "Caption " + caption, caption, Middle, new Vector2(-120, y), new Vector2(240, 70), small ? 34f : 42f, Palette.Muted);
        c.RequireComponent<Label>().align = TextAlign.Left;
        var v = Text(parent, valueName, "00", Middle, new Vector2(120, y), new Vector2(240, 90), small ? 44f : 70f, tint);
        v.RequireComponent<Label>().align = TextAlign.Right;
    }

    private static void BuildUpdate(SceneObject canvas, Manager m)
    {
        var update = Card(canvas, "Update", Middle, new Vector2(0, 0), new Vector2(580, 420), Color.white, 44f);
        update.RequireComponent<Image>().shadow = true;
        Text(update, "Text Title", "NEW VERSION!", Top, new Vector2(0, -70), new Vector2(520, 80), 54f, Palette.Accent);
        Text(update, "Text Body", "A fresh version of Pelko\nis ready for you.", Middle, new Vector2(0, 20), new Vector2(520, 120), 36f, Palette.PanelText);
        PillButton(update, "Button Update Yes", "UPDATE", null, Bottom, new Vector2(-130, 80), new Vector2(230, 100), Palette.Go, m.onButtonUpdateYes);
        PillButton(update, "Button Update No", "LATER", null, Bottom, new Vector2(130, 80), new Vector2(230, 100), Palette.Muted, m.onButtonUpdateNo)
            .RequireComponent<Button>().keys = new[] { Key.Escape };
        update.AddComponent(new FocusScope());
        update.SetActive(false);
    }

    private static void BuildRanking(SceneObject canvas, Manager m)
    {
        var ranking = Node("Ranking", canvas).Stretch().gameObject;
        ranking.AddComponent(new Image { color = Palette.Shade });

        var box = Card(ranking, "Box", Middle, Vector2.Zero, Vector2.Zero, Color.Hex(0xFDF7F0), 40f);
        box.RequireComponent<RectTransform>().Stretch(40, 150, 40, 150);
        box.RequireComponent<Image>().shadow = true;
        Text(box, "Text Title", "LEADERBOARD", Top, new Vector2(0, -70), new Vector2(520, 80), 54f, Palette.PanelText);
        IconButton(box, "Button Close", "close", TopRight, new Vector2(-60, -65), 80f, Palette.Accent, m.onButtonRanksCancel, null)
            .RequireComponent<Button>().keys = new[] { Key.Escape };
        ranking.AddComponent(new FocusScope());
        IconButton(box, "Button Policy", "info", TopLeft, new Vector2(60, -65), 80f, Palette.Muted, m.onButtonPolicy, null);

        // Views live beside the frame (direct children of "Ranking"), over it.
        var loading = Node("Loading", ranking).Stretch(40, 150, 40, 150).gameObject;
        var spinner = Icon(loading, "Spinner", "spinner", Middle, new Vector2(0, 40), 120f, Palette.Accent);
        spinner.AddComponent(new Spinning());
        spinner.AddComponent(new Loading());
        Text(loading, "Text Loading", "Loading…", Middle, new Vector2(0, -80), new Vector2(400, 60), 40f, Palette.Muted);
        loading.SetActive(false);

        var register = Node("Register", ranking).Stretch(40, 150, 40, 150).gameObject;
        Text(register, "Text Prompt", "Pick a name for the\nleaderboard", Top, new Vector2(0, -260), new Vector2(560, 130), 42f, Palette.PanelText);
        var field = Card(register, "Input Field", Top, new Vector2(0, -420), new Vector2(520, 110), Color.white, 30f);
        var fieldImage = field.RequireComponent<Image>();
        fieldImage.outline = 4f;
        fieldImage.accent = Palette.Muted;
        field.AddComponent(new InputField { placeholder = "YOUR NAME", characterLimit = 16, textColor = Palette.PanelText, placeholderColor = Palette.Muted, onSubmit = m.onButtonEnterName });
        var error = Text(register, "Text Error", "That name is taken or too short.\nTry another one!", Top, new Vector2(0, -540), new Vector2(580, 100), 32f, Palette.Accent);
        error.SetActive(false);
        PillButton(register, "Button Enter", "OK", null, Top, new Vector2(0, -680), new Vector2(260, 110), Palette.Go, m.onButtonEnterName);
        register.SetActive(false);

        var ranks = Node("Ranks", ranking).Stretch(40, 150, 40, 150).gameObject;
        PillButton(ranks, "Button All Time", "ALL TIME", null, Top, new Vector2(-125, -150), new Vector2(230, 64), Palette.Accent, m.onButtonBoardAllTime);
        PillButton(ranks, "Button Today", "TODAY", null, Top, new Vector2(125, -150), new Vector2(230, 64), Palette.Muted, m.onButtonBoardToday);
        Card(ranks, "Own Line", Top, new Vector2(0, -250), new Vector2(600, 110), Palette.Accent, 30f);
        Text(ranks, "Text Rank", "00", Top, new Vector2(-235, -250), new Vector2(110, 80), 52f, Color.white);
        var ownName = Text(ranks, "Text Name", "", Top, new Vector2(-20, -250), new Vector2(300, 80), 40f, Color.white);
        ownName.RequireComponent<Label>().align = TextAlign.Left;
        ownName.RequireComponent<RectTransform>().anchoredPosition = new Vector2(-10, -250);
        var ownScore = Text(ranks, "Text Score", "00", Top, new Vector2(220, -250), new Vector2(140, 80), 52f, Color.white);
        ownScore.RequireComponent<Label>().align = TextAlign.Right;

        var scroll = Node("Scroll View", ranks);
        scroll.anchorMin = new Vector2(0f, 0f);
        scroll.anchorMax = new Vector2(1f, 1f);
        scroll.pivot = new Vector2(0.5f, 0.5f);
        scroll.offsetMin = new Vector2(30, 30);
        scroll.offsetMax = new Vector2(-30, -325);
        scroll.gameObject.AddComponent(new Image { color = Color.Hex(0xEFE6DC), shape = ImageShape.Rounded, cornerRadius = 26f });
        scroll.gameObject.AddComponent(new ScrollView());
        var viewport = Node("Viewport", scroll.gameObject).Stretch(8, 8, 8, 8);
        viewport.gameObject.AddComponent(new RectMask());
        var content = Node("Content", viewport.gameObject);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(0f, 130f);

        var cell = Node("Cell", content.gameObject);
        cell.anchorMin = new Vector2(0f, 1f);
        cell.anchorMax = new Vector2(1f, 1f);
        cell.pivot = new Vector2(0.5f, 0.5f);
        cell.sizeDelta = new Vector2(-20f, 116f);
        cell.anchoredPosition = new Vector2(0f, -70f);
        var cellBox = Node("Box", cell.gameObject).Stretch();
        cellBox.gameObject.AddComponent(new Image { color = Color.black, shape = ImageShape.Rounded, cornerRadius = 24f, raycastTarget = false });
        Text(cell.gameObject, "Text Rank", "00", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, 80), 48f, Palette.Gold);
        var cn = Text(cell.gameObject, "Text Name", "---", new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(300, 80), 38f, Color.white);
        cn.RequireComponent<Label>().align = TextAlign.Left;
        var cs = Text(cell.gameObject, "Text Score", "00", new Vector2(1f, 0.5f), new Vector2(-85, 0), new Vector2(150, 80), 46f, Color.white);
        cs.RequireComponent<Label>().align = TextAlign.Right;
        ranks.SetActive(false);

        var error2 = Node("Error", ranking).Stretch(40, 150, 40, 150).gameObject;
        Icon(error2, "Cloud", "offline", Middle, new Vector2(0, 160), 150f, Palette.Muted);
        Text(error2, "Text Message", "The leaderboard can't be\nreached right now.", Middle, new Vector2(0, 0), new Vector2(560, 130), 40f, Palette.PanelText);
        PillButton(error2, "Button Try Again", "TRY AGAIN", "replay", Middle, new Vector2(0, -160), new Vector2(360, 110), Palette.Blue, m.onButtonTryAgain);
        error2.SetActive(false);

        var policy = Node("Policy", ranking).Stretch(40, 150, 40, 150).gameObject;
        Text(policy, "Text Heading", "YOUR PRIVACY", Top, new Vector2(0, -170), new Vector2(560, 70), 46f, Palette.PanelText);
        Text(policy, "Text Policy",
            "The leaderboard keeps your name,\nyour best score and a random\nplayer code. Nothing else about\nyou is sent or stored.\n\nRemove the game's data folder\nto start afresh.",
            Middle, new Vector2(0, 20), new Vector2(580, 420), 34f, Palette.PanelText);
        PillButton(policy, "Button Policy Close", "BACK", null, Bottom, new Vector2(0, 110), new Vector2(260, 100), Palette.Accent, m.onButtonPolicyCancel)
            .RequireComponent<Button>().keys = new[] { Key.Escape };
        policy.SetActive(false);

        ranking.SetActive(false);
    }

    // --- building blocks ---

    internal static RectTransform Node(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new RectTransform());
    }

    internal static SceneObject Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        rt.gameObject.AddComponent(new Label { text = text, fontSize = fontSize, color = color });
        return rt.gameObject;
    }

    internal static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        rt.gameObject.AddComponent(new Image { color = color, shape = ImageShape.Rounded, cornerRadius = radius, shadow = true });
        return rt.gameObject;
    }

    internal static SceneObject Icon(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        var rt = Node(name, parent).At(anchor, pos, new Vector2(size, size));
        rt.gameObject.AddComponent(new Image { color = color, shape = ImageShape.Icon, icon = icon, raycastTarget = false });
        return rt.gameObject;
    }

    private static SceneObject Bubble(SceneObject parent, string name, Vector2 anchor, Vector2 pos, string caption)
    {
        var b = Card(parent, name, anchor, pos, new Vector2(230, 150), Color.white, 60f);
        b.RequireComponent<Image>().raycastTarget = false;
        Text(b, "Text Caption", caption, Top, new Vector2(0, -30), new Vector2(200, 40), 28f, Palette.Muted);
        return b;
    }

    internal static SceneObject IconButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float diameter, Color color, Action onClick, string? caption, Color? iconColor = null)
    {
        var rt = Node(name, parent).At(anchor, pos, new Vector2(diameter, diameter));
        rt.gameObject.AddComponent(new Image { color = color, shape = ImageShape.Circle, shadow = true });
        rt.gameObject.AddComponent(new Button { onClick = onClick });
        Icon(rt.gameObject, "Icon", icon, Middle, Vector2.Zero, diameter * 0.56f, iconColor ?? Color.white);
        if (caption != null)
        {
            var c = Text(rt.gameObject, "Caption", caption, Bottom, new Vector2(0, -24), new Vector2(160, 36), 24f, Color.white);
            c.RequireComponent<Label>().plate = Palette.Plate;
        }
        return rt.gameObject;
    }

    internal static SceneObject PillButton(SceneObject parent, string name, string text, string? icon, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Action onClick)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        rt.gameObject.AddComponent(new Image { color = color, shape = ImageShape.Rounded, cornerRadius = size.Y * 0.5f, shadow = true });
        rt.gameObject.AddComponent(new Button { onClick = onClick });
        float textShift = 0f;
        if (icon != null)
        {
            Icon(rt.gameObject, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.6f, 0), size.Y * 0.46f, Color.white);
            textShift = size.Y * 0.4f;
        }
        Text(rt.gameObject, "Text", text, Middle, new Vector2(textShift, 0), new Vector2(size.X - 20, size.Y), size.Y * (icon != null && text.Length > 6 ? 0.36f : 0.42f), Color.white);
        return rt.gameObject;
    }
}

/// <summary>Shows the name of the character on the selection stage.</summary>
internal sealed class SelectionCaption : Behaviour
{
    private int shown = -1;

    public override void Update()
    {
        var roster = Global.ins?.characters;
        if (roster == null || roster.Length == 0) return;
        int i = Math.Clamp(Global.selection, 0, roster.Length - 1);
        if (i == shown) return;
        shown = i;
        RequireComponent<Label>().text = roster[i].name.ToUpperInvariant();
    }
}
