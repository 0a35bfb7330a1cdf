/*
 * Sets up a saved character list and a selection, gives the fixture a roster of models, and checks
 * how the two are brought together. Most cases call Global.onListingOfCharacters directly; the
 * selection cases store a record and go through Global.initData. The list is rebuilt when its
 * length differs from the roster, and saved states are matched by name at the same index. The
 * fixture resets the statics, so saved data must be assigned after it is made.
 */
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Data;

/// <summary>Reconciling the saved roster with the roster of models.</summary>
public sealed class RosterTests
{
    private static List<Global.Character> Saved(params (string name, int status)[] entries) =>
        entries.Select(e => new Global.Character { name = e.name, status = e.status }).ToList();

    /// <summary>
    /// Turns entries into tuples, which compare by value, so whole lists can be checked in one
    /// assertion.
    /// </summary>
    private static (string, int)[] Entries(List<Global.Character> list) => list.Select(c => (c.name, c.status)).ToArray();

    /// <summary>
    /// Only the lengths decide here: two saved and two models means the list object, the selection
    /// and the store are left untouched.
    /// </summary>
    [Fact]
    public void Same_length_is_left_alone_even_when_names_differ()
    {
        var store = new RecordingStore();
        using var game = new RecordFixture(store, "Boximon Devil", "Kötti");
        var saved = Saved(("Old One", 1), ("Old Two", 0));
        Global.data.settings.characters = saved;
        Global.data.settings.character = 1;

        Global.onListingOfCharacters();

        Assert.Same(saved, Global.data.settings.characters);
        Assert.Equal(new[] { ("Old One", 1), ("Old Two", 0) }, Entries(saved));
        Assert.Equal(1, Global.data.settings.character);
        Assert.Empty(store.Writes);
    }

    /// <summary>
    /// Index 0 and 1 match by name and keep their place. "Zap" and "Nova" are new and start with
    /// status 0. The selection moves from 1 to 0, the starter's index, although 1 was still valid.
    /// </summary>
    [Fact]
    public void Grown_roster_keeps_earlier_states_locks_the_new_and_selects_the_starter()
    {
        using var game = new RecordFixture("Boximon Devil", "Kötti", "Zap", "Nova");
        var kept = new Global.Character { name = "Kötti", status = 1 };
        Global.data.settings.characters = new List<Global.Character> { new() { name = "Boximon Devil", status = 0 }, kept };
        Global.data.settings.character = 1;

        Global.onListingOfCharacters();

        var list = Global.data.settings.characters;
        // The starter is always unlocked, even if the saved entry said otherwise.
        Assert.Equal(new[] { ("Boximon Devil", 1), ("Kötti", 1), ("Zap", 0), ("Nova", 0) }, Entries(list));
        // A matching entry is carried over as the same object, not rebuilt from its name and
        // status.
        Assert.Same(kept, list[1]);
        Assert.Equal(0, Global.data.settings.character);
        Assert.Equal(RecordJson.Write(Global.data), game.StoredText());
    }

    /// <summary>
    /// Four saved entries meet three models. Index 1 held "Nova" and now holds "Zap", so it starts
    /// locked; index 2 matches and stays unlocked. The selection goes from 3 to the starter at 2.
    /// </summary>
    [Fact]
    public void Shrunk_roster_is_cut_and_keeps_states_only_where_names_match_in_place()
    {
        using var game = new RecordFixture("Kötti", "Zap", "Boximon Devil");
        Global.data.settings.characters = Saved(("Kötti", 1), ("Nova", 1), ("Boximon Devil", 1), ("Zap", 1));
        Global.data.settings.character = 3;

        Global.onListingOfCharacters();

        // "Zap" moved from place 3 to place 1: its saved state does not follow it.
        Assert.Equal(new[] { ("Kötti", 1), ("Zap", 0), ("Boximon Devil", 1) }, Entries(Global.data.settings.characters));
        Assert.Equal(2, Global.data.settings.character);
        Assert.Equal(RecordJson.Write(Global.data), game.StoredText());
    }

    /// <summary>
    /// The starter's name is matched with regard to case, so "boximon devil" is an ordinary locked
    /// model. With no starter found, selection 2 is kept.
    /// </summary>
    [Fact]
    public void Without_the_starter_everything_new_is_locked_and_the_selection_stays()
    {
        using var game = new RecordFixture("Kötti", "Zap", "boximon devil");
        Global.data.settings.characters = Saved(("Kötti", 1));
        Global.data.settings.character = 2;

        Global.onListingOfCharacters();

        Assert.Equal(new[] { ("Kötti", 1), ("Zap", 0), ("boximon devil", 0) }, Entries(Global.data.settings.characters));
        Assert.Equal(2, Global.data.settings.character);
        Assert.Equal(RecordJson.Write(Global.data), game.StoredText());
    }

    /// <summary>
    /// With three models, 3 is the first index out of range, and 7 and -1 are out as well, so each
    /// gives the starter at 1. Without a starter, -5 gives 0. The last row holds 2, the highest
    /// valid index, and stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Kötti", "Boximon Devil", "Zap" }, 7, 1)]
    [InlineData(new[] { "Kötti", "Boximon Devil", "Zap" }, 3, 1)]
    [InlineData(new[] { "Kötti", "Boximon Devil", "Zap" }, -1, 1)]
    [InlineData(new[] { "Kötti", "Zap" }, -5, 0)]
    [InlineData(new[] { "Kötti", "Boximon Devil", "Zap" }, 2, 2)]
    public void A_stored_selection_outside_the_roster_falls_back_to_the_starter(string[] roster, int stored, int expected)
    {
        using var game = new RecordFixture(roster);
        var record = new Global.Data();
        // As many entries as models, so the roster is not rebuilt and only the range check can
        // change the selection.
        record.settings.characters = roster.Select(n => new Global.Character { name = n, status = 1 }).ToList();
        record.settings.character = stored;
        game.Store.SetString(Global.DataKey, CrossPlatformAESEncryption.Helper.CryptoHelper.Encrypt(RecordJson.Write(record)));

        Global.initData();

        Assert.Equal(expected, Global.data.settings.character);
        // The corrected selection must also be saved, not just held in memory.
        Assert.Equal(expected, RecordJsonRead(game.StoredText()).settings.character);
    }

    /// <summary>
    /// Reports the reader's own problem text if the stored record cannot be read.
    /// </summary>
    private static Global.Data RecordJsonRead(string text)
    {
        Assert.True(RecordJson.TryRead(text, out var d, out string problem), problem);
        return d;
    }
}
