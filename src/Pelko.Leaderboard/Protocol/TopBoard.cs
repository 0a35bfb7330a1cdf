using System.Diagnostics;
using Pelko.Leaderboard.Storage;

using Pelko.Protocol;

namespace Pelko.Leaderboard.Protocol;

/// <summary>The top rows, ready to be written into replies. Every reply carries them, so they
/// are read from the store only when a change may have moved them (or, for changes made by
/// other instances on a shared database, after a short age).</summary>
internal sealed class TopBoard(IScoreStore store, PlayerKeys keys, TimeSpan maxAge) : IDisposable
{
    public const int Size = 100;

    internal sealed record Entry(long Id, string Name, int Score, long Rank, byte[] Json);

    internal sealed record Snapshot(Entry[] Rows, long LoadedAt)
    {
        public int MinScore => Rows.Length < Size ? int.MinValue : Rows[^1].Score;

        /// <summary>Every row's JSON as it goes into a reply's users list. Only the
        /// requester's own row is written per reply.</summary>
        public JoinedRows Joined { get; } = JoinedRows.Of(Rows);

        /// <summary>What every successful board reply of this list begins with: the status and
        /// the rows, up to the requester's own row when it is one of them.</summary>
        public byte[] Shared => _shared ??= SharedOf(Joined);

        private byte[]? _shared;

        private static byte[] SharedOf(JoinedRows joined)
        {
            var json = new Utf8Buffer(joined.Bytes.Length + 32);
            try
            {
                WireWriter.RowsFirstHead(ref json, Wire.Ok);
                json.Append(joined.Bytes);
                return json.Span.ToArray();
            }
            finally
            {
                json.Dispose();
            }
        }

        public int IndexOf(long playerId)
        {
            var rows = Rows;
            for (int i = 0; i < rows.Length; i++)
                if (rows[i].Id == playerId) return i;
            return -1;
        }
    }

    /// <summary>The rows' JSON, comma-separated; row i is <c>Bytes[Starts[i]..Ends[i]]</c>.</summary>
    internal sealed record JoinedRows(byte[] Bytes, int[] Starts, int[] Ends)
    {
        public static JoinedRows Of(Entry[] rows)
        {
            var starts = new int[rows.Length];
            var ends = new int[rows.Length];
            int length = Math.Max(0, rows.Length - 1);
            foreach (var r in rows) length += r.Json.Length;
            var joined = new byte[length];
            int at = 0;
            for (int i = 0; i < rows.Length; i++)
            {
                if (i > 0) joined[at++] = (byte)',';
                starts[i] = at;
                rows[i].Json.CopyTo(joined, at);
                at += rows[i].Json.Length;
                ends[i] = at;
            }
            return new JoinedRows(joined, starts, ends);
        }
    }

    private readonly SemaphoreSlim _loading = new(1, 1);

    public void Dispose() => _loading.Dispose();
    private readonly object _gate = new();
    private Snapshot? _current;
    private long _version;

    public async ValueTask<Snapshot> GetAsync(CancellationToken ct)
    {
        var s = Volatile.Read(ref _current);
        if (s != null && Fresh(s)) return s;
        await _loading.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            s = Volatile.Read(ref _current);
            if (s != null && Fresh(s)) return s;
            long version = Interlocked.Read(ref _version);
            var rows = await store.TopAsync(Size, ct).ConfigureAwait(false);
            var entries = new Entry[rows.Count];
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                // Rows come best first, so equal scores share the rank of the first of them.
                long rank = i > 0 && rows[i - 1].Best == r.Best ? entries[i - 1].Rank : i + 1;
                entries[i] = new Entry(r.Id, r.Name, r.Best, rank, WireWriter.Row(keys.OpaqueId(r.Id), r.Name, r.Best, rank).ToArray());
            }
            s = new Snapshot(entries, Stopwatch.GetTimestamp());
            lock (_gate)
            {
                // A change that landed while the rows were read leaves them unsaved.
                if (Interlocked.Read(ref _version) == version) _current = s;
            }
            return s;
        }
        finally
        {
            _loading.Release();
        }
    }

    /// <summary>The next reply reads the rows again (a player was taken off the board).</summary>
    public void Invalidate()
    {
        lock (_gate)
        {
            Interlocked.Increment(ref _version);
            _current = null;
        }
    }

    /// <summary>Called after a committed change of a player's best.</summary>
    public void Changed(long playerId, int newBest)
    {
        var s = Volatile.Read(ref _current);
        if (s != null && Fresh(s) && newBest < s.MinScore && s.IndexOf(playerId) < 0) return;
        lock (_gate)
        {
            Interlocked.Increment(ref _version);
            _current = null;
        }
    }

    private bool Fresh(Snapshot s) => Stopwatch.GetElapsedTime(s.LoadedAt) < maxAge;
}
