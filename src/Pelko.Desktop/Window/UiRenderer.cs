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
    private readonly TextPainter text;
    private float scale;
    private float textScale = 1f;
    private int screenWidth;
    private int height;
    private CanvasRect currentClip = CanvasRect.Infinite;
    private readonly Dictionary<PImage, (string Path, int Version, Texture2D Texture)> pictures = new();

    public UiRenderer(TextPainter text) { this.text = text; }

    /// <summary>The canvas, but for its top layer.</summary>
    public void Draw(Engine engine, int width, int height) => Draw(engine, width, height, topLayer: false);

    /// <summary>The panels of the top layer, over whatever the host drew over the game.</summary>
    public void DrawTopLayer(Engine engine, int width, int height) => Draw(engine, width, height, topLayer: true);

    private void Draw(Engine engine, int width, int height, bool topLayer)
    {
        engine.Ui.Layout();
        var canvas = engine.Ui.canvasObject;
        if (canvas == null || !canvas.activeInHierarchy) return;
        scale = engine.Ui.Scale;
        textScale = engine.Ui.TextScale;
        this.height = height;
        screenWidth = width;
        currentClip = CanvasRect.Infinite;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvas.childCount; i++)
        {
            var panel = canvas.GetChild(i);
            if ((panel.GetComponent<TopLayer>() != null) == topLayer) DrawNode(panel);
        }
        SetClip(CanvasRect.Infinite);
        // The batch is drawn later; draw it now, while culling is still off for our 2D shapes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A canvas rectangle in screen pixels (y down).</summary>
    private Rectangle ToScreen(CanvasRect r) => new(r.x * scale, height - (r.y + r.height) * scale, r.width * scale, r.height * scale);

    private void SetClip(CanvasRect clip)
    {
        bool same = clip.IsInfinite ? currentClip.IsInfinite
            : !currentClip.IsInfinite && clip.x == currentClip.x && clip.y == currentClip.y && clip.width == currentClip.width && clip.height == currentClip.height;
        if (same) return;
        if (!currentClip.IsInfinite) Raylib.EndScissorMode();
        currentClip = clip;
        if (!clip.IsInfinite)
        {
            var r = ToScreen(clip);
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    private void DrawNode(SceneObject node)
    {
        if (!node.activeSelf) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        SetClip(rt.clip);

        var button = node.GetComponent<Button>();
        bool pressed = button != null && button.isPressed && button.interactable;
        bool hovered = button != null && button.isHovered && button.interactable && !pressed;
        var rect = ToScreen(rt.canvasRect);
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        if (pressed)
        {
            // A pressed button sinks a little, children and all.
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0f);
            Rlgl.Scalef(0.96f, 0.96f, 1f);
            Rlgl.Translatef(-centre.X, -centre.Y, 0f);
        }

        var image = node.GetComponent<PImage>();
        if (image != null)
        {
            var c = image.color;
            if (hovered) c = Colors.Lighter(c, 0.14f);
            if (pressed) c = Colors.Darker(c, 0.14f);
            DrawImage(image, rt, rect, c);
        }
        var field = node.GetComponent<InputField>();
        if (field != null) DrawField(field, rect);
        var label = node.GetComponent<Label>();
        if (label != null) DrawLabel(label, rt, rect);

        for (int i = 0; i < node.childCount; i++) DrawNode(node.GetChild(i));
        if (button != null && button.isFocused && button.interactable) FocusRing(image, rt, rect);
        if (pressed) Rlgl.PopMatrix();
    }

    /// <summary>The keyboard's focus ring: a white band inside a dark one, seen on any colour.</summary>
    private void FocusRing(PImage? image, RectTransform rt, Rectangle r)
    {
        float gap = 7f * scale, band = MathF.Max(2f, 5f * scale);
        if (image != null && image.shape == ImageShape.Circle)
        {
            var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            float radius = MathF.Min(r.Width, r.Height) * 0.5f + gap;
            Raylib.DrawRing(c, radius, radius + band, 0f, 360f, 64, Colors.ToRaylib(PColor.white));
            Raylib.DrawRing(c, radius + band, radius + band * 2f, 0f, 360f, 64, Colors.ToRaylib(RingDark));
            return;
        }
        float corner = image != null && image.shape == ImageShape.Rounded
            ? MathF.Min(image.cornerRadius * scale * rt.canvasScale.Y, MathF.Min(r.Width, r.Height) * 0.5f) : 0f;
        var inner = new Rectangle(r.X - gap - band * 0.5f, r.Y - gap - band * 0.5f, r.Width + 2 * gap + band, r.Height + 2 * gap + band);
        var outer = new Rectangle(inner.X - band, inner.Y - band, inner.Width + 2 * band, inner.Height + 2 * band);
        Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer, corner + gap + band * 1.5f), 16, band, Colors.ToRaylib(RingDark));
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, corner + gap + band * 0.5f), 16, band, Colors.ToRaylib(PColor.white));
    }

    private static readonly PColor RingDark = PColor.Hex(0x1E1833);

    private void DrawImage(PImage image, RectTransform rt, Rectangle r, PColor c)
    {
        // A shade over the whole screen puts what was drawn before it behind an open panel.
        if (c.a >= 0.3f && r.Width >= screenWidth - 1 && r.Height >= height - 1 && image.shape == ImageShape.Rect) text.Layer++;
        switch (image.shape)
        {
            case ImageShape.Icon:
                try
                {
                    Icons.Draw(image.icon, r, rt.canvasAngle, c, image.accent);
                }
                catch (MissingContentException e)
                {
                    throw new MissingContentException(e.Message + $" Asked for by \"{image.gameObject.Path}\".", e);
                }
                return;
            case ImageShape.Picture:
                if (Picture(image) is { } texture && c.a > 0.003f)
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, Vector2.Zero, 0f, Colors.ToRaylib(c));
                return;
            case ImageShape.Circle:
            {
                var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                if (image.shadow && c.a > 0.05f) CircleShadow(centre, radius, c.a);
                if (c.a > 0.003f)
                {
                    Raylib.DrawCircleV(centre, radius, Colors.ToRaylib(c));
                    // A faint lower rim gives round buttons a little body.
                    Raylib.DrawRing(centre, radius * 0.9f, radius, 20f, 160f, 24, Colors.ToRaylib(Colors.Darker(c, 0.12f)));
                }
                if (image.outline > 0f && image.accent.a > 0f)
                    Raylib.DrawRing(centre, radius - image.outline * scale, radius, 0f, 360f, 48, Colors.ToRaylib(image.accent));
                return;
            }
            case ImageShape.Rounded:
            {
                float radius = MathF.Min(image.cornerRadius * scale * rt.canvasScale.Y, MathF.Min(r.Width, r.Height) * 0.5f);
                if (image.shadow && c.a > 0.05f) RoundedShadow(r, radius, c.a);
                if (c.a > 0.003f) Rounded(r, radius, Colors.ToRaylib(c));
                if (image.outline > 0f && image.accent.a > 0f)
                {
                    float t = image.outline * scale;
                    Raylib.DrawRectangleRoundedLinesEx(Inset(r, t * 0.5f), Roundness(Inset(r, t * 0.5f), MathF.Max(0, radius - t * 0.5f)), 12, t, Colors.ToRaylib(image.accent));
                }
                return;
            }
            default:
                if (image.shadow && c.a > 0.05f) RoundedShadow(r, 0f, c.a);
                if (c.a > 0.003f) Raylib.DrawRectangleRec(r, Colors.ToRaylib(c));
                if (image.outline > 0f && image.accent.a > 0f)
                    Raylib.DrawRectangleLinesEx(r, image.outline * scale, Colors.ToRaylib(image.accent));
                return;
        }
    }

    /// <summary>The picture's texture, read again whenever its file was written anew; null when
    /// there is no readable picture.</summary>
    private Texture2D? Picture(PImage image)
    {
        if (pictures.TryGetValue(image, out var held) && held.Path == image.picture && held.Version == image.pictureVersion)
            return held.Texture.Id != 0 ? held.Texture : null;
        if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
        var texture = default(Texture2D);
        if (image.picture.Length > 0 && File.Exists(image.picture))
        {
            texture = Raylib.LoadTexture(image.picture);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        pictures[image] = (image.picture, image.pictureVersion, texture);
        return texture.Id != 0 ? texture : null;
    }

    public void Dispose()
    {
        foreach (var held in pictures.Values)
            if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
        pictures.Clear();
    }

    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    internal static void Rounded(Rectangle r, float radius, Raylib_cs.Color c)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 12, c);
    }

    /// <summary>A soft shadow: a few widening, fading layers, a little below the shape.</summary>
    private void RoundedShadow(Rectangle r, float radius, float alpha)
    {
        float drop = 7f * scale;
        for (int i = 0; i < 4; i++)
        {
            float grow = (i + 1) * 3.5f * scale;
            var s = new Rectangle(r.X - grow * 0.5f, r.Y + drop - grow * 0.3f, r.Width + grow, r.Height + grow);
            Rounded(s, radius + grow * 0.5f, new Raylib_cs.Color((byte)40, (byte)20, (byte)60, (byte)(alpha * (34 - i * 6))));
        }
    }

    private void CircleShadow(Vector2 c, float radius, float alpha)
    {
        float drop = 6f * scale;
        for (int i = 0; i < 4; i++)
        {
            float grow = (i + 1) * 2.5f * scale;
            Raylib.DrawCircleV(new Vector2(c.X, c.Y + drop), radius + grow, new Raylib_cs.Color((byte)40, (byte)20, (byte)60, (byte)(alpha * (34 - i * 6))));
        }
    }

    private void DrawLabel(Label label, RectTransform rt, Rectangle r)
    {
        float built = label.fontSize * scale * rt.canvasScale.Y;
        float size = built;
        if (textScale > 1f && label.text.Length > 0)
        {
            // Larger text as asked, as far as the label's box has room (never below the built size).
            size = built * textScale;
            float w = text.Measure(label.text, size, label.bold);
            if (w > r.Width && w > 0f) size = MathF.Max(built, size * r.Width / w);
        }
        var align = label.align switch { TextAlign.Left => TextAnchor.Left, TextAlign.Right => TextAnchor.Right, _ => TextAnchor.Center };
        if (label.plate.a > 0.003f) text.Plate(label.text, r.X, r.X + r.Width, r.Y + r.Height * 0.5f, size, align, label.bold, label.plate);
        text.Draw(label.text, r.X, r.X + r.Width, r.Y + r.Height * 0.5f, size, align, label.bold, label.color, label.shadow, label.shadowColor);
    }

    private void DrawField(InputField field, Rectangle r)
    {
        float size = field.fontSize * scale;
        float pad = 28f * scale;
        float left = r.X + pad, right = r.X + r.Width - pad;
        float cy = r.Y + r.Height * 0.5f;
        bool empty = field.text.Length == 0;
        if (empty)
            text.Draw(field.placeholder, left, right, cy, size, TextAnchor.Left, true, field.placeholderColor, false, PColor.clear);
        else
            text.Draw(field.text, left, right, cy, size, TextAnchor.Left, true, field.textColor, false, PColor.clear);
        if (field.isFocused && (Time.time % 1.0) < 0.55)
        {
            float x = left + (empty ? 0f : text.MeasurePrefix(field.text, Math.Clamp(field.caret, 0, field.text.Length), size, true)) + 2f * scale;
            var c = field.textColor;
            Raylib.DrawRectangleRec(new Rectangle(x, cy - size * 0.55f, MathF.Max(2f, 4f * scale), size * 1.1f), Colors.ToRaylib(c));
        }
    }
}
