namespace Pelko.Platform;

/// <summary>Frame time of the engine's one frame thread.</summary>
public static class Time
{
    /// <summary>The longest frame the game ever sees: after a stall (a dragged or minimised
    /// window, a debugger) time resumes instead of jumping.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Seconds of game time the current frame covers.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Game time since start-up, in seconds (double so long sessions stay exact).</summary>
    public static double time { get; internal set; }

    public static long frameCount { get; internal set; }

    /// <summary>Frame-rate cap asked for by the game; hosts honour it.</summary>
    public static int targetFrameRate { get; set; } = 30;

    internal static void Reset()
    {
        deltaTime = 0f;
        time = 0;
        frameCount = 0;
        targetFrameRate = 30;
    }
}
