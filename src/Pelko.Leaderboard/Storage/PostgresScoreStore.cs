using System.Diagnostics;
using System.Security.Cryptography;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Pelko.Leaderboard.Storage;

/// <summary>The board in PostgreSQL, for operators with more players than one file should
/// carry. Several service instances may share one database.
/// <para>Each instance keeps the standings in memory (<see cref="BoardMemory"/>), so a RANK
/// that does not beat the player's best is answered without SQL. Every row remembers the
/// transaction that last wrote it (<c>changed_tx</c>); every <see cref="RefreshInterval"/> the
/// instance reads the rows committed since its previous look, exactly: those written by
/// transactions its previous snapshot could not see. Changes made through this instance show
/// at once; other instances' changes show within a refresh.</para>
/// <para>The database stays the judge of everything that must be exact: a raise is one
/// conditional UPDATE (so parallel raises, on any instance, end at the highest), names and uids
/// are unique there, and a uid this instance has not seen yet is looked up before it is called
/// unknown.</para></summary>
internal sealed partial class PostgresScoreStore : IScoreStore, IBoardChangeSource
{
    public static readonly TimeSpan DefaultRefreshInterval = TimeSpan.FromMilliseconds(250);

    private const string FindSql = "SELECT id, name, best FROM players WHERE uid_hash = $1 AND state = 0";

    // $3 the time of the request, $4 true when no trust rule applies, $5 the grace, $6 the
    // corners a second: a rise beyond best + grace + rate x seconds since best_at is not a raise.
    private const string RaiseSql = """
        UPDATE players SET best = $2, reached_at = nextval('reach_seq'), changed_tx = pg_current_xact_id(),
            best_at = $3, held_best = CASE WHEN held_best > $2 THEN held_best ELSE 0 END
        WHERE uid_hash = $1 AND best < $2 AND state = 0
            AND ($4 OR $2 <= best + $5 + floor($6 * GREATEST(0, $3 - best_at) / 1000.0))
        RETURNING id, name, best
        """;

    private const string HoldSql = """
        UPDATE players SET held_best = $2, held_at = $3, holds = holds + 1
        WHERE uid_hash = $1 AND best < $2 AND held_best < $2 AND state = 0
        """;

    private const string ChangedSinceSql = """
        SELECT uid_hash, id, name, best, state FROM players
        WHERE changed_tx >= pg_snapshot_xmin($1::pg_snapshot) AND NOT pg_visible_in_snapshot(changed_tx, $1::pg_snapshot)
        """;

    private readonly NpgsqlDataSource _db;
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private readonly WriteHealth _writes = new();
    private readonly CancellationTokenSource _stop = new();
    private BoardMemory? _memory;
    private string? _seenUpTo;
    private long _refreshedAt;
    private Exception? _refreshFault;
    private Task? _refreshLoop;
    private int _disposed;

    public event Action? BoardChanged;

    public int PlayerCount => _memory?.Count ?? 0;

    public TimeSpan StandingsAge => Stopwatch.GetElapsedTime(Volatile.Read(ref _refreshedAt));

    public PostgresScoreStore(string connectionString, TimeSpan? refreshInterval = null)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 32;
        if (!csb.ContainsKey("Maximum Pool Size")) csb.MaxPoolSize = 128;
        _db = NpgsqlDataSource.Create(csb);
        RefreshInterval = refreshInterval is { } r && r > TimeSpan.Zero ? r : DefaultRefreshInterval;
        _staleAfter = TimeSpan.FromTicks(Math.Max(TimeSpan.FromSeconds(2).Ticks, RefreshInterval.Ticks * 40));
    }

    /// <summary>How often the standings in memory take in other instances' changes.</summary>
    public TimeSpan RefreshInterval { get; }

    /// <summary>Standings older than this are not served: ranks become an error status rather
    /// than go on quietly wrong while the database cannot be read.</summary>
    private readonly TimeSpan _staleAfter;

    public async Task<byte[]> InitializeAsync(CancellationToken ct)
    {
        if (_memory != null) throw new InvalidOperationException("The store is already initialised.");
        string secret;
        await using (var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false))
        {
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
                    reached_at BIGINT NOT NULL,
                    changed_tx XID8 NOT NULL DEFAULT pg_current_xact_id());
                ALTER TABLE players ADD COLUMN IF NOT EXISTS changed_tx XID8 NOT NULL DEFAULT '0';
                ALTER TABLE players ALTER COLUMN changed_tx SET DEFAULT pg_current_xact_id();
                CREATE INDEX IF NOT EXISTS players_board ON players(best DESC, reached_at ASC);
                CREATE INDEX IF NOT EXISTS players_changed ON players(changed_tx);
                CREATE SEQUENCE IF NOT EXISTS reach_seq;
                CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                ALTER TABLE players ADD COLUMN IF NOT EXISTS best_at BIGINT NOT NULL DEFAULT 0;
                ALTER TABLE players ADD COLUMN IF NOT EXISTS held_best INTEGER NOT NULL DEFAULT 0;
                ALTER TABLE players ADD COLUMN IF NOT EXISTS held_at BIGINT NOT NULL DEFAULT 0;
                ALTER TABLE players ADD COLUMN IF NOT EXISTS holds INTEGER NOT NULL DEFAULT 0;
                ALTER TABLE players ADD COLUMN IF NOT EXISTS state INTEGER NOT NULL DEFAULT 0;
                ALTER TABLE players ADD COLUMN IF NOT EXISTS case_key TEXT NOT NULL DEFAULT '';
                CREATE INDEX IF NOT EXISTS players_case_key ON players(case_key);
                CREATE INDEX IF NOT EXISTS players_review ON players(held_at) WHERE holds > 0 OR state <> 0;
                """, ct).ConfigureAwait(false);
            await ExecAsync(conn, tx, DailySchema, ct).ConfigureAwait(false);
            await using (var put = new NpgsqlCommand("INSERT INTO meta(key, value) VALUES ('row_secret', $1) ON CONFLICT DO NOTHING", conn, tx))
            {
                put.Parameters.Add(new NpgsqlParameter { Value = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) });
                await put.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using (var get = new NpgsqlCommand("SELECT value FROM meta WHERE key = 'row_secret'", conn, tx))
                secret = (string)(await get.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
            await RekeyNamesAsync(conn, tx, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        _memory = await LoadAsync(ct).ConfigureAwait(false);
        _refreshLoop = Task.Run(() => RefreshLoopAsync(_stop.Token), CancellationToken.None);
        return Convert.FromHexString(secret);
    }

    /// <summary>Names are compared by their skeleton as the pinned Unicode data has it; a
    /// database keyed another way has every key made again once, as the SQLite store does it:
    /// in the order players registered, the later of two look-alikes keeping a key no name has,
    /// removed players keeping the key that frees their name.</summary>
    private static async Task RekeyNamesAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct)
    {
        await using (var marker = new NpgsqlCommand("SELECT value FROM meta WHERE key = 'name_keys'", conn, tx))
            if (await marker.ExecuteScalarAsync(ct).ConfigureAwait(false) as string == SqliteScoreStore.NameKeyVersion) return;
        await using (var clear = new NpgsqlCommand("UPDATE players SET name_key = chr(1) || 'alike-' || id, case_key = chr(1) || 'alike-' || id WHERE state <> $1", conn, tx))
        {
            clear.Parameters.Add(new NpgsqlParameter { Value = PlayerState.Removed });
            await clear.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        var ids = new List<long>();
        var keys = new List<string>();
        var caseKeys = new List<string>();
        var given = new HashSet<string>(StringComparer.Ordinal);
        await using (var find = new NpgsqlCommand("SELECT id, name FROM players WHERE state <> $1 ORDER BY id", conn, tx))
        {
            find.Parameters.Add(new NpgsqlParameter { Value = PlayerState.Removed });
            await using var reader = await find.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                string key = Protocol.PlayerRules.NameKey(reader.GetString(1));
                string caseKey = Protocol.PlayerRules.NameCaseKey(reader.GetString(1));
                if (given.Contains(key) || given.Contains(caseKey)) continue;
                given.Add(key);
                given.Add(caseKey);
                ids.Add(reader.GetInt64(0));
                keys.Add(key);
                caseKeys.Add(caseKey);
            }
        }
        if (ids.Count > 0)
        {
            await using var update = new NpgsqlCommand(
                "UPDATE players p SET name_key = v.k, case_key = v.c, changed_tx = pg_current_xact_id() FROM unnest($1::bigint[], $2::text[], $3::text[]) AS v(id, k, c) WHERE p.id = v.id", conn, tx);
            update.Parameters.Add(new NpgsqlParameter { Value = ids.ToArray() });
            update.Parameters.Add(new NpgsqlParameter { Value = keys.ToArray() });
            update.Parameters.Add(new NpgsqlParameter { Value = caseKeys.ToArray() });
            await update.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using var done = new NpgsqlCommand("INSERT INTO meta(key, value) VALUES ('name_keys', $1) ON CONFLICT (key) DO UPDATE SET value = excluded.value", conn, tx);
        done.Parameters.Add(new NpgsqlParameter { Value = SqliteScoreStore.NameKeyVersion });
        await done.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, CancellationToken ct) =>
        RegisterAsync(uidHash, name, nameKey, score, null, ct);

    public Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, TrustRule? rule, CancellationToken ct) =>
        _writes.Track(RegisterInDatabaseAsync(uidHash, name, nameKey, score, rule, ct));

    private async Task<RegisterOutcome> RegisterInDatabaseAsync(byte[] uidHash, string name, string nameKey, int score, TrustRule? rule, CancellationToken ct)
    {
        var memory = Memory;
        long now = rule?.NowMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        bool held = rule is { } r && score > r.RegistrationCeiling;
        int best = held ? 0 : score;
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        string caseKey = Protocol.PlayerRules.NameCaseKey(name);
        object? id;
        await using (var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false))
        {
            // Registrations of names with one capitals' key wait for each other, so that the
            // check below sees the other's row (the key itself is kept unique by the table).
            await using (var wait = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7303011, hashtext($1))", conn, tx))
            {
                wait.Parameters.Add(new NpgsqlParameter { Value = caseKey });
                await wait.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using (var insert = new NpgsqlCommand("""
                INSERT INTO players(uid_hash, name, name_key, case_key, best, reached_at, best_at, held_best, held_at, holds)
                SELECT $1, $2, $3, $7, $4, nextval('reach_seq'), $5, $6, CASE WHEN $6 > 0 THEN $5 ELSE 0 END, CASE WHEN $6 > 0 THEN 1 ELSE 0 END
                WHERE NOT EXISTS (SELECT 1 FROM players WHERE name_key IN ($3, $7) OR case_key IN ($3, $7))
                ON CONFLICT DO NOTHING RETURNING id
                """, conn, tx))
            {
                insert.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
                insert.Parameters.Add(new NpgsqlParameter { Value = name });
                insert.Parameters.Add(new NpgsqlParameter { Value = nameKey });
                insert.Parameters.Add(new NpgsqlParameter { Value = best });
                insert.Parameters.Add(new NpgsqlParameter { Value = now });
                insert.Parameters.Add(new NpgsqlParameter { Value = held ? score : 0 });
                insert.Parameters.Add(new NpgsqlParameter { Value = caseKey });
                id = await insert.ExecuteScalarAsync(ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        if (id == null)
        {
            await using var any = new NpgsqlCommand("SELECT 1 FROM players WHERE uid_hash = $1", conn);
            any.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            bool uidTaken = await any.ExecuteScalarAsync(ct).ConfigureAwait(false) != null;
            if (uidTaken) return new RegisterOutcome(RegisterResult.UidTaken, default);
            // The holders' names tell whether this is one's very name or one that reads like it.
            await using var holders = new NpgsqlCommand("SELECT name FROM players WHERE name_key IN ($1, $2) OR case_key IN ($1, $2) LIMIT 8", conn);
            holders.Parameters.Add(new NpgsqlParameter { Value = nameKey });
            holders.Parameters.Add(new NpgsqlParameter { Value = caseKey });
            RegisterResult? result = null;
            await using var reader = await holders.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (result != RegisterResult.NameTaken && await reader.ReadAsync(ct).ConfigureAwait(false))
                result = Protocol.PlayerRules.TakenAs(reader.GetString(0), name);
            return new RegisterOutcome(result ?? RegisterResult.NameTaken, default);
        }
        return new RegisterOutcome(RegisterResult.Created, memory.Merge(uidHash, (long)id, name, best), held);
    }

    public ValueTask<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, CancellationToken ct) =>
        SubmitAsync(uidHash, score, null, ct);

    public async ValueTask<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, TrustRule? rule, CancellationToken ct)
    {
        // Most runs do not beat the player's best: those are answered from memory alone.
        var memory = Memory;
        Standing? before = memory.Find(uidHash, out var known) == Lookup.Found ? known : null;
        if (before != null && score <= before.Value.Best) return new SubmitOutcome(before.Value, false);
        return await _writes.Track(SubmitToDatabaseAsync(uidHash, score, rule, before, memory, ct)).ConfigureAwait(false);
    }

    private async Task<SubmitOutcome?> SubmitToDatabaseAsync(byte[] uidHash, int score, TrustRule? rule, Standing? before, BoardMemory memory, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        if (before == null)
        {
            // Perhaps registered through another instance since the last refresh, or sharing
            // a short key with another player in memory: the database names them by hash.
            before = await FindAsync(conn, uidHash, ct).ConfigureAwait(false);
            if (before == null) return null;
            if (score <= before.Value.Best) return new SubmitOutcome(before.Value, false);
        }

        // One statement: the row lock and the re-check of "best < score" after any wait make
        // parallel raises, from any instance, end at the highest.
        long nowMs = rule?.NowMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var raise = new NpgsqlCommand(RaiseSql, conn))
        {
            raise.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            raise.Parameters.Add(new NpgsqlParameter { Value = score });
            raise.Parameters.Add(new NpgsqlParameter { Value = nowMs });
            raise.Parameters.Add(new NpgsqlParameter { Value = rule == null });
            raise.Parameters.Add(new NpgsqlParameter { Value = (long)(rule?.Grace ?? 0) });
            raise.Parameters.Add(new NpgsqlParameter { Value = rule?.CornersPerSecond ?? 0.0 });
            await using var reader = await raise.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (await reader.ReadAsync(ct).ConfigureAwait(false))
                return new SubmitOutcome(memory.Merge(uidHash, reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)), true);
        }
        // Someone else's raise got there first with at least this score, or the rise is faster
        // than a run can score: then it is kept for review and not shown.
        var now = await FindAsync(conn, uidHash, ct).ConfigureAwait(false);
        if (now == null) return null;
        if (rule == null || now.Value.Best >= score) return new SubmitOutcome(now.Value, false);
        await using (var hold = new NpgsqlCommand(HoldSql, conn))
        {
            hold.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
            hold.Parameters.Add(new NpgsqlParameter { Value = score });
            hold.Parameters.Add(new NpgsqlParameter { Value = nowMs });
            await hold.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return new SubmitOutcome(now.Value, false, true);
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(int count, CancellationToken ct)
    {
        await using var cmd = _db.CreateCommand("SELECT id, name, best FROM players WHERE state = 0 ORDER BY best DESC, reached_at ASC LIMIT $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = count });
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<BoardRow>(count);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            rows.Add(new BoardRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));
        return rows;
    }

    public async Task<string?> CheckReadyAsync(CancellationToken ct)
    {
        if (Volatile.Read(ref _disposed) != 0) return "the store is closed";
        try
        {
            _ = Memory;
        }
        catch (StandingsStaleException e)
        {
            return e.Message;
        }
        await using var cmd = _db.CreateCommand("SELECT 1");
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        if (_writes.Failure != null)
        {
            // The last write failed: ready again once a write goes through, this one included
            // (nobody may send writes to a service that says it is not ready).
            try
            {
                await using var trial = _db.CreateCommand("UPDATE meta SET value = value WHERE key = 'row_secret'");
                await trial.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            catch (NpgsqlException e)
            {
                return WriteHealth.Describe(e);
            }
            _writes.Succeeded();
        }
        return null;
    }

    public async Task BulkInsertAsync(IReadOnlyList<SeedPlayer> players, CancellationToken ct)
    {
        var memory = Memory;
        await using (var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false))
        {
            await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
            long first;
            await using (var reserve = new NpgsqlCommand("SELECT setval('reach_seq', nextval('reach_seq') + $1) - $1", conn, tx))
            {
                reserve.Parameters.Add(new NpgsqlParameter { Value = (long)players.Count });
                first = (long)(await reserve.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
            }
            await using (var copy = await conn.BeginBinaryImportAsync(
                "COPY players(uid_hash, name, name_key, case_key, best, reached_at) FROM STDIN (FORMAT BINARY)", ct).ConfigureAwait(false))
            {
                long reach = first;
                foreach (var p in players)
                {
                    await copy.StartRowAsync(ct).ConfigureAwait(false);
                    await copy.WriteAsync(p.UidHash, NpgsqlDbType.Bytea, ct).ConfigureAwait(false);
                    await copy.WriteAsync(p.Name, NpgsqlDbType.Text, ct).ConfigureAwait(false);
                    await copy.WriteAsync(p.NameKey, NpgsqlDbType.Text, ct).ConfigureAwait(false);
                    await copy.WriteAsync(Protocol.PlayerRules.NameCaseKey(p.Name), NpgsqlDbType.Text, ct).ConfigureAwait(false);
                    await copy.WriteAsync(p.Best, NpgsqlDbType.Integer, ct).ConfigureAwait(false);
                    await copy.WriteAsync(reach++, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
                }
                await copy.CompleteAsync(ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
            await using var analyze = new NpgsqlCommand("ANALYZE players", conn);
            await analyze.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // The seeded players are in memory before this returns, as a register's would be.
        await RefreshAsync(memory, ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        if (_refreshLoop != null) await _refreshLoop.ConfigureAwait(false);
        _stop.Dispose();
        // The standings are the bulk of the heap; they go with the store even if something
        // still holds the store itself for a moment.
        _memory = null;
        await _db.DisposeAsync().ConfigureAwait(false);
    }

    private BoardMemory Memory
    {
        get
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            var memory = _memory ?? throw new InvalidOperationException("The store is not initialised.");
            var age = Stopwatch.GetElapsedTime(Volatile.Read(ref _refreshedAt));
            if (age > _staleAfter)
            {
                var fault = Volatile.Read(ref _refreshFault);
                throw new StandingsStaleException(
                    $"The standings were last read from PostgreSQL {age.TotalSeconds:0} s ago (last refresh error: {fault?.GetType().Name ?? "none yet"}{(fault == null ? "" : ": " + fault.Message)}).", fault);
            }
            return memory;
        }
    }

    /// <summary>Every player, and the snapshot they were read in: the next refresh starts
    /// there. Large boards are read by several connections at once, each a range of ids in
    /// binary COPY, all in the one snapshot the first connection exports.</summary>
    private async Task<BoardMemory> LoadAsync(CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        string snapshot = await CurrentSnapshotAsync(conn, tx, ct).ConfigureAwait(false);
        long n, minId, maxId;
        // Not a count (a scan of the whole table): the ids' range from the key's index, and
        // the planner's estimate of the rows when it has one. Both only size the board and
        // split the reading; the board grows past them if need be.
        await using (var count = new NpgsqlCommand(
            "SELECT COALESCE(MIN(id), 0), COALESCE(MAX(id), 0), (SELECT reltuples FROM pg_class WHERE oid = to_regclass('players')) FROM players", conn, tx))
        await using (var reader = await count.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            await reader.ReadAsync(ct).ConfigureAwait(false);
            minId = reader.GetInt64(0);
            maxId = reader.GetInt64(1);
            double estimate = reader.IsDBNull(2) ? -1 : reader.GetFloat(2);
            long span = maxId == 0 ? 0 : maxId - minId + 1;
            n = estimate > 0 ? Math.Min(span, (long)(estimate * 1.05) + 1024) : span;
        }
        int parts = n < ParallelLoadFrom ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        // Room to grow before the first resize of a large board.
        var memory = new BoardMemory((int)Math.Min(int.MaxValue / 2, n + n / 8 + 1024));
        var loading = memory.BeginLoad(n);
        if (parts == 1)
        {
            await CopyRangeAsync(conn, minId, maxId, loading.Add, ct).ConfigureAwait(false);
        }
        else
        {
            string exported;
            await using (var export = new NpgsqlCommand("SELECT pg_export_snapshot()", conn, tx))
                exported = (string)(await export.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
            // Streamed: the readers hand over chunks as they fill them, and this thread puts
            // them in while the rest is still being read.
            var chunks = Channel.CreateBounded<LoadedRows>(new BoundedChannelOptions(parts * 4) { SingleReader = true });
            long span = (maxId - minId) / parts + 1;
            var reads = new Task[parts];
            for (int k = 0; k < parts; k++)
            {
                long lo = minId + k * span, hi = Math.Min(maxId, lo + span - 1);
                reads[k] = Task.Run(() => CopyRangeInSnapshotAsync(exported, lo, hi, rows => chunks.Writer.WriteAsync(rows, ct).AsTask().GetAwaiter().GetResult(), ct), ct);
            }
            var readersDone = Task.WhenAll(reads).ContinueWith(t => chunks.Writer.TryComplete(t.Exception), TaskScheduler.Default);
            try
            {
                await foreach (var rows in chunks.Reader.ReadAllAsync(ct).ConfigureAwait(false)) loading.Add(rows);
            }
            catch
            {
                // The readers must not wait on a queue nobody takes from any more.
                chunks.Writer.TryComplete();
                throw;
            }
            await readersDone.ConfigureAwait(false);
            // A reader's fault ends the loop above through the channel; this names it.
            await Task.WhenAll(reads).ConfigureAwait(false);
        }
        loading.Finish();
        // The exporting transaction stays open until every reader has taken the snapshot.
        await tx.CommitAsync(ct).ConfigureAwait(false);
        _seenUpTo = snapshot;
        // Staleness counts from the last look that finished: a first load of millions of rows
        // may take longer than the stale limit and is still the freshest there is.
        Volatile.Write(ref _refreshedAt, Stopwatch.GetTimestamp());
        return memory;
    }

    /// <summary>From this many players on the load is read in parallel (lower in tests).</summary>
    internal static int ParallelLoadFrom { get; set; } = 200_000;

    /// <summary>Rows a reader hands over at a time (lower in tests).</summary>
    internal static int LoadChunkRows { get; set; } = 1 << 16;

    private async Task CopyRangeInSnapshotAsync(string snapshotId, long lo, long hi, Action<LoadedRows> take, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        await using (var use = new NpgsqlCommand($"SET TRANSACTION SNAPSHOT '{snapshotId.Replace("'", "''", StringComparison.Ordinal)}'", conn, tx))
            await use.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await CopyRangeAsync(conn, lo, hi, take, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The players with ids lo..hi, by binary COPY: hash and name straight into
    /// compact rows, handed over a chunk at a time; no object kept per player.</summary>
    private static async Task CopyRangeAsync(NpgsqlConnection conn, long lo, long hi, Action<LoadedRows> take, CancellationToken ct)
    {
        int chunk = LoadChunkRows;
        var rows = new LoadedRows(chunk);
        // Read row by row without awaiting each field: this runs on a thread of its own.
        await using var copy = await conn.BeginBinaryExportAsync(
            $"COPY (SELECT uid_hash, id, convert_to(name, 'UTF8'), best FROM players WHERE id BETWEEN {lo} AND {hi} AND state = 0) TO STDOUT (FORMAT BINARY)", ct).ConfigureAwait(false);
        while (copy.StartRow() != -1)
        {
            var h = copy.Read<byte[]>(NpgsqlDbType.Bytea);
            long id = copy.Read<long>(NpgsqlDbType.Bigint);
            var nm = copy.Read<byte[]>(NpgsqlDbType.Bytea);
            int best = copy.Read<int>(NpgsqlDbType.Integer);
            rows.Add(BoardMemory.ShortKey(h), id, nm, best);
            if (rows.Count == chunk)
            {
                take(rows);
                rows = new LoadedRows(chunk);
            }
        }
        if (rows.Count > 0) take(rows);
    }

    private async Task RefreshLoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(RefreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    await RefreshAsync(_memory!, ct).ConfigureAwait(false);
                    Volatile.Write(ref _refreshFault, null);
                }
                catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
                {
                    // Kept for the error that stale standings raise; the next tick tries again.
                    Volatile.Write(ref _refreshFault, e);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    /// <summary>Takes in every row committed since the previous look: written by a
    /// transaction that the previous snapshot did not see as committed.</summary>
    private async Task RefreshAsync(BoardMemory memory, CancellationToken ct)
    {
        await _refreshing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
            string snapshot = await CurrentSnapshotAsync(conn, tx, ct).ConfigureAwait(false);
            bool removed = false;
            await using (var changed = new NpgsqlCommand(ChangedSinceSql, conn, tx))
            {
                changed.Parameters.Add(new NpgsqlParameter { Value = _seenUpTo! });
                await using var reader = await changed.ExecuteReaderAsync(ct).ConfigureAwait(false);
                while (await reader.ReadAsync(ct).ConfigureAwait(false))
                {
                    var hash = (byte[])reader.GetValue(0);
                    // A player the operator took off the board leaves every instance's standings.
                    if (reader.GetInt32(4) != PlayerState.Listed) removed |= memory.Remove(hash, reader.GetInt64(1));
                    else memory.Merge(hash, reader.GetInt64(1), reader.GetString(2), reader.GetInt32(3));
                }
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
            _seenUpTo = snapshot;
            Volatile.Write(ref _refreshedAt, Stopwatch.GetTimestamp());
            if (removed) BoardChanged?.Invoke();
        }
        finally
        {
            _refreshing.Release();
        }
    }

    /// <summary>The transaction's snapshot (repeatable read: the one every statement in it
    /// sees).</summary>
    private static async Task<string> CurrentSnapshotAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT pg_current_snapshot()::text", conn, tx);
        return (string)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// <summary>Looks a player up in the database and takes the row into memory.</summary>
    private async Task<Standing?> FindAsync(NpgsqlConnection conn, byte[] uidHash, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(FindSql, conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = uidHash, NpgsqlDbType = NpgsqlDbType.Bytea });
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false)) return null;
        return Memory.Merge(uidHash, reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
    }

    private static async Task ExecAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}

/// <summary>The standings in memory could not be brought up to date for too long.</summary>
internal sealed class StandingsStaleException(string message, Exception? cause) : Exception(message, cause);
