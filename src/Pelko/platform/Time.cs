namespace Pelko.Platform;

/// <summary>Frame time of the engine's one frame thread.</summary>
public static class Time
{
    /// <summary>The longest frame the game ever sees: after a stall (a dragged or minimised
    /// window, a debugger) time resumes instead of jumping.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>The game's own beat: rules that count frames (a fixed distance a frame, a flip
    /// every frame) keep to it whatever rate the window draws at.</summary>
    public const float CadenceTime = 1f / 30f;

    /// <summary>Seconds of game time the current step covers.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Game time since start-up, in seconds (double so long sessions stay exact).</summary>
    public static double time { get; internal set; }

    /// <summary>Steps since start-up (a step is a frame at 30 frames a second).</summary>
    public static long frameCount { get; internal set; }

    /// <summary>True on the steps where a beat of <see cref="CadenceTime"/> falls: every step at
    /// 30 steps a second, every second one at 60.</summary>
    public static bool cadence { get; internal set; }

    /// <summary>Game time since the last beat, given on the step where a beat falls (0 on the
    /// others): a timer that counts in it reads at each beat what it would at 30 steps a second.</summary>
    public static float cadenceDelta { get; internal set; }

    /// <summary>This step's share of a beat: 1 at 30 steps a second, ½ at 60. A distance given
    /// per frame is moved by this much of it each step.</summary>
    public static float cadenceScale => deltaTime == CadenceTime ? 1f : deltaTime / CadenceTime;

    /// <summary>Frame-rate cap asked for by the game; hosts honour it unless told another rate.</summary>
    public static int targetFrameRate { get; set; } = 30;

    private static float beat;
    private static float sinceBeat;

    internal static void AdvanceCadence(float dt)
    {
        // A beat is due once a step or a few have covered most of 1/30 s; the remainder carries
        // over, so a drawn rate that jitters around 30 still beats every frame.
        beat += dt;
        sinceBeat += dt;
        cadence = beat >= CadenceTime * 0.9f;
        if (cadence)
        {
            beat = MathF.Max(beat - CadenceTime, -CadenceTime * 0.25f);
            cadenceDelta = sinceBeat;
            sinceBeat = 0f;
        }
        else cadenceDelta = 0f;
    }

    internal static void Reset()
    {
        deltaTime = 0f;
        time = 0;
        frameCount = 0;
        cadence = false;
        cadenceDelta = 0f;
        beat = 0f;
        sinceBeat = 0f;
        targetFrameRate = 30;
    }
}
