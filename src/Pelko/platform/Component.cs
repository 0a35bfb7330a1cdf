namespace Pelko.Platform;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject _gameObject = null!;
    // Kept beside the object: behaviours reach for it every frame.
    private Transform _transform = null!;

    public SceneObject GameObject
    {
        get => _gameObject;
        internal set { _gameObject = value; _transform = value.Transform; }
    }

    public Transform Transform => _transform;
    public string Name => GameObject.Name;

    /// <summary>A copy for a cloned object. Components holding lists or arrays they own
    /// override <see cref="OnCloned"/> to copy them.</summary>
    internal Component CloneComponent()
    {
        var c = (Component)MemberwiseClone();
        c.OnCloned();
        return c;
    }

    protected virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T RequireComponent<T>() where T : class => GameObject.RequireComponent<T>();
}

/// <summary>A scripted component: <see cref="Start"/> once when first active, <see cref="Update"/>
/// every frame while active in the hierarchy, in scene order.</summary>
public abstract class Behaviour : Component
{
    public bool Enabled = true;
    internal bool _started;

    public virtual void Start() { }
    public virtual void Update() { }

    /// <summary>Another collider entered this object's body.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The particle emitter on this object has finished playing.</summary>
    public virtual void OnParticleSystemStopped() { }

    public Routine StartCoroutine(System.Collections.IEnumerator routine) =>
        Engine.Current!.Routines.Start(routine, this);

    /// <summary>Starts a routine whose handle is not wanted; see <see cref="RoutineScheduler.Run"/>.</summary>
    public void RunCoroutine(System.Collections.IEnumerator routine) =>
        Engine.Current!.Routines.Run(routine, this);

    public void InvokeRepeating(Action action, float delay, float interval) =>
        Engine.Current!.Timers.Add(action, delay, interval, this);

    protected override void OnCloned() { _started = false; }
}
