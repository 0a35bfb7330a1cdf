using System.Diagnostics;
using System.Runtime.InteropServices;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>The host's clock: seconds since an arbitrary start, monotonic. Input is stamped on it.</summary>
public static class HostClock
{
    public static double Now => Seconds(Stopwatch.GetTimestamp());
    public static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;
}

/// <summary>Where a frame is shown: reads the window's events and draws what the frame played.</summary>
internal interface IFrameSurface
{
    bool ShouldClose { get; }

    /// <summary>Polls the window's events and queues what they hold, stamped <paramref name="now"/>.</summary>
    void Poll(double now);

    /// <summary>Draws the frame and presents it (presenting polls the events once more).</summary>
    void Draw();
}

/// <summary>The one frame loop, for the window and the headless host alike: read the input,
/// play the frame's time (the engine cuts it into steps), draw, and pace to the chosen rate,
/// reading the window's events again and again while it waits, so a press between two frames
/// is stamped near the moment it came.</summary>
internal sealed class FrameLoop
{
    private readonly Session _session;
    private readonly IFrameSurface? _surface;
    private double _period;
    private int _rate;
    /// <summary>Asked each frame for the pace (frames a second) when the player may change it.</summary>
    public Func<int>? RateNow;
    private readonly float _fixedDt;
    private readonly bool _fixedStep;
    private readonly bool _paced;
    private volatile bool _stop;

    /// <summary>Before each frame, wait for the leaderboard's answers still out (headless
    /// --fast: game time runs far ahead of the clock there, so each answer lands on the frame
    /// after it was asked, and a run is the same every time).</summary>
    public bool AwaitExchanges { get; init; }

    /// <summary>The longest wait for answers before a frame goes on without them (the HTTP
    /// client gives up well before).</summary>
    private const double AnswerWaitSeconds = 60;

    /// <param name="framesPerSecond">The pace; 0 means no pace of ours (the display's vsync paces).</param>
    /// <param name="fixedStep">Every frame the same game time (1/rate), whatever the wall clock says.</param>
    /// <param name="paced">Wait for the next frame's time; false runs frames back to back.</param>
    public FrameLoop(Session session, IFrameSurface? surface, int framesPerSecond, bool fixedStep, bool paced)
    {
        this._session = session;
        this._surface = surface;
        this._fixedStep = fixedStep;
        this._paced = paced && framesPerSecond > 0;
        _rate = framesPerSecond > 0 ? framesPerSecond : 60;
        _period = 1.0 / _rate;
        _fixedDt = _rate == 30 ? HeadlessHost.FrameTime : 1f / _rate;
        // Frames back to back: each begins the moment the one before it ended.
        session.ChainFrames = surface == null && !this._paced;
    }

    public void Stop() => _stop = true;

    /// <summary>Asked before each frame: true ends the loop as a closed window does.</summary>
    public Func<bool>? StopWhen { get; set; }

    public void Run()
    {
        // The loop runs once and never returns to be compiled again: the frame itself is its own
        // method, so the runtime tunes it (and what it calls) like any other hot code.
        double last = double.NaN;
        while (!_stop && _surface?.ShouldClose != true && StopWhen?.Invoke() != true)
        {
            if (!RunFrame(ref last)) break;
        }
    }

    /// <summary>One frame: input, the game's step, drawing, then the wait for the next one;
    /// false when the session has played all its frames.</summary>
    private bool RunFrame(ref double last)
    {
        // The clock is read only where something uses it: a headless run back to back with
        // its own fixed step has no use for it.
        double start = _surface != null || _paced || !_fixedStep ? HostClock.Now : 0.0;
        if (RateNow != null)
        {
            int asked = RateNow();
            if (asked > 0 && asked != _rate) { _rate = asked; _period = 1.0 / _rate; }
        }
        _surface?.Poll(start);
        if (AwaitExchanges) AwaitAnswers();
        float dt = _fixedStep || double.IsNaN(last) ? _fixedDt : (float)(start - last);
        last = start;
        _session.Tick(dt, _surface != null ? start : double.NaN);
        _surface?.Draw();
        _session.EndFrame();
        if (_session.Done) return false;
        if (_session.StallPending > 0)
        {
            // The window tests' stalled frame: nothing is read while it lasts.
            if (_session.StallSays != null) _session.Log.Info(_session.StallSays);
            Thread.Sleep(TimeSpan.FromSeconds(_session.StallPending));
            _session.StallPending = 0;
            _session.BreakFrameChain();
        }
        if (_paced) WaitUntil(start + _period);
        return true;
    }

    private void AwaitAnswers()
    {
        if (ExchangeCourier.Outstanding == 0) return;
        double from = HostClock.Now, now = from;
        while (ExchangeCourier.Outstanding > 0 && now - from < AnswerWaitSeconds)
        {
            Thread.Sleep(1);
            now = HostClock.Now;
        }
        _session.AnswerWaitSeconds += now - from;
        // The wait is not the next frame's time.
        _session.BreakFrameChain();
    }

    /// <summary>Sleeps most of the rest of the frame in short naps, polling the window's events
    /// after each, then sleeps to just before the frame's time (where the system can sleep
    /// that finely) and spins only the last moment: a spin burns a core for as long as it
    /// lasts.</summary>
    private void WaitUntil(double due)
    {
        while (true)
        {
            double left = due - HostClock.Now;
            if (left <= 0) return;
            if (left > 0.0015)
            {
                if (_surface != null)
                {
                    Thread.Sleep(1);
                    _surface.Poll(HostClock.Now);
                }
                else Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            }
            else if (left > 0.0004 && FineSleep.For(left - 0.00015)) continue;
            else Thread.SpinWait(200);
        }
    }
}

/// <summary>A sleep finer than a millisecond, where the system has one.</summary>
internal static partial class FineSleep
{
    /// <summary>Sleeps about <paramref name="seconds"/> (a little more, as the system wakes us);
    /// false where there is no such sleep, without sleeping.</summary>
    public static bool For(double seconds)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return false;
        if (seconds <= 0) return true;
        return Usleep((uint)Math.Min(seconds * 1e6, 999_999)) == 0;
    }

    [LibraryImport("libc", EntryPoint = "usleep")]
    private static partial int Usleep(uint microseconds);
}
