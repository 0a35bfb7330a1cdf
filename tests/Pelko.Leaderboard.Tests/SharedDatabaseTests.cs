using Pelko.Leaderboard.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Two service instances on one PostgreSQL database, each with its standings in
/// memory: what must be exact is exact at once, and ranks catch up within a refresh.</summary>
public class SharedDatabaseTests
{
    private static Task<TestBoard> StartAsync() =>
        TestBoard.StartAsync(Databases.Postgres, o => o.BoardRefreshMs = 50);

    [PostgresConfiguredFact]
    public async Task A_player_from_one_instance_is_known_and_ranked_on_the_other()
    {
        await using var a = await StartAsync();
        // b never refreshes during the test: whatever it knows of a's players, it looked up.
        await using var b = await a.StartPeerAsync(o => o.BoardRefreshMs = 600_000);
        string first = TestBoard.Uid(), second = TestBoard.Uid();

        Assert.Equal(0, (await a.RegisterAsync(first, "Alder", 500)).Status());
        // Registered elsewhere a moment ago: looked up, not refused as unknown.
        var seen = await b.RankAsync(first, 0);
        Assert.Equal(0, seen.Status());
        Assert.Equal(1, seen.Rank());
        // A name is taken for every instance at once, in any case.
        Assert.Equal(2, (await b.RegisterAsync(TestBoard.Uid(), "ALDER", 10)).Status());

        Assert.Equal(0, (await b.RegisterAsync(second, "Birch", 900)).Status());
        await TestBoard.EventuallyAsync(() => a.RankAsync(first, 0), r => r.Rank() == 2, "a's rank counts b's new player");

        // A raise through b moves a's ranks, and a never lowers it again.
        Assert.Equal(1, (await b.RankAsync(first, 1_000)).Rank());
        await TestBoard.EventuallyAsync(() => a.RankAsync(second, 0), r => r.Rank() == 2, "b's raise reaches a");
        Assert.Equal(1, (await a.RankAsync(first, 600)).Rank());
        var top = (await TestBoard.EventuallyAsync(() => a.RankAsync(first, 0), r => r.Users()[0].Score == 1_000, "a's top list"))
            .Users();
        Assert.Equal(["Alder", "Birch"], top.Select(u => u.Name));
        Assert.Equal([1_000, 900], top.Select(u => u.Score));
    }

    [PostgresConfiguredFact]
    public async Task Parallel_raises_split_over_two_instances_end_at_the_maximum_on_both()
    {
        await using var a = await StartAsync();
        await using var b = await a.StartPeerAsync();
        string me = TestBoard.Uid(), rival = TestBoard.Uid();
        await a.RegisterAsync(me, "Racer", 10);
        await a.RegisterAsync(rival, "Rival", 2_001);

        var scores = Enumerable.Range(1, 100).Select(i => i * 40).OrderBy(_ => Random.Shared.Next()).ToArray();
        var replies = await Task.WhenAll(scores.Select((s, i) => (i % 2 == 0 ? a : b).RankAsync(me, s)));
        Assert.All(replies, r => Assert.Equal(0, r.Status()));

        foreach (var board in new[] { a, b })
        {
            var mine = await TestBoard.EventuallyAsync(() => board.RankAsync(me, 0), r => r.Users()[0].Score == 4_000, "the highest raise wins");
            Assert.Equal(1, mine.Rank());
            // Counted once: the rival is second, not third or first.
            Assert.Equal(2, (await board.RankAsync(rival, 0)).Rank());
        }
    }

    [PostgresConfiguredFact]
    public async Task A_change_that_commits_after_a_later_one_is_not_missed()
    {
        await using var a = await StartAsync();
        await using var b = await a.StartPeerAsync();
        string early = TestBoard.Uid(), late = TestBoard.Uid();
        await a.RegisterAsync(early, "Early", 100);

        // A player written by a transaction that began first and commits last.
        await using var writer = await a.PostgresConnectionAsync();
        await using var slow = await writer.BeginTransactionAsync();
        await using (var insert = new Npgsql.NpgsqlCommand(
            "INSERT INTO players(uid_hash, name, name_key, best, reached_at) VALUES ($1, 'Late', 'late', 5000, nextval('reach_seq'))", writer, slow))
        {
            insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = PlayerKeys.HashUid(late) });
            await insert.ExecuteNonQueryAsync();
        }
        // A later change, committed through b, has been taken in by a while the first is open.
        await b.RegisterAsync(TestBoard.Uid(), "Other", 200);
        await TestBoard.EventuallyAsync(() => a.RankAsync(early, 0), r => r.Rank() == 2, "a sees b's player");

        await slow.CommitAsync();
        await TestBoard.EventuallyAsync(() => a.RankAsync(early, 0), r => r.Rank() == 3, "a sees the late player too");
    }

    [PostgresConfiguredFact]
    public async Task Standings_that_cannot_be_refreshed_stop_ranking_until_they_are()
    {
        // The top list stays cached, so only the standings' age can turn a rank away here.
        await using var a = await TestBoard.StartAsync(Databases.Postgres, o =>
        {
            o.BoardRefreshMs = 50;
            o.TopListMaxAgeMs = 600_000;
        });
        string me = TestBoard.Uid();
        await a.RegisterAsync(me, "Cedar", 70);
        Assert.Equal(0, (await a.RankAsync(me, 0)).Status());

        // Another client holds the players table: the refreshes wait behind it.
        await using (var holder = await a.PostgresConnectionAsync())
        await using (var hold = await holder.BeginTransactionAsync())
        {
            await using (var lockTable = new Npgsql.NpgsqlCommand("LOCK TABLE players IN ACCESS EXCLUSIVE MODE", holder, hold))
                await lockTable.ExecuteNonQueryAsync();
            // Served from memory for a while, then refused rather than left to drift.
            await TestBoard.EventuallyAsync(() => a.RankAsync(me, 0), r => r.Status() != 0, "stale standings answer an error status");
            await hold.RollbackAsync();
        }
        var back = await TestBoard.EventuallyAsync(() => a.RankAsync(me, 0), r => r.Status() == 0, "ranks are served again");
        Assert.Equal(1, back.Rank());
    }
}
