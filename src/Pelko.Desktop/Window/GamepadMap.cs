using System.Globalization;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>What a pad shows at one moment.</summary>
internal interface IPadReader
{
    bool Available { get; }
    bool IsDown(GamepadButton button);
    float Axis(GamepadAxis axis);
    /// <summary>Called once a poll, before the reads.</summary>
    void Next();
}

/// <summary>The gamepad as keys: one table from the pad's buttons (and the left stick) to the
/// engine's keys, so a pad goes through the very path the keyboard takes. A button's press
/// (not its hold) is a key press. A (the lower face button) is Enter, B (the right one) is
/// Escape, Start is P, the D-pad and the left stick are the arrows, the shoulders turn.</summary>
internal sealed class GamepadMap
{
    public static readonly (GamepadButton button, Key key)[] Table =
    {
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.LeftTrigger1, Key.Left),
        (GamepadButton.RightTrigger1, Key.Right),
    };

    /// <summary>How far the stick must lean to count, and how far back to count again.</summary>
    public const float StickOn = 0.6f, StickOff = 0.3f;

    private readonly IPadReader _reader;
    private readonly bool[] _wasDown = new bool[Table.Length];
    private int _stickX, _stickY;

    public GamepadMap(IPadReader reader) { this._reader = reader; }

    /// <summary>The real pad, or the tests' scripted one (PELKO_TEST_PAD).</summary>
    public static IPadReader ReaderFor(string? script) =>
        string.IsNullOrWhiteSpace(script) ? new RaylibPad() : ScriptedPad.Parse(script);

    public void Read(PointerInput input, double stamp)
    {
        _reader.Next();
        if (!_reader.Available) return;
        for (int i = 0; i < Table.Length; i++)
        {
            bool down = _reader.IsDown(Table[i].button);
            if (down && !_wasDown[i]) input.Press(Table[i].key, false, stamp);
            _wasDown[i] = down;
        }
        _stickX = Lean(_reader.Axis(GamepadAxis.LeftX), _stickX, Key.Left, Key.Right, input, stamp);
        _stickY = Lean(_reader.Axis(GamepadAxis.LeftY), _stickY, Key.Up, Key.Down, input, stamp);
    }

    private static int Lean(float v, int was, Key negative, Key positive, PointerInput input, double stamp)
    {
        int now = v <= -StickOn ? -1 : v >= StickOn ? 1 : MathF.Abs(v) <= StickOff ? 0 : was;
        if (now != was && now != 0) input.Press(now < 0 ? negative : positive, false, stamp);
        return now;
    }

    /// <summary>Raylib's pad 0: the only code that asks Raylib about gamepads.</summary>
    private sealed class RaylibPad : IPadReader
    {
        public bool Available => Raylib.IsGamepadAvailable(0);
        public bool IsDown(GamepadButton button) => Raylib.IsGamepadButtonDown(0, button);
        public float Axis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(0, axis);
        public void Next() { }
    }
}

/// <summary>A pad for the window tests: "N:Button" presses a button (by its Raylib name, or
/// LeftX-/LeftX+/LeftY-/LeftY+ for the stick) for a tenth of a second, N seconds after the
/// first poll; several are separated by commas.</summary>
internal sealed class ScriptedPad : IPadReader
{
    private readonly List<(double at, string what)> _script = new();
    private double _start = double.NaN;
    private double _now;

    public static ScriptedPad Parse(string text)
    {
        var pad = new ScriptedPad();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':');
            if (bits.Length == 2 && double.TryParse(bits[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                pad._script.Add((at, bits[1]));
        }
        return pad;
    }

    public bool Available => true;

    public void Next()
    {
        double t = HostClock.Now;
        if (double.IsNaN(_start)) _start = t;
        _now = t - _start;
    }

    private bool Held(string what)
    {
        foreach (var (at, w) in _script)
            if (w == what && _now >= at && _now < at + 0.1) return true;
        return false;
    }

    public bool IsDown(GamepadButton button) => Held(button.ToString());

    public float Axis(GamepadAxis axis) =>
        Held(axis + "-") ? -1f : Held(axis + "+") ? 1f : 0f;
}
