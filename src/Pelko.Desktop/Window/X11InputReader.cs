using Pelko.Platform;

namespace Pelko.Desktop.Window;

/// <summary>Reads the window's raw button and key events on a connection of its own.</summary>
internal sealed class X11InputReader : IRawInput
{
    public static X11InputReader? TryStart(IGameLog log) => null;

    public void Drain(PointerInput input, int renderWidth, int renderHeight, int screenWidth, int screenHeight) { }

    public void Dispose() { }
}
