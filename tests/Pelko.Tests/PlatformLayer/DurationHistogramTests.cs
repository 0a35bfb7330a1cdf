/*
 * Compares the percentiles of DurationHistogram with the exact ones from the sorted values, then
 * tries its ends, its empty state and the merging of two histograms.
 */
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

public class DurationHistogramTests
{
    [Theory]
    [InlineData(0.50)]
    [InlineData(0.99)]
    [InlineData(0.999)]
    [InlineData(1.0)]
    public void Percentiles_come_within_half_a_percent_of_the_sorted_values(double p)
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var rng = new Random(5);
        var values = new double[200_000];
        var h = new DurationHistogram();
        for (int i = 0; i < values.Length; i++)
        {
            // Mostly short frames with a long tail, as frame times are.
            values[i] = rng.NextDouble() < 0.98 ? 0.002 + rng.NextDouble() * 0.01 : 5 + rng.NextDouble() * 400;
            h.Add(values[i]);
        }
        Array.Sort(values);
        // Nearest rank: for p = 0.5 of 200,000 values it is the 100,000th, at index 99,999.
        double exact = values[(int)Math.Ceiling(p * values.Length) - 1];
        Assert.InRange(h.Percentile(p), exact * 0.995, exact * 1.005);
    }

    [Fact]
    public void Values_out_of_range_land_in_the_end_buckets_and_an_empty_one_reads_zero()
    {
        var h = new DurationHistogram();
        Assert.Equal(0, h.Percentile(0.5));
        h.Add(0);
        h.Add(-3);
        h.Add(double.NaN);
        h.Add(1e12);
        Assert.Equal(4, h.Count);
        // Of four values the median is the second smallest, which 0 and -3 settle wherever NaN is
        // counted.
        Assert.Equal(DurationHistogram.Smallest, h.Percentile(0.5));
        Assert.Equal(DurationHistogram.Largest, h.Percentile(1.0));
    }

    [Fact]
    public void Two_histograms_add_up_to_one_of_all_their_values()
    {
        var a = new DurationHistogram();
        var b = new DurationHistogram();
        for (int i = 1; i <= 100; i++) (i <= 50 ? a : b).Add(i);
        a.Add(b);
        Assert.Equal(100, a.Count);
        // The 90th of 1 to 100 is 90, a value only b held before the merge.
        Assert.InRange(a.Percentile(0.9), 90 * 0.995, 90 * 1.005);
    }
}
