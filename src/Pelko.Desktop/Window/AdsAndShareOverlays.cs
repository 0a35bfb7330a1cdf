/*
 * Draws a house advertisement and a share sheet over the game, and hands text or a picture to the
 * system clipboard. Each overlay's Draw reads its service's current state, asks the service's
 * class for the layout rectangles and flips them into window coordinates. Neither overlay takes
 * input. The share sheet also owns one texture, loaded when a new request is first drawn and let
 * go on the next load or on Dispose. The clipboard class stands apart from the drawing and starts
 * an outside tool for pictures.
 */
using System.Diagnostics;
using System.Numerics;
using Pelko.Platform;
using Raylib_cs;
using PColor = Pelko.Platform.Color;

namespace Pelko.Desktop.Window;

/// <summary>Draws the house advertisements: the banner strip at the top centre and the
/// full-window video with its countdown and close control. Input goes to the service itself,
/// inside the engine's frame.</summary>
internal sealed class AdsOverlay : IOverlay
{
    private readonly HouseAds ads;
    private readonly TextPainter text;

    public AdsOverlay(HouseAds ads, TextPainter text)
    {
        this.ads = ads;
        this.text = text;
    }

    public bool Visible => ads.BannerVisible || ads.Playing != null;

    public bool HandleInput(in OverlayPointer pointer, int width, int height) => false;

    /// <summary>
    /// Layout rectangles measure y from the bottom edge and Raylib from the top, so the new top is
    /// h - y - height: in a window 1000 high, y 900 and height 60 give 40.
    /// </summary>
    private static Rectangle Down(PixelRect r, int h) => new(r.x, h - r.y - r.height, r.width, r.height);

    public void Draw(int width, int height)
    {
        // A playing video covers the whole window, so it takes precedence over a visible banner.
        if (ads.Playing != null) DrawVideo(width, height);
        else if (ads.BannerVisible) DrawBanner(width, height);
    }

    private void DrawBanner(int w, int h)
    {
        var r = Down(HouseAds.BannerRect(w, h), h);
        var spot = ads.BannerSpot;
        float s = r.Height;
        // Drawn first and shifted by 2 and 4 pixels, so that only its edge shows past the white
        // strip, as a shadow.
        UiRenderer.Rounded(new Rectangle(r.X + 2, r.Y + 4, r.Width, r.Height), s * 0.3f, new Raylib_cs.Color(30, 20, 50, 60));
        UiRenderer.Rounded(r, s * 0.3f, Colors.ToRaylib(PColor.white));
        var badge = new Rectangle(r.X + s * 0.12f, r.Y + s * 0.12f, s * 0.76f, s * 0.76f);
        Raylib.DrawCircleV(new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), badge.Width / 2, Colors.ToRaylib(spot.color));
        Icons.Draw(spot.icon, Inset(badge, badge.Width * 0.2f), 0f, PColor.white, PColor.clear);
        // Title and line share the span from here to 1.2 s before the right edge. The tag begins
        // 1.05 s before that edge, which leaves a gap of 0.15 s.
        float left = badge.X + badge.Width + s * 0.2f;
        text.Draw(spot.title, left, r.X + r.Width - s * 1.2f, r.Y + s * 0.36f, s * 0.34f, TextAnchor.Left, true, PColor.Hex(0x3B2F5C), false, PColor.clear);
        text.Draw(spot.line, left, r.X + r.Width - s * 1.2f, r.Y + s * 0.7f, s * 0.24f, TextAnchor.Left, false, PColor.Hex(0x9A90B5), false, PColor.clear);
        var tag = new Rectangle(r.X + r.Width - s * 1.05f, r.Y + s * 0.28f, s * 0.85f, s * 0.44f);
        UiRenderer.Rounded(tag, tag.Height * 0.5f, Colors.ToRaylib(spot.color));
        text.Draw("AD", tag.X, tag.X + tag.Width, tag.Y + tag.Height / 2, tag.Height * 0.6f, TextAnchor.Center, true, PColor.white, false, PColor.clear);
    }

    private void DrawVideo(int w, int h)
    {
        var spot = ads.PlayingSpot;
        float t = ads.PlayingElapsed;
        float m = MathF.Min(w, h);
        // A full-window card in the spot's colour with a slowly turning burst behind the icon.
        Raylib.DrawRectangleGradientV(0, 0, w, h, Colors.ToRaylib(Colors.Darker(spot.color, 0.25f)), Colors.ToRaylib(Colors.Darker(spot.color, 0.6f)));
        var center = new Vector2(w * 0.5f, h * 0.42f);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart and turn together at 0.6 radians a second, a full
            // turn in about 10.5 seconds.
            float a = t * 0.6f + i * MathF.Tau / 12f;
            var p1 = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * m * 0.9f;
            var p2 = center + new Vector2(MathF.Cos(a + 0.13f), MathF.Sin(a + 0.13f)) * m * 0.9f;
            // Raylib wants the corners counter-clockwise as seen on screen. With y pointing down,
            // growing angles run clockwise, so p2 must come before p1 or the ray is culled.
            Raylib.DrawTriangle(center, p2, p1, new Raylib_cs.Color(255, 255, 255, 22));
        }
        // Swings between 0.94 and 1.06, so the badge's diameter runs from about 0.34 to 0.38 of
        // the window's shorter side.
        float pulse = 1f + 0.06f * MathF.Sin(t * 5f);
        float badge = m * 0.36f * pulse;
        Raylib.DrawCircleV(center, badge * 0.5f, Colors.ToRaylib(PColor.white));
        Icons.Draw(spot.icon, new Rectangle(center.X - badge * 0.3f, center.Y - badge * 0.3f, badge * 0.6f, badge * 0.6f), 0f, spot.color, PColor.clear);
        text.Draw(spot.title, 0, w, h * 0.66f, m * 0.085f, TextAnchor.Center, true, PColor.white, true, new PColor(0, 0, 0, 0.35f));
        text.Draw(spot.line, 0, w, h * 0.73f, m * 0.05f, TextAnchor.Center, false, PColor.white.WithAlpha(0.9f), false, PColor.clear);
        text.Draw("A PELKO HOUSE AD", 0, w, h * 0.92f, m * 0.035f, TextAnchor.Center, true, PColor.white.WithAlpha(0.6f), false, PColor.clear);

        // The countdown ring and the close control, top right.
        var close = Down(HouseAds.CloseControl(w, h), h);
        var cc = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        float radius = close.Width / 2;
        Raylib.DrawCircleV(cc, radius, new Raylib_cs.Color(0, 0, 0, 110));
        // The share of the video already shown. At 0.25 the ring runs from -90 degrees (the top)
        // to 0 (the right); the clamp holds it at one full circle if the time runs past the end.
        float done = Math.Clamp(t / HouseAds.VideoSeconds, 0f, 1f);
        Raylib.DrawRing(cc, radius * 0.82f, radius, -90f, -90f + 360f * done, 48, Colors.ToRaylib(PColor.white));
        Icons.Draw("close", Inset(close, close.Width * 0.3f), 0f, PColor.white, PColor.clear);
        text.Draw(ads.SecondsLeft + " s", 0, close.X - radius * 0.4f, cc.Y, radius * 0.8f, TextAnchor.Right, true, PColor.white, true, new PColor(0, 0, 0, 0.4f));
    }

    /// <summary>
    /// Takes d off each side and stops at zero, so width 10 with d 6 gives 0 and not -2.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));
}

/// <summary>Draws our share sheet: the picture, the share text and the four actions.</summary>
internal sealed class ShareOverlay : IOverlay, IDisposable
{
    private readonly DesktopShareSheet sheet;
    private readonly TextPainter text;
    /// <summary>
    /// The request last loaded, compared by reference. It stays set while the sheet is closed, so
    /// opening the same object again reuses its picture.
    /// </summary>
    private ShareRequest? shown;
    private Texture2D picture;
    /// <summary>
    /// Tells whether picture holds a live texture. Unload leaves the old value in picture, so check
    /// this flag before using it.
    /// </summary>
    private bool hasPicture;

    public ShareOverlay(DesktopShareSheet sheet, TextPainter text)
    {
        this.sheet = sheet;
        this.text = text;
    }

    public bool Visible => sheet.Open != null;

    public bool HandleInput(in OverlayPointer pointer, int width, int height) => false;

    public void Draw(int w, int h)
    {
        var req = sheet.Open;
        if (req == null) return;
        // Runs on the first frame of a new request. Load records the request even when its file is
        // missing, so a failed load is not repeated every frame.
        if (!ReferenceEquals(req, shown)) Load(req);
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(20, 14, 40, 170));
        var card = Down(DesktopShareSheet.Card(w, h), h);
        UiRenderer.Rounded(new Rectangle(card.X, card.Y + 6, card.Width, card.Height), 28f, new Raylib_cs.Color(20, 10, 40, 70));
        UiRenderer.Rounded(card, 28f, Colors.ToRaylib(PColor.Hex(0xFDF7F0)));
        float m = MathF.Min(w, h);
        text.Draw("SHARE", card.X, card.X + card.Width, card.Y + h * 0.045f, m * 0.065f, TextAnchor.Center, true, PColor.Hex(0x3B2F5C), false, PColor.clear);

        // PictureRect needs an aspect even without a picture, so the placeholder takes a 9:16
        // portrait shape.
        float aspect = hasPicture ? picture.Width / (float)Math.Max(1, picture.Height) : 9f / 16f;
        var pr = Down(DesktopShareSheet.PictureRect(w, h, aspect), h);
        Raylib.DrawRectangleRec(new Rectangle(pr.X - 4, pr.Y - 4, pr.Width + 8, pr.Height + 8), Colors.ToRaylib(PColor.white));
        if (hasPicture)
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), pr, Vector2.Zero, 0f, Raylib_cs.Color.White);
        else
            text.Draw("(no picture)", pr.X, pr.X + pr.Width, pr.Y + pr.Height / 2, m * 0.04f, TextAnchor.Center, false, PColor.Hex(0x9A90B5), false, PColor.clear);

        // The share text under the picture, line by line.
        float y = pr.Y + pr.Height + h * 0.03f;
        // Each line moves y down by 0.048 of the shorter side, and the status goes below wherever
        // the last one ended. An empty text still counts as one line.
        foreach (var line in req.text.Split('\n'))
        {
            text.Draw(line, card.X + 16, card.X + card.Width - 16, y, m * 0.036f, TextAnchor.Center, false, PColor.Hex(0x3B2F5C), false, PColor.clear);
            y += m * 0.048f;
        }
        if (sheet.Status.Length > 0)
            text.Draw(sheet.Status, card.X, card.X + card.Width, y + m * 0.01f, m * 0.036f, TextAnchor.Center, true, PColor.Hex(0x3CCB7F), false, PColor.clear);

        // Raylib measures the mouse from the top left, as the flipped rectangles are, so the two
        // compare directly. It only picks the hover colour here.
        var mouse = Raylib.GetMousePosition();
        foreach (var a in DesktopShareSheet.Actions)
        {
            var r = Down(DesktopShareSheet.ActionRect(a, w, h), h);
            bool hover = Raylib.CheckCollisionPointRec(mouse, r);
            var color = a == DesktopShareSheet.Action.Close ? PColor.Hex(0xFF6B4A) : PColor.Hex(0x4A90E2);
            if (hover) color = Colors.Lighter(color, 0.12f);
            UiRenderer.Rounded(r, r.Height * 0.5f, Colors.ToRaylib(color));
            text.Draw(DesktopShareSheet.Caption(a), r.X, r.X + r.Width, r.Y + r.Height / 2, r.Height * 0.4f, TextAnchor.Center, true, PColor.white, false, PColor.clear);
        }
    }

    private void Load(ShareRequest req)
    {
        // The old texture has to go before picture is overwritten, or its handle would be lost and
        // the memory kept.
        Unload();
        shown = req;
        if (File.Exists(req.filePath))
        {
            picture = Raylib.LoadTexture(req.filePath);
            // Raylib marks a failed load with id 0; Draw then shows the placeholder.
            hasPicture = picture.Id != 0;
            if (hasPicture) Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        }
    }

    private void Unload()
    {
        if (hasPicture) Raylib.UnloadTexture(picture);
        hasPicture = false;
    }

    /// <summary>
    /// Call this while the Raylib window is still open, since the texture belongs to its graphics
    /// context. A second call does nothing, because Unload clears the flag.
    /// </summary>
    public void Dispose() => Unload();

    private static Rectangle Down(PixelRect r, int h) => new(r.x, h - r.y - r.height, r.width, r.height);
}

/// <summary>The system clipboard: text through the window; a picture through the desktop's
/// clipboard tool where one is installed (xclip or wl-copy on Linux), refused elsewhere.</summary>
internal sealed class WindowClipboard : IClipboard
{
    /// <summary>
    /// Raylib's call returns no result, so true means only that the text was handed over.
    /// </summary>
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>
    /// Tries the tools in order and stops at the first that starts. True means it was started and,
    /// for wl-copy, given the whole picture; its exit code is not read.
    /// </summary>
    public bool SetImage(string pngPath)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(pngPath)) return false;
        foreach (var (tool, args) in new[]
        {
            ("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i", pngPath }),
            ("wl-copy", new[] { "--type", "image/png" }),
        })
        {
            string? path = Which(tool);
            if (path == null) continue;
            // A tool that fails to start, or a pipe that breaks, ends in the catch below, and the
            // loop goes on to the next tool.
            try
            {
                // xclip opens the file named in its arguments, while wl-copy reads the picture
                // from standard input, so only the latter gets a pipe.
                var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = tool == "wl-copy" };
                // Passed one by one, so a path with spaces needs no quoting.
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) continue;
                if (tool == "wl-copy")
                {
                    using (var input = File.OpenRead(pngPath)) input.CopyTo(p.StandardInput.BaseStream);
                    // wl-copy reads until its input ends, so the pipe must be closed for it to
                    // finish reading.
                    p.StandardInput.Close();
                }
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
            }
        }
        return false;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. Only existence is tested; a file that cannot
    /// be run makes Process.Start throw, which SetImage catches.
    /// </summary>
    private static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Combine with an empty folder gives the bare tool name, which would be looked up in
            // the current directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
