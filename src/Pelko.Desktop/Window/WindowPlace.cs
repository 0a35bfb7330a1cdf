using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The window's size, place and full screen, as the player left them: read before the
/// window opens, kept in the player's settings while it moves (once it has been still for half
/// a second) and at the end.</summary>
internal sealed class WindowPlace
{
    private const double StillSeconds = 0.5;

    private readonly PlayerSettings _comforts;
    private readonly IGameLog _log;
    private int _lastX = int.MinValue, _lastY, _lastW, _lastH;
    private double _changedAt = double.NaN;

    public WindowPlace(PlayerSettings comforts, IGameLog log)
    {
        this._comforts = comforts;
        this._log = log;
    }

    public readonly record struct Placement(int Width, int Height, int X, int Y, bool HasPosition);

    /// <summary>Where the window opens: the command line's size, else the saved one.</summary>
    public static Placement Saved(PlayerSettings s, CommandLine options)
    {
        bool savedSize = s.WindowWidth >= 160 && s.WindowHeight >= 160 && s.WindowWidth <= 8192 && s.WindowHeight <= 8192;
        int w = options.SizeGiven || !savedSize ? options.Width : s.WindowWidth;
        int h = options.SizeGiven || !savedSize ? options.Height : s.WindowHeight;
        bool hasPosition = savedSize && s.WindowX > -10000 && s.WindowY > -10000 && s.WindowX < 20000 && s.WindowY < 20000;
        return new Placement(w, h, s.WindowX, s.WindowY, hasPosition);
    }

    private static bool IsFull => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Start()
    {
        if (_comforts.EffectiveFullScreen && !IsFull) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: the setting flips and is kept.</summary>
    public void FullScreenToggled()
    {
        _comforts.FullScreen = !_comforts.EffectiveFullScreen;
        _comforts.FullScreenThisStart = null;
        _comforts.Save();
    }

    /// <summary>After each poll: full screen follows the setting; a moved or resized window is noted.</summary>
    public void Watch(double now)
    {
        bool full = IsFull;
        if (_comforts.EffectiveFullScreen != full)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (full) return;
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (x != _lastX || y != _lastY || w != _lastW || h != _lastH)
        {
            bool first = _lastX == int.MinValue;
            _lastX = x; _lastY = y; _lastW = w; _lastH = h;
            if (!first) _changedAt = now;
            return;
        }
        if (!double.IsNaN(_changedAt) && now - _changedAt >= StillSeconds)
        {
            _changedAt = double.NaN;
            Keep();
        }
    }

    /// <summary>At the end: the window as it is now, also when it moved a moment ago (the end
    /// may come from a signal, before the next frame's poll would have seen the move).</summary>
    public void Save()
    {
        if (!IsFull)
        {
            Raylib.PollInputEvents();
            if (!IsFull)
            {
                var p = Raylib.GetWindowPosition();
                _lastX = (int)p.X;
                _lastY = (int)p.Y;
                _lastW = Raylib.GetScreenWidth();
                _lastH = Raylib.GetScreenHeight();
            }
        }
        if (_lastX == int.MinValue) return;
        Keep();
    }

    private void Keep()
    {
        if (_comforts.WindowX == _lastX && _comforts.WindowY == _lastY && _comforts.WindowWidth == _lastW && _comforts.WindowHeight == _lastH) return;
        _comforts.WindowX = _lastX;
        _comforts.WindowY = _lastY;
        _comforts.WindowWidth = _lastW;
        _comforts.WindowHeight = _lastH;
        _comforts.Save(changed: false);
        _log.Info($"window kept at {_lastX},{_lastY} {_lastW}x{_lastH}");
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
