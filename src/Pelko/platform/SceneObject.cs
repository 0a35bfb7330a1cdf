using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pelko.Platform;

/// <summary>A named node of the scene: active flag, parent, ordered children, components.</summary>
public sealed class SceneObject
{
    public string Name;
    internal SceneObject? _parentObject;
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    // The behaviours among the components, in the same order: the frame runs these without
    // sorting them out of the rest each time.
    internal readonly List<Behaviour> _behaviours = new();
    private bool _activeSelfFlag = true;
    internal bool _isSceneRoot;
    internal bool _destroyed;
    // The first body among the components, found often (every placement by hand asks for it).
    internal Rigidbody? _body;
    // The first collider among the components (a body's own box, asked for every step).
    internal Collider? _collider;
    // Behaviours on this object and everything under it: the frame skips whole subtrees with
    // none (most of the canvas, the meshes of a model).
    internal int _behavioursInSubtree;
    // Colliders on this object and everything under it: switching on or off or moving a subtree
    // with none leaves what physics sees as it was.
    internal int _collidersInSubtree;
    // Whether the object is active in the hierarchy, kept until any object is switched on or
    // off, moved to another parent, put in or taken out of the scene, or destroyed: that happens
    // a few times a frame, while physics, animation and particles ask every frame.
    private static long _hierarchyStamp = 1;
    private long _activeStamp;
    private bool _activeCached;

    public readonly Transform Transform;

    public SceneObject(string name, SceneObject? parent = null)
    {
        this.Name = name;
        Transform = new Transform(this);
        if (parent != null) parent.AttachChild(this);
    }

    /// <summary>Sets the parent link (and the transform's, which placements read often).</summary>
    internal void LinkParent(SceneObject? parent)
    {
        _parentObject = parent;
        Transform.LinkParent(parent?.Transform);
    }

    public SceneObject GameObject => this;
    public bool ActiveSelf => _activeSelfFlag;
    public SceneObject? Parent => _parentObject;
    public int ChildCount => _children.Count;
    public bool IsDestroyed => _destroyed;

    /// <summary>True when this object and all its parents are active and it stands in the scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeStamp == _hierarchyStamp) return _activeCached;
            bool active = _activeSelfFlag && (_parentObject == null ? _isSceneRoot : _parentObject.ActiveInHierarchy);
            _activeCached = active;
            _activeStamp = _hierarchyStamp;
            return active;
        }
    }

    /// <summary>Something changed that may switch objects on or off in the hierarchy: every kept answer is out of date.</summary>
    internal static void HierarchyChanged() => _hierarchyStamp++;

    // On a top-level object: moves on whenever the frame's walk through it could go differently:
    // an object under it with behaviours in it switched on or off, moved in or out, or given a
    // behaviour, or a child taken from among the objects the walk goes through (the places of
    // those after it shift), or the object itself put at the top. Switching the score label or a
    // bare platform on and off leaves it alone, and so does anything under another top-level
    // object: the frame's walk through each is kept apart.
    internal long _walkStamp = 1;
    // The walk through this object as the frame last worked it out, while it is at the top.
    internal Engine.TreePlan? _treePlan;

    /// <summary>The walk through the top-level object above this one (if it is in the scene) may
    /// go differently from now on.</summary>
    internal void WalkChanged()
    {
        var top = this;
        while (top._parentObject != null) top = top._parentObject;
        if (top._isSceneRoot) top._walkStamp++;
    }

    // Moves on whenever a collider's object may have been switched on or off in the hierarchy:
    // its own object or one above it switched, moved to another parent, put in or taken out of
    // the scene, or destroyed. Physics keeps its lists of colliders switched on while this stands.
    private static long _colliderStamp = 1;

    /// <summary>Which colliders are active in the hierarchy, as worked out last, holds while this stands.</summary>
    internal static long ColliderStamp => _colliderStamp;

    internal static void CollidersChanged() => _colliderStamp++;

    public void SetActive(bool value)
    {
        if (_activeSelfFlag == value) return;
        _activeSelfFlag = value;
        HierarchyChanged();
        if (_behavioursInSubtree != 0) WalkChanged();
        if (_collidersInSubtree != 0) CollidersChanged();
        if (value) Engine.Current?.NotifyActivated(this);
    }

    /// <summary>The child at this place in the order; a place that is not there names the object and its count.</summary>
    public SceneObject GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new MissingContentException($"No child at index {index} under \"{Path}\" (it has {_children.Count}).");
        return _children[index];
    }

    /// <summary>Makes room for this many children up front, so a container that objects move in
    /// and out of during play never grows its list then.</summary>
    public void ReserveChildren(int capacity)
    {
        if (_children.Capacity < capacity) _children.Capacity = capacity;
    }

    /// <summary>The direct child with exactly this name. The scene is authored with every named
    /// object the game asks for, so a missing one is a fault: it names the child and where it was
    /// looked for.</summary>
    public SceneObject FindChild(string childName) =>
        FindChildOrNull(childName) ?? throw new MissingContentException($"No child \"{childName}\" under \"{Path}\".");

    /// <summary>The direct child with exactly this name, or null where having none is expected.</summary>
    public SceneObject? FindChildOrNull(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == childName) return _children[i];
        return null;
    }

    /// <summary>A descendant found through a path of direct child names ("Bubble/Text Score"), or null.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? o = this;
        foreach (string part in path.Split('/'))
        {
            o = o.FindChildOrNull(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Where the object stands: the names from its top-level object down to it
    /// ("Canvas/Home/Bubble"). Built when asked, for messages.</summary>
    public string Path
    {
        get
        {
            var path = Name;
            for (var p = _parentObject; p != null; p = p._parentObject) path = p.Name + "/" + path;
            return path;
        }
    }

    /// <summary>Depth-first search of the whole subtree, this object included.</summary>
    public SceneObject? FindDescendant(string objectName)
    {
        if (Name == objectName) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].FindDescendant(objectName);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Global lookup by exact name anywhere in the running scene, inactive objects
    /// included. A name the scene does not hold is a fault that names itself.</summary>
    public static SceneObject Find(string objectName) =>
        FindOrNull(objectName) ?? throw new MissingContentException($"No object \"{objectName}\" in the scene.");

    /// <summary>Global lookup by exact name, or null where having none is expected.</summary>
    public static SceneObject? FindOrNull(string objectName) => Engine.Current?.FindObject(objectName);

    public T AddComponent<T>(T component) where T : Component
    {
        component.GameObject = this;
        _components.Add(component);
        if (_body == null && component is Rigidbody rb) _body = Transform._body = rb;
        if (component is Collider col)
        {
            _collider ??= col;
            AddColliderCount(1);
        }
        if (component is Behaviour b)
        {
            _behaviours.Add(b);
            AddBehaviourCount(1);
        }
        Engine.Current?.NotifyComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The component the scene gives this object; its absence is a fault that names
    /// the kind and the object.</summary>
    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new MissingContentException($"No {typeof(T).Name} on \"{Path}\".");

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < _children.Count; i++)
        {
            c = _children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => _components;
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Re-parents this object, appended as the last child of <paramref name="newParent"/>.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and (as far as it
    /// can be) scale are kept.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = newParent; p != null; p = p._parentObject)
            if (p == this) throw new InvalidOperationException("An object cannot be put under its own descendant.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Transform.Position;
            worldRot = Transform.Rotation;
            worldScale = Transform.LossyScale;
        }
        if (_parentObject != null) DetachFromParent();
        else Engine.Current?.RemoveRoot(this);
        _isSceneRoot = false;
        HierarchyChanged();
        if (newParent != null) newParent.AttachChild(this);
        else Engine.Current?.AddRoot(this);
        if (worldPositionStays)
        {
            Transform.Rotation = worldRot;
            var parentScale = newParent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
            Transform.Position = worldPos;
        }
        Transform.MarkMoved();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private void AddColliderCount(int delta)
    {
        if (delta == 0) return;
        CollidersChanged();
        for (var o = this; o != null; o = o._parentObject) o._collidersInSubtree += delta;
    }

    private void AddBehaviourCount(int delta)
    {
        if (delta == 0) return;
        WalkChanged();
        for (var o = this; o != null; o = o._parentObject) o._behavioursInSubtree += delta;
    }

    /// <summary>Takes this object out of its parent's children (not out of the scene's roots).</summary>
    private void DetachFromParent()
    {
        if (_parentObject == null) return;
        if (_parentObject._behavioursInSubtree != 0) _parentObject.WalkChanged();
        _parentObject._children.Remove(this);
        _parentObject.AddBehaviourCount(-_behavioursInSubtree);
        _parentObject.AddColliderCount(-_collidersInSubtree);
        LinkParent(null);
        HierarchyChanged();
    }

    private void AttachChild(SceneObject child)
    {
        child.LinkParent(this);
        _children.Add(child);
        HierarchyChanged();
        AddBehaviourCount(child._behavioursInSubtree);
        AddColliderCount(child._collidersInSubtree);
        child.Transform.MarkMoved();
    }

    /// <summary>A deep copy of a template, components included, outside the scene until parented.</summary>
    public static SceneObject Instantiate(SceneObject template) => Instantiate(template, null);

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var copy = CloneTree(template);
        if (parent != null) parent.AttachChild(copy);
        copy.RegisterTree();
        return copy;
    }

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = CloneTree(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        copy.RegisterTree();
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source)
    {
        var copy = new SceneObject(source.Name);
        copy._activeSelfFlag = source._activeSelfFlag;
        copy.Transform.CopyLocalFrom(source.Transform);
        foreach (var component in source._components)
        {
            var c = component.CloneComponent();
            c.GameObject = copy;
            copy._components.Add(c);
            if (copy._body == null && c is Rigidbody rb) copy._body = copy.Transform._body = rb;
            if (copy._collider == null && c is Collider col) copy._collider = col;
            if (c is Behaviour b) copy._behaviours.Add(b);
        }
        copy._behavioursInSubtree = source._behavioursInSubtree;
        copy._collidersInSubtree = source._collidersInSubtree;
        foreach (var child in source._children)
        {
            var childCopy = CloneTree(child);
            childCopy.LinkParent(copy);
            copy._children.Add(childCopy);
            HierarchyChanged();
        }
        return copy;
    }

    private void RegisterTree()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var c in _components) engine.NotifyComponentAdded(c);
        foreach (var child in _children) child.RegisterTree();
    }

    /// <summary>Removes the object and its subtree from the scene for good.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj._destroyed) return;
        if (obj._parentObject != null) obj.DetachFromParent();
        else Engine.Current?.RemoveRoot(obj);
        obj.MarkDestroyed();
        obj.Transform.MarkMoved();
    }

    private void MarkDestroyed()
    {
        _destroyed = true;
        _activeSelfFlag = false;
        HierarchyChanged();
        if (_collidersInSubtree != 0) CollidersChanged();
        foreach (var c in _components) Engine.Current?.NotifyComponentRemoved(c);
        foreach (var child in _children) child.MarkDestroyed();
    }

    public override string ToString() => Name;
}

public enum Space { Self, World }

/// <summary>Placement of a scene object: local position, rotation and scale, and the world
/// placement computed through the parents.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    // The parent's transform, kept with the owner's parent link, and the owner's body: placing
    // by hand reads both, and the owner need not be fetched for them.
    internal Transform? _parent;
    internal Rigidbody? _body;
    private Vector3 _localPos;
    private Quaternion _localRot = Quaternion.Identity;
    private Vector3 _localScl = Vector3.One;

    // The world matrix and its inverse are kept until this object or one of its parents moves
    // (or it changes parents). A dirty object has only dirty descendants, because a world matrix
    // is always worked out after its parent's, so marking stops at the first one already dirty.
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    // How many direct children have their world matrix worked out: marking stops here when none
    // has (the backdrop's tiles under the moving camera rig, in a run without a window).
    private int _cleanChildren;
    private bool _invertible;
    private Matrix4x4 _cachedWorld;
    private Matrix4x4 _cachedInverse;
    // Each working out of a world matrix gets a number never given before, so what is derived
    // from the matrix (a collider's box) can tell whether it is still the one it was made from.
    private static long _worldStamps;
    private long _worldStamp;

    internal Transform(SceneObject owner) { this._owner = owner; }

    /// <summary>This object's placement in the world changed: its cached matrices and those of
    /// everything under it are out of date.</summary>
    internal void MarkMoved()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        if (_parent != null) _parent._cleanChildren--;
        if (_cleanChildren == 0) return;
        var children = _owner._children;
        for (int i = 0; i < children.Count; i++)
        {
            // A child already out of date has only out-of-date children.
            var t = children[i].Transform;
            if (!t._worldDirty) t.MarkMoved();
        }
    }

    internal void LinkParent(Transform? parent)
    {
        if (!_worldDirty)
        {
            if (_parent != null) _parent._cleanChildren--;
            if (parent != null) parent._cleanChildren++;
        }
        _parent = parent;
    }

    public SceneObject GameObject => _owner;
    public Transform? Parent => _parent;
    public int ChildCount => _owner._children.Count;
    public Transform GetChild(int index) => _owner._children[index].Transform;
    public Transform? Find(string childName) => _owner.FindChildOrNull(childName)?.Transform;
    public string Name => _owner.Name;

    public Vector3 LocalPosition
    {
        get => _localPos;
        set { _localPos = value; if (!_worldDirty) MarkMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRot;
        set { _localRot = value; if (!_worldDirty) MarkMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScl;
        set { _localScl = value; if (!_worldDirty) MarkMoved(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRot);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local × M).</summary>
    public Matrix4x4 LocalToWorldMatrix => World;

    /// <summary><see cref="LocalToWorldMatrix"/> where it is kept, worked out first if out of
    /// date. The hot paths read it in place: a copy of 64 bytes handed back through memory is
    /// what an ahead-of-time build (which cannot inline by a profile) pays for at every call.</summary>
    internal ref readonly Matrix4x4 World
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_worldDirty) Refresh();
            return ref _cachedWorld;
        }
    }

    private void Refresh()
    {
        var local = Matrix4x4.CreateScale(_localScl) * Matrix4x4.CreateFromQuaternion(_localRot)
                    * Matrix4x4.CreateTranslation(_localPos);
        var p = _parent;
        _cachedWorld = p == null ? local : local * p.World;
        _worldDirty = false;
        if (p != null) p._cleanChildren++;
        _worldStamp = ++_worldStamps;
    }

    /// <summary>The number of the world matrix as it stands now (worked out first if out of date).</summary>
    internal long WorldStamp
    {
        get
        {
            if (_worldDirty) Refresh();
            return _worldStamp;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>, kept as long as it is; false
    /// when the object is squashed to zero scale and has none.</summary>
    internal bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        bool invertible = KeepInverse();
        inverse = _cachedInverse;
        return invertible;
    }

    /// <summary>Brings the kept inverse up to date (read in place as <c>_cachedInverse</c>);
    /// false when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool KeepInverse() => _worldDirty || _inverseDirty ? Invert() : _invertible;

    private bool Invert()
    {
        _invertible = Matrix4x4.Invert(World, out _cachedInverse);
        _inverseDirty = false;
        return _invertible;
    }

    public Vector3 Position
    {
        get
        {
            if (!_worldDirty) return new Vector3(_cachedWorld.M41, _cachedWorld.M42, _cachedWorld.M43);
            // The world place alone is the local place through the parent's matrix: the same
            // figures as the whole matrix gives, without working out rotation and scale.
            var p = _parent;
            return p == null ? _localPos : MathUtil.Point(_localPos, p.World);
        }
        set
        {
            var p = _parent;
            if (p == null) LocalPosition = value;
            // Under a parent squashed to zero scale no local place reaches that point: keep the local one.
            else if (p.KeepInverse())
            {
                // The figures read one by one from where the argument was put down: gathered
                // into one register, an ahead-of-time build reads 16 bytes over the two smaller
                // writes that put it down, and waits for them (a third of this call's time).
                ref float f = ref Unsafe.As<Vector3, float>(ref value);
                LocalPosition = MathUtil.Point(f, Unsafe.Add(ref f, 1), Unsafe.Add(ref f, 2), p._cachedInverse);
            }
            // Placing a body by hand is a jump, not a motion: physics must not sweep across it.
            _body?.MarkTeleported();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRot;
            for (var p = _owner._parentObject; p != null; p = p._parentObject)
                q = p.Transform._localRot * q;
            return q;
        }
        set
        {
            var p = _owner._parentObject;
            LocalRotation = p == null ? value : Quaternion.Normalize(Quaternion.Inverse(p.Transform.Rotation) * value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScl;
            for (var p = _owner._parentObject; p != null; p = p._parentObject)
                s *= p.Transform._localScl;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Moves by <paramref name="delta"/> along the object's own axes (Self) or the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        var worldDelta = space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;
        var p = _parent;
        if (p == null) { LocalPosition = _localPos + worldDelta; return; }
        // Convert the world step into the parent's frame (rotation and scale).
        if (p.KeepInverse())
            LocalPosition = _localPos + MathUtil.Direction(worldDelta, p._cachedInverse);
    }

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Rotate(MathUtil.Euler(eulerDegrees), space);

    /// <summary>Rotates by a turn about the object's own axes or the world's (a turn made once
    /// and applied every frame saves working it out from angles each time).</summary>
    public void Rotate(Quaternion q, Space space = Space.Self)
    {
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(_localRot * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, World);

    internal void CopyLocalFrom(Transform other)
    {
        _localPos = other._localPos;
        _localRot = other._localRot;
        _localScl = other._localScl;
        MarkMoved();
    }
}
