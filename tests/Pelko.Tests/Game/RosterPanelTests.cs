/*
 * Checks which buttons the roster panel offers in each of its states and that each press is heard
 * once. The states are reached by real presses: opening the panel, stepping to a locked character,
 * asking with Lock, and answering or stepping away. Buttons turns what is showing into one string
 * such as "Lock Cancel +note", so a comparison catches a surplus button as well as a missing one.
 * AtALockedCharacter is the common starting point for the locked and question states.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The roster panel's buttons, each pressed as a player would, in the state where the
/// panel offers it.</summary>
public class RosterPanelTests
{
    private static int Clicks => Global.canvas.GetComponent<AudioSource>()!.PlaySerial;
    private static bool On(TestGame g, string path) => g.Find(path).ActiveSelf;

    private static string Shown => Global.character.GetChild(0).Name;


    /// <summary>Which buttons of the panel are shown, in a fixed order.</summary>
    private static string Buttons(TestGame g) => string.Join(" ",
        new[] { "Play", "Lock", "Cancel", "Yes", "No" }.Where(b => On(g, "Selection/Button " + b)).Append(On(g, "Selection/Text Notification") ? "+note" : ""))
        .Trim();

    /// <summary>A game with 120 gems whose roster panel shows the first locked character.</summary>
    private static TestGame AtALockedCharacter()
    {
        // 120 gems cover the price of 99, so Lock leads to the Yes and No question and not to the
        // refusal.
        var game = TestGame.Start(record: d => { d.gems = 120; d.settings.tutorials = 1; });
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Next");
        // Guards the starting point: if the second character were already unlocked, the tests
        // built on this would check the wrong state.
        Assert.Equal(0, Global.data.settings.characters[1].status);
        return game;
    }

    [Theory]
    [InlineData("open", "Home/Button Characters")]
    [InlineData("locked", "Selection/Button Next")]
    [InlineData("locked", "Selection/Button Previous")]
    [InlineData("locked", "Selection/Button Lock")]
    [InlineData("locked", "Selection/Button Cancel")]
    [InlineData("question", "Selection/Button Yes")]
    [InlineData("question", "Selection/Button No")]
    [InlineData("unlocked", "Selection/Button Play")]
    public void Every_roster_button_plays_one_click(string state, string button)
    {
        // The state is built before the count is taken, so its own clicks are left out. "unlocked"
        // steps back from index 1 to the starter at index 0, where Play is offered.
        var game = state == "open" ? TestGame.Start(record: d => { d.gems = 120; d.settings.tutorials = 1; }) : AtALockedCharacter();
        if (state == "question") game.Click("Selection/Button Lock");
        if (state == "unlocked") game.Click("Selection/Button Previous");
        // ActiveInHierarchy also needs the parents to be showing, so a button that is active
        // inside a hidden panel does not count as offered.
        Assert.True(game.Find(button).ActiveInHierarchy, button + " is not offered");
        int before = Clicks;
        game.Click(button);
        Assert.Equal(before + 1, Clicks);
    }

    [Fact]
    public void Opening_hides_home_shows_the_gem_total_and_offers_play_for_the_chosen_character()
    {
        var game = TestGame.Start(record: d => { d.gems = 7; d.settings.tutorials = 1; });
        game.Click("Home/Button Characters");
        Assert.False(game.Panel("Home").ActiveSelf);
        Assert.True(game.Panel("Selection").ActiveSelf);
        // The total has at least two digits, so 7 reads "07".
        Assert.Equal("07", game.Find("Selection/Bubble/Text Gem").RequireComponent<Label>().Text);
        Assert.Equal("Play Cancel", Buttons(game));

        // Left at a locked character with its notice up, the panel opens again on the chosen one.
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Lock");
        Assert.Equal("Lock Cancel +note", Buttons(game));
        // Changed behind the panel's back while it is open; the "12" at the end shows that the
        // label is written anew on each opening.
        Global.data.gems = 12;
        game.Click("Selection/Button Cancel");
        game.Click("Home/Button Characters");
        Assert.Equal("Play Cancel", Buttons(game));
        Assert.Equal("12", game.Find("Selection/Bubble/Text Gem").RequireComponent<Label>().Text);
    }

    [Fact]
    public void The_question_leaves_only_its_answers_and_stepping_on_brings_the_buttons_of_the_character_shown()
    {
        var game = AtALockedCharacter();
        Assert.Equal("Lock Cancel", Buttons(game));
        game.Click("Selection/Button Lock");
        Assert.Equal("Yes No +note", Buttons(game));

        // Stepping back from the question to the chosen, unlocked character.
        game.Click("Selection/Button Previous");
        // Leaving the question by stepping must clear Yes, No and the notice, although neither
        // answer was given.
        Assert.Equal("Play Cancel", Buttons(game));
        game.Click("Selection/Button Next");
        game.Click("Selection/Button Lock");
        // This time the step leads from index 1 to index 2, and the next line makes sure that one
        // is locked too, since Lock is expected there.
        game.Click("Selection/Button Next");
        Assert.Equal(0, Global.data.settings.characters[Global.selection].status);
        Assert.Equal("Lock Cancel", Buttons(game));

        // No: back to the locked character's buttons.
        game.Click("Selection/Button Lock");
        game.Click("Selection/Button No");
        Assert.Equal("Lock Cancel", Buttons(game));
    }

    [Fact]
    public void Cancel_after_stepping_puts_the_chosen_model_back_on_the_stage()
    {
        var game = TestGame.Start();
        string chosen = Shown;
        game.Click("Home/Button Characters");
        game.Click("Selection/Button Previous");
        Assert.NotEqual(chosen, Shown);
        game.Click("Selection/Button Cancel");
        Assert.Equal(chosen, Shown);
        // The model stepped to must be gone from the stage and not merely covered by the chosen
        // one.
        Assert.Equal(1, Global.character.ChildCount);
    }
}
