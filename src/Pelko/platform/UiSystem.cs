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
            rt.canvasScale = parent.canvasScale * new Vector2(s.X, s.Y);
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
        }
        else
        {
            if (focusedField != null) Focus(null);
            for (int i = 0; i < input.keys.Count; i++)
            {
                var k = input.keys[i];
                if (k.repeat) continue;
                var bound = FindKeyButton(scope ?? canvasObject, k.key);
                if (bound == null) continue;
                bound.clickCount++;
                bound.onClick?.Invoke();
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
