using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Pelko.Leaderboard.Storage;

/// <summary>Player counts per best score in a binary indexed tree over 0..1,000,000:
/// adding a player and counting the players above a score both walk about twenty cells.
/// Not thread-safe on its own; <see cref="BoardMemory"/> guards it.</summary>
internal sealed class ScoreCounts
{
    public const int MaxScore = 1_000_000;

    // Cell i (1-based) covers scores [i - lowbit(i), i - 1]; score s lives at index s + 1.
    private readonly int[] _tree = new int[MaxScore + 2];
    private long _total;

    public long Total => _total;

    /// <summary>Builds the tree from plain per-score counts in one pass.</summary>
    public void Load(int[] perScore)
    {
        if (perScore.Length != MaxScore + 1) throw new ArgumentException("One count per score 0..1,000,000 is expected.", nameof(perScore));
        Array.Clear(_tree);
        long total = 0;
        for (int s = 0; s <= MaxScore; s++)
        {
            _tree[s + 1] = perScore[s];
            total += perScore[s];
        }
        int n = _tree.Length - 1;
        for (int i = 1; i <= n; i++)
        {
            int j = i + (i & -i);
            if (j <= n) _tree[j] += _tree[i];
        }
        _total = total;
    }

    public void Add(int score, int delta)
    {
        int n = _tree.Length - 1;
        for (int i = score + 1; i <= n; i += i & -i) _tree[i] += delta;
        _total += delta;
    }

    /// <summary>Players whose best is at most <paramref name="score"/>.</summary>
    public long AtMost(int score)
    {
        long sum = 0;
        for (int i = score + 1; i > 0; i -= i & -i) sum += _tree[i];
        return sum;
    }

    /// <summary>1 + the players with a strictly higher best.</summary>
    public long RankOf(int score) => 1 + _total - AtMost(score);
}

/// <summary>The whole board's standings in memory: every player's id, name and best by uid
/// hash, and the per-score counts the ranks come from. For an SQLite file, which one service
/// process owns, this is the truth as long as every change is applied here after its
/// transaction commits; on a shared PostgreSQL database it trails the other services' changes
/// by at most a refresh. One lock guards both halves; a look-up holds it
/// for well under a microsecond.</summary>
internal sealed class BoardMemory
{
    private readonly Lock _gate = new();
    private readonly Dictionary<UidKey, Entry> _players;
    private readonly ScoreCounts _counts = new();

    public BoardMemory(int capacity)
    {
        _players = new Dictionary<UidKey, Entry>(capacity);
    }

    public int Count
    {
        get { lock (_gate) return _players.Count; }
    }

    /// <summary>Fills an empty board in one go (at start, from the file).</summary>
    public void Load(IEnumerable<(byte[] UidHash, long Id, string Name, int Best)> players)
    {
        var perScore = new int[ScoreCounts.MaxScore + 1];
        lock (_gate)
        {
            if (_players.Count != 0) throw new InvalidOperationException("The board is already loaded.");
            foreach (var (hash, id, name, best) in players)
            {
                CheckStored(id, best);
                _players.Add(new UidKey(hash), new Entry(id, name, best));
                perScore[best]++;
            }
            _counts.Load(perScore);
        }
    }

    public Standing? Find(byte[] uidHash)
    {
        var key = new UidKey(uidHash);
        lock (_gate)
        {
            if (!_players.TryGetValue(key, out var e)) return null;
            return new Standing(e.Id, e.Name, e.Best, _counts.RankOf(e.Best));
        }
    }

    /// <summary>A player whose row has just been committed.</summary>
    public Standing Added(byte[] uidHash, long id, string name, int best)
    {
        lock (_gate)
        {
            _players.Add(new UidKey(uidHash), new Entry(id, name, best));
            _counts.Add(best, +1);
            return new Standing(id, name, best, _counts.RankOf(best));
        }
    }

    /// <summary>A raised best that has just been committed; a lower or equal score changes
    /// nothing.</summary>
    public Standing Raised(byte[] uidHash, int best)
    {
        var key = new UidKey(uidHash);
        lock (_gate)
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_players, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e))
                throw new InvalidOperationException("A stored player is missing from the board in memory.");
            if (best > e.Best)
            {
                _counts.Add(e.Best, -1);
                _counts.Add(best, +1);
                e.Best = best;
            }
            return new Standing(e.Id, e.Name, e.Best, _counts.RankOf(e.Best));
        }
    }

    /// <summary>A player taken off the board (removed or banned); false when not in memory.</summary>
    public bool Remove(byte[] uidHash)
    {
        var key = new UidKey(uidHash);
        lock (_gate)
        {
            if (!_players.Remove(key, out var e)) return false;
            _counts.Add(e.Best, -1);
            return true;
        }
    }

    /// <summary>A player as another copy of the board reports them (a database shared by
    /// several services): added when new, raised when the reported best is higher, left alone
    /// otherwise. Bests only ever rise, so reports may arrive in any order.</summary>
    public Standing Merge(byte[] uidHash, long id, string name, int best)
    {
        CheckStored(id, best);
        var key = new UidKey(uidHash);
        lock (_gate)
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_players, key, out bool known);
            if (!known)
            {
                e = new Entry(id, name, best);
                _counts.Add(best, +1);
            }
            else if (best > e.Best)
            {
                _counts.Add(e.Best, -1);
                _counts.Add(best, +1);
                e.Best = best;
            }
            return new Standing(e.Id, e.Name, e.Best, _counts.RankOf(e.Best));
        }
    }

    /// <summary>A best outside the counts' range can only come from a damaged database.</summary>
    private static void CheckStored(long id, int best)
    {
        if ((uint)best > ScoreCounts.MaxScore)
            throw new InvalidOperationException($"Player {id} has a stored best of {best}, outside 0..1,000,000; the database is damaged.");
    }

    private struct Entry(long id, string name, int best)
    {
        public readonly long Id = id;
        public readonly string Name = name;
        public int Best = best;
    }

    /// <summary>A SHA-256 uid hash held inline (no array per player).</summary>
    private readonly struct UidKey : IEquatable<UidKey>
    {
        private readonly ulong _a, _b, _c, _d;

        public UidKey(byte[] hash)
        {
            if (hash.Length != 32) throw new ArgumentException("A uid hash is 32 bytes.", nameof(hash));
            var s = hash.AsSpan();
            _a = BinaryPrimitives.ReadUInt64LittleEndian(s);
            _b = BinaryPrimitives.ReadUInt64LittleEndian(s[8..]);
            _c = BinaryPrimitives.ReadUInt64LittleEndian(s[16..]);
            _d = BinaryPrimitives.ReadUInt64LittleEndian(s[24..]);
        }

        public bool Equals(UidKey other) => _a == other._a && _b == other._b && _c == other._c && _d == other._d;

        public override bool Equals(object? obj) => obj is UidKey k && Equals(k);

        // Seeded per process: uids can be chosen freely, so a fixed slice of their hash would
        // let someone pile players into one bucket.
        public override int GetHashCode() => HashCode.Combine(_a, _b, _c, _d);
    }
}
