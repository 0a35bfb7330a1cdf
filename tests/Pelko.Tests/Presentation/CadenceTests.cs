using System.Numerics;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.Presentation;

/// <summary>The rules that count frames keep their timing whatever the drawing rate: floating
/// moves its distance per 1/30 s and turns its phases on that beat, pulsing with no rate flips
/// 30 times a second, and a long frame is played in steps of at most 1/30 s.</summary>
public class CadenceTests
{
    private static (Engine engine, SceneObject obj) One(Behaviour behaviour)
    {
        var engine = new Engine(1);
        var obj = engine.AddRoot(new SceneObject("Thing"));
        obj.AddComponent(behaviour);
        return (engine, obj);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void Floating_rises_one_second_sinks_two_and_rises_two_at_any_rate(int rate)
    {
        var script = new AnimationScript { isAnimated = true, isFloating = true, floatSpeed = 0.1f, floatRate = 1f };
        var (engine, obj) = One(script);
        float dt = 1f / rate;
        float Z() => obj.Transform.Position.Z;
        var samples = new List<float>();
        for (int second = 1; second <= 5; second++)
        {
            for (int i = 0; i < rate; i++) engine.Tick(dt);
            samples.Add(Z());
        }
        // At 30 a second: +3 after one second, 0 after two, −3 after three, 0 after four, +3 after five.
        var expected = new[] { 3f, 0f, -3f, 0f, 3f };
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(samples[i] - expected[i]) <= 0.21f, $"at {rate}/s after {i + 1} s the object is at {samples[i]:0.00}, not about {expected[i]}");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void Pulsing_with_no_rate_flips_thirty_times_a_second(int rate)
    {
        var script = new AnimationScript { isAnimated = true, isScaling = true, scaleRate = 0f, scaleSpeed = 1f, startScale = Vector3.One, endScale = 2 * Vector3.One };
        var (engine, _) = One(script);
        bool last = script.scalingUp;
        int flips = 0;
        for (int i = 0; i < rate * 2; i++)
        {
            engine.Tick(1f / rate);
            if (script.scalingUp != last) { flips++; last = script.scalingUp; }
        }
        Assert.InRange(flips, 59, 60);
    }

    [Theory]
    [InlineData(1f / 30f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.3f, 9)]
    [InlineData(5f, 10)]
    public void A_frame_is_played_in_steps_of_at_most_a_thirtieth_of_a_second(float dt, int steps)
    {
        var engine = new Engine();
        engine.Tick(dt);
        Assert.Equal(steps, Time.FrameCount);
        Assert.InRange(Time.DeltaTime, 0f, 1f / 30f + 1e-6f);
    }

    [Fact]
    public void Input_read_during_a_long_frame_goes_to_the_step_it_came_in()
    {
        // A frame of 0.3 s read over host times 10.0 .. 10.3: nine steps of 1/30 s (frames 2 to
        // 10). A click at 10.09 s belongs to the third of them, a key at 10.21 s to the seventh.
        var engine = new Engine();
        var seen = new List<long>();
        engine.AddRoot(new SceneObject("Probe")).AddComponent(new PressProbe(engine, seen));
        engine.Tick(1f / 30f, 10.0);
        engine.Input.Down(Vector2.One, 10.09);
        engine.Input.Up(Vector2.One, 10.095);
        engine.Input.Press(Key.Right, false, 10.21);
        engine.Tick(0.3f, 10.3);
        Assert.Equal(new long[] { 4, 8 }, seen);
    }

    [Fact]
    public void Two_clicks_in_one_frame_are_two_clicks_and_a_release_is_not_lost_to_the_next_press()
    {
        var engine = new Engine();
        var log = new List<string>();
        engine.AddRoot(new SceneObject("Probe")).AddComponent(new GestureProbe(engine, log));
        engine.Tick(1f / 30f);
        var a = new Vector2(10, 10);
        var b = new Vector2(50, 10);
        // A click and a swipe's press read before one frame; the swipe's release and another
        // click before the next.
        engine.Input.Down(a);
        engine.Input.Up(a);
        engine.Input.Down(a);
        engine.Tick(1f / 30f);
        engine.Input.Up(b);
        engine.Input.Down(b);
        engine.Input.Up(b);
        engine.Tick(1f / 30f);
        engine.Tick(1f / 30f);
        // The click; the swipe, its press held back a step; the last click, a step later.
        Assert.Equal(new[] { "2: down up", "3: down up", "4: down up" }, log);
        Assert.Equal(0, engine.Input.Pending);
    }

    private sealed class GestureProbe : Behaviour
    {
        private readonly Engine _engine;
        private readonly List<string> _log;
        public GestureProbe(Engine engine, List<string> log) { this._engine = engine; this._log = log; }
        public override void Update()
        {
            var i = _engine.Input;
            if (!i.PressedThisFrame && !i.ReleasedThisFrame) return;
            _log.Add($"{Time.FrameCount}: {(i.PressedThisFrame ? "down" : "")}{(i.PressedThisFrame && i.ReleasedThisFrame ? " " : "")}{(i.ReleasedThisFrame ? "up" : "")}");
        }
    }

    private sealed class PressProbe : Behaviour
    {
        private readonly Engine _engine;
        private readonly List<long> _seen;
        public PressProbe(Engine engine, List<long> seen) { this._engine = engine; this._seen = seen; }
        public override void Update()
        {
            if (_engine.Input.PressedThisFrame && _engine.Input.ReleasedThisFrame) _seen.Add(Time.FrameCount);
            if (_engine.Input.Pressed(Key.Right)) _seen.Add(Time.FrameCount);
        }
    }
}
