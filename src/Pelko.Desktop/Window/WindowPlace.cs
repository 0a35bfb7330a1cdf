using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The window's size, place and full screen, as the player left them: read before the
/// window opens, kept in the player's settings while it moves (once it has been still for half
/// a second) and at the end.</summary>
internal sealed class WindowPlace
{
    private const double StillSeconds = 0.5;

    private readonly PlayerSettings comforts;
    private readonly IGameLog log;
    private int lastX = int.MinValue, lastY, lastW, lastH;
    private double changedAt = double.NaN;

    public WindowPlace(PlayerSettings comforts, IGameLog log)
    {
        this.comforts = comforts;
        this.log = log;
    }

    public readonly record struct Placement(int Width, int Height, int X, int Y, bool HasPosition);

    /// <summary>Where the window opens: the command line's size, else the saved one.</summary>
    public static Placement Saved(PlayerSettings s, CommandLine options)
    {
        bool savedSize = s.windowWidth >= 160 && s.windowHeight >= 160 && s.windowWidth <= 8192 && s.windowHeight <= 8192;
        int w = options.SizeGiven || !savedSize ? options.Width : s.windowWidth;
        int h = options.SizeGiven || !savedSize ? options.Height : s.windowHeight;
        bool hasPosition = savedSize && s.windowX > -10000 && s.windowY > -10000 && s.windowX < 20000 && s.windowY < 20000;
        return new Placement(w, h, s.windowX, s.windowY, hasPosition);
    }

    private static bool IsFull => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Start()
    {
        if (comforts.EffectiveFullScreen && !IsFull) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: the setting flips and is kept.</summary>
    public void FullScreenToggled()
    {
        comforts.fullScreen = !comforts.EffectiveFullScreen;
        comforts.fullScreenThisStart = null;
        comforts.Save();
    }

    /// <summary>After each poll: full screen follows the setting; a moved or resized window is noted.</summary>
    public void Watch(double now)
    {
        bool full = IsFull;
        if (comforts.EffectiveFullScreen != full)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (full) return;
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (x != lastX || y != lastY || w != lastW || h != lastH)
        {
            bool first = lastX == int.MinValue;
            lastX = x; lastY = y; lastW = w; lastH = h;
            if (!first) changedAt = now;
            return;
        }
        if (!double.IsNaN(changedAt) && now - changedAt >= StillSeconds)
        {
            changedAt = double.NaN;
            Keep();
        }
    }

    /// <summary>At the end: the window as it is now.</summary>
    public void Save()
    {
        if (lastX == int.MinValue) return;
        Keep();
    }

    private void Keep()
    {
        if (comforts.windowX == lastX && comforts.windowY == lastY && comforts.windowWidth == lastW && comforts.windowHeight == lastH) return;
        comforts.windowX = lastX;
        comforts.windowY = lastY;
        comforts.windowWidth = lastW;
        comforts.windowHeight = lastH;
        comforts.Save(changed: false);
        log.Info($"window kept at {lastX},{lastY} {lastW}x{lastH}");
    }
}

/// <summary>The window's icon: the game's boxy runner on a warm tile, drawn in code.</summary>
internal static class WindowIcon
{
    public static void Set()
    {
        const int n = 64;
        var image = Raylib.GenImageColor(n, n, new Raylib_cs.Color(0, 0, 0, 0));
        var tile = new Raylib_cs.Color(201, 63, 36, 255);
        var skin = new Raylib_cs.Color(255, 246, 230, 255);
        var ink = new Raylib_cs.Color(43, 35, 64, 255);
        Raylib.ImageDrawCircle(ref image, 12, 12, 12, tile);
        Raylib.ImageDrawCircle(ref image, 51, 12, 12, tile);
        Raylib.ImageDrawCircle(ref image, 12, 51, 12, tile);
        Raylib.ImageDrawCircle(ref image, 51, 51, 12, tile);
        Raylib.ImageDrawRectangle(ref image, 12, 0, 40, n, tile);
        Raylib.ImageDrawRectangle(ref image, 0, 12, n, 40, tile);
        // Head, eyes, body and legs.
        Raylib.ImageDrawRectangle(ref image, 20, 10, 24, 20, skin);
        Raylib.ImageDrawRectangle(ref image, 25, 17, 4, 5, ink);
        Raylib.ImageDrawRectangle(ref image, 35, 17, 4, 5, ink);
        Raylib.ImageDrawRectangle(ref image, 23, 32, 18, 14, skin);
        Raylib.ImageDrawRectangle(ref image, 24, 47, 6, 9, skin);
        Raylib.ImageDrawRectangle(ref image, 34, 47, 6, 9, skin);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
