using System.Numerics;

namespace Pelko.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 min, max;

    public Bounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }

    public Vector3 center => (min + max) * 0.5f;
    public Vector3 size => max - min;

    public bool Intersects(in Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X &&
        min.Y <= o.max.Y && max.Y >= o.min.Y &&
        min.Z <= o.max.Z && max.Z >= o.min.Z;

    public static Bounds Union(in Bounds a, in Bounds b) =>
        new(Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max));
}

public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>World bounds; platform yaws are multiples of 90°, so boxes stay axis-aligned.</summary>
    public abstract Bounds bounds { get; }
}

/// <summary>A box collider given by its centre and size in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var half = size * 0.5f;
            var c = Vector3.Transform(center, m);
            // Extent of the transformed box: |M| applied to the half size.
            var ex = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(c - ex, c + ex);
        }
    }
}

/// <summary>A body moved by gravity unless kinematic, supported by solid colliders below it.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;

    internal bool teleported = true;
    internal Bounds lastBounds;
    internal List<Collider> touching = new(16);

    public void MarkTeleported() => teleported = true;

    protected override void OnCloned()
    {
        touching = new List<Collider>(16);
        teleported = true;
    }
}

/// <summary>Just the physics a runner needs: gravity, support on solid boxes, trigger-enter
/// events. Triggers are met by the box swept from the last step to this one, so a fast body
/// meets every thin trigger it passes.</summary>
public sealed class PhysicsWorld
{
    public float gravity = 9.81f;

    /// <summary>How far below a top face a falling body may already be and still land on it.</summary>
    public float landingTolerance = 0.35f;

    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();

    internal void Register(Component c)
    {
        if (c is Collider col) colliders.Add(col);
        else if (c is Rigidbody rb) bodies.Add(rb);
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col) colliders.Remove(col);
        else if (c is Rigidbody rb) bodies.Remove(rb);
    }

    /// <summary>The highest top face of a solid collider under a point and not above
    /// <paramref name="maxTop"/>, or NaN where there is none.</summary>
    public float SupportHeight(float x, float z, float maxTop)
    {
        float best = float.NaN;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger || !c.gameObject.activeInHierarchy) continue;
            var bb = c.bounds;
            if (x < bb.min.X || x > bb.max.X || z < bb.min.Z || z > bb.max.Z) continue;
            if (bb.max.Y > maxTop) continue;
            if (float.IsNaN(best) || bb.max.Y > best) best = bb.max.Y;
        }
        return best;
    }

    internal void Step(float dt)
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.gameObject.activeInHierarchy) { body.teleported = true; continue; }
            if (!body.isKinematic && body.useGravity) Fall(body, dt);
            Triggers(body);
        }
    }

    private void Fall(Rigidbody body, float dt)
    {
        var t = body.transform;
        var pos = t.position;
        body.velocity.Y -= gravity * dt;
        float newY = pos.Y + body.velocity.Y * dt;
        var own = body.GetComponent<BoxCollider>();
        float halfX = own != null ? own.size.X * 0.25f : 0.1f;
        float halfZ = own != null ? own.size.Z * 0.25f : 0.1f;

        float support = float.NegativeInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger || c.gameObject == body.gameObject) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            var bb = c.bounds;
            if (pos.X + halfX < bb.min.X || pos.X - halfX > bb.max.X) continue;
            if (pos.Z + halfZ < bb.min.Z || pos.Z - halfZ > bb.max.Z) continue;
            float top = bb.max.Y;
            if (pos.Y >= top - landingTolerance && newY <= top + 1e-4f && top > support) support = top;
        }
        if (support > float.NegativeInfinity && body.velocity.Y <= 0f)
        {
            newY = support;
            body.velocity.Y = 0f;
        }
        if (newY != pos.Y)
        {
            bool wasTeleported = body.teleported;
            t.position = new Vector3(pos.X, newY, pos.Z);
            body.teleported = wasTeleported;
        }
    }

    private void Triggers(Rigidbody body)
    {
        var own = body.GetComponent<Collider>();
        if (own == null) return;
        var now = own.bounds;
        var swept = body.teleported ? now : Bounds.Union(body.lastBounds, now);
        body.teleported = false;
        body.lastBounds = now;

        // Forget contacts that ended (or whose object went away) first.
        for (int i = body.touching.Count - 1; i >= 0; i--)
        {
            var c = body.touching[i];
            if (!c.gameObject.activeInHierarchy || !c.bounds.Intersects(swept)) body.touching.RemoveAt(i);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isTrigger || c == own || c.gameObject == body.gameObject) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            if (!c.bounds.Intersects(swept)) continue;
            if (body.touching.Contains(c)) continue;
            body.touching.Add(c);
            var comps = body.gameObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour beh && beh.enabled) beh.OnTriggerEnter(c);
            // A handler may have moved things about: the rest of the list is still tested.
        }
    }
}
