using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The board against a plain sort in memory, and under parallel traffic.</summary>
public class BoardModelTests
{
    public static IEnumerable<object[]> Dbs => Databases.All;

    /// <summary>Each database, answering from a service that has run all along and from one
    /// started afresh on the same data (SQLite then rebuilds its standings from the file).</summary>
    public static IEnumerable<object[]> DbsAndRestarts =>
        Databases.Kinds().SelectMany(k => new[] { new object[] { k, false }, new object[] { k, true } });

    private sealed class Player(string uid, string name, int best, long reached)
    {
        public string Uid = uid;
        public string Name = name;
        public int Best = best;
        public long Reached = reached;
    }

    [Theory, MemberData(nameof(DbsAndRestarts))]
    public async Task Ranks_and_top_hundred_match_a_sort_in_memory(string db, bool restart)
    {
        var rng = new Random(20261201);
        const int count = 10_000;
        var players = new List<Player>(count);
        for (int i = 0; i < count; i++)
        {
            // A spread over the whole range, a crowd of ties around count-grain edges, and a
            // dense top where the hundredth place falls inside a tie.
            int score = (i % 3) switch
            {
                0 => rng.Next(0, 1_000_001),
                1 => 9_900 + rng.Next(0, 40) * 100 + rng.Next(-2, 3), // across bucket and block edges
                _ => 999_990 + rng.Next(0, 11),
            };
            players.Add(new Player(TestBoard.Uid(), $"P{i:D5}", score, i));
        }
        await using var board = await TestBoard.StartAsync(db);
        await board.SeedAsync(players.Select(p => (p.Uid, p.Name, p.Best)));

        // Submissions over HTTP: raises (which move players across buckets) and misses.
        long clock = count;
        for (int i = 0; i < 300; i++)
        {
            var p = players[rng.Next(count)];
            int sent = i % 2 == 0 ? Math.Min(1_000_000, p.Best + rng.Next(1, 5000)) : rng.Next(0, p.Best + 1);
            var reply = await board.RankAsync(p.Uid, sent);
            Assert.Equal(0, reply.Status());
            if (sent > p.Best)
            {
                p.Best = sent;
                p.Reached = clock++;
            }
        }

        if (restart) await board.RestartAsync();

        var sorted = players.OrderByDescending(p => p.Best).ThenBy(p => p.Reached).ToList();
        int RankOf(int best) => 1 + players.Count(q => q.Best > best);
        var expectedTop = sorted.Take(100).Select(p => (p.Name, p.Best, RankOf(p.Best))).ToList();

        var sample = Enumerable.Range(0, 150).Select(_ => players[rng.Next(count)]).Concat(sorted.Take(3)).Concat(sorted.TakeLast(3));
        foreach (var p in sample)
        {
            var reply = await board.RankAsync(p.Uid, 0);
            Assert.Equal(RankOf(p.Best), reply.Rank());
            var users = reply.Users();
            Assert.Equal(expectedTop, users.Take(100).Select(u => (u.Name, u.Score, u.Rank)));
            var own = Assert.Single(users, u => u.Uid == p.Uid);
            Assert.Equal((p.Name, p.Best, RankOf(p.Best)), (own.Name, own.Score, own.Rank));
            Assert.Equal(sorted.IndexOf(p) < 100 ? 100 : 101, users.Count);
        }

        // Every player, not a sample: a rank read straight from the counts against the sort.
        var bests = players.Select(p => p.Best).Order().ToArray();
        foreach (var p in players)
        {
            int above = bests.Length - UpperBound(bests, p.Best);
            var outcome = await board.Store.SubmitAsync(PlayerKeys.HashUid(p.Uid), 0, CancellationToken.None);
            Assert.NotNull(outcome);
            Assert.Equal((p.Best, 1L + above), (outcome.Value.Standing.Best, outcome.Value.Standing.Rank));
        }

        static int UpperBound(int[] sorted, int x)
        {
            int lo = 0, hi = sorted.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (sorted[mid] <= x) lo = mid + 1; else hi = mid;
            }
            return lo;
        }
    }

    [Theory, MemberData(nameof(DbsAndRestarts))]
    public async Task A_raise_moves_every_rank_at_once(string db, bool restart)
    {
        await using var board = await TestBoard.StartAsync(db);
        string a = TestBoard.Uid(), b = TestBoard.Uid(), c = TestBoard.Uid();
        Assert.Equal(1, (await board.RegisterAsync(a, "Alder", 500)).Rank());
        Assert.Equal(2, (await board.RegisterAsync(b, "Birch", 300)).Rank());
        Assert.Equal(3, (await board.RegisterAsync(c, "Cedar", 100)).Rank());
        if (restart) await board.RestartAsync();

        // Cedar jumps over both; the reply and everyone's next rank show it straight away.
        var raised = await board.RankAsync(c, 900);
        Assert.Equal(1, raised.Rank());
        Assert.Equal(900, raised.Users()[0].Score);
        Assert.Equal(2, (await board.RankAsync(a, 0)).Rank());
        Assert.Equal(3, (await board.RankAsync(b, 0)).Rank());

        // A tie shares the rank; a lower score sent afterwards changes nothing.
        Assert.Equal(1, (await board.RankAsync(a, 900)).Rank());
        Assert.Equal(1, (await board.RankAsync(c, 10)).Rank());
        Assert.Equal(3, (await board.RankAsync(b, 299)).Rank());

        // And it all survives a restart.
        await board.RestartAsync();
        Assert.Equal(1, (await board.RankAsync(c, 0)).Rank());
        Assert.Equal(1, (await board.RankAsync(a, 0)).Rank());
        Assert.Equal(3, (await board.RankAsync(b, 0)).Rank());
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task Parallel_submissions_for_one_player_end_at_the_maximum(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        string me = TestBoard.Uid(), near = TestBoard.Uid(), low = TestBoard.Uid();
        await board.RegisterAsync(me, "Racer", 10);
        await board.RegisterAsync(near, "Near", 3_998);
        await board.RegisterAsync(low, "Low", 5);

        var scores = Enumerable.Range(1, 100).Select(i => i * 40).OrderBy(_ => Random.Shared.Next()).ToArray();
        var replies = await Task.WhenAll(scores.Select(s => board.RankAsync(me, s)));
        Assert.All(replies, r => Assert.Equal(0, r.Status()));

        var final = await board.RankAsync(me, 0);
        Assert.Equal(1, final.Rank());
        Assert.Equal(4_000, final.Users()[0].Score);
        // The counts moved once per raise and never lost or doubled a player.
        Assert.Equal(2, (await board.RankAsync(near, 0)).Rank());
        Assert.Equal(3, (await board.RankAsync(low, 0)).Rank());
        Assert.Equal(1, (await board.RankAsync(near, 4_001)).Rank());
        Assert.Equal(2, (await board.RankAsync(me, 0)).Rank());
    }

    [Theory, MemberData(nameof(Dbs))]
    public async Task Parallel_registrations_of_one_name_leave_one_holder(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        var names = Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? "Twin" : "TWIN").ToArray();
        var replies = await Task.WhenAll(names.Select(n => board.RegisterAsync(TestBoard.Uid(), n, 50)));

        Assert.Single(replies, r => r.Status() == 0);
        Assert.Equal(39, replies.Count(r => r.Status() == 2));
        Assert.Equal(2, (await board.RegisterAsync(TestBoard.Uid(), "Other", 10)).Rank());
    }
}
