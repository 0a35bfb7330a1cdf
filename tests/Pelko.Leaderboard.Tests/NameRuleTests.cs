/*
 * Registers names through a running board and checks the status: 0 for accepted, 2 for refused or
 * taken. Names and LookAlikes cross each case with each database kind, and every resulting row
 * gets a board of its own, so no name from one case can collide with another. The last test writes
 * older name keys straight into the database with SetOldKeysAsync, restarts the service and shows
 * through new registrations that the keys were rebuilt.
 */
using Npgsql;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Names that show nothing, mix scripts or copy another player's name with look-alike
/// letters are refused as a taken name is (status 2), through the real service on both
/// databases.</summary>
public class NameRuleTests
{
    /// <summary>
    /// Each row is database, name, verdict and reason, in the order of the test's parameters. The
    /// reason serves only the failure message, as many of these names cannot be told apart by eye.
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
            ("123", true, "digits"),
            ("R\u00E9my", true, "an accented letter"),
            ("Re\u0301my", true, "an accent after its letter"),
            ("Ren\u00E9 X-9", true, "letters, a space, a dash and a digit"),
        ];
        foreach (var db in Databases.Kinds())
            foreach (var c in cases)
                yield return [db, c.Name, c.Allowed, c.Why];
    }

    /// <summary>
    /// One script is not meant literally: Han goes with Hiragana, Katakana or Bopomofo, and Hangul
    /// with Latin, while Hangul with Katakana and Latin with Cyrillic or Greek are refused. Digits
    /// alone are enough, but an accent needs a letter before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_shows_a_letter_or_digit_and_keeps_to_one_script(string db, string name, bool allowed, string why)
    {
        await using var board = await TestBoard.StartAsync(db);
        // Taken before the registration, so that a refusal can be shown to have changed nothing in
        // the snapshot.
        string before = await board.SnapshotAsync();
        var reply = await board.RegisterAsync(TestBoard.Uid(), name, 5);
        // This first check carries the reason into the message; the block below then narrows a
        // refusal to status 2.
        Assert.True((reply.Status() == 0) == allowed, $"{why}: status {reply.Status()}");
        if (!allowed)
        {
            Assert.Equal(2, reply.Status());
            Assert.Equal(before, await board.SnapshotAsync());
        }
    }

    /// <summary>
    /// Each pair must come down to the same key. U+0410 U+0412 U+0415, for example, are Cyrillic
    /// letters drawn like A, B and E, so the copy collides with ABE. The last case has the Cyrillic
    /// name first, which shows that the rule works in both directions.
    /// </summary>
    public static IEnumerable<object[]> LookAlikes()
    {
        (string Taken, string Copy, string Why)[] cases =
        [
            ("ABE", "\u0410\u0412\u0415", "Cyrillic capitals"),
            ("ABE", "\u0430\u0432\u0435", "Cyrillic small letters"),
            ("ABE", "\u0391\u0392\u0395", "Greek capitals"),
            ("ABE", "\uFF21\uFF22\uFF25", "full-width Latin"),
            ("abe", "ABE", "another case"),
            ("MOXA", "\u041C\u041E\u0425\u0410", "Cyrillic"),
            ("TOKEN", "\u03A4\u039F\u039A\u0395\u039D", "Greek"),
            ("\u0410\u0412\u0415", "ABE", "the Latin copy of a Cyrillic name"),
        ];
        foreach (var db in Databases.Kinds())
            foreach (var c in cases)
                yield return [db, c.Taken, c.Copy, c.Why];
    }

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_look_alike_of_a_taken_name_is_taken(string db, string taken, string copy, string why)
    {
        await using var board = await TestBoard.StartAsync(db);
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), taken, 5)).Status());
        // The copy comes from a fresh uid, so status 2 is due to the name and not to a player
        // registering twice.
        Assert.True((await board.RegisterAsync(TestBoard.Uid(), copy, 5)).Status() == 2, why);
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
        // The keys are changed behind the running service, so the restart has to follow before
        // anything can be checked.
        await SetOldKeysAsync(board);

        await board.RestartAsync();

        // The older key was the Cyrillic text itself, which differs from ABE. Status 2 therefore
        // shows that the start replaced it; ABZ below shows that a different name stays free.
        Assert.Equal(2, (await board.RegisterAsync(TestBoard.Uid(), "ABE", 5)).Status());
        Assert.Equal(0, (await board.RegisterAsync(TestBoard.Uid(), "ABZ", 5)).Status());
    }

    private static async Task SetOldKeysAsync(TestBoard board)
    {
        // The name stored by the test is already in upper case and has no compatibility forms, so
        // copying name into name_key gives exactly the older key. The name_keys row of meta is
        // deleted too, so the next start does not find it.
        const string sql = "UPDATE players SET name_key = name; DELETE FROM meta WHERE key = 'name_keys'";
        if (board.DatabaseSpec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // Without pooling the connection lets go of the file when disposed, before the service
            // restarts on it.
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
