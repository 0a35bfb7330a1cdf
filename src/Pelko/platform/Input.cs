using System.Numerics;
using System.Text;

namespace Pelko.Platform;

public enum PointerEventKind { Down, Up, Move }

public enum EditKey { Backspace, Delete, Left, Right, Home, End, Enter }

/// <summary>The keys the engine knows. Hosts translate their own key codes into these; what a key
/// does is up to the game (a turn, a button bound to it, editing a focused field).</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    Space, Enter, Escape, Tab, Backspace, Delete, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>One key press of a step, in the order it was made.</summary>
public readonly struct KeyPress
{
    public readonly Key key;
    /// <summary>True for the keyboard's own repeat while the key is held (editing takes these;
    /// turns and buttons do not).</summary>
    public readonly bool repeat;
    /// <summary>When the host read it (the host's clock, seconds).</summary>
    public readonly double stamp;

    public KeyPress(Key key, bool repeat, double stamp) { this.key = key; this.repeat = repeat; this.stamp = stamp; }
}

/// <summary>The primary pointer and the keyboard as the game sees them in one step. Hosts (the
/// window, or a test through the headless host) queue events in the order they happened, each
/// with the time the host read it; the engine hands each step the events up to the step's time,
/// so every reader of a step sees the same input.</summary>
public sealed class PointerInput
{
    private enum Kind : byte { Down, Up, Move, Key, Wheel, Text, FocusLost }

    private struct Event
    {
        public Kind kind;
        public Vector2 position;
        public Key key;
        public bool repeat;
        public float wheel;
        public int textStart, textLength;
        public double stamp;
    }

    private readonly List<Event> queue = new();
    private readonly StringBuilder queuedText = new();
    private readonly StringBuilder stepText = new();
    private readonly List<KeyPress> stepKeys = new();
    private readonly List<double> takenStamps = new();
    private bool stepHadGesture;

    // Snapshot of the current step.
    public bool pressedThisFrame { get; private set; }
    public bool releasedThisFrame { get; private set; }
    public bool isDown { get; private set; }
    /// <summary>Where the press of this step happened (pixels, y up).</summary>
    public Vector2 pressPosition { get; private set; }
    /// <summary>Where the release of this step happened (pixels, y up).</summary>
    public Vector2 releasePosition { get; private set; }
    /// <summary>The latest pointer position (pixels, y up).</summary>
    public Vector2 position { get; private set; }
    public float wheel { get; private set; }
    /// <summary>The window lost the keyboard's focus during this step (the player looked away).</summary>
    public bool focusLost { get; private set; }
    public string typedText { get; private set; } = "";
    /// <summary>This step's key presses, in order.</summary>
    public IReadOnlyList<KeyPress> keys => stepKeys;
    /// <summary>This step's keys that edit a text field, in order (repeats included).</summary>
    public readonly List<EditKey> editKeys = new();

    /// <summary>Events waiting for a later step.</summary>
    public int Pending => queue.Count;

    /// <summary>The host-clock stamps of the presses, releases and keys the steps of the current
    /// frame took (for the window's input-to-frame figure); cleared at the start of each frame.</summary>
    public IReadOnlyList<double> TakenThisFrame => takenStamps;

    public void Down(Vector2 pixelsYUp, double stamp = double.NegativeInfinity) => Add(Kind.Down, pixelsYUp, stamp);
    public void Up(Vector2 pixelsYUp, double stamp = double.NegativeInfinity) => Add(Kind.Up, pixelsYUp, stamp);
    public void Move(Vector2 pixelsYUp, double stamp = double.NegativeInfinity) => Add(Kind.Move, pixelsYUp, stamp);

    public void Press(Key key, bool repeat = false, double stamp = double.NegativeInfinity) =>
        queue.Add(new Event { kind = Kind.Key, key = key, repeat = repeat, stamp = stamp });

    /// <summary>The window lost the focus (another window came to the front).</summary>
    public void LoseFocus(double stamp = double.NegativeInfinity) =>
        queue.Add(new Event { kind = Kind.FocusLost, stamp = stamp });

    public void Wheel(float delta, double stamp = double.NegativeInfinity) =>
        queue.Add(new Event { kind = Kind.Wheel, wheel = delta, stamp = stamp });

    public void Type(string text, double stamp = double.NegativeInfinity)
    {
        if (text.Length == 0) return;
        queue.Add(new Event { kind = Kind.Text, textStart = queuedText.Length, textLength = text.Length, stamp = stamp });
        queuedText.Append(text);
    }

    /// <summary>A key that edits a text field.</summary>
    public void Key(EditKey key) => Press(ToKey(key));

    private void Add(Kind kind, Vector2 p, double stamp) => queue.Add(new Event { kind = kind, position = p, stamp = stamp });

    internal void StartFrame() => takenStamps.Clear();

    /// <summary>Takes every queued event into the snapshot at once (one step of a frame with no clock).</summary>
    internal void BeginFrame()
    {
        StartFrame();
        BeginStep(double.PositiveInfinity, true);
    }

    /// <summary>Takes the queued events stamped before <paramref name="cut"/> (all of them when
    /// <paramref name="takeAll"/>) into this step's snapshot. A step holds one gesture: a press
    /// that follows this step's press or release waits for the next step, so no click is lost to
    /// another in the same step.</summary>
    internal void BeginStep(double cut, bool takeAll)
    {
        pressedThisFrame = false;
        releasedThisFrame = false;
        stepHadGesture = false;
        wheel = 0f;
        focusLost = false;
        stepKeys.Clear();
        editKeys.Clear();
        stepText.Clear();
        int taken = 0;
        for (; taken < queue.Count; taken++)
        {
            var e = queue[taken];
            if (!takeAll && e.stamp >= cut) break;
            if (e.kind == Kind.Down && stepHadGesture) break;
            switch (e.kind)
            {
                case Kind.Move:
                    position = e.position;
                    break;
                case Kind.Down:
                    position = e.position;
                    pressedThisFrame = true;
                    pressPosition = e.position;
                    isDown = true;
                    stepHadGesture = true;
                    Stamp(e.stamp);
                    break;
                case Kind.Up:
                    position = e.position;
                    if (isDown || pressedThisFrame)
                    {
                        releasedThisFrame = true;
                        releasePosition = e.position;
                        stepHadGesture = true;
                        Stamp(e.stamp);
                    }
                    isDown = false;
                    break;
                case Kind.Key:
                    stepKeys.Add(new KeyPress(e.key, e.repeat, e.stamp));
                    if (TryEditKey(e.key, out var edit)) editKeys.Add(edit);
                    if (!e.repeat) Stamp(e.stamp);
                    break;
                case Kind.Wheel:
                    wheel += e.wheel;
                    break;
                case Kind.FocusLost:
                    focusLost = true;
                    break;
                case Kind.Text:
                    stepText.Append(queuedText, e.textStart, e.textLength);
                    break;
            }
        }
        if (taken > 0) queue.RemoveRange(0, taken);
        if (queue.Count == 0) queuedText.Clear();
        typedText = stepText.Length == 0 ? "" : stepText.ToString();
    }

    private void Stamp(double stamp)
    {
        if (!double.IsInfinity(stamp) && !double.IsNaN(stamp)) takenStamps.Add(stamp);
    }

    /// <summary>True if this step holds a press (not a repeat) of <paramref name="key"/>.</summary>
    public bool Pressed(Key key)
    {
        for (int i = 0; i < stepKeys.Count; i++)
            if (stepKeys[i].key == key && !stepKeys[i].repeat) return true;
        return false;
    }

    private static Key ToKey(EditKey key) => key switch
    {
        EditKey.Backspace => Platform.Key.Backspace,
        EditKey.Delete => Platform.Key.Delete,
        EditKey.Left => Platform.Key.Left,
        EditKey.Right => Platform.Key.Right,
        EditKey.Home => Platform.Key.Home,
        EditKey.End => Platform.Key.End,
        _ => Platform.Key.Enter,
    };

    private static bool TryEditKey(Key key, out EditKey edit)
    {
        switch (key)
        {
            case Platform.Key.Backspace: edit = EditKey.Backspace; return true;
            case Platform.Key.Delete: edit = EditKey.Delete; return true;
            case Platform.Key.Left: edit = EditKey.Left; return true;
            case Platform.Key.Right: edit = EditKey.Right; return true;
            case Platform.Key.Home: edit = EditKey.Home; return true;
            case Platform.Key.End: edit = EditKey.End; return true;
            case Platform.Key.Enter: edit = EditKey.Enter; return true;
            default: edit = EditKey.Enter; return false;
        }
    }
}
