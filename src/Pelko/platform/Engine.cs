using System.Numerics;

namespace Pelko.Platform;

/// <summary>The small engine under the game: the scene, the frame, and the services. One
/// engine runs at a time (<see cref="Current"/>); the window host and the headless host both
/// drive it through <see cref="Tick"/> and <see cref="EndOfFrame"/>.</summary>
public sealed class Engine
{
    public static Engine? Current { get; private set; }

    private readonly List<SceneObject> _roots = new();
    private readonly List<Animator> _animators = new();
    private readonly List<ClipPlayer> _clipPlayers = new();
    private readonly List<AudioSource> _audioSources = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<SceneObject> _activatedThisFrame = new();

    public readonly PointerInput Input = new();
    public readonly PhysicsWorld Physics = new();
    public readonly RoutineScheduler Routines;
    public readonly TimerScheduler Timers = new();
    public readonly UiSystem Ui;
    /// <summary>Overlays over the game, in drawing order (the last is on top).</summary>
    public readonly List<IFrameOverlay> Overlays = new();
    public readonly GameRandom Random;

    // Services; hosts and tests set them before start-up.
    public IKeyValueStore Store = new MemoryStore();
    public IGameLog Log = new ConsoleLog();
    public IHttpService Http = new OfflineHttp();
    public IUrlOpener Urls = new NullUrlOpener();
    public IAdsService Ads = new NotReadyAds();
    public IShareSheet Share = new NullShareSheet();
    public IScreenCapture? Capture;
    /// <summary>The temporary cache folder: files handed to the share sheet are written here.</summary>
    public string CacheFolder = Path.GetTempPath();
    public DevicePlatform Platform = DevicePlatform.Desktop;

    /// <summary>While set, the game's time stands still: no behaviour, animation, physics,
    /// routine, timer or particle runs (as under a blocking overlay), but the canvas still takes
    /// the pointer and the keys, and <see cref="HeldStep"/> gets each step's time.</summary>
    public bool GameHeld;

    /// <summary>Called once a step while <see cref="GameHeld"/> is set, with the step's time.</summary>
    public Action<float>? HeldStep;

    /// <summary>Set by the game when the player chose to quit; the host then closes.</summary>
    public bool QuitRequested;

    /// <summary>The window's size in pixels (the headless host pretends a portrait window).</summary>
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;

    public Engine(int seed = 0)
    {
        // Frames allocate nothing; neither may the runtime's own table of cast answers, growing
        // under a frame.
        CastTable.Fill();
        Ui = new UiSystem(this);
        Routines = new RoutineScheduler(() => Log);
        Random = new GameRandom(seed);
        Current = this;
        Time.Reset();
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    public void MakeCurrent()
    {
        Current = this;
    }

    /// <summary>Puts an object at the top level of the running scene.</summary>
    public SceneObject AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj._isSceneRoot = true;
        obj.LinkParent(null);
        SceneObject.HierarchyChanged();
        // What it kept of a walk through it is from before (or from while it was elsewhere).
        obj._walkStamp++;
        if (obj._collidersInSubtree != 0) SceneObject.CollidersChanged();
        obj.Transform.MarkMoved();
        return obj;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj._isSceneRoot = false;
        SceneObject.HierarchyChanged();
        // A walk going through it now (it moved away, or was destroyed, from within) goes on
        // over what it has become.
        obj._walkStamp++;
        if (obj._collidersInSubtree != 0) SceneObject.CollidersChanged();
    }

    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var hit = _roots[i].FindDescendant(name);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void NotifyComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider or Rigidbody: Physics.Register(c); break;
            case Animator a: _animators.Add(a); break;
            case ClipPlayer cp: _clipPlayers.Add(cp); break;
            case AudioSource s: _audioSources.Add(s); break;
            case ParticleEmitter e: e.EnsureBuffers(); _emitters.Add(e); break;
            case Camera cam: _cameras.Add(cam); break;
            case Canvas: Ui.CanvasObject = c.GameObject; break;
        }
    }

    internal void NotifyComponentRemoved(Component c)
    {
        switch (c)
        {
            case Collider or Rigidbody: Physics.Unregister(c); break;
            case Animator a: _animators.Remove(a); break;
            case ClipPlayer cp: _clipPlayers.Remove(cp); break;
            case AudioSource s: _audioSources.Remove(s); break;
            case ParticleEmitter e: _emitters.Remove(e); break;
            case Camera cam: _cameras.Remove(cam); break;
        }
        if (c is Behaviour b) Routines.StopAll(b);
    }

    internal void NotifyActivated(SceneObject obj) => _activatedThisFrame.Add(obj);

    /// <summary>The longest step of game time: a longer frame is played as several equal steps,
    /// so a stall never carries the runner past a corner before the input that came during it.</summary>
    public const float MaxStepTime = 1f / 30f;

    private double _inputClockEnd = double.NaN;

    /// <summary>One frame of <paramref name="dt"/> seconds (clamped to <see cref="Time.MaxDeltaTime"/>),
    /// played in steps of at most <see cref="MaxStepTime"/>.</summary>
    public void Tick(float dt) => Tick(dt, double.NaN);

    /// <summary>One frame whose input was read up to <paramref name="inputClock"/> on the host's
    /// clock (seconds). Each step takes the input events stamped before its share of the span
    /// since the last frame; the last step takes the rest. Without a clock (NaN) the first step
    /// takes every queued event, as a test that queues input before a frame expects.</summary>
    public void Tick(float dt, double inputClock)
    {
        Current = this;
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        if (dt > Time.MaxDeltaTime) dt = Time.MaxDeltaTime;
        int steps = StepsFor(dt);
        float h = steps == 1 ? dt : dt / steps;
        double from = _inputClockEnd;
        bool spread = !double.IsNaN(inputClock) && !double.IsNaN(from) && inputClock > from;
        Input.StartFrame();
        for (int i = 0; i < steps; i++)
        {
            bool last = i == steps - 1;
            double cut = spread ? from + (inputClock - from) * (i + 1) / steps : double.PositiveInfinity;
            Step(h, cut, last || !spread);
        }
        if (!double.IsNaN(inputClock)) _inputClockEnd = inputClock;
    }

    /// <summary>How many steps a frame of <paramref name="dt"/> seconds is played in.</summary>
    public static int StepsFor(float dt)
    {
        // A frame of exactly 1/30 s (or a hair more, from rounding) is one step.
        int n = (int)MathF.Ceiling(dt / MaxStepTime - 1e-3f);
        return Math.Max(1, n);
    }

    /// <summary>One step: this step's input, overlays, behaviours (scene order), animation,
    /// physics and trigger events, routines and timers, particles and audio, then UI dispatch.</summary>
    private void Step(float dt, double inputCut, bool takeAllInput)
    {
        Input.BeginStep(inputCut, takeAllInput);
        bool blocked = false;
        for (int i = Overlays.Count - 1; i >= 0; i--)
        {
            var overlay = Overlays[i];
            bool wasBlocking = overlay.BlocksGame;
            overlay.Advance(dt, Input, ScreenWidth, ScreenHeight);
            // The overlay on top takes this step's input; the game under a blocking one is held still.
            if (wasBlocking || overlay.BlocksGame) { blocked = true; break; }
        }
        if (blocked)
        {
            Time.DeltaTime = 0f;
            Time.Cadence = false;
            Time.CadenceDelta = 0f;
            return;
        }
        if (GameHeld)
        {
            Time.DeltaTime = 0f;
            Time.Cadence = false;
            HeldStep?.Invoke(dt);
            // The music plays on (lowered by the game) while the game stands still.
            for (int i = 0; i < _audioSources.Count; i++) _audioSources[i].Advance(dt);
            Ui.Dispatch(Input);
            return;
        }

        Time.DeltaTime = dt;
        Time.SinceStart += dt;
        Time.FrameCount++;
        Time.AdvanceCadence(dt);
        StartEmittersActivated();

        UpdateBehavioursInSceneOrder();

        for (int i = 0; i < _animators.Count; i++)
            if (_animators[i].GameObject.ActiveInHierarchy) _animators[i].Advance(dt);
        for (int i = 0; i < _clipPlayers.Count; i++)
            if (_clipPlayers[i].GameObject.ActiveInHierarchy) _clipPlayers[i].Advance(dt);

        Physics.Step(dt);

        Routines.Update();
        Timers.Update();

        StartEmittersActivated();
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.GameObject.ActiveInHierarchy) continue;
            if (e.Advance(dt)) NotifyStopped(e.GameObject);
        }
        for (int i = 0; i < _audioSources.Count; i++) _audioSources[i].Advance(dt);

        Ui.Dispatch(Input);
    }

    /// <summary>After the frame was drawn: routines waiting for the end of the frame go on.</summary>
    public void EndOfFrame() => Routines.EndOfFrame();

    // The behaviours a frame runs under each top-level object, in scene order, worked out from
    // the scene as it stood and kept on that object while nothing the walk through it depends on
    // changes (see SceneObject._walkStamp): most frames change none of it, and running down one
    // array is far cheaper than walking the objects and their lists; a change under one object
    // (a gem laid on the path) leaves the others' lists (the backdrop's tiles) as they are. Each
    // object visited on the way is kept too, with its place under its parent, so a frame whose
    // behaviours do change the scene goes on from there over the live scene exactly as the walk
    // would have.
    internal struct PlannedRun
    {
        public Behaviour Behaviour;
        public int Visit;   // the object it is on, in the plan's visits
        public int Slot;    // its place among that object's behaviours
    }

    internal struct Visit
    {
        public SceneObject Node;
        public int Parent;  // in the plan's visits; -1 for the top-level object
        public int Place;   // among the parent's children
    }

    internal sealed class TreePlan(int capacity)
    {
        public PlannedRun[] Runs = new PlannedRun[capacity];
        public int RunCount;
        public Visit[] Visits = new Visit[capacity];
        public int VisitCount;
        public long Stamp;
    }

    /// <summary>Room for a plan: twice as many behaviours as the whole scene holds, so the
    /// objects the pools move from one top-level object to another never make it grow in play.</summary>
    private int PlanCapacity()
    {
        int behaviours = 0;
        for (int i = 0; i < _roots.Count; i++) behaviours += _roots[i]._behavioursInSubtree;
        return Math.Max(16, 2 * behaviours);
    }

    /// <summary>Every active behaviour once, in scene order: started first if it never was, then
    /// updated. An object one of them switches off or destroys is left, with everything under it.</summary>
    private void UpdateBehavioursInSceneOrder()
    {
        // The top-level objects as they stand when each is reached, as the plain walk goes.
        for (int r = 0; r < _roots.Count; r++)
        {
            var root = _roots[r];
            if (!root.ActiveSelf || root._behavioursInSubtree == 0) continue;
            var plan = root._treePlan ??= new TreePlan(PlanCapacity());
            if (plan.Stamp != root._walkStamp) MakePlan(plan, root);
            RunPlan(plan, root);
        }
    }

    private static void RunPlan(TreePlan plan, SceneObject root)
    {
        long stamp = plan.Stamp;
        var runs = plan.Runs;
        int count = plan.RunCount;
        for (int i = 0; i < count; i++)
        {
            var b = runs[i].Behaviour;
            if (!b.Enabled) continue;
            if (!b._started)
            {
                b._started = true;
                b.Start();
                if (root._walkStamp != stamp) { GoOnFrom(plan, i, updated: false); return; }
            }
            b.Update();
            if (root._walkStamp != stamp) { GoOnFrom(plan, i, updated: true); return; }
        }
    }

    private static void MakePlan(TreePlan plan, SceneObject root)
    {
        plan.RunCount = 0;
        plan.VisitCount = 0;
        Plan(plan, root, -1, 0);
        plan.Stamp = root._walkStamp;
    }

    private static void Plan(TreePlan plan, SceneObject node, int parentVisit, int place)
    {
        if (plan.VisitCount == plan.Visits.Length) Array.Resize(ref plan.Visits, plan.VisitCount * 2);
        int visit = plan.VisitCount++;
        plan.Visits[visit] = new Visit { Node = node, Parent = parentVisit, Place = place };
        var behaviours = node._behaviours;
        for (int k = 0; k < behaviours.Count; k++)
        {
            if (plan.RunCount == plan.Runs.Length) Array.Resize(ref plan.Runs, plan.RunCount * 2);
            plan.Runs[plan.RunCount++] = new PlannedRun { Behaviour = behaviours[k], Visit = visit, Slot = k };
        }
        var children = node._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child._behavioursInSubtree != 0 && child.ActiveSelf) Plan(plan, child, visit, i);
        }
    }

    /// <summary>The rest of the walk through a top-level object after the behaviour at
    /// <paramref name="entry"/> of its plan changed what is under it (in its start, or in its
    /// update when <paramref name="updated"/>): the walk goes on from there over the scene as it
    /// now is. The next frame makes a new plan for it.</summary>
    private static void GoOnFrom(TreePlan plan, int entry, bool updated)
    {
        var run = plan.Runs[entry];
        var at = plan.Visits[run.Visit];
        var node = at.Node;
        bool goOn;
        if (updated) goOn = node.ActiveSelf && !node.IsDestroyed;
        else if (!node.ActiveSelf) goOn = false;
        else
        {
            run.Behaviour.Update();
            goOn = node.ActiveSelf && !node.IsDestroyed;
        }
        if (goOn && UpdateBehaviours(node, run.Slot + 1)) UpdateChildren(node, 0);
        // Then what follows it under each of its parents, as they were when the frame began.
        int place = at.Place;
        for (int up = at.Parent; up >= 0; up = plan.Visits[up].Parent)
        {
            UpdateChildren(plan.Visits[up].Node, place + 1);
            place = plan.Visits[up].Place;
        }
    }

    private static void UpdateTree(SceneObject node)
    {
        if (!node.ActiveSelf || node._behavioursInSubtree == 0) return;
        if (node._behaviours.Count > 0 && !UpdateBehaviours(node, 0)) return;
        UpdateChildren(node, 0);
    }

    private static void UpdateChildren(SceneObject node, int from)
    {
        var children = node._children;
        for (int i = from; i < children.Count; i++)
        {
            var child = children[i];
            if (child._behavioursInSubtree != 0 && child.ActiveSelf) UpdateTree(child);
        }
    }

    /// <summary>The object's own behaviours from <paramref name="from"/> on; false when one of
    /// them switched it off or destroyed it.</summary>
    private static bool UpdateBehaviours(SceneObject node, int from)
    {
        var behaviours = node._behaviours;
        for (int i = from; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.Enabled) continue;
            if (!b._started)
            {
                b._started = true;
                b.Start();
                if (!node.ActiveSelf) return false;
            }
            b.Update();
            if (!node.ActiveSelf || node.IsDestroyed) return false;
        }
        return true;
    }

    /// <summary>Emitters play when their object is activated (or first appears active).</summary>
    private void StartEmittersActivated()
    {
        if (_activatedThisFrame.Count == 0) return;
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.GameObject.ActiveInHierarchy) continue;
            for (int k = 0; k < _activatedThisFrame.Count; k++)
            {
                if (IsSelfOrAncestor(_activatedThisFrame[k], e.GameObject)) { e.Begin(); break; }
            }
        }
        _activatedThisFrame.Clear();
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == candidate) return true;
        return false;
    }

    private static void NotifyStopped(SceneObject obj)
    {
        var behaviours = obj._behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i].Enabled) behaviours[i].OnParticleSystemStopped();
    }

    /// <summary>Every object of the scene in scene order (for drawing and tests).</summary>
    public void Walk(Action<SceneObject> visit, bool activeOnly = true)
    {
        for (int i = 0; i < _roots.Count; i++) WalkNode(_roots[i], visit, activeOnly);
    }

    private static void WalkNode(SceneObject node, Action<SceneObject> visit, bool activeOnly)
    {
        if (activeOnly && !node.ActiveSelf) return;
        visit(node);
        for (int i = 0; i < node._children.Count; i++) WalkNode(node._children[i], visit, activeOnly);
    }
}

/// <summary>The engine's shared uniform random generator (seedable, so runs replay).</summary>
public sealed class GameRandom
{
    private IRandomSource _source;

    public GameRandom(int seed) { _source = new SeededRandomSource(seed == 0 ? new Random() : new Random(seed)); }

    /// <summary>What every draw below comes from; a test answers the draws it scripts here.</summary>
    internal IRandomSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void Reseed(int seed) => _source = new SeededRandomSource(new Random(seed));

    /// <summary>A random integer from a to b, both included.</summary>
    public int RangeInclusive(int a, int b) => _source.Next(a, b + 1);

    /// <summary>A random float from a to b, both bounds included.</summary>
    public float Range(float a, float b)
    {
        // 2^24 + 1 evenly spaced values, the two bounds among them.
        int k = _source.Next(0, (1 << 24) + 1);
        return a + (b - a) * (k / (float)(1 << 24));
    }
}
