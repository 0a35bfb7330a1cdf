using System.Text.Json;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>New bests that wait for the SQLite writer go into the file together, in one
/// transaction: each player gets the outcome of its own submission, and none is answered, or
/// seen by anyone, before that transaction is in the file; if it fails, every one of them
/// fails and the board is as it was.</summary>
public class GroupCommitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Raises_waiting_for_the_writer_are_answered_only_once_their_transaction_is_in(bool commitFails)
    {
        await using var board = await TestBoard.StartAsync(Databases.Sqlite);
        var sqlite = (SqliteScoreStore)board.Store;
        var uids = Enumerable.Range(0, 6).Select(_ => TestBoard.Uid()).ToArray();
        for (int i = 0; i < uids.Length; i++) Assert.Equal(0, (await board.RegisterAsync(uids[i], "Waiting" + i, 10 + i)).Status());

        // The writer is held (as by a long write) while the raises arrive; the last player
        // sends two, the lower second.
        var entered = new TaskCompletionSource();
        using var release = new ManualResetEventSlim();
        var holding = Task.Run(() => sqlite.OnWriterAsync(c =>
        {
            entered.SetResult();
            release.Wait();
            if (!commitFails) return;
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA query_only = ON";
            cmd.ExecuteNonQuery();
        }));
        await entered.Task;
        var sent = uids.Select((u, i) => (Uid: u, Score: 100 + 10 * i)).Append((Uid: uids[^1], Score: 120)).ToArray();
        var replies = sent.Select(s => board.RankAsync(s.Uid, s.Score)).ToArray();
        await TestBoard.EventuallyAsync(() => Task.FromResult(sqlite.WaitingSubmits), n => n == sent.Length, "every raise waits for the writer");
        Assert.DoesNotContain(replies, r => r.IsCompleted);
        // Nobody sees a raise that is not in the file yet.
        Assert.Equal(10, OwnBest(await board.RankAsync(uids[0], 0), uids[0]));

        release.Set();
        await holding;
        var answered = await Task.WhenAll(replies);

        if (commitFails)
        {
            Assert.All(answered, r => Assert.Equal(1, r.Status()));
            for (int i = 0; i < uids.Length; i++) Assert.Equal(10 + i, OwnBest(await board.RankAsync(uids[i], 0), uids[i]));
            await sqlite.OnWriterAsync(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA query_only = OFF";
                cmd.ExecuteNonQuery();
            });
            Assert.Equal(999, OwnBest(await board.RankAsync(uids[0], 999), uids[0]));
            return;
        }
        for (int i = 0; i < sent.Length; i++)
        {
            Assert.Equal(0, answered[i].Status());
            // Each its own outcome: the raise it sent, or (the lower second) the best already in.
            Assert.Equal(Math.Max(sent[i].Score, i == sent.Length - 1 ? 150 : 0), OwnBest(answered[i], sent[i].Uid));
        }
        // In the file: the same after a restart, ranks by best.
        await board.RestartAsync();
        var after = await board.RankAsync(uids[0], 0);
        Assert.Equal([150, 140, 130, 120, 110, 100], after.Users().Select(u => u.Score).ToArray());
        Assert.Equal(6, after.Rank());
    }

    private static int OwnBest(JsonElement reply, string uid) => reply.Users().Single(u => u.Uid == uid).Score;
}
