using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The home screen's sound switch: exactly one of its two buttons is shown, the one
/// that matches the setting.</summary>
public class SoundSwitchTests
{
    private static (bool on, bool off) Shown(TestGame g) =>
        (g.Find("Home/Button Sound On").ActiveSelf, g.Find("Home/Button Sound Off").ActiveSelf);

    [Fact]
    public void Each_press_swaps_the_two_buttons_with_the_setting()
    {
        var game = TestGame.Start();
        Assert.True(Global.data.settings.audio);
        Assert.Equal((true, false), Shown(game));

        game.Click("Home/Button Sound On");
        Assert.False(Global.data.settings.audio);
        Assert.Equal((false, true), Shown(game));

        game.Click("Home/Button Sound Off");
        Assert.True(Global.data.settings.audio);
        Assert.Equal((true, false), Shown(game));
    }
}
