using System.Numerics;

namespace Pelko.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Min, Max;

    public Bounds(Vector3 min, Vector3 max) { this.Min = min; this.Max = max; }

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Bounds Union(in Bounds a, in Bounds b) =>
        new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}

public abstract class Collider : Component
{
    private bool _isTrigger;

    // Moves on whenever a collider turns from solid to trigger or back: the physics keeps the
    // two kinds apart.
    internal static int _kindChanges;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _kindChanges++;
        }
    }

    /// <summary>World bounds; platform yaws are multiples of 90°, so boxes stay axis-aligned.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>A box collider given by its centre and size in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    // The box as last worked out, and from what: physics asks for it several times a step,
    // while most colliders stand still.
    private long _boundsStamp = -1;
    private Vector3 _boundsCenter, _boundsSize;
    private Bounds _bounds;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            long stamp = t.WorldStamp;
            if (stamp == _boundsStamp && Center == _boundsCenter && Size == _boundsSize) return _bounds;
            _bounds = Measure(in t.World);
            _boundsStamp = stamp;
            _boundsCenter = Center;
            _boundsSize = Size;
            return _bounds;
        }
    }

    private Bounds Measure(in Matrix4x4 m)
    {
        var half = Size * 0.5f;
        var c = Vector3.Transform(Center, m);
        // Extent of the transformed box: |M| applied to the half size.
        var ex = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(c - ex, c + ex);
    }

    protected override void OnCloned() => _boundsStamp = -1;
}

/// <summary>A body moved by gravity unless kinematic, supported by solid colliders below it.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    public Vector3 Velocity;

    internal bool _teleported = true;
    internal Bounds _lastBounds;
    internal List<Collider> _touching = new(16);

    public void MarkTeleported() => _teleported = true;

    protected override void OnCloned()
    {
        _touching = new List<Collider>(16);
        _teleported = true;
    }
}

/// <summary>Just the physics a runner needs: gravity, support on solid boxes, trigger-enter
/// events. Triggers are met by the box swept from the last step to this one, so a fast body
/// meets every thin trigger it passes.</summary>
public sealed class PhysicsWorld
{
    public float Gravity = 9.81f;

    /// <summary>How far below a top face a falling body may already be and still land on it.</summary>
    public float LandingTolerance = 0.35f;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    // The colliders whose objects are active, solid ones and triggers apart, each in the order
    // of _colliders and the triggers with their places in it: kept until a collider's object (or
    // one above it) is switched on or off or moved, a collider comes or goes or changes kind.
    // The pools keep most of the scene's colliders switched off, and a step asks three times over.
    private Collider[] _solids = new Collider[32];
    private int _solidCount;
    private Collider[] _triggers = new Collider[32];
    private int[] _triggerPlace = new int[32];
    private int _triggerCount;
    private long _colliderStamp = -1;
    private int _registrations;
    private int _listsRegistrations = -1;
    private int _listsKindChanges = -1;

    internal void Register(Component c)
    {
        if (c is Collider col) { _colliders.Add(col); _registrations++; }
        else if (c is Rigidbody rb) _bodies.Add(rb);
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col) { _colliders.Remove(col); _registrations++; }
        else if (c is Rigidbody rb) _bodies.Remove(rb);
    }

    private bool ListsHold =>
        _colliderStamp == SceneObject.ColliderStamp && _listsRegistrations == _registrations && _listsKindChanges == Collider._kindChanges;

    private void KeepLists()
    {
        if (ListsHold) return;
        if (_solids.Length < _colliders.Count)
        {
            _solids = new Collider[_colliders.Count * 2];
            _triggers = new Collider[_colliders.Count * 2];
            _triggerPlace = new int[_colliders.Count * 2];
        }
        int solids = 0, triggers = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.IsTrigger)
            {
                _triggers[triggers] = c;
                _triggerPlace[triggers] = i;
                triggers++;
            }
            else _solids[solids++] = c;
        }
        Array.Clear(_solids, solids, _solidCount > solids ? _solidCount - solids : 0);
        Array.Clear(_triggers, triggers, _triggerCount > triggers ? _triggerCount - triggers : 0);
        _solidCount = solids;
        _triggerCount = triggers;
        _colliderStamp = SceneObject.ColliderStamp;
        _listsRegistrations = _registrations;
        _listsKindChanges = Collider._kindChanges;
    }

    /// <summary>The highest top face of a solid collider under a point and not above
    /// <paramref name="maxTop"/>, or NaN where there is none.</summary>
    public float SupportHeight(float x, float z, float maxTop)
    {
        float best = float.NaN;
        KeepLists();
        for (int i = 0; i < _solidCount; i++)
        {
            var bb = _solids[i].Bounds;
            if (x < bb.Min.X || x > bb.Max.X || z < bb.Min.Z || z > bb.Max.Z) continue;
            if (bb.Max.Y > maxTop) continue;
            if (float.IsNaN(best) || bb.Max.Y > best) best = bb.Max.Y;
        }
        return best;
    }

    internal void Step(float dt)
    {
        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            if (!body.GameObject.ActiveInHierarchy) { body._teleported = true; continue; }
            if (!body.IsKinematic && body.UseGravity) Fall(body, dt);
            Triggers(body);
        }
    }

    private void Fall(Rigidbody body, float dt)
    {
        var t = body.Transform;
        var pos = t.Position;
        body.Velocity.Y -= Gravity * dt;
        float newY = pos.Y + body.Velocity.Y * dt;
        var own = body.GameObject._collider as BoxCollider ?? body.GetComponent<BoxCollider>();
        float halfX = own != null ? own.Size.X * 0.25f : 0.1f;
        float halfZ = own != null ? own.Size.Z * 0.25f : 0.1f;

        float support = float.NegativeInfinity;
        KeepLists();
        for (int i = 0; i < _solidCount; i++)
        {
            var c = _solids[i];
            if (c.GameObject == body.GameObject) continue;
            var bb = c.Bounds;
            if (pos.X + halfX < bb.Min.X || pos.X - halfX > bb.Max.X) continue;
            if (pos.Z + halfZ < bb.Min.Z || pos.Z - halfZ > bb.Max.Z) continue;
            float top = bb.Max.Y;
            if (pos.Y >= top - LandingTolerance && newY <= top + 1e-4f && top > support) support = top;
        }
        if (support > float.NegativeInfinity && body.Velocity.Y <= 0f)
        {
            newY = support;
            body.Velocity.Y = 0f;
        }
        if (newY != pos.Y)
        {
            bool wasTeleported = body._teleported;
            t.Position = new Vector3(pos.X, newY, pos.Z);
            body._teleported = wasTeleported;
        }
    }

    private void Triggers(Rigidbody body)
    {
        var own = body.GameObject._collider;
        if (own == null) return;
        var now = own.Bounds;
        var swept = body._teleported ? now : Bounds.Union(body._lastBounds, now);
        body._teleported = false;
        body._lastBounds = now;

        // Forget contacts that ended (or whose object went away) first.
        for (int i = body._touching.Count - 1; i >= 0; i--)
        {
            var c = body._touching[i];
            if (!c.GameObject.ActiveInHierarchy || !c.Bounds.Intersects(swept)) body._touching.RemoveAt(i);
        }
        KeepLists();
        for (int i = 0; i < _triggerCount; i++)
        {
            if (!Meets(body, own, _triggers[i], swept)) continue;
            // A handler may have switched things on or off, or made, removed or changed
            // colliders: the rest of the colliders are still tested, as they now stand.
            if (!ListsHold)
            {
                int place = _triggerPlace[i];
                for (int k = place + 1; k < _colliders.Count; k++)
                {
                    var c = _colliders[k];
                    if (c.GameObject.ActiveInHierarchy) Meets(body, own, c, swept);
                }
                return;
            }
        }
    }

    /// <summary>Whether the body newly meets this trigger; if so its behaviours are told.</summary>
    private static bool Meets(Rigidbody body, Collider own, Collider c, in Bounds swept)
    {
        if (!c.IsTrigger || c == own || c.GameObject == body.GameObject) return false;
        if (!c.Bounds.Intersects(swept)) return false;
        if (body._touching.Contains(c)) return false;
        body._touching.Add(c);
        var behaviours = body.GameObject._behaviours;
        for (int k = 0; k < behaviours.Count; k++)
            if (behaviours[k].Enabled) behaviours[k].OnTriggerEnter(c);
        return true;
    }
}
