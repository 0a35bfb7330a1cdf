using System.Collections.Concurrent;
using System.Numerics;
using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>The presses, releases and keys a raw reader's thread has read, in order and stamped
/// when they came, until the frame thread drains them into the engine's input. Positions are
/// the window's pixels, y down; a press outside the window (negative, or past its size) does not
/// count, and its release is then dropped too, while a release of a counted press counts wherever
/// it comes.</summary>
internal sealed class RawEventQueue
{
    private enum Kind : byte { Down, Up, Key }

    private struct RawEvent
    {
        public Kind Kind;
        public Key Key;
        public int X, Y;
        public double Stamp;
    }

    private readonly ConcurrentQueue<RawEvent> _events = new();
    // Frame thread only.
    private bool _pressAccepted;

    public void Down(int x, int y, double stamp) => _events.Enqueue(new RawEvent { Kind = Kind.Down, X = x, Y = y, Stamp = stamp });

    public void Up(int x, int y, double stamp) => _events.Enqueue(new RawEvent { Kind = Kind.Up, X = x, Y = y, Stamp = stamp });

    public void Key(Key key, double stamp) => _events.Enqueue(new RawEvent { Kind = Kind.Key, Key = key, Stamp = stamp });

    public void Drain(PointerInput input, int renderWidth, int renderHeight, int screenWidth, int screenHeight)
    {
        while (_events.TryDequeue(out var e))
        {
            var p = new Vector2(e.X * (float)renderWidth / screenWidth, renderHeight - e.Y * (float)renderHeight / screenHeight);
            switch (e.Kind)
            {
                case Kind.Down:
                    // A press counts on the window only; its release counts wherever it comes.
                    if (e.X < 0 || e.Y < 0 || e.X >= screenWidth || e.Y >= screenHeight) break;
                    _pressAccepted = true;
                    input.Down(p, e.Stamp);
                    break;
                case Kind.Up:
                    if (!_pressAccepted) break;
                    _pressAccepted = false;
                    input.Up(p, e.Stamp);
                    break;
                case Kind.Key:
                    input.Press(e.Key, false, e.Stamp);
                    break;
            }
        }
    }
}
