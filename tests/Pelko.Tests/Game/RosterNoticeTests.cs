/*
 * Follows the notice on a locked runner through closing and reopening the roster, which must bring
 * back Play for the chosen runner and no old text.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The roster's notice ("Require 99 gems") belongs to the moment it was asked for.</summary>
public sealed class RosterNoticeTests
{
    [Fact]
    public void The_notice_of_a_locked_runner_is_gone_when_the_roster_opens_again()
    {
        // Three gems are too few for the price of 99, so Lock gives the refusal and not the
        // question.
        var game = TestGame.Start(record: d => { d.gems = 3; d.settings.tutorials = 1; });
        game.Click("Home/Button Characters");
        // Along the roster to a runner still locked.
        for (int i = 0; i < Global.ins.characters.Length && !game.Find("Selection/Button Lock").ActiveSelf; i++)
            game.Click("Selection/Button Next");
        // The search stops at a locked runner or after one full round of the roster, and this
        // tells the two endings apart.
        Assert.True(game.Find("Selection/Button Lock").ActiveSelf, "no locked runner in the roster");
        game.Click("Selection/Button Lock");
        var notice = game.Find("Selection/Text Notification");
        Assert.True(notice.ActiveSelf);
        Assert.Equal(Manager.TextNeedGems, notice.RequireComponent<Label>().Text);

        game.Click("Selection/Button Cancel");
        Assert.False(game.Panel("Selection").ActiveSelf);
        game.Click("Home/Button Characters");
        Assert.False(notice.ActiveSelf, "the old notice came back with the roster");
        Assert.True(game.Find("Selection/Button Play").ActiveSelf);
    }
}
