namespace Pelko.Platform;

/// <summary>The clipboard, where the system offers one.</summary>
public interface IClipboard
{
    bool SetText(string text);
    /// <summary>Puts a PNG file's picture on the clipboard; false where the system does not allow it.</summary>
    bool SetImage(string pngPath);
}

/// <summary>Our own share sheet: an overlay with the picture, the share text, and four actions
/// (copy the text, copy the picture, open the folder, close). It reports one result when it
/// closes: shared when something was copied or opened, not shared otherwise.</summary>
public sealed class DesktopShareSheet : IShareSheet, IFrameOverlay
{
    public enum Action { CopyText, CopyImage, OpenFolder, Close }

    private readonly IClipboard clipboard;
    private readonly IUrlOpener opener;
    private bool didSomething;

    public DesktopShareSheet(IClipboard clipboard, IUrlOpener opener)
    {
        this.clipboard = clipboard;
        this.opener = opener;
    }

    public ShareRequest? Open { get; private set; }
    /// <summary>A short word on the last action, for the sheet to show ("Copied!").</summary>
    public string Status { get; private set; } = "";
    public bool BlocksGame => Open != null;

    public void Share(ShareRequest request)
    {
        Open = request;
        Status = "";
        didSomething = false;
    }

    public static readonly Action[] Actions = { Action.CopyText, Action.CopyImage, Action.OpenFolder, Action.Close };

    public static string Caption(Action a) => a switch
    {
        Action.CopyText => "COPY TEXT",
        Action.CopyImage => "COPY PICTURE",
        Action.OpenFolder => "OPEN FOLDER",
        _ => "CLOSE",
    };

    /// <summary>Where the sheet's card and its action buttons stand, in window pixels (y up).</summary>
    public static PixelRect Card(int w, int h) => new(w * 0.06f, h * 0.06f, w * 0.88f, h * 0.88f);

    public static PixelRect ActionRect(Action a, int w, int h)
    {
        var card = Card(w, h);
        int i = Array.IndexOf(Actions, a);
        float bh = h * 0.065f, gap = h * 0.015f;
        float y = card.y + h * 0.03f + (Actions.Length - 1 - i) * (bh + gap);
        return new PixelRect(card.x + card.width * 0.1f, y, card.width * 0.8f, bh);
    }

    /// <summary>Where the picture is shown: the upper part of the card, keeping its shape.</summary>
    public static PixelRect PictureRect(int w, int h, float aspect)
    {
        var card = Card(w, h);
        float top = card.y + card.height - h * 0.1f;
        float bottom = ActionRect(Action.CopyText, w, h).y + h * 0.09f + h * 0.14f;
        float maxH = MathF.Max(10f, top - bottom);
        float maxW = card.width * 0.8f;
        float ph = maxH, pw = ph * aspect;
        if (pw > maxW) { pw = maxW; ph = pw / aspect; }
        return new PixelRect(card.x + (card.width - pw) * 0.5f, top - ph, pw, ph);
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
                req.callback?.Invoke(didSomething ? ShareResult.Shared : ShareResult.NotShared, didSomething ? "desktop" : "");
                break;
        }
    }

    public void Advance(float dt, PointerInput input, int screenWidth, int screenHeight)
    {
        if (Open == null || !input.releasedThisFrame) return;
        foreach (var a in Actions)
        {
            var r = ActionRect(a, screenWidth, screenHeight);
            if (r.Contains(input.releasePosition) && r.Contains(input.pressPosition)) { Perform(a); return; }
        }
    }
}
