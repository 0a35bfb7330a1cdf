using System.Numerics;
using System.Text;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Reads the window's mouse and keyboard once at the top of a frame and queues them into
/// the engine's input, the same path the autopilot and the tests use. Pixels go in with y
/// growing upwards.</summary>
internal sealed class WindowInput
{
    private readonly Engine engine;
    private readonly StringBuilder typed = new();
    private Button? tapButton;
    private Vector2 lastPosition = new(float.NaN, float.NaN);

    public WindowInput(Engine engine) { this.engine = engine; }

    public void Poll(int renderWidth, int renderHeight)
    {
        // Mouse in render pixels (they differ from window units on high-density screens).
        var mouse = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        mouse = new Vector2(mouse.X * renderWidth / sw, mouse.Y * renderHeight / sh);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMove();

        var input = engine.Input;
        var p = ToGame(mouse, renderHeight);
        if (p != lastPosition) { input.Move(p); lastPosition = p; }
        if (pressed) input.Down(p);
        if (released) input.Up(p);
        if (wheel != 0f) input.Wheel(wheel);

        var field = engine.Ui.FocusedField;
        bool editing = field != null && field.gameObject.activeInHierarchy;
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        // Typed characters (the field ignores them when nothing is focused).
        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp > 0x10FFFF) continue;
            if (cp < 0x10000) typed.Append((char)cp);
            else typed.Append(char.ConvertFromUtf32(cp));
        }
        if (typed.Length > 0) input.Type(typed.ToString());

        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            string? clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.Type(clip);
        }

        if (editing)
        {
            if (Repeat(KeyboardKey.Backspace)) input.Key(EditKey.Backspace);
            if (Repeat(KeyboardKey.Delete)) input.Key(EditKey.Delete);
            if (Repeat(KeyboardKey.Left)) input.Key(EditKey.Left);
            if (Repeat(KeyboardKey.Right)) input.Key(EditKey.Right);
            if (Raylib.IsKeyPressed(KeyboardKey.Home)) input.Key(EditKey.Home);
            if (Raylib.IsKeyPressed(KeyboardKey.End)) input.Key(EditKey.End);
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.Key(EditKey.Enter);
            return;
        }

        if (ctrl || GameHeld()) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A)) input.KeySwipe(new Vector2(-1f, 0f));
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D)) input.KeySwipe(new Vector2(1f, 0f));
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            Tap();
    }

    /// <summary>A video or the share sheet holds the game: the game's keys wait.</summary>
    private bool GameHeld()
    {
        for (int i = 0; i < engine.Overlays.Count; i++)
            if (engine.Overlays[i].BlocksGame) return true;
        return false;
    }

    private static bool Repeat(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>What a tap on the screen does: the full-screen tap control's handler.</summary>
    private void Tap()
    {
        if (tapButton == null || tapButton.gameObject.isDestroyed)
            tapButton = engine.FindObject("Tap Area")?.GetComponent<Button>();
        if (tapButton == null || !tapButton.interactable || !tapButton.gameObject.activeInHierarchy) return;
        tapButton.onClick?.Invoke();
    }

    private static Vector2 ToGame(Vector2 mouse, int renderHeight) => new(mouse.X, renderHeight - mouse.Y);
}
