using Raylib_cs;
using PColor = Pelko.Platform.Color;

namespace Pelko.Desktop.Window;

/// <summary>A strip along the bottom of the window that says, once, why the player's progress is
/// not being saved (a data folder that is a file, or cannot be written). The game plays on
/// beneath it; a click on the strip puts it away.</summary>
internal sealed class NoticeOverlay : IOverlay
{
    private readonly Func<string?> problem;
    private readonly TextPainter text;
    private bool dismissed;

    public NoticeOverlay(Func<string?> problem, TextPainter text)
    {
        this.problem = problem;
        this.text = text;
    }

    public bool Visible => !dismissed && problem() != null;

    private static Rectangle Strip(int w, int h)
    {
        float m = MathF.Min(w, h);
        float height = m * 0.16f;
        return new Rectangle(m * 0.03f, h - height - m * 0.03f, w - m * 0.06f, height);
    }

    public bool HandleInput(in OverlayPointer pointer, int width, int height)
    {
        if (!pointer.Pressed) return false;
        var r = Strip(width, height);
        float y = pointer.Position.Y;
        if (pointer.Position.X < r.X || pointer.Position.X > r.X + r.Width || y < r.Y || y > r.Y + r.Height) return false;
        dismissed = true;
        return true;
    }

    public void Draw(int width, int height)
    {
        string? message = problem();
        if (message == null) return;
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        string headline = colon > 0 ? message[..colon] : message;
        string detail = colon > 0 ? char.ToUpperInvariant(message[colon + 2]) + message[(colon + 3)..] : "";
        var r = Strip(width, height);
        UiRenderer.Rounded(r, r.Height * 0.18f, new Raylib_cs.Color(120, 24, 36, 235));
        float pad = r.Height * 0.14f;
        text.Draw(headline, r.X + pad, r.X + r.Width - pad, r.Y + r.Height * 0.3f, r.Height * 0.24f, TextAnchor.Left, true, PColor.white, false, PColor.clear);
        text.Draw(detail, r.X + pad, r.X + r.Width - pad, r.Y + r.Height * 0.58f, r.Height * 0.15f, TextAnchor.Left, false, PColor.white.WithAlpha(0.92f), false, PColor.clear);
        text.Draw("Click to close. The game still plays.", r.X + pad, r.X + r.Width - pad, r.Y + r.Height * 0.82f, r.Height * 0.13f, TextAnchor.Left, false, PColor.white.WithAlpha(0.7f), false, PColor.clear);
    }
}
