/*
 * Draws the current house advertisement: the video while one plays, otherwise the banner if it is
 * visible, otherwise nothing. The constructor hands the banner's words to the text painter once,
 * and Draw then picks one of two private methods. No state is kept between frames, so the picture
 * follows from HouseAds and the window's size alone. Rectangles from HouseAds pass through Down
 * before anything is drawn with them.
 */
using System.Numerics;
using Pelko.Platform;
using Raylib_cs;
using PColor = Pelko.Platform.Color;

namespace Pelko.Desktop.Window;

/// <summary>Paints the house advertisements over the game: the banner strip at the top centre
/// and the full-window video with its countdown and close control. It only draws: the service
/// takes its input inside the engine's frame, as every overlay does.</summary>
internal sealed class AdsPainter
{
    private readonly HouseAds _ads;
    private readonly TextPainter _text;

    public AdsPainter(HouseAds ads, TextPainter text)
    {
        this._ads = ads;
        this._text = text;
        // The banner turns to its next spot during a run: every spot's words are encoded now.
        foreach (var spot in HouseAds.Spots)
        {
            text.Keep(spot.Title);
            text.Keep(spot.Line);
        }
        text.Keep(BannerTag);
    }

    /// <summary>
    /// Shared by the constructor and DrawBanner, so the string given to Keep is the very one drawn.
    /// </summary>
    private const string BannerTag = "AD";

    /// <summary>
    /// Turns a rectangle measured from the bottom edge into Raylib's top-down one: in a window 720
    /// high, y 0 and height 50 give a top of 670.
    /// </summary>
    private static Rectangle Down(PixelRect r, int h) => new(r.X, h - r.Y - r.Height, r.Width, r.Height);

    public void Draw(int width, int height)
    {
        if (_ads.Playing != null) DrawVideo(width, height);
        else if (_ads.BannerVisible) DrawBanner(width, height);
    }

    private void DrawBanner(int w, int h)
    {
        var r = Down(HouseAds.BannerRect(w, h), h);
        var spot = _ads.BannerSpot;
        // Every part of the strip is sized from its height, apart from the shadow's fixed offset.
        float s = r.Height;
        UiRenderer.Rounded(new Rectangle(r.X + 2, r.Y + 4, r.Width, r.Height), s * 0.3f, new Raylib_cs.Color(30, 20, 50, 60));
        UiRenderer.Rounded(r, s * 0.3f, Colors.ToRaylib(PColor.White));
        // A square with equal margins above and below: in a strip 50 high, 6 + 38 + 6.
        var badge = new Rectangle(r.X + s * 0.12f, r.Y + s * 0.12f, s * 0.76f, s * 0.76f);
        Raylib.DrawCircleV(new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), badge.Width / 2, Colors.ToRaylib(spot.Color));
        Icons.Draw(spot.Icon, Inset(badge, badge.Width * 0.2f), 0f, PColor.White, PColor.Clear);
        // Comes to 1.08 s from the strip's left edge.
        float left = badge.X + badge.Width + s * 0.2f;
        _text.Draw(spot.Title, left, r.X + r.Width - s * 1.2f, r.Y + s * 0.36f, s * 0.34f, TextAnchor.Left, true, PColor.Hex(0x3B2F5C), false, PColor.Clear);
        _text.Draw(spot.Line, left, r.X + r.Width - s * 1.2f, r.Y + s * 0.7f, s * 0.24f, TextAnchor.Left, true, PColor.Hex(0x4F4770), false, PColor.Clear);
        var tag = new Rectangle(r.X + r.Width - s * 1.05f, r.Y + s * 0.28f, s * 0.85f, s * 0.44f);
        // Deep enough under white letters whatever the spot's colour.
        UiRenderer.Rounded(tag, tag.Height * 0.5f, Colors.ToRaylib(Colors.Darker(spot.Color, 0.55f)));
        _text.Draw(BannerTag, tag.X, tag.X + tag.Width, tag.Y + tag.Height / 2, tag.Height * 0.6f, TextAnchor.Center, true, PColor.White, false, PColor.Clear);
    }

    private void DrawVideo(int w, int h)
    {
        var spot = _ads.PlayingSpot;
        float t = _ads.PlayingElapsed;
        // Sizes follow the shorter side, so the badge and lettering keep their proportions in
        // portrait and landscape; positions use w and h.
        float m = MathF.Min(w, h);
        // A full-window card in the spot's colour with a slowly turning burst behind the icon.
        Raylib.DrawRectangleGradientV(0, 0, w, h, Colors.ToRaylib(Colors.Darker(spot.Color, 0.5f)), Colors.ToRaylib(Colors.Darker(spot.Color, 0.7f)));
        var center = new Vector2(w * 0.5f, h * 0.42f);
        for (int i = 0; i < 12; i++)
        {
            // Time turns the burst and i spaces its rays by 30 degrees. Each ray is 0.13 radians
            // wide, about 7.5 degrees, which leaves gaps wider than the rays.
            float a = t * 0.6f + i * MathF.Tau / 12f;
            var p1 = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * m * 0.9f;
            var p2 = center + new Vector2(MathF.Cos(a + 0.13f), MathF.Sin(a + 0.13f)) * m * 0.9f;
            // The order of p2 before p1 is counter-clockwise on screen, which Raylib needs to show
            // the triangle at all.
            Raylib.DrawTriangle(center, p2, p1, new Raylib_cs.Color(255, 255, 255, 22));
        }
        // One swell and shrink takes about 1.26 seconds and changes the badge by 6 percent either
        // way.
        float pulse = 1f + 0.06f * MathF.Sin(t * 5f);
        float badge = m * 0.36f * pulse;
        Raylib.DrawCircleV(center, badge * 0.5f, Colors.ToRaylib(PColor.White));
        Icons.Draw(spot.Icon, new Rectangle(center.X - badge * 0.3f, center.Y - badge * 0.3f, badge * 0.6f, badge * 0.6f), 0f, spot.Color, PColor.Clear);
        _text.Draw(spot.Title, 0, w, h * 0.66f, m * 0.085f, TextAnchor.Center, true, PColor.White, true, new PColor(0, 0, 0, 0.35f));
        _text.Draw(spot.Line, 0, w, h * 0.73f, m * 0.05f, TextAnchor.Center, false, PColor.White.WithAlpha(0.9f), false, PColor.Clear);
        _text.Draw("A PELKO HOUSE AD", 0, w, h * 0.92f, m * 0.035f, TextAnchor.Center, true, PColor.White.WithAlpha(0.85f), false, PColor.Clear);

        // The countdown ring and the close control, top right.
        var close = Down(HouseAds.CloseControl(w, h), h);
        var cc = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        float radius = close.Width / 2;
        Raylib.DrawCircleV(cc, radius, new Raylib_cs.Color(0, 0, 0, 110));
        // Runs from 0 to 1 over the video and stays at 1 afterwards, so the ring, which starts at
        // the top, never overlaps itself.
        float done = Math.Clamp(t / HouseAds.VideoSeconds, 0f, 1f);
        Raylib.DrawRing(cc, radius * 0.82f, radius, -90f, -90f + 360f * done, 48, Colors.ToRaylib(PColor.White));
        Icons.Draw("close", Inset(close, close.Width * 0.3f), 0f, PColor.White, PColor.Clear);
        // Right-aligned to end 0.4 of a radius short of the close control, so more digits grow to
        // the left, away from it.
        _text.Draw(_ads.SecondsLeft + " s", 0, close.X - radius * 0.4f, cc.Y, radius * 0.8f, TextAnchor.Right, true, PColor.White, true, new PColor(0, 0, 0, 0.4f));
    }

    /// <summary>
    /// Keeps the centre while shrinking each side by d; the size stops at zero for a large d.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));
}
