using System.Collections;

namespace Pelko.Platform;

/// <summary>Yield this to resume after a delay in game seconds. Instances are immutable and may
/// be cached and yielded again.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield this to resume at the end of the current frame, after it was drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine; <see cref="IsDone"/> once it finished or was stopped.</summary>
public sealed class Routine
{
    internal IEnumerator body;
    internal Behaviour? owner;
    internal double wakeTime;
    internal Task? waitTask;
    internal bool waitEndOfFrame;
    internal long readyFrame;
    public bool IsDone { get; internal set; }

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        this.body = body;
        this.owner = owner;
    }
}

/// <summary>Resumable routines as iterators. They advance only inside the frame, on the frame
/// thread: yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>
/// or a <see cref="Task"/> (resumed once it completed).</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly Func<IGameLog> _log;

    /// <param name="log">Where a routine's fault is written (read when one happens).</param>
    public RoutineScheduler(Func<IGameLog> log) { _log = log; }

    public int Count => running.Count + endOfFrame.Count;

    /// <summary>Routines waiting for the end of this frame (a host may read the screen for them
    /// before it presents the frame).</summary>
    public int EndOfFrameWaiting => endOfFrame.Count;

    /// <summary>Starts a routine: it runs at once up to its first yield.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        var r = new Routine(body, owner);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        running.Remove(r);
        endOfFrame.Remove(r);
        (r.body as IDisposable)?.Dispose();
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) Stop(running[i]);
        for (int i = endOfFrame.Count - 1; i >= 0; i--)
            if (endOfFrame[i].owner == owner) Stop(endOfFrame[i]);
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            // A fault ends this routine only: the frame and every other routine go on.
            r.IsDone = true;
            try { (r.body as IDisposable)?.Dispose(); }
            catch (Exception) { /* its own clean-up failed too; it has ended all the same */ }
            _log().Warning("routine " + NameOf(r.body) + " failed and was ended: " + e);
            return;
        }
        if (!more)
        {
            r.IsDone = true;
            (r.body as IDisposable)?.Dispose();
            return;
        }
        r.waitTask = null;
        r.waitEndOfFrame = false;
        r.wakeTime = 0;
        r.readyFrame = Time.frameCount + 1;
        switch (r.body.Current)
        {
            case WaitForSeconds w:
                r.wakeTime = Time.time + w.seconds;
                break;
            case WaitForEndOfFrame:
                r.waitEndOfFrame = true;
                endOfFrame.Add(r);
                return;
            case Task t:
                r.waitTask = t;
                break;
        }
        running.Add(r);
    }

    /// <summary>The routine's own name: for an iterator method, its class and method
    /// (<c>Manager.CaptureScreenShot</c>); otherwise the type's name.</summary>
    public static string NameOf(IEnumerator body)
    {
        var type = body.GetType();
        string name = type.Name;
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        if (open == 0 && close > 1 && type.DeclaringType != null)
            return type.DeclaringType.Name + "." + name.Substring(1, close - 1);
        return type.FullName ?? name;
    }

    /// <summary>Resumes every routine whose wait is over (routines phase of the frame).</summary>
    internal void Update()
    {
        // Index loop over a snapshot count: routines started while resuming wait for the next frame.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (!Due(r)) continue;
            running.RemoveAt(i);
            i--;
            count--;
            if (r.owner != null && r.owner.gameObject.isDestroyed) { Stop(r); continue; }
            Advance(r);
        }
    }

    private static bool Due(Routine r)
    {
        if (Time.frameCount < r.readyFrame) return false;
        if (r.waitTask != null) return r.waitTask.IsCompleted;
        return Time.time + 1e-6 >= r.wakeTime;
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    internal void EndOfFrame()
    {
        int count = endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var r = endOfFrame[0];
            endOfFrame.RemoveAt(0);
            if (r.owner != null && r.owner.gameObject.isDestroyed) { Stop(r); continue; }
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
        public Action action = null!;
        public double next;
        public float interval;
        public Behaviour? owner;
    }

    private readonly List<Entry> entries = new();

    public void Add(Action action, float delay, float interval, Behaviour? owner) =>
        entries.Add(new Entry { action = action, next = Time.time + delay, interval = interval, owner = owner });

    internal void Update()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.owner != null && e.owner.gameObject.isDestroyed) { entries.RemoveAt(i--); continue; }
            // At most one call per frame: after a stall the timer catches up one tick a frame.
            if (Time.time + 1e-6 >= e.next)
            {
                e.next += e.interval;
                if (e.next < Time.time - 1.0) e.next = Time.time + e.interval;
                e.action();
            }
        }
    }
}
