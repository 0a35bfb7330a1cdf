using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Pelko.Leaderboard.Storage;

/// <summary>The board in one SQLite file (WAL journal, synchronous=FULL). Every write goes
/// through a single writer connection, one transaction at a time; the top list is read through
/// a small pool of reader connections that WAL lets run beside the writer.
/// <para>One process owns the file: it holds an exclusive lock on "FILE.lock" beside it from
/// <see cref="InitializeAsync"/> until disposal. That makes the standings kept in memory
/// (<see cref="BoardMemory"/>, loaded from the file at start) the whole truth, so a RANK that
/// does not raise the best is answered without SQL. A change is committed to the file first
/// and applied in memory after, before anyone is answered.</para></summary>
internal sealed partial class SqliteScoreStore : IScoreStore, IBoardChangeSource
{
    private const int MaxIdleReaders = 64;

    private const string TopSql = "SELECT id, name, best FROM players WHERE state = 0 ORDER BY best DESC, reached_at ASC LIMIT $n";

    private readonly string _connectionString;
    private readonly string _lockPath;
    private FileStream? _fileLock;
    private BoardMemory? _memory;
    private readonly ConcurrentBag<ReaderSession> _readers = new();
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly WriteHealth _writes = new();
    // SQLite calls block their thread; no more of them run at once than there are cores, and
    // the rest wait without holding a thread.
    private readonly SemaphoreSlim _readGate = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private WriterSession? _writer;
    private int _disposed;
    // Moderations written to the file by the operator's command are taken in from here on.
    private long _moderationSeen;
    private long _moderationLookedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    private readonly CancellationTokenSource _stop = new();
    private Task? _moderationLoop;
    private Task? _checkpointLoop;

    /// <summary>How often the file is looked at for moderations made by the operator's command.</summary>
    public TimeSpan ModerationInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    public event Action? BoardChanged;

    /// <summary>A raise is committed and in memory (the player's id and new best), told before
    /// anyone is answered.</summary>
    public event Action<long, int>? BestRaised;

    public int PlayerCount => _memory?.Count ?? 0;

    public TimeSpan StandingsAge => System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref _moderationLookedAt));

    /// <summary>The absolute path of the database file.</summary>
    public string FullPath { get; }

    public SqliteScoreStore(string path)
    {
        string full = Path.GetFullPath(path);
        FullPath = full;
        string? dir = Path.GetDirectoryName(full);
        if (Directory.Exists(full))
            throw new InvalidOperationException($"The database path '{full}' is a folder; give the path of a file (sqlite:{Path.Combine(full, "board.db")}, say).");
        if (!string.IsNullOrEmpty(dir))
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException(FirstFileOnTheWay(dir) is { } file
                    ? $"The database folder '{dir}' cannot be made: '{file}' is a file."
                    : $"The database folder '{dir}' cannot be made: {e.Message}", e);
            }
        }
        _lockPath = full + ".lock";
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Names are compared by their skeleton as the pinned Unicode data has it. A file
    /// keyed another way (an older rule, or older data) has every key made again once: each
    /// listed or banned player gets the key of their name, in the order they registered;
    /// where two old names share one skeleton, the later keeps a key of its own that no name
    /// has (both stay; new look-alikes of either are refused by the earlier's key). Removed
    /// players keep the key that frees their name.</summary>
    private static void RekeyNames(SqliteConnection conn, SqliteTransaction tx)
    {
        using var marker = conn.CreateCommand();
        marker.Transaction = tx;
        marker.CommandText = "SELECT value FROM meta WHERE key = 'name_keys'";
        if (marker.ExecuteScalar() as string == NameKeyVersion) return;
        Exec(conn, $"UPDATE players SET name_key = char(1) || 'alike-' || id, case_key = char(1) || 'alike-' || id WHERE state <> {PlayerState.Removed}", tx);
        var rows = new List<(long Id, string Name)>();
        using (var find = conn.CreateCommand())
        {
            find.Transaction = tx;
            find.CommandText = $"SELECT id, name FROM players WHERE state <> {PlayerState.Removed} ORDER BY id";
            using var reader = find.ExecuteReader();
            while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        using var update = conn.CreateCommand();
        update.Transaction = tx;
        update.CommandText = "UPDATE players SET name_key = $k, case_key = $c WHERE id = $id";
        var k = update.Parameters.Add("$k", SqliteType.Text);
        var c = update.Parameters.Add("$c", SqliteType.Text);
        var id = update.Parameters.Add("$id", SqliteType.Integer);
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            string key = Protocol.PlayerRules.NameKey(row.Name);
            string caseKey = Protocol.PlayerRules.NameCaseKey(row.Name);
            if (given.Contains(key) || given.Contains(caseKey)) continue;
            given.Add(key);
            given.Add(caseKey);
            k.Value = key;
            c.Value = caseKey;
            id.Value = row.Id;
            update.ExecuteNonQuery();
        }
        using var done = conn.CreateCommand();
        done.Transaction = tx;
        done.CommandText = "INSERT OR REPLACE INTO meta(key, value) VALUES ('name_keys', $v)";
        done.Parameters.AddWithValue("$v", NameKeyVersion);
        done.ExecuteNonQuery();
    }

    /// <summary>What the trust rules keep per player (files from before get the columns, with
    /// values that change nothing), and the queue through which the operator's command tells
    /// the running service what it changed.</summary>
    private static void AddTrustColumns(SqliteConnection conn, SqliteTransaction tx)
    {
        var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = conn.CreateCommand())
        {
            info.Transaction = tx;
            info.CommandText = "SELECT name FROM pragma_table_info('players')";
            using var reader = info.ExecuteReader();
            while (reader.Read()) have.Add(reader.GetString(0));
        }
        foreach (var (column, type) in new[]
        {
            ("best_at", "INTEGER NOT NULL DEFAULT 0"), ("held_best", "INTEGER NOT NULL DEFAULT 0"),
            ("held_at", "INTEGER NOT NULL DEFAULT 0"), ("holds", "INTEGER NOT NULL DEFAULT 0"),
            ("state", "INTEGER NOT NULL DEFAULT 0"), ("case_key", "TEXT NOT NULL DEFAULT ''"),
        })
            if (!have.Contains(column)) Exec(conn, $"ALTER TABLE players ADD COLUMN {column} {type}", tx);
        Exec(conn, """
            CREATE TABLE IF NOT EXISTS moderation(seq INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, action TEXT NOT NULL, at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS players_review ON players(held_at) WHERE holds > 0 OR state != 0;
            CREATE INDEX IF NOT EXISTS players_case_key ON players(case_key);
            """, tx);
        Exec(conn, DailySchema, tx);
    }

    /// <summary>Takes in what the operator's command changed in the file since the last look:
    /// a removed or banned player leaves the standings, an accepted score raises them.</summary>
    private async Task ModerationLoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(ModerationInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    if (await TakeInModerationsAsync(ct).ConfigureAwait(false)) BoardChanged?.Invoke();
                    Volatile.Write(ref _moderationLookedAt, System.Diagnostics.Stopwatch.GetTimestamp());
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
                {
                    // The next tick tries again; a lasting fault shows as a growing standings age.
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    /// <summary>How often the journal's committed pages are copied into the file.</summary>
    private static readonly TimeSpan _checkpointInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>Copies committed pages from the journal into the file on a connection of its
    /// own, beside the writer rather than inside one of its commits; the journal starts over
    /// once all of it is in the file.</summary>
    private async Task CheckpointLoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(_checkpointInterval);
        SqliteConnection? conn = null;
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    conn ??= Open();
                    Exec(conn, "PRAGMA wal_checkpoint(PASSIVE);");
                }
                catch (SqliteException)
                {
                    // Busy or a fault of the file: the next tick tries again, and the writes
                    // themselves tell of a lasting fault.
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        finally
        {
            conn?.Dispose();
        }
    }

    internal async Task<bool> TakeInModerationsAsync(CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref _disposed) != 0 || _writer == null) return false;
            var w = _writer;
            var players = new List<long>();
            long last = _moderationSeen;
            w.Moderations.Parameters["$s"].Value = _moderationSeen;
            using (var reader = w.Moderations.ExecuteReader())
                while (reader.Read())
                {
                    last = reader.GetInt64(0);
                    players.Add(reader.GetInt64(1));
                }
            if (players.Count == 0) return false;
            var memory = Memory;
            foreach (long id in players)
            {
                w.PlayerById.Parameters["$id"].Value = id;
                using var reader = w.PlayerById.ExecuteReader();
                if (!reader.Read()) continue;
                var hash = (byte[])reader.GetValue(0);
                if (reader.GetInt32(3) != PlayerState.Listed) memory.Remove(hash, id);
                else memory.Merge(hash, id, reader.GetString(1), reader.GetInt32(2));
            }
            _moderationSeen = last;
            return true;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Which way of keying names the file's name_key column follows: the skeletons of
    /// the pinned Unicode data (a new copy of the data rebuilds the keys once).</summary>
    internal static string NameKeyVersion => "uts39-skeleton " + Pelko.Protocol.UnicodeSecurity.Version;

    /// <summary>The file that stands where a folder of the path should be, if any.</summary>
    private static string? FirstFileOnTheWay(string dir)
    {
        for (string? d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d)) return d;
        return null;
    }

    public async Task<byte[]> InitializeAsync(CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            if (_writer != null) throw new InvalidOperationException("The store is already initialised.");
            _fileLock ??= TakeFileLock(_lockPath);
            var conn = Open();
            Exec(conn, "PRAGMA journal_mode=WAL;");
            using (var tx = conn.BeginTransaction())
            {
                Exec(conn, """
                    CREATE TABLE IF NOT EXISTS players(
                        id INTEGER PRIMARY KEY,
                        uid_hash BLOB NOT NULL UNIQUE,
                        name TEXT NOT NULL,
                        name_key TEXT NOT NULL UNIQUE,
                        best INTEGER NOT NULL,
                        reached_at INTEGER NOT NULL);
                    CREATE INDEX IF NOT EXISTS players_board ON players(best DESC, reached_at ASC);
                    CREATE TABLE IF NOT EXISTS counters(name TEXT PRIMARY KEY, value INTEGER NOT NULL);
                    CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                    INSERT OR IGNORE INTO counters(name, value) VALUES ('reach', 0);
                    """, tx);
                // Files written by earlier versions also hold player counts per score, bucket and
                // block, once kept for reading ranks. Ranks come from the standings in memory, so
                // those tables are only stale copies: they go, and the players stay as they are.
                Exec(conn, """
                    DROP TABLE IF EXISTS score_counts;
                    DROP TABLE IF EXISTS bucket_counts;
                    DROP TABLE IF EXISTS block_counts;
                    """, tx);
                using var put = conn.CreateCommand();
                put.Transaction = tx;
                put.CommandText = "INSERT OR IGNORE INTO meta(key, value) VALUES ('row_secret', $v)";
                put.Parameters.AddWithValue("$v", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
                put.ExecuteNonQuery();
                using var get = conn.CreateCommand();
                get.Transaction = tx;
                get.CommandText = "SELECT value FROM meta WHERE key = 'row_secret'";
                string secret = (string)get.ExecuteScalar()!;
                AddTrustColumns(conn, tx);
                RekeyNames(conn, tx);
                using (var seen = conn.CreateCommand())
                {
                    seen.Transaction = tx;
                    seen.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM moderation";
                    _moderationSeen = (long)seen.ExecuteScalar()!;
                }
                tx.Commit();
                _memory = LoadMemory(conn);
                _writer = new WriterSession(conn);
                _moderationLoop = Task.Run(() => ModerationLoopAsync(_stop.Token), CancellationToken.None);
                _committer = Task.Run(CommitLoopAsync, CancellationToken.None);
                _checkpointLoop = Task.Run(() => CheckpointLoopAsync(_stop.Token), CancellationToken.None);
                return Convert.FromHexString(secret);
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, CancellationToken ct) =>
        RegisterAsync(uidHash, name, nameKey, score, null, ct);

    public async Task<RegisterOutcome> RegisterAsync(byte[] uidHash, string name, string nameKey, int score, TrustRule? rule, CancellationToken ct)
    {
        long now = rule?.NowMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        bool held = rule is { } r && score > r.RegistrationCeiling;
        int best = held ? 0 : score;
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var w = Writer;
            w.Begin.ExecuteNonQuery();
            try
            {
                // A name whose key or capitals' key another player's name has is theirs.
                string caseKey = Protocol.PlayerRules.NameCaseKey(name);
                if (Holder(w, nameKey, caseKey, name) is { } taken)
                {
                    w.Rollback.ExecuteNonQuery();
                    w.FindId.Parameters["$h"].Value = uidHash;
                    return new RegisterOutcome(w.FindId.ExecuteScalar() != null ? RegisterResult.UidTaken : taken, default);
                }
                long reach = NextReach(w, 1);
                w.Insert.Parameters["$h"].Value = uidHash;
                w.Insert.Parameters["$name"].Value = name;
                w.Insert.Parameters["$key"].Value = nameKey;
                w.Insert.Parameters["$case"].Value = caseKey;
                w.Insert.Parameters["$best"].Value = best;
                w.Insert.Parameters["$r"].Value = reach;
                w.Insert.Parameters["$now"].Value = now;
                w.Insert.Parameters["$held"].Value = held ? score : 0;
                w.Insert.Parameters["$holds"].Value = held ? 1 : 0;
                object? id = w.Insert.ExecuteScalar();
                if (id == null)
                {
                    w.Rollback.ExecuteNonQuery();
                    w.FindId.Parameters["$h"].Value = uidHash;
                    bool uidTaken = w.FindId.ExecuteScalar() != null;
                    return new RegisterOutcome(uidTaken ? RegisterResult.UidTaken : Holder(w, nameKey, caseKey, name) ?? RegisterResult.NameTaken, default);
                }
                w.Commit.ExecuteNonQuery();
                _writes.Succeeded();
                return new RegisterOutcome(RegisterResult.Created, Memory.Added(uidHash, (long)id, name, best), held);
            }
            catch (Exception e)
            {
                TryRollback(w);
                _writes.Failed(e);
                throw;
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Whether another player holds the name (their very name in another case or
    /// composition: taken) or one that reads like it (looks taken); null when it is free.</summary>
    private static RegisterResult? Holder(WriterSession w, string nameKey, string caseKey, string name)
    {
        w.Holders.Parameters["$k"].Value = nameKey;
        w.Holders.Parameters["$c"].Value = caseKey;
        RegisterResult? result = null;
        using var reader = w.Holders.ExecuteReader();
        while (reader.Read())
        {
            var r = Protocol.PlayerRules.TakenAs(reader.GetString(0), name);
            if (r == RegisterResult.NameTaken) return r;
            result = r;
        }
        return result;
    }

    public ValueTask<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, CancellationToken ct) =>
        SubmitAsync(uidHash, score, null, ct);

    public async ValueTask<SubmitOutcome?> SubmitAsync(byte[] uidHash, int score, TrustRule? rule, CancellationToken ct)
    {
        // Most runs do not beat the player's best: those are answered from memory alone.
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var found = Memory.Find(uidHash, out var before);
        if (found == Lookup.Missing) return null;
        if (found == Lookup.Found && score <= before.Best) return new SubmitOutcome(before, false);
        // A raise, or a player whose short key another shares: the file names them by hash.
        // Such submissions are committed by one writer task, as many together as are waiting,
        // in one transaction and one sync; each is answered once its transaction is durable.
        var mine = new PendingSubmit(uidHash, score, rule);
        ObjectDisposedException.ThrowIf(!_submits.Writer.TryWrite(mine), this);
        return await mine.Done.Task.ConfigureAwait(false);
    }

    /// <summary>A submission waiting for the writer, with its outcome once committed.</summary>
    private sealed class PendingSubmit(byte[] uidHash, int score, TrustRule? rule)
    {
        public readonly byte[] UidHash = uidHash;
        public readonly int Score = score;
        public readonly TrustRule? Rule = rule;
        public readonly TaskCompletionSource<SubmitOutcome?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long Id;
        public bool Missing, Raised, Held;
    }

    private readonly System.Threading.Channels.Channel<PendingSubmit> _submits =
        System.Threading.Channels.Channel.CreateUnbounded<PendingSubmit>();
    private Task? _committer;

    /// <summary>Submissions waiting for the writer now.</summary>
    internal int WaitingSubmits => _submits.Reader.Count;

    /// <summary>Takes the writer whenever submissions wait, and commits every one waiting by
    /// the time it has it. The players waiting meanwhile wait on their own outcome only, not on
    /// each other's turn at the lock.</summary>
    private async Task CommitLoopAsync()
    {
        var reader = _submits.Reader;
        var batch = new List<PendingSubmit>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            await _writeLock.WaitAsync().ConfigureAwait(false);
            try
            {
                while (reader.TryRead(out var p)) batch.Add(p);
                CommitPending(batch);
            }
            finally
            {
                batch.Clear();
                _writeLock.Release();
            }
        }
    }

    /// <summary>Commits the submissions in one transaction; under the write lock. None is
    /// answered, and memory does not change, before the transaction is durable; if it fails,
    /// every one of them fails.</summary>
    private void CommitPending(List<PendingSubmit> batch)
    {
        try
        {
            var w = Writer;
            try
            {
                w.Begin.ExecuteNonQuery();
                foreach (var p in batch) Apply(w, p);
                w.Commit.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                TryRollback(w);
                _writes.Failed(e);
                foreach (var p in batch) p.Done.TrySetException(e);
                return;
            }
            _writes.Succeeded();
            // Durable now; only then does anyone see the raises, in the order they were made,
            // and every one of them before any of the players is answered: the replies of one
            // transaction then show all of its raises (the top list among them).
            var memory = Memory;
            var outcomes = new SubmitOutcome?[batch.Count];
            for (int i = 0; i < batch.Count; i++)
            {
                var p = batch[i];
                if (p.Missing) continue;
                try
                {
                    var after = p.Raised ? memory.Raised(p.UidHash, p.Id, p.Score)
                        : memory.Find(p.UidHash, p.Id) ?? throw new InvalidOperationException("A stored player is missing from the board in memory.");
                    outcomes[i] = new SubmitOutcome(after, p.Raised, p.Held);
                    if (p.Raised) BestRaised?.Invoke(p.Id, p.Score);
                }
                catch (Exception e)
                {
                    p.Done.TrySetException(e);
                }
            }
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
        }
        catch (Exception e)
        {
            foreach (var p in batch) p.Done.TrySetException(e);
        }
    }

    /// <summary>One submission inside the open transaction: a raise, a hold (faster than a run
    /// can score), nothing (not above the stored best), or a player no longer on the board.</summary>
    private static void Apply(WriterSession w, PendingSubmit p)
    {
        w.FindBest.Parameters["$h"].Value = p.UidHash;
        long id;
        int best, heldBest;
        long bestAt;
        using (var reader = w.FindBest.ExecuteReader())
        {
            if (!reader.Read())
            {
                // Taken off the board by the operator since the look in memory.
                p.Missing = true;
                return;
            }
            id = reader.GetInt64(0);
            best = reader.GetInt32(1);
            bestAt = reader.GetInt64(2);
            heldBest = reader.GetInt32(3);
        }
        p.Id = id;
        long now = p.Rule?.NowMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (p.Score > best && p.Rule is { } r && p.Score > r.Allowed(best, bestAt))
        {
            // Faster than a run can score: kept for review, not shown.
            p.Held = true;
            if (p.Score > heldBest)
            {
                w.Hold.Parameters["$id"].Value = id;
                w.Hold.Parameters["$s"].Value = p.Score;
                w.Hold.Parameters["$now"].Value = now;
                w.Hold.ExecuteNonQuery();
            }
        }
        else if (p.Score > best)
        {
            long reach = NextReach(w, 1);
            w.Raise.Parameters["$id"].Value = id;
            w.Raise.Parameters["$best"].Value = p.Score;
            w.Raise.Parameters["$r"].Value = reach;
            w.Raise.Parameters["$now"].Value = now;
            w.Raise.ExecuteNonQuery();
            p.Raised = true;
        }
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(int count, CancellationToken ct)
    {
        await _readGate.WaitAsync(ct).ConfigureAwait(false);
        var r = RentReader();
        try
        {
            r.Top.Parameters["$n"].Value = count;
            var rows = new List<BoardRow>(count);
            using var reader = r.Top.ExecuteReader();
            while (reader.Read()) rows.Add(new BoardRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));
            return rows;
        }
        finally
        {
            ReturnReader(r);
            _readGate.Release();
        }
    }

    public async Task<string?> CheckReadyAsync(CancellationToken ct)
    {
        if (Volatile.Read(ref _disposed) != 0) return "the store is closed";
        if (_writer == null) return "the store is not open yet";
        if (_writes.Failure is { } failure)
        {
            // The last write failed: ready again once a write goes through, the trial's own
            // included (nobody may send writes to a service that says it is not ready).
            if (await TryWriteAsync(ct).ConfigureAwait(false) is { } still) return WriteHealth.Describe(still);
            _writes.Succeeded();
        }
        await _readGate.WaitAsync(ct).ConfigureAwait(false);
        var r = RentReader();
        try
        {
            using var cmd = r.Connection.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM meta";
            cmd.ExecuteScalar();
            return null;
        }
        finally
        {
            ReturnReader(r);
            _readGate.Release();
        }
    }

    /// <summary>A write that needs room as a new player does (a few pages more than the file
    /// holds now), made and taken back in one committed transaction: null when it went
    /// through, else its fault.</summary>
    private async Task<Exception?> TryWriteAsync(CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var w = Writer;
            try
            {
                w.Begin.ExecuteNonQuery();
                Exec(w.Connection, """
                    INSERT OR REPLACE INTO meta(key, value) VALUES ('write_trial', hex(randomblob(6000)));
                    DELETE FROM meta WHERE key = 'write_trial';
                    """);
                w.Commit.ExecuteNonQuery();
                return null;
            }
            catch (SqliteException e)
            {
                TryRollback(w);
                return e;
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Runs <paramref name="action"/> on the writer's connection between writes (tests
    /// give it a size limit there, as a full disk would).</summary>
    internal async Task OnWriterAsync(Action<SqliteConnection> action)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            action(Writer.Connection);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task BulkInsertAsync(IReadOnlyList<SeedPlayer> players, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var w = Writer;
            w.Begin.ExecuteNonQuery();
            try
            {
                long reach = NextReach(w, players.Count) - players.Count;
                using var insert = w.Connection.CreateCommand();
                insert.CommandText = "INSERT INTO players(uid_hash, name, name_key, case_key, best, reached_at) VALUES ($h, $name, $key, $case, $best, $r)";
                var h = insert.Parameters.Add("$h", SqliteType.Blob);
                var name = insert.Parameters.Add("$name", SqliteType.Text);
                var key = insert.Parameters.Add("$key", SqliteType.Text);
                var caseKey = insert.Parameters.Add("$case", SqliteType.Text);
                var best = insert.Parameters.Add("$best", SqliteType.Integer);
                var r = insert.Parameters.Add("$r", SqliteType.Integer);
                insert.Prepare();
                var ids = new long[players.Count];
                for (int i = 0; i < players.Count; i++)
                {
                    ct.ThrowIfCancellationRequested();
                    var p = players[i];
                    h.Value = p.UidHash;
                    name.Value = p.Name;
                    key.Value = p.NameKey;
                    caseKey.Value = Protocol.PlayerRules.NameCaseKey(p.Name);
                    best.Value = p.Best;
                    r.Value = ++reach;
                    insert.ExecuteNonQuery();
                    ids[i] = SQLitePCL.raw.sqlite3_last_insert_rowid(w.Connection.Handle);
                }
                w.Commit.ExecuteNonQuery();
                for (int i = 0; i < players.Count; i++) Memory.Added(players[i].UidHash, ids[i], players[i].Name, players[i].Best);
            }
            catch
            {
                TryRollback(w);
                throw;
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        if (_moderationLoop != null) await _moderationLoop.ConfigureAwait(false);
        if (_checkpointLoop != null) await _checkpointLoop.ConfigureAwait(false);
        // What is waiting still goes in (or fails) before the writer closes.
        _submits.Writer.TryComplete();
        if (_committer != null) await _committer.ConfigureAwait(false);
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            _writer?.Dispose();
            _writer = null;
            while (_readers.TryTake(out var r)) r.Dispose();
            // Last: the file is free for the next process only once every connection is closed.
            _fileLock?.Dispose();
            _fileLock = null;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private WriterSession Writer => _writer ?? throw new InvalidOperationException("The store is not initialised.");

    private BoardMemory Memory => _memory ?? throw (Volatile.Read(ref _disposed) != 0
        ? new ObjectDisposedException(nameof(SqliteScoreStore))
        : new InvalidOperationException("The store is not initialised."));

    /// <summary>The standings in memory are only right while no one else writes to the file, so
    /// a second service on the same file must not start.</summary>
    private static FileStream TakeFileLock(string lockPath)
    {
        try
        {
            // FileShare.None takes an exclusive lock on the open file (flock on Unix), which the
            // system drops by itself if the process dies.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0, FileOptions.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException(
                $"The leaderboard database is in use by another service (lock file '{lockPath}' is held). Only one service process may use an SQLite file; stop the other one first.", e);
        }
    }

    /// <summary>From this many players on the standings are read in parallel (lower in tests).</summary>
    internal static int ParallelLoadFrom { get; set; } = 200_000;

    /// <summary>Rows a reader hands over at a time (lower in tests).</summary>
    internal static int LoadChunkRows { get; set; } = 1 << 16;

    /// <summary>Reads every player's standing into memory, in compact rows a chunk at a time.
    /// A large board is read by several connections at once, each a range of ids (nothing
    /// else writes: this service holds the file), and the chunks go into the board as they
    /// come while the rest is still being read.</summary>
    private BoardMemory LoadMemory(SqliteConnection conn)
    {
        long n, minId, maxId;
        using (var count = conn.CreateCommand())
        {
            // Each part on its own, so that none is a scan of the table: the whole count is
            // read off the table's pages, the players off the board come from the review
            // index, and a lone MIN or MAX walks the row ids from one end.
            count.CommandText = """
                SELECT (SELECT COUNT(*) FROM players) - (SELECT COUNT(*) FROM players WHERE state <> 0),
                       COALESCE((SELECT MIN(id) FROM players WHERE state = 0), 0),
                       COALESCE((SELECT MAX(id) FROM players WHERE state = 0), 0)
                """;
            using var reader = count.ExecuteReader();
            reader.Read();
            n = reader.GetInt64(0);
            minId = reader.GetInt64(1);
            maxId = reader.GetInt64(2);
        }
        // Room to grow before the first resize of a large board.
        var memory = new BoardMemory((int)Math.Min(int.MaxValue / 2, n + n / 8 + 1024));
        var loading = memory.BeginLoad(n);
        int parts = n < ParallelLoadFrom ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        if (parts == 1)
        {
            ReadRange(conn, minId, maxId, loading.Add);
        }
        else
        {
            var chunks = new System.Collections.Concurrent.BlockingCollection<LoadedRows>(parts * 4);
            long span = (maxId - minId) / parts + 1;
            var reads = new Task[parts];
            for (int k = 0; k < parts; k++)
            {
                long lo = minId + k * span, hi = Math.Min(maxId, lo + span - 1);
                reads[k] = Task.Run(() =>
                {
                    using var own = Open();
                    ReadRange(own, lo, hi, chunks.Add);
                });
            }
            var readersDone = Task.WhenAll(reads).ContinueWith(_ => chunks.CompleteAdding(), TaskScheduler.Default);
            try
            {
                foreach (var rows in chunks.GetConsumingEnumerable()) loading.Add(rows);
            }
            catch
            {
                // The readers must not wait on a queue nobody takes from any more.
                chunks.CompleteAdding();
                throw;
            }
            readersDone.GetAwaiter().GetResult();
            // A reader's fault is named here.
            Task.WhenAll(reads).GetAwaiter().GetResult();
        }
        loading.Finish();
        return memory;
    }

    private static void ReadRange(SqliteConnection conn, long lo, long hi, Action<LoadedRows> take)
    {
        using var all = conn.CreateCommand();
        all.CommandText = "SELECT uid_hash, id, CAST(name AS BLOB), best FROM players WHERE state = 0 AND id BETWEEN $lo AND $hi";
        all.Parameters.AddWithValue("$lo", lo);
        all.Parameters.AddWithValue("$hi", hi);
        using var reader = all.ExecuteReader();
        int chunk = LoadChunkRows;
        var rows = new LoadedRows(chunk);
        while (reader.Read())
        {
            // Whole values: reading a blob piecewise opens a blob handle per call.
            long id = reader.GetInt64(1);
            var hash = (byte[])reader.GetValue(0);
            if (hash.Length != 32) throw new InvalidOperationException($"Player {id} has a stored uid hash that is not 32 bytes; the database is damaged.");
            var name = (byte[])reader.GetValue(2);
            rows.Add(BoardMemory.ShortKey(hash), id, name, reader.GetInt32(3));
            if (rows.Count == chunk)
            {
                take(rows);
                rows = new LoadedRows(chunk);
            }
        }
        if (rows.Count > 0) take(rows);
    }

    private static long NextReach(WriterSession w, long step)
    {
        w.NextReach.Parameters["$step"].Value = step;
        return (long)w.NextReach.ExecuteScalar()!;
    }

    private static void TryRollback(WriterSession w)
    {
        try
        {
            if (!w.Connection.AutoCommitMode()) w.Rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The transaction was already gone.
        }
    }

    private ReaderSession RentReader()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        return _readers.TryTake(out var r) ? r : new ReaderSession(Open());
    }

    private void ReturnReader(ReaderSession r)
    {
        if (Volatile.Read(ref _disposed) != 0 || _readers.Count >= MaxIdleReaders) r.Dispose();
        else _readers.Add(r);
    }

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        // No connection copies the journal into the file as part of its own commit (with a
        // raise or a registration waiting on it): the checkpoint loop does that beside them.
        Exec(conn, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0;");
        return conn;
    }

    private static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Prepared(SqliteConnection conn, string sql, params (string Name, SqliteType Type)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, t) in parameters) cmd.Parameters.Add(n, t);
        return cmd;
    }

    private sealed class ReaderSession : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand Top;

        public ReaderSession(SqliteConnection conn)
        {
            Connection = conn;
            Top = Prepared(conn, TopSql, ("$n", SqliteType.Integer));
        }

        public void Dispose()
        {
            Top.Dispose();
            Connection.Dispose();
        }
    }

    private sealed class WriterSession : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand Begin, Commit, Rollback, FindId, FindBest, Insert, Raise,
            NextReach, Hold, Moderations, PlayerById, Holders;

        public WriterSession(SqliteConnection conn)
        {
            Connection = conn;
            // Transactions are driven by plain statements so that BEGIN IMMEDIATE takes the
            // write lock up front (another process on the same file waits on busy_timeout).
            Begin = Prepared(conn, "BEGIN IMMEDIATE");
            Commit = Prepared(conn, "COMMIT");
            Rollback = Prepared(conn, "ROLLBACK");
            FindId = Prepared(conn, "SELECT id FROM players WHERE uid_hash = $h", ("$h", SqliteType.Blob));
            Holders = Prepared(conn, "SELECT name FROM players WHERE name_key IN ($k, $c) OR case_key IN ($k, $c) LIMIT 8",
                ("$k", SqliteType.Text), ("$c", SqliteType.Text));
            FindBest = Prepared(conn, "SELECT id, best, best_at, held_best FROM players WHERE uid_hash = $h AND state = 0", ("$h", SqliteType.Blob));
            Insert = Prepared(conn, """
                INSERT INTO players(uid_hash, name, name_key, case_key, best, reached_at, best_at, held_best, held_at, holds)
                VALUES ($h, $name, $key, $case, $best, $r, $now, $held, CASE WHEN $held > 0 THEN $now ELSE 0 END, $holds)
                ON CONFLICT DO NOTHING RETURNING id
                """, ("$h", SqliteType.Blob), ("$name", SqliteType.Text), ("$key", SqliteType.Text), ("$case", SqliteType.Text),
                ("$best", SqliteType.Integer), ("$r", SqliteType.Integer), ("$now", SqliteType.Integer),
                ("$held", SqliteType.Integer), ("$holds", SqliteType.Integer));
            Raise = Prepared(conn, """
                UPDATE players SET best = $best, reached_at = $r, best_at = $now,
                    held_best = CASE WHEN held_best > $best THEN held_best ELSE 0 END
                WHERE id = $id
                """, ("$best", SqliteType.Integer), ("$r", SqliteType.Integer), ("$now", SqliteType.Integer), ("$id", SqliteType.Integer));
            Hold = Prepared(conn, "UPDATE players SET held_best = $s, held_at = $now, holds = holds + 1 WHERE id = $id",
                ("$s", SqliteType.Integer), ("$now", SqliteType.Integer), ("$id", SqliteType.Integer));
            Moderations = Prepared(conn, "SELECT seq, player_id FROM moderation WHERE seq > $s ORDER BY seq", ("$s", SqliteType.Integer));
            PlayerById = Prepared(conn, "SELECT uid_hash, name, best, state FROM players WHERE id = $id", ("$id", SqliteType.Integer));
            NextReach = Prepared(conn, "UPDATE counters SET value = value + $step WHERE name = 'reach' RETURNING value",
                ("$step", SqliteType.Integer));
        }

        public void Dispose()
        {
            foreach (var c in new[] { Begin, Commit, Rollback, FindId, FindBest, Insert, Raise, NextReach, Hold, Moderations, PlayerById, Holders })
                c.Dispose();
            Connection.Dispose();
        }
    }
}

internal static class SqliteConnectionExtensions
{
    /// <summary>True when no transaction is open on the connection.</summary>
    public static bool AutoCommitMode(this SqliteConnection conn) =>
        SQLitePCL.raw.sqlite3_get_autocommit(conn.Handle) != 0;
}
