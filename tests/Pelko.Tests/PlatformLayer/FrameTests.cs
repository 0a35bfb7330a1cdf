/*
 * Tests the engine's frame loop: the order in which behaviours start and update, the clamping of
 * long frames, and the routines and timers that resume on later frames. Each test builds its own
 * Engine and calls Tick to move on, by 1/30 s where frames are counted; routines and timers are
 * owned by a Probe on a scene object. Time is static and counts from the engine just built, so the
 * first such Tick is frame 1. End-of-frame waits resume in EndOfFrame, which a test has to call
 * itself.
 */
using System.Collections;
using System.Numerics;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

public class FrameTests
{
    /// <summary>
    /// Writes its calls into a list the probes share, so that the order between objects can be
    /// checked. Where a test only needs an owner for a routine, the list is not looked at.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log;
        private readonly string _tag;
        public Probe(List<string> log, string tag) { Log = log; this._tag = tag; }
        public override void Start() => Log.Add(_tag + ".start");
        public override void Update() => Log.Add(_tag + ".update");
    }

    [Fact]
    public void Behaviours_start_once_then_update_in_scene_order_skipping_inactive_subtrees()
    {
        var engine = new Engine();
        var log = new List<string>();
        var a = engine.AddRoot(new SceneObject("A"));
        a.AddComponent(new Probe(log, "a"));
        // B is a child of A and C is a second root, so scene order means a parent, then its
        // children, then the next root.
        var b = new SceneObject("B", a);
        b.AddComponent(new Probe(log, "b"));
        var c = engine.AddRoot(new SceneObject("C"));
        c.AddComponent(new Probe(log, "c"));
        var hidden = new SceneObject("H", c);
        hidden.AddComponent(new Probe(log, "h"));
        // Hidden before the first tick, so it may neither start nor update.
        hidden.SetActive(false);

        engine.Tick(1f / 30f);
        engine.Tick(1f / 30f);

        // In the first frame each behaviour updates right after its own start, before the next one
        // starts; the second frame has updates only.
        Assert.Equal(new[] { "a.start", "a.update", "b.start", "b.update", "c.start", "c.update", "a.update", "b.update", "c.update" }, log);
    }

    /// <summary>
    /// 5 s and 0.5 s both count as 1/3 s, 0.02 s passes unchanged and a negative time counts as 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(0.02f, 0.02f)]
    [InlineData(-1f, 0f)]
    public void A_stalled_frame_is_clamped_to_a_third_of_a_second(float dt, float expected)
    {
        var engine = new Engine();
        engine.Tick(dt);
        Assert.Equal(expected, (float)Time.SinceStart, 5);
        // Played in steps of at most 1/30 s.
        Assert.InRange(Time.DeltaTime, 0f, 1f / 30f + 1e-6f);
        // One Tick may play several steps, and each step counts as a frame.
        Assert.Equal(Engine.StepsFor(expected), Time.FrameCount);
    }

    /// <summary>
    /// Goes through the kinds of wait in turn and notes the frame it wakes on: the next frame, a
    /// delay, the end of the frame and a task.
    /// </summary>
    private static IEnumerator Script(List<string> log, Task task)
    {
        log.Add("begin@" + Time.FrameCount);
        yield return null;
        log.Add("next@" + Time.FrameCount);
        yield return new WaitForSeconds(0.1f);
        log.Add("delay@" + Time.FrameCount);
        yield return WaitForEndOfFrame.Instance;
        log.Add("end-of-frame@" + Time.FrameCount);
        yield return task;
        log.Add("task@" + Time.FrameCount);
    }

    [Fact]
    public void Routines_resume_in_order_on_the_frame()
    {
        var engine = new Engine();
        var owner = engine.AddRoot(new SceneObject("O")).AddComponent(new Probe(new List<string>(), "o"));
        var log = new List<string>();
        // Completed by hand below, so the test decides when the wait on the task ends.
        var tcs = new TaskCompletionSource();
        engine.Tick(1f / 30f);                          // frame 1
        var routine = owner.StartCoroutine(Script(log, tcs.Task));
        Assert.Equal(new[] { "begin@1" }, log);       // runs at once up to its first yield
        engine.Tick(1f / 30f);                          // frame 2: next
        engine.Tick(1f / 30f);                          // frame 3
        engine.Tick(1f / 30f);                          // frame 4
        engine.Tick(1f / 30f);                          // frame 5: 0.1 s after frame 2
        Assert.Equal(new[] { "begin@1", "next@2", "delay@5" }, log);
        // Still frame 5: this wait ends in EndOfFrame, without another Tick.
        engine.EndOfFrame();
        Assert.Equal("end-of-frame@5", log[^1]);
        engine.Tick(1f / 30f);
        engine.Tick(1f / 30f);
        Assert.False(routine.IsDone);                   // waits for the task however long
        tcs.SetResult();
        // Frames 6 and 7 passed while the task was open; the routine resumes on the first frame
        // after it completes.
        engine.Tick(1f / 30f);
        Assert.Equal("task@8", log[^1]);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// A plain switch: setting IsDone lets a routine that waits on it resume at a later tick.
    /// </summary>
    private sealed class Flag : IRoutineWait
    {
        public bool IsDone { get; set; }
    }

    /// <summary>A body kept and run again: waits on a flag, then notes the frame it resumed on.</summary>
    private sealed class KeptBody(Flag flag, List<long> resumed) : IEnumerator
    {
        /// <summary>
        /// 0 on a fresh run. The first MoveNext stops at the flag, the second notes the frame and
        /// ends; Again sets it back so that the same object can run anew.
        /// </summary>
        private int _step;
        public object? Current => flag;
        public void Again() => _step = 0;
        public bool MoveNext()
        {
            if (_step++ == 0) return true;
            resumed.Add(Time.FrameCount);
            return false;
        }
        public void Reset() => _step = 0;
    }

    [Fact]
    public void A_routine_waits_on_a_kept_wait_and_a_kept_body_runs_again_without_allocating()
    {
        var engine = new Engine();
        var owner = engine.AddRoot(new SceneObject("O")).AddComponent(new Probe(new List<string>(), "o"));
        var flag = new Flag();
        // Room for more than the 32 entries of this test, so the list never has to grow.
        var resumed = new List<long>(64);
        var body = new KeptBody(flag, resumed);
        engine.Tick(1f / 30f);
        owner.RunCoroutine(body);
        engine.Tick(1f / 30f);
        engine.Tick(1f / 30f);
        Assert.Empty(resumed);                          // not done: it waits however long
        flag.IsDone = true;
        engine.Tick(1f / 30f);
        // Frames 2 and 3 passed while waiting; the flag was set before frame 4.
        Assert.Equal(new long[] { 4 }, resumed);
        Assert.Equal(0, engine.Routines.Count);

        // Started again and again, its bookkeeping is the kept one: a start allocates nothing.
        long allocated = 0;
        for (int i = 0; i < 30; i++)
        {
            body.Again();
            // Only the start is measured, not the tick after it, and only on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            owner.RunCoroutine(body);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Tick(1f / 30f);
        }
        Assert.Equal(0, allocated);
        // One from the first run and 30 from the loop.
        Assert.Equal(31, resumed.Count);
        // The flag stays set during the loop, so each run ends in the tick right after its start
        // and the frames follow one another.
        Assert.Equal(resumed[^2] + 1, resumed[^1]);

        // A routine stopped with its owner ends, and its bookkeeping is taken again.
        flag.IsDone = false;
        body.Again();
        owner.RunCoroutine(body);
        // Stopped while it waits, so setting the flag below must not wake it and the count stays
        // at 31.
        engine.Routines.StopAll(owner);
        Assert.Equal(0, engine.Routines.Count);
        flag.IsDone = true;
        engine.Tick(1f / 30f);
        Assert.Equal(31, resumed.Count);
        body.Again();
        owner.RunCoroutine(body);
        engine.Tick(1f / 30f);
        Assert.Equal(32, resumed.Count);
    }

    [Fact]
    public void The_repeating_timer_ticks_at_once_and_then_every_second()
    {
        var engine = new Engine();
        var owner = engine.AddRoot(new SceneObject("O")).AddComponent(new Probe(new List<string>(), "o"));
        var ticks = new List<long>();
        owner.InvokeRepeating(() => ticks.Add(Time.FrameCount), 0f, 1f);
        // 95 frames are a little over 3 s. After the first call, the rest fall due at 1, 2 and 3 s
        // counted from the registration, so the second comes on frame 30 and not on 31.
        for (int i = 0; i < 95; i++) engine.Tick(1f / 30f);
        // Registered before the first frame: the first call comes on it, then one every 30 frames.
        Assert.Equal(new long[] { 1, 30, 60, 90 }, ticks);
    }

    /// <summary>
    /// Never ends by itself and notes one tick at its start and one each frame, so a missed frame
    /// shows in the count.
    /// </summary>
    private static IEnumerator Counting(List<string> log)
    {
        while (true)
        {
            log.Add("tick@" + Time.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// Throws after the given number of waits; with 0 it fails inside StartCoroutine itself. A null
    /// wait means the next frame.
    /// </summary>
    private static IEnumerator FailingAfter(int steps, WaitForEndOfFrame? wait = null)
    {
        for (int i = 0; i < steps; i++) yield return wait;
        throw new IOException("disk full");
    }

    [Theory]
    [InlineData(0, false)]   // on its start, inside the caller's frame
    [InlineData(2, false)]   // on a later frame
    [InlineData(1, true)]    // at the end of a frame
    public void A_failing_routine_is_logged_by_name_and_ends_alone(int steps, bool atEndOfFrame)
    {
        var engine = new Engine();
        var log = new ConsoleLog();
        engine.Log = log;
        var owner = engine.AddRoot(new SceneObject("O")).AddComponent(new Probe(new List<string>(), "o"));
        var ticks = new List<string>();
        var other = owner.StartCoroutine(Counting(ticks));
        var failing = owner.StartCoroutine(FailingAfter(steps, atEndOfFrame ? WaitForEndOfFrame.Instance : null));
        // Four rounds are enough for each case to reach its failure and for the other routine to
        // go on after it.
        for (int i = 0; i < 4; i++)
        {
            engine.Tick(1f / 30f);
            engine.EndOfFrame();
        }
        // A routine that failed counts as done, also when it failed on its start.
        Assert.True(failing.IsDone);
        Assert.False(other.IsDone);
        // One from the start and one from each of the four frames.
        Assert.Equal(5, ticks.Count);                   // the other routine went on every frame
        // A single line also shows that the failed routine is not run again in the later frames.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: routine FrameTests.FailingAfter failed", line);
        Assert.Contains("disk full", line);
    }
}
