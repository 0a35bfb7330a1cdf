using System.Collections;

namespace Pelko.Platform;

/// <summary>Yield this to resume after a delay in game seconds. Instances are immutable and may
/// be cached and yielded again.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { this.Seconds = seconds; }
}

/// <summary>Yield this to resume at the end of the current frame, after it was drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume once it says it is done (asked at each frame's routines
/// phase, from the frame after the yield on). Unlike a <see cref="Task"/> it can be kept and
/// yielded again, so a routine that waits on one allocates nothing for its wait.</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}

/// <summary>A running routine; <see cref="IsDone"/> once it finished or was stopped.</summary>
public sealed class Routine
{
    internal IEnumerator _body;
    internal Behaviour? _owner;
    internal double _wakeTime;
    internal Task? _waitTask;
    internal IRoutineWait? _wait;
    // Started by RoutineScheduler.Run: nobody holds it, so it is kept for reuse once it ends.
    internal bool _kept;
    internal bool _waitEndOfFrame;
    internal long _readyFrame;
    public bool IsDone { get; internal set; }

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        this._body = body;
        this._owner = owner;
    }
}

/// <summary>Resumable routines as iterators. They advance only inside the frame, on the frame
/// thread: yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>
/// or a <see cref="Task"/> (resumed once it completed).</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly Stack<Routine> _spare = new();
    private readonly Func<IGameLog> _log;

    /// <summary>Routines made beforehand for <see cref="Run"/>.</summary>
    private const int SpareAtStart = 4;

    /// <param name="log">Where a routine's fault is written (read when one happens).</param>
    public RoutineScheduler(Func<IGameLog> log)
    {
        _log = log;
        for (int i = 0; i < SpareAtStart; i++) _spare.Push(new Routine(EmptyBody.Instance, null) { IsDone = true, _kept = true });
    }

    private sealed class EmptyBody : IEnumerator
    {
        public static readonly EmptyBody Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    public int Count => _running.Count + _endOfFrame.Count;

    /// <summary>Routines waiting for the end of this frame (a host may read the screen for them
    /// before it presents the frame).</summary>
    public int EndOfFrameWaiting => _endOfFrame.Count;

    /// <summary>Starts a routine: it runs at once up to its first yield.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        var r = new Routine(body, owner);
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine as <see cref="Start"/> does, for a caller that keeps no handle
    /// to it: its bookkeeping is one kept from an ended routine, so with a body that is itself
    /// kept and used again, starting it allocates nothing.</summary>
    public void Run(IEnumerator body, Behaviour? owner)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine(body, owner) { _kept = true };
        r._body = body;
        r._owner = owner;
        r.IsDone = false;
        Advance(r);
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        _running.Remove(r);
        _endOfFrame.Remove(r);
        var body = r._body;
        Ended(r);
        (body as IDisposable)?.Dispose();
    }

    /// <summary>Marks a routine ended; one started by <see cref="Run"/> goes back to the spares.</summary>
    private void Ended(Routine r)
    {
        r.IsDone = true;
        r._waitTask = null;
        r._wait = null;
        if (!r._kept) return;
        r._body = EmptyBody.Instance;
        r._owner = null;
        _spare.Push(r);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i]._owner == owner) Stop(_running[i]);
        for (int i = _endOfFrame.Count - 1; i >= 0; i--)
            if (_endOfFrame[i]._owner == owner) Stop(_endOfFrame[i]);
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r._body.MoveNext();
        }
        catch (Exception e)
        {
            // A fault ends this routine only: the frame and every other routine go on.
            var failed = r._body;
            Ended(r);
            try { (failed as IDisposable)?.Dispose(); }
            catch (Exception) { /* its own clean-up failed too; it has ended all the same */ }
            _log().Warning("routine " + NameOf(failed) + " failed and was ended: " + e);
            return;
        }
        if (!more)
        {
            var body = r._body;
            Ended(r);
            (body as IDisposable)?.Dispose();
            return;
        }
        r._waitTask = null;
        r._wait = null;
        r._waitEndOfFrame = false;
        r._wakeTime = 0;
        r._readyFrame = Time.FrameCount + 1;
        switch (r._body.Current)
        {
            case WaitForSeconds w:
                r._wakeTime = Time.SinceStart + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r._waitEndOfFrame = true;
                _endOfFrame.Add(r);
                return;
            case Task t:
                r._waitTask = t;
                break;
            case IRoutineWait w:
                r._wait = w;
                break;
        }
        _running.Add(r);
    }

    /// <summary>The routine's own name: for an iterator method, its class and method
    /// (<c>Manager.CaptureScreenShot</c>); otherwise the type's name.</summary>
    public static string NameOf(IEnumerator body)
    {
        var type = body.GetType();
        string name = type.Name;
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        if (open == 0 && close > 1 && type.DeclaringType != null)
            return string.Concat(type.DeclaringType.Name, ".", name.AsSpan(1, close - 1));
        return type.FullName ?? name;
    }

    /// <summary>Resumes every routine whose wait is over (routines phase of the frame).</summary>
    internal void Update()
    {
        // Index loop over a snapshot count: routines started while resuming wait for the next frame.
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var r = _running[i];
            if (!Due(r)) continue;
            _running.RemoveAt(i);
            i--;
            count--;
            if (r._owner != null && r._owner.GameObject.IsDestroyed) { Stop(r); continue; }
            Advance(r);
        }
    }

    private static bool Due(Routine r)
    {
        if (Time.FrameCount < r._readyFrame) return false;
        if (r._waitTask != null) return r._waitTask.IsCompleted;
        if (r._wait != null) return r._wait.IsDone;
        return Time.SinceStart + 1e-6 >= r._wakeTime;
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    internal void EndOfFrame()
    {
        int count = _endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _endOfFrame[0];
            _endOfFrame.RemoveAt(0);
            if (r._owner != null && r._owner.GameObject.IsDestroyed) { Stop(r); continue; }
            Advance(r);
        }
    }
}

/// <summary>Repeating timers in game time: the first call after <c>delay</c>, then every
/// <c>interval</c>.</summary>
public sealed class TimerScheduler
{
    private sealed class Entry
    {
        public Action Action = null!;
        public double Next;
        public float Interval;
        public Behaviour? Owner;
    }

    private readonly List<Entry> _entries = new();

    public void Add(Action action, float delay, float interval, Behaviour? owner) =>
        _entries.Add(new Entry { Action = action, Next = Time.SinceStart + delay, Interval = interval, Owner = owner });

    internal void Update()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner != null && e.Owner.GameObject.IsDestroyed) { _entries.RemoveAt(i--); continue; }
            // At most one call per frame: after a stall the timer catches up one tick a frame.
            if (Time.SinceStart + 1e-6 >= e.Next)
            {
                e.Next += e.Interval;
                if (e.Next < Time.SinceStart - 1.0) e.Next = Time.SinceStart + e.Interval;
                e.Action();
            }
        }
    }
}
