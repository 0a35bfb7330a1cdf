/*
 * Runs the game headless and checks the runner's growth, model, animations, sounds and heading.
 * Each test starts a game through TestGame, brings it to the moment of interest by stepping
 * frames, tapping or flicking, and then reads the outcome from the statics of Global and Manager.
 * TestGame.Start therefore has to come first in a test. The expected numbers rest on thirty frames
 * a second, so a different frame time would shift them.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>The runner's grow-in, its greeting and the pinned model.</summary>
public class CharacterTests
{
    /// <summary>
    /// The local position a pinned model returns to. The y of 0.0125 also appears in the theory row
    /// that moves the model along x alone.
    /// </summary>
    private static readonly Vector3 _place = new(0f, 0.0125f, 0f);

    /// <summary>
    /// Looks the animator up afresh at each call, so nothing is held over from one set-up to the
    /// next.
    /// </summary>
    private static Animator ModelAnimator() => Global.character.GetChild(0).GetComponent<Animator>()!;

    /// <summary>Sets up a run and steps until the grow-in is over, keeping each frame's scale and
    /// counting the plays of "Hi".</summary>
    private static (List<float> scales, int his) GrowIn(TestGame game)
    {
        // The set-up itself must bring the scale to zero, since it is checked before any frame has
        // run.
        Manager.ins.onGameInitialize();
        Assert.Equal(Vector3.Zero, Global.character.Transform.LocalScale);
        var scales = new List<float>();
        int his = 0;
        // Thirty frames are one second. The growth needs about ten, which leaves the rest to show
        // that the scale then holds.
        for (int i = 0; i < 30; i++)
        {
            var animator = ModelAnimator();
            int before = animator.PlayCount;
            game.Step();
            // PlayCount tells a new play from an animation that is merely still showing. The state
            // is read after the step, so the plays of that frame count when "Hi" is what they
            // ended on.
            if (animator.PlayCount != before && animator.State == "Hi") his += animator.PlayCount - before;
            scales.Add(Global.character.Transform.LocalScale.X);
        }
        return (scales, his);
    }

    [Fact]
    public void Every_set_up_grows_the_runner_in_within_a_third_of_a_second_and_greets_once()
    {
        var game = TestGame.Start();
        // The second round sets up the same running game again, so growth and greeting must start
        // over and not just work once.
        for (int round = 0; round < 2; round++)
        {
            var (scales, his) = GrowIn(game);
            Assert.Equal(0.1f, scales[0], 4);                 // 3 a second, a frame at a time
            Assert.Equal(0.2f, scales[1], 4);
            // IndexOf compares exactly and gives -1 if the scale never becomes exactly 1, which
            // the range check below then rejects.
            int full = scales.IndexOf(1f);
            Assert.InRange(full, 10, 11);                     // the frame after it passes 1, exactly 1
            Assert.All(scales.Skip(full), s => Assert.Equal(1f, s));
            Assert.Equal(new Vector3(1f, 1f, 1f), Global.character.Transform.LocalScale);
            Assert.Equal(1, his);
            Assert.False(Global.character.GetComponent<Character>()!.isAnimating);
            Assert.Same(Global.character.GetChild(0), Global.character.GetComponent<Character>()!.model);
        }
    }

    /// <summary>
    /// Every row is measured against the resting place (0, 0.0125, 0). The second differs from it
    /// in x, the third in x and y, the fourth in y and z, and the first in all three, so it alone
    /// is pulled back.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, -0.4f, true)]     // displaced in all three: pulled back
    [InlineData(0.3f, 0.0125f, 0f, false)]    // along x only: left where it is
    [InlineData(0.3f, 0.2f, 0f, false)]       // in two: left where it is
    [InlineData(0f, 0.2f, 0.5f, false)]
    public void The_model_is_pinned_back_only_when_displaced_in_all_three_coordinates(float x, float y, float z, bool pinned)
    {
        var game = TestGame.Start();
        // The grow-in is run out first, so that the step under test is an ordinary frame.
        GrowIn(game);
        var model = Global.character.GetChild(0).Transform;
        var moved = new Vector3(x, y, z);
        model.LocalPosition = moved;
        // Each row also turns the model by 30 degrees, so the rotation check has something to undo
        // even where the position is left alone.
        model.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        game.Step();
        Assert.Equal(pinned ? _place : moved, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);    // the turn is always undone
    }

    [Fact]
    public void The_end_of_a_tutorial_stop_gives_the_runner_its_animation_back()
    {
        var game = TestGame.Start(tutorialDone: false);
        game.StartRun();
        // There are two stops to pass: the first is released by a flick of +1, the second by a
        // flick of -1.
        foreach (var side in new[] { +1, -1 })
        {
            Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_PAUSE, 300));
            Assert.Equal(0f, Manager.RunnerModelAnimator()!.Speed);
            game.Step(3);
            Assert.Equal(0f, Manager.RunnerModelAnimator()!.Speed);  // frozen while the hint shows
            game.Flick(side);
            Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
            Assert.Equal(1f, Manager.RunnerModelAnimator()!.Speed);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Corners_gems_and_falls_sound_only_with_sound_on(bool audio)
    {
        var game = TestGame.Start();
        // Changed after the start, so the setting has to be looked at when a sound is asked for.
        Global.data.settings.audio = audio;
        var character = Global.character.GetComponent<Character>()!;
        var source = Global.character.GetComponent<AudioSource>()!;
        var heard = new List<AudioClip?>();
        // The order matters: it matches the first three entries of sfx, with which the clips heard
        // are compared one by one.
        foreach (var play in new Action[] { character.onSoundScore, character.onSoundCoin, character.onSoundDeath })
        {
            int before = source.PlaySerial;
            play();
            // A changed PlaySerial is the proof of a play. The clip alone would not do, as it can
            // still be the one set by an earlier sound.
            heard.Add(source.PlaySerial != before ? source.Clip : null);
        }
        if (audio) Assert.Equal(character.sfx.Take(3).Cast<AudioClip?>(), heard);
        else Assert.All(heard, Assert.Null);
    }

    [Fact]
    public void A_corner_a_gem_and_a_fall_each_play_their_own_sound()
    {
        var game = TestGame.Start();
        game.StartRun();
        var character = Global.character.GetComponent<Character>()!;
        var source = Global.character.GetComponent<AudioSource>()!;
        AudioClip? Heard(Action touch)
        {
            int before = source.PlaySerial;
            touch();
            return source.PlaySerial != before ? source.Clip : null;
        }
        // The collider is handed straight to the trigger method, so the runner need not be steered
        // onto the corner.
        var cross = Global.stage.FindPath("Preset/Platform X3")!.FindChild("Cross")!;
        Assert.Same(character.sfx[0], Heard(() => character.OnTriggerEnter(cross.GetComponent<Collider>()!)));
        var gem = Global.recycles.FindChild("Gems")!.GetChild(0);
        // An idle gem is taken from the recycled ones, placed under the stage's gems and switched
        // on before it is touched.
        gem.SetParent(Global.stage.FindChild("Gems")!, true);
        gem.SetActive(true);
        Assert.Same(character.sfx[1], Heard(() => character.OnTriggerEnter(gem.GetComponent<Collider>()!)));
        var p = Global.character.Transform.Position;
        Assert.Same(character.sfx[2], Heard(() =>
        {
            // The fall goes through a real frame: a height of -5 is below the limit of -1, and the
            // step notices it and plays the sound.
            Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
            game.Step();
        }));
    }

    [Fact]
    public void The_start_jump_and_the_run_play_their_animations_and_clear_the_resume_panel()
    {
        var game = TestGame.Start();
        // Shown by hand, so that the tap has a panel to clear.
        game.Panel("Resume").SetActive(true);
        game.TapToPlay();
        Assert.Equal(Global.STATE_PREPARE, Global.GAME_STATE);
        Assert.Equal("Jump W Root", Manager.RunnerModelAnimator()!.State);
        Assert.False(game.Panel("Resume").ActiveSelf || game.Panel("Home").ActiveSelf);
        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_GAMEPLAY, 60));
        Assert.Equal("Dash Forward In Place", Manager.RunnerModelAnimator()!.State);
    }

    [Theory]
    [InlineData(+1, 90f)]
    [InlineData(-1, -90f)]
    public void After_a_turn_the_runner_turns_to_face_its_heading_at_300_degrees_a_second(int side, float yaw)
    {
        var game = TestGame.Start();
        game.StartRun();
        game.Flick(side);   // the turn and the frame's first step toward the new heading
        var target = MathUtil.Euler(0f, yaw, 0f);
        // The angle between two unit quaternions is twice the arc cosine of their dot product. The
        // absolute value is needed because q and -q are the same rotation, and Min because
        // rounding can lift the dot just above 1, where Acos gives NaN.
        float Angle() => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Global.character.Transform.Rotation, target)))) * 180f / MathF.PI;
        Assert.Equal(Math.Abs(yaw) - 10f, Angle(), 1);       // 300° a second is 10° a frame
        game.Step(4);
        Assert.Equal(Math.Abs(yaw) - 50f, Angle(), 1);
        // With the flick's own frame this makes 1 + 4 + 6 = 11 frames, or 110 degrees at full
        // rate. The turn must stop at 90 and not overshoot.
        game.Step(6);
        Assert.Equal(0f, Angle(), 2);
    }
}
