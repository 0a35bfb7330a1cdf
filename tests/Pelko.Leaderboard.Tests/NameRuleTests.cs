/*
 * Registers names through a running board and checks the status that comes back, with each case
 * run against each kind of database. Two tables feed the theories: one of names judged by
 * themselves, one of pairs in which the first name is taken and the second copies it. Refusals are
 * also checked against a snapshot, so a refused name must leave the board as it was. The last two
 * tests put old keys straight into the database by SQL and restart the board, since the keys are
 * rebuilt at start. The helpers at the end choose the driver from the board's database spec.
 */
using Npgsql;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Names that show nothing or mix scripts are refused as a taken name is (status 2),
/// a copy of another player's name with look-alike letters is refused as one (status 4),
/// through the real service on both databases.</summary>
public class NameRuleTests
{
    /// <summary>
    /// Invisible and look-alike characters are written as escapes, so the source shows what is
    /// tested. The script rule is finer than one script per name: Han goes with Katakana, Hiragana
    /// or Bopomofo, and Hangul goes with Latin, yet Hangul with Katakana is refused.
    /// </summary>
    public static IEnumerable<object[]> Names()
    {
        (string Name, bool Allowed, string Why)[] cases =
        [
            ("   ", false, "three spaces"),
            ("\u3164\u3164\u3164", false, "Hangul fillers"),
            ("\uFFA0\uFFA0\uFFA0", false, "half-width Hangul fillers"),
            ("\u2800\u2800\u2800", false, "braille blanks"),
            ("\u0301\u0301\u0301", false, "bare combining accents"),
            ("\u0301ABC", false, "an accent with no letter before it"),
            ("AB \u0301", false, "an accent on a space"),
            ("___", false, "no letter or digit"),
            ("A\u3164B", false, "a filler between letters"),
            ("AB\u2800C", false, "a braille blank between letters"),
            ("\u0410DMIN", false, "Cyrillic A with Latin DMIN"),
            ("\u03A1ELKO", false, "Greek Rho with Latin ELKO"),
            ("ABC\u0416", false, "Latin with a Cyrillic letter"),
            ("\u0416\u0416\u0416", true, "Cyrillic alone"),
            ("\u0391\u0392\u0393", true, "Greek alone"),
            ("東京タワー", true, "Han with Katakana"),
            ("ひらがな漢字", true, "Hiragana with Han"),
            ("서울ABC", true, "Hangul with Latin"),
            ("李小龍ㄅ", true, "Han with Bopomofo"),
            ("한국タワー", false, "Hangul with Katakana"),
            ("\u0531\u0580\u0561\u0574", true, "Armenian, over two blocks"),
            ("\u0645\u0631\u06CC\u0645", true, "Persian, with a letter of the Arabic block's second half"),
            ("\u12A0\u1260\u1260", true, "Amharic"),
            ("\u1403\u14C4\u1483", true, "Canadian syllabics, over two blocks"),
            ("\u13E3\u13B3\u13A9", true, "Cherokee"),
            ("123", true, "digits"),
            ("R\u00E9my", true, "an accented letter"),
            ("Re\u0301my", true, "an accent after its letter"),
            ("Ren\u00E9 X-9", true, "letters, a space, a dash and a digit"),
        ];
        // The database is the outer loop, so the whole table runs on each kind. The reason travels
        // with the row and ends up in the failure message.
        foreach (var db in Databases.Kinds())
            foreach (var c in cases)
                yield return [db, c.Name, c.Allowed, c.Why];
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_shows_a_letter_or_digit_and_keeps_to_one_script(string db, string name, bool allowed, string why)
    {
        // A fresh board for each row, so a name registered by one row cannot be taken for another.
        await using var board = await TestBoard.StartAsync(db);
        string before = await board.SnapshotAsync();
        var reply = await board.RegisterAsync(TestBoard.Uid(), name, 5);
        // Compares two truths: status 0 must go with an allowed name and any other status with a
        // refused one.
        Assert.True((reply.Status() == 0) == allowed, $"{why}: status {reply.Status()}");
        if (!allowed)
        {
            // The check above accepts any non-zero status for a refused name; this one pins it to
            // 2, which keeps it apart from the look-alike status 4.
            Assert.Equal(2, reply.Status());
            Assert.Equal(before, await board.SnapshotAsync());
        }
    }

    /// <summary>
    /// Each row gives the taken name, the copy and the status the copy must get. With BOB taken,
    /// B0B gets 4 because it reads the same but is a different name; with abe taken, ABE gets 2
    /// because only the case differs. ARNE beside AME gets 0: r and n read as m in small letters,
    /// not in capitals.
    /// </summary>
    public static IEnumerable<object[]> LookAlikes()
    {
        // 2: the name itself (in another case) or a name the rules refuse; 4: a name of its own
        // that reads like the taken one.
        (string Taken, string Copy, int Status, string Why)[] cases =
        [
            ("ABE", "\u0410\u0412\u0415", 4, "Cyrillic capitals"),
            ("ABE", "\u0430\u0432\u0435", 4, "Cyrillic small letters"),
            ("ABE", "\u0391\u0392\u0395", 4, "Greek capitals"),
            ("ABE", "\uFF21\uFF22\uFF25", 2, "full-width Latin"),
            ("abe", "ABE", 2, "another case"),
            ("ren\u00E9", "RENE\u0301", 2, "another case, the accent decomposed"),
            ("Ren\u00E9", "REN\u00C9", 2, "capitals of a name in mixed case"),
            ("RENATE", "Renate", 2, "mixed case of a name in capitals"),
            ("AME", "ARNE", 0, "capitals that read alike only in small letters are two names"),
            ("CLARA", "DARA", 0, "the same, c and l for d"),
            ("MOXA", "\u041C\u041E\u0425\u0410", 4, "Cyrillic"),
            ("TOKEN", "\u03A4\u039F\u039A\u0395\u039D", 4, "Greek"),
            ("\u0410\u0412\u0415", "ABE", 4, "the Latin copy of a Cyrillic name"),
            ("BOB", "B0B", 4, "a zero for an O"),
            ("KIM", "K1M", 4, "a one for an I"),
            ("mary", "rnary", 4, "r and n for m"),
            ("Ian", "lan", 4, "a small l for a capital I"),
            ("ABE", "\u13AA\u13F4\u13AC", 4, "Cherokee"),
            ("SAM", "\uA4E2\uA4EE\uA4DF", 4, "Lisu"),
            ("\u0540\u0578\u057E", "\u0540\u0578\u057E", 2, "an Armenian name twice"),
        ];
        foreach (var db in Databases.Kinds())
            foreach (var c in cases)
                yield return [db, c.Taken, c.Copy, c.Status, c.Why];
    }

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_look_alike_of_a_taken_name_is_taken(string db, string taken, string copy, int status, string why)
    {
        await using var board = await TestBoard.StartAsync(db);
        // Must succeed first, or the copy would have nothing to collide with.
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), taken, 5)).Status());
        string before = await board.SnapshotAsync();
        Assert.True((await board.RegisterAsync(TestBoard.Uid(), copy, 5)).Status() == status, why);
        // Skipped for status 0, where the copy is registered and the board rightly changes.
        if (status != 0) Assert.Equal(before, await board.SnapshotAsync());
        // A name that only shares some letters is a name of its own.
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "Other" + why.Length, 5)).Status());
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Names_stored_under_their_older_key_are_given_their_skeleton_at_start(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        // A Cyrillic name stored the old way: compatibility form, upper-cased, look-alikes kept.
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "\u0410\u0412\u0415", 5)).Status());
        // Done by SQL because registering has already stored the current key. The name is in
        // capitals, so the name itself serves as its old key.
        await SetOldKeysAsync(board);

        await board.RestartAsync();

        // Shows the rebuild: under its old key the Cyrillic name would differ from Latin ABE, and
        // ABE would be free.
        Assert.Equal(Pelko.Protocol.Wire.LooksTaken, (await board.RegisterAsync(TestBoard.Uid(), "ABE", 5)).Status());
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "ABZ", 5)).Status());
    }

    /// <summary>A board of the version before: keys made the old way (capitals, a few Cyrillic
    /// and Greek letters folded, digits kept), two names that the skeleton now makes one, a
    /// removed player whose name is free. At start every key is made again, once.</summary>
    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_board_keyed_the_old_way_has_its_keys_rebuilt_at_start(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        (string Name, string OldKey)[] old =
        [
            ("KIM", "KIM"), ("K1M", "K1M"), ("abe", "ABE"), ("\u0416\u043E\u0440\u0430", "\u0416\u041E\u0420\u0410"), ("MOXA", "MOXA"), ("mary", "MARY"),
        ];
        // Writes names with the given keys directly, bypassing registration. That is how KIM and
        // K1M can both be stored although they now read alike.
        await board.Store.BulkInsertAsync(old.Select((p, i) => new SeedPlayer(PlayerKeys.HashUid(TestBoard.Uid()), p.Name, p.OldKey, 10 + i)).ToList(), CancellationToken.None);
        // Turns the schema back as well as the data. The index goes before its column, since
        // SQLite refuses to drop a column that is indexed. The marker is deleted and then
        // inserted, which works whether or not a row exists, and its older value makes the next
        // start rebuild the keys.
        await ExecAsync(board, """
            UPDATE players SET state = 1, name_key = '#removed-' || id WHERE name = 'MOXA';
            DROP INDEX players_case_key;
            ALTER TABLE players DROP COLUMN case_key;
            DELETE FROM meta WHERE key = 'name_keys';
            INSERT INTO meta(key, value) VALUES ('name_keys', 'skeleton-1');
            """);

        await board.RestartAsync();
        // Read straight after the restart and used as the failure message below, so a failing
        // status shows the keys behind it.
        string rebuilt = await KeysAsync(board);

        // KlM reads like KIM, but its capitals are KLM, so it is a look-alike and not the same
        // name. ABE on the next line is abe in capitals and counts as the name itself.
        Assert.True(Pelko.Protocol.Wire.LooksTaken == (await board.RegisterAsync(TestBoard.Uid(), "KlM", 5)).Status(), rebuilt);
        Assert.True(Pelko.Protocol.Wire.NameTaken == (await board.RegisterAsync(TestBoard.Uid(), "ABE", 5)).Status(), rebuilt);
        Assert.Equal(Pelko.Protocol.Wire.NameTaken, (await board.RegisterAsync(TestBoard.Uid(), "\u0416\u041E\u0420\u0410", 5)).Status());
        Assert.Equal(Pelko.Protocol.Wire.LooksTaken, (await board.RegisterAsync(TestBoard.Uid(), "rnary", 5)).Status());
        // The holder of MOXA was marked removed above. The rebuild must leave that row's
        // placeholder key alone, or the name would be taken again.
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "MOXA", 5)).Status());
        // Both old look-alikes stay on the board.
        var names = (await board.Store.TopAsync(100, CancellationToken.None)).Select(r => r.Name).ToList();
        // Two rows whose names share one skeleton must both survive the rebuild; neither may be
        // dropped or renamed.
        Assert.Contains("KIM", names);
        Assert.Contains("K1M", names);
        // "Жора" and "ЖОРА" are one name; "rnary" reads like "mary".
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "DAVE", 5)).Status());
        // Rebuilt once: a second start finds the keys current and changes nothing.
        string keys = await KeysAsync(board);
        await board.RestartAsync();
        // The text holds name, key and order for each row, so a key changed by the second start
        // would show. It includes the players registered since the first rebuild.
        Assert.Equal(keys, await KeysAsync(board));
    }

    /// <summary>
    /// Runs a batch of statements on a connection of its own, beside the board's. The SQL must be
    /// valid in both SQLite and PostgreSQL.
    /// </summary>
    private static async Task ExecAsync(TestBoard board, string sql)
    {
        if (board.DatabaseSpec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // The spec without its "sqlite:" prefix is the data source. Pooling is off so that
            // disposing the connection really closes the file.
            await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + board.DatabaseSpec["sqlite:".Length..] + ";Pooling=False");
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            // This connection comes back already open, so there is no open call as in the SQLite
            // branch; it is disposed here.
            await using var conn = await board.PostgresConnectionAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Gives one "name=key" line per player. The order by id makes two readings comparable as plain
    /// strings.
    /// </summary>
    private static async Task<string> KeysAsync(TestBoard board)
    {
        const string sql = "SELECT name || '=' || name_key FROM players ORDER BY id";
        var keys = new List<string>();
        if (board.DatabaseSpec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + board.DatabaseSpec["sqlite:".Length..] + ";Pooling=False");
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) keys.Add(r.GetString(0));
        }
        else
        {
            await using var conn = await board.PostgresConnectionAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) keys.Add(r.GetString(0));
        }
        return string.Join("\n", keys);
    }

    private static async Task SetOldKeysAsync(TestBoard board)
    {
        // Changes all players at once. Deleting the marker matters as much as the old keys: it is
        // what records which keys the board holds.
        const string sql = "UPDATE players SET name_key = name; DELETE FROM meta WHERE key = 'name_keys'";
        if (board.DatabaseSpec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + board.DatabaseSpec["sqlite:".Length..] + ";Pooling=False");
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var conn = await board.PostgresConnectionAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
