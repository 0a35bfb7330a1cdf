/*
 * Drives a started TestGame and reads the results from the live scene and Manager. The backdrop
 * test redraws the place until each expected one has turned up; the music test steps frame by
 * frame and times a fade by how long isVolume keeps its value.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Presentation;

/// <summary>The look and the sound a set-up and a run start give.</summary>
public sealed class BackdropAndMusicTests
{
    [Fact]
    public void The_backdrop_stands_at_exactly_the_nine_places_below_the_path()
    {
        TestGame.Start(seed: 5);
        var expected = new HashSet<Vector3>
        {
            new(150, -200, 200), new(150, -200, 150), new(150, -200, 100), new(150, -200, 50), new(150, -200, 0),
            new(100, -200, 200), new(100, -200, 150), new(100, -200, 100), new(100, -200, 0),
        };
        var seen = new HashSet<Vector3>();
        // Stops early once all nine places are seen; 400 draws is the limit. Contains rejects any
        // place outside the set, and the final Equal fails if one was never reached.
        for (int i = 0; i < 400 && seen.Count < expected.Count; i++)
        {
            Manager.ins.onEnviromentUpdate();
            var at = SceneObject.Find("Grounds")!.Transform.Position;
            // Rounded so that float error cannot make a right place miss the exact set lookup.
            var p = new Vector3(MathF.Round(at.X), MathF.Round(at.Y), MathF.Round(at.Z));
            Assert.Contains(p, expected);
            seen.Add(p);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_run_start_fades_the_home_tune_out_at_one_unit_a_second_and_the_run_tune_in_at_half_that()
    {
        var game = TestGame.Start();
        Global.data.settings.audio = true;
        var music = Manager.ins.audioSource;
        // The home tune must have finished rising to about 0.2 first, as the frame counts below
        // are worked out from that level.
        Assert.True(game.StepUntil(() => Manager.ins.isVolume == 0, 200));
        Assert.InRange(music.Volume, 0.2f, 0.22f);

        game.TapToPlay();
        Assert.True(game.StepUntil(() => Manager.ins.isVolume == 1 && Manager.ins.isMenu == 1, 120));
        int fadingOut = 0;
        // The cap of 100 ends a fade that never finishes, and the range check then fails.
        while (Manager.ins.isVolume == 1 && fadingOut < 100) { game.Step(); fadingOut++; }
        Assert.Same(Manager.ins.clips[1], music.Clip);
        int fadingIn = 0;
        while (Manager.ins.isVolume == 2 && fadingIn < 100) { game.Step(); fadingIn++; }

        // 0.2 at 1/30 s a frame: six frames out (and the one that switches), twelve in.
        Assert.InRange(fadingOut, 5, 8);
        Assert.InRange(fadingIn, 12, 14);
    }
}
