/*
 * Checks the in-memory board and its per-score counts, mostly by comparing them with a plain list
 * or with a second board filled another way. Some tests go through the store on each kind of
 * database and restart it, so that the board is read back from there; the others drive BoardMemory
 * and ScoreCounts directly. The board finds players by a short key, the first eight bytes of their
 * hash, so several tests force equal keys and expect the row id to settle which player is meant.
 * Scores come from seeded generators, while most hashes differ from run to run.
 */
using System.Security.Cryptography;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

public class BoardMemoryTests
{
    /// <summary>
    /// Pairs each database kind with both values of restart, so the same expectations hold for a
    /// board filled live and for one read back.
    /// </summary>
    public static IEnumerable<object[]> DbsAndRestarts =>
        Databases.Kinds().SelectMany(k => new[] { new object[] { k, false }, new object[] { k, true } });

    /// <summary>Uid hashes that agree in their first eight bytes and differ after.</summary>
    private static byte[][] SharingTheShortKey(int count)
    {
        // 8 shared bytes and 24 random ones make a 32-byte hash, so the short keys are equal while
        // the full hashes differ.
        var prefix = RandomNumberGenerator.GetBytes(8);
        return Enumerable.Range(0, count).Select(_ => prefix.Concat(RandomNumberGenerator.GetBytes(24)).ToArray()).ToArray();
    }

    [Theory, MemberData(nameof(DbsAndRestarts))]
    public async Task Players_whose_hashes_share_the_short_key_each_keep_their_own_standing(string db, bool restart)
    {
        await using var board = await TestBoard.StartAsync(db);
        var h = SharingTheShortKey(3);
        var store = board.Store;
        Assert.Equal(RegisterResult.Created, (await store.RegisterAsync(h[0], "One", PlayerRules.NameKey("One"), 10, default)).Result);
        Assert.Equal(RegisterResult.Created, (await store.RegisterAsync(h[1], "Two", PlayerRules.NameKey("Two"), 20, default)).Result);
        if (restart) await board.RestartAsync();
        // Fetched again, so that the calls below use the store the board has after a restart.
        store = board.Store;

        // A score of 0 cannot raise a best, so this submit serves as a plain read of the standing.
        var one = (await store.SubmitAsync(h[0], 0, default))!.Value;
        var two = (await store.SubmitAsync(h[1], 0, default))!.Value;
        Assert.Equal(("One", 10, 2L), (one.Standing.Name, one.Standing.Best, one.Standing.Rank));
        Assert.Equal(("Two", 20, 1L), (two.Standing.Name, two.Standing.Best, two.Standing.Rank));
        // The third hash was never registered. It shares the short key with both players and must
        // still not be taken for either.
        Assert.Null(await store.SubmitAsync(h[2], 5, default));

        // 30 passes Two's 20, so the two players swap ranks.
        var raised = (await store.SubmitAsync(h[0], 30, default))!.Value;
        Assert.True(raised.Raised);
        Assert.Equal(("One", 30, 1L), (raised.Standing.Name, raised.Standing.Best, raised.Standing.Rank));
        two = (await store.SubmitAsync(h[1], 0, default))!.Value;
        Assert.Equal(("Two", 20, 2L), (two.Standing.Name, two.Standing.Best, two.Standing.Rank));
    }

    [Fact]
    public async Task Look_ups_made_while_the_board_grows_and_changes_see_each_player_whole()
    {
        // Readers without the lock against a writer that adds players (growing the arrays and
        // the table many times over), raises bests, takes players off and brings in sharers of
        // a short key: every player found is found with its own id, name and a best it had.
        var memory = new BoardMemory(16);
        const int players = 60_000;
        var hashes = Enumerable.Range(0, players).Select(_ => RandomNumberGenerator.GetBytes(32)).ToArray();
        // The number of players the readers may ask for: the writer raises it only after a player
        // is in the board.
        int added = 0;
        // Readers note faults here instead of asserting, so one bad look-up does not stop a
        // reader, and all are reported at the end.
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            var rng = new Random(r);
            long found = 0;
            // A reader goes on until it has found at least one player, even if the writer is done
            // before it gets going.
            while (!stop.IsCancellationRequested || found == 0)
            {
                int n = Volatile.Read(ref added);
                if (n == 0) continue;
                int i = rng.Next(n);
                var result = memory.Find(hashes[i], out var standing);
                // Other answers are not faults here: once a sharer has come in, a short key alone
                // no longer names one player.
                if (result != Lookup.Found) continue;
                found++;
                // Id i + 1, name "P<i>", best i % 1000 at first and only raised after.
                if (standing.Id != i + 1 || standing.Name != "P" + i || standing.Best < i % 1000 || standing.Rank < 1)
                    faults.Add($"{i}: {standing}");
            }
        })).ToArray();
        var writerRng = new Random(9);
        for (int i = 0; i < players; i++)
        {
            memory.Added(hashes[i], i + 1, "P" + i, i % 1000);
            // Written after Added and read with Volatile.Read, so a reader that sees i + 1 also
            // sees player i in place.
            Volatile.Write(ref added, i + 1);
            int j = writerRng.Next(i + 1);
            // The new best is built on the starting one: for j = 1200 it is 200 plus 1 to 499. It
            // therefore stays above the lower bound that the readers check.
            if (i % 3 == 0) memory.Raised(hashes[j], j + 1, Math.Min(1_000_000, j % 1000 + writerRng.Next(1, 500)));
            // Sharers get ids above 60,000, which no reader expects, so a standing mixed up with a
            // sharer's shows as a fault.
            if (i % 5000 == 0) memory.Merge([.. hashes[j][..8], .. RandomNumberGenerator.GetBytes(24)], players + i + 1, "Sharer", 5);
        }
        await stop.CancelAsync();
        // Awaiting the readers also brings out any exception thrown inside them.
        await Task.WhenAll(readers);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_board_grown_from_small_answers_every_player_as_a_plain_list_would()
    {
        // Starting at 16 makes the board grow many times on its way to 50,000 players.
        var memory = new BoardMemory(16);
        var rng = new Random(3);
        var hashes = new List<byte[]>();
        var bests = new List<int>();
        for (int i = 0; i < 50_000; i++)
        {
            var hash = RandomNumberGenerator.GetBytes(32);
            int best = rng.Next(0, 2_000);
            hashes.Add(hash);
            bests.Add(best);
            // Each seventh name has letters that take more than one byte in UTF-8, so byte length
            // and character count differ.
            memory.Added(hash, i + 1, i % 7 == 0 ? "Ünïcødé" + i : "P" + i, best);
        }
        for (int i = 0; i < 5_000; i++)
        {
            int p = rng.Next(hashes.Count);
            // Between 50 below and 49 above the present best, but not below 0, so many merges
            // bring a lower score.
            int to = Math.Max(0, bests[p] + rng.Next(-50, 50));
            memory.Merge(hashes[p], p + 1, "ignored", to);
            // The model of Merge for a known player: the higher best stays, and the name passed in
            // is ignored, as the name check below shows.
            bests[p] = Math.Max(bests[p], to);
        }
        var sorted = bests.OrderByDescending(b => b).ToArray();
        // Players 0, 7 and 777 have the non-ASCII names, 1 and 49,999 the plain ones.
        foreach (int p in new[] { 0, 1, 7, 777, 49_999 })
        {
            Assert.Equal(Lookup.Found, memory.Find(hashes[p], out var s));
            Assert.Equal(p + 1, s.Id);
            Assert.Equal(p % 7 == 0 ? "Ünïcødé" + p : "P" + p, s.Name);
            Assert.Equal(bests[p], s.Best);
            // The rank is one more than the number of strictly better players, so equal bests
            // share it: 9, 7, 7, 3 rank 1, 2, 2, 4.
            Assert.Equal(1 + sorted.Count(b => b > bests[p]), s.Rank);
        }
        Assert.Equal(Lookup.Missing, memory.Find(RandomNumberGenerator.GetBytes(32), out _));
        Assert.Equal(50_000, memory.Count);
    }

    [Fact]
    public void Two_loads_of_one_key_in_a_batch_are_told_apart_by_row_id()
    {
        var h = SharingTheShortKey(2);
        var rows = new LoadedRows(1);
        // Loaded rows carry the short key and not the full hash, so after the load a hash alone
        // cannot tell these two apart.
        rows.Add(BoardMemory.ShortKey(h[0]), 5, "Five"u8, 50);
        rows.Add(BoardMemory.ShortKey(h[1]), 6, "Six"u8, 60);
        var memory = new BoardMemory(2);
        memory.Load([rows]);

        Assert.Equal(Lookup.Ambiguous, memory.Find(h[0], out _));
        // A null answer becomes the default tuple, so a failed look-up shows as a failed
        // comparison and not as an exception.
        Assert.Equal(("Five", 50, 2L), memory.Find(h[0], 5) is { } a ? (a.Name, a.Best, a.Rank) : default);
        Assert.Equal(("Six", 60, 1L), memory.Find(h[1], 6) is { } b ? (b.Name, b.Best, b.Rank) : default);
        // The key is there, but no row under it has id 7.
        Assert.Null(memory.Find(h[1], 7));
    }
}

public class TableBuildTests
{
    /// <summary>
    /// These two belong together: 5,000 / 0.7 is about 7,143, and the next power of two is 8,192.
    /// If the board sized its table differently, the crowds below would miss the ends of the ranges
    /// and the test would lose its point.
    /// </summary>
    private const int Players = 5_000;
    private const int Slots = 8_192; // the table a board of 5,000 gets (load at most 0.7)

    /// <summary>A short key whose home slot in a table of <see cref="Slots"/> is this one
    /// (the board's own slot rule, which is fixed within a process).</summary>
    private static ulong KeyAt(int slot, Random rng)
    {
        // Found by trial, about 8,192 draws for each key. HashCode is seeded anew in each process,
        // so fitting keys cannot be written down as constants.
        while (true)
        {
            ulong key = (ulong)rng.NextInt64();
            if ((HashCode.Combine(key) & (Slots - 1)) == slot) return key;
        }
    }

    private static byte[] HashOf(ulong key)
    {
        var hash = RandomNumberGenerator.GetBytes(32);
        // Puts the key where the board takes its short key from. The other 24 bytes are random, so
        // a key used twice still gives two different hashes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(hash, key);
        return hash;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_table_built_in_ranges_answers_every_player_as_one_built_player_by_player(int ranges)
    {
        var rng = new Random(17 + ranges);
        var keys = new List<ulong>();
        // Crowds just before every range's end (the last one the table's end), longer than the
        // room left in the range, so players run past the end; one key twice in each crowd, and
        // one key twice in the open.
        for (int k = 1; k <= ranges; k++)
        {
            int end = (int)((long)Slots * k / ranges);
            // 30 keys share the 12 home slots before the end, so at least 18 of them have to find
            // room beyond it.
            for (int i = 0; i < 30; i++) keys.Add(KeyAt(end - 1 - rng.Next(0, 12), rng));
            // Repeats the first of the 30 keys just added.
            keys.Add(keys[^30]);
        }
        keys.Add(KeyAt(100, rng));
        keys.Add(keys[^1]);
        while (keys.Count < Players) keys.Add((ulong)rng.NextInt64());
        // Shuffled, so crowds and copies arrive in any order and chunk.
        var order = keys.OrderBy(_ => rng.Next()).ToArray();
        var hashes = order.Select(HashOf).ToArray();
        var bests = order.Select(_ => rng.Next(0, 3_000)).ToArray();

        var byRanges = new BoardMemory(Players);
        var loading = byRanges.BeginLoad(Players, ranges);
        // Chunks of 611 rows make eight full ones and a last one of 112, so rows for one range are
        // spread over several chunks.
        for (int start = 0; start < Players; start += 611)
        {
            var rows = new LoadedRows(611);
            for (int p = start; p < Math.Min(Players, start + 611); p++)
                rows.Add(order[p], p + 1, System.Text.Encoding.UTF8.GetBytes("P" + p), bests[p]);
            loading.Add(rows);
        }
        loading.Finish();
        // The reference board: the same players with the same ids, added one at a time.
        var oneByOne = new BoardMemory(Players);
        for (int p = 0; p < Players; p++) oneByOne.Added(hashes[p], p + 1, "P" + p, bests[p]);

        Assert.Equal(oneByOne.Count, byRanges.Count);
        int ambiguous = 0;
        for (int p = 0; p < Players; p++)
        {
            var expected = oneByOne.Find(hashes[p], out var e);
            Assert.Equal(expected, byRanges.Find(hashes[p], out var a));
            Assert.Equal(e, a);
            // With the row id given, players under a doubled key must be told apart as well.
            Assert.Equal(oneByOne.Find(hashes[p], p + 1), byRanges.Find(hashes[p], p + 1));
            if (expected == Lookup.Ambiguous) ambiguous++;
        }
        // Every doubled key is marked, on both boards.
        Assert.Equal(2 * (ranges + 1), ambiguous);
        for (int i = 0; i < 200; i++)
        {
            // The home slot is the last one of the first range, in the middle of a crowd, so the
            // search has to pass many strangers before it can answer Missing.
            var stranger = HashOf(KeyAt(Slots / ranges - 1, rng));
            Assert.Equal(Lookup.Missing, byRanges.Find(stranger, out _));
        }
        // The board takes changes as usual once loaded.
        var late = HashOf(KeyAt(Slots - 1, rng));
        // Loaded bests go up to 2,999 at most, so nobody is strictly better and the newcomer ranks
        // first even in a tie.
        byRanges.Added(late, Players + 1, "Late", 2_999);
        Assert.Equal(Lookup.Found, byRanges.Find(late, out var l));
        Assert.Equal(("Late", 1L), (l.Name, l.Rank));
    }

    [Fact]
    public void Nothing_else_changes_a_board_while_its_load_is_under_way()
    {
        var memory = new BoardMemory(16);
        var loading = memory.BeginLoad(1);
        // From BeginLoad until Finish the board refuses changes by throwing. The final count of 1
        // shows that the refused player left nothing behind.
        Assert.Throws<InvalidOperationException>(() => memory.Added(RandomNumberGenerator.GetBytes(32), 1, "Early", 5));
        loading.Finish();
        memory.Added(RandomNumberGenerator.GetBytes(32), 1, "Late", 5);
        Assert.Equal(1, memory.Count);
    }
}

public class ParallelLoadTests
{
    public static IEnumerable<object[]> Dbs => Databases.All;

    [Theory, MemberData(nameof(Dbs))]
    public async Task A_board_read_in_parallel_ranges_at_start_holds_every_player_once(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        var rng = new Random(9);
        var seeds = Enumerable.Range(0, 3_000).Select(i =>
        {
            string name = "Seed" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new SeedPlayer(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), name, PlayerRules.NameKey(name), rng.Next(0, 500));
        }).ToArray();
        await board.Store.BulkInsertAsync(seeds, default);
        // These limits are static and shared by the whole process, so they are kept here and put
        // back in the finally block, even if the restart fails.
        int pgFrom = PostgresScoreStore.ParallelLoadFrom, pgChunk = PostgresScoreStore.LoadChunkRows;
        int liteFrom = SqliteScoreStore.ParallelLoadFrom, liteChunk = SqliteScoreStore.LoadChunkRows;
        int buildFrom = BoardMemory.ParallelBuildFrom;
        PostgresScoreStore.ParallelLoadFrom = SqliteScoreStore.ParallelLoadFrom = BoardMemory.ParallelBuildFrom = 100;
        // 97 does not divide 3,000, so the rows cannot all fall into full chunks; the threshold of
        // 100 above is well below the number of players.
        PostgresScoreStore.LoadChunkRows = SqliteScoreStore.LoadChunkRows = 97;
        try
        {
            await board.RestartAsync();
        }
        finally
        {
            PostgresScoreStore.ParallelLoadFrom = pgFrom;
            PostgresScoreStore.LoadChunkRows = pgChunk;
            SqliteScoreStore.ParallelLoadFrom = liteFrom;
            SqliteScoreStore.LoadChunkRows = liteChunk;
            BoardMemory.ParallelBuildFrom = buildFrom;
        }
        var sorted = seeds.Select(s => s.Best).OrderByDescending(b => b).ToArray();
        // The first two players, the two at the middle and the last one, where a range read twice
        // or cut short would be likely to show.
        foreach (int i in new[] { 0, 1, 1_499, 1_500, 2_999 })
        {
            var s = (await board.Store.SubmitAsync(seeds[i].UidHash, 0, default))!.Value.Standing;
            Assert.Equal((seeds[i].Name, seeds[i].Best), (s.Name, s.Best));
            Assert.Equal(1 + sorted.Count(b => b > seeds[i].Best), s.Rank);
        }
    }
}

/// <summary>The per-score counts the ranks come from, against a plain count of the same bests:
/// loaded at once or added one by one, with players moving up and leaving, at the scores where
/// its blocks meet and at both ends of the range.</summary>
public class ScoreCountsTests
{
    /// <summary>
    /// Pairs such as 63 and 64, 4095 and 4096, or 999,935 and 999,936 lie on either side of a
    /// multiple of 64. The first and last probes are outside the range of scores on purpose.
    /// </summary>
    private static readonly int[] _probes =
        [-1, 0, 1, 62, 63, 64, 65, 127, 128, 4095, 4096, 500_000, 999_935, 999_936, 999_999, ScoreCounts.MaxScore, ScoreCounts.MaxScore + 1];

    public static TheoryData<string> Spreads => new() { "edges", "uniform", "one score" };

    private static int[] Bests(string spread, int count)
    {
        var rng = new Random(11);
        // "edges" moves a probe by at most one and clamps it, so 64 gives 63, 64 or 65 and -1
        // gives 0. The last case puts all players on one score, a single large tie.
        return Enumerable.Range(0, count).Select(i => spread switch
        {
            "edges" => Math.Clamp(_probes[rng.Next(_probes.Length)] + rng.Next(-1, 2), 0, ScoreCounts.MaxScore),
            "uniform" => rng.Next(0, ScoreCounts.MaxScore + 1),
            _ => 64,
        }).ToArray();
    }

    /// <summary>
    /// For bests 5, 64, 64, AtMost(64) is 3 and RankOf(63) is 3. Below the range AtMost is 0 and
    /// the rank is one past the total; above it AtMost is the total and the rank is 1.
    /// </summary>
    private static void AssertCounts(ScoreCounts counts, List<int> bests)
    {
        Assert.Equal(bests.Count, counts.Total);
        foreach (int s in _probes)
        {
            Assert.Equal(bests.Count(b => b <= s), counts.AtMost(s));
            Assert.Equal(1 + bests.Count(b => b > s), counts.RankOf(s));
        }
    }

    [Theory, MemberData(nameof(Spreads))]
    public void Counts_loaded_at_once_or_added_one_by_one_answer_as_a_plain_count(string spread)
    {
        var bests = Bests(spread, 20_000).ToList();
        // One counter for each score from 0 to MaxScore, both included, hence the + 1.
        var perScore = new int[ScoreCounts.MaxScore + 1];
        foreach (int b in bests) perScore[b]++;
        var loaded = new ScoreCounts();
        loaded.Load(perScore);
        var added = new ScoreCounts();
        foreach (int b in bests) added.Add(b, +1);
        AssertCounts(loaded, bests);
        AssertCounts(added, bests);

        // Raises (possibly across a block or to the top) and players taken off.
        var rng = new Random(5);
        for (int i = 0; i < 2_000; i++)
        {
            int p = rng.Next(bests.Count);
            // A move is a removal at the old score and an addition at the new one. Each fourth
            // step only removes, so 500 of the 20,000 players are gone at the end.
            loaded.Add(bests[p], -1);
            if (i % 4 == 0)
            {
                bests.RemoveAt(p);
                continue;
            }
            // A raise is at most 199: from 63 it can reach 262 and cross four multiples of 64. A
            // raise of 0 takes the player out and puts them back at the same score.
            bests[p] = Math.Min(ScoreCounts.MaxScore, bests[p] + rng.Next(0, 200));
            loaded.Add(bests[p], +1);
        }
        AssertCounts(loaded, bests);
    }
}
