using System.Numerics;

namespace Pelko.Platform;

/// <summary>Lays out the canvas and dispatches pointer and keyboard input to its controls.
/// Pure C#: the host only draws what the layout says and feeds the pointer.</summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private Button? pressedButton;
    private ScrollView? draggedScroll;
    private InputField? focusedField;
    private Vector2 lastPointerCanvas;
    private Vector2 lastPointerCanvasPixels = new(float.NaN, float.NaN);
    private long layoutFrame;
    private SceneObject? scope;

    public SceneObject? canvasObject;

    public UiSystem(Engine engine) { this.engine = engine; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 0.75f;

    /// <summary>The canvas size in canvas units: the reference resolution, widened or heightened
    /// to the window's shape.</summary>
    public Vector2 CanvasSize { get; private set; } = new(720, 1280);

    public InputField? FocusedField => focusedField;

    public Vector2 PixelsToCanvas(Vector2 pixelsYUp) => pixelsYUp / Scale;

    public void Focus(InputField? field)
    {
        if (focusedField != null) focusedField.isFocused = false;
        focusedField = field;
        if (field != null)
        {
            field.isFocused = true;
            field.caret = field.text.Length;
        }
    }

    private Button? focusedButton;
    // True while the player is on the keyboard (or a pad): a panel that opens then takes the
    // focus ring at once. A press of the pointer ends it.
    private bool keyboardMode;
    private readonly List<Button> ring = new();
    private static readonly ReadingOrder Order = new();

    /// <summary>The button holding the keyboard's focus ring, if any.</summary>
    public Button? FocusedButton => focusedButton;

    /// <summary>How much larger than built the player wants text (1 = as built); the host reads it.</summary>
    public float TextScale = 1f;

    /// <summary>Puts the focus ring on a button (null: none).</summary>
    public void FocusButton(Button? button)
    {
        if (focusedButton != null) focusedButton.isFocused = false;
        focusedButton = button;
        if (button != null) button.isFocused = true;
    }

    /// <summary>Computes every active element's canvas placement.</summary>
    public void Layout()
    {
        var canvas = canvasObject;
        if (canvas == null) return;
        var reference = canvas.GetComponent<Canvas>()?.referenceResolution ?? new Vector2(720, 1280);
        float w = MathF.Max(1, engine.ScreenWidth), h = MathF.Max(1, engine.ScreenHeight);
        Scale = MathF.Min(w / reference.X, h / reference.Y);
        CanvasSize = new Vector2(w / Scale, h / Scale);
        layoutFrame++;
        var root = canvas.GetComponent<RectTransform>();
        if (root != null)
        {
            root.rectSize = CanvasSize;
            root.canvasPivot = CanvasSize * root.pivot;
            root.canvasScale = new Vector2(canvas.transform.localScale.X, canvas.transform.localScale.Y);
            root.canvasAngle = 0f;
            root.clip = CanvasRect.Infinite;
            root.layoutFrame = layoutFrame;
        }
        for (int i = 0; i < canvas.childCount; i++) LayoutNode(canvas.GetChild(i), root);
    }

    private void LayoutNode(SceneObject node, RectTransform? parent)
    {
        if (!node.activeSelf) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null && parent != null)
        {
            var parentSize = parent.rectSize;
            rt.rectSize = (rt.anchorMax - rt.anchorMin) * parentSize + rt.sizeDelta;
            // Pivot relative to the parent's pivot, in the parent's unscaled space.
            var anchorRef = Vector2.Lerp(rt.anchorMin, rt.anchorMax, rt.pivot) * parentSize;
            var local = anchorRef + rt.anchoredPosition - parent.pivot * parentSize;
            float angle = parent.canvasAngle * MathUtil.Deg2Rad;
            var scaled = local * parent.canvasScale;
            var rotated = new Vector2(
                scaled.X * MathF.Cos(angle) - scaled.Y * MathF.Sin(angle),
                scaled.X * MathF.Sin(angle) + scaled.Y * MathF.Cos(angle));
            rt.canvasPivot = parent.canvasPivot + rotated;
            var s = node.transform.localScale;
            rt.canvasScale = rt.holdScale ? parent.canvasScale : parent.canvasScale * new Vector2(s.X, s.Y);
            var lr = node.transform.localRotation;
            rt.canvasAngle = lr == Quaternion.Identity ? parent.canvasAngle : parent.canvasAngle + MathUtil.ToEuler(lr).Z;
            if (rt.canvasAngle > 180f) rt.canvasAngle -= 360f;
            rt.clip = parent.clip;
            if (node.GetComponent<RectMask>() != null) rt.clip = parent.clip.Intersect(rt.canvasRect);
            rt.layoutFrame = layoutFrame;
        }
        var next = rt ?? parent;
        for (int i = 0; i < node.childCount; i++) LayoutNode(node.GetChild(i), next);
    }

    /// <summary>Makes the next dispatch look at the pointer again even if it has not moved (a
    /// panel appeared under it, and what it hovers has changed).</summary>
    internal void ForgetPointer() => lastPointerCanvasPixels = new Vector2(float.NaN, float.NaN);

    /// <summary>Dispatches this frame's pointer and keys: clicks on buttons (press and release
    /// on the same button), focus and typing for input fields, wheel and drag for scroll views.</summary>
    internal void Dispatch(PointerInput input) => Dispatch(input, null);

    /// <summary>Dispatches this frame's input to one panel only (a sheet that holds the game
    /// still): nothing outside it is hit, hovered or clicked by a key.</summary>
    internal void Dispatch(PointerInput input, SceneObject? within)
    {
        scope = within;
        try
        {
            DispatchAll(input);
        }
        finally
        {
            scope = null;
        }
    }

    private void DispatchAll(PointerInput input)
    {
        if (canvasObject == null || !canvasObject.activeInHierarchy) return;
        KeepFocusInScope();
        bool idle = !input.pressedThisFrame && !input.releasedThisFrame && input.wheel == 0f
                    && input.typedText.Length == 0 && input.keys.Count == 0 && draggedScroll == null
                    && input.position == lastPointerCanvasPixels;
        // Nothing happened to the pointer: nothing to dispatch (the host lays out for drawing itself).
        if (idle) return;
        lastPointerCanvasPixels = input.position;
        Layout();
        var p = PixelsToCanvas(input.position);

        // Hover state follows the pointer.
        var hover = HitTest(p);
        ClearHover(canvasObject);
        if (hover.button != null) hover.button.isHovered = true;

        if (input.pressedThisFrame)
        {
            keyboardMode = false;
            FocusButton(null);
            var hit = HitTest(PixelsToCanvas(input.pressPosition));
            pressedButton = hit.button != null && hit.button.interactable ? hit.button : null;
            if (pressedButton != null) pressedButton.isPressed = true;
            if (hit.field != null) Focus(hit.field);
            else if (hit.button == null || hit.button.gameObject.GetComponent<InputField>() == null) Focus(null);
            draggedScroll = hit.scroll;
            if (draggedScroll?.content != null)
            {
                draggedScroll.dragging = true;
                draggedScroll.dragStartY = PixelsToCanvas(input.pressPosition).Y;
                draggedScroll.dragStartContentY = draggedScroll.content.anchoredPosition.Y;
            }
            lastPointerCanvas = PixelsToCanvas(input.pressPosition);
        }

        if (draggedScroll != null && input.isDown && draggedScroll.content != null)
        {
            float target = draggedScroll.dragStartContentY + (p.Y - draggedScroll.dragStartY);
            draggedScroll.ScrollBy(target - draggedScroll.content.anchoredPosition.Y);
        }
        lastPointerCanvas = p;

        if (input.wheel != 0f && hover.scroll != null)
            hover.scroll.ScrollBy(-input.wheel * hover.scroll.wheelStep);

        if (focusedField != null && focusedField.gameObject.activeInHierarchy)
        {
            if (input.typedText.Length > 0) focusedField.Insert(input.typedText);
            for (int i = 0; i < input.editKeys.Count; i++) focusedField.Edit(input.editKeys[i]);
            // Escape leaves the field; the next one goes back as usual.
            if (input.Pressed(Key.Escape)) Focus(null);
        }
        else
        {
            if (focusedField != null) Focus(null);
            for (int i = 0; i < input.keys.Count; i++)
            {
                var k = input.keys[i];
                if (k.repeat) continue;
                keyboardMode = true;
                if (FocusKey(k.key)) continue;
                var bound = FindKeyButton(TopScope(), k.key);
                if (bound == null)
                {
                    // Left/Right move the ring along a row when nothing is bound to them.
                    if (k.key == Key.Left && focusedButton != null) MoveFocus(-1);
                    else if (k.key == Key.Right && focusedButton != null) MoveFocus(1);
                    continue;
                }
                bound.clickCount++;
                bound.onClick?.Invoke();
                KeepFocusInScope();
            }
        }

        if (input.releasedThisFrame)
        {
            var released = pressedButton;
            if (released != null) released.isPressed = false;
            pressedButton = null;
            if (draggedScroll != null) draggedScroll.dragging = false;
            draggedScroll = null;
            if (released != null && released.interactable && released.gameObject.activeInHierarchy)
            {
                var under = HitTest(PixelsToCanvas(input.releasePosition));
                if (under.button == released)
                {
                    released.clickCount++;
                    released.onClick?.Invoke();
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
                if (focusedButton == null) return false;
                var b = focusedButton;
                b.clickCount++;
                b.onClick?.Invoke();
                KeepFocusInScope();
                return true;
            case Key.Left:
            case Key.Right:
                if (focusedButton?.onAdjust == null) return false;
                focusedButton.onAdjust(key == Key.Left ? -1 : 1);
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
        if (ring.Count == 0) { FocusButton(null); return; }
        int at = focusedButton == null ? -1 : ring.IndexOf(focusedButton);
        int next = at < 0 ? (by > 0 ? 0 : ring.Count - 1) : (at + by + ring.Count) % ring.Count;
        FocusButton(ring[next]);
    }

    /// <summary>After a panel opened or closed: the ring stays only on a shown button of the
    /// topmost panel. On the keyboard it moves to the new panel's first button; with no panel
    /// over the screen it goes, so Space and Enter tap the screen again.</summary>
    private void KeepFocusInScope()
    {
        var panel = TopScope();
        var f = focusedButton;
        bool valid = f != null && f.interactable && f.focusable && f.gameObject.activeInHierarchy && IsWithin(f.gameObject, panel);
        if (valid) return;
        FocusButton(null);
        if (!keyboardMode || panel == canvasObject) return;
        var first = panel.GetComponent<FocusScope>()?.first;
        if (first != null && first.interactable && first.gameObject.activeInHierarchy) { FocusButton(first); return; }
        MoveFocus(1);
    }

    private static bool IsWithin(SceneObject obj, SceneObject scope)
    {
        for (var o = obj; o != null; o = o.parent)
            if (o == scope) return true;
        return false;
    }

    /// <summary>The topmost shown panel that takes the keyboard, or the canvas (or the sheet
    /// the dispatch is limited to).</summary>
    private SceneObject TopScope()
    {
        var root = scope ?? canvasObject!;
        return FindScope(root) ?? root;
    }

    private static SceneObject? FindScope(SceneObject node)
    {
        for (int i = node.childCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.activeSelf) continue;
            var hit = FindScope(child);
            if (hit != null) return hit;
        }
        return node.GetComponent<FocusScope>() != null ? node : null;
    }

    private void CollectRing(SceneObject node)
    {
        ring.Clear();
        CollectInto(node);
        ring.Sort(Order);
    }

    private void CollectInto(SceneObject node)
    {
        if (!node.activeSelf) return;
        var b = node.GetComponent<Button>();
        if (b != null && b.interactable && b.focusable) ring.Add(b);
        for (int i = 0; i < node.childCount; i++) CollectInto(node.GetChild(i));
    }

    /// <summary>Rows from the top of the screen down, each from left to right.</summary>
    private sealed class ReadingOrder : IComparer<Button>
    {
        public int Compare(Button? a, Button? b)
        {
            if (a == null || b == null) return 0;
            var pa = a.RequireComponent<RectTransform>().canvasPivot;
            var pb = b.RequireComponent<RectTransform>().canvasPivot;
            if (MathF.Abs(pa.Y - pb.Y) > 24f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        }
    }

    /// <summary>The topmost shown, interactable button bound to a key (later siblings are drawn over earlier ones).</summary>
    private static Button? FindKeyButton(SceneObject node, Key key)
    {
        for (int i = node.childCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.activeSelf) continue;
            var hit = FindKeyButton(child, key);
            if (hit != null) return hit;
        }
        var b = node.GetComponent<Button>();
        if (b == null || !b.interactable) return null;
        return Array.IndexOf(b.keys, key) >= 0 ? b : null;
    }

    private static void ClearHover(SceneObject node)
    {
        var b = node.GetComponent<Button>();
        if (b != null) b.isHovered = false;
        for (int i = 0; i < node.childCount; i++)
            if (node.GetChild(i).activeSelf) ClearHover(node.GetChild(i));
    }

    public struct Hit
    {
        public SceneObject? target;
        public Button? button;
        public InputField? field;
        public ScrollView? scroll;
    }

    /// <summary>The topmost element under a canvas point that takes hits, with the button,
    /// field and scroll view it belongs to.</summary>
    public Hit HitTest(Vector2 canvasPoint)
    {
        var hit = new Hit();
        if (canvasObject == null) return hit;
        var top = TopTarget(scope ?? canvasObject, canvasPoint);
        hit.target = top;
        for (var o = top; o != null && o != canvasObject; o = o.parent)
        {
            if (hit.button == null && hit.field == null)
            {
                var b = o.GetComponent<Button>();
                if (b != null) hit.button = b;
                var f = o.GetComponent<InputField>();
                if (f != null) hit.field = f;
            }
            if (hit.scroll == null) hit.scroll = o.GetComponent<ScrollView>();
        }
        return hit;
    }

    private static SceneObject? TopTarget(SceneObject node, Vector2 p)
    {
        // Children are drawn after their parent, later siblings over earlier ones: search backwards.
        for (int i = node.childCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.activeSelf) continue;
            var hit = TopTarget(child, p);
            if (hit != null) return hit;
        }
        var rt = node.GetComponent<RectTransform>();
        if (rt == null || !rt.Contains(p)) return null;
        if (node.GetComponent<Button>() != null || node.GetComponent<InputField>() != null || node.GetComponent<ScrollView>() != null)
            return node;
        var img = node.GetComponent<Image>();
        return img != null && img.raycastTarget ? node : null;
    }
}
