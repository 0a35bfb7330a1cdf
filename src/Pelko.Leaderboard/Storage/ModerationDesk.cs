/*
 * Lists players with held scores or a changed state, and accepts, removes or bans one at a time in
 * SQLite or PostgreSQL. Open picks the desk from the prefix of the database text, and both desks
 * share the list query and the refusal wording. ApplyAsync follows one path in both: start a
 * transaction, lock, read the player's state and scores, then run an UPDATE whose WHERE clause
 * decides whether the action is allowed. A changed row is committed and gives null; no changed row
 * is rolled back, and the values read before are turned into a reason.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pelko.Leaderboard.Storage;

/// <summary>The operator's hands on the board, beside the running services: the review list
/// (players with held or suspicious scores, and those taken off the board), and accepting,
/// removing or banning one. It writes to the database only; every running service takes the
/// change in within a refresh (PostgreSQL: the row's writing transaction; SQLite: the
/// <c>moderation</c> queue the service looks at), and the player's rows are gone from every
/// reply from then on.</summary>
internal abstract class ModerationDesk : IAsyncDisposable
{
    /// <summary>
    /// ListSql writes the same 500 as a literal, so the two must change together.
    /// </summary>
    public const int ListLimit = 500;

    /// <summary>
    /// Splits at the first colon only, so later colons stay in the path or connection string:
    /// "sqlite:C:\data\board.db" gives the kind "sqlite" and the rest "C:\data\board.db". Text
    /// without a colon has an empty kind and ends in the ArgumentException. A relative SQLite path
    /// is resolved against the program's own directory, not the working directory.
    /// </summary>
    public static ModerationDesk Open(string databaseSpec)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databaseSpec);
        int colon = databaseSpec.IndexOf(':');
        string kind = colon < 0 ? "" : databaseSpec[..colon].Trim().ToLowerInvariant();
        string rest = colon < 0 ? "" : databaseSpec[(colon + 1)..].Trim();
        return kind switch
        {
            "sqlite" => new SqliteDesk(Path.GetFullPath(rest, AppContext.BaseDirectory)),
            "postgres" or "postgresql" => new PostgresDesk(rest),
            _ => throw new ArgumentException($"Unknown database kind '{kind}'; use sqlite:PATH or postgres:CONNECTION-STRING."),
        };
    }

    /// <summary>Held, suspicious (scores held before) and taken-off players, the latest first.</summary>
    public abstract Task<IReadOnlyList<SuspectRow>> ListAsync(CancellationToken ct);

    /// <summary>Null when done; else why not (no such player, nothing held to accept…).</summary>
    public abstract Task<string?> ApplyAsync(long playerId, ModerationAction action, long nowMs, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Both desks read these columns by position into SuspectRow, so a change of order or number
    /// here must be made in both readers. The id breaks ties between equal held_at values, which
    /// keeps the order stable.
    /// </summary>
    protected const string ListSql = """
        SELECT id, name, best, best_at, held_best, held_at, holds, state FROM players
        WHERE holds > 0 OR state <> 0 ORDER BY held_at DESC, id DESC LIMIT 500
        """;

    /// <summary>
    /// Called only after an UPDATE matched no row, with the values read earlier in the same
    /// transaction; a null state means that no row was found. The order of the arms matters: a
    /// banned player gets the same answer whatever the action, and scores are compared only once
    /// the state has been ruled out. Accepting a held 40 against a best of 55 reaches the "no held
    /// score" arm.
    /// </summary>
    protected static string Refusal(ModerationAction action, int? state, int best, int held) => state switch
    {
        null => "there is no player with that id",
        PlayerState.Banned => "the player is banned already",
        PlayerState.Removed when action == ModerationAction.Remove => "the player is removed already",
        PlayerState.Removed when action == ModerationAction.Accept => "the player is removed; nothing to accept",
        _ when action == ModerationAction.Accept && held <= best => "the player has no held score above the best",
        _ => "nothing changed",
    };

    /// <summary>
    /// Holds one connection for its whole life, and a transaction belongs to that connection, so
    /// calls on one desk must not overlap. The work runs synchronously and the returned tasks are
    /// already complete.
    /// </summary>
    private sealed class SqliteDesk(string path) : ModerationDesk
    {
        private readonly SqliteConnection _conn = OpenFile(path);

        private static SqliteConnection OpenFile(string path)
        {
            // ReadWrite mode would not create a missing file either; checking first gives the
            // operator a message with the full path.
            if (!File.Exists(path)) throw new InvalidOperationException($"There is no leaderboard database at '{path}'.");
            // Without pooling, disposing the connection really closes the file.
            var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString());
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The busy timeout is in milliseconds: a lock held by a running service is waited for
            // up to 30 seconds before the statement fails.
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
            cmd.ExecuteNonQuery();
            return conn;
        }

        public override Task<IReadOnlyList<SuspectRow>> ListAsync(CancellationToken ct)
        {
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = ListSql;
            using var r = cmd.ExecuteReader();
            var rows = new List<SuspectRow>();
            while (r.Read()) rows.Add(new SuspectRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetInt64(5), r.GetInt32(6), r.GetInt32(7)));
            return Task.FromResult<IReadOnlyList<SuspectRow>>(rows);
        }

        public override Task<string?> ApplyAsync(long playerId, ModerationAction action, long nowMs, CancellationToken ct)
        {
            using var begin = _conn.CreateCommand();
            // Takes the write lock before the read, so no other writer can change the player
            // between the SELECT and the UPDATE. It stands outside the try because a failure here
            // leaves no transaction to roll back.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            try
            {
                int? state = null;
                int best = 0, held = 0;
                using (var find = _conn.CreateCommand())
                {
                    find.CommandText = "SELECT state, best, held_best FROM players WHERE id = $id";
                    find.Parameters.AddWithValue("$id", playerId);
                    using var r = find.ExecuteReader();
                    if (r.Read()) (state, best, held) = (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
                }
                using var change = _conn.CreateCommand();
                // The right-hand sides see the row as it was, so a held 90 over a best of 50
                // becomes best 90 although held_best is cleared in the same statement. Remove
                // replaces both name keys with a value unique to the id, such as '#removed-7',
                // which frees the name.
                change.CommandText = action switch
                {
                    ModerationAction.Accept => """
                        UPDATE players SET best = held_best, best_at = $now, held_best = 0,
                            reached_at = (SELECT value + 1 FROM counters WHERE name = 'reach')
                        WHERE id = $id AND state = 0 AND held_best > best;
                        """,
                    ModerationAction.Remove => "UPDATE players SET state = 1, held_best = 0, name_key = '#removed-' || id, case_key = '#removed-' || id WHERE id = $id AND state = 0",
                    _ => "UPDATE players SET state = 2, held_best = 0 WHERE id = $id AND state <> 2",
                };
                change.Parameters.AddWithValue("$id", playerId);
                change.Parameters.AddWithValue("$now", nowMs);
                if (change.ExecuteNonQuery() == 0)
                {
                    Exec("ROLLBACK");
                    return Task.FromResult<string?>(Refusal(action, state, best, held));
                }
                // Completes the accept: with the counter at 41 the player got reached_at 42, and
                // the counter now moves to 42 so the next score reached sorts after it.
                if (action == ModerationAction.Accept) Exec("UPDATE counters SET value = value + 1 WHERE name = 'reach'");
                // Queued in the same transaction as the player's change, so a service never sees
                // one without the other. The action is stored as "accept", "remove" or "ban".
                using (var queue = _conn.CreateCommand())
                {
                    queue.CommandText = "INSERT INTO moderation(player_id, action, at) VALUES ($id, $a, $now)";
                    queue.Parameters.AddWithValue("$id", playerId);
                    queue.Parameters.AddWithValue("$a", action.ToString().ToLowerInvariant());
                    queue.Parameters.AddWithValue("$now", nowMs);
                    queue.ExecuteNonQuery();
                }
                Exec("COMMIT");
                return Task.FromResult<string?>(null);
            }
            catch
            {
                // SQLite may have ended the transaction itself after some errors, and ROLLBACK
                // then fails; swallowing that lets the first exception reach the caller.
                try { Exec("ROLLBACK"); } catch (SqliteException) { }
                throw;
            }
        }

        private void Exec(string sql)
        {
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        public override ValueTask DisposeAsync()
        {
            _conn.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    private sealed class PostgresDesk(string connectionString) : ModerationDesk
    {
        /// <summary>
        /// Creating the data source does not connect yet, so a wrong host or password shows up at
        /// the first list or apply.
        /// </summary>
        private readonly NpgsqlDataSource _db = NpgsqlDataSource.Create(connectionString);

        public override async Task<IReadOnlyList<SuspectRow>> ListAsync(CancellationToken ct)
        {
            await using var cmd = _db.CreateCommand(ListSql);
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            var rows = new List<SuspectRow>();
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                rows.Add(new SuspectRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetInt64(5), r.GetInt32(6), r.GetInt32(7)));
            return rows;
        }

        public override async Task<string?> ApplyAsync(long playerId, ModerationAction action, long nowMs, CancellationToken ct)
        {
            await using var conn = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
            // Disposing the transaction without a commit rolls it back, so exceptions and
            // cancellation need no catch here.
            await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
            int? state = null;
            int best = 0, held = 0;
            // FOR UPDATE locks the row until the transaction ends, so the UPDATE judges the same
            // state and scores that a refusal would report. The block also closes the reader,
            // which must happen before this connection can run another command.
            await using (var find = new NpgsqlCommand("SELECT state, best, held_best FROM players WHERE id = $1 FOR UPDATE", conn, tx))
            {
                find.Parameters.Add(new NpgsqlParameter { Value = playerId });
                await using var r = await find.ExecuteReaderAsync(ct).ConfigureAwait(false);
                if (await r.ReadAsync(ct).ConfigureAwait(false)) (state, best, held) = (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
            }
            // Every change names its transaction, so each instance's next refresh takes it in.
            string sql = action switch
            {
                ModerationAction.Accept => """
                    UPDATE players SET best = held_best, best_at = $2, held_best = 0, reached_at = nextval('reach_seq'), changed_tx = pg_current_xact_id()
                    WHERE id = $1 AND state = 0 AND held_best > best
                    """,
                ModerationAction.Remove => "UPDATE players SET state = 1, held_best = 0, name_key = '#removed-' || id, case_key = '#removed-' || id, changed_tx = pg_current_xact_id() WHERE id = $1 AND state = 0 AND $2 >= 0",
                _ => "UPDATE players SET state = 2, held_best = 0, changed_tx = pg_current_xact_id() WHERE id = $1 AND state <> 2 AND $2 >= 0",
            };
            int changed;
            await using (var change = new NpgsqlCommand(sql, conn, tx))
            {
                // Parameters are positional: the id must be added first as $1 and the time second
                // as $2. Remove and ban have no use for the time, and their "$2 >= 0" test, true
                // for any non-negative time, makes each statement refer to both.
                change.Parameters.Add(new NpgsqlParameter { Value = playerId });
                change.Parameters.Add(new NpgsqlParameter { Value = nowMs });
                changed = await change.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            if (changed == 0)
            {
                await tx.RollbackAsync(ct).ConfigureAwait(false);
                return Refusal(action, state, best, held);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return null;
        }

        public override ValueTask DisposeAsync() => _db.DisposeAsync();
    }
}
