/*
 * Exercises HandOverRing from three sides: order and completeness with several writers and one
 * reader, refusal when full, and allocation on the writing thread. The threaded tests share one
 * reader pattern: take until the ring is empty, compare the count with the expected total, and
 * only then wait on Arrived. Results are judged on the test's own thread, after joining the
 * threads that produced them.
 */
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>The lock-free hand-over between the frame thread and the exchanges' thread.</summary>
public class HandOverRingTests
{
    private sealed class Item(int writer, int n)
    {
        public readonly int Writer = writer;
        public readonly int N = n;
    }

    /// <summary>
    /// Each writer sends 3,000 items, far more than any capacity here, so slots are reused
    /// throughout; one writer with capacity 2 passes them all through two places.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 8)]
    [InlineData(6, 64)]
    public void Every_item_arrives_once_and_each_writers_items_in_order(int writers, int capacity)
    {
        const int each = 3_000;
        using var ring = new HandOverRing<Item>(capacity);
        // Holds the number expected next from each writer. Only the reader touches it until the
        // threads are joined, so it needs no lock.
        var next = new int[writers];
        int taken = 0, outOfTurn = 0;
        bool slept = false;
        var reader = new Thread(() =>
        {
            while (true)
            {
                while (ring.TryTake(out var item))
                {
                    // A lost, doubled or overtaken item shows here as a number out of turn.
                    if (item.N != next[item.Writer]) outOfTurn++;
                    // Expecting the number after the one received counts a single gap once: if 5
                    // is lost, 6 is out of turn and 7 is in turn again.
                    next[item.Writer] = item.N + 1;
                    taken++;
                }
                // Checked before waiting, because no further hand-over follows the last item and
                // the wait would time out.
                if (taken == writers * each) return;
                // A hand-over that did not wake the reader leaves it asleep here.
                if (!ring.Arrived.WaitOne(TimeSpan.FromSeconds(20))) { slept = true; return; }
            }
        });
        reader.Start();
        var writing = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                var item = new Item(w, i);
                while (!ring.TryAdd(item)) Thread.Yield();
            }
        })).ToArray();
        foreach (var t in writing) t.Start();
        Assert.All(writing, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a writer was held up"));
        // Joining the reader also makes its plain counters visible here. Its own wait gives up
        // after 20 seconds, within this limit, so a missed wake-up is reported by the next check.
        Assert.True(reader.Join(TimeSpan.FromSeconds(60)), "the reader did not get every item");
        Assert.False(slept, "a hand-over did not wake the reader");
        Assert.Equal(0, outOfTurn);
        Assert.All(next, n => Assert.Equal(each, n));
        Assert.False(ring.TryTake(out _));
    }

    [Fact]
    public void A_full_ring_refuses_a_hand_over_and_keeps_what_it_holds()
    {
        using var ring = new HandOverRing<Item>(2);
        Item a = new(0, 0), b = new(0, 1), c = new(0, 2), d = new(0, 3);
        Assert.True(ring.TryAdd(a));
        Assert.True(ring.TryAdd(b));
        Assert.False(ring.TryAdd(c));
        Assert.True(ring.TryTake(out var first));
        Assert.True(ring.TryAdd(d));
        // Taking a freed one place and d filled it, so c is refused again and the ring holds b and
        // d.
        Assert.False(ring.TryAdd(c));
        Assert.True(ring.TryTake(out var second));
        Assert.True(ring.TryTake(out var third));
        Assert.False(ring.TryTake(out _));
        // Item defines no equality, so this compares the very objects handed over, in order.
        Assert.Equal(new[] { a, b, d }, new[] { first, second, third });
    }

    [Fact]
    public void A_hand_over_allocates_nothing_whether_the_reader_is_busy_asleep_or_behind()
    {
        using var ring = new HandOverRing<Item>(4);
        // Created before measuring and reused in rotation, so the items themselves add nothing to
        // the count.
        var items = Enumerable.Range(0, 16).Select(i => new Item(0, i)).ToArray();
        const int total = 5_000;
        int taken = 0;
        var reader = new Thread(() =>
        {
            while (true)
            {
                while (ring.TryTake(out _))
                {
                    Interlocked.Increment(ref taken);
                    // A pause that varies with the count lets the reader fall behind at times and
                    // catch up at others.
                    Thread.SpinWait(taken % 500);
                }
                if (Volatile.Read(ref taken) == total) return;
                ring.Arrived.WaitOne(TimeSpan.FromSeconds(5));
            }
        });
        reader.Start();
        Assert.True(ring.TryAdd(items[0])); // the first call's own set-up is not a hand-over's work
        // Counts this thread's allocations only, so the reader's do not matter.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because one item is already in: 1 + 4,999 makes the 5,000 the reader waits
        // for.
        for (int i = 1; i < total; i++)
        {
            while (!ring.TryAdd(items[i % items.Length])) Thread.SpinWait(20);
            Thread.SpinWait(i % 700);
        }
        // Read before the join and the asserts, whose own allocations would otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(reader.Join(TimeSpan.FromSeconds(60)), "the reader did not get every item");
        Assert.Equal(0, bytes);
    }
}
