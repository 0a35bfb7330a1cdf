/*
 * Keeps each player's best score of a day in PostgreSQL and ranks players by it straight from SQL,
 * without the standings in memory. A submit runs in one transaction: find the listed player, make
 * and lock the day's row, judge the score, store it or not, then delete old days. The rank is
 * counted after the commit, so it can already include other players' newer scores. That count and
 * the top list share one order: higher score, earlier time, lower id.
 */
using Npgsql;
using NpgsqlTypes;

namespace Pelko.Leaderboard.Storage;

// The daily boards: one row per player and day, beside the players. Days older than the last
// two are dropped as new daily scores come in.
internal sealed partial class PostgresScoreStore
{
    /// <summary>
    /// Old days are deleted by comparing day as text, so the day strings must sort in date order.
    /// </summary>
    private const string DailySchema = """
        CREATE TABLE IF NOT EXISTS daily(
            day TEXT NOT NULL,
            player_id BIGINT NOT NULL,
            best INTEGER NOT NULL,
            best_at BIGINT NOT NULL,
            PRIMARY KEY(day, player_id));
        CREATE INDEX IF NOT EXISTS daily_board ON daily(day, best DESC, best_at ASC);
        """;

    public Task<DailyStanding?> SubmitDailyAsync(byte[] uidHash, string day, int score, long dayStartMs, TrustRule? rule, CancellationToken ct) =>
        _writes.Track(SubmitDailyToDatabaseAsync(uidHash, day, score, dayStartMs, rule, ct));

    private async Task<DailyStanding?> SubmitDailyToDatabaseAsync(byte[] uidHash, string day, int score, long dayStartMs, TrustRule? rule, CancellationToken ct)
    {
        long now = rule?.NowMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        long id;
        string name;
        await using (var find = Command(conn, tx, "SELECT id, name FROM players WHERE uid_hash = $1 AND state = 0", uidHash))
        await using (var r = await find.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            // An unknown hash or a player whose state is not 0 gives null; leaving without a
            // commit rolls the transaction back.
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
            id = r.GetInt64(0);
            name = r.GetString(1);
        }
        // The player's row of the day, locked, so parallel scores (from any instance) end at the highest.
        await using (var make = Command(conn, tx, "INSERT INTO daily(day, player_id, best, best_at) VALUES ($1, $2, -1, $3) ON CONFLICT DO NOTHING", day, id, dayStartMs))
            await make.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        int best;
        long bestAt;
        await using (var mine = Command(conn, tx, "SELECT best, best_at FROM daily WHERE day = $1 AND player_id = $2 FOR UPDATE", day, id))
        await using (var r = await mine.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            await r.ReadAsync(ct).ConfigureAwait(false);
            best = r.GetInt32(0);
            bestAt = r.GetInt64(1);
        }
        // The placeholder -1 counts as 0, and time runs from the later of the day's start and the
        // last best. If Allowed gives 40 for a first score, 41 is held and 40 is stored; a score
        // of 0 is not held.
        bool held = rule is { } rl && score > Math.Max(0, best) && score > rl.Allowed(Math.Max(0, best), Math.Max(dayStartMs, bestAt));
        // A first score of 0 beats the placeholder -1 and is stored; an equal score is not, so the
        // earlier time keeps its place in ties.
        if (!held && score > best)
        {
            await using var put = Command(conn, tx, "UPDATE daily SET best = $3, best_at = $4 WHERE day = $1 AND player_id = $2", day, id, score, now);
            await put.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            best = score;
            bestAt = now;
        }
        else if (best < 0)
        {
            // Only a held score came: the player has no score on the day yet.
            await using var drop = Command(conn, tx, "DELETE FROM daily WHERE day = $1 AND player_id = $2", day, id);
            await drop.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var old = Command(conn, tx, "DELETE FROM daily WHERE day < $1", DailyDays.OldestKept(day)))
            await old.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // Rank 0 means no score on the day, as real ranks start at 1.
        if (best < 0) return new DailyStanding(id, name, 0, 0, held);
        // For 50 points at time 1000 and id 7, the rows ahead could be 60 points, 50 at 900, and
        // 50 at 1000 with id 3: three ahead, so rank 4.
        await using var rank = Command(conn, null, """
            SELECT COUNT(*) FROM daily d JOIN players p ON p.id = d.player_id
            WHERE d.day = $1 AND p.state = 0 AND d.best >= 0
              AND (d.best > $2 OR (d.best = $2 AND (d.best_at < $3 OR (d.best_at = $3 AND d.player_id < $4))))
            """, day, best, bestAt, id);
        long ahead = (long)(await rank.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        return new DailyStanding(id, name, best, ahead + 1, held);
    }

    public async Task<IReadOnlyList<BoardRow>> DailyTopAsync(string day, int count, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var top = Command(conn, null, """
            SELECT d.player_id, p.name, d.best FROM daily d JOIN players p ON p.id = d.player_id
            WHERE d.day = $1 AND p.state = 0 AND d.best >= 0 ORDER BY d.best DESC, d.best_at ASC, d.player_id ASC LIMIT $2
            """, day, count);
        var rows = new List<BoardRow>();
        await using var r = await top.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) rows.Add(new BoardRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
        return rows;
    }

    /// <summary>
    /// Values bind by position, the first to $1, so their order must match the SQL. Byte arrays are
    /// typed as Bytea; for others Npgsql infers the type from the value.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var v in values)
            cmd.Parameters.Add(v is byte[] bytes ? new NpgsqlParameter { Value = bytes, NpgsqlDbType = NpgsqlDbType.Bytea } : new NpgsqlParameter { Value = v });
        return cmd;
    }
}
