/*
 * Plays the home and selection menus by button path and checks the model on stage, the gems, the
 * saved record, the opened links and the click sound. Each test starts a game through TestGame,
 * presses buttons with Click and then reads the outcome from the static Global, which speaks for
 * the game started last. Tests that cover a restart pass the same MemoryStore to a further
 * TestGame.Start, so the saved record is what joins the two launches. Snapshots of the stored
 * "data" string show whether a press wrote anything.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

public class MenuTests
{
    /// <summary>
    /// The model on stage is the first child of the character object, so this holds only while the
    /// old model is removed on a change; the wrap-around test checks that one child is left.
    /// </summary>
    private static string Shown => Global.character.GetChild(0).Name;
    private static bool On(TestGame g, string path) => g.Find(path).ActiveSelf;
    /// <summary>
    /// Serves as a count of the clicks played: a test notes it before a press and compares it
    /// afterwards.
    /// </summary>
    private static int Clicks => Global.canvas.GetComponent<AudioSource>()!.PlaySerial;

    [Fact]
    public void Next_and_previous_wrap_around_a_roster_of_three()
    {
        var game = TestGame.Start();
        // The roster is cut to three before it is listed again, so the wrap comes at a known
        // place: from 0, Next gives 1, 2, 0, and Previous then goes from 0 back to 2.
        Global.ins.characters = Global.ins.characters.Take(3).ToArray();
        Global.onListingOfCharacters();
        game.Click("Home/Button Characters");
        var seen = new List<int>();
        for (int i = 0; i < 3; i++) { game.Click("Selection/Button Next"); seen.Add(Global.selection); }
        Assert.Equal(new[] { 1, 2, 0 }, seen);
        game.Click("Selection/Button Previous");
        Assert.Equal(2, Global.selection);
        Assert.Equal(Global.ins.characters[2].Name, Shown);
        Assert.Equal(1, Global.character.ChildCount);
    }

    [Theory]
    [InlineData(98, false)]
    [InlineData(99, true)]
    public void Lock_asks_only_with_99_gems(int gems, bool asks)
    {
        var game = TestGame.Start(record: d => { d.gems = gems; d.settings.tutorials = 1; });
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        Assert.True(On(game, "Selection/Button Lock"));
        Assert.False(On(game, "Selection/Button Play"));
        // The snapshot is taken before Lock is pressed, so the comparison at the end shows that
        // neither the question nor the refusal writes to the store.
        string stored = game.Store.GetString("data")!;
        game.Click("Selection/Button Lock");
        var note = game.Find("Selection/Text Notification");
        Assert.True(note.ActiveSelf);
        // The label is compared letter by letter, line break included, so a change to the wording
        // in the game must be made here too.
        Assert.Equal(asks ? "Would you like\nto unlocked?" : "Require 99 gems\nto unlcoked", note.GetComponent<Label>()!.Text);
        Assert.Equal(asks, On(game, "Selection/Button Yes"));
        Assert.Equal(!asks, On(game, "Selection/Button Cancel"));
        Assert.Equal(gems, Global.data.gems);
        Assert.Equal(stored, game.Store.GetString("data"));
    }

    [Fact]
    public void Yes_spends_99_gems_unlocks_and_saves_but_does_not_choose()
    {
        var game = TestGame.Start(record: d => { d.gems = 99; d.settings.tutorials = 1; });
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Lock");
        game.Click("Selection/Button Yes");
        Assert.Equal(0, Global.data.gems);
        Assert.Equal("00", game.Find("Selection/Bubble/Text Gem").GetComponent<Label>()!.Text);
        Assert.Equal(1, Global.data.settings.characters[1].status);
        Assert.True(On(game, "Selection/Button Play"));
        // This finds status as the last field of an entry with another entry after it, so it
        // depends on the field order of the JSON; the parsed comparison below does not.
        Assert.Contains("\"status\":1},{", game.StoredRecordJson().Split("\"characters\":")[1]);
        Assert.Equal(0, Global.data.settings.character);
        // The saved roster has that character unlocked, and only that one beside the starter.
        using var saved = System.Text.Json.JsonDocument.Parse(game.StoredRecordJson());
        var entries = saved.RootElement.GetProperty("settings").GetProperty("characters").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString() ?? "", e.GetProperty("status").GetInt32())).ToArray();
        // Index 0 is the starter and index 1 the one just bought, so those two must be saved as 1
        // and the rest as 0, with the names in roster order.
        Assert.Equal(Global.data.settings.characters.Select((c, i) => (c.name, i <= 1 ? 1 : 0)).ToArray(), entries);
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "playstore")]
    [InlineData(DevicePlatform.IOS, "appstore")]
    [InlineData(DevicePlatform.Desktop, "website")]
    public void The_update_prompt_opens_the_store_of_the_platform_and_closes(DevicePlatform platform, string link)
    {
        var game = TestGame.Start(platform: platform);
        game.Panel("Fade").SetActive(true);
        game.Panel("Update").SetActive(true);
        game.Click("Update/Button Update Yes");
        var s = PelkoGame.Settings;
        string expected = link switch { "playstore" => s.LinkPlaystore, "appstore" => s.LinkAppstore, _ => s.LinkWebsite };
        // Uri brings the setting into its normal form, such as a bare host gaining a closing
        // slash, before it is compared. Single also fails if the link was opened twice.
        Assert.Equal(new Uri(expected).AbsoluteUri, Assert.Single(game.Urls.Opened));
        Assert.False(On(game, "Update") || On(game, "Fade"));
    }

    [Fact]
    public void No_changes_and_saves_nothing()
    {
        var game = TestGame.Start(record: d => { d.gems = 150; d.settings.tutorials = 1; });
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Lock");
        // Taken after the question is up, so the comparison covers the No press alone.
        string stored = game.Store.GetString("data")!;
        game.Click("Selection/Button No");
        Assert.Equal(150, Global.data.gems);
        Assert.Equal(0, Global.data.settings.characters[1].status);
        Assert.Equal(stored, game.Store.GetString("data"));
        Assert.True(On(game, "Selection/Button Lock"));
    }

    [Fact]
    public void Play_saves_the_choice_and_the_next_launch_starts_with_that_model()
    {
        var store = new MemoryStore();
        var game = TestGame.Start(store: store, record: d => { d.settings.tutorials = 1; });
        // Unlocked directly in memory, because two Next presses lead from index 0 to index 2 and
        // Play is pressed there.
        Global.data.settings.characters[2].status = 1;
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Play");
        Assert.Equal(2, Global.data.settings.character);
        Assert.True(game.Panel("Home").ActiveSelf);
        Assert.False(game.Panel("Selection").ActiveSelf);
        string chosen = Global.ins.characters[2].Name;
        Assert.Equal(chosen, Shown);

        // The second launch shares nothing with the first but the store and the statics it sets
        // anew, so the model now on stage shows that Play saved the choice.
        TestGame.Start(store: store);
        Assert.Equal(chosen, Shown);
    }

    [Fact]
    public void A_tap_beside_the_selection_buttons_starts_no_run()
    {
        var game = TestGame.Start();
        game.Click("Home/Button Characters");
        game.TapToPlay();
        // Several frames pass, so a run that began a little after the tap would be noticed as
        // well.
        game.Step(5);
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        Assert.True(game.Panel("Selection").ActiveSelf);
    }

    [Fact]
    public void Cancel_brings_the_chosen_model_back_and_grows_it_in()
    {
        var game = TestGame.Start();
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Next");
        Assert.NotEqual("Boximon Devil", Shown);
        game.Click("Selection/Button Cancel");
        Assert.Equal("Boximon Devil", Shown);
        // Compared to one decimal, which leaves room for growth that has barely begun; the last
        // line then waits up to 30 frames for a scale of exactly 1.
        Assert.Equal(0f, Global.character.Transform.LocalScale.X, 1);
        Assert.True(game.Panel("Home").ActiveSelf);
        Assert.True(game.StepUntil(() => Global.character.Transform.LocalScale.X == 1f, 30));
    }

    [Fact]
    public void The_sound_switch_saves_survives_a_restart_and_no_click_plays_with_sound_off()
    {
        var store = new MemoryStore();
        var game = TestGame.Start(store: store);
        int clicks = Clicks;
        game.Click("Home/Button Sound On");
        Assert.False(Global.data.settings.audio);
        // The press that turns the sound off is silent itself, while the press that turns it on,
        // further down, is heard. The click therefore has to follow the new setting, not the old
        // one.
        Assert.Equal(clicks, Clicks);
        Assert.True(On(game, "Home/Button Sound Off"));
        Assert.Contains("\"audio\":false", game.StoredRecordJson());
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Cancel");
        Assert.Equal(clicks, Clicks);

        game = TestGame.Start(store: store);
        Assert.False(Global.data.settings.audio);
        Assert.True(On(game, "Home/Button Sound Off"));
        Assert.False(On(game, "Home/Button Sound On"));
        // Read again because the restart may have brought a new audio source with a count of its
        // own.
        int before = Clicks;
        // Each button is named after the state it shows, so pressing Sound Off turns the sound on.
        game.Click("Home/Button Sound Off");
        Assert.True(Global.data.settings.audio);
        Assert.Equal(before + 1, Clicks);
        Assert.Contains("\"audio\":true", game.StoredRecordJson());

        game = TestGame.Start(store: store);
        Assert.True(Global.data.settings.audio);
        Assert.True(On(game, "Home/Button Sound On"));
        Assert.False(On(game, "Home/Button Sound Off"));
    }

    [Fact]
    public void The_link_buttons_open_their_addresses_without_a_click()
    {
        var game = TestGame.Start();
        game.Click("Home/Button Facebook");
        game.Click("Home/Button Website");
        // Closing slashes are trimmed on both sides, so an address that gained one on its way to
        // the opener still matches.
        var expected = new[] { PelkoGame.Settings.LinkFacebook, PelkoGame.Settings.LinkWebsite }.Select(u => u.TrimEnd('/'));
        Assert.Equal(expected, game.Urls.Opened.Select(u => u.TrimEnd('/')));
        Assert.Equal(0, Clicks);
    }
}
