using System.Numerics;

namespace Pelko.Platform;

/// <summary>A rectangle of the canvas: anchors (fractions of the parent), a pivot, an anchored
/// position and a size delta, in canvas units with y up. The lower offset is the lower-left
/// corner relative to the lower-left anchor, the upper offset the upper-right corner relative
/// to the upper-right anchor; setting one moves that corner only.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // Filled by the layout pass.
    /// <summary>Size of the rectangle in canvas units, before any scale.</summary>
    public Vector2 rectSize { get; internal set; }
    /// <summary>The pivot's place on the canvas (canvas units, y up, origin lower-left).</summary>
    public Vector2 canvasPivot { get; internal set; }
    /// <summary>Accumulated scale of this element and its parents.</summary>
    public Vector2 canvasScale { get; internal set; } = Vector2.One;
    /// <summary>Accumulated rotation in degrees (counter-clockwise on screen).</summary>
    public float canvasAngle { get; internal set; }
    /// <summary>The clip rectangle in canvas units that applies to this element (scroll views).</summary>
    public CanvasRect clip { get; internal set; } = CanvasRect.Infinite;
    /// <summary>Laid out at its own scale of 1 whatever its transform's scale says (pulses and
    /// swells still run in the logic, but are not shown).</summary>
    public bool holdScale;
    internal long layoutFrame = -1;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Sets the size of the rectangle (only its stretch-free part for stretched anchors).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentSize();
        sizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>The pivot's place relative to the parent's pivot, in canvas units with y up.</summary>
    public Vector3 localPosition
    {
        get
        {
            var v = AnchorReferenceFromParentPivot() + anchoredPosition;
            return new Vector3(v.X, v.Y, 0f);
        }
        set => anchoredPosition = new Vector2(value.X, value.Y) - AnchorReferenceFromParentPivot();
    }

    private Vector2 AnchorReferenceFromParentPivot()
    {
        var parentSize = ParentSize();
        var parentRt = gameObject.parent?.GetComponent<RectTransform>();
        var parentPivot = parentRt?.pivot ?? new Vector2(0.5f, 0.5f);
        var anchorRef = Vector2.Lerp(anchorMin, anchorMax, pivot) * parentSize;
        return anchorRef - parentPivot * parentSize;
    }

    internal Vector2 ParentSize()
    {
        var parentRt = gameObject.parent?.GetComponent<RectTransform>();
        if (parentRt == null) return Engine.Current?.Ui.CanvasSize ?? new Vector2(720, 1280);
        if (parentRt.layoutFrame < 0) return parentRt.ComputeSize();
        return parentRt.rectSize;
    }

    internal Vector2 ComputeSize() => (anchorMax - anchorMin) * ParentSize() + sizeDelta;

    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (fractions), with a pivot, a position and a size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>True when a canvas point lies within the laid-out rectangle (scale applied, rotation ignored).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var half = rectSize * canvasScale;
        var lo = canvasPivot - half * pivot;
        var hi = lo + half;
        return canvasPoint.X >= lo.X && canvasPoint.X <= hi.X && canvasPoint.Y >= lo.Y && canvasPoint.Y <= hi.Y
               && clip.Contains(canvasPoint);
    }

    /// <summary>The laid-out rectangle in canvas units (scale applied).</summary>
    public CanvasRect canvasRect
    {
        get
        {
            var s = rectSize * canvasScale;
            var lo = canvasPivot - s * pivot;
            return new CanvasRect(lo.X, lo.Y, s.X, s.Y);
        }
    }
}

public readonly struct CanvasRect
{
    public readonly float x, y, width, height;
    public CanvasRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static readonly CanvasRect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
    public bool IsInfinite => width >= 1e9f;

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public CanvasRect Intersect(CanvasRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(x + width, o.x + o.width), y1 = MathF.Min(y + height, o.y + o.height);
        return new CanvasRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

public enum ImageShape { Rect, Rounded, Circle, Icon, Picture }

/// <summary>A coloured shape: rectangle, rounded panel, circle, a named icon drawn by the host, or
/// a picture file stretched over the rectangle (tinted by the colour).</summary>
public sealed class Image : Component
{
    public Color color = Color.white;
    public ImageShape shape = ImageShape.Rect;
    public float cornerRadius = 24f;
    public string icon = "";
    /// <summary>A second colour for icons and an outline for panels (a = 0 for none).</summary>
    public Color accent = Color.clear;
    public float outline;
    /// <summary>A soft drop shadow under panels and buttons.</summary>
    public bool shadow;
    /// <summary>Whether the image takes pointer hits (and so hides what lies beneath from them).</summary>
    public bool raycastTarget = true;
    /// <summary>The PNG file a picture shows.</summary>
    public string picture = "";
    /// <summary>Raised whenever the picture file is written anew, so the host reads it again.</summary>
    public int pictureVersion;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label laid out in its rectangle.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 40f;
    public Color color = Color.white;
    public TextAlign align = TextAlign.Center;
    public bool bold = true;
    /// <summary>A soft shadow behind the glyphs.</summary>
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.35f);
    /// <summary>A rounded backing drawn just around the text (clear: none), so the words stay
    /// readable over whatever the scene shows behind them.</summary>
    public Color plate = Color.clear;
}

/// <summary>A button bound to a handler. The host draws hover and pressed states from these flags.</summary>
public sealed class Button : Component
{
    public Action? onClick;
    public bool interactable = true;
    /// <summary>Keys that click the button while it is shown and no text field has the keyboard.</summary>
    public Key[] keys = Array.Empty<Key>();
    /// <summary>Reached by the keyboard's focus ring (Up/Down/Tab); off for the full-screen tap control.</summary>
    public bool focusable = true;
    /// <summary>Left/Right on the focused button step a value (-1 or +1) instead of moving on.</summary>
    public Action<int>? onAdjust;
    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    /// <summary>Holds the keyboard's focus ring.</summary>
    public bool isFocused { get; internal set; }
    public int clickCount { get; internal set; }
}

/// <summary>Marks a panel that takes the keyboard while it is shown: the focus ring moves only
/// between its buttons, and the topmost shown one wins.</summary>
public sealed class FocusScope : Component
{
    /// <summary>The button the ring starts on when the panel opens by keyboard (null: the first).</summary>
    public Button? first;
}

/// <summary>A one-line text input: typing, caret, backspace, delete, paste, a length limit, and
/// no control characters.</summary>
public sealed class InputField : Component
{
    public string text = "";
    public string placeholder = "";
    public int characterLimit = 16;
    public float fontSize = 44f;
    public Color textColor = Color.white;
    public Color placeholderColor = new(1, 1, 1, 0.45f);
    public int caret;
    public bool isFocused { get; internal set; }
    public Action? onSubmit;

    public void SetText(string value)
    {
        text = Sanitize(value, characterLimit);
        caret = text.Length;
    }

    /// <summary>Inserts typed or pasted text at the caret, dropping control and invisible
    /// formatting characters and cutting at the length limit.</summary>
    public void Insert(string typed)
    {
        var clean = Sanitize(typed, int.MaxValue);
        int room = characterLimit - text.Length;
        if (room <= 0 || clean.Length == 0) return;
        if (clean.Length > room)
        {
            clean = clean[..room];
            if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean = clean[..^1];
        }
        caret = Math.Clamp(caret, 0, text.Length);
        text = text.Insert(caret, clean);
        caret += clean.Length;
    }

    public void Edit(EditKey key)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        switch (key)
        {
            case EditKey.Backspace when caret > 0:
                int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
                text = text.Remove(caret - n, n);
                caret -= n;
                break;
            case EditKey.Delete when caret < text.Length:
                int m = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
                text = text.Remove(caret, m);
                break;
            case EditKey.Left when caret > 0: caret--; break;
            case EditKey.Right when caret < text.Length: caret++; break;
            case EditKey.Home: caret = 0; break;
            case EditKey.End: caret = text.Length; break;
            case EditKey.Enter: onSubmit?.Invoke(); break;
        }
    }

    public static string Sanitize(string value, int limit)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (IsRefused(ch)) continue;
            if (sb.Length >= limit) break;
            sb.Append(ch);
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    /// <summary>Control characters, and the invisible format characters (zero-width and
    /// direction overrides) that could make one name look like another.</summary>
    public static bool IsRefused(char ch) =>
        char.IsControl(ch) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format;
}

/// <summary>A vertical scroll view: its first child is the viewport (clipping), whose first child
/// is the content that moves. Wheel and drag scroll it.</summary>
public sealed class ScrollView : Component
{
    public float wheelStep = 130f;
    internal bool dragging;
    internal float dragStartY;
    internal float dragStartContentY;

    public RectTransform? viewport => gameObject.childCount > 0 ? gameObject.GetChild(0).GetComponent<RectTransform>() : null;
    public RectTransform? content
    {
        get
        {
            if (gameObject.childCount == 0) return null;
            var vp = gameObject.GetChild(0);
            return vp.childCount > 0 ? vp.GetChild(0).GetComponent<RectTransform>() : null;
        }
    }

    /// <summary>Scrolls by a distance in canvas units (positive shows rows further down), kept in range.</summary>
    public void ScrollBy(float delta)
    {
        var c = content;
        var vp = viewport;
        if (c == null || vp == null) return;
        float max = MathF.Max(0f, c.ComputeSize().Y - vp.ComputeSize().Y);
        float y = Math.Clamp(c.anchoredPosition.Y + delta, 0f, max);
        c.anchoredPosition = new Vector2(c.anchoredPosition.X, y);
    }
}

/// <summary>Marks a viewport that clips its children to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>Marks a panel directly under the canvas that the host draws last, over anything it
/// paints over the game itself (a sheet over an advertisement's banner); it is also left out of
/// a capture of the game's screen.</summary>
public sealed class TopLayer : Component { }

/// <summary>The root of the user interface, laid out at a reference resolution scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(720f, 1280f);
}
