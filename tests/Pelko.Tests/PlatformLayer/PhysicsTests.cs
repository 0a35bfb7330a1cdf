using System.Numerics;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

public class PhysicsTests
{
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Hits = new();
        public override void OnTriggerEnter(Collider other) => Hits.Add(other.Name);
    }

    private static (Engine engine, SceneObject anchor, Counter counter, Rigidbody body) World()
    {
        var engine = new Engine();
        var anchor = engine.AddRoot(new SceneObject("Anchor"));
        var runner = new SceneObject("Runner", anchor);
        var counter = runner.AddComponent(new Counter());
        var body = runner.AddComponent(new Rigidbody { IsKinematic = false });
        runner.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 0.6f, 0), Size = new Vector3(0.6f, 1.2f, 0.6f) });
        var floor = engine.AddRoot(new SceneObject("Floor"));
        floor.AddComponent(new BoxCollider { Center = new Vector3(0, -0.5f, 500), Size = new Vector3(10, 1, 1000) });
        return (engine, anchor, counter, body);
    }

    [Theory]
    [InlineData(12f, 1f / 30f)]
    [InlineData(25f, 1f / 30f)]
    [InlineData(25f, 1f / 3f)]      // a stalled frame at top pace: 8 units in one step
    public void A_body_at_pace_meets_every_thin_trigger_it_passes(float speed, float dt)
    {
        var (engine, anchor, counter, _) = World();
        for (int i = 1; i <= 40; i++)
        {
            var t = engine.AddRoot(new SceneObject("Gate " + i));
            t.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1, i * 3.7f), Size = new Vector3(10, 2, 0.05f) });
        }
        engine.Tick(dt);
        while (anchor.Transform.Position.Z < 150f)
        {
            anchor.Transform.Translate(new Vector3(0, 0, speed * dt));
            engine.Tick(dt);
        }
        Assert.Equal(Enumerable.Range(1, 40).Select(i => "Gate " + i), counter.Hits);
    }

    [Fact]
    public void A_body_stands_on_solid_ground_and_falls_past_its_end()
    {
        var (engine, anchor, _, body) = World();
        for (int i = 0; i < 30; i++) engine.Tick(1f / 30f);
        Assert.Equal(0f, body.Transform.Position.Y, 4);
        anchor.Transform.Position = new Vector3(20, 0, 10);   // off the floor's side
        for (int i = 0; i < 30; i++) engine.Tick(1f / 30f);
        Assert.True(body.Transform.Position.Y < -1f);
    }

    [Fact]
    public void A_body_placed_by_hand_does_not_sweep_across_what_lies_between()
    {
        var (engine, _, counter, body) = World();
        var t = engine.AddRoot(new SceneObject("Between"));
        t.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1, 50), Size = new Vector3(10, 2, 0.1f) });
        engine.Tick(1f / 30f);
        body.Transform.Position = new Vector3(0, 0, 100);
        engine.Tick(1f / 30f);
        Assert.Empty(counter.Hits);
    }
}
