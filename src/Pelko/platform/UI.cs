using System.Numerics;

namespace Pelko.Platform;

/// <summary>A rectangle of the canvas: anchors (fractions of the parent), a pivot, an anchored
/// position and a size delta, in canvas units with y up. The lower offset is the lower-left
/// corner relative to the lower-left anchor, the upper offset the upper-right corner relative
/// to the upper-right anchor; setting one moves that corner only.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // Filled by the layout pass.
    /// <summary>Size of the rectangle in canvas units, before any scale.</summary>
    public Vector2 RectSize { get; internal set; }
    /// <summary>The pivot's place on the canvas (canvas units, y up, origin lower-left).</summary>
    public Vector2 CanvasPivot { get; internal set; }
    /// <summary>Accumulated scale of this element and its parents.</summary>
    public Vector2 CanvasScale { get; internal set; } = Vector2.One;
    /// <summary>Accumulated rotation in degrees (counter-clockwise on screen).</summary>
    public float CanvasAngle { get; internal set; }
    /// <summary>The clip rectangle in canvas units that applies to this element (scroll views).</summary>
    public CanvasRect Clip { get; internal set; } = CanvasRect.Infinite;
    /// <summary>Laid out at its own scale of 1 whatever its transform's scale says (pulses and
    /// swells still run in the logic, but are not shown).</summary>
    public bool HoldScale;
    internal long _layoutFrame = -1;

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Sets the size of the rectangle (only its stretch-free part for stretched anchors).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentSize();
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }

    /// <summary>The pivot's place relative to the parent's pivot, in canvas units with y up.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var v = AnchorReferenceFromParentPivot() + AnchoredPosition;
            return new Vector3(v.X, v.Y, 0f);
        }
        set => AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReferenceFromParentPivot();
    }

    private Vector2 AnchorReferenceFromParentPivot()
    {
        var parentSize = ParentSize();
        var parentRt = GameObject.Parent?.GetComponent<RectTransform>();
        var parentPivot = parentRt?.Pivot ?? new Vector2(0.5f, 0.5f);
        var anchorRef = Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parentSize;
        return anchorRef - parentPivot * parentSize;
    }

    internal Vector2 ParentSize()
    {
        var parentRt = GameObject.Parent?.GetComponent<RectTransform>();
        if (parentRt == null) return Engine.Current?.Ui.CanvasSize ?? new Vector2(720, 1280);
        if (parentRt._layoutFrame < 0) return parentRt.ComputeSize();
        return parentRt.RectSize;
    }

    internal Vector2 ComputeSize() => (AnchorMax - AnchorMin) * ParentSize() + SizeDelta;

    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (fractions), with a pivot, a position and a size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>True when a canvas point lies within the laid-out rectangle (scale applied, rotation ignored).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var half = RectSize * CanvasScale;
        var lo = CanvasPivot - half * Pivot;
        var hi = lo + half;
        return canvasPoint.X >= lo.X && canvasPoint.X <= hi.X && canvasPoint.Y >= lo.Y && canvasPoint.Y <= hi.Y
               && Clip.Contains(canvasPoint);
    }

    /// <summary>The laid-out rectangle in canvas units (scale applied).</summary>
    public CanvasRect CanvasRect
    {
        get
        {
            var s = RectSize * CanvasScale;
            var lo = CanvasPivot - s * Pivot;
            return new CanvasRect(lo.X, lo.Y, s.X, s.Y);
        }
    }
}

public readonly struct CanvasRect
{
    public readonly float X, Y, Width, Height;
    public CanvasRect(float x, float y, float width, float height)
    {
        this.X = x; this.Y = y; this.Width = width; this.Height = height;
    }

    public static readonly CanvasRect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
    public bool IsInfinite => Width >= 1e9f;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public CanvasRect Intersect(CanvasRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new CanvasRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

public enum ImageShape { Rect, Rounded, Circle, Icon, Picture }

/// <summary>A coloured shape: rectangle, rounded panel, circle, a named icon drawn by the host, or
/// a picture file stretched over the rectangle (tinted by the colour).</summary>
public sealed class Image : Component
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rect;
    public float CornerRadius = 24f;
    public string Icon = "";
    /// <summary>A second colour for icons and an outline for panels (a = 0 for none).</summary>
    public Color Accent = Color.Clear;
    public float Outline;
    /// <summary>A soft drop shadow under panels and buttons.</summary>
    public bool Shadow;
    /// <summary>Whether the image takes pointer hits (and so hides what lies beneath from them).</summary>
    public bool RaycastTarget = true;
    /// <summary>The PNG file a picture shows.</summary>
    public string Picture = "";
    /// <summary>Raised whenever the picture file is written anew, so the host reads it again.</summary>
    public int PictureVersion;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label laid out in its rectangle. It shows either words (<see cref="Text"/>)
/// or a number (<see cref="SetNumber"/>), which it keeps as the number and its characters, so a
/// count that changes every frame makes no string; <see cref="Chars"/> reads either.</summary>
public sealed class Label : Component
{
    private string _text = "";
    private NumberChars _digits;
    // How many of the digits are shown; 0 while the label shows words.
    private int _digitCount;
    // The number's string, made only when asked for (null until then).
    private string? _numberText;
    private int _number = -1;
    private int _minDigits;

    /// <summary>What the label shows. A number label makes its string when this is read (and
    /// keeps it until the number changes); drawing reads <see cref="Chars"/> instead.</summary>
    public string Text
    {
        get
        {
            if (_digitCount == 0) return _text;
            return _numberText ??= new string(Chars);
        }
        set
        {
            _text = value ?? "";
            _digitCount = 0;
            _numberText = null;
            _number = -1;
            Version++;
        }
    }

    /// <summary>The characters shown, whether words or a number; nothing is made to read them.</summary>
    public ReadOnlySpan<char> Chars => _digitCount == 0 ? _text.AsSpan() : ((ReadOnlySpan<char>)_digits)[(NumberChars.Length - _digitCount)..];

    /// <summary>True while the label shows a number set by <see cref="SetNumber"/>.</summary>
    public bool ShowsNumber => _digitCount > 0;

    /// <summary>Changes whenever the characters shown change.</summary>
    public int Version { get; private set; }

    /// <summary>Shows a number that is not negative in decimal, with leading zeros up to
    /// <paramref name="minDigits"/> digits (at most 10); allocates nothing.</summary>
    public void SetNumber(int value, int minDigits = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        minDigits = Math.Clamp(minDigits, 1, 10);
        if (_digitCount > 0 && value == _number && minDigits == _minDigits) return;
        Span<char> digits = _digits;
        int at = NumberChars.Length;
        uint v = (uint)value;
        do
        {
            digits[--at] = (char)('0' + (int)(v % 10));
            v /= 10;
        }
        while (v != 0);
        while (NumberChars.Length - at < minDigits) digits[--at] = '0';
        _digitCount = NumberChars.Length - at;
        _number = value;
        _minDigits = minDigits;
        _numberText = null;
        _text = "";
        Version++;
    }

    /// <summary>Room for the digits of any int, written from the end.</summary>
    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct NumberChars
    {
        public const int Length = 10;
        private char _first;
    }

    public float FontSize = 40f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold = true;
    /// <summary>A soft shadow behind the glyphs.</summary>
    public bool Shadow;
    public Color ShadowColor = new(0, 0, 0, 0.35f);
    /// <summary>A rounded backing drawn just around the text (clear: none), so the words stay
    /// readable over whatever the scene shows behind them.</summary>
    public Color Plate = Color.Clear;
}

/// <summary>A button bound to a handler. The host draws hover and pressed states from these flags.</summary>
public sealed class Button : Component
{
    public Action? OnClick;
    public bool Interactable = true;
    /// <summary>Keys that click the button while it is shown and no text field has the keyboard.</summary>
    public Key[] Keys = Array.Empty<Key>();
    /// <summary>Reached by the keyboard's focus ring (Up/Down/Tab); off for the full-screen tap control.</summary>
    public bool Focusable = true;
    /// <summary>Left/Right on the focused button step a value (-1 or +1) instead of moving on.</summary>
    public Action<int>? OnAdjust;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Holds the keyboard's focus ring.</summary>
    public bool IsFocused { get; internal set; }
    public int ClickCount { get; internal set; }
}

/// <summary>Marks a panel that takes the keyboard while it is shown: the focus ring moves only
/// between its buttons, keys reach only buttons inside it, Escape presses its close button, and
/// the topmost shown one wins.</summary>
public sealed class FocusScope : Component
{
    /// <summary>The button the ring starts on when the panel opens by keyboard (null: the first).</summary>
    public Button? First;
    /// <summary>The button Escape presses while the panel is on top, unless a shown button inside
    /// it is bound to Escape itself (a view within the panel that closes on its own).</summary>
    public Button? Close;
}

/// <summary>A one-line text input: typing, caret, backspace, delete, paste, a length limit, and
/// no control characters.</summary>
public sealed class InputField : Component
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 16;
    public float FontSize = 44f;
    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(1, 1, 1, 0.45f);
    public int Caret;
    public bool IsFocused { get; internal set; }
    public Action? OnSubmit;

    public void SetText(string value)
    {
        Text = Sanitize(value, CharacterLimit);
        Caret = Text.Length;
    }

    /// <summary>Inserts typed or pasted text at the caret, dropping control and invisible
    /// formatting characters and cutting at the length limit.</summary>
    public void Insert(string typed)
    {
        var clean = Sanitize(typed, int.MaxValue);
        int room = CharacterLimit - Text.Length;
        if (room <= 0 || clean.Length == 0) return;
        if (clean.Length > room)
        {
            clean = clean[..room];
            if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean = clean[..^1];
        }
        Caret = Math.Clamp(Caret, 0, Text.Length);
        Text = Text.Insert(Caret, clean);
        Caret += clean.Length;
    }

    public void Edit(EditKey key)
    {
        Caret = Math.Clamp(Caret, 0, Text.Length);
        switch (key)
        {
            case EditKey.Backspace when Caret > 0:
                int n = Caret >= 2 && char.IsSurrogatePair(Text[Caret - 2], Text[Caret - 1]) ? 2 : 1;
                Text = Text.Remove(Caret - n, n);
                Caret -= n;
                break;
            case EditKey.Delete when Caret < Text.Length:
                int m = Caret + 1 < Text.Length && char.IsSurrogatePair(Text[Caret], Text[Caret + 1]) ? 2 : 1;
                Text = Text.Remove(Caret, m);
                break;
            case EditKey.Left when Caret > 0: Caret--; break;
            case EditKey.Right when Caret < Text.Length: Caret++; break;
            case EditKey.Home: Caret = 0; break;
            case EditKey.End: Caret = Text.Length; break;
            case EditKey.Enter: OnSubmit?.Invoke(); break;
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
    public float WheelStep = 130f;
    internal bool _dragging;
    internal float _dragStartY;
    internal float _dragStartContentY;

    public RectTransform? Viewport => GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<RectTransform>() : null;
    public RectTransform? Content
    {
        get
        {
            if (GameObject.ChildCount == 0) return null;
            var vp = GameObject.GetChild(0);
            return vp.ChildCount > 0 ? vp.GetChild(0).GetComponent<RectTransform>() : null;
        }
    }

    /// <summary>Scrolls by a distance in canvas units (positive shows rows further down), kept in range.</summary>
    public void ScrollBy(float delta)
    {
        var c = Content;
        var vp = Viewport;
        if (c == null || vp == null) return;
        float max = MathF.Max(0f, c.ComputeSize().Y - vp.ComputeSize().Y);
        float y = Math.Clamp(c.AnchoredPosition.Y + delta, 0f, max);
        c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, y);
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
    public Vector2 ReferenceResolution = new(720f, 1280f);
}
