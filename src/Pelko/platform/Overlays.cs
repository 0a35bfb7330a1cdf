using System.Numerics;

namespace Pelko.Platform;

/// <summary>Something drawn over the game that may take the input and hold the game still
/// (a video advertisement, the share sheet). Overlays advance at the top of every frame.</summary>
public interface IFrameOverlay
{
    /// <summary>While true the game beneath is paused: no behaviour, physics, routine or timer runs.</summary>
    bool BlocksGame { get; }

    /// <summary>One frame of the overlay's own time, with this frame's input.</summary>
    void Advance(float dt, PointerInput input, int screenWidth, int screenHeight);
}

/// <summary>A rectangle in window pixels with y growing upwards.</summary>
public readonly struct PixelRect
{
    public readonly float X, Y, Width, Height;
    public PixelRect(float x, float y, float width, float height) { this.X = x; this.Y = y; this.Width = width; this.Height = height; }
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}
