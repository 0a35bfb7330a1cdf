using System.Numerics;

namespace Pelko.Platform;

/// <summary>Lays out the canvas and dispatches pointer and keyboard input to its controls.
/// Pure C#: the host only draws what the layout says and feeds the pointer.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private Button? _pressedButton;
    private ScrollView? _draggedScroll;
    private InputField? _focusedField;
    private Vector2 _lastPointerCanvas;
    private Vector2 _lastPointerCanvasPixels = new(float.NaN, float.NaN);
    private long _layoutFrame;
    private SceneObject? _scope;

    public SceneObject? CanvasObject;

    public UiSystem(Engine engine) { this._engine = engine; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 0.75f;

    /// <summary>The canvas size in canvas units: the reference resolution, widened or heightened
    /// to the window's shape.</summary>
    public Vector2 CanvasSize { get; private set; } = new(720, 1280);

    public InputField? FocusedField => _focusedField;

    public Vector2 PixelsToCanvas(Vector2 pixelsYUp) => pixelsYUp / Scale;

    public void Focus(InputField? field)
    {
        if (_focusedField != null) _focusedField.IsFocused = false;
        _focusedField = field;
        if (field != null)
        {
            field.IsFocused = true;
            field.Caret = field.Text.Length;
        }
    }

    private Button? _focusedButton;
    // True while the player is on the keyboard (or a pad): a panel that opens then takes the
    // focus ring at once. A press of the pointer ends it.
    private bool _keyboardMode;
    private readonly List<Button> _ring = new();
    private static readonly ReadingOrder _order = new();

    /// <summary>The button holding the keyboard's focus ring, if any.</summary>
    public Button? FocusedButton => _focusedButton;

    /// <summary>How much larger than built the player wants text (1 = as built); the host reads it.</summary>
    public float TextScale = 1f;

    /// <summary>Puts the focus ring on a button (null: none).</summary>
    public void FocusButton(Button? button)
    {
        if (_focusedButton != null) _focusedButton.IsFocused = false;
        _focusedButton = button;
        if (button != null) button.IsFocused = true;
    }

    /// <summary>Computes every active element's canvas placement.</summary>
    public void Layout()
    {
        var canvas = CanvasObject;
        if (canvas == null) return;
        var reference = canvas.GetComponent<Canvas>()?.ReferenceResolution ?? new Vector2(720, 1280);
        float w = MathF.Max(1, _engine.ScreenWidth), h = MathF.Max(1, _engine.ScreenHeight);
        Scale = MathF.Min(w / reference.X, h / reference.Y);
        CanvasSize = new Vector2(w / Scale, h / Scale);
        _layoutFrame++;
        var root = canvas.GetComponent<RectTransform>();
        if (root != null)
        {
            root.RectSize = CanvasSize;
            root.CanvasPivot = CanvasSize * root.Pivot;
            root.CanvasScale = new Vector2(canvas.Transform.LocalScale.X, canvas.Transform.LocalScale.Y);
            root.CanvasAngle = 0f;
            root.Clip = CanvasRect.Infinite;
            root._layoutFrame = _layoutFrame;
        }
        for (int i = 0; i < canvas.ChildCount; i++) LayoutNode(canvas.GetChild(i), root);
    }

    private void LayoutNode(SceneObject node, RectTransform? parent)
    {
        if (!node.ActiveSelf) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null && parent != null)
        {
            var parentSize = parent.RectSize;
            rt.RectSize = (rt.AnchorMax - rt.AnchorMin) * parentSize + rt.SizeDelta;
            // Pivot relative to the parent's pivot, in the parent's unscaled space.
            var anchorRef = Vector2.Lerp(rt.AnchorMin, rt.AnchorMax, rt.Pivot) * parentSize;
            var local = anchorRef + rt.AnchoredPosition - parent.Pivot * parentSize;
            float angle = parent.CanvasAngle * MathUtil.Deg2Rad;
            var scaled = local * parent.CanvasScale;
            var rotated = new Vector2(
                scaled.X * MathF.Cos(angle) - scaled.Y * MathF.Sin(angle),
                scaled.X * MathF.Sin(angle) + scaled.Y * MathF.Cos(angle));
            rt.CanvasPivot = parent.CanvasPivot + rotated;
            var s = node.Transform.LocalScale;
            rt.CanvasScale = rt.HoldScale ? parent.CanvasScale : parent.CanvasScale * new Vector2(s.X, s.Y);
            var lr = node.Transform.LocalRotation;
            rt.CanvasAngle = lr == Quaternion.Identity ? parent.CanvasAngle : parent.CanvasAngle + MathUtil.ToEuler(lr).Z;
            if (rt.CanvasAngle > 180f) rt.CanvasAngle -= 360f;
            rt.Clip = parent.Clip;
            if (node.GetComponent<RectMask>() != null) rt.Clip = parent.Clip.Intersect(rt.CanvasRect);
            rt._layoutFrame = _layoutFrame;
        }
        var next = rt ?? parent;
        for (int i = 0; i < node.ChildCount; i++) LayoutNode(node.GetChild(i), next);
    }

    /// <summary>Makes the next dispatch look at the pointer again even if it has not moved (a
    /// panel appeared under it, and what it hovers has changed).</summary>
    internal void ForgetPointer() => _lastPointerCanvasPixels = new Vector2(float.NaN, float.NaN);

    /// <summary>Dispatches this frame's pointer and keys: clicks on buttons (press and release
    /// on the same button), focus and typing for input fields, wheel and drag for scroll views.</summary>
    internal void Dispatch(PointerInput input) => Dispatch(input, null);

    /// <summary>Dispatches this frame's input to one panel only (a sheet that holds the game
    /// still): nothing outside it is hit, hovered or clicked by a key.</summary>
    internal void Dispatch(PointerInput input, SceneObject? within)
    {
        _scope = within;
        try
        {
            DispatchAll(input);
        }
        finally
        {
            _scope = null;
        }
    }

    private void DispatchAll(PointerInput input)
    {
        if (CanvasObject == null || !CanvasObject.ActiveInHierarchy) return;
        KeepFocusInScope();
        bool idle = !input.PressedThisFrame && !input.ReleasedThisFrame && input.WheelDelta == 0f
                    && input.TypedText.Length == 0 && input.Keys.Count == 0 && _draggedScroll == null
                    && input.Position == _lastPointerCanvasPixels;
        // Nothing happened to the pointer: nothing to dispatch (the host lays out for drawing itself).
        if (idle) return;
        _lastPointerCanvasPixels = input.Position;
        Layout();
        var p = PixelsToCanvas(input.Position);

        // Hover state follows the pointer.
        var hover = HitTest(p);
        ClearHover(CanvasObject);
        if (hover.Button != null) hover.Button.IsHovered = true;

        if (input.PressedThisFrame)
        {
            _keyboardMode = false;
            FocusButton(null);
            var hit = HitTest(PixelsToCanvas(input.PressPosition));
            _pressedButton = hit.Button != null && hit.Button.Interactable ? hit.Button : null;
            if (_pressedButton != null) _pressedButton.IsPressed = true;
            if (hit.Field != null) Focus(hit.Field);
            else if (hit.Button == null || hit.Button.GameObject.GetComponent<InputField>() == null) Focus(null);
            _draggedScroll = hit.Scroll;
            if (_draggedScroll?.Content != null)
            {
                _draggedScroll._dragging = true;
                _draggedScroll._dragStartY = PixelsToCanvas(input.PressPosition).Y;
                _draggedScroll._dragStartContentY = _draggedScroll.Content.AnchoredPosition.Y;
            }
            _lastPointerCanvas = PixelsToCanvas(input.PressPosition);
        }

        if (_draggedScroll != null && input.IsDown && _draggedScroll.Content != null)
        {
            float target = _draggedScroll._dragStartContentY + (p.Y - _draggedScroll._dragStartY);
            _draggedScroll.ScrollBy(target - _draggedScroll.Content.AnchoredPosition.Y);
        }
        _lastPointerCanvas = p;

        if (input.WheelDelta != 0f && hover.Scroll != null)
            hover.Scroll.ScrollBy(-input.WheelDelta * hover.Scroll.WheelStep);

        if (_focusedField != null && _focusedField.GameObject.ActiveInHierarchy)
        {
            if (input.TypedText.Length > 0) _focusedField.Insert(input.TypedText);
            for (int i = 0; i < input.EditKeys.Count; i++) _focusedField.Edit(input.EditKeys[i]);
            // Escape leaves the field; the next one goes back as usual.
            if (input.Pressed(Key.Escape)) Focus(null);
        }
        else
        {
            if (_focusedField != null) Focus(null);
            for (int i = 0; i < input.Keys.Count; i++)
            {
                var k = input.Keys[i];
                if (k.Repeat) continue;
                _keyboardMode = true;
                if (FocusKey(k.Key)) continue;
                var scope = TopScope();
                var bound = FindKeyButton(scope, k.Key);
                if (bound == null && k.Key == Key.Escape) bound = CloseOf(scope);
                if (bound == null)
                {
                    // Left/Right move the ring along a row when nothing is bound to them.
                    if (k.Key == Key.Left && _focusedButton != null) MoveFocus(-1);
                    else if (k.Key == Key.Right && _focusedButton != null) MoveFocus(1);
                    continue;
                }
                bound.ClickCount++;
                bound.OnClick?.Invoke();
                KeepFocusInScope();
            }
        }

        if (input.ReleasedThisFrame)
        {
            var released = _pressedButton;
            if (released != null) released.IsPressed = false;
            _pressedButton = null;
            if (_draggedScroll != null) _draggedScroll._dragging = false;
            _draggedScroll = null;
            if (released != null && released.Interactable && released.GameObject.ActiveInHierarchy)
            {
                var under = HitTest(PixelsToCanvas(input.ReleasePosition));
                if (under.Button == released)
                {
                    released.ClickCount++;
                    released.OnClick?.Invoke();
                }
            }
        }
    }

    /// <summary>The keys of the focus ring: Up/Down/Tab move it, Enter/Space click the button it
    /// holds, Left/Right step the value of a button that has one. True when the key was used.</summary>
    private bool FocusKey(Key key)
    {
        switch (key)
        {
            case Key.Down:
            case Key.Tab:
                MoveFocus(1);
                return true;
            case Key.Up:
                MoveFocus(-1);
                return true;
            case Key.Enter:
            case Key.Space:
                if (_focusedButton == null) return false;
                var b = _focusedButton;
                b.ClickCount++;
                b.OnClick?.Invoke();
                KeepFocusInScope();
                return true;
            case Key.Left:
            case Key.Right:
                if (_focusedButton?.OnAdjust == null) return false;
                _focusedButton.OnAdjust(key == Key.Left ? -1 : 1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves the ring to the next (+1) or previous (-1) button of the shown panel, in
    /// reading order (rows top to bottom, each left to right), round the ends.</summary>
    private void MoveFocus(int by)
    {
        Layout();
        CollectRing(TopScope());
        if (_ring.Count == 0) { FocusButton(null); return; }
        int at = _focusedButton == null ? -1 : _ring.IndexOf(_focusedButton);
        int next = at < 0 ? (by > 0 ? 0 : _ring.Count - 1) : (at + by + _ring.Count) % _ring.Count;
        FocusButton(_ring[next]);
    }

    /// <summary>After a panel opened or closed: the ring stays only on a shown button of the
    /// topmost panel. On the keyboard it moves to the new panel's first button; with no panel
    /// over the screen it goes, so Space and Enter tap the screen again.</summary>
    private void KeepFocusInScope()
    {
        var f = _focusedButton;
        // Nothing focused and the keys not in use: nothing to keep, and no panel to look for
        // (the search goes over the whole canvas, and this runs every step).
        if (f == null && !_keyboardMode) return;
        var panel = TopScope();
        bool valid = f != null && f.Interactable && f.Focusable && f.GameObject.ActiveInHierarchy && IsWithin(f.GameObject, panel);
        if (valid) return;
        FocusButton(null);
        if (!_keyboardMode || panel == CanvasObject) return;
        var first = panel.GetComponent<FocusScope>()?.First;
        if (first != null && first.Interactable && first.GameObject.ActiveInHierarchy) { FocusButton(first); return; }
        MoveFocus(1);
    }

    /// <summary>The shown, interactable close button of a panel that names one.</summary>
    private static Button? CloseOf(SceneObject scope)
    {
        var close = scope.GetComponent<FocusScope>()?.Close;
        return close != null && close.Interactable && close.GameObject.ActiveInHierarchy && IsWithin(close.GameObject, scope) ? close : null;
    }

    private static bool IsWithin(SceneObject obj, SceneObject scope)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == scope) return true;
        return false;
    }

    /// <summary>The topmost shown panel that takes the keyboard, or the canvas (or the sheet
    /// the dispatch is limited to).</summary>
    private SceneObject TopScope()
    {
        var root = _scope ?? CanvasObject!;
        return FindScope(root) ?? root;
    }

    private static SceneObject? FindScope(SceneObject node)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf) continue;
            var hit = FindScope(child);
            if (hit != null) return hit;
        }
        return node.GetComponent<FocusScope>() != null ? node : null;
    }

    private void CollectRing(SceneObject node)
    {
        _ring.Clear();
        CollectInto(node);
        _ring.Sort(_order);
    }

    private void CollectInto(SceneObject node)
    {
        if (!node.ActiveSelf) return;
        var b = node.GetComponent<Button>();
        if (b != null && b.Interactable && b.Focusable) _ring.Add(b);
        for (int i = 0; i < node.ChildCount; i++) CollectInto(node.GetChild(i));
    }

    /// <summary>Rows from the top of the screen down, each from left to right.</summary>
    private sealed class ReadingOrder : IComparer<Button>
    {
        public int Compare(Button? a, Button? b)
        {
            if (a == null || b == null) return 0;
            var pa = a.RequireComponent<RectTransform>().CanvasPivot;
            var pb = b.RequireComponent<RectTransform>().CanvasPivot;
            if (MathF.Abs(pa.Y - pb.Y) > 24f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        }
    }

    /// <summary>The topmost shown, interactable button bound to a key (later siblings are drawn over earlier ones).</summary>
    private static Button? FindKeyButton(SceneObject node, Key key)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf) continue;
            var hit = FindKeyButton(child, key);
            if (hit != null) return hit;
        }
        var b = node.GetComponent<Button>();
        if (b == null || !b.Interactable) return null;
        return Array.IndexOf(b.Keys, key) >= 0 ? b : null;
    }

    private static void ClearHover(SceneObject node)
    {
        var b = node.GetComponent<Button>();
        if (b != null) b.IsHovered = false;
        for (int i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).ActiveSelf) ClearHover(node.GetChild(i));
    }

    public struct Hit
    {
        public SceneObject? Target;
        public Button? Button;
        public InputField? Field;
        public ScrollView? Scroll;
    }

    /// <summary>The topmost element under a canvas point that takes hits, with the button,
    /// field and scroll view it belongs to.</summary>
    public Hit HitTest(Vector2 canvasPoint)
    {
        var hit = new Hit();
        if (CanvasObject == null) return hit;
        var top = TopTarget(_scope ?? CanvasObject, canvasPoint);
        hit.Target = top;
        for (var o = top; o != null && o != CanvasObject; o = o.Parent)
        {
            if (hit.Button == null && hit.Field == null)
            {
                var b = o.GetComponent<Button>();
                if (b != null) hit.Button = b;
                var f = o.GetComponent<InputField>();
                if (f != null) hit.Field = f;
            }
            if (hit.Scroll == null) hit.Scroll = o.GetComponent<ScrollView>();
        }
        return hit;
    }

    private static SceneObject? TopTarget(SceneObject node, Vector2 p)
    {
        // Children are drawn after their parent, later siblings over earlier ones: search backwards.
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf) continue;
            var hit = TopTarget(child, p);
            if (hit != null) return hit;
        }
        var rt = node.GetComponent<RectTransform>();
        if (rt == null || !rt.Contains(p)) return null;
        if (node.GetComponent<Button>() != null || node.GetComponent<InputField>() != null || node.GetComponent<ScrollView>() != null)
            return node;
        var img = node.GetComponent<Image>();
        return img != null && img.RaycastTarget ? node : null;
    }
}
