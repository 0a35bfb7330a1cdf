/*
 * Shows a screenshot and its text in a modal panel and lets the player copy either one or open its
 * folder. Share stores the request, builds the scene objects on first use, fills them in and lays
 * them out. While a request is held in Open, Advance lays the panel out again if the canvas size
 * has changed and sends the frame's input to it; button clicks end in Perform. Perform keeps the
 * status word and the flag that decides the result, and only its Close branch clears Open and runs
 * the callback. The static rectangle methods compute positions from a size alone, without any
 * scene.
 */
using System.Buffers.Binary;
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>Our own share sheet, for a desktop without one: a panel over everything with the
/// picture, the share text and four actions (copy the text, copy the picture, open the folder,
/// close), built on the canvas like every other panel. It holds the game still while open and
/// reports one result when it closes: shared when something was copied or opened, not shared
/// otherwise.</summary>
public sealed class DesktopShareSheet : IShareSheet, IFrameOverlay
{
    public enum Action { CopyText, CopyImage, OpenFolder, Close }

    /// <summary>
    /// The order here is the order on screen, top to bottom, and the index into _buttons;
    /// ActionRect, LayOut and Build rely on it.
    /// </summary>
    public static readonly Action[] Actions = { Action.CopyText, Action.CopyImage, Action.OpenFolder, Action.Close };

    private static readonly Color _dim = new(20 / 255f, 14 / 255f, 40 / 255f, 170 / 255f);
    private static readonly Color _cardShadowColour = new(20 / 255f, 10 / 255f, 40 / 255f, 70 / 255f);
    private static readonly Color _paper = Color.Hex(0xFDF7F0);
    private static readonly Color _ink = Color.Hex(0x3B2F5C);
    private static readonly Color _faint = Color.Hex(0x9A90B5);
    private static readonly Color _done = Color.Hex(0x3CCB7F);
    private static readonly Color _actionBlue = Color.Hex(0x4A90E2);
    private static readonly Color _closeRed = Color.Hex(0xFF6B4A);
    private const int MaxTextLines = 6;

    private readonly IClipboard _clipboard;
    private readonly IUrlOpener _opener;
    /// <summary>
    /// Set once any action succeeds and kept until the next Share, so a later failed copy does not
    /// turn the result back into not shared.
    /// </summary>
    private bool _didSomething;

    private Engine? _engine;
    private SceneObject? _panel;
    private RectTransform? _cardShadow, _card, _title, _frame, _picture, _noPicture, _status;
    private Image? _pictureImage;
    private Label? _statusLabel;
    private readonly RectTransform[] _lines = new RectTransform[MaxTextLines];
    private readonly RectTransform[] _buttons = new RectTransform[4];
    private float _aspect = 9f / 16f;
    /// <summary>
    /// The canvas size of the last layout. LayOut returns early when it is unchanged, so anything
    /// else that moves parts must reset this first.
    /// </summary>
    private Vector2 _laidOutFor;

    public DesktopShareSheet(IClipboard clipboard, IUrlOpener opener)
    {
        this._clipboard = clipboard;
        this._opener = opener;
    }

    /// <summary>
    /// The request being shown; null means closed. It is set even when there is no canvas to draw
    /// on, and Perform still works then.
    /// </summary>
    public ShareRequest? Open { get; private set; }
    /// <summary>A short word on the last action, for the sheet to show ("Text copied").</summary>
    public string Status { get; private set; } = "";
    public bool BlocksGame => Open != null;

    /// <summary>
    /// The captions also become part of the button objects' names in Build, so rewording one
    /// renames its object.
    /// </summary>
    public static string Caption(Action a) => a switch
    {
        Action.CopyText => "COPY TEXT",
        Action.CopyImage => "COPY PICTURE",
        Action.OpenFolder => "OPEN FOLDER",
        _ => "CLOSE",
    };

    /// <summary>Where the sheet's card stands in a screen of this size, y up (pixels or canvas
    /// units alike: the canvas is the screen uniformly scaled).</summary>
    public static PixelRect Card(float w, float h) => new(w * 0.06f, h * 0.06f, w * 0.88f, h * 0.88f);

    /// <summary>
    /// Buttons stack upwards from the card's lower edge, the last action lowest. With h = 1000 the
    /// card starts at 60, a button is 65 high and the gap 15, so Close sits at 60 + 30 = 90 and
    /// Copy Text at 90 + 3 * 80 = 330.
    /// </summary>
    public static PixelRect ActionRect(Action a, float w, float h)
    {
        var c = Card(w, h);
        int i = Array.IndexOf(Actions, a);
        float bh = h * 0.065f, gap = h * 0.015f;
        float y = c.Y + h * 0.03f + (Actions.Length - 1 - i) * (bh + gap);
        return new PixelRect(c.X + c.Width * 0.1f, y, c.Width * 0.8f, bh);
    }

    /// <summary>Where the picture is shown: the upper part of the card, keeping its shape.</summary>
    public static PixelRect PictureRect(float w, float h, float aspect)
    {
        var c = Card(w, h);
        float top = c.Y + c.Height - h * 0.1f;
        // Leaves room above the top button for the share text and status. With h = 1000 this is
        // 330 + 90 + 140 = 560, and top is 840, so the picture may be 280 high.
        float bottom = ActionRect(Action.CopyText, w, h).Y + h * 0.09f + h * 0.14f;
        float maxH = MathF.Max(10f, top - bottom);
        float maxW = c.Width * 0.8f;
        float ph = maxH, pw = ph * aspect;
        // Height is filled first; a picture too wide for that is fitted to the width instead. With
        // w = 600 and h = 1000, maxW is 422.4: a 9:16 picture stays 157.5 by 280, while a 16:9 one
        // would be about 498 wide and shrinks to 422.4 by 237.6.
        if (pw > maxW) { pw = maxW; ph = pw / aspect; }
        return new PixelRect(c.X + (c.Width - pw) * 0.5f, top - ph, pw, ph);
    }

    public void Share(ShareRequest request)
    {
        Open = request;
        Status = "";
        _didSomething = false;
        _aspect = PngAspect(request.FilePath) ?? 9f / 16f;
        _engine = Engine.Current;
        if (_engine?.Ui.CanvasObject is { } canvas)
        {
            _panel ??= Build(canvas);
            // Over every other panel, also one made after the sheet was first built.
            _panel.SetParent(canvas, false);
            _panel.SetActive(true);
            _pictureImage!.Picture = request.FilePath;
            // The game's screenshots reuse one file name, so the path alone would not tell a new
            // picture from the last one.
            _pictureImage.PictureVersion++;
            string[] text = request.Text.Split('\n');
            // Unused rows are hidden, and text lines beyond MaxTextLines are not shown, though
            // Copy Text still copies the whole text.
            for (int i = 0; i < _lines.Length; i++)
            {
                _lines[i].GameObject.SetActive(i < text.Length);
                if (i < text.Length) _lines[i].RequireComponent<Label>().Text = text[i];
            }
            _statusLabel!.Text = "";
            // Forces a full layout even at an unchanged canvas size, because the aspect and the
            // number of visible lines may differ from the last share.
            _laidOutFor = default;
            LayOut();
            _engine.Ui.ForgetPointer();
        }
    }

    public void Perform(Action a)
    {
        var req = Open;
        if (req == null) return;
        switch (a)
        {
            case Action.CopyText:
                Status = _clipboard.SetText(req.Text) ? "Text copied" : "No clipboard here";
                _didSomething |= Status == "Text copied";
                break;
            case Action.CopyImage:
                Status = _clipboard.SetImage(req.FilePath) ? "Picture copied" : "Pictures can't be copied here";
                _didSomething |= Status == "Picture copied";
                break;
            case Action.OpenFolder:
                string? folder = Path.GetDirectoryName(req.FilePath);
                if (folder != null)
                {
                    // The trailing separator makes the address name a folder rather than a file,
                    // and AbsoluteUri escapes characters such as spaces.
                    _opener.Open(new Uri(folder + Path.DirectorySeparatorChar).AbsoluteUri);
                    Status = "Folder opened";
                    _didSomething = true;
                }
                break;
            case Action.Close:
                // Cleared before the callback runs, so the callback finds the sheet closed and the
                // game no longer blocked, and may start another share.
                Open = null;
                _panel?.SetActive(false);
                req.Callback?.Invoke(_didSomething ? ShareResult.Shared : ShareResult.NotShared, _didSomething ? "desktop" : "");
                return;
        }
        if (_statusLabel != null) _statusLabel.Text = Status;
    }

    /// <summary>While open, the sheet's buttons take this frame's input through the canvas.</summary>
    public void Advance(float dt, PointerInput input, int screenWidth, int screenHeight)
    {
        if (Open == null || _engine == null || _panel == null) return;
        LayOut();
        _engine.Ui.Dispatch(input, _panel);
    }

    /// <summary>Places every part for the canvas's present size (the window may have changed).</summary>
    private void LayOut()
    {
        if (_engine == null || _panel == null) return;
        _engine.Ui.Layout();
        var size = _engine.Ui.CanvasSize;
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        // px is one screen pixel in canvas units: at a scale of 2 it is 0.5, so a 28 pixel corner
        // becomes 14 units.
        float w = size.X, h = size.Y, m = MathF.Min(w, h), px = 1f / _engine.Ui.Scale;

        var c = Card(w, h);
        Place(_cardShadow!, new PixelRect(c.X, c.Y - 6f * px, c.Width, c.Height));
        Place(_card!, c);
        _cardShadow!.RequireComponent<Image>().CornerRadius = 28f * px;
        _card!.RequireComponent<Image>().CornerRadius = 28f * px;
        float cardTop = c.Y + c.Height;
        PlaceText(_title!, c.X, c.X + c.Width, cardTop - h * 0.045f, m * 0.065f);

        var pr = PictureRect(w, h, _aspect);
        Place(_frame!, new PixelRect(pr.X - 4f * px, pr.Y - 4f * px, pr.Width + 8f * px, pr.Height + 8f * px));
        Place(_picture!, pr);
        PlaceText(_noPicture!, pr.X, pr.X + pr.Width, pr.Y + pr.Height * 0.5f, m * 0.04f);
        // Looked up only when a layout really runs, not on each frame.
        bool hasPicture = File.Exists(Open?.FilePath);
        _picture!.GameObject.SetActive(hasPicture);
        _noPicture!.GameObject.SetActive(!hasPicture);

        // The share text under the picture, line by line, then the word on the last action.
        float y = pr.Y - h * 0.03f;
        for (int i = 0; i < _lines.Length; i++)
        {
            // A hidden row takes no height, so the status word moves up to follow the last visible
            // line.
            if (!_lines[i].GameObject.ActiveSelf) continue;
            PlaceText(_lines[i], c.X + 16f * px, c.X + c.Width - 16f * px, y, m * 0.036f);
            y -= m * 0.048f;
        }
        PlaceText(_status!, c.X, c.X + c.Width, y - m * 0.01f, m * 0.036f);

        for (int i = 0; i < Actions.Length; i++)
        {
            var r = ActionRect(Actions[i], w, h);
            Place(_buttons[i], r);
            // Child 0 is the caption label, the one child Build gives a button; adding another
            // before it would break this.
            var caption = _buttons[i].GameObject.GetChild(0).RequireComponent<RectTransform>();
            caption.At(Vector2.Zero, Vector2.Zero, new Vector2(r.Width, r.Height), Vector2.Zero);
            caption.RequireComponent<Label>().FontSize = r.Height * 0.4f;
        }
        _engine.Ui.Layout();
    }

    private static void Place(RectTransform rt, PixelRect r) =>
        rt.At(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), Vector2.Zero);

    /// <summary>A line of text centred on <paramref name="centreY"/> between two edges.</summary>
    private static void PlaceText(RectTransform rt, float left, float right, float centreY, float fontSize)
    {
        // The box is twice the font size high, so it spans one font size either side of the
        // centre: centre 100 and size 20 give 80 to 120.
        rt.At(Vector2.Zero, new Vector2(left, centreY - fontSize), new Vector2(right - left, fontSize * 2f), Vector2.Zero);
        rt.RequireComponent<Label>().FontSize = fontSize;
    }

    /// <summary>
    /// Runs once, on the first share that has a canvas; later shares reuse the objects. Parts are
    /// added from back to front, shadow and card first. Positions are left to LayOut.
    /// </summary>
    private SceneObject Build(SceneObject canvas)
    {
        var root = Node("Share Sheet", canvas).Stretch();
        root.GameObject.AddComponent(new TopLayer());
        root.GameObject.AddComponent(new Image { Color = _dim });
        var o = root.GameObject;
        _cardShadow = Panel(o, "Card Shadow", _cardShadowColour);
        _card = Panel(o, "Card", _paper);
        _title = Text(o, "Text Title", "SHARE", true, _ink);
        _frame = Node("Frame", o);
        _frame.GameObject.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        _picture = Node("Picture", o);
        _pictureImage = _picture.GameObject.AddComponent(new Image { Shape = ImageShape.Picture, RaycastTarget = false });
        _noPicture = Text(o, "Text No Picture", "(no picture)", false, _faint);
        for (int i = 0; i < _lines.Length; i++) _lines[i] = Text(o, "Text Line " + (i + 1), "", false, _ink);
        _status = Text(o, "Text Status", "", true, _done);
        _statusLabel = _status.RequireComponent<Label>();
        for (int i = 0; i < Actions.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own action;
            // capturing i would give them all its final value.
            var a = Actions[i];
            var b = Node("Button " + Caption(a), o);
            b.GameObject.AddComponent(new Image { Color = a == Action.Close ? _closeRed : _actionBlue, Shape = ImageShape.Rounded, CornerRadius = 1e4f });
            var button = b.GameObject.AddComponent(new Button { OnClick = () => Perform(a) });
            Text(b.GameObject, "Text", Caption(a), true, Color.White);
            _buttons[i] = b;
            // A keyboard scope like every other panel: Escape closes the sheet.
            if (a == Action.Close) o.AddComponent(new FocusScope { Close = button });
        }
        return o;
    }

    private static RectTransform Node(string name, SceneObject parent) =>
        new SceneObject(name, parent).AddComponent(new RectTransform());

    private static RectTransform Panel(SceneObject parent, string name, Color color)
    {
        var rt = Node(name, parent);
        rt.GameObject.AddComponent(new Image { Color = color, Shape = ImageShape.Rounded, RaycastTarget = false });
        return rt;
    }

    private static RectTransform Text(SceneObject parent, string name, string text, bool bold, Color color)
    {
        var rt = Node(name, parent);
        rt.GameObject.AddComponent(new Label { Text = text, Bold = bold, Color = color });
        return rt;
    }

    /// <summary>Width over height from a PNG file's header, or null when it is not a PNG.</summary>
    private static float? PngAspect(string path)
    {
        try
        {
            // A PNG starts with an 8-byte signature, then the header chunk's length and type,
            // which puts the big-endian width at byte 16 and the height at byte 20. A 1080 by 1920
            // picture gives 0.5625.
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return null;
            int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? w / (float)h : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing or unreadable file is no error here: Share falls back to 9:16, and LayOut
            // shows the "(no picture)" label when the file does not exist.
            return null;
        }
    }
}
