/*
 * Runs scenery behaviours through real engine ticks and compares the object's transform, and often
 * the behaviour's public fields, with figures worked out by hand. Most tests get a fresh engine
 * and one top-level object from One, call Tick a counted number of times, then read the result.
 * The expected figures come from speed, tick length and tick count together, so changing one of
 * these means working the others out again. No engine is shared between tests.
 */
using System.Numerics;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Presentation;

/// <summary>The scenery's own behaviours, each on a bare engine at 30 frames a second.</summary>
public class AmbientTests
{
    /// <summary>
    /// A tick of this length is played as a single step; a longer one would be split into several,
    /// and the per-tick figures below would no longer hold.
    /// </summary>
    private const float Dt = 1f / 30f;

    /// <summary>
    /// The seed goes to the engine, not to the behaviour. The position is set before the behaviour
    /// is added, so a behaviour that takes its bearings from where it stands finds the object in
    /// place; without one, the object stands at the origin.
    /// </summary>
    private static (Engine engine, SceneObject obj) One(Behaviour behaviour, int seed = 1, Vector3? at = null)
    {
        var engine = new Engine(seed);
        var obj = engine.AddRoot(new SceneObject("Thing"));
        obj.Transform.Position = at ?? Vector3.Zero;
        obj.AddComponent(behaviour);
        return (engine, obj);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_ground_tile_draws_its_heights_and_speed_once_and_bobs_between_them(int seed)
    {
        var ground = new Ground();
        var (engine, tile) = One(ground, seed, new Vector3(3f, 2f, -4f));
        engine.Tick(Dt);
        Assert.Equal(2f, ground.yHighEnd);
        Assert.InRange(ground.yLowEnd, 2f - 99f, 2f - 50f);
        // Works as a test of a whole-number drop only because the tile was placed at a whole
        // height, 2.
        Assert.Equal(ground.yLowEnd, MathF.Round(ground.yLowEnd));   // a whole number below the top
        Assert.InRange(ground.movementSpeed, 0.1f, 5f);
        (float high, float low, float speed) = (ground.yHighEnd, ground.yLowEnd, ground.movementSpeed);

        // It starts at one end and first moves away from it.
        float y0 = tile.Transform.Position.Y;
        // The ends lie at least 50 apart and one tick moves at most 5/30, about 0.17, so one unit
        // below the top is enough to tell them apart.
        bool startedLow = y0 < high - 1f;
        // The first step goes outward, past the end. At speed 3 a tile starting at the top, 2,
        // stands at 2.1 with its upward flag set; one starting at -60 stands at -60.1 with it
        // clear.
        Assert.Equal(startedLow ? low - speed * Dt : high + speed * Dt, y0, 3);
        Assert.Equal(!startedLow, ground.upwardMovement);

        int turns = 0;
        bool up = ground.upwardMovement;
        // Room for the overshoot before a turn: at speed 3 a step is 0.1, so the tile may pass an
        // end by 0.25.
        float slack = 2.5f * speed * Dt;
        // 24,000 ticks, or 800 seconds. The first turn comes just past the starting end, but the
        // second needs a full crossing, so the drawn distance divided by the speed has to stay
        // below about 800 for each seed listed.
        for (int i = 0; i < 30 * 200 * 4; i++)
        {
            engine.Tick(Dt);
            var p = tile.Transform.Position;
            Assert.Equal((3f, -4f), (p.X, p.Z));
            Assert.InRange(p.Y, low - slack, high + slack);
            if (ground.upwardMovement != up) { turns++; up = ground.upwardMovement; }
        }
        Assert.True(turns >= 2, $"turned {turns} times");
        Assert.Equal((high, low, speed), (ground.yHighEnd, ground.yLowEnd, ground.movementSpeed));
    }

    [Fact]
    public void A_spinning_object_turns_200_degrees_a_second_the_negative_way_about_its_own_z()
    {
        var (engine, obj) = One(new Spinning());
        obj.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);   // its own z is not the world's
        for (int i = 0; i < 15; i++) engine.Tick(Dt);                // half a second: -100°
        // Multiplying the spin on the right applies it in the object's own frame; on the left it
        // would turn about the world's z.
        var expected = MathUtil.Euler(90f, 0f, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -100f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The bound
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void An_animation_that_is_switched_off_does_nothing_whatever_else_is_on()
    {
        var script = new AnimationScript
        {
            isAnimated = false, isRotating = true, isFloating = true, isScaling = true,
            rotationAngle = new Vector3(0, 90, 0), rotationSpeed = 1, floatSpeed = 0.1f, floatRate = 1,
            startScale = Vector3.One, endScale = new Vector3(2, 2, 2), scaleSpeed = 5, scaleRate = 1,
        };
        var (engine, obj) = One(script);
        for (int i = 0; i < 60; i++) engine.Tick(Dt);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        // After two seconds a float at this rate would be back near its start, so the position
        // alone could miss it. Timers still at zero and both directions still up show that no
        // phase was counted.
        Assert.Equal((0f, 0f, true, true), (script.floatTimer, script.scaleTimer, script.goingUp, script.scalingUp));
    }

    [Fact]
    public void Rotating_turns_by_the_angle_times_the_speed_each_second()
    {
        var (engine, obj) = One(new AnimationScript { isAnimated = true, isRotating = true, rotationAngle = new Vector3(0, 45, 0), rotationSpeed = 2 });
        for (int i = 0; i < 30; i++) engine.Tick(Dt);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// Guards against a per-frame turn being reused once its inputs change. The right total is 45 +
    /// 90 + 90 = 225 degrees; holding on to the old speed would give 135, and holding on to the old
    /// frame time 315.
    /// </summary>
    [Fact]
    public void A_turn_kept_from_frame_to_frame_follows_a_new_speed_and_a_new_frame_time()
    {
        var script = new AnimationScript { isAnimated = true, isRotating = true, rotationAngle = new Vector3(0, 45, 0), rotationSpeed = 2 };
        var (engine, obj) = One(script);
        var spin = new SceneObject("Gem");
        engine.AddRoot(spin).AddComponent(new Spinning());
        for (int i = 0; i < 15; i++) engine.Tick(Dt);           // +45°; spin -100°
        script.rotationSpeed = 4;
        for (int i = 0; i < 15; i++) engine.Tick(Dt);           // +90°; spin -100°
        for (int i = 0; i < 30; i++) engine.Tick(1f / 60f);     // +90° in half a second; spin -100°
        Assert.Equal(225f, obj.Transform.LocalEulerAngles.Y, 1);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -300f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spin.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Floating_rises_one_phase_then_sinks_two_then_rises_two_a_fixed_distance_a_frame()
    {
        var script = new AnimationScript { isAnimated = true, isFloating = true, floatSpeed = 0.1f, floatRate = 1f };
        var (engine, obj) = One(script);
        var z = new List<float>();
        // Five one-second phases and six ticks more, so that the turn due at about five seconds
        // has happened before the sign of floatSpeed is read. Entry i holds the height after tick
        // i + 1.
        for (int i = 0; i < 30 * 5 + 6; i++) { engine.Tick(Dt); z.Add(obj.Transform.Position.Z); }
        // Each frame moves 0.1 along its own z (not scaled by the frame time).
        Assert.Equal(0.1f, z[0], 4);
        float top = z.Max(), bottom = z.Min();
        int topAt = z.IndexOf(top), bottomAt = z.IndexOf(bottom);
        Assert.InRange(topAt, 28, 31);            // up for about one second
        Assert.InRange(bottomAt, 88, 92);         // then down for about two
        Assert.Equal(top, -bottom, 1);            // as far below the start as above it
        // Entries 91, 120 and 149 span the fourth and fifth phases, so a turn between those two
        // would break the order.
        Assert.True(z[149] > z[120] && z[120] > z[91], "rising for two phases");
        Assert.Equal(-0.1f, script.floatSpeed, 4); // after up, down, down, up, up: down again
    }

    [Fact]
    public void Pulsing_moves_the_scale_towards_its_target_and_flips_each_phase()
    {
        var script = new AnimationScript
        {
            isAnimated = true, isScaling = true, startScale = Vector3.One, endScale = new Vector3(3, 3, 3), scaleSpeed = 3f, scaleRate = 0f,
        };
        var (engine, obj) = One(script);
        engine.Tick(Dt);
        // t = 3 × 1/30 = 0.1 of the way from 1 to 3; with a phase of 0 s it flips every frame.
        Assert.Equal(1.2f, obj.Transform.LocalScale.X, 4);
        Assert.False(script.scalingUp);
        engine.Tick(Dt);
        // Gives 1.18: each step covers a tenth of what is left from the current scale, 1.2, back
        // to 1, not a tenth of the whole range.
        Assert.Equal(1.2f + (1f - 1.2f) * 0.1f, obj.Transform.LocalScale.Y, 4);
        Assert.True(script.scalingUp);

        // Ten ticks last a third of a second, short of the 0.5 s phase, so the scale is still held
        // at the upper target. Ten more pass the flip, and the scale drops to the start value.
        var slow = new AnimationScript { isAnimated = true, isScaling = true, startScale = Vector3.One, endScale = new Vector3(2, 2, 2), scaleSpeed = 100f, scaleRate = 0.5f };
        var (engine2, obj2) = One(slow);
        for (int i = 0; i < 10; i++) engine2.Tick(Dt);
        Assert.Equal(new Vector3(2, 2, 2), obj2.Transform.LocalScale);   // t clamped to 1: at the target
        Assert.True(slow.scalingUp);
        for (int i = 0; i < 10; i++) engine2.Tick(Dt);
        Assert.Equal(Vector3.One, obj2.Transform.LocalScale);
    }

    [Theory]
    [InlineData("Swipe Right", 1f)]
    [InlineData("Swipe Left", -1f)]
    [InlineData("Pointer", -1f)]          // any other name slides to the left
    public void A_hints_hand_sweeps_two_units_its_way_then_jumps_back_to_the_far_side(string name, float way)
    {
        var engine = new Engine(1);
        var hand = engine.AddRoot(new SceneObject(name));
        // Starts the hand at the far side from where it is heading: -1 when it slides right, 1
        // when it slides left.
        hand.Transform.LocalPosition = new Vector3(-way, -1f, 8f);
        hand.AddComponent(new Hand());
        var xs = new List<float>();
        for (int i = 0; i < 60; i++) { engine.Tick(Dt); xs.Add(hand.Transform.LocalPosition.X); }
        Assert.Equal(-way + way * 0.1f, xs[0], 4);                       // 3 a second along its own x
        // Exact equality finds the jump because the hand is put back on precisely this value. The
        // starting position is not in the list, whose first entry is already one step on.
        int jump = xs.FindIndex(x => x == -way);
        Assert.InRange(jump, 19, 21);                                     // about two thirds of a second
        // Multiplying by the direction folds both ways into one, so the far end is 1 for either.
        // The small allowance is for rounding built up over some twenty steps of 0.1.
        Assert.True(way * xs[jump - 1] >= 1f - 1e-4f, "it reached the far end before jumping");
        // The upper bound leaves room for one step of 0.1 beyond the end before the jump.
        Assert.All(xs, x => Assert.InRange(way * x, -1.0001f, 1.1f));
        Assert.Equal((-1f, 8f), (hand.Transform.LocalPosition.Y, hand.Transform.LocalPosition.Z));
        Assert.Equal(way > 0 ? Hand.SlidesRight : Hand.SlidesLeft, hand.GetComponent<Hand>()!.direction);
    }
}
