/*
 * Builds the game's user interface in code: Build fills the canvas with the tap control, score,
 * home screen and overlays, and each private Build method adds one panel from shared helpers such
 * as Node, Text, Card and PillButton. Handlers come from the Manager passed in. Build order
 * matters, because later siblings lie over earlier ones, and the keyboard check must run last over
 * the finished tree. Object names are part of the contract, since some children are looked up by
 * name. SelectionCaption runs afterwards, keeping the runner's name in step with the global
 * selection.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>Every panel of the canvas, at the reference size of 720 × 1280 canvas units (y up).</summary>
internal static class Panels
{
    /// <summary>On a keyboard, Space or Enter does what a tap on the screen does.</summary>
    private static readonly Key[] _tapKeys = { Key.Space, Key.Enter };

    /// <summary>
    /// Anchors are fractions of the parent, with y up, so offsets from the top are negative and
    /// offsets from the bottom positive: the home title sits at -290 from the top, the tap hint at
    /// 285 from the bottom.
    /// </summary>
    private static readonly Vector2 _top = new(0.5f, 1f);
    private static readonly Vector2 _bottom = new(0.5f, 0f);
    private static readonly Vector2 _middle = new(0.5f, 0.5f);
    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Vector2 _topRight = new(1f, 1f);

    /// <summary>
    /// Expects an empty canvas object and a ready Manager, whose methods are bound to the buttons
    /// as they are made. A new panel belongs at the place in this sequence where it should lie over
    /// its neighbours, and before the closing scope check.
    /// </summary>
    public static void Build(SceneObject canvas, Manager m)
    {
        canvas.AddComponent(new RectTransform().Stretch());
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new AudioSource { Clip = SoundBank.Click(), Volume = 0.8f });

        // The tap control fills the screen, under everything else.
        var tap = Node("Tap Area", canvas).Stretch();
        // The image draws nothing, but it gives the button a surface that can catch taps over the
        // whole screen.
        tap.GameObject.AddComponent(new Image { Color = Color.Clear });
        // Focusable is false so that the control stays out of the Tab ring and does not count as a
        // ring button in HasRingButton; its keys work without focus.
        tap.GameObject.AddComponent(new Button { OnClick = m.onButtonTap, Keys = _tapKeys, Focusable = false });

        var score = Text(canvas, "Text Score", "00", _top, new Vector2(0, -190), new Vector2(500, 200), 150f, Color.White);
        score.RequireComponent<Label>().Shadow = true;
        score.RequireComponent<Label>().Plate = Palette.Plate;
        // Hidden at the start, yet the scope check passes over it, because a label alone holds no
        // button.
        score.SetActive(false);

        BuildHome(canvas, m);
        DailyPanels.BuildRunBadge(canvas);
        BuildResume(canvas);
        BuildSelection(canvas, m);

        // Built after the home, resume and selection panels and before the game-over panel, so it
        // darkens the former and leaves the latter bright. Moving it changes what gets shaded.
        var fade = Node("Fade", canvas).Stretch();
        fade.GameObject.AddComponent(new Image { Color = Palette.Shade });
        fade.GameObject.SetActive(false);

        BuildGameOver(canvas, m);
        BuildUpdate(canvas, m);
        BuildRanking(canvas, m);
        DailyPanels.BuildStatistics(canvas, m);
        ComfortPanels.Build(canvas, m);
        // Has to stay the last call: a panel added after it would never be checked.
        RequireScopes(canvas);
    }

    /// <summary>Makes a panel a keyboard scope: Space, Enter and the arrow keys reach only its
    /// buttons, Tab walks only its ring, and Escape presses its close button.</summary>
    internal static void Scope(SceneObject panel, SceneObject close, SceneObject? first = null) =>
        panel.AddComponent(new FocusScope { Close = close.RequireComponent<Button>(), First = first?.RequireComponent<Button>() });

    /// <summary>Every panel that opens over the screen (built hidden, with buttons of its own) is a
    /// keyboard scope with a close button; one built without would let the keys fall through to
    /// the screen beneath it, so it stops the game at its start, by name.</summary>
    private static void RequireScopes(SceneObject canvas)
    {
        // Looks at the canvas's direct children only. A view nested in a panel, such as Policy in
        // Ranking, relies on the scope of the panel around it.
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var panel = canvas.GetChild(i);
            // Being hidden at build time is what marks a panel as an overlay, so a panel that
            // forgets SetActive(false) slips past this test. Home is active and is skipped; Resume
            // and Fade are hidden but hold no focusable button, so they are skipped too.
            if (panel.ActiveSelf || !HasRingButton(panel)) continue;
            // The null-conditional covers two cases at once: no FocusScope at all, and a scope
            // whose Close was never set.
            if (panel.GetComponent<FocusScope>()?.Close == null)
                throw new MissingContentException("The panel \"" + panel.Name + "\" is no keyboard scope with a close button (Panels.Scope).");
        }
    }

    /// <summary>
    /// Searches depth first, the node itself included, and stops at the first match. It ignores
    /// whether a node is active, so buttons that start hidden, such as CONTINUE on the game-over
    /// panel, count as well.
    /// </summary>
    private static bool HasRingButton(SceneObject node)
    {
        if (node.GetComponent<Button>() is { Focusable: true }) return true;
        for (int i = 0; i < node.ChildCount; i++)
            if (HasRingButton(node.GetChild(i))) return true;
        return false;
    }

    private static void BuildHome(SceneObject canvas, Manager m)
    {
        // Home is left active, since it is the first screen the player sees, and that also exempts
        // it from the scope check.
        var home = Node("Home", canvas).Stretch().GameObject;
        var title = Text(home, "Text Title", "PELKO", _top, new Vector2(0, -290), new Vector2(700, 170), 150f, Color.White);
        title.RequireComponent<Label>().Shadow = true;
        title.RequireComponent<Label>().Plate = Palette.Plate;
        title.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(1f, 1f, 1f), endScale = new Vector3(1.04f, 1.04f, 1f),
            scaleSpeed = 2.5f, scaleRate = 1.1f,
        });
        var tagline = Text(home, "Text Tagline", "HOW FAR CAN YOU GO?", _top, new Vector2(0, -390), new Vector2(640, 60), 34f, Color.White.WithAlpha(0.92f));
        tagline.RequireComponent<Label>().Shadow = true;
        tagline.RequireComponent<Label>().Plate = Palette.Plate;

        var bubble = Bubble(home, "Bubble", _top, new Vector2(0, -500), "BEST");
        bubble.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(1f, 1f, 1f), endScale = new Vector3(1.07f, 1.07f, 1f),
            scaleSpeed = 3f, scaleRate = 0.8f,
        });
        Text(bubble, "Text Score", "00", _middle, new Vector2(0, -14), new Vector2(220, 90), 78f, Palette.PanelText);

        var hint = Text(home, "Text Tap", "TAP TO PLAY", _bottom, new Vector2(0, 285), new Vector2(600, 70), 48f, Color.White);
        hint.RequireComponent<Label>().Shadow = true;
        hint.RequireComponent<Label>().Plate = Palette.Plate;
        hint.AddComponent(new AnimationScript
        {
            isAnimated = true, isScaling = true,
            startScale = new Vector3(0.94f, 0.94f, 1f), endScale = new Vector3(1.06f, 1.06f, 1f),
            scaleSpeed = 4f, scaleRate = 0.6f,
        });

        // The menu row along the bottom.
        float y = 150f;
        // Five places stand 132 units apart, from -264 to 264. With a diameter of 108 that leaves
        // 24 units between circles, and the outer ones end 318 from the centre, inside the half
        // width of 360. A sixth button at this spacing would not fit.
        IconButton(home, "Button Characters", "characters", _bottom, new Vector2(-264, y), 108f, Palette.Accent, m.onButtonSelection, "ROSTER");
        IconButton(home, "Button Ranks", "trophy", _bottom, new Vector2(-132, y), 108f, Palette.Gold, m.onButtonRanks, "RANKS");
        IconButton(home, "Button Stats", "chart", _bottom, new Vector2(0, y), 108f, Palette.Violet, m.onButtonStats, "STATS");
        IconButton(home, "Button Share", "share", _bottom, new Vector2(132, y), 108f, Palette.Blue, m.onButtonShare, "SHARE");
        IconButton(home, "Button Sound On", "sound-on", _bottom, new Vector2(264, y), 108f, Palette.Go, m.onButtonSoundOn, "SOUND");
        // Shares the exact place of the sound-on button, so the two are meant to take turns; while
        // both are active, this later one covers the other.
        IconButton(home, "Button Sound Off", "sound-off", _bottom, new Vector2(264, y), 108f, Palette.Muted, m.onButtonSoundOff, "MUTED");
        DailyPanels.BuildHome(home, m);

        // Links in the top corners, small and out of the banner's way.
        IconButton(home, "Button Facebook", "facebook", _topLeft, new Vector2(70, -180), 84f, Color.Hex(0x3B5998), m.onButtonFacebook, null);
        IconButton(home, "Button Website", "globe", _topRight, new Vector2(-70, -180), 84f, Color.Hex(0x5C6BC0), m.onButtonWebsite, null);
        ComfortPanels.BuildHomeExtras(home, m);
    }

    /// <summary>
    /// Has no button of its own: the tap control beneath carries the player on, which is why the
    /// panel needs no keyboard scope. A full-screen image here would block that tap.
    /// </summary>
    private static void BuildResume(SceneObject canvas)
    {
        var resume = Node("Resume", canvas).Stretch().GameObject;
        var bubble = Bubble(resume, "Bubble", _top, new Vector2(0, -330), "SCORE");
        Text(bubble, "Text Score", "00", _middle, new Vector2(0, -14), new Vector2(220, 90), 78f, Palette.PanelText);
        var t = Text(resume, "Text Continue", "TAP TO CONTINUE", _bottom, new Vector2(0, 330), new Vector2(640, 70), 48f, Color.White);
        t.RequireComponent<Label>().Shadow = true;
        t.RequireComponent<Label>().Plate = Palette.Plate;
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
        var sel = Node("Selection", canvas).Stretch().GameObject;
        // An invisible backing: a tap beside the buttons must not reach the tap control and start a run.
        sel.AddComponent(new Image { Color = Color.Clear });
        var head = Text(sel, "Text Heading", "CHOOSE YOUR RUNNER", _top, new Vector2(0, -290), new Vector2(680, 70), 44f, Color.White);
        head.RequireComponent<Label>().Shadow = true;
        head.RequireComponent<Label>().Plate = Palette.Plate;
        // The radius of 48 is half the height of 96, which gives the card fully round ends.
        var bubble = Card(sel, "Bubble", _top, new Vector2(0, -390), new Vector2(230, 96), Color.White, 48f);
        Icon(bubble, "Gem Icon", "gem", new Vector2(0f, 0.5f), new Vector2(52, 0), 56f, Palette.Gem);
        Text(bubble, "Text Gem", "00", _middle, new Vector2(28, 0), new Vector2(150, 80), 56f, Palette.PanelText);
        var name = Text(sel, "Text Character", "", _bottom, new Vector2(0, 420), new Vector2(600, 70), 50f, Color.White);
        name.RequireComponent<Label>().Shadow = true;
        name.RequireComponent<Label>().Plate = Palette.Plate;
        name.AddComponent(new SelectionCaption());

        // The face is white here, so the default white icon would vanish on it; the dark icon
        // colour is passed for that reason. The arrow key is set on the button afterwards, because
        // IconButton takes no keys.
        IconButton(sel, "Button Previous", "arrow-left", new Vector2(0f, 0.5f), new Vector2(90, -40), 110f, Color.White, m.onButtonPreviousCharacter, null, iconColor: Palette.PanelText)
            .RequireComponent<Button>().Keys = new[] { Key.Left };
        IconButton(sel, "Button Next", "arrow-right", new Vector2(1f, 0.5f), new Vector2(-90, -40), 110f, Color.White, m.onButtonNextCharacter, null, iconColor: Palette.PanelText)
            .RequireComponent<Button>().Keys = new[] { Key.Right };

        var play = PillButton(sel, "Button Play", "PLAY", "play", _bottom, new Vector2(0, 270), new Vector2(340, 120), Palette.Go, m.onButtonSelectAndPlay);
        // Lies exactly over PLAY, with the same size, and starts hidden. The text 99 is only a
        // starting value for the label.
        var locked = PillButton(sel, "Button Lock", "99", "lock", _bottom, new Vector2(0, 270), new Vector2(340, 120), Palette.Gold, m.onButtonLocked);
        // PillButton paints its words and icon white, too faint on gold, so both are recoloured.
        // The lookups depend on the child names PillButton gives, and the Icon child exists only
        // because an icon was passed.
        locked.FindChild("Text").RequireComponent<Label>().Color = Palette.PanelText;
        locked.FindChild("Icon").RequireComponent<Image>().Color = Palette.PanelText;
        locked.SetActive(false);
        var cancel = IconButton(sel, "Button Cancel", "close", _topLeft, new Vector2(70, -180), 84f, Palette.Accent, m.onButtonSelectionCancel, null);
        // Escape presses the cancel button, while the first focus goes to PLAY.
        Scope(sel, cancel, first: play);

        var note = Card(sel, "Text Notification", _bottom, new Vector2(0, 440), new Vector2(520, 150), Color.White, 36f);
        // The label goes on the card's own object rather than on a child, so switching that one
        // object shows or hides both the words and their backing.
        note.AddComponent(new Label { Text = Manager.TextAskUnlock, FontSize = 44f, Color = Palette.PanelText });
        note.SetActive(false);
        // YES spans -240 to -20 and NO 20 to 240, at the height of PLAY and the lock button, which
        // span -170 to 170. The pair overlaps those two, so whoever shows it has to hide them.
        PillButton(sel, "Button Yes", "YES", null, _bottom, new Vector2(-130, 270), new Vector2(220, 110), Palette.Go, m.onButtonYesUnlocked).SetActive(false);
        PillButton(sel, "Button No", "NO", null, _bottom, new Vector2(130, 270), new Vector2(220, 110), Palette.Accent, m.onButtonNoUnlocked).SetActive(false);
        // Hidden only now that it is complete; this also makes the scope check treat it as an
        // overlay.
        sel.SetActive(false);
    }

    private static void BuildGameOver(SceneObject canvas, Manager m)
    {
        var over = Node("Game Over", canvas).Stretch().GameObject;
        var title = Text(over, "Text Heading", "GAME OVER", _top, new Vector2(0, -250), new Vector2(680, 120), 96f, Color.White);
        title.RequireComponent<Label>().Shadow = true;
        title.RequireComponent<Label>().Plate = Palette.Plate;
        // The rows lie over the card as the panel's own children, where the game fills them in.
        // Sized so the heading, the card, both buttons and the timing lens stand apart on the
        // shortest canvas (1280 units).
        const float cardY = 110f;
        // The card reaches from 320 above the middle to 100 below it (110 ± 210). CONTINUE then
        // takes -130 to -240 and PLAY AGAIN -260 to -380, leaving gaps of 30 and 20. A taller card
        // or button must shift the others.
        Card(over, "Card", _middle, new Vector2(0, cardY), new Vector2(560, 420), Color.White, 44f);
        // The rows come after the card so that they are drawn over it, and their heights follow
        // cardY, so moving the card moves them too. The value names are what the game finds them
        // by, so renaming one breaks that lookup.
        Row(over, cardY + 135f, "SCORE", "Text C Score", Palette.Accent);
        Row(over, cardY + 35f, "BEST", "Text Score", Palette.GoldText);
        Row(over, cardY - 65f, "GEMS", "Text C Gem", Palette.GemText);
        Row(over, cardY - 150f, "TOTAL", "Text Gem", Palette.Muted, small: true);
        PillButton(over, "Button Resume", "CONTINUE", "video", _middle, new Vector2(0, -185), new Vector2(420, 110), Palette.Blue, m.onButtonResume).SetActive(false);
        // One button serves as both Close and First, so Escape and the first focused button lead
        // to the same handler.
        var replay = PillButton(over, "Button Replay", "PLAY AGAIN", "replay", _middle, new Vector2(0, -320), new Vector2(420, 120), Palette.Go, m.onButtonReplay);
        // The way out of the panel is a fresh run at the home screen.
        Scope(over, replay, first: replay);
        DailyPanels.BuildLens(over);
        over.SetActive(false);
    }

    /// <summary>
    /// Caption and value are each 240 wide, centred at -120 and 120, so they meet at the middle and
    /// span -240 to 240. On the 560-wide card that leaves 40 on each side. Captions align left and
    /// values right, so numbers of different lengths share a right edge.
    /// </summary>
    private static void Row(SceneObject parent, float y, string caption, string valueName, Color tint, bool small = false)
    {
        var c = Text(parent, "Caption " + caption, caption, _middle, new Vector2(-120, y), new Vector2(240, 70), small ? 34f : 42f, Palette.Muted);
        c.RequireComponent<Label>().Align = TextAlign.Left;
        var v = Text(parent, valueName, "00", _middle, new Vector2(120, y), new Vector2(240, 90), small ? 44f : 70f, tint);
        v.RequireComponent<Label>().Align = TextAlign.Right;
    }

    private static void BuildUpdate(SceneObject canvas, Manager m)
    {
        // The panel is the card itself, with no full-screen node around it, so the positions below
        // are measured from the card's edges and not from the screen's.
        var update = Card(canvas, "Update", _middle, new Vector2(0, 0), new Vector2(580, 420), Color.White, 44f);
        update.RequireComponent<Image>().Shadow = true;
        Text(update, "Text Title", "NEW VERSION!", _top, new Vector2(0, -70), new Vector2(520, 80), 54f, Palette.Accent);
        Text(update, "Text Body", "A fresh version of Pelko\nis ready for you.", _middle, new Vector2(0, 20), new Vector2(520, 120), 36f, Palette.PanelText);
        PillButton(update, "Button Update Yes", "UPDATE", null, _bottom, new Vector2(-130, 80), new Vector2(230, 100), Palette.Go, m.onButtonUpdateYes);
        var later = PillButton(update, "Button Update No", "LATER", null, _bottom, new Vector2(130, 80), new Vector2(230, 100), Palette.Muted, m.onButtonUpdateNo);
        // No first button is given, so First stays null and the scope only knows LATER as its
        // close button.
        Scope(update, later);
        update.SetActive(false);
    }

    /// <summary>
    /// One frame carries five views that fill the same area: Loading, Register, Ranks, Error and
    /// Policy. Each is built hidden, and this method picks none of them, so the code that opens the
    /// panel must show the right one.
    /// </summary>
    private static void BuildRanking(SceneObject canvas, Manager m)
    {
        var ranking = Node("Ranking", canvas).Stretch().GameObject;
        ranking.AddComponent(new Image { Color = Palette.Shade });

        var box = Card(ranking, "Box", _middle, Vector2.Zero, Vector2.Zero, Color.Hex(0xFDF7F0), 40f);
        // Replaces the zero size and position given to Card. The views below repeat the same four
        // insets to line up with the frame, so a change here must be made in each of them.
        box.RequireComponent<RectTransform>().Stretch(40, 150, 40, 150);
        box.RequireComponent<Image>().Shadow = true;
        Text(box, "Text Title", "LEADERBOARD", _top, new Vector2(0, -70), new Vector2(520, 80), 54f, Palette.PanelText);
        var close = IconButton(box, "Button Close", "close", _topRight, new Vector2(-60, -65), 80f, Palette.Accent, m.onButtonRanksCancel, null);
        // The scope sits on the outer panel while its close button lives deeper, in the box, so
        // the views beside the box fall under the same scope.
        Scope(ranking, close);
        IconButton(box, "Button Policy", "info", _topLeft, new Vector2(60, -65), 80f, Palette.Muted, m.onButtonPolicy, null);

        // Views live beside the frame (direct children of "Ranking"), over it.
        var loading = Node("Loading", ranking).Stretch(40, 150, 40, 150).GameObject;
        var spinner = Icon(loading, "Spinner", "spinner", _middle, new Vector2(0, 40), 120f, Palette.Accent);
        spinner.AddComponent(new Spinning());
        spinner.AddComponent(new Loading());
        Text(loading, "Text Loading", "Loading…", _middle, new Vector2(0, -80), new Vector2(400, 60), 40f, Palette.Muted);
        loading.SetActive(false);

        var register = Node("Register", ranking).Stretch(40, 150, 40, 150).GameObject;
        Text(register, "Text Prompt", "Pick a name for the\nleaderboard", _top, new Vector2(0, -260), new Vector2(560, 130), 42f, Palette.PanelText);
        // Card supplies the background image, and the input field is added to the same object; the
        // outline is set on that image so the field stands out on the pale frame.
        var field = Card(register, "Input Field", _top, new Vector2(0, -420), new Vector2(520, 110), Color.White, 30f);
        var fieldImage = field.RequireComponent<Image>();
        fieldImage.Outline = 4f;
        fieldImage.Accent = Palette.Muted;
        // Submitting the field and pressing OK run the same handler. The limit of 16 is repeated
        // in the words of the too-long message, so change the two together.
        field.AddComponent(new InputField { Placeholder = "YOUR NAME", CharacterLimit = 16, TextColor = Palette.PanelText, PlaceholderColor = Palette.Muted, OnSubmit = m.onButtonEnterName });
        // This message and the four after it occupy one spot and start hidden. Show one at a time,
        // or their words overlap.
        var error = Text(register, "Text Error", "That name is taken or too short.\nTry another one!", _top, new Vector2(0, -540), new Vector2(580, 100), 32f, Palette.Accent);
        error.SetActive(false);
        // Why the name rules refuse a name, in the same place: before sending, and after, when
        // the board finds the name reads like one already taken.
        Text(register, "Text Error Long", "That name is too long:\n16 letters at most!", _top, new Vector2(0, -540), new Vector2(580, 100), 32f, Palette.Accent).SetActive(false);
        Text(register, "Text Error Letters", "Letters, digits and spaces\nonly, please!", _top, new Vector2(0, -540), new Vector2(580, 100), 32f, Palette.Accent).SetActive(false);
        Text(register, "Text Error Script", "Letters from one script only,\nplease!", _top, new Vector2(0, -540), new Vector2(580, 100), 32f, Palette.Accent).SetActive(false);
        Text(register, "Text Error Look-alike", "That looks like a name already\ntaken. Try another one!", _top, new Vector2(0, -540), new Vector2(580, 100), 32f, Palette.Accent).SetActive(false);
        PillButton(register, "Button Enter", "OK", null, _top, new Vector2(0, -680), new Vector2(260, 110), Palette.Go, m.onButtonEnterName);
        register.SetActive(false);

        var ranks = Node("Ranks", ranking).Stretch(40, 150, 40, 150).GameObject;
        // The tabs start with ALL TIME in the accent colour and TODAY muted. Their centres are 250
        // apart and each is 230 wide, leaving 20 between them.
        PillButton(ranks, "Button All Time", "ALL TIME", null, _top, new Vector2(-125, -150), new Vector2(230, 64), Palette.Accent, m.onButtonBoardAllTime);
        PillButton(ranks, "Button Today", "TODAY", null, _top, new Vector2(125, -150), new Vector2(230, 64), Palette.Muted, m.onButtonBoardToday);
        // The card and the three texts on it are siblings, so the card must come first to lie
        // behind them.
        Card(ranks, "Own Line", _top, new Vector2(0, -250), new Vector2(600, 110), Palette.Accent, 30f);
        Text(ranks, "Text Rank", "00", _top, new Vector2(-235, -250), new Vector2(110, 80), 52f, Color.White);
        var ownName = Text(ranks, "Text Name", "", _top, new Vector2(-20, -250), new Vector2(300, 80), 40f, Color.White);
        ownName.RequireComponent<Label>().Align = TextAlign.Left;
        // Overrides the x of -20 given above. The name now spans -160 to 140, between the rank,
        // which ends at -180, and the score, which begins at 150.
        ownName.RequireComponent<RectTransform>().AnchoredPosition = new Vector2(-10, -250);
        var ownScore = Text(ranks, "Text Score", "00", _top, new Vector2(220, -250), new Vector2(140, 80), 52f, Color.White);
        ownScore.RequireComponent<Label>().Align = TextAlign.Right;

        var scroll = Node("Scroll View", ranks);
        // Anchored to all four edges, so the list takes the height that is left: 30 units in from
        // the sides and bottom, and 325 down from the top to clear the tabs and the player's own
        // line.
        scroll.AnchorMin = new Vector2(0f, 0f);
        scroll.AnchorMax = new Vector2(1f, 1f);
        scroll.Pivot = new Vector2(0.5f, 0.5f);
        scroll.OffsetMin = new Vector2(30, 30);
        scroll.OffsetMax = new Vector2(-30, -325);
        scroll.GameObject.AddComponent(new Image { Color = Color.Hex(0xEFE6DC), Shape = ImageShape.Rounded, CornerRadius = 26f });
        scroll.GameObject.AddComponent(new ScrollView());
        var viewport = Node("Viewport", scroll.GameObject).Stretch(8, 8, 8, 8);
        // Clips the rows to the viewport; without it, scrolled rows would show over the own line
        // and outside the frame.
        viewport.GameObject.AddComponent(new RectMask());
        var content = Node("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // With pivot and anchors at the top edge, a larger height extends the content downwards
        // and the first row stays put. The zero width in SizeDelta means exactly as wide as the
        // viewport.
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0f, 130f);

        var cell = Node("Cell", content.GameObject);
        cell.AnchorMin = new Vector2(0f, 1f);
        cell.AnchorMax = new Vector2(1f, 1f);
        cell.Pivot = new Vector2(0.5f, 0.5f);
        // The width is relative to the stretched anchors, so -20 leaves 10 units free on each
        // side. The cell is 116 high and centred 70 below the top, so it covers 12 to 128 of the
        // content's 130.
        cell.SizeDelta = new Vector2(-20f, 116f);
        cell.AnchoredPosition = new Vector2(0f, -70f);
        var cellBox = Node("Box", cell.GameObject).Stretch();
        cellBox.GameObject.AddComponent(new Image { Color = Color.Black, Shape = ImageShape.Rounded, CornerRadius = 24f, RaycastTarget = false });
        Text(cell.GameObject, "Text Rank", "00", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, 80), 48f, Palette.Gold);
        var cn = Text(cell.GameObject, "Text Name", "---", new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(300, 80), 38f, Color.White);
        cn.RequireComponent<Label>().Align = TextAlign.Left;
        var cs = Text(cell.GameObject, "Text Score", "00", new Vector2(1f, 0.5f), new Vector2(-85, 0), new Vector2(150, 80), 46f, Color.White);
        cs.RequireComponent<Label>().Align = TextAlign.Right;
        // Over the empty list of the TODAY tab, when the service would not take the day.
        var note = Card(ranks, "Text Daily Note", _top, new Vector2(0, -460), new Vector2(580, 190), Color.White, 26f);
        // The note only informs, so its image is kept from catching the pointer over the list.
        note.RequireComponent<Image>().RaycastTarget = false;
        note.AddComponent(new Label { Text = "", FontSize = 27f, Color = Palette.PanelText });
        note.SetActive(false);
        ranks.SetActive(false);

        var error2 = Node("Error", ranking).Stretch(40, 150, 40, 150).GameObject;
        Icon(error2, "Cloud", "offline", _middle, new Vector2(0, 160), 150f, Palette.Muted);
        Text(error2, "Text Message", "The leaderboard can't be\nreached right now.", _middle, new Vector2(0, 0), new Vector2(560, 130), 40f, Palette.PanelText);
        PillButton(error2, "Button Try Again", "TRY AGAIN", "replay", _middle, new Vector2(0, -160), new Vector2(360, 110), Palette.Blue, m.onButtonTryAgain);
        error2.SetActive(false);

        var policy = Node("Policy", ranking).Stretch(40, 150, 40, 150).GameObject;
        Text(policy, "Text Heading", "YOUR PRIVACY", _top, new Vector2(0, -170), new Vector2(560, 70), 46f, Palette.PanelText);
        Text(policy, "Text Policy",
            "The leaderboard keeps your name,\nyour best score and a random\nplayer code. Nothing else about\nyou is sent or stored.\n\nRemove the game's data folder\nto start afresh.",
            _middle, new Vector2(0, 20), new Vector2(580, 420), 34f, Palette.PanelText);
        // Esc leaves the policy view first, then the panel.
        PillButton(policy, "Button Policy Close", "BACK", null, _bottom, new Vector2(0, 110), new Vector2(260, 100), Palette.Accent, m.onButtonPolicyCancel)
            .RequireComponent<Button>().Keys = new[] { Key.Escape };
        policy.SetActive(false);

        ranking.SetActive(false);
    }

    // --- building blocks ---

    internal static RectTransform Node(string name, SceneObject parent)
    {
        // The constructor takes the parent, so the order of calls to Node sets the order of
        // siblings, and with it what lies over what.
        var o = new SceneObject(name, parent);
        return o.AddComponent(new RectTransform());
    }

    /// <summary>
    /// Returns the object and not the label, so callers fetch the Label afterwards to set
    /// alignment, shadow or plate.
    /// </summary>
    internal static SceneObject Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        rt.GameObject.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color });
        return rt.GameObject;
    }

    internal static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.Rounded, CornerRadius = radius, Shadow = true });
        return rt.GameObject;
    }

    /// <summary>
    /// The image is no raycast target, so a press on an icon inside a button reaches the button and
    /// is not stopped by the picture.
    /// </summary>
    internal static SceneObject Icon(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        var rt = Node(name, parent).At(anchor, pos, new Vector2(size, size));
        rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.Icon, Icon = icon, RaycastTarget = false });
        return rt.GameObject;
    }

    private static SceneObject Bubble(SceneObject parent, string name, Vector2 anchor, Vector2 pos, string caption)
    {
        var b = Card(parent, name, anchor, pos, new Vector2(230, 150), Color.White, 60f);
        // Card leaves its image able to catch taps; a bubble is only for show and lies over the
        // tap control, so that is turned off here.
        b.RequireComponent<Image>().RaycastTarget = false;
        Text(b, "Text Caption", caption, _top, new Vector2(0, -30), new Vector2(200, 40), 28f, Palette.Muted);
        return b;
    }

    /// <summary>
    /// The icon takes 0.56 of the diameter, about 60 units on a button of 108. A null caption adds
    /// no caption object, and a null iconColor means white.
    /// </summary>
    internal static SceneObject IconButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float diameter, Color color, Action onClick, string? caption, Color? iconColor = null)
    {
        var rt = Node(name, parent).At(anchor, pos, new Vector2(diameter, diameter));
        rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.Circle, Shadow = true });
        rt.GameObject.AddComponent(new Button { OnClick = onClick });
        Icon(rt.GameObject, "Icon", icon, _middle, Vector2.Zero, diameter * 0.56f, iconColor ?? Color.White);
        if (caption != null)
        {
            var c = Text(rt.GameObject, "Caption", caption, _bottom, new Vector2(0, -24), new Vector2(160, 36), 24f, Color.White);
            c.RequireComponent<Label>().Plate = Palette.Plate;
        }
        return rt.GameObject;
    }

    internal static SceneObject PillButton(SceneObject parent, string name, string text, string? icon, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Action onClick)
    {
        var rt = Node(name, parent).At(anchor, pos, size);
        // A radius of half the height rounds the ends into semicircles at any size.
        rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.Rounded, CornerRadius = size.Y * 0.5f, Shadow = true });
        rt.GameObject.AddComponent(new Button { OnClick = onClick });
        float textShift = 0f;
        if (icon != null)
        {
            Icon(rt.GameObject, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.6f, 0), size.Y * 0.46f, Color.White);
            // Moves the words right to make room for the icon at the left end. At a height of 120
            // the icon is centred 72 from the left edge and the words shift by 48.
            textShift = size.Y * 0.4f;
        }
        // Longer words beside an icon get a smaller font. PLAY AGAIN has 10 characters and an
        // icon, so at a height of 120 it gets 43.2; PLAY gets 50.4. Without an icon the length
        // does not matter, so ALL TIME keeps the factor 0.42.
        Text(rt.GameObject, "Text", text, _middle, new Vector2(textShift, 0), new Vector2(size.X - 20, size.Y), size.Y * (icon != null && text.Length > 6 ? 0.36f : 0.42f), Color.White);
        return rt.GameObject;
    }
}

/// <summary>Shows the name of the character on the selection stage.</summary>
internal sealed class SelectionCaption : Behaviour
{
    /// <summary>
    /// The index last written to the label; -1 matches no runner, so the first update with a roster
    /// writes the name.
    /// </summary>
    private int _shown = -1;

    public override void Update()
    {
        var roster = Global.ins?.characters;
        // The roster may not be there yet. Leaving early also keeps Clamp from being given an
        // upper bound of -1, below its lower one, which throws.
        if (roster == null || roster.Length == 0) return;
        // An index outside the roster shows the nearest runner: with five runners, 7 becomes 4 and
        // -2 becomes 0. The global selection itself is not changed.
        int i = Math.Clamp(Global.selection, 0, roster.Length - 1);
        // Compares indexes, not names, so the label is rewritten only when the selection moves to
        // another runner.
        if (i == _shown) return;
        _shown = i;
        // Needs a Label on the same object. The invariant form keeps the capitals the same under
        // every system language, where Turkish rules would turn i into a dotted capital.
        RequireComponent<Label>().Text = roster[i].Name.ToUpperInvariant();
    }
}
