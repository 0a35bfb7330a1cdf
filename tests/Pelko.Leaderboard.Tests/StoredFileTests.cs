/*
 * Checks SqliteScoreStore against a database file in an older layout and against a brand new one.
 * The first test writes the old file with plain SQL, opens it through the store, changes the
 * standings, then reopens it to show that the result was persisted. The second sends both kinds of
 * insert through a new file. Each looks at the table names over a separate connection after the
 * store is disposed, and deletes its folder at the end.
 */
using Microsoft.Data.Sqlite;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>A board file written by an earlier version still opens with its players, their
/// order and the row secret, and leaves behind no tables that nothing reads.</summary>
public class StoredFileTests
{
    private static readonly string[] _countTables = ["score_counts", "bucket_counts", "block_counts"];

    private static string TempFile() => Path.Combine(TestFolders.Make(), "board.db");

    /// <summary>
    /// Pooling is off so that disposing the connection closes the file, leaving no idle handle to
    /// hinder the folder's deletion. The names come back sorted, which lets a caller compare them
    /// with an exact list.
    /// </summary>
    private static List<string> Tables(string path)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    /// <summary>The layout files had when ranks were counted in tables: the players, the
    /// counters and the secret, and per score, bucket and block counts kept beside them.</summary>
    private static void WriteEarlierFile(string path, string secretHex)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        // The counts must agree with the three players inserted below: 70 is held twice and 120
        // once, the buckets and the block each add up to 3, and the reach counter equals the
        // highest reached_at. The secret is spliced into the SQL as text, so it has to be free of
        // quotes.
        cmd.CommandText = $"""
            PRAGMA journal_mode=WAL;
            CREATE TABLE players(id INTEGER PRIMARY KEY, uid_hash BLOB NOT NULL UNIQUE, name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE, best INTEGER NOT NULL, reached_at INTEGER NOT NULL);
            CREATE INDEX players_board ON players(best DESC, reached_at ASC);
            CREATE TABLE score_counts(score INTEGER PRIMARY KEY, n INTEGER NOT NULL);
            CREATE TABLE bucket_counts(bucket INTEGER PRIMARY KEY, n INTEGER NOT NULL);
            CREATE TABLE block_counts(block INTEGER PRIMARY KEY, n INTEGER NOT NULL);
            CREATE TABLE counters(name TEXT PRIMARY KEY, value INTEGER NOT NULL);
            CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
            INSERT INTO counters VALUES ('reach', 3);
            INSERT INTO meta VALUES ('row_secret', '{secretHex}');
            INSERT INTO score_counts VALUES (70, 2), (120, 1);
            INSERT INTO bucket_counts VALUES (0, 2), (1, 1);
            INSERT INTO block_counts VALUES (0, 3);
            """;
        cmd.ExecuteNonQuery();
        using var insert = conn.CreateCommand();
        insert.CommandText = "INSERT INTO players(uid_hash, name, name_key, best, reached_at) VALUES ($h, $n, $k, $b, $r)";
        // ADA and CYD tie on 70 so that the order depends on reached_at: ADA got there at 1, CYD
        // at 3.
        var players = new (string Uid, string Name, int Best, long Reached)[]
        {
            ("00000000000000000000000000000001", "ADA", 70, 1),
            ("00000000000000000000000000000002", "BEA", 120, 2),
            ("00000000000000000000000000000003", "CYD", 70, 3),
        };
        foreach (var p in players)
        {
            // One command serves all rows; without clearing, the second pass would add each
            // parameter name again.
            insert.Parameters.Clear();
            insert.Parameters.AddWithValue("$h", PlayerKeys.HashUid(p.Uid));
            insert.Parameters.AddWithValue("$n", p.Name);
            insert.Parameters.AddWithValue("$k", PlayerRules.NameKey(p.Name));
            insert.Parameters.AddWithValue("$b", p.Best);
            insert.Parameters.AddWithValue("$r", p.Reached);
            insert.ExecuteNonQuery();
        }
    }

    [Fact]
    public async Task An_earlier_file_keeps_its_players_and_secret_and_loses_only_the_count_tables()
    {
        string path = TempFile();
        // 2 + 62 = 64 hex digits, which decode to 32 bytes.
        string secret = "ab" + new string('c', 62);
        WriteEarlierFile(path, secret);
        try
        {
            await using (var store = new SqliteScoreStore(path))
            {
                Assert.Equal(Convert.FromHexString(secret), await store.InitializeAsync(CancellationToken.None));
                var top = await store.TopAsync(10, CancellationToken.None);
                // BEA leads with 120; of the two on 70, ADA comes first as the earlier to reach
                // it.
                Assert.Equal(["BEA", "ADA", "CYD"], top.Select(r => r.Name));

                // CYD (70) passes ADA on a raise; a new player then counts from the same standings.
                var raised = await store.SubmitAsync(PlayerKeys.HashUid("00000000000000000000000000000003"), 80, CancellationToken.None);
                // With 80, CYD stands behind BEA's 120 and ahead of ADA's 70, hence rank 2.
                Assert.Equal((2L, true), (raised!.Value.Standing.Rank, raised.Value.Raised));
                var added = await store.RegisterAsync(PlayerKeys.HashUid("00000000000000000000000000000004"), "DOT", PlayerRules.NameKey("DOT"), 75, CancellationToken.None);
                // 75 falls below 120 and 80 but above 70, so DOT enters at rank 3 and pushes ADA
                // to 4.
                Assert.Equal((RegisterResult.Created, 3L), (added.Result, added.Standing.Rank));
            }
            Assert.Empty(Tables(path).Intersect(_countTables));

            // Opened again, the file answers the same.
            await using (var store = new SqliteScoreStore(path))
            {
                // This initialization meets a file already converted, and must return the same
                // secret rather than create another.
                Assert.Equal(Convert.FromHexString(secret), await store.InitializeAsync(CancellationToken.None));
                var top = await store.TopAsync(10, CancellationToken.None);
                Assert.Equal(["BEA", "CYD", "DOT", "ADA"], top.Select(r => r.Name));
                // A score of 0 cannot beat ADA's 70, so it reads the rank without raising: 120, 80
                // and 75 are ahead, which makes 4.
                var ada = await store.SubmitAsync(PlayerKeys.HashUid("00000000000000000000000000000001"), 0, CancellationToken.None);
                Assert.Equal((4L, false), (ada!.Value.Standing.Rank, ada.Value.Raised));
            }
        }
        finally
        {
            // Idle pooled connections can keep the file open, and on Windows that blocks the
            // delete. A folder that still cannot be removed is left behind, so cleanup does not
            // hide the test's own result.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_new_file_holds_no_count_tables()
    {
        string path = TempFile();
        try
        {
            await using (var store = new SqliteScoreStore(path))
            {
                await store.InitializeAsync(CancellationToken.None);
                await store.RegisterAsync(PlayerKeys.HashUid("00000000000000000000000000000009"), "EVE", PlayerRules.NameKey("EVE"), 5, CancellationToken.None);
                // Registration and bulk insert are separate ways to write players, so both run
                // before the tables are listed.
                await store.BulkInsertAsync([new SeedPlayer(PlayerKeys.HashUid("0000000000000000000000000000000a"), "FAY", PlayerRules.NameKey("FAY"), 6)], CancellationToken.None);
            }
            // The list is exact and in name order: a table added to the store's schema fails here
            // until it is entered.
            Assert.Equal(["counters", "daily", "meta", "moderation", "players"], Tables(path));
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); } catch (IOException) { }
        }
    }
}
