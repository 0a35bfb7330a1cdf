using System.Numerics;

namespace Pelko.Platform;

/// <summary>A named node of the scene: active flag, parent, ordered children, components.</summary>
public sealed class SceneObject
{
    public string name;
    internal SceneObject? parentObject;
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    internal bool isSceneRoot;
    internal bool destroyed;
    // The first body among the components, found often (every placement by hand asks for it).
    internal Rigidbody? body;
    // Behaviours on this object and everything under it: the frame skips whole subtrees with
    // none (most of the canvas, the meshes of a model).
    internal int behavioursInSubtree;

    public readonly Transform transform;

    public SceneObject(string name, SceneObject? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null) parent.AttachChild(this);
    }

    public SceneObject gameObject => this;
    public bool activeSelf => activeSelfFlag;
    public SceneObject? parent => parentObject;
    public int childCount => children.Count;
    public bool isDestroyed => destroyed;

    /// <summary>True when this object and all its parents are active and it stands in the scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o != null; o = o.parentObject)
            {
                if (!o.activeSelfFlag) return false;
                if (o.parentObject == null) return o.isSceneRoot;
            }
            return false;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        if (value) Engine.Current?.NotifyActivated(this);
    }

    /// <summary>The child at this place in the order; a place that is not there names the object and its count.</summary>
    public SceneObject GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new MissingContentException($"No child at index {index} under \"{Path}\" (it has {children.Count}).");
        return children[index];
    }

    /// <summary>Makes room for this many children up front, so a container that objects move in
    /// and out of during play never grows its list then.</summary>
    public void ReserveChildren(int capacity)
    {
        if (children.Capacity < capacity) children.Capacity = capacity;
    }

    /// <summary>The direct child with exactly this name. The scene is authored with every named
    /// object the game asks for, so a missing one is a fault: it names the child and where it was
    /// looked for.</summary>
    public SceneObject FindChild(string childName) =>
        FindChildOrNull(childName) ?? throw new MissingContentException($"No child \"{childName}\" under \"{Path}\".");

    /// <summary>The direct child with exactly this name, or null where having none is expected.</summary>
    public SceneObject? FindChildOrNull(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].name == childName) return children[i];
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
            var path = name;
            for (var p = parentObject; p != null; p = p.parentObject) path = p.name + "/" + path;
            return path;
        }
    }

    /// <summary>Depth-first search of the whole subtree, this object included.</summary>
    public SceneObject? FindDescendant(string objectName)
    {
        if (name == objectName) return this;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].FindDescendant(objectName);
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
        component.gameObject = this;
        components.Add(component);
        if (body == null && component is Rigidbody rb) body = rb;
        if (component is Behaviour) AddBehaviourCount(1);
        Engine.Current?.NotifyComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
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
        for (int i = 0; i < children.Count; i++)
        {
            c = children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Re-parents this object, appended as the last child of <paramref name="newParent"/>.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and (as far as it
    /// can be) scale are kept.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = newParent; p != null; p = p.parentObject)
            if (p == this) throw new InvalidOperationException("An object cannot be put under its own descendant.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = transform.position;
            worldRot = transform.rotation;
            worldScale = transform.lossyScale;
        }
        if (parentObject != null) DetachFromParent();
        else Engine.Current?.RemoveRoot(this);
        isSceneRoot = false;
        if (newParent != null) newParent.AttachChild(this);
        else Engine.Current?.AddRoot(this);
        if (worldPositionStays)
        {
            transform.rotation = worldRot;
            var parentScale = newParent?.transform.lossyScale ?? Vector3.One;
            transform.localScale = new Vector3(
                SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
            transform.position = worldPos;
        }
        transform.MarkMoved();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private void AddBehaviourCount(int delta)
    {
        if (delta == 0) return;
        for (var o = this; o != null; o = o.parentObject) o.behavioursInSubtree += delta;
    }

    /// <summary>Takes this object out of its parent's children (not out of the scene's roots).</summary>
    private void DetachFromParent()
    {
        if (parentObject == null) return;
        parentObject.children.Remove(this);
        parentObject.AddBehaviourCount(-behavioursInSubtree);
        parentObject = null;
    }

    private void AttachChild(SceneObject child)
    {
        child.parentObject = this;
        children.Add(child);
        AddBehaviourCount(child.behavioursInSubtree);
        child.transform.MarkMoved();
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
        copy.transform.localPosition = position;
        copy.transform.localRotation = rotation;
        copy.RegisterTree();
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source)
    {
        var copy = new SceneObject(source.name);
        copy.activeSelfFlag = source.activeSelfFlag;
        copy.transform.CopyLocalFrom(source.transform);
        foreach (var component in source.components)
        {
            var c = component.CloneComponent();
            c.gameObject = copy;
            copy.components.Add(c);
            if (copy.body == null && c is Rigidbody rb) copy.body = rb;
        }
        copy.behavioursInSubtree = source.behavioursInSubtree;
        foreach (var child in source.children)
        {
            var childCopy = CloneTree(child);
            childCopy.parentObject = copy;
            copy.children.Add(childCopy);
        }
        return copy;
    }

    private void RegisterTree()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var c in components) engine.NotifyComponentAdded(c);
        foreach (var child in children) child.RegisterTree();
    }

    /// <summary>Removes the object and its subtree from the scene for good.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj.destroyed) return;
        if (obj.parentObject != null) obj.DetachFromParent();
        else Engine.Current?.RemoveRoot(obj);
        obj.MarkDestroyed();
        obj.transform.MarkMoved();
    }

    private void MarkDestroyed()
    {
        destroyed = true;
        activeSelfFlag = false;
        foreach (var c in components) Engine.Current?.NotifyComponentRemoved(c);
        foreach (var child in children) child.MarkDestroyed();
    }

    public override string ToString() => name;
}

public enum Space { Self, World }

/// <summary>Placement of a scene object: local position, rotation and scale, and the world
/// placement computed through the parents.</summary>
public sealed class Transform
{
    private readonly SceneObject owner;
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    // The world matrix and its inverse are kept until this object or one of its parents moves
    // (or it changes parents). A dirty object has only dirty descendants, because a world matrix
    // is always worked out after its parent's, so marking stops at the first one already dirty.
    private bool worldDirty = true;
    private bool inverseDirty = true;
    private bool invertible;
    private Matrix4x4 cachedWorld;
    private Matrix4x4 cachedInverse;

    internal Transform(SceneObject owner) { this.owner = owner; }

    /// <summary>This object's placement in the world changed: its cached matrices and those of
    /// everything under it are out of date.</summary>
    internal void MarkMoved()
    {
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        var children = owner.children;
        for (int i = 0; i < children.Count; i++) children[i].transform.MarkMoved();
    }

    public SceneObject gameObject => owner;
    public Transform? parent => owner.parentObject?.transform;
    public int childCount => owner.children.Count;
    public Transform GetChild(int index) => owner.children[index].transform;
    public Transform? Find(string childName) => owner.FindChildOrNull(childName)?.transform;
    public string name => owner.name;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; if (!worldDirty) MarkMoved(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = value; if (!worldDirty) MarkMoved(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; if (!worldDirty) MarkMoved(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local × M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!worldDirty) return cachedWorld;
            var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot)
                        * Matrix4x4.CreateTranslation(localPos);
            var p = owner.parentObject;
            cachedWorld = p == null ? local : local * p.transform.localToWorldMatrix;
            worldDirty = false;
            return cachedWorld;
        }
    }

    /// <summary>The inverse of <see cref="localToWorldMatrix"/>, kept as long as it is; false
    /// when the object is squashed to zero scale and has none.</summary>
    internal bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        if (worldDirty || inverseDirty)
        {
            invertible = Matrix4x4.Invert(localToWorldMatrix, out cachedInverse);
            inverseDirty = false;
        }
        inverse = cachedInverse;
        return invertible;
    }

    public Vector3 position
    {
        get
        {
            if (!worldDirty) return new Vector3(cachedWorld.M41, cachedWorld.M42, cachedWorld.M43);
            // The world place alone is the local place through the parent's matrix: the same
            // figures as the whole matrix gives, without working out rotation and scale.
            var p = owner.parentObject;
            return p == null ? localPos : Vector3.Transform(localPos, p.transform.localToWorldMatrix);
        }
        set
        {
            var p = owner.parentObject;
            if (p == null) localPosition = value;
            // Under a parent squashed to zero scale no local place reaches that point: keep the local one.
            else if (p.transform.TryGetWorldToLocal(out var inv))
            {
                localPosition = Vector3.Transform(value, inv);
            }
            // Placing a body by hand is a jump, not a motion: physics must not sweep across it.
            owner.body?.MarkTeleported();
        }
    }

    public Quaternion rotation
    {
        get
        {
            var q = localRot;
            for (var p = owner.parentObject; p != null; p = p.parentObject)
                q = p.transform.localRot * q;
            return q;
        }
        set
        {
            var p = owner.parentObject;
            localRotation = p == null ? value : Quaternion.Normalize(Quaternion.Inverse(p.transform.rotation) * value);
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = owner.parentObject; p != null; p = p.parentObject)
                s *= p.transform.localScl;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Moves by <paramref name="delta"/> along the object's own axes (Self) or the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        var worldDelta = space == Space.Self ? Vector3.Transform(delta, rotation) : delta;
        var p = owner.parentObject;
        if (p == null) { localPosition = localPos + worldDelta; return; }
        // Convert the world step into the parent's frame (rotation and scale).
        if (p.transform.TryGetWorldToLocal(out var inv))
            localPosition = localPos + Vector3.TransformNormal(worldDelta, inv);
    }

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) localRotation = Quaternion.Normalize(localRot * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkMoved();
    }
}
