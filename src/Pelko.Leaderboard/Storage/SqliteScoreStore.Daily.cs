/*
 * Keeps the per-day bests in tables of the same file and answers from SQL alone, never from the
 * standings in memory. A submission takes the write lock shared with the store's other writes,
 * then does lookup, raise and pruning in one transaction, and works out the rank after the commit.
 * The top list only passes the read gate. Both open a connection per call and need InitializeAsync
 * to have run, since it creates the table from DailySchema.
 */
using Microsoft.Data.Sqlite;

namespace Pelko.Leaderboard.Storage;

// The daily boards: one row per player and day, beside the players. Days older than the last
// two are dropped as new daily scores come in.
internal sealed partial class SqliteScoreStore
{
    private const string DailySchema = """
        CREATE TABLE IF NOT EXISTS daily(
            day TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            best INTEGER NOT NULL,
            best_at INTEGER NOT NULL,
            PRIMARY KEY(day, player_id));
        CREATE INDEX IF NOT EXISTS daily_board ON daily(day, best DESC, best_at ASC);
        """;

    /// <summary>
    /// This order and the rank query in SubmitDailyAsync must agree, or a player's rank would
    /// differ from their place in the list.
    /// </summary>
    private const string DailyTopSql = """
        SELECT d.player_id, p.name, d.best FROM daily d JOIN players p ON p.id = d.player_id
        WHERE d.day = $d AND p.state = 0 ORDER BY d.best DESC, d.best_at ASC, d.player_id ASC LIMIT $n
        """;

    public async Task<DailyStanding?> SubmitDailyAsync(byte[] uidHash, string day, int score, long dayStartMs, TrustRule? rule, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        long now = rule?.NowMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var conn = Open();
            // Not deferred: SQLite's write lock is taken before the reads, so another process
            // cannot change the best between reading and raising it.
            using var tx = conn.BeginTransaction(deferred: false);
            long id;
            string name;
            using (var find = Command(conn, tx, "SELECT id, name FROM players WHERE uid_hash = $h AND state = 0", ("$h", uidHash)))
            using (var r = find.ExecuteReader())
            {
                // Unknown or no longer listed: disposing the uncommitted transaction rolls it
                // back.
                if (!r.Read()) return null;
                id = r.GetInt64(0);
                name = r.GetString(1);
            }
            // Below any real score, so a first score of 0 still gets a row.
            int best = -1;
            long bestAt = dayStartMs;
            using (var mine = Command(conn, tx, "SELECT best, best_at FROM daily WHERE day = $d AND player_id = $id", ("$d", day), ("$id", id)))
            using (var r = mine.ExecuteReader())
            {
                if (r.Read()) { best = r.GetInt32(0); bestAt = r.GetInt64(1); }
            }
            // Without a row the allowance runs from 0 at the day's start; with 500 stored it runs
            // from 500 at the time that was reached. A held score is only reported, not stored.
            bool held = rule is { } rl && score > Math.Max(0, best) && score > rl.Allowed(Math.Max(0, best), Math.Max(dayStartMs, bestAt));
            if (!held && score > best)
            {
                using var put = Command(conn, tx, """
                    INSERT INTO daily(day, player_id, best, best_at) VALUES ($d, $id, $s, $now)
                    ON CONFLICT(day, player_id) DO UPDATE SET best = excluded.best, best_at = excluded.best_at
                    """, ("$d", day), ("$id", id), ("$s", score), ("$now", now));
                put.ExecuteNonQuery();
                best = score;
                bestAt = now;
            }
            // Days are compared as text, so their strings must sort in date order.
            using (var old = Command(conn, tx, "DELETE FROM daily WHERE day < $old", ("$old", DailyDays.OldestKept(day))))
                old.ExecuteNonQuery();
            tx.Commit();
            _writes.Succeeded();
            // Nothing stored today, as when the first score was held: rank 0 means no place.
            if (best < 0) return new DailyStanding(id, name, 0, 0, held);
            // Still under the write lock, so no other submission here comes between. With 90, 70
            // at time 100 and 70 at time 200, the last has two ahead and ranks 3.
            using var rank = Command(conn, null, """
                SELECT COUNT(*) FROM daily d JOIN players p ON p.id = d.player_id
                WHERE d.day = $d AND p.state = 0
                  AND (d.best > $b OR (d.best = $b AND (d.best_at < $at OR (d.best_at = $at AND d.player_id < $id))))
                """, ("$d", day), ("$b", best), ("$at", bestAt), ("$id", id));
            long ahead = (long)rank.ExecuteScalar()!;
            return new DailyStanding(id, name, best, ahead + 1, held);
        }
        catch (SqliteException e)
        {
            _writes.Failed(e);
            throw;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<IReadOnlyList<BoardRow>> DailyTopAsync(string day, int count, CancellationToken ct)
    {
        await _readGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var conn = Open();
            using var top = Command(conn, null, DailyTopSql, ("$d", day), ("$n", count));
            var rows = new List<BoardRow>();
            using var r = top.ExecuteReader();
            while (r.Read()) rows.Add(new BoardRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
            return rows;
        }
        finally
        {
            _readGate.Release();
        }
    }

    /// <summary>
    /// The transaction must be passed while one is open on the connection, or the command refuses
    /// to run. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }
}
