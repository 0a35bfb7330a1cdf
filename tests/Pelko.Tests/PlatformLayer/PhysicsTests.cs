/*
 * Checks the physics step and the ground query by building small scenes in code, moving or
 * changing objects between calls to Engine.Tick, and comparing the triggers met or the height
 * reported. Trigger meetings reach the tests through behaviours on the moving object, which note
 * the other collider's name in order of arrival. The ground tests ask Physics.SupportHeight, where
 * NaN means no ground, and ask straight after a change, since the answer must not wait for a tick.
 */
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

    /// <summary>
    /// Sets the runner at the origin on a floor whose top is at Y 0 (centre -0.5 plus half of
    /// height 1) and which spans X -5 to 5 and Z 0 to 1000. The runner's box is 1.2 high and
    /// centred at 0.6, so its underside just meets the floor. The runner hangs under the anchor so
    /// that a test can carry it by moving the parent, without writing to the body's own transform.
    /// </summary>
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

    /// <summary>
    /// The gates are 0.05 thick and the runner 0.6 deep, so a step longer than 0.65 can jump a gate
    /// without overlapping it at either end. Speed 12 moves 0.4 per tick and cannot; 25 moves 0.83
    /// and can; the stalled frame moves 8.33 and passes two or three gates, 3.7 apart, at once.
    /// </summary>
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
        // Lets physics see the runner at its starting place before it is first carried forward.
        engine.Tick(dt);
        // The last gate stands at 40 * 3.7 = 148, so going on to 150 takes the runner into it.
        while (anchor.Transform.Position.Z < 150f)
        {
            anchor.Transform.Translate(new Vector3(0, 0, speed * dt));
            engine.Tick(dt);
        }
        // Compares the whole sequence, so a gate missed, met twice or met out of order fails, also
        // when several fall in one step.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => "Gate " + i), counter.Hits);
    }

    /// <summary>Notes each trigger met and, meeting the first gate, reshapes the scene.</summary>
    private sealed class Reshaper : Behaviour
    {
        public readonly List<string> Hits = new();
        /// <summary>
        /// Runs inside the trigger callback, so its change lands while physics is still partway
        /// through the step; null leaves the scene alone.
        /// </summary>
        public Action? OnFirst;
        public override void OnTriggerEnter(Collider other)
        {
            Hits.Add(other.Name);
            if (Hits.Count == 1) OnFirst?.Invoke();
        }
    }

    [Theory]
    [InlineData("nothing", "Gate A,Gate B,Gate C,Gate D")]
    [InlineData("switch off a later gate", "Gate A,Gate B,Gate D")]
    [InlineData("switch on a later gate", "Gate A,Gate B,Gate C,Gate D,Gate E")]
    // A collider taken out of the list mid-step shifts the one after it past the test: that gate
    // is met on the next step.
    [InlineData("destroy the gate met", "Gate A,Gate C,Gate D,Gate B")]
    [InlineData("destroy an earlier gate", "Gate A,Gate C,Gate D,Gate B")]
    [InlineData("add a gate", "Gate A,Gate B,Gate C,Gate D,Gate F")]
    [InlineData("give an object a box", "Gate A,Gate B,Gate C,Gate D,Gate G")]
    [InlineData("make a later gate solid", "Gate A,Gate B,Gate D")]
    public void Triggers_met_in_one_step_follow_what_a_handler_changes_on_the_way(string change, string expected)
    {
        var engine = new Engine();
        var runner = engine.AddRoot(new SceneObject("Runner"));
        var reshaper = runner.AddComponent(new Reshaper());
        runner.AddComponent(new Rigidbody { IsKinematic = true });
        runner.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1, 1, 1) });
        // Lies too far off to be met. It is made before the gates so that destroying it shifts
        // them too: B moves into A's old place and the step goes on with C.
        var away = engine.AddRoot(new SceneObject("Away"));
        away.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 0, 90), Size = new Vector3(1, 1, 1) });
        // Parks a gate at Z -30, clear of the runner at the origin, so that the first tick can
        // take in its box without a meeting. The box goes on before the object is switched off, so
        // Gate E has a collider that only waits for its object to become active.
        SceneObject Gate(string name, bool active = true)
        {
            var g = engine.AddRoot(new SceneObject(name));
            g.Transform.Position = new Vector3(0, 0, -30);
            g.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
            g.SetActive(active);
            return g;
        }
        var a = Gate("Gate A");
        var b = Gate("Gate B");
        var c = Gate("Gate C");
        Gate("Gate D");
        var e = Gate("Gate E", active: false);
        // Already stands where the runner will arrive but has no collider, so it can only be met
        // if the handler gives it one.
        var bare = engine.AddRoot(new SceneObject("Gate G"));
        bare.Transform.Position = new Vector3(0, 0, 50);
        engine.Tick(1f / 30f);   // the lists are made on a quiet step
        reshaper.Hits.Clear();
        runner.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // The gates and the runner all move between two ticks, so A to D come to overlap the
        // runner in the same step and the handler's change falls among them.
        foreach (var g in new[] { "Gate A", "Gate B", "Gate C", "Gate D" })
            SceneObject.Find(g).Transform.Position = new Vector3(0, 0, 50);
        runner.Transform.Position = new Vector3(0, 0, 50);
        reshaper.OnFirst = change switch
        {
            "switch off a later gate" => () => c.SetActive(false),
            "switch on a later gate" => () => { e.Transform.Position = new Vector3(0, 0, 50); e.SetActive(true); },
            "destroy the gate met" => () => SceneObject.Destroy(a),
            "destroy an earlier gate" => () => SceneObject.Destroy(away),
            "add a gate" => () => { var f = Gate("Gate F"); f.Transform.Position = new Vector3(0, 0, 50); },
            "give an object a box" => () => bare.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) }),
            "make a later gate solid" => () => c.GetComponent<BoxCollider>()!.IsTrigger = false,
            _ => null,
        };
        engine.Tick(1f / 30f);
        // The second tick picks up a gate the first one passed over. Gates already met still
        // overlap the runner here and must not be noted again.
        engine.Tick(1f / 30f);
        Assert.Equal(expected, string.Join(",", reshaper.Hits));
    }

    /// <summary>
    /// The box is centred at 0.5 and left at its default size; its top is expected at 1 while
    /// solid. No tick runs between setting IsTrigger and asking, so the change has to show at once
    /// in both directions.
    /// </summary>
    [Fact]
    public void A_box_that_changes_kind_is_ground_or_not_from_then_on()
    {
        var engine = new Engine();
        var box = engine.AddRoot(new SceneObject("Box")).AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 0.5f, 0) });
        engine.Tick(1f / 30f);
        Assert.True(float.IsNaN(engine.Physics.SupportHeight(0, 0, 10)));
        box.IsTrigger = false;
        Assert.Equal(1f, engine.Physics.SupportHeight(0, 0, 10));
        box.IsTrigger = true;
        Assert.True(float.IsNaN(engine.Physics.SupportHeight(0, 0, 10)));
    }

    /// <summary>
    /// One second of ticks on the floor must leave the height at 0. At X 20 the runner's box covers
    /// 19.7 to 20.3, well past the floor's edge at 5, so another second must take it more than one
    /// unit down.
    /// </summary>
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

    /// <summary>
    /// Writes the body's own position, unlike the test at pace, which moves the parent. The jump
    /// from Z 0 to 100 passes the gate at 50 but counts as a placement, so only what the body
    /// overlaps on arrival could be met, and nothing is there.
    /// </summary>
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

    // Physics keeps each collider's world box, and whether its object is active, between asks:
    // every kind of change that moves a box or switches it off must show in the next ask.
    public static TheoryData<string, float> Changes => new()
    {
        { "first ask", 1f },
        { "own move", 3f },
        { "parent move", 4f },
        { "parent turn and scale", 2f },
        { "size", 1.5f },
        { "centre", 2f },
        { "to a raised parent", 11f },
        { "parent off", float.NaN },
        { "parent off and on", 1f },
        { "out of the scene", float.NaN },
        { "destroyed", float.NaN },
        { "copy raised", 6f },
        { "grandparent off", float.NaN },
        { "bare sibling off", 1f },
        { "to a parent switched off", float.NaN },
        { "to a parent switched off, then on", 11f },
        { "new box under a parent switched off, then on", 13f },
        { "out of the scene and back", 1f },
    };

    /// <summary>
    /// The slab's top starts at 0.5 + 0.5 = 1, and the expected heights follow from that: moved up
    /// 2 it is 3, under the parent raised by 10 it is 11, and the copy at local Y -5 under that
    /// parent is 10 - 5 + 1 = 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_box_follows_every_later_change(string change, float expectedTop)
    {
        var engine = new Engine();
        var stage = engine.AddRoot(new SceneObject("Stage"));
        var holder = new SceneObject("Holder", stage);
        var slab = new SceneObject("Slab", holder);
        var box = slab.AddComponent(new BoxCollider { Center = new Vector3(0, 0.5f, 0), Size = new Vector3(4, 1, 4) });
        var raised = engine.AddRoot(new SceneObject("Raised"));
        raised.Transform.LocalPosition = new Vector3(0, 10, 0);
        // This ask, before any change, makes physics work the slab's box out and keep it; without
        // it the cases below would not test a stale box.
        Assert.Equal(1f, engine.Physics.SupportHeight(0, 0, 100));
        engine.Tick(1f / 30f);

        switch (change)
        {
            case "first ask": break;
            case "own move": slab.Transform.LocalPosition = new Vector3(0, 2, 0); break;
            case "parent move": stage.Transform.Position = new Vector3(0, 3, 0); break;
            // The scale doubles the box's top from 1 to 2. The quarter turn leaves the height
            // alone but still changes the parent's placement.
            case "parent turn and scale":
                holder.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
                holder.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            case "size": box.Size = new Vector3(4, 1.5f, 4); box.Center = new Vector3(0, 0.75f, 0); break;
            case "centre": box.Center = new Vector3(0, 1.5f, 0); break;
            case "to a raised parent": slab.SetParent(raised, false); break;
            case "parent off": holder.SetActive(false); break;
            // Asks while the parent is off as well, so the box must first be dropped and then come
            // back, not merely stay as it was.
            case "parent off and on":
                holder.SetActive(false);
                Assert.True(float.IsNaN(engine.Physics.SupportHeight(0, 0, 100)));
                holder.SetActive(true);
                break;
            case "out of the scene": engine.RemoveRoot(stage); break;
            case "destroyed": SceneObject.Destroy(holder); break;
            case "grandparent off": stage.SetActive(false); break;
            // Switching off an object without a collider must not take its neighbours' boxes with
            // it.
            case "bare sibling off": new SceneObject("Bare", stage).SetActive(false); break;
            case "to a parent switched off":
            case "to a parent switched off, then on":
                // The new parent is already off, and a tick has passed, before the slab arrives.
                // The slab itself is never switched off, so its inactive state must come from the
                // change of parent.
                var dark = new SceneObject("Dark", raised);
                dark.SetActive(false);
                engine.Tick(1f / 30f);
                slab.SetParent(dark, false);
                Assert.True(float.IsNaN(engine.Physics.SupportHeight(0, 0, 100)));
                if (change.EndsWith("then on", StringComparison.Ordinal)) dark.SetActive(true);
                break;
            case "new box under a parent switched off, then on":
                var shut = new SceneObject("Shut", raised);
                shut.SetActive(false);
                // The top will be 10 + 2.5 + 0.5 = 13. While the parent is off the slab at 1 is
                // still the answer; once it is on, the higher of the two boxes wins.
                new SceneObject("Shelf", shut).AddComponent(new BoxCollider { Center = new Vector3(0, 2.5f, 0), Size = new Vector3(4, 1, 4) });
                Assert.Equal(1f, engine.Physics.SupportHeight(0, 0, 100));
                shut.SetActive(true);
                break;
            case "out of the scene and back":
                engine.RemoveRoot(stage);
                Assert.True(float.IsNaN(engine.Physics.SupportHeight(0, 0, 100)));
                engine.AddRoot(stage);
                break;
            case "copy raised":
                // The copy takes over the switched-off state, which the NaN below shows, and has
                // to be switched on by itself. The slab stays off, so the final height can only
                // come from the copy.
                slab.SetActive(false);
                var copy = SceneObject.Instantiate(slab, raised);
                Assert.True(float.IsNaN(engine.Physics.SupportHeight(0, 0, 100)));
                copy.SetActive(true);
                copy.Transform.LocalPosition = new Vector3(0, -5, 0);
                break;
        }
        float top = engine.Physics.SupportHeight(0, 0, 100);
        if (float.IsNaN(expectedTop)) Assert.True(float.IsNaN(top), $"{change}: {top}");
        else Assert.Equal(expectedTop, top, 4);
    }
}
