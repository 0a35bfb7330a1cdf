using System.Numerics;
using System.Text;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Reads the window's mouse and keyboard after each poll of its events (several times
/// between two drawn frames) and queues what happened, in order and time-stamped, into the
/// engine's input: the same path the autopilot and the tests use. Pixels go in with y growing
/// upwards.
///
/// Raylib keeps one state per mouse button, so a press and a release inside one poll leave no
/// trace there (its gesture recogniser notes a tap at the press, but the release in the same
/// poll clears it again), and nothing is read while a frame draws or stalls. So where a raw
/// event reader runs beside the window (<see cref="X11InputReader"/>, <see cref="Win32InputReader"/>), buttons and keys come
/// from it, with the times they happened, and only the pointer's position, typing, the wheel
/// and key repeats come from here.</summary>
internal sealed class WindowInput
{
    private readonly Engine _engine;
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPosition = new(float.NaN, float.NaN);
    private bool _down;

    /// <summary>F11: full screen on or off (the player's setting follows).</summary>
    public Action? ToggledFullScreen;

    /// <summary>Buttons and key presses come from a raw reader; this one leaves them alone.</summary>
    public IRawInput? Raw;

    public WindowInput(Engine engine) { this._engine = engine; }

    public void Read(double stamp)
    {
        int renderWidth = Math.Max(1, Raylib.GetRenderWidth()), renderHeight = Math.Max(1, Raylib.GetRenderHeight());
        // Mouse in render pixels (they differ from window units on high-density screens).
        var mouse = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        mouse = new Vector2(mouse.X * renderWidth / sw, mouse.Y * renderHeight / sh);
        var input = _engine.Input;
        var p = new Vector2(mouse.X, renderHeight - mouse.Y);
        // The raw reader's presses came before this read: they go first, so the queue keeps to time.
        Raw?.Drain(input, renderWidth, renderHeight, sw, sh);
        if (p != _lastPosition) { input.Move(p, stamp); _lastPosition = p; }
        if (Raw == null) ReadButtons(input, p, stamp);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Wheel(wheel, stamp);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        // Typed characters (a field ignores them when it is not focused).
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp > 0x10FFFF) continue;
            if (cp < 0x10000) _typed.Append((char)cp);
            else _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0) input.Type(_typed.ToString(), stamp);

        // Keys, in the order they went down.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k == KeyboardKey.F11) { ToggledFullScreen?.Invoke(); continue; }
            if ((ctrl && k == KeyboardKey.V) || (shift && k == KeyboardKey.Insert))
            {
                string? clip = Raylib.GetClipboardText_();
                if (!string.IsNullOrEmpty(clip)) input.Type(clip, stamp);
                continue;
            }
            // With Ctrl held a key is a chord of the host's, not the game's.
            if (Raw != null || ctrl) continue;
            var key = ToKey(k);
            if (key != Key.None) input.Press(key, false, stamp);
        }
        // The keyboard's repeat, for editing a name.
        Repeat(input, KeyboardKey.Backspace, Key.Backspace, stamp);
        Repeat(input, KeyboardKey.Delete, Key.Delete, stamp);
        Repeat(input, KeyboardKey.Left, Key.Left, stamp);
        Repeat(input, KeyboardKey.Right, Key.Right, stamp);
    }

    private void ReadButtons(PointerInput input, Vector2 p, double stamp)
    {
        // Pressed and released are each a change since the last poll, never both at once.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { input.Down(p, stamp); _down = true; }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { if (_down) input.Up(p, stamp); _down = false; }
        else if (_down && !Raylib.IsMouseButtonDown(MouseButton.Left)) { input.Up(p, stamp); _down = false; }
    }

    private static void Repeat(PointerInput input, KeyboardKey k, Key key, double stamp)
    {
        if (Raylib.IsKeyPressedRepeat(k)) input.Press(key, true, stamp);
    }

    public static Key ToKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        _ => Key.None,
    };
}

/// <summary>A reader of the window's raw button and key events beside the window's own loop.</summary>
internal interface IRawInput : IDisposable
{
    /// <summary>Queues the presses, releases and keys read since the last call, with their times.</summary>
    void Drain(PointerInput input, int renderWidth, int renderHeight, int screenWidth, int screenHeight);
}
