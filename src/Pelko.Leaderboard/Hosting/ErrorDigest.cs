using Microsoft.Extensions.Logging;

namespace Pelko.Leaderboard.Hosting;

/// <summary>Logs an error once, however often it repeats: a database outage fails every request
/// the same way (or two or three ways, taking turns), and thousands of equal lines hide what
/// matters. The first occurrence of each kind is written at once; repeats are counted, and the
/// count is written every <see cref="Window"/> while the error goes on, and once more when it
/// has not come back for a whole window. Requests that go well in between (most are answered
/// from memory, whatever the database does) neither end the count nor start it again, so an
/// error writes a few lines a window at most, and the counts add up to every occurrence.</summary>
internal sealed class ErrorDigest(ILogger log, TimeProvider? clock = null)
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>Kinds followed at once; errors of further kinds are counted together.</summary>
    private const int MaxKinds = 64;

    private const string OtherKinds = "\0other";

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Episode> _active = new(StringComparer.Ordinal);
    private volatile bool _any;

    private sealed class Episode(string line, long now)
    {
        public readonly string Line = line;
        public long ToldAt = now;
        public long LastSeen = now;
        public long Repeats;
    }

    /// <summary>One failure. <paramref name="kind"/> says which error it is (equal kinds are one
    /// error, whatever their details); <paramref name="what"/> is the line written for it.</summary>
    public void Failed(string kind, string what)
    {
        List<Episode>? ended;
        string? first = null, repeated = null;
        long repeats = 0;
        lock (_gate)
        {
            long now = _clock.GetTimestamp();
            ended = EndQuietLocked(now);
            if (!_active.ContainsKey(kind) && _active.Count >= MaxKinds) (kind, what) = (OtherKinds, "Errors of further kinds: " + what);
            if (_active.TryGetValue(kind, out var e))
            {
                e.Repeats++;
                e.LastSeen = now;
                if (_clock.GetElapsedTime(e.ToldAt, now) >= Window)
                {
                    repeated = e.Line;
                    repeats = e.Repeats;
                    e.Repeats = 0;
                    e.ToldAt = now;
                }
            }
            else
            {
                _active[kind] = new Episode(what, now);
                _any = true;
                first = what;
            }
        }
        Tell(ended);
        if (repeated != null) ServiceLog.Repeated(log, repeated, repeats);
        if (first != null) ServiceLog.Error(log, first);
    }

    /// <summary>A request that went well: the counts of errors that have not come back for a
    /// window are told.</summary>
    public void Succeeded()
    {
        if (!_any) return;
        List<Episode>? ended;
        lock (_gate) ended = EndQuietLocked(_clock.GetTimestamp());
        Tell(ended);
    }

    private List<Episode>? EndQuietLocked(long now)
    {
        List<Episode>? ended = null;
        foreach (var (kind, e) in _active)
        {
            if (_clock.GetElapsedTime(e.LastSeen, now) < Window) continue;
            (ended ??= []).Add(e);
            _active.Remove(kind);
        }
        _any = _active.Count > 0;
        return ended;
    }

    private void Tell(List<Episode>? ended)
    {
        if (ended == null) return;
        foreach (var e in ended)
            if (e.Repeats > 0) ServiceLog.RepeatsStopped(log, e.Line, e.Repeats);
    }
}
