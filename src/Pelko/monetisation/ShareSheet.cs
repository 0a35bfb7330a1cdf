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

    public static readonly Action[] Actions = { Action.CopyText, Action.CopyImage, Action.OpenFolder, Action.Close };

    private static readonly Color Dim = new(20 / 255f, 14 / 255f, 40 / 255f, 170 / 255f);
    private static readonly Color CardShadow = new(20 / 255f, 10 / 255f, 40 / 255f, 70 / 255f);
    private static readonly Color Paper = Color.Hex(0xFDF7F0);
    private static readonly Color Ink = Color.Hex(0x3B2F5C);
    private static readonly Color Faint = Color.Hex(0x9A90B5);
    private static readonly Color Done = Color.Hex(0x3CCB7F);
    private static readonly Color ActionBlue = Color.Hex(0x4A90E2);
    private static readonly Color CloseRed = Color.Hex(0xFF6B4A);
    private const int MaxTextLines = 6;

    private readonly IClipboard clipboard;
    private readonly IUrlOpener opener;
    private bool didSomething;

    private Engine? engine;
    private SceneObject? panel;
    private RectTransform? cardShadow, card, title, frame, picture, noPicture, status;
    private Image? pictureImage;
    private Label? statusLabel;
    private readonly RectTransform[] lines = new RectTransform[MaxTextLines];
    private readonly RectTransform[] buttons = new RectTransform[4];
    private float aspect = 9f / 16f;
    private Vector2 laidOutFor;

    public DesktopShareSheet(IClipboard clipboard, IUrlOpener opener)
    {
        this.clipboard = clipboard;
        this.opener = opener;
    }

    public ShareRequest? Open { get; private set; }
    /// <summary>A short word on the last action, for the sheet to show ("Text copied").</summary>
    public string Status { get; private set; } = "";
    public bool BlocksGame => Open != null;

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

    public static PixelRect ActionRect(Action a, float w, float h)
    {
        var c = Card(w, h);
        int i = Array.IndexOf(Actions, a);
        float bh = h * 0.065f, gap = h * 0.015f;
        float y = c.y + h * 0.03f + (Actions.Length - 1 - i) * (bh + gap);
        return new PixelRect(c.x + c.width * 0.1f, y, c.width * 0.8f, bh);
    }

    /// <summary>Where the picture is shown: the upper part of the card, keeping its shape.</summary>
    public static PixelRect PictureRect(float w, float h, float aspect)
    {
        var c = Card(w, h);
        float top = c.y + c.height - h * 0.1f;
        float bottom = ActionRect(Action.CopyText, w, h).y + h * 0.09f + h * 0.14f;
        float maxH = MathF.Max(10f, top - bottom);
        float maxW = c.width * 0.8f;
        float ph = maxH, pw = ph * aspect;
        if (pw > maxW) { pw = maxW; ph = pw / aspect; }
        return new PixelRect(c.x + (c.width - pw) * 0.5f, top - ph, pw, ph);
    }

    public void Share(ShareRequest request)
    {
        Open = request;
        Status = "";
        didSomething = false;
        aspect = PngAspect(request.filePath) ?? 9f / 16f;
        engine = Engine.Current;
        if (engine?.Ui.canvasObject is { } canvas)
        {
            panel ??= Build(canvas);
            // Over every other panel, also one made after the sheet was first built.
            panel.SetParent(canvas, false);
            panel.SetActive(true);
            pictureImage!.picture = request.filePath;
            pictureImage.pictureVersion++;
            string[] text = request.text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i].gameObject.SetActive(i < text.Length);
                if (i < text.Length) lines[i].RequireComponent<Label>().text = text[i];
            }
            statusLabel!.text = "";
            laidOutFor = default;
            LayOut();
            engine.Ui.ForgetPointer();
        }
    }

    public void Perform(Action a)
    {
        var req = Open;
        if (req == null) return;
        switch (a)
        {
            case Action.CopyText:
                Status = clipboard.SetText(req.text) ? "Text copied" : "No clipboard here";
                didSomething |= Status == "Text copied";
                break;
            case Action.CopyImage:
                Status = clipboard.SetImage(req.filePath) ? "Picture copied" : "Pictures can't be copied here";
                didSomething |= Status == "Picture copied";
                break;
            case Action.OpenFolder:
                string? folder = Path.GetDirectoryName(req.filePath);
                if (folder != null)
                {
                    opener.Open(new Uri(folder + Path.DirectorySeparatorChar).AbsoluteUri);
                    Status = "Folder opened";
                    didSomething = true;
                }
                break;
            case Action.Close:
                Open = null;
                panel?.SetActive(false);
                req.callback?.Invoke(didSomething ? ShareResult.Shared : ShareResult.NotShared, didSomething ? "desktop" : "");
                return;
        }
        if (statusLabel != null) statusLabel.text = Status;
    }

    /// <summary>While open, the sheet's buttons take this frame's input through the canvas.</summary>
    public void Advance(float dt, PointerInput input, int screenWidth, int screenHeight)
    {
        if (Open == null || engine == null || panel == null) return;
        LayOut();
        engine.Ui.Dispatch(input, panel);
    }

    /// <summary>Places every part for the canvas's present size (the window may have changed).</summary>
    private void LayOut()
    {
        if (engine == null || panel == null) return;
        engine.Ui.Layout();
        var size = engine.Ui.CanvasSize;
        if (size == laidOutFor) return;
        laidOutFor = size;
        float w = size.X, h = size.Y, m = MathF.Min(w, h), px = 1f / engine.Ui.Scale;

        var c = Card(w, h);
        Place(cardShadow!, new PixelRect(c.x, c.y - 6f * px, c.width, c.height));
        Place(card!, c);
        cardShadow!.RequireComponent<Image>().cornerRadius = 28f * px;
        card!.RequireComponent<Image>().cornerRadius = 28f * px;
        float cardTop = c.y + c.height;
        PlaceText(title!, c.x, c.x + c.width, cardTop - h * 0.045f, m * 0.065f);

        var pr = PictureRect(w, h, aspect);
        Place(frame!, new PixelRect(pr.x - 4f * px, pr.y - 4f * px, pr.width + 8f * px, pr.height + 8f * px));
        Place(picture!, pr);
        PlaceText(noPicture!, pr.x, pr.x + pr.width, pr.y + pr.height * 0.5f, m * 0.04f);
        bool hasPicture = File.Exists(Open?.filePath);
        picture!.gameObject.SetActive(hasPicture);
        noPicture!.gameObject.SetActive(!hasPicture);

        // The share text under the picture, line by line, then the word on the last action.
        float y = pr.y - h * 0.03f;
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].gameObject.activeSelf) continue;
            PlaceText(lines[i], c.x + 16f * px, c.x + c.width - 16f * px, y, m * 0.036f);
            y -= m * 0.048f;
        }
        PlaceText(status!, c.x, c.x + c.width, y - m * 0.01f, m * 0.036f);

        for (int i = 0; i < Actions.Length; i++)
        {
            var r = ActionRect(Actions[i], w, h);
            Place(buttons[i], r);
            var caption = buttons[i].gameObject.GetChild(0).RequireComponent<RectTransform>();
            caption.At(Vector2.Zero, Vector2.Zero, new Vector2(r.width, r.height), Vector2.Zero);
            caption.RequireComponent<Label>().fontSize = r.height * 0.4f;
        }
        engine.Ui.Layout();
    }

    private static void Place(RectTransform rt, PixelRect r) =>
        rt.At(Vector2.Zero, new Vector2(r.x, r.y), new Vector2(r.width, r.height), Vector2.Zero);

    /// <summary>A line of text centred on <paramref name="centreY"/> between two edges.</summary>
    private static void PlaceText(RectTransform rt, float left, float right, float centreY, float fontSize)
    {
        rt.At(Vector2.Zero, new Vector2(left, centreY - fontSize), new Vector2(right - left, fontSize * 2f), Vector2.Zero);
        rt.RequireComponent<Label>().fontSize = fontSize;
    }

    private SceneObject Build(SceneObject canvas)
    {
        var root = Node("Share Sheet", canvas).Stretch();
        root.gameObject.AddComponent(new TopLayer());
        root.gameObject.AddComponent(new Image { color = Dim });
        var o = root.gameObject;
        cardShadow = Panel(o, "Card Shadow", CardShadow);
        card = Panel(o, "Card", Paper);
        title = Text(o, "Text Title", "SHARE", true, Ink);
        frame = Node("Frame", o);
        frame.gameObject.AddComponent(new Image { color = Color.white, raycastTarget = false });
        picture = Node("Picture", o);
        pictureImage = picture.gameObject.AddComponent(new Image { shape = ImageShape.Picture, raycastTarget = false });
        noPicture = Text(o, "Text No Picture", "(no picture)", false, Faint);
        for (int i = 0; i < lines.Length; i++) lines[i] = Text(o, "Text Line " + (i + 1), "", false, Ink);
        status = Text(o, "Text Status", "", true, Done);
        statusLabel = status.RequireComponent<Label>();
        for (int i = 0; i < Actions.Length; i++)
        {
            var a = Actions[i];
            var b = Node("Button " + Caption(a), o);
            b.gameObject.AddComponent(new Image { color = a == Action.Close ? CloseRed : ActionBlue, shape = ImageShape.Rounded, cornerRadius = 1e4f });
            b.gameObject.AddComponent(new Button { onClick = () => Perform(a) });
            Text(b.gameObject, "Text", Caption(a), true, Color.white);
            buttons[i] = b;
        }
        return o;
    }

    private static RectTransform Node(string name, SceneObject parent) =>
        new SceneObject(name, parent).AddComponent(new RectTransform());

    private static RectTransform Panel(SceneObject parent, string name, Color color)
    {
        var rt = Node(name, parent);
        rt.gameObject.AddComponent(new Image { color = color, shape = ImageShape.Rounded, raycastTarget = false });
        return rt;
    }

    private static RectTransform Text(SceneObject parent, string name, string text, bool bold, Color color)
    {
        var rt = Node(name, parent);
        rt.gameObject.AddComponent(new Label { text = text, bold = bold, color = color });
        return rt;
    }

    /// <summary>Width over height from a PNG file's header, or null when it is not a PNG.</summary>
    private static float? PngAspect(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return null;
            int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? w / (float)h : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
