using System.Buffers.Binary;
using System.Runtime.Intrinsics;
using System.Text;

namespace Pelko.Leaderboard.Storage;

/// <summary>Player counts per best score 0..1,000,000, kept for ranks: the count of each score,
/// and a binary indexed tree over blocks of 64 scores. Counting the players at or below a score
/// sums the blocks below its own (about fourteen cells of a 62 KB tree, which stays in the
/// processor's cache) and the scores of its own block up to it (side by side in memory); a tree
/// over every score would instead touch about twenty cells spread over 4 MB. Adding a player
/// changes one count and about fourteen cells. Not thread-safe on its own;
/// <see cref="BoardMemory"/> guards it.</summary>
internal sealed class ScoreCounts
{
    public const int MaxScore = 1_000_000;

    private const int BlockBits = 6;
    private const int BlockSize = 1 << BlockBits;
    private const int Blocks = (MaxScore + BlockSize) / BlockSize;

    private readonly int[] _perScore = new int[MaxScore + 1];

    // Cell i (1-based) covers blocks [i - lowbit(i), i - 1]; block b lives at index b + 1.
    private readonly int[] _blocks = new int[Blocks + 1];
    private long _total;

    public long Total => _total;

    /// <summary>Builds the counts from plain per-score counts in one pass.</summary>
    public void Load(int[] perScore)
    {
        if (perScore.Length != MaxScore + 1) throw new ArgumentException("One count per score 0..1,000,000 is expected.", nameof(perScore));
        perScore.CopyTo(_perScore, 0);
        Array.Clear(_blocks);
        long total = 0;
        for (int s = 0; s <= MaxScore; s++)
        {
            _blocks[(s >> BlockBits) + 1] += perScore[s];
            total += perScore[s];
        }
        for (int i = 1; i <= Blocks; i++)
        {
            int j = i + (i & -i);
            if (j <= Blocks) _blocks[j] += _blocks[i];
        }
        _total = total;
    }

    public void Add(int score, int delta)
    {
        _perScore[score] += delta;
        for (int i = (score >> BlockBits) + 1; i <= Blocks; i += i & -i) _blocks[i] += delta;
        _total += delta;
    }

    /// <summary>Players whose best is at most <paramref name="score"/>.</summary>
    public long AtMost(int score)
    {
        if (score < 0) return 0;
        if (score >= MaxScore) return _total;
        int block = score >> BlockBits;
        long sum = 0;
        for (int i = block; i > 0; i -= i & -i) sum += _blocks[i];
        return sum + SumOf(_perScore.AsSpan(block << BlockBits, (score & (BlockSize - 1)) + 1));
    }

    /// <summary>1 + the players with a strictly higher best.</summary>
    public long RankOf(int score) => 1 + _total - AtMost(score);

    /// <summary>At most one block's counts, which together never pass the board's size.</summary>
    private static int SumOf(ReadOnlySpan<int> counts)
    {
        int i = 0, sum = 0;
        if (Vector256.IsHardwareAccelerated && counts.Length >= Vector256<int>.Count)
        {
            var lanes = Vector256<int>.Zero;
            for (; i <= counts.Length - Vector256<int>.Count; i += Vector256<int>.Count) lanes += Vector256.Create(counts.Slice(i, Vector256<int>.Count));
            sum = Vector256.Sum(lanes);
        }
        for (; i < counts.Length; i++) sum += counts[i];
        return sum;
    }
}

/// <summary>The whole board's standings in memory: every player's id, name and best, found by
/// the first eight bytes of their uid hash, and the per-score counts the ranks come from. For an
/// SQLite file, which one service process owns, this is the truth as long as every change is
/// applied here after its transaction commits; on a shared PostgreSQL database it trails the
/// other services' changes by at most a refresh. One lock guards both halves; a look-up holds it
/// for well under a microsecond.
/// <para>Compact for boards of millions: a player is a slot of an open-addressed table (eight
/// bytes of key, four of index) and a row of parallel arrays (id, best, name reference), the
/// names UTF-8 in large shared blocks. Eight bytes of a SHA-256 can be made to collide by
/// someone choosing uids, so two players sharing a key are both marked: a look-up of a marked
/// key by hash alone answers <see cref="Lookup.Ambiguous"/>, and the caller names the player by
/// their row id, which the database gives for the full hash.</para></summary>
internal sealed class BoardMemory
{
    private const double MaxLoad = 0.7;
    private readonly Lock _gate = new();
    private readonly ScoreCounts _counts = new();
    private readonly NameBlocks _names = new();

    // The table: a slot holds a short key and 1 + the player's index (0: empty).
    private ulong[] _slotKeys;
    private int[] _slotPlayers;
    private int _mask;

    // The players, one row per index.
    private long[] _ids;
    private int[] _bests;
    private int[] _nameRefs;
    private int _count;

    // Keys that two or more players share (rare: chosen or astronomically unlucky uids).
    private readonly HashSet<ulong> _sharedKeys = new();

    public BoardMemory(int capacity)
    {
        capacity = Math.Max(16, capacity);
        _ids = new long[capacity];
        _bests = new int[capacity];
        _nameRefs = new int[capacity];
        int slots = SlotsFor(capacity);
        _slotKeys = new ulong[slots];
        _slotPlayers = new int[slots];
        _mask = slots - 1;
    }

    public int Count
    {
        get { lock (_gate) return _count - _removed; }
    }

    // Rows of players taken off the board: no slot points at them any more.
    private int _removed;

    /// <summary>Fills an empty board in one go (at start, from the file).</summary>
    public void Load(IEnumerable<(byte[] UidHash, long Id, string Name, int Best)> players)
    {
        var perScore = new int[ScoreCounts.MaxScore + 1];
        Span<byte> utf8 = stackalloc byte[NameBlocks.MaxNameBytes];
        lock (_gate)
        {
            using var writing = BeginWrite();
            if (_count != 0) throw new InvalidOperationException("The board is already loaded.");
            foreach (var (hash, id, name, best) in players)
            {
                CheckStored(id, best);
                int n = Encoding.UTF8.GetBytes(name, utf8);
                Insert(ShortKey(hash), id, utf8[..n], best);
                perScore[best]++;
            }
            _counts.Load(perScore);
        }
    }

    /// <summary>Fills an empty board from rows read elsewhere (in parallel, already checked).</summary>
    public void Load(IReadOnlyList<LoadedRows> batches)
    {
        long total = 0;
        foreach (var b in batches) total += b.Count;
        var loading = BeginLoad(total);
        foreach (var b in batches) loading.Add(b);
        loading.Finish();
    }

    /// <summary>Starts filling an empty board chunk by chunk, as the rows arrive; the ranks
    /// are counted once at <see cref="Loading.Finish"/>.</summary>
    public Loading BeginLoad(long expected) => BeginLoad(expected, ranges: null);

    /// <summary>The same, with the table built in this many ranges (by default one for a small
    /// board, else one per core up to eight).</summary>
    internal Loading BeginLoad(long expected, int? ranges)
    {
        lock (_gate)
        {
            using var writing = BeginWrite();
            if (_count != 0) throw new InvalidOperationException("The board is already loaded.");
            int want = (int)Math.Min(int.MaxValue / 2, expected);
            EnsurePlayers(want);
            if (want > (long)(_slotKeys.Length * MaxLoad)) Rehash(SlotsFor(want));
            _loadPending = true;
        }
        return new Loading(this, ranges);
    }

    /// <summary>Boards from this size on get their table built by several threads.</summary>
    internal static int ParallelBuildFrom { get; set; } = 200_000;

    private static readonly int _buildRanges = Math.Clamp(Environment.ProcessorCount, 2, 8);

    // Rows taken in by a load whose table is not built yet: nothing else may change the board.
    private bool _loadPending;

    /// <summary>A load in progress: the players go into their rows as the chunks arrive, and
    /// the table of keys is built once at <see cref="Finish"/>, by several threads for a large
    /// board. Nothing else may change the board in between.</summary>
    internal sealed class Loading(BoardMemory memory, int? ranges)
    {
        private readonly int[] _perScore = new int[ScoreCounts.MaxScore + 1];
        private ulong[] _keys = new ulong[Math.Max(16, memory._ids.Length)];

        public void Add(LoadedRows rows)
        {
            lock (memory._gate)
            {
                using var writing = memory.BeginWrite();
                memory.EnsurePlayers(memory._count + rows.Count);
                if (memory._count + rows.Count > _keys.Length) Array.Resize(ref _keys, Math.Max(memory._count + rows.Count, _keys.Length * 3 / 2));
                for (int i = 0; i < rows.Count; i++)
                {
                    _keys[memory._count] = rows.Keys[i];
                    memory.AddRow(rows.Ids[i], rows.Name(i), rows.Bests[i]);
                    _perScore[rows.Bests[i]]++;
                }
            }
        }

        public void Finish()
        {
            lock (memory._gate)
            {
                using var writing = memory.BeginWrite();
                memory.BuildTable(_keys, memory._count, ranges ?? (memory._count < ParallelBuildFrom ? 1 : _buildRanges));
                memory._loadPending = false;
                _keys = [];
                memory._counts.Load(_perScore);
            }
        }
    }

    /// <summary>A player's row, not yet in the table.</summary>
    private int AddRow(long id, ReadOnlySpan<byte> nameUtf8, int best)
    {
        if (_count >= int.MaxValue / 2) throw new InvalidOperationException("The board is full.");
        EnsurePlayers(_count + 1);
        int p = _count++;
        _ids[p] = id;
        _bests[p] = best;
        _nameRefs[p] = _names.Add(nameUtf8);
        return p;
    }

    /// <summary>Puts players 0..count-1 (keys[p] each) into the table. The table is cut
    /// into ranges, one thread each: a thread places the players whose home slot lies in its
    /// range, probing no further than the range's end. Those that reach the end are placed
    /// afterwards, one by one, as <see cref="Insert"/> would. Every slot between a player's home
    /// and its own stays taken, which is all a look-up needs, and two players with one key share
    /// a home slot, so one thread (or the last pass) meets both and marks the key.</summary>
    private void BuildTable(ulong[] keys, int count, int ranges)
    {
        if (count > (long)(_slotKeys.Length * MaxLoad)) Rehash(SlotsFor(count));
        ranges = Math.Max(1, ranges);
        int slots = _slotKeys.Length;
        var spilled = new List<int>[ranges];
        var shared = new List<ulong>[ranges];
        void Build(int k)
        {
            int lo = (int)((long)slots * k / ranges), hi = (int)((long)slots * (k + 1) / ranges);
            var spill = spilled[k] = [];
            var same = shared[k] = [];
            var slotKeys = _slotKeys;
            var slotPlayers = _slotPlayers;
            for (int p = 0; p < count; p++)
            {
                ulong key = keys[p];
                int s = SlotOf(key);
                if (s < lo || s >= hi) continue;
                for (; s < hi && slotPlayers[s] != 0; s++)
                    if (slotKeys[s] == key) same.Add(key);
                if (s == hi)
                {
                    spill.Add(p);
                    continue;
                }
                slotKeys[s] = key;
                slotPlayers[s] = p + 1;
            }
        }
        if (ranges == 1) Build(0);
        else Parallel.For(0, ranges, new ParallelOptions { MaxDegreeOfParallelism = ranges }, Build);
        for (int k = 0; k < ranges; k++)
        {
            foreach (ulong key in shared[k]) _sharedKeys.Add(key);
            foreach (int p in spilled[k]) Place(keys[p], p);
        }
    }

    /// <summary>The player with this uid hash: found, not on the board, or sharing a short key
    /// with another player (then ask again with the row id).</summary>
    public Lookup Find(byte[] uidHash, out Standing standing)
    {
        ulong key = ShortKey(uidHash);
        // Read without the lock while no change is under way (a change in between shows in
        // the version, and then the look-up is made again under the lock).
        int version = Volatile.Read(ref _version);
        if ((version & 1) == 0)
        {
            try
            {
                var found = FindUnlocked(key, out standing);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _version) == version) return found;
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or NullReferenceException)
            {
                // Arrays caught in the middle of a change: read again under the lock.
            }
        }
        lock (_gate)
        {
            standing = default;
            int p = FindPlayer(key, id: null);
            if (p < 0) return Lookup.Missing;
            if (_sharedKeys.Count != 0 && _sharedKeys.Contains(key)) return Lookup.Ambiguous;
            standing = StandingOf(p);
            return Lookup.Found;
        }
    }

    /// <summary>A look-up that may meet a change half made: its result counts only when the
    /// version is the same after it, and what it meets on the way (arrays of two sizes, a
    /// reference past its block) may throw or be nonsense, never loop without end.</summary>
    private Lookup FindUnlocked(ulong key, out Standing standing)
    {
        standing = default;
        var slotKeys = _slotKeys;
        var slotPlayers = _slotPlayers;
        if (slotKeys.Length != slotPlayers.Length) throw new InvalidOperationException("The table is being resized.");
        int mask = slotPlayers.Length - 1;
        int s = HashCode.Combine(key) & mask;
        for (int probes = 0; probes <= mask; probes++, s = (s + 1) & mask)
        {
            int q = slotPlayers[s];
            if (q == 0) return Lookup.Missing;
            if (slotKeys[s] != key) continue;
            if (_sharedKeys.Count != 0 && _sharedKeys.Contains(key)) return Lookup.Ambiguous;
            int p = q - 1;
            int best = _bests[p];
            standing = new Standing(_ids[p], _names.Read(_nameRefs[p]), best, _counts.RankOf(best));
            return Lookup.Found;
        }
        throw new InvalidOperationException("The table is being changed.");
    }

    /// <summary>Odd while a change is being made; every change moves it on twice.</summary>
    private int _version;

    private Writing BeginWrite()
    {
        Interlocked.Increment(ref _version);
        return new Writing(this);
    }

    private readonly struct Writing(BoardMemory memory) : IDisposable
    {
        public void Dispose() => Interlocked.Increment(ref memory._version);
    }

    /// <summary>The player with this uid hash and row id, or null when not on the board.</summary>
    public Standing? Find(byte[] uidHash, long id)
    {
        ulong key = ShortKey(uidHash);
        lock (_gate)
        {
            int p = FindPlayer(key, id);
            return p < 0 ? null : StandingOf(p);
        }
    }

    /// <summary>A player whose row has just been committed.</summary>
    public Standing Added(byte[] uidHash, long id, string name, int best)
    {
        ulong key = ShortKey(uidHash);
        Span<byte> utf8 = stackalloc byte[NameBlocks.MaxNameBytes];
        int n = Encoding.UTF8.GetBytes(name, utf8);
        lock (_gate)
        {
            using var writing = BeginWrite();
            int p = Insert(key, id, utf8[..n], best);
            _counts.Add(best, +1);
            return StandingOf(p);
        }
    }

    /// <summary>A raised best that has just been committed; a lower or equal score changes
    /// nothing.</summary>
    public Standing Raised(byte[] uidHash, long id, int best)
    {
        ulong key = ShortKey(uidHash);
        lock (_gate)
        {
            using var writing = BeginWrite();
            int p = FindPlayer(key, id);
            if (p < 0) throw new InvalidOperationException("A stored player is missing from the board in memory.");
            RaiseTo(p, best);
            return StandingOf(p);
        }
    }

    /// <summary>A player taken off the board (removed or banned); false when not in memory.
    /// Rare (an operator's decision), so the player's row is left unused rather than moved.</summary>
    public bool Remove(byte[] uidHash, long id)
    {
        ulong key = ShortKey(uidHash);
        lock (_gate)
        {
            using var writing = BeginWrite();
            int s = SlotOf(key);
            for (; ; s = (s + 1) & _mask)
            {
                int q = _slotPlayers[s];
                if (q == 0) return false;
                if (_slotKeys[s] == key && _ids[q - 1] == id) break;
            }
            int p = _slotPlayers[s] - 1;
            _counts.Add(_bests[p], -1);
            _removed++;
            // Backward-shift deletion keeps every other key reachable from its home slot.
            int i = s;
            for (int j = (i + 1) & _mask; _slotPlayers[j] != 0; j = (j + 1) & _mask)
            {
                int home = SlotOf(_slotKeys[j]);
                bool stays = i <= j ? (i < home && home <= j) : (i < home || home <= j);
                if (stays) continue;
                _slotKeys[i] = _slotKeys[j];
                _slotPlayers[i] = _slotPlayers[j];
                i = j;
            }
            _slotKeys[i] = 0;
            _slotPlayers[i] = 0;
            return true;
        }
    }

    /// <summary>A player as another copy of the board reports them (a database shared by
    /// several services): added when new, raised when the reported best is higher, left alone
    /// otherwise. Bests only ever rise, so reports may arrive in any order.</summary>
    public Standing Merge(byte[] uidHash, long id, string name, int best)
    {
        CheckStored(id, best);
        ulong key = ShortKey(uidHash);
        lock (_gate)
        {
            using var writing = BeginWrite();
            int p = FindPlayer(key, id);
            if (p < 0)
            {
                Span<byte> utf8 = stackalloc byte[NameBlocks.MaxNameBytes];
                int n = Encoding.UTF8.GetBytes(name, utf8);
                p = Insert(key, id, utf8[..n], best);
                _counts.Add(best, +1);
            }
            else RaiseTo(p, best);
            return StandingOf(p);
        }
    }

    /// <summary>A best outside the counts' range can only come from a damaged database.</summary>
    public static void CheckStored(long id, int best)
    {
        if ((uint)best > ScoreCounts.MaxScore)
            throw new InvalidOperationException($"Player {id} has a stored best of {best}, outside 0..1,000,000; the database is damaged.");
    }

    /// <summary>The first eight bytes of a SHA-256 uid hash.</summary>
    public static ulong ShortKey(ReadOnlySpan<byte> uidHash)
    {
        if (uidHash.Length != 32) throw new ArgumentException("A uid hash is 32 bytes.", nameof(uidHash));
        return BinaryPrimitives.ReadUInt64LittleEndian(uidHash);
    }

    private void RaiseTo(int p, int best)
    {
        if (best <= _bests[p]) return;
        _counts.Add(_bests[p], -1);
        _counts.Add(best, +1);
        _bests[p] = best;
    }

    private Standing StandingOf(int p) =>
        new(_ids[p], _names.Read(_nameRefs[p]), _bests[p], _counts.RankOf(_bests[p]));

    // Seeded per process (HashCode is), so the slots a key lands in cannot be aimed at.
    private int SlotOf(ulong key) => HashCode.Combine(key) & _mask;

    /// <summary>The player with this key (and this id, when given), or -1.</summary>
    private int FindPlayer(ulong key, long? id)
    {
        for (int s = SlotOf(key); ; s = (s + 1) & _mask)
        {
            int q = _slotPlayers[s];
            if (q == 0) return -1;
            if (_slotKeys[s] == key && (id == null || _ids[q - 1] == id.Value)) return q - 1;
        }
    }

    private int Insert(ulong key, long id, ReadOnlySpan<byte> nameUtf8, int best)
    {
        if (_loadPending) throw new InvalidOperationException("The board is being loaded.");
        if (_count >= int.MaxValue / 2) throw new InvalidOperationException("The board is full.");
        EnsurePlayers(_count + 1);
        if (_count + 1 > (long)(_slotKeys.Length * MaxLoad)) Rehash(_slotKeys.Length * 2);
        int p = AddRow(id, nameUtf8, best);
        Place(key, p);
        return p;
    }

    /// <summary>Player p's key into the first free slot from its home.</summary>
    private void Place(ulong key, int p)
    {
        int s = SlotOf(key);
        for (; _slotPlayers[s] != 0; s = (s + 1) & _mask)
        {
            // Another player already holds this key: from now on it names neither alone.
            if (_slotKeys[s] == key) _sharedKeys.Add(key);
        }
        _slotKeys[s] = key;
        _slotPlayers[s] = p + 1;
    }

    private void EnsurePlayers(int needed)
    {
        if (needed <= _ids.Length) return;
        int size = (int)Math.Min(int.MaxValue / 2, Math.Max(needed, (long)_ids.Length * 3 / 2));
        Array.Resize(ref _ids, size);
        Array.Resize(ref _bests, size);
        Array.Resize(ref _nameRefs, size);
        if (needed > _slotKeys.Length * MaxLoad) Rehash(SlotsFor(size));
    }

    private void Rehash(int slots)
    {
        var oldKeys = _slotKeys;
        var oldPlayers = _slotPlayers;
        _slotKeys = new ulong[slots];
        _slotPlayers = new int[slots];
        _mask = slots - 1;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (oldPlayers[i] == 0) continue;
            int s = SlotOf(oldKeys[i]);
            while (_slotPlayers[s] != 0) s = (s + 1) & _mask;
            _slotKeys[s] = oldKeys[i];
            _slotPlayers[s] = oldPlayers[i];
        }
    }

    private static int SlotsFor(int players)
    {
        long want = (long)Math.Ceiling(players / MaxLoad) + 1;
        int slots = 16;
        while (slots < want && slots < 1 << 30) slots <<= 1;
        return slots;
    }
}

/// <summary>How a look-up by uid hash came out.</summary>
internal enum Lookup { Found, Missing, Ambiguous }

/// <summary>Players read for a load, in compact arrays: short keys, ids, bests and the names
/// one after another in UTF-8.</summary>
internal sealed class LoadedRows(int capacity)
{
    public ulong[] Keys = new ulong[capacity];
    public long[] Ids = new long[capacity];
    public int[] Bests = new int[capacity];
    private int[] _nameEnds = new int[capacity];
    private byte[] _nameBytes = new byte[capacity * 12];
    public int Count;

    public void Add(ulong key, long id, ReadOnlySpan<byte> nameUtf8, int best)
    {
        if (nameUtf8.Length > NameBlocks.MaxNameBytes) throw new InvalidOperationException($"Player {id} has a stored name longer than any the service accepts; the database is damaged.");
        BoardMemory.CheckStored(id, best);
        if (Count == Keys.Length)
        {
            int size = Math.Max(16, Count * 2);
            Array.Resize(ref Keys, size);
            Array.Resize(ref Ids, size);
            Array.Resize(ref Bests, size);
            Array.Resize(ref _nameEnds, size);
        }
        int start = Count == 0 ? 0 : _nameEnds[Count - 1];
        if (start + nameUtf8.Length > _nameBytes.Length) Array.Resize(ref _nameBytes, Math.Max(_nameBytes.Length * 2, start + nameUtf8.Length));
        nameUtf8.CopyTo(_nameBytes.AsSpan(start));
        Keys[Count] = key;
        Ids[Count] = id;
        Bests[Count] = best;
        _nameEnds[Count] = start + nameUtf8.Length;
        Count++;
    }

    public ReadOnlySpan<byte> Name(int i)
    {
        int start = i == 0 ? 0 : _nameEnds[i - 1];
        return _nameBytes.AsSpan(start, _nameEnds[i] - start);
    }
}

/// <summary>Player names in UTF-8, each behind a length byte, in blocks of a megabyte; a name
/// is referred to by one int (block and offset).</summary>
internal sealed class NameBlocks
{
    /// <summary>16 UTF-16 code units take at most 48 bytes of UTF-8; a little room for names
    /// stored by older rules.</summary>
    public const int MaxNameBytes = 255;
    private const int BlockBits = 20;
    private const int BlockSize = 1 << BlockBits;
    private readonly List<byte[]> _blocks = new();
    private int _used = BlockSize;

    public int Add(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxNameBytes) throw new ArgumentException("A name is longer than the board keeps.", nameof(utf8));
        if (_used + 1 + utf8.Length > BlockSize)
        {
            if (_blocks.Count >= 1 << (31 - BlockBits)) throw new InvalidOperationException("The board's names are full.");
            _blocks.Add(new byte[BlockSize]);
            _used = 0;
        }
        var block = _blocks[^1];
        int at = _used;
        block[at] = (byte)utf8.Length;
        utf8.CopyTo(block.AsSpan(at + 1));
        _used += 1 + utf8.Length;
        return ((_blocks.Count - 1) << BlockBits) | at;
    }

    public string Read(int reference)
    {
        var block = _blocks[reference >>> BlockBits];
        int at = reference & (BlockSize - 1);
        return Encoding.UTF8.GetString(block, at + 1, block[at]);
    }
}
