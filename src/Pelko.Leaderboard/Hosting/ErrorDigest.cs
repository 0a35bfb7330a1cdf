using Microsoft.Extensions.Logging;

namespace Pelko.Leaderboard.Hosting;

/// <summary>Logs an error once, however often it repeats: a database outage fails every request
/// the same way (or two or three ways, taking turns), and thousands of equal lines hide what
/// matters. The first occurrence of each kind is written at once; repeats are counted, and the
/// count is written when the error is still going after <see cref="Window"/>, or when a request
/// goes well again.</summary>
internal sealed class ErrorDigest(ILogger log, TimeProvider? clock = null)
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Active> _active = new(StringComparer.Ordinal);
    private volatile bool _any;

    private sealed class Active(string line, long since)
    {
        public readonly string Line = line;
        public long Since = since;
        public long Repeats;
    }

    /// <summary>One failure. <paramref name="kind"/> says which error it is (equal kinds are one
    /// error, whatever their details); <paramref name="what"/> is the line written for it.</summary>
    public void Failed(string kind, string what)
    {
        string? line = null;
        long repeats = 0;
        lock (_gate)
        {
            long now = _clock.GetTimestamp();
            if (_active.TryGetValue(kind, out var a))
            {
                a.Repeats++;
                if (_clock.GetElapsedTime(a.Since, now) < Window) return;
                line = a.Line;
                repeats = a.Repeats;
                a.Repeats = 0;
                a.Since = now;
            }
            else
            {
                // Bounded: errors of many kinds at once are still each told once.
                if (_active.Count >= 64) _active.Clear();
                _active[kind] = new Active(what, now);
                _any = true;
            }
        }
        if (line != null) ServiceLog.Repeated(log, line, repeats);
        else ServiceLog.Error(log, what);
    }

    /// <summary>A request that went well: the repeats of errors that have stopped are told.</summary>
    public void Succeeded()
    {
        if (!_any) return;
        List<Active> ended;
        lock (_gate)
        {
            ended = [.. _active.Values];
            _active.Clear();
            _any = false;
        }
        foreach (var a in ended)
            if (a.Repeats > 0) ServiceLog.RepeatsStopped(log, a.Line, a.Repeats);
    }
}
