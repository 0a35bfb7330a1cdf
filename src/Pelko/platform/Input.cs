using System.Numerics;
using System.Text;

namespace Pelko.Platform;

public enum PointerEventKind { Down, Up, Move }

public enum EditKey { Backspace, Delete, Left, Right, Home, End, Enter }

/// <summary>The primary pointer and the keyboard as the game sees them in one frame. Hosts (the
/// window, or a test through the headless host) queue raw events; the engine turns them into
/// a snapshot at the top of each frame, so every reader sees the same input.</summary>
public sealed class PointerInput
{
    private struct Event
    {
        public PointerEventKind kind;
        public Vector2 position;
    }

    private readonly List<Event> queue = new();
    private readonly StringBuilder typedQueue = new();
    private readonly List<EditKey> keyQueue = new();
    private Vector2 keySwipeQueued;
    private float wheelQueued;

    // Snapshot of the current frame.
    public bool pressedThisFrame { get; private set; }
    public bool releasedThisFrame { get; private set; }
    public bool isDown { get; private set; }
    /// <summary>Where the press of this frame happened (pixels, y up).</summary>
    public Vector2 pressPosition { get; private set; }
    /// <summary>Where the release of this frame happened (pixels, y up).</summary>
    public Vector2 releasePosition { get; private set; }
    /// <summary>The latest pointer position (pixels, y up).</summary>
    public Vector2 position { get; private set; }
    /// <summary>A turn asked for from the keyboard this frame, as a unit swipe; zero if none.</summary>
    public Vector2 keySwipe { get; private set; }
    public float wheel { get; private set; }
    public string typedText { get; private set; } = "";
    public readonly List<EditKey> editKeys = new();

    public void Down(Vector2 pixelsYUp) => queue.Add(new Event { kind = PointerEventKind.Down, position = pixelsYUp });
    public void Up(Vector2 pixelsYUp) => queue.Add(new Event { kind = PointerEventKind.Up, position = pixelsYUp });
    public void Move(Vector2 pixelsYUp) => queue.Add(new Event { kind = PointerEventKind.Move, position = pixelsYUp });
    public void KeySwipe(Vector2 direction) => keySwipeQueued = direction;
    public void Wheel(float delta) => wheelQueued += delta;
    public void Type(string text) => typedQueue.Append(text);
    public void Key(EditKey key) => keyQueue.Add(key);

    internal void BeginFrame()
    {
        pressedThisFrame = false;
        releasedThisFrame = false;
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            position = e.position;
            switch (e.kind)
            {
                case PointerEventKind.Down:
                    // A second press in one frame starts a new gesture; the earlier one is lost,
                    // as it would be on a real frame boundary.
                    pressedThisFrame = true;
                    releasedThisFrame = false;
                    pressPosition = e.position;
                    isDown = true;
                    break;
                case PointerEventKind.Up:
                    if (isDown || pressedThisFrame)
                    {
                        releasedThisFrame = true;
                        releasePosition = e.position;
                    }
                    isDown = false;
                    break;
            }
        }
        queue.Clear();
        keySwipe = keySwipeQueued;
        keySwipeQueued = Vector2.Zero;
        wheel = wheelQueued;
        wheelQueued = 0f;
        typedText = typedQueue.Length == 0 ? "" : typedQueue.ToString();
        typedQueue.Clear();
        editKeys.Clear();
        editKeys.AddRange(keyQueue);
        keyQueue.Clear();
    }
}
