/*
 * Checks the scene tree: how local placements combine into world ones, how objects are found,
 * copied, moved and destroyed, and which behaviours update as a result. World matrices are kept
 * between reads, so several tests read first, then change a parent, then read again to catch a
 * stale one. The expected numbers rest on a positive yaw turning +Z toward +X, and positions are
 * compared with a small tolerance because they pass through rotations.
 */
using System.Numerics;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(90f, 0f, 0f, 1f, 1f, 0f, 0f)]     // +Z turns to +X
    [InlineData(90f, 1f, 0f, 0f, 0f, 0f, -1f)]    // +X turns to -Z
    [InlineData(-90f, 0f, 0f, 1f, -1f, 0f, 0f)]   // a left yaw turns +Z to -X
    [InlineData(180f, 0f, 0f, 1f, 0f, 0f, -1f)]
    public void A_positive_yaw_turns_forward_toward_the_right(float yaw, float x, float y, float z, float ex, float ey, float ez)
    {
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(x, y, z), o.Transform.Rotation));
    }

    /// <summary>
    /// Compares the rotations, not the angles, since different angles can describe one rotation: a
    /// pitch of -30 is the same turn as 330.
    /// </summary>
    [Theory]
    [InlineData(-30f, -135f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 0f, -60f)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(back)) < 0.01f, $"{back}");
    }

    /// <summary>
    /// The child's offset (1, 0, 1) is doubled and turned by A's yaw to (2, 0, -2), which puts it
    /// at (5, 1, -4) with a world yaw of 120. Under B, whose yaw is -45, the local yaw has to
    /// become 165 for the world placement to stay the same.
    /// </summary>
    [Fact]
    public void Reparenting_keeps_the_world_placement_and_appends_last()
    {
        _ = new Engine();
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(3, 1, -2);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(-4, 0, 7);
        b.Transform.LocalEulerAngles = new Vector3(0, -45, 0);
        // Gives B a child beforehand, so that being last differs from being the only one.
        _ = new SceneObject("first", b);
        var child = new SceneObject("child", a);
        child.Transform.LocalPosition = new Vector3(1, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var pos = child.Transform.Position;
        var rot = child.Transform.Rotation;
        var scale = child.Transform.LossyScale;

        child.SetParent(b, true);

        Near(pos, child.Transform.Position);
        Assert.True(MathUtil.Angle(rot, child.Transform.Rotation) < 0.01f);
        Near(scale, child.Transform.LossyScale);
        Assert.Same(child, b.GetChild(b.ChildCount - 1));
        Assert.Equal(0, a.ChildCount);
    }

    [Fact]
    public void Translate_in_self_space_follows_the_objects_own_axes()
    {
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        o.Transform.Translate(new Vector3(0, 0, 2), Space.Self);
        Near(new Vector3(2, 0, 0), o.Transform.Position);
    }

    /// <summary>
    /// The start is about 137 degrees from the target, so steps of 10 need 14. The loop ends only
    /// when X is exactly 0, so a result that merely comes near the target would run to the limit of
    /// 100 and fail.
    /// </summary>
    [Fact]
    public void Rotate_towards_lands_exactly_on_the_target()
    {
        var from = MathUtil.Euler(-30f, -135f, 0f);
        var q = from;
        int steps = 0;
        while (q.X != 0f && steps < 100)
        {
            q = MathUtil.RotateTowards(q, Quaternion.Identity, 10f);
            steps++;
        }
        Assert.Equal(Quaternion.Identity, q);
        Assert.InRange(steps, 13, 16);
    }

    [Fact]
    public void Lookups_instantiate_and_destroy()
    {
        var engine = new Engine();
        var root = engine.AddRoot(new SceneObject("Root"));
        var template = new SceneObject("Template");
        template.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        new SceneObject("Part", template).Transform.LocalPosition = new Vector3(0, 1, 0);

        var copy = SceneObject.Instantiate(template, root);
        // The template was never added to the scene, so the lookup can only find the copy, which
        // keeps the template's name.
        Assert.Same(copy, SceneObject.Find("Template"));
        Assert.NotSame(template, copy);
        Assert.Equal(new Vector3(0, 1, 0), copy.FindChild("Part").Transform.LocalPosition);
        Assert.NotSame(template.GetComponent<BoxCollider>(), copy.GetComponent<BoxCollider>());
        Assert.Same(copy.GetChild(0), copy.FindChild("Part"));
        // Names are matched with regard to case.
        Assert.Null(copy.FindChildOrNull("part"));

        SceneObject.Destroy(copy);
        // No tick runs in between: a destroyed object is gone from lookups at once.
        Assert.Null(SceneObject.FindOrNull("Template"));
        Assert.True(copy.IsDestroyed);
    }

    /// <summary>
    /// The bubble has the single child "Text Best", so index 2 is out of range and "Text Score" is
    /// absent. The messages give the full path from the root, except for the scene-wide lookup,
    /// which has no starting object.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string> MissingLookups => new()
    {
        { "a child by name", o => o.FindChild("Text Score"), "No child \"Text Score\" under \"Canvas/Home/Bubble\"." },
        { "a child by place", o => o.GetChild(2), "No child at index 2 under \"Canvas/Home/Bubble\" (it has 1)." },
        { "a component", o => o.RequireComponent<Label>(), "No Label on \"Canvas/Home/Bubble\"." },
        { "an object anywhere", _ => SceneObject.Find("Grounds"), "No object \"Grounds\" in the scene." },
    };

    [Theory]
    [MemberData(nameof(MissingLookups))]
    public void A_lookup_that_finds_nothing_names_what_is_missing_and_where(string what, Action<SceneObject> lookup, string message)
    {
        var engine = new Engine();
        var canvas = engine.AddRoot(new SceneObject("Canvas"));
        var bubble = new SceneObject("Bubble", new SceneObject("Home", canvas));
        _ = new SceneObject("Text Best", bubble);

        var fault = Assert.Throws<MissingContentException>(() => lookup(bubble));
        // Uses Assert.True so that a failure can also name the kind of lookup.
        Assert.True(fault.Message == message, what + ": " + fault.Message);
    }

    [Fact]
    public void A_kept_world_matrix_follows_every_later_move_of_a_parent()
    {
        _ = new Engine();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid", top);
        var leaf = new SceneObject("leaf", mid);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), leaf.Transform.Position);
        // Reads position and matrix before anything moves, so that there are kept values for the
        // later moves to make stale.
        _ = leaf.Transform.LocalToWorldMatrix;

        top.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.Transform.Position);
        // A quarter yaw of the middle object turns the leaf's offset from +X to -Z; the doubled
        // scale of the top one then stretches it from 1 to 2.
        mid.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(0, 5, -1), leaf.Transform.Position);
        Near(new Vector3(0, 5, -1), leaf.Transform.TransformPoint(Vector3.Zero));
        top.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 5, -2), leaf.Transform.Position);

        // Placing by world position goes through the parent's kept inverse, also after it moved.
        leaf.Transform.Position = new Vector3(4, 5, 0);
        Near(new Vector3(4, 5, 0), leaf.Transform.Position);
        top.Transform.LocalPosition = Vector3.Zero;
        leaf.Transform.Position = new Vector3(4, 0, 0);
        Near(new Vector3(4, 0, 0), leaf.Transform.Position);
        // The world offset of 4 along X is halved by the scale and turned back by the yaw, giving
        // 2 along local Z. Keeping that local value under the parent at Z 9 gives 11 below.
        Near(new Vector3(0, 0, 2), leaf.Transform.LocalPosition);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 9);
        leaf.SetParent(other, false);
        Near(new Vector3(0, 0, 11), leaf.Transform.Position);
    }

    /// <summary>The world matrix worked out from nothing kept: each local placement up the parents.</summary>
    private static Matrix4x4 FromScratch(SceneObject o)
    {
        // Vectors are rows here, so the order is scale, rotation, translation, with the parent's
        // matrix multiplied on the right.
        var t = o.Transform;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return o.Parent == null ? local : local * FromScratch(o.Parent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_world_matrices_stay_true_through_random_moves_reads_and_changes_of_parent(int seed)
    {
        _ = new Engine();
        var rng = new Random(seed);
        var all = new List<SceneObject>();
        // A parent is drawn only from objects already made, so the starting tree has no loops;
        // about one in four starts as a root.
        for (int i = 0; i < 30; i++)
            all.Add(new SceneObject("o" + i, i == 0 || rng.Next(4) == 0 ? null : all[rng.Next(all.Count)]));
        for (int step = 0; step < 4000; step++)
        {
            var o = all[rng.Next(all.Count)];
            switch (rng.Next(6))
            {
                case 0: o.Transform.LocalPosition = new Vector3(rng.Next(-9, 10), rng.Next(-9, 10), rng.Next(-9, 10)); break;
                case 1: o.Transform.LocalRotation = MathUtil.Euler(rng.Next(4) * 90f, rng.Next(8) * 45f, 0f); break;
                // Scales are uniform, because a turned child under an uneven scale would be
                // sheared, and a reparenting that keeps the world placement could not express that
                // as position, rotation and scale.
                case 2: o.Transform.LocalScale = new Vector3(rng.Next(2) == 0 ? 1f : 0.5f); break;
                case 3:
                    var parent = rng.Next(5) == 0 ? null : all[rng.Next(all.Count)];
                    // Walks up from the chosen parent and skips the move if it meets the object
                    // itself, which would close a loop.
                    bool below = false;
                    for (var p = parent; p != null; p = p.Parent) below |= p == o;
                    if (!below) o.SetParent(parent, rng.Next(2) == 0);
                    break;
                // Reads work matrices out and keep them, in any order.
                case 4: _ = o.Transform.LocalToWorldMatrix; break;
                default: _ = o.Transform.Position; break;
            }
            // Checking reads every matrix and so refreshes what is kept. Doing it only on each
            // fiftieth step leaves runs in which fresh and stale matrices mix.
            if (step % 50 != 0) continue;
            foreach (var x in all)
            {
                var kept = x.Transform.LocalToWorldMatrix.Translation;
                var fresh = FromScratch(x).Translation;
                // The tolerance grows with distance to allow for float rounding: 0.001 at the
                // origin, 0.1 at a length of 99.
                Assert.True(Vector3.Distance(kept, fresh) < 1e-3f * (1f + fresh.Length()), $"seed {seed}, step {step}: {x.Path} kept at {kept}, truly at {fresh}");
            }
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    /// <summary>
    /// The counts show where a behaviour stands: a tick adds one inside the scene and nothing
    /// outside it. The counter goes from 0 to 1 on entering, to 2 beside its copy, and stays at 2
    /// once back on the shelf.
    /// </summary>
    [Fact]
    public void Behaviours_moved_copied_or_destroyed_with_their_subtree_update_where_they_stand()
    {
        var engine = new Engine();
        var stage = engine.AddRoot(new SceneObject("Stage"));
        var shelf = new SceneObject("Shelf");               // outside the scene
        var holder = new SceneObject("Holder", shelf);
        var counter = new SceneObject("Leaf", holder).AddComponent(new Counter());
        engine.Tick(1f / 30f);
        Assert.Equal(0, counter.Updates);

        holder.SetParent(stage);
        engine.Tick(1f / 30f);
        Assert.Equal(1, counter.Updates);

        var copy = SceneObject.Instantiate(holder, stage).GetComponentInChildren<Counter>()!;
        // Starts the copy from a known count, since the counter it was copied from had already
        // updated once.
        copy.Updates = 0;
        engine.Tick(1f / 30f);
        Assert.Equal(2, counter.Updates);
        Assert.Equal(1, copy.Updates);

        holder.SetParent(shelf);
        engine.Tick(1f / 30f);
        Assert.Equal(2, counter.Updates);
        Assert.Equal(2, copy.Updates);

        SceneObject.Destroy(copy.GameObject.Parent!);
        // Adds a behaviour right after another was destroyed, so the same tick must leave out the
        // one and take in the other.
        new SceneObject("Late", stage).AddComponent(new Counter());
        engine.Tick(1f / 30f);
        Assert.Equal(2, copy.Updates);
        Assert.Equal(1, ((Counter)SceneObject.Find("Late")!.Components[0]).Updates);
    }
}
