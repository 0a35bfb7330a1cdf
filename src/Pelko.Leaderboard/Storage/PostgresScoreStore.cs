using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Pelko.Leaderboard.Storage;

/// <summary>The board in PostgreSQL, for operators with more players than one file should
/// carry. Several service instances may share one database: a raise locks the player's row,
/// and the count rows are always touched in ascending key order so two raises never wait on
/// each other in a circle.</summary>
internal sealed class PostgresScoreStore : IScoreStore
{
    private const string StandingSql = """
        SELECT p.id, p.name, p.best,
               1 + COALESCE((SELECT SUM(n) FROM block_counts WHERE block > p.best / 10000), 0)::bigint
                 + COALESCE((SELECT SUM(n) FROM bucket_counts
                             WHERE bucket > p.best / 100 AND bucket < (p.best / 10000 + 1) * 100), 0)::bigint
                 + COALESCE((SELECT SUM(n) FROM score_counts
                             WHERE score > p.best AND score < (p.best / 100 + 1) * 100), 0)::bigint
        FROM players p WHERE p.uid_hash = $1
        """;

    // Adds the deltas for up to two keys; callers pass the keys in ascending order.
    private const string AddScoreCountsSql = """
        INSERT INTO score_counts AS c(score, n) SELECT * FROM unnest($1::int[], $2::bigint[])
        ON CONFLICT (score) DO UPDATE SET n = c.n + EXCLUDED.n
        """;

    private const string AddBucketCountsSql = """
        INSERT INTO bucket_counts AS c(bucket, n) SELECT * FROM unnest($1::int[], $2::bigint[])
        ON CONFLICT (bucket) DO UPDATE SET n = c.n + EXCLUDED.n
        """;

    private const string AddBlockCountsSql = """
        INSERT INTO block_counts AS c(block, n) SELECT * FROM unnest($1::int[], $2::bigint[])
        ON CONFLICT (block) DO UPDATE SET n = c.n + EXCLUDED.n
        """;

    private readonly NpgsqlDataSource _db;

    public PostgresScoreStore(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 32;
        if (!csb.ContainsKey("Maximum Pool Size")) csb.MaxPoolSize = 128;
        _db = NpgsqlDataSource.Create(csb);
    }

    public async Task<byte[]> InitializeAsync(CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Two instances starting together must not both create the schema.
        await ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(7303010)", ct).ConfigureAwait(false);
        await ExecAsync(conn, tx, """
            CREATE TABLE IF NOT EXISTS players(
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                uid_hash BYTEA NOT NULL UNIQUE,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                best INTEGER NOT NULL,
                reached_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS players_board ON players(best DESC, reached_at ASC);
            CREATE SEQUENCE IF NOT EXISTS reach_seq;
            CREATE TABLE IF NOT EXISTS score_counts(score INTEGER PRIMARY KEY, n BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS bucket_counts(bucket INTEGER PRIMARY KEY, n BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS block_counts(block INTEGER PRIMARY KEY, n BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
            """, ct).ConfigureAwait(false);
        await using (var put = new NpgsqlCommand("INSERT INTO meta(key, value) VALUES ('row_secret', $1) ON CONFLICT DO NOTHING", conn, tx))
        {
            put.Parameters.Add(new NpgsqlParameter { Value = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) });
            await put.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        string secret;
        await using (var get = new NpgsqlCommand("SELECT value FROM meta WHERE key = 'row_secret'", conn, tx))
            secret = (string)(await get.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return Convert.FromHexString(secret);
    }

    public async Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        object? id;
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO players(uid_hash, name, name_key, best, reached_at) VALUES ($1, $2, $3, $4, nextval('reach_seq'))
            ON CONFLICT DO NOTHING RETURNING id
            """, conn, tx))
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            insert.Parameters.Add(new NpgsqlParameter { Value = name });
            insert.Parameters.Add(new NpgsqlParameter { Value = nameKey });
            insert.Parameters.Add(new NpgsqlParameter { Value = score });
            id = await insert.ExecuteScalarAsync(ct).ConfigureAwait(false);
        }
        if (id == null)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            await using var find = new NpgsqlCommand("SELECT 1 FROM players WHERE uid_hash = $1", conn);
            find.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            bool uidTaken = await find.ExecuteScalarAsync(ct).ConfigureAwait(false) != null;
            return new RegisterOutcome(uidTaken ? RegisterResult.UidTaken : RegisterResult.NameTaken, default);
        }
        await AddCountsAsync(conn, tx, [(score, 1)], ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new RegisterOutcome(RegisterResult.Created, (await ReadStandingAsync(conn, uidHash, ct).ConfigureAwait(false))!.Value);
    }

    public async Task<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        var before = await ReadStandingAsync(conn, uidHash, ct).ConfigureAwait(false);
        if (before == null) return null;
        if (score <= before.Value.Best) return new SubmitOutcome(before.Value, false);

        for (int attempt = 1; ; attempt++)
        {
            try
            {
                bool raised = await RaiseAsync(conn, uidHash, score, ct).ConfigureAwait(false);
                var after = await ReadStandingAsync(conn, uidHash, ct).ConfigureAwait(false);
                return new SubmitOutcome(after!.Value, raised);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Not expected with the lock order kept here; retried rather than failed all the same.
            }
        }
    }

    private static async Task<bool> RaiseAsync(NpgsqlConnection conn, byte[] uidHash, int score, CancellationToken ct)
    {
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        long id;
        int best;
        await using (var find = new NpgsqlCommand("SELECT id, best FROM players WHERE uid_hash = $1 FOR UPDATE", conn, tx))
        {
            find.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            await using var reader = await find.ExecuteReaderAsync(ct).ConfigureAwait(false);
            await reader.ReadAsync(ct).ConfigureAwait(false);
            id = reader.GetInt64(0);
            best = reader.GetInt32(1);
        }
        if (score <= best)
        {
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return false;
        }
        await using (var raise = new NpgsqlCommand("UPDATE players SET best = $1, reached_at = nextval('reach_seq') WHERE id = $2", conn, tx))
        {
            raise.Parameters.Add(new NpgsqlParameter { Value = score });
            raise.Parameters.Add(new NpgsqlParameter { Value = id });
            await raise.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await AddCountsAsync(conn, tx, [(best, -1), (score, 1)], ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(int count, CancellationToken ct)
    {
        await using var cmd = _db.CreateCommand("SELECT id, name, best FROM players ORDER BY best DESC, reached_at ASC LIMIT $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<BoardRow>(count);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            rows.Add(new BoardRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));
        return rows;
    }

    public async Task BulkInsertAsync(IReadOnlyList<SeedPlayer> players, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        long first;
        await using (var reserve = new NpgsqlCommand("SELECT setval('reach_seq', nextval('reach_seq') + $1) - $1", conn, tx))
        {
            reserve.Parameters.Add(new NpgsqlParameter { Value = (long)players.Count });
            first = (long)(await reserve.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        }
        var perScore = new Dictionary<int, long>();
        await using (var copy = await conn.BeginBinaryImportAsync(
            "COPY players(uid_hash, name, name_key, best, reached_at) FROM STDIN (FORMAT BINARY)", ct).ConfigureAwait(false))
        {
            long reach = first;
            foreach (var p in players)
            {
                await copy.StartRowAsync(ct).ConfigureAwait(false);
                await copy.WriteAsync(p.UidHash, NpgsqlDbType.Bytea, ct).ConfigureAwait(false);
                await copy.WriteAsync(p.Name, NpgsqlDbType.Text, ct).ConfigureAwait(false);
                await copy.WriteAsync(p.NameKey, NpgsqlDbType.Text, ct).ConfigureAwait(false);
                await copy.WriteAsync(p.Best, NpgsqlDbType.Integer, ct).ConfigureAwait(false);
                await copy.WriteAsync(reach++, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
                perScore[p.Best] = perScore.GetValueOrDefault(p.Best) + 1;
            }
            await copy.CompleteAsync(ct).ConfigureAwait(false);
        }
        await AddCountsAsync(conn, tx, perScore.Select(kv => (kv.Key, kv.Value)), ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        await using var analyze = new NpgsqlCommand("ANALYZE players; ANALYZE score_counts; ANALYZE bucket_counts; ANALYZE block_counts", conn);
        await analyze.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _db.DisposeAsync();

    /// <summary>Applies per-score deltas and their bucket and block sums, each table in
    /// ascending key order (scores, then buckets, then blocks).</summary>
    private static async Task AddCountsAsync(NpgsqlConnection conn, NpgsqlTransaction tx, IEnumerable<(int Score, long Delta)> deltas, CancellationToken ct)
    {
        var scores = deltas.GroupBy(d => d.Score).Select(g => (Key: g.Key, Delta: g.Sum(x => x.Delta)))
            .Where(d => d.Delta != 0).OrderBy(d => d.Key).ToArray();
        var buckets = scores.GroupBy(d => RankBuckets.BucketOf(d.Key)).Select(g => (Key: g.Key, Delta: g.Sum(x => x.Delta)))
            .Where(d => d.Delta != 0).OrderBy(d => d.Key).ToArray();
        var blocks = scores.GroupBy(d => RankBuckets.BlockOf(d.Key)).Select(g => (Key: g.Key, Delta: g.Sum(x => x.Delta)))
            .Where(d => d.Delta != 0).OrderBy(d => d.Key).ToArray();
        var batch = new NpgsqlBatch(conn, tx);
        await using (batch.ConfigureAwait(false))
        {
            if (scores.Length > 0) batch.BatchCommands.Add(CountCommand(AddScoreCountsSql, scores));
            if (buckets.Length > 0) batch.BatchCommands.Add(CountCommand(AddBucketCountsSql, buckets));
            if (blocks.Length > 0) batch.BatchCommands.Add(CountCommand(AddBlockCountsSql, blocks));
            if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    private static NpgsqlBatchCommand CountCommand(string sql, (int Key, long Delta)[] rows)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        cmd.Parameters.Add(new NpgsqlParameter { Value = rows.Select(r => r.Key).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
        cmd.Parameters.Add(new NpgsqlParameter { Value = rows.Select(r => r.Delta).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        return cmd;
    }

    private static async Task<Standing?> ReadStandingAsync(NpgsqlConnection conn, byte[] uidHash, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(StandingSql, conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new Standing(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3));
    }

    private static async Task ExecAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
