namespace Pelko.Platform;

/// <summary>Percentiles of many durations in a fixed amount of memory: each value lands in one
/// of 128 buckets per doubling (each about 0.5% wide), so a run of any length keeps the same
/// few kilobytes and a percentile is read to within half a bucket.</summary>
public sealed class DurationHistogram
{
    // A double's exponent and its top seven mantissa bits name the bucket.
    private const int MantissaShift = 52 - 7;
    private static readonly long _firstKey = BitConverter.DoubleToInt64Bits(Smallest) >> MantissaShift;
    private static readonly long _lastKey = BitConverter.DoubleToInt64Bits(Largest) >> MantissaShift;

    /// <summary>Values at or below this fall in the first bucket.</summary>
    public const double Smallest = 1.0 / 65536;
    /// <summary>Values at or above this fall in the last bucket.</summary>
    public const double Largest = 1 << 20;

    private readonly long[] _counts = new long[_lastKey - _firstKey + 1];

    public long Count { get; private set; }

    public void Add(double value)
    {
        long key;
        if (!(value > Smallest)) key = _firstKey;           // NaN and negatives too
        else if (value >= Largest) key = _lastKey;
        else key = BitConverter.DoubleToInt64Bits(value) >> MantissaShift;
        _counts[key - _firstKey]++;
        Count++;
    }

    public void Add(DurationHistogram other)
    {
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
    }

    /// <summary>The value below which a fraction <paramref name="p"/> of the values lie (the
    /// middle of its bucket), 0 when there are none.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Clamp(Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen < rank) continue;
            if (i == 0) return Smallest;
            if (i == _counts.Length - 1) return Largest;
            return BitConverter.Int64BitsToDouble(((i + _firstKey) << MantissaShift) | (1L << (MantissaShift - 1)));
        }
        return Largest;
    }
}
