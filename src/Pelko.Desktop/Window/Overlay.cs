using System.Numerics;

namespace Pelko.Desktop.Window;

/// <summary>The pointer as the window saw it this frame, for overlays (pixels, y down).</summary>
public readonly struct OverlayPointer
{
    public readonly Vector2 Position;
    public readonly bool Pressed, Released, Down;
    public readonly float Wheel;

    public OverlayPointer(Vector2 position, bool pressed, bool released, bool down, float wheel)
    {
        Position = position;
        Pressed = pressed;
        Released = released;
        Down = down;
        Wheel = wheel;
    }
}

/// <summary>Something the host draws over the game (a share sheet, an advert). Overlays draw
/// after the UI, the last one on top, and see the input first: the topmost one that takes
/// this frame's input keeps it from the game.</summary>
public interface IOverlay
{
    /// <summary>Whether the overlay is showing (hidden ones neither draw nor take input).</summary>
    bool Visible { get; }

    /// <summary>Looks at this frame's pointer (keys can be read from the window); true keeps the
    /// input from the overlays beneath and from the game.</summary>
    bool HandleInput(in OverlayPointer pointer, int width, int height);

    /// <summary>Draws the overlay over the finished frame.</summary>
    void Draw(int width, int height);
}
