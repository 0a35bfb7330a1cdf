using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>For the tests only (the switch is not in --help): --crash-test frame|host|thread
/// makes the game fail on purpose at its tenth frame, in a behaviour's Update inside the frame,
/// in the host between frames, or on a background thread of its own.</summary>
public static class CrashTest
{
    public const int AtFrame = 10;
    public static readonly string[] Places = { "frame", "host", "thread" };

    /// <summary>Sets the trap for the place asked.</summary>
    public static void Arm(string place, Engine engine)
    {
        if (place == "frame") engine.AddRoot(new SceneObject("Crash Test")).AddComponent(new Failing());
    }

    /// <summary>Called by the session before each frame's game work.</summary>
    public static void BeforeFrame(string place, long frame)
    {
        if (frame != AtFrame) return;
        if (place == "host") throw new InvalidOperationException("Crash test: the host failed between frames.");
        if (place == "thread")
        {
            var t = new Thread(() => throw new InvalidOperationException("Crash test: a background thread failed."))
            {
                Name = "crash test",
                IsBackground = true,
            };
            t.Start();
        }
    }

    private sealed class Failing : Behaviour
    {
        private int _updates;

        public override void Update()
        {
            if (++_updates == AtFrame) throw new InvalidOperationException("Crash test: a behaviour failed inside the frame.");
        }
    }
}
