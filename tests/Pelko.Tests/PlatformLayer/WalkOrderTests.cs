using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

/// <summary>The frame runs its behaviours from a list it keeps between frames. Behaviours that
/// reshape the scene while they run (switching objects on and off, moving them under other
/// parents, destroying them, adding behaviours and children) must still be run exactly as a
/// plain walk of the live scene runs them: checked here against such a walk, written out in the
/// test, on a twin of the same scene.</summary>
public class WalkOrderTests
{
    /// <summary>One of the twin scenes: its engine, the log of what ran, and every name made in it.</summary>
    private sealed class World(Engine engine)
    {
        public readonly Engine Engine = engine;
        public readonly List<string> Log = new();
        public readonly List<string> Names = new();
        public int Frame;
    }

    /// <summary>Notes its start and updates; on busy frames it may reshape the scene, choosing
    /// what from its tag and the frame alone, so both twins do the same.</summary>
    private sealed class Shaker(World world, int tag) : Behaviour
    {
        public override void Start()
        {
            world.Log.Add($"{tag}.start");
            Shake(1);
        }

        public override void Update()
        {
            world.Log.Add($"{tag}.update");
            Shake(2);
        }

        private uint Roll(int salt, uint range)
        {
            uint h = (uint)(tag * 7919 + world.Frame * 104729 + salt * 613);
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return h % range;
        }

        private SceneObject? Pick(int salt) => SceneObject.FindOrNull(world.Names[(int)Roll(salt, (uint)world.Names.Count)]);

        private void Shake(int salt)
        {
            // One frame in three is quiet: the kept list runs alone on it. A start changes
            // more often than an update, to catch what its changes do to the rest of the walk.
            if (world.Frame % 3 == 2 || Roll(salt, 100) >= (salt == 1 ? 40 : 10)) return;
            var target = Pick(salt + 10);
            if (target == null) return;
            switch (Roll(salt + 20, 7))
            {
                case 0:
                case 1:
                    target.SetActive(!target.ActiveSelf);
                    break;
                case 2:
                    var parent = Pick(salt + 30);
                    bool below = false;
                    for (var p = parent; p != null; p = p.Parent) below |= p == target;
                    if (!below) target.SetParent(parent);
                    break;
                case 3:
                    target.SetParent(null);
                    break;
                case 4:
                    if (Roll(salt + 40, 3) == 0) SceneObject.Destroy(target);
                    break;
                case 5:
                    target.AddComponent(new Shaker(world, tag * 31 + world.Frame));
                    break;
                default:
                    string name = $"M{world.Frame}-{tag}";
                    world.Names.Add(name);
                    new SceneObject(name, target).AddComponent(new Shaker(world, tag * 37 + world.Frame));
                    break;
            }
            // Not a change of shape, but it must be read as the walk goes.
            if (Roll(salt + 50, 4) == 0 && target.GetComponent<Shaker>() is { } other) other.Enabled = !other.Enabled;
        }
    }

    private static World Build(int seed)
    {
        var world = new World(new Engine(seed));
        var rng = new Random(seed);
        var nodes = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
        {
            string name = "N" + i;
            world.Names.Add(name);
            var node = i < 3 || nodes.Count == 0 ? world.Engine.AddRoot(new SceneObject(name)) : new SceneObject(name, nodes[rng.Next(nodes.Count)]);
            nodes.Add(node);
            // Some objects only pass the walk on to their children; some children have none under them.
            for (int k = rng.Next(3); k > 0; k--) node.AddComponent(new Shaker(world, i * 10 + k));
            if (rng.Next(5) == 0) node.SetActive(false);
        }
        return world;
    }

    /// <summary>The walk as plainly written: depth first over the live scene, each object's
    /// behaviours in order, an object switched off or destroyed by one of them left there.</summary>
    private static void PlainWalk(World world)
    {
        var roots = world.Engine.Roots;
        for (int i = 0; i < roots.Count; i++) PlainTree(roots[i]);
    }

    private static void PlainTree(SceneObject node)
    {
        if (!node.ActiveSelf) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Enabled) continue;
            if (!b._started)
            {
                b._started = true;
                b.Start();
                if (!node.ActiveSelf) return;
            }
            b.Update();
            if (!node.ActiveSelf || node.IsDestroyed) return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) PlainTree(children[i]);
    }

    [Fact]
    public void A_bare_child_taken_out_between_frames_does_not_shift_where_the_walk_goes_on()
    {
        var world = new World(new Engine());
        world.Names.Add("Far");
        var parent = world.Engine.AddRoot(new SceneObject("P"));
        var bare = new SceneObject("Bare", parent);
        var first = new SceneObject("First", parent);
        var changer = new Changer(world.Log);
        first.AddComponent(changer);
        new SceneObject("Second", parent).AddComponent(new Shaker(world, 2));
        var elsewhere = world.Engine.AddRoot(new SceneObject("Elsewhere"));
        var far = new SceneObject("Far", elsewhere);
        far.AddComponent(new Shaker(world, 3));
        world.Frame = 2;   // quiet for the shakers
        world.Engine.Tick(1f / 30f);

        // Between frames the object without behaviours leaves; then the first behaviour switches
        // an object off mid-walk, and the walk goes on from it over the live children.
        bare.SetParent(elsewhere);
        world.Log.Clear();
        changer.Switch = far;
        world.Engine.Tick(1f / 30f);
        Assert.Equal(new[] { "changer.update", "2.update" }, world.Log);
    }

    [Fact]
    public void An_object_moved_from_the_top_changed_and_put_back_is_walked_as_it_now_is()
    {
        var log = new List<string>();
        var engine = new Engine();
        var top = engine.AddRoot(new SceneObject("Top"));
        top.AddComponent(new Note(log, "top"));
        var inner = new SceneObject("Inner", top);
        inner.AddComponent(new Note(log, "inner"));
        var holder = engine.AddRoot(new SceneObject("Holder"));
        engine.Tick(1f / 30f);

        // While it is under another top-level object, what is under it changes; then it is put
        // back at the top, and the walk through it is the one it now has.
        top.SetParent(holder);
        inner.SetActive(false);
        new SceneObject("Late", top).AddComponent(new Note(log, "late"));
        top.SetParent(null);
        log.Clear();
        engine.Tick(1f / 30f);
        Assert.Equal(new[] { "top", "late" }, log);
    }

    [Fact]
    public void A_behaviour_that_destroys_the_top_level_object_it_is_under_ends_the_walk_through_it()
    {
        var log = new List<string>();
        var engine = new Engine();
        engine.AddRoot(new SceneObject("First")).AddComponent(new Note(log, "first"));
        var top = engine.AddRoot(new SceneObject("Top"));
        var below = new SceneObject("Below", top);
        below.AddComponent(new Note(log, "below"));
        var after = new SceneObject("After", top);
        after.AddComponent(new Note(log, "after"));
        engine.Tick(1f / 30f);
        log.Clear();

        below.AddComponent(new Destroyer(top));
        engine.Tick(1f / 30f);
        engine.Tick(1f / 30f);
        Assert.Equal(new[] { "first", "below", "first" }, log);
    }

    private sealed class Destroyer(SceneObject target) : Behaviour
    {
        public override void Update() => SceneObject.Destroy(target);
    }

    private sealed class Note(List<string> log, string name) : Behaviour
    {
        public override void Update() => log.Add(name);
    }

    private sealed class Changer(List<string> log) : Behaviour
    {
        public SceneObject? Switch;

        public override void Update()
        {
            log.Add("changer.update");
            Switch?.SetActive(false);
        }
    }

    private static string Shape(World world)
    {
        var lines = new List<string>();
        world.Engine.MakeCurrent();
        world.Engine.Walk(o => lines.Add($"{o.Path}:{o.Components.Count}"), activeOnly: false);
        return string.Join("\n", lines);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(21)]
    [InlineData(38)]
    [InlineData(40)]
    [InlineData(50)]
    [InlineData(77)]
    public void Behaviours_that_reshape_the_scene_as_they_run_are_run_as_a_walk_of_the_live_scene_runs_them(int seed)
    {
        var kept = Build(seed);
        var plain = Build(seed);
        for (int frame = 1; frame <= 240; frame++)
        {
            kept.Frame = frame;
            plain.Frame = frame;
            kept.Engine.MakeCurrent();
            kept.Engine.Tick(1f / 30f);
            plain.Engine.MakeCurrent();
            PlainWalk(plain);

            Assert.True(plain.Log.SequenceEqual(kept.Log), $"seed {seed}, frame {frame}: ran\n{string.Join(" ", kept.Log.TakeLast(30))}\nnot\n{string.Join(" ", plain.Log.TakeLast(30))}");
            Assert.Equal(Shape(plain), Shape(kept));
        }
        // The scene did change shape often, and the walks ran a good deal.
        Assert.True(kept.Names.Count > 26, $"{kept.Names.Count} names");
        Assert.True(kept.Log.Count > 1000, $"{kept.Log.Count} runs");
    }
}
