namespace Pelko.Platform;

/// <summary>How large the 3D pass is drawn, in percent of the window: the player's setting, or
/// for "auto" a choice of our own, made by measuring. A software renderer pays for every pixel
/// it shades, so there auto starts low; but the stretch of the smaller picture over the window
/// is a pass over every pixel too, so after a while it tries the full size once and keeps
/// whichever drew faster. Anywhere, frames that run late step it down (unless the step below
/// is known to be no cheaper), and a long spell of frames with time to spare steps it back up,
/// never above where it started (or, on a software renderer, the size its try found cheaper). The interface is never scaled.</summary>
public sealed class RenderScaler
{
    public const int Lowest = 50;
    public const int Full = 100;
    /// <summary>Where auto starts on a software renderer: a quarter of the pixels.</summary>
    public const int SoftwareStart = 50;
    private const int Step = 10;
    private const int Levels = (Full - Lowest) / Step + 1;

    // Frames are judged in windows; one in ten late (by a quarter of a frame) is running late.
    private const int Window = 90;
    private const int LateInWindow = 9;
    private const double LateBy = 1.25;
    // Five seconds' worth of windows drawn in under half their time step it back up.
    private const int EasyWindows = 3;
    private const double EasyShare = 0.5;
    // Start-up's frames (shaders compiled, fonts uploaded) say nothing of the steady cost.
    private const int SettleFrames = 120;

    private int _ceiling;
    private readonly double[] _cost = new double[Levels];
    private int _auto;
    private int _probeFrom = -1;
    private bool _probe;
    private int _frames, _seen, _late, _easy;
    private double _work;

    public RenderScaler(bool software)
    {
        // A software renderer's spare time is the processor's, not to be spent on pixels: it
        // climbs no higher than it started, unless the one try of the full size was cheaper.
        _ceiling = software ? SoftwareStart : Full;
        _auto = software ? SoftwareStart : Full;
        _probe = software;
        Array.Fill(_cost, double.NaN);
    }

    /// <summary>What auto chose last.</summary>
    public int Auto => _auto;

    /// <summary>A renderer that draws on the processor, by the name the driver gives.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>The percent to draw at for a setting (0: auto).</summary>
    public int PercentFor(int setting) => setting == 0 ? _auto : Math.Clamp(setting, Lowest, Full);

    /// <summary>One drawn frame: the seconds from the last frame's start to this one's, the
    /// seconds its drawing took, and the seconds a frame has at the chosen pace.</summary>
    public void Frame(double interval, double work, double period)
    {
        if (++_frames <= SettleFrames || period <= 0) return;
        _seen++;
        _work += work;
        if (interval > period * LateBy) _late++;
        if (_seen < Window) return;
        double cost = _work / _seen;
        bool late = _late >= LateInWindow;
        _seen = 0;
        _late = 0;
        _work = 0;
        int at = Index(_auto);
        _cost[at] = cost;
        _easy = cost < period * EasyShare ? _easy + 1 : 0;
        if (_probe)
        {
            // The software renderer's one try of the full size.
            _probe = false;
            _probeFrom = _auto;
            Move(Full);
            return;
        }
        if (_probeFrom >= 0)
        {
            int from = _probeFrom;
            _probeFrom = -1;
            if (_cost[Index(from)] < cost) { Move(from); return; }
            _ceiling = Full;
        }
        if (late && _auto > Lowest && !(_cost[at - 1] >= cost)) Move(_auto - Step);
        else if (_easy >= EasyWindows && _auto < _ceiling) Move(_auto + Step);
    }

    private void Move(int percent)
    {
        _auto = percent;
        _easy = 0;
    }

    private static int Index(int percent) => (percent - Lowest) / Step;
}
