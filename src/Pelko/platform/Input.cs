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
    public readonly Key Key;
    /// <summary>True for the keyboard's own repeat while the key is held (editing takes these;
    /// turns and buttons do not).</summary>
    public readonly bool Repeat;
    /// <summary>When the host read it (the host's clock, seconds).</summary>
    public readonly double Stamp;

    public KeyPress(Key key, bool repeat, double stamp) { this.Key = key; this.Repeat = repeat; this.Stamp = stamp; }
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
        public Kind Kind;
        public Vector2 Position;
        public Key Key;
        public bool Repeat;
        public float Wheel;
        public int TextStart, TextLength;
        public double Stamp;
    }

    private readonly List<Event> _queue = new();
    private readonly StringBuilder _queuedText = new();
    private readonly StringBuilder _stepText = new();
    private readonly List<KeyPress> _stepKeys = new();
    private readonly List<double> _takenStamps = new();
    private bool _stepHadGesture;

    // Snapshot of the current step.
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public bool IsDown { get; private set; }
    /// <summary>Where the press of this step happened (pixels, y up).</summary>
    public Vector2 PressPosition { get; private set; }
    /// <summary>Where the release of this step happened (pixels, y up).</summary>
    public Vector2 ReleasePosition { get; private set; }
    /// <summary>The latest pointer position (pixels, y up).</summary>
    public Vector2 Position { get; private set; }
    public float WheelDelta { get; private set; }
    /// <summary>The window lost the keyboard's focus during this step (the player looked away).</summary>
    public bool FocusLost { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>This step's key presses, in order.</summary>
    public IReadOnlyList<KeyPress> Keys => _stepKeys;
    /// <summary>This step's keys that edit a text field, in order (repeats included).</summary>
    public readonly List<EditKey> EditKeys = new();

    /// <summary>Events waiting for a later step.</summary>
    public int Pending => _queue.Count;

    /// <summary>The host-clock stamps of the presses, releases and keys the steps of the current
    /// frame took (for the window's input-to-frame figure); cleared at the start of each frame.</summary>
    public IReadOnlyList<double> TakenThisFrame => _takenStamps;

    public void Down(Vector2 pixelsYUp, double stamp = double.NegativeInfinity) => Add(Kind.Down, pixelsYUp, stamp);
    public void Up(Vector2 pixelsYUp, double stamp = double.NegativeInfinity) => Add(Kind.Up, pixelsYUp, stamp);
    public void Move(Vector2 pixelsYUp, double stamp = double.NegativeInfinity) => Add(Kind.Move, pixelsYUp, stamp);

    public void Press(Key key, bool repeat = false, double stamp = double.NegativeInfinity) =>
        _queue.Add(new Event { Kind = Kind.Key, Key = key, Repeat = repeat, Stamp = stamp });

    /// <summary>The window lost the focus (another window came to the front).</summary>
    public void LoseFocus(double stamp = double.NegativeInfinity) =>
        _queue.Add(new Event { Kind = Kind.FocusLost, Stamp = stamp });

    public void Wheel(float delta, double stamp = double.NegativeInfinity) =>
        _queue.Add(new Event { Kind = Kind.Wheel, Wheel = delta, Stamp = stamp });

    public void Type(string text, double stamp = double.NegativeInfinity)
    {
        if (text.Length == 0) return;
        _queue.Add(new Event { Kind = Kind.Text, TextStart = _queuedText.Length, TextLength = text.Length, Stamp = stamp });
        _queuedText.Append(text);
    }

    /// <summary>A key that edits a text field.</summary>
    public void Key(EditKey key) => Press(ToKey(key));

    private void Add(Kind kind, Vector2 p, double stamp) => _queue.Add(new Event { Kind = kind, Position = p, Stamp = stamp });

    internal void StartFrame() => _takenStamps.Clear();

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
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        _stepHadGesture = false;
        WheelDelta = 0f;
        FocusLost = false;
        _stepKeys.Clear();
        EditKeys.Clear();
        _stepText.Clear();
        int taken = 0;
        for (; taken < _queue.Count; taken++)
        {
            var e = _queue[taken];
            if (!takeAll && e.Stamp >= cut) break;
            if (e.Kind == Kind.Down && _stepHadGesture) break;
            switch (e.Kind)
            {
                case Kind.Move:
                    Position = e.Position;
                    break;
                case Kind.Down:
                    Position = e.Position;
                    PressedThisFrame = true;
                    PressPosition = e.Position;
                    IsDown = true;
                    _stepHadGesture = true;
                    Stamp(e.Stamp);
                    break;
                case Kind.Up:
                    Position = e.Position;
                    if (IsDown || PressedThisFrame)
                    {
                        ReleasedThisFrame = true;
                        ReleasePosition = e.Position;
                        _stepHadGesture = true;
                        Stamp(e.Stamp);
                    }
                    IsDown = false;
                    break;
                case Kind.Key:
                    _stepKeys.Add(new KeyPress(e.Key, e.Repeat, e.Stamp));
                    if (TryEditKey(e.Key, out var edit)) EditKeys.Add(edit);
                    if (!e.Repeat) Stamp(e.Stamp);
                    break;
                case Kind.Wheel:
                    WheelDelta += e.Wheel;
                    break;
                case Kind.FocusLost:
                    FocusLost = true;
                    break;
                case Kind.Text:
                    _stepText.Append(_queuedText, e.TextStart, e.TextLength);
                    break;
            }
        }
        if (taken > 0) _queue.RemoveRange(0, taken);
        if (_queue.Count == 0) _queuedText.Clear();
        TypedText = _stepText.Length == 0 ? "" : _stepText.ToString();
    }

    private void Stamp(double stamp)
    {
        if (!double.IsInfinity(stamp) && !double.IsNaN(stamp)) _takenStamps.Add(stamp);
    }

    /// <summary>True if this step holds a press (not a repeat) of <paramref name="key"/>.</summary>
    public bool Pressed(Key key)
    {
        for (int i = 0; i < _stepKeys.Count; i++)
            if (_stepKeys[i].Key == key && !_stepKeys[i].Repeat) return true;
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
