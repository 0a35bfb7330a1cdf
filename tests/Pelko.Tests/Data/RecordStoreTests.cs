/*
 * Drives Global.initData and Global.onSaveData against memory, recording and file stores, and
 * checks what ends up stored, in memory and in the log. A RecordFixture sets the pass phrase and
 * resets the statics before each scenario, so a value must be encrypted after the fixture exists
 * if the game is to read it. Damage is tested at two levels: a bad value under the "data" key,
 * which initData handles, and a bad prefs file, which FilePrefsStore handles while it loads.
 */
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Data;

/// <summary>Loading and saving the player record through the store, including damaged stores.</summary>
public sealed class RecordStoreTests : IDisposable
{
    /// <summary>
    /// The order matters: "Boximon Devil" sits at index 2, which is why the first record below has
    /// "character":2 and only that entry has status 1.
    /// </summary>
    private static readonly string[] _sixModels = { "Kötti", "Zap", "Boximon Devil", "Nova", "Rulla", "Tähti" };

    private const string SixModelsFirstRecord =
        "{\"uid\":\"\",\"name\":\"\",\"score\":0,\"gems\":0,\"rank\":0,\"settings\":{\"audio\":true,\"adBanner\":true," +
        "\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10,\"code\":0,\"updated\":\"\",\"characters\":[" +
        "{\"name\":\"Kötti\",\"status\":0},{\"name\":\"Zap\",\"status\":0},{\"name\":\"Boximon Devil\",\"status\":1}," +
        "{\"name\":\"Nova\",\"status\":0},{\"name\":\"Rulla\",\"status\":0},{\"name\":\"Tähti\",\"status\":0}]," +
        "\"tutorials\":0,\"character\":2,\"deaths\":0,\"played\":0}}";

    /// <summary>
    /// A new record before the models are listed: no characters and selection 0.
    /// </summary>
    private const string EmptyRosterRecord =
        "{\"uid\":\"\",\"name\":\"\",\"score\":0,\"gems\":0,\"rank\":0,\"settings\":{\"audio\":true,\"adBanner\":true," +
        "\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10,\"code\":0,\"updated\":\"\",\"characters\":[]," +
        "\"tutorials\":0,\"character\":0,\"deaths\":0,\"played\":0}}";

    /// <summary>
    /// A unique name per test instance keeps file tests apart. Only the file-backed tests create
    /// the folder, so Dispose checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelko-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void First_launch_stores_the_empty_roster_then_the_filled_one()
    {
        // RecordingStore keeps both writes; a plain store would show only the last one.
        var store = new RecordingStore();
        using var game = new RecordFixture(store, _sixModels);

        Global.initData();

        Assert.Equal(new[] { EmptyRosterRecord, SixModelsFirstRecord },
            store.Writes.Select(w => { Assert.Equal("data", w.key); return CryptoHelper.Decrypt(w.value); }));
        Assert.Equal(SixModelsFirstRecord, RecordJson.Write(Global.data));
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void The_single_starter_roster_gives_the_documented_first_record()
    {
        using var game = new RecordFixture("Boximon Devil");
        Global.initData();
        Assert.Equal(
            "{\"uid\":\"\",\"name\":\"\",\"score\":0,\"gems\":0,\"rank\":0,\"settings\":{\"audio\":true,\"adBanner\":true," +
            "\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10,\"code\":0,\"updated\":\"\"," +
            "\"characters\":[{\"name\":\"Boximon Devil\",\"status\":1}],\"tutorials\":0,\"character\":0,\"deaths\":0,\"played\":0}}",
            game.StoredText());
    }

    [Fact]
    public void A_saved_record_reads_back_on_the_next_launch_and_saves_identically()
    {
        // The first fixture is disposed before the second is made, which resets the statics, so
        // the values checked below can only have come from the file.
        using (var first = new RecordFixture(new FilePrefsStore(_folder, Global.RecordFileName), _sixModels))
        {
            Global.initData();
            Global.data.name = "Pelkö \"the\" runner";
            Global.data.score = 1234;
            Global.data.settings.characters[4].status = 1;
            Global.data.settings.character = 4;
            Global.onSaveData();
            // Compares the encrypted text, so saving an unchanged record twice must give the same
            // ciphertext under the same key.
            string once = first.Store.GetString("data")!;
            Global.onSaveData();
            Assert.Equal(once, first.Store.GetString("data"));
        }

        using var second = new RecordFixture(new FilePrefsStore(_folder, Global.RecordFileName), _sixModels);
        Global.initData();

        Assert.Equal("Pelkö \"the\" runner", Global.data.name);
        Assert.Equal(1234, Global.data.score);
        Assert.Equal(4, Global.data.settings.character);
        Assert.Equal(1, Global.data.settings.characters[4].status);
        Assert.Empty(second.Log.Lines);
    }

    /// <summary>
    /// The key is present but its text decrypts to nothing. That is treated as a first launch
    /// rather than damage: no copy is set aside and no warning is logged.
    /// </summary>
    [Fact]
    public void An_empty_decrypted_text_counts_as_no_record()
    {
        using var game = new RecordFixture("Boximon Devil");
        game.Store.SetString("data", CryptoHelper.Encrypt(""));
        Global.initData();
        Assert.False(game.Store.HasKey(Global.UnreadableDataKey));
        Assert.Empty(game.Log.Lines);
        Assert.Equal("Boximon Devil", Global.data.settings.characters.Single().name);
    }

    [Fact]
    public void A_record_lacking_keys_reads_and_gets_the_roster()
    {
        using var game = new RecordFixture("Kötti", "Boximon Devil");
        // "powerups" is an unknown key and is skipped. The settings have no "characters", so the
        // saved roster is empty and gets filled from the two models, which selects the starter at
        // index 1.
        game.Store.SetString("data", CryptoHelper.Encrypt("{\"score\":42,\"gems\":5,\"powerups\":[1,2],\"settings\":{\"audio\":false}}"));

        Global.initData();

        Assert.Equal((42, 5, false), (Global.data.score, Global.data.gems, Global.data.settings.audio));
        Assert.Equal(10, Global.data.settings.adVideoInterval);
        Assert.Equal(1, Global.data.settings.character);
        Assert.Equal(RecordJson.Write(Global.data), game.StoredText());
        Assert.Empty(game.Log.Lines);
    }

    /// <summary>
    /// The values are functions because Encrypt uses the current SECRET_KEY, and the test phrase is
    /// set only when the test body builds its fixture. Encrypting while the table is built would
    /// use whatever key was set then.
    /// </summary>
    public static TheoryData<string, Func<string>> DamagedValues => new()
    {
        { "not base64", () => "%%% not base64 %%%" },
        { "not whole blocks", () => "UVFRUVFRUVFRUVFRUVFRUVFRUVE=" },
        { "another pass phrase", () => EncryptWith("Another-phrase!!", SixModelsFirstRecord) },
        // ff fe {"score":1} under the test phrase (made with openssl): pads correctly, not UTF-8.
        { "not UTF-8", () => "Xj+NRLqMnwMh9KtKX+JQAg==" },
        { "truncated record", () => CryptoHelper.Encrypt(SixModelsFirstRecord[..60]) },
        { "wrong type", () => CryptoHelper.Encrypt("{\"score\":\"x\"}") },
        { "not an object", () => CryptoHelper.Encrypt("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_is_kept_aside_logged_once_and_replaced_by_a_new_record(string what, Func<string> damaged)
    {
        using var game = new RecordFixture(_sixModels);
        // Must come after the fixture, which sets the pass phrase that the encrypting rows depend
        // on.
        string value = damaged();
        game.Store.SetString("data", value);
        Global.data.score = 99; // whatever was in memory does not leak into the new record

        Global.initData();

        // The value is kept exactly as it was stored, still encrypted; the message names the
        // failing row.
        Assert.True(game.Store.GetString(Global.UnreadableDataKey) == value, $"{what}: the damaged value was not kept");
        Assert.Equal(SixModelsFirstRecord, game.StoredText());
        // Single demands exactly one line, so one damaged value may not be reported at several
        // levels.
        string line = Assert.Single(game.Log.Lines);
        Assert.StartsWith("warning:", line);
        Assert.Contains(Global.UnreadableDataKey, line);
        // The pass phrase must not reach the log.
        Assert.DoesNotContain(RecordFixture.Phrase, line);
    }

    [Fact]
    public void A_second_damaged_value_does_not_overwrite_the_first_kept_one()
    {
        using var game = new RecordFixture(_sixModels);
        game.Store.SetString("data", "first damage");
        Global.initData();
        game.Store.SetString("data", "second damage");
        Global.initData();
        // The same damage again: it matches a copy already kept, so no third key is written, yet
        // the warning is still logged. That gives two kept copies and three warnings.
        game.Store.SetString("data", "second damage");
        Global.initData();

        Assert.Equal("first damage", game.Store.GetString("data.unreadable"));
        Assert.Equal("second damage", game.Store.GetString("data.unreadable.2"));
        Assert.False(game.Store.HasKey("data.unreadable.3"));
        Assert.Equal(3, game.Warnings.Count());
    }

    /// <summary>
    /// The rows are an empty file, JSON cut off in the middle of a value, and control characters
    /// that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"data\":\"QIN3DZlnPJzG")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    public void An_unreadable_prefs_file_does_not_stop_start_up(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "prefs.json"), content);
        // The store is built before the fixture and has its own log, so the one line expected
        // below comes from loading the file and not from initData.
        var log = new ConsoleLog();
        var store = new FilePrefsStore(_folder, Global.RecordFileName, log);
        using var game = new RecordFixture(store, _sixModels);

        Global.initData();

        // The broken file's content is kept in a copy, whose path the load report gives.
        Assert.Equal(content, File.ReadAllText(store.LoadReport.UnreadableCopy!));
        Assert.Single(log.Lines);
        // Opens a new store on the folder, so the check reads what was written to disk and not
        // what the first store holds in memory.
        Assert.Equal(SixModelsFirstRecord, CryptoHelper.Decrypt(new FilePrefsStore(_folder, Global.RecordFileName).GetString("data")!));
    }

    /// <summary>
    /// Swaps the static key for one call. The finally block puts it back even if Encrypt throws,
    /// since the rest of the test relies on the fixture's phrase.
    /// </summary>
    private static string EncryptWith(string phrase, string text)
    {
        string saved = CryptoHelper.SECRET_KEY;
        CryptoHelper.SECRET_KEY = phrase;
        try { return CryptoHelper.Encrypt(text); }
        finally { CryptoHelper.SECRET_KEY = saved; }
    }
}
