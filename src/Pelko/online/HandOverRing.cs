namespace Pelko;

/// <summary>A fixed ring that hands items from any number of threads to one reading thread,
/// without a lock and without allocating: a hand-over never waits on the reader, so the frame
/// thread can post from a running frame. Each slot carries a turn number that says whose it is
/// (a writer's when it equals the writer's ticket, the reader's one past it). Neither side ever
/// waits here: a writer that finds the ring full is told so, and the reader sleeps on the
/// <see cref="Arrived"/> signal.</summary>
internal sealed class HandOverRing<T> : IDisposable where T : class
{
    private readonly T?[] _items;
    private readonly long[] _turns;
    private readonly int _mask;
    private long _nextWrite;
    private long _nextRead; // the reader's alone

    /// <summary>Set after each hand-over. It stays set until a wait takes it, so a hand-over
    /// made between the reader's last look and its wait still wakes it.</summary>
    public AutoResetEvent Arrived { get; } = new(false);

    public HandOverRing(int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a power of two, at least 2");
        _items = new T?[capacity];
        _turns = new long[capacity];
        for (int i = 0; i < capacity; i++) _turns[i] = i;
        _mask = capacity - 1;
    }

    /// <summary>Hands an item over (any thread); false, with nothing handed over, when the
    /// ring is full (the reader has not taken the items of a whole lap).</summary>
    public bool TryAdd(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        long ticket = Volatile.Read(ref _nextWrite);
        while (true)
        {
            int slot = (int)(ticket & _mask);
            long turn = Volatile.Read(ref _turns[slot]);
            if (turn == ticket)
            {
                long seen = Interlocked.CompareExchange(ref _nextWrite, ticket + 1, ticket);
                if (seen == ticket)
                {
                    _items[slot] = item;
                    Volatile.Write(ref _turns[slot], ticket + 1);
                    Arrived.Set();
                    return true;
                }
                ticket = seen;
            }
            else if (turn < ticket)
            {
                // The slot still holds the item of one lap ago.
                return false;
            }
            else
            {
                // Another writer took this ticket first.
                ticket = Volatile.Read(ref _nextWrite);
            }
        }
    }

    /// <summary>Takes the oldest item handed over, if any (the reading thread only).</summary>
    public bool TryTake(out T item)
    {
        int slot = (int)(_nextRead & _mask);
        if (Volatile.Read(ref _turns[slot]) != _nextRead + 1)
        {
            item = null!;
            return false;
        }
        item = _items[slot]!;
        _items[slot] = null;
        Volatile.Write(ref _turns[slot], _nextRead + _items.Length);
        _nextRead++;
        return true;
    }

    public void Dispose() => Arrived.Dispose();
}
