using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Track;

/// <summary>The chances the path and the look are drawn by, each pinned at the draws on either
/// side of its threshold: the draws are scripted, so moving a threshold by one fails here, while
/// another seed or another order of unrelated draws does not.</summary>
public sealed class PathChanceTests
{
    private const int Right = 1;
    private const int Left = 2;

    private static SceneObject Chain => Global.stage.FindChild("Platforms");
    private static SceneObject LiveGems => Global.stage.FindChild("Gems");

    private static TestGame Run()
    {
        var game = TestGame.Start(seed: 4);
        game.StartRun();
        return game;
    }

    /// <summary>The turn a player can make now: from straight to the right, otherwise back to straight.</summary>
    private static void Turn(TestGame game) =>
        game.Flick(Global.playerDirection == Global.DIRECTION_RIGHT ? -1 : +1);

    private static SceneObject Newest => Chain.GetChild(Chain.ChildCount - 1);

    private static Vector3 Marker(SceneObject piece, string name) => piece.GetChild(0).FindChild(name).Transform.Position;

    [Theory]
    [InlineData(0, Left)]
    [InlineData(5, Left)]
    [InlineData(6, Right)]
    [InlineData(9, Right)]
    public void The_first_side_is_right_on_a_draw_of_6_to_9_in_0_to_9(int draw, int side)
    {
        var game = Run();
        var x3 = Global.stage.FindPath("Preset/Platform X3")!;
        // Float draws at their top: the side's longest piece.
        var script = ScriptedRandom.On(game.Engine.Random).Then(0, 9, draw).Always(0, ScriptedRandom.FloatTop, ScriptedRandom.FloatTop);
        Turn(game);

        Assert.Equal(0, script.Unasked);
        Assert.Equal(1, Chain.ChildCount);
        Assert.Equal(side, Global.platformDirection);
        var piece = Newest;
        var anchor = Marker(x3, side == Right ? "Top Right" : "Top Left");
        Assert.Equal(anchor.X, piece.Transform.Position.X, 3);
        Assert.Equal(side == Right ? 2f : 1.5f, piece.Transform.LocalScale.Z);
        Assert.Equal(0, LiveGems.ChildCount);
    }

    [Theory]
    [InlineData(0, Left)]
    [InlineData(30, Left)]
    [InlineData(31, Right)]
    [InlineData(99, Right)]
    public void After_a_straight_the_side_is_right_on_a_draw_of_31_to_99(int draw, int side)
    {
        var game = Run();
        // A side and a straight from the game's own draws, then the side under test.
        Turn(game);
        Turn(game);
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.platformDirection);
        var straight = Newest;
        var script = ScriptedRandom.On(game.Engine.Random).Then(0, 99, draw);
        Turn(game);

        Assert.Equal(0, script.Unasked);
        Assert.Equal(side, Global.platformDirection);
        var anchor = Marker(straight, side == Right ? "Top Right" : "Top Left");
        Assert.Equal(anchor.X, Newest.Transform.Position.X, 3);
        Assert.InRange(Newest.Transform.LocalScale.Z, 1f, side == Right ? 2f : 1.5f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(70, false)]
    [InlineData(71, true)]
    [InlineData(99, true)]
    public void A_gem_stands_on_the_piece_before_on_a_draw_of_71_to_99(int draw, bool gem)
    {
        var game = Run();
        Turn(game);
        var side = Newest;
        // Back to straight: after a side no side is drawn, so the one whole draw is the gem's.
        var script = ScriptedRandom.On(game.Engine.Random).Then(0, 99, draw);
        Turn(game);

        Assert.Equal(0, script.Unasked);
        Assert.Equal(1, script.DrawsFrom(0, 99));
        Assert.Equal(gem ? 1 : 0, LiveGems.ChildCount);
        if (gem)
        {
            var c = Marker(side, "Center");
            Assert.Equal(new Vector3(c.X, 1.25f, c.Z), LiveGems.GetChild(0).Transform.Position);
            Assert.True(LiveGems.GetChild(0).ActiveSelf);
        }
    }

    /// <summary>The next run's look: the backdrop's place and the light's colour, each drawn
    /// from 0 to 8; the colour draws 5 to 8 all give the green light.</summary>
    [Theory]
    [InlineData(0, 150f, 200f, 0, 255, 128, 128)]
    [InlineData(4, 150f, 0f, 4, 128, 255, 255)]
    [InlineData(5, 100f, 200f, 5, 128, 255, 128)]
    [InlineData(8, 100f, 0f, 8, 128, 255, 128)]
    [InlineData(3, 150f, 50f, 1, 255, 200, 128)]
    public void Playing_again_draws_the_backdrops_place_and_the_lights_colour_from_nine(int place, float x, float z, int colour, int r, int g, int b)
    {
        var game = Run();
        // No turn: the runner runs off at the first corner.
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 600));
        game.Step(5);
        var script = ScriptedRandom.On(game.Engine.Random).Then(0, 8, place, colour);
        game.Click("Game Over/Button Replay");

        Assert.Equal(0, script.Unasked);
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        var grounds = SceneObject.Find("Grounds").Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(x, -200f, z), grounds) < 1e-3f, $"the backdrop stands at {grounds}");
        Assert.Equal(Color.FromBytes(r, g, b, 0), SceneObject.Find("Light").GetComponent<Light>()!.Color);
    }
}
