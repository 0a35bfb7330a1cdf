/*
 * Draws the canvas tree with raylib in two passes that share one routine: the ordinary panels
 * first, then, on a separate call, those marked as top layer. Each pass lays out the canvas,
 * stores the scale and screen size in fields, and walks each chosen panel depth first, drawing a
 * node's image, field and label before its children. The drawing helpers read those fields, so
 * they give right positions only within a pass. The scissor state is mirrored in a field and
 * changed only when the clip differs. Picture textures are kept between frames and released on
 * disposal, which needs the window's graphics context still alive.
 */
using System.Numerics;
using Pelko.Platform;
using Raylib_cs;
using PColor = Pelko.Platform.Color;
using PImage = Pelko.Platform.Image;

namespace Pelko.Desktop.Window;

/// <summary>The UI pass: lays out the canvas, then draws every active element in scene order
/// (children over their parent, later siblings over earlier ones). Canvas units become pixels
/// through the UI scale, and canvas y (up from the bottom) becomes screen y (down from the top).</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly TextPainter _text;
    private float _scale;
    private float _textScale = 1f;
    private int _screenWidth;
    /// <summary>
    /// Needed to flip y: at height 1080 and scale 0.5, a canvas rectangle with Y 100 and Height 60
    /// has its top at 1080 - 160 * 0.5 = 1000.
    /// </summary>
    private int _height;
    /// <summary>
    /// Mirrors the scissor state: infinite means no scissor is open. Change it through SetClip, or
    /// begin and end calls lose their pairing; a pass resets it at its start and closes the scissor
    /// at its end.
    /// </summary>
    private CanvasRect _currentClip = CanvasRect.Infinite;
    /// <summary>
    /// Keyed by the image component, with the path and version that were loaded. A failed load is
    /// held too, as a texture whose Id is 0.
    /// </summary>
    private readonly Dictionary<PImage, (string Path, int Version, Texture2D Texture)> _pictures = new();

    public UiRenderer(TextPainter text) { this._text = text; }

    /// <summary>The canvas, but for its top layer.</summary>
    public void Draw(Engine engine, int width, int height) => Draw(engine, width, height, topLayer: false);

    /// <summary>The panels of the top layer, over whatever the host drew over the game.</summary>
    public void DrawTopLayer(Engine engine, int width, int height) => Draw(engine, width, height, topLayer: true);

    private void Draw(Engine engine, int width, int height, bool topLayer)
    {
        engine.Ui.Layout();
        var canvas = engine.Ui.CanvasObject;
        // Leaves before any graphics state is touched, so there is nothing to restore.
        if (canvas == null || !canvas.ActiveInHierarchy) return;
        _scale = engine.Ui.Scale;
        _textScale = engine.Ui.TextScale;
        this._height = height;
        _screenWidth = width;
        _currentClip = CanvasRect.Infinite;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var panel = canvas.GetChild(i);
            // Only the canvas's direct children are sorted into passes; a node deeper down is
            // drawn along with the panel that holds it.
            if ((panel.GetComponent<TopLayer>() != null) == topLayer) DrawNode(panel);
        }
        // Closes a scissor the last node may have left open, which would otherwise cut whatever is
        // drawn next.
        SetClip(CanvasRect.Infinite);
        // The batch is drawn later; draw it now, while culling is still off for our 2D shapes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A canvas rectangle in screen pixels (y down).</summary>
    private Rectangle ToScreen(CanvasRect r) => new(r.X * _scale, _height - (r.Y + r.Height) * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>
    /// Does nothing when the clip is unchanged, because raylib flushes its batch at each scissor
    /// change and neighbouring nodes often share a clip.
    /// </summary>
    private void SetClip(CanvasRect clip)
    {
        bool same = clip.IsInfinite ? _currentClip.IsInfinite
            : !_currentClip.IsInfinite && clip.X == _currentClip.X && clip.Y == _currentClip.Y && clip.Width == _currentClip.Width && clip.Height == _currentClip.Height;
        if (same) return;
        // The old scissor is ended before the new one begins, so at most one is open.
        if (!_currentClip.IsInfinite) Raylib.EndScissorMode();
        _currentClip = clip;
        if (!clip.IsInfinite)
        {
            var r = ToScreen(clip);
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    /// <summary>
    /// Checking the node's own flag is enough, since the walk comes down only through active
    /// parents. A node without a RectTransform is skipped together with its children.
    /// </summary>
    private void DrawNode(SceneObject node)
    {
        if (!node.ActiveSelf) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        // Set anew for each node, because the previous sibling's children may have left a
        // different clip behind.
        SetClip(rt.Clip);

        var button = node.GetComponent<Button>();
        // Pressed wins over hovered, and a button that is not interactable shows neither.
        bool pressed = button != null && button.IsPressed && button.Interactable;
        bool hovered = button != null && button.IsHovered && button.Interactable && !pressed;
        var rect = ToScreen(rt.CanvasRect);
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        if (pressed)
        {
            // A pressed button sinks a little, children and all.
            Rlgl.PushMatrix();
            // Moving the centre to the origin, scaling and moving back keeps the centre in place:
            // a button 200 wide centred at x 300 has its left edge go from 200 to 204.
            Rlgl.Translatef(centre.X, centre.Y, 0f);
            Rlgl.Scalef(0.96f, 0.96f, 1f);
            Rlgl.Translatef(-centre.X, -centre.Y, 0f);
        }

        var image = node.GetComponent<PImage>();
        if (image != null)
        {
            var c = image.Color;
            // Only the local colour is tinted. A channel of 0.5 becomes 0.57 when hovered and 0.43
            // when pressed.
            if (hovered) c = Colors.Lighter(c, 0.14f);
            if (pressed) c = Colors.Darker(c, 0.14f);
            DrawImage(image, rt, rect, c);
        }
        var field = node.GetComponent<InputField>();
        if (field != null) DrawField(field, rect);
        var label = node.GetComponent<Label>();
        if (label != null) DrawLabel(label, rt, rect);

        for (int i = 0; i < node.ChildCount; i++) DrawNode(node.GetChild(i));
        // Drawn after the children so they cannot cover it, and before the matrix is popped so it
        // sinks with a pressed button.
        if (button != null && button.IsFocused && button.Interactable) FocusRing(image, rt, rect);
        if (pressed) Rlgl.PopMatrix();
    }

    /// <summary>The keyboard's focus ring: a white band inside a dark one, seen on any colour.</summary>
    private void FocusRing(PImage? image, RectTransform rt, Rectangle r)
    {
        // At scale 1 the gap is 7 and each band 5, so around a circle white runs from 7 to 12
        // pixels outside the edge and dark from 12 to 17. The band stays at least 2 pixels wide at
        // small scales.
        float gap = 7f * _scale, band = MathF.Max(2f, 5f * _scale);
        if (image != null && image.Shape == ImageShape.Circle)
        {
            var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            float radius = MathF.Min(r.Width, r.Height) * 0.5f + gap;
            Raylib.DrawRing(c, radius, radius + band, 0f, 360f, 64, Colors.ToRaylib(PColor.White));
            Raylib.DrawRing(c, radius + band, radius + band * 2f, 0f, 360f, 64, Colors.ToRaylib(_ringDark));
            return;
        }
        // The same radius the rounded shape is drawn with; other shapes, or a button without an
        // image, start from square corners.
        float corner = image != null && image.Shape == ImageShape.Rounded
            ? MathF.Min(image.CornerRadius * _scale * rt.CanvasScale.Y, MathF.Min(r.Width, r.Height) * 0.5f) : 0f;
        // At scale 1 a button 100 wide gives an inner rectangle of 119 and an outer one of 129.
        // The corner radii below grow by the same offsets, which keeps the bands parallel to the
        // shape.
        var inner = new Rectangle(r.X - gap - band * 0.5f, r.Y - gap - band * 0.5f, r.Width + 2 * gap + band, r.Height + 2 * gap + band);
        var outer = new Rectangle(inner.X - band, inner.Y - band, inner.Width + 2 * band, inner.Height + 2 * band);
        Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer, corner + gap + band * 1.5f), 16, band, Colors.ToRaylib(_ringDark));
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, corner + gap + band * 0.5f), 16, band, Colors.ToRaylib(PColor.White));
    }

    private static readonly PColor _ringDark = PColor.Hex(0x1E1833);

    /// <summary>
    /// Takes the colour separately from the image because it may carry the hover or press tint.
    /// Thresholds on alpha skip fills and shadows too faint to matter.
    /// </summary>
    private void DrawImage(PImage image, RectTransform rt, Rectangle r, PColor c)
    {
        // A shade over the whole screen puts what was drawn before it behind an open panel.
        if (c.A >= 0.3f && r.Width >= _screenWidth - 1 && r.Height >= _height - 1 && image.Shape == ImageShape.Rect) _text.Layer++;
        switch (image.Shape)
        {
            case ImageShape.Icon:
                try
                {
                    Icons.Draw(image.Icon, r, rt.CanvasAngle, c, image.Accent);
                }
                catch (MissingContentException e)
                {
                    // Adds the scene path of the image that asked, and keeps the first exception
                    // as the cause.
                    throw new MissingContentException(e.Message + $" Asked for by \"{image.GameObject.Path}\".", e);
                }
                return;
            case ImageShape.Picture:
                // The whole texture is stretched over the rectangle, so its proportions follow the
                // element and not the file.
                if (Picture(image) is { } texture && c.A > 0.003f)
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, Vector2.Zero, 0f, Colors.ToRaylib(c));
                return;
            case ImageShape.Circle:
            {
                var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                // Fitted to the shorter side, so a rectangle that is not square gets a centred
                // circle.
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                if (image.Shadow && c.A > 0.05f) CircleShadow(centre, radius, c.A);
                if (c.A > 0.003f)
                {
                    Raylib.DrawCircleV(centre, radius, Colors.ToRaylib(c));
                    // A faint lower rim gives round buttons a little body.
                    Raylib.DrawRing(centre, radius * 0.9f, radius, 20f, 160f, 24, Colors.ToRaylib(Colors.Darker(c, 0.12f)));
                }
                // Tested apart from the fill, so an image with a clear colour can still show its
                // outline. The ring grows inward from the edge.
                if (image.Outline > 0f && image.Accent.A > 0f)
                    Raylib.DrawRing(centre, radius - image.Outline * _scale, radius, 0f, 360f, 48, Colors.ToRaylib(image.Accent));
                return;
            }
            case ImageShape.Rounded:
            {
                // Capped at half the shorter side: a corner of 40 at scale 0.5 asks for 20 pixels,
                // but a shape 30 high gets 15 and so has fully round ends.
                float radius = MathF.Min(image.CornerRadius * _scale * rt.CanvasScale.Y, MathF.Min(r.Width, r.Height) * 0.5f);
                if (image.Shadow && c.A > 0.05f) RoundedShadow(r, radius, c.A);
                if (c.A > 0.003f) Rounded(r, radius, Colors.ToRaylib(c));
                if (image.Outline > 0f && image.Accent.A > 0f)
                {
                    // With a thickness of 6 and a radius of 20, the rectangle is inset by 3 and
                    // its radius drops to 17, so the corners keep the same centres.
                    float t = image.Outline * _scale;
                    Raylib.DrawRectangleRoundedLinesEx(Inset(r, t * 0.5f), Roundness(Inset(r, t * 0.5f), MathF.Max(0, radius - t * 0.5f)), 12, t, Colors.ToRaylib(image.Accent));
                }
                return;
            }
            default:
                if (image.Shadow && c.A > 0.05f) RoundedShadow(r, 0f, c.A);
                if (c.A > 0.003f) Raylib.DrawRectangleRec(r, Colors.ToRaylib(c));
                if (image.Outline > 0f && image.Accent.A > 0f)
                    Raylib.DrawRectangleLinesEx(r, image.Outline * _scale, Colors.ToRaylib(image.Accent));
                return;
        }
    }

    /// <summary>The picture's texture, read again whenever its file was written anew; null when
    /// there is no readable picture.</summary>
    private Texture2D? Picture(PImage image)
    {
        // A held failure also counts as a hit, so a missing file is not looked for on each frame;
        // a new path or version makes it try again.
        if (_pictures.TryGetValue(image, out var held) && held.Path == image.Picture && held.Version == image.PictureVersion)
            return held.Texture.Id != 0 ? held.Texture : null;
        // On a first request the lookup leaves a default entry with Id 0, so this frees only a
        // texture that is being replaced.
        if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
        var texture = default(Texture2D);
        if (image.Picture.Length > 0 && File.Exists(image.Picture))
        {
            texture = Raylib.LoadTexture(image.Picture);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        _pictures[image] = (image.Picture, image.PictureVersion, texture);
        return texture.Id != 0 ? texture : null;
    }

    /// <summary>
    /// Frees the picture textures only; the text painter came from outside and is left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var held in _pictures.Values)
            if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
        _pictures.Clear();
    }

    /// <summary>
    /// The size stops at zero: a width of 10 inset by 6 gives 0, not -2.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    /// <summary>
    /// Turns a radius in pixels into raylib's 0 to 1 share of half the shorter side: 10 on a 100 by
    /// 40 box gives 0.5. An empty box gives 0 and avoids dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>
    /// Also draws the text painter's plates. Radii up to half a pixel become a plain rectangle.
    /// </summary>
    internal static void Rounded(Rectangle r, float radius, Raylib_cs.Color c)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 12, c);
    }

    /// <summary>A soft shadow: a few widening, fading layers, a little below the shape.</summary>
    private void RoundedShadow(Rectangle r, float radius, float alpha)
    {
        // At scale 1 the layers are 3.5, 7, 10.5 and 14 larger than the shape, with alphas 34, 28,
        // 22 and 16 for an opaque one. They overlap, so the shadow is darkest near the shape. More
        // of the growth goes below than above.
        float drop = 7f * _scale;
        for (int i = 0; i < 4; i++)
        {
            float grow = (i + 1) * 3.5f * _scale;
            var s = new Rectangle(r.X - grow * 0.5f, r.Y + drop - grow * 0.3f, r.Width + grow, r.Height + grow);
            Rounded(s, radius + grow * 0.5f, new Raylib_cs.Color((byte)40, (byte)20, (byte)60, (byte)(alpha * (34 - i * 6))));
        }
    }

    private void CircleShadow(Vector2 c, float radius, float alpha)
    {
        // Same fading as the rounded shadow, but the growth is added to the radius, so it extends
        // on each side.
        float drop = 6f * _scale;
        for (int i = 0; i < 4; i++)
        {
            float grow = (i + 1) * 2.5f * _scale;
            Raylib.DrawCircleV(new Vector2(c.X, c.Y + drop), radius + grow, new Raylib_cs.Color((byte)40, (byte)20, (byte)60, (byte)(alpha * (34 - i * 6))));
        }
    }

    private void DrawLabel(Label label, RectTransform rt, Rectangle r)
    {
        // A number is drawn from its characters (no string is made for it); words from their
        // string, whose encoding the painter keeps.
        bool number = label.ShowsNumber;
        string words = number ? "" : label.Text;
        var chars = label.Chars;
        // The size before the text scale, and the floor for any shrinking below.
        float built = label.FontSize * _scale * rt.CanvasScale.Y;
        float size = built;
        if (_textScale > 1f && chars.Length > 0)
        {
            // Larger text as asked, as far as the label's box has room (never below the built size).
            size = built * _textScale;
            float w = number ? _text.Measure(chars, size, label.Bold) : _text.Measure(words, size, label.Bold);
            // Width grows in proportion to size, so one division finds the fit: built at 20 and
            // enlarged to 30, a text 240 wide in a box of 200 becomes 25. In a box of 120 the
            // result would be 15, so it stays at 20.
            if (w > r.Width && w > 0f) size = MathF.Max(built, size * r.Width / w);
        }
        var align = label.Align switch { TextAlign.Left => TextAnchor.Left, TextAlign.Right => TextAnchor.Right, _ => TextAnchor.Center };
        float left = r.X, right = r.X + r.Width, centerY = r.Y + r.Height * 0.5f;
        if (number)
        {
            // The plate goes first and uses the final size, so it lies under the characters and
            // fits them.
            if (label.Plate.A > 0.003f) _text.Plate(chars, left, right, centerY, size, align, label.Bold, label.Plate);
            _text.Draw(chars, left, right, centerY, size, align, label.Bold, label.Color, label.Shadow, label.ShadowColor);
            return;
        }
        if (label.Plate.A > 0.003f) _text.Plate(words, left, right, centerY, size, align, label.Bold, label.Plate);
        _text.Draw(words, left, right, centerY, size, align, label.Bold, label.Color, label.Shadow, label.ShadowColor);
    }

    private void DrawField(InputField field, Rectangle r)
    {
        float size = field.FontSize * _scale;
        float pad = 28f * _scale;
        float left = r.X + pad, right = r.X + r.Width - pad;
        float cy = r.Y + r.Height * 0.5f;
        bool empty = field.Text.Length == 0;
        if (empty)
            _text.Draw(field.Placeholder, left, right, cy, size, TextAnchor.Left, true, field.PlaceholderColor, false, PColor.Clear);
        else
            _text.Draw(field.Text, left, right, cy, size, TextAnchor.Left, true, field.TextColor, false, PColor.Clear);
        // The caret shows for the first 0.55 of each whole unit of the clock: visible at 3.2,
        // hidden at 3.7.
        if (field.IsFocused && (Time.SinceStart % 1.0) < 0.55)
        {
            // The caret is clamped into the text, so position 9 in a text of 5 characters lands at
            // its end. The prefix is measured in bold at the size drawn above, or the caret would
            // drift from the letters.
            float x = left + (empty ? 0f : _text.MeasurePrefix(field.Text, Math.Clamp(field.Caret, 0, field.Text.Length), size, true)) + 2f * _scale;
            var c = field.TextColor;
            Raylib.DrawRectangleRec(new Rectangle(x, cy - size * 0.55f, MathF.Max(2f, 4f * _scale), size * 1.1f), Colors.ToRaylib(c));
        }
    }
}
