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
    public static float DeltaTime { get; internal set; }

    /// <summary>Game time since start-up, in seconds (double so long sessions stay exact).</summary>
    public static double SinceStart { get; internal set; }

    /// <summary>Steps since start-up (a step is a frame at 30 frames a second).</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>True on the steps where a beat of <see cref="CadenceTime"/> falls: every step at
    /// 30 steps a second, every second one at 60.</summary>
    public static bool Cadence { get; internal set; }

    /// <summary>Game time since the last beat, given on the step where a beat falls (0 on the
    /// others): a timer that counts in it reads at each beat what it would at 30 steps a second.</summary>
    public static float CadenceDelta { get; internal set; }

    /// <summary>This step's share of a beat: 1 at 30 steps a second, ½ at 60. A distance given
    /// per frame is moved by this much of it each step.</summary>
    public static float CadenceScale => DeltaTime == CadenceTime ? 1f : DeltaTime / CadenceTime;

    /// <summary>Frame-rate cap asked for by the game; hosts honour it unless told another rate.</summary>
    public static int TargetFrameRate { get; set; } = 30;

    private static float _beat;
    private static float _sinceBeat;

    internal static void AdvanceCadence(float dt)
    {
        // A beat is due once a step or a few have covered most of 1/30 s; the remainder carries
        // over, so a drawn rate that jitters around 30 still beats every frame.
        _beat += dt;
        _sinceBeat += dt;
        Cadence = _beat >= CadenceTime * 0.9f;
        if (Cadence)
        {
            _beat = MathF.Max(_beat - CadenceTime, -CadenceTime * 0.25f);
            CadenceDelta = _sinceBeat;
            _sinceBeat = 0f;
        }
        else CadenceDelta = 0f;
    }

    internal static void Reset()
    {
        DeltaTime = 0f;
        SinceStart = 0;
        FrameCount = 0;
        Cadence = false;
        CadenceDelta = 0f;
        _beat = 0f;
        _sinceBeat = 0f;
        TargetFrameRate = 30;
    }
}
