/*
 * Compares snapshots of the tiles' heights taken some frames apart, switching the setting through
 * the real menu buttons between them. The order matters, because the same row click turns the
 * setting on the first time and off the second.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Presentation;

/// <summary>The backdrop's bobbing tiles follow the player's REDUCED MOTION setting.</summary>
public sealed class ReducedMotionBackdropTests
{
    private static float[] Heights() =>
        SceneObject.Find("Grounds")!.Children.Select(t => t.Transform.Position.Y).ToArray();

    [Fact]
    public void Reduced_motion_stops_the_bobbing_backdrop_and_turning_it_off_starts_it_again()
    {
        var game = TestGame.Start();
        Assert.False(PlayerSettings.Current.ReducedMotion);
        var before = Heights();
        Assert.NotEmpty(before);
        game.Step(10);
        Assert.NotEqual(before, Heights());

        game.Click("Home/Button Settings");
        game.Click("Settings/Card/Row Motion");
        game.Click("Settings/Card/Button Back");
        Assert.True(PlayerSettings.Current.ReducedMotion);
        // Taken after the menu clicks, so only the 30 frames that follow are judged; exact
        // equality means not even a small drift passes.
        var still = Heights();
        game.Step(30);
        Assert.Equal(still, Heights());

        game.Click("Home/Button Settings");
        game.Click("Settings/Card/Row Motion");
        game.Click("Settings/Card/Button Back");
        game.Step(10);
        Assert.NotEqual(still, Heights());
    }
}
