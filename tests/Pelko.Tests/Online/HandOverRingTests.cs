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

    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 8)]
    [InlineData(6, 64)]
    public void Every_item_arrives_once_and_each_writers_items_in_order(int writers, int capacity)
    {
        const int each = 3_000;
        using var ring = new HandOverRing<Item>(capacity);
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
                    next[item.Writer] = item.N + 1;
                    taken++;
                }
                if (taken == writers * each) return;
                // A hand-over that did not wake the reader leaves it asleep here.
                if (!ring.Arrived.WaitOne(TimeSpan.FromSeconds(20))) { slept = true; return; }
            }
        });
        reader.Start();
        var writing = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < each; i++) ring.Add(new Item(w, i));
        })).ToArray();
        foreach (var t in writing) t.Start();
        Assert.All(writing, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a writer was held up"));
        Assert.True(reader.Join(TimeSpan.FromSeconds(60)), "the reader did not get every item");
        Assert.False(slept, "a hand-over did not wake the reader");
        Assert.Equal(0, outOfTurn);
        Assert.All(next, n => Assert.Equal(each, n));
        Assert.False(ring.TryTake(out _));
    }

    [Fact]
    public void A_hand_over_allocates_nothing_while_the_reader_is_busy_or_asleep()
    {
        using var ring = new HandOverRing<Item>(4);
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
                    Thread.SpinWait(taken % 500);
                }
                if (Volatile.Read(ref taken) == total) return;
                ring.Arrived.WaitOne(TimeSpan.FromSeconds(5));
            }
        });
        reader.Start();
        ring.Add(items[0]); // the first call's own set-up is not a hand-over's work
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < total; i++)
        {
            ring.Add(items[i % items.Length]);
            Thread.SpinWait(i % 700);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(reader.Join(TimeSpan.FromSeconds(60)), "the reader did not get every item");
        Assert.Equal(0, bytes);
    }
}
