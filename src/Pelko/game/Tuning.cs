namespace Pelko;

/// <summary>Every number that tunes how the game plays, in one place: speeds, the pace curve,
/// rates, thresholds, prices and chances, grouped by the subsystem that uses them. A chance of
/// "n in 100" is drawn as a whole number from 0 to 99. Layout (panel positions and sizes) stays
/// with its panels, and the look of the scene with the scene.</summary>
public static class Tuning
{
    // ---------------------------------------------------------------- frame and timers

    /// <summary>Frames a second the game asks the engine for.</summary>
    public const int FrameRate = 30;

    /// <summary>Seconds between settings requests while none has succeeded. The seconds counter
    /// starts here too, so the first tick of the one-second timer asks at once.</summary>
    public const int SettingsRequestSeconds = 30;

    /// <summary>Seconds a fetched leaderboard stays fresh; an older one is fetched again.</summary>
    public const int RankingFreshSeconds = 30;

    /// <summary>Seconds between looks at whether the banner advertisement is ready.</summary>
    public const float BannerPollSeconds = 0.5f;

    // ---------------------------------------------------------------- camera

    /// <summary>Field of view on the home screen, and how fast the camera eases to it (per second).</summary>
    public const float IdleFieldOfView = 30f;
    public const float IdleFieldOfViewRate = 3f;

    /// <summary>Field of view of a run, and how fast the start jump widens to it (per second).</summary>
    public const float RunFieldOfView = 60f;
    public const float RunFieldOfViewRate = 10f;

    // ---------------------------------------------------------------- runner

    /// <summary>Pace at the start of a fresh run, in scene units a second; a resumed run keeps its pace.</summary>
    public const float StartSpeed = 12f;

    /// <summary>Degrees a second the runner turns toward its direction (and upright in the start jump).</summary>
    public const float TurnDegreesPerSecond = 300f;

    /// <summary>Height below which the runner has fallen off the path and the run ends.</summary>
    public const float FallHeight = -1f;

    /// <summary>The runner's pose while waiting at home: tilted back and turned toward the camera (degrees).</summary>
    public const float WaitingPitch = -30f;
    public const float WaitingYaw = -135f;

    /// <summary>How fast the runner grows in after a set-up (scale a second, from 0 to 1).</summary>
    public const float GrowRate = 3f;

    /// <summary>A swipe turns when it is mostly sideways: its normalised up-down part is within this.</summary>
    public const float SwipeMaxSlant = 0.5f;

    // ---------------------------------------------------------------- pace curve (raised at each corner)

    /// <summary>From the start pace up to here each corner adds <see cref="QuickPaceStep"/>.</summary>
    public const float QuickPaceUntil = 15f;
    public const float QuickPaceStep = 1f;

    /// <summary>Then, up to here, each corner adds <see cref="SteadyPaceStep"/>.</summary>
    public const float SteadyPaceUntil = 18f;
    public const float SteadyPaceStep = 0.1f;

    /// <summary>Beyond that each corner adds <see cref="SlowPaceStep"/>, up to the top pace.</summary>
    public const float SlowPaceStep = 0.01f;
    public const float TopSpeed = 25f;

    // ---------------------------------------------------------------- path

    /// <summary>Width scale of the platforms: the widest, also the width before the first corner.</summary>
    public const float WidestPlatform = 0.5f;

    /// <summary>Narrowest width drawn at a corner, before and from <see cref="NarrowerFromScore"/> points.</summary>
    public const float NarrowestEarly = 0.35f;
    public const float NarrowestLate = 0.25f;
    public const int NarrowerFromScore = 50;

    /// <summary>Half the platform mesh's width at width scale 1: the sideways offset unit of a new piece.</summary>
    public const float PlatformHalfWidth = 5f;

    /// <summary>Length scales drawn for a piece: straight after a side, a right side, a left side.</summary>
    public const float StraightLengthMin = 1f;
    public const float StraightLengthMax = 3f;
    public const float RightLengthMin = 1f;
    public const float RightLengthMax = 2f;
    public const float LeftLengthMin = 1f;
    public const float LeftLengthMax = 1.5f;

    /// <summary>After a straight the path turns right on a draw of at least this (0..99): 69 in 100.</summary>
    public const int RightTurnFromDraw = 31;

    /// <summary>The first side after the start section is right on a draw of at least this (0..9): 4 in 10.</summary>
    public const int FirstRightFromDraw = 6;

    /// <summary>Platforms standing at once; laying one more parks the oldest.</summary>
    public const int LivePlatforms = 8;

    // ---------------------------------------------------------------- gems

    /// <summary>A gem is offered on a draw of at least this (0..99): 29 in 100.</summary>
    public const int GemFromDraw = 71;

    /// <summary>Height of an offered gem above the platform's centre.</summary>
    public const float GemHeight = 1.25f;

    // ---------------------------------------------------------------- game over and resume

    /// <summary>A continue is offered only for a run of more than this many points.</summary>
    public const int ResumeAboveScore = 3;

    // ---------------------------------------------------------------- roster

    /// <summary>Gems a locked character costs.</summary>
    public const int UnlockPrice = 99;

    // ---------------------------------------------------------------- leaderboard

    /// <summary>Fewest letters a leaderboard name may have.</summary>
    public const int NameMinLength = 3;

    // ---------------------------------------------------------------- score label and music

    /// <summary>The score label's pop: it swells toward <see cref="ScorePopScale"/> at this rate
    /// until it passes <see cref="ScorePopTurn"/>, then shrinks back at the other rate until it is
    /// within <see cref="ScorePopRest"/> and hides.</summary>
    public const float ScorePopScale = 1.1f;
    public const float ScorePopTurn = 1.09f;
    public const float ScorePopRest = 1.01f;
    public const float ScorePopSwellRate = 30f;
    public const float ScorePopShrinkRate = 10f;

    /// <summary>Music volume after a fade-in; fade-in and fade-out speeds (volume a second).</summary>
    public const float MusicVolume = 0.2f;
    public const float MusicFadeInRate = 0.5f;
    public const float MusicFadeOutRate = 1f;

    // ---------------------------------------------------------------- environment

    /// <summary>Draws (0..8) for the light's colour: a draw past the last colour takes the last,
    /// so it comes up 4 in 9.</summary>
    public const int LightColourDraws = 9;

    /// <summary>Backdrop tiles bob at a speed drawn in this range (units a second), down to a
    /// depth drawn in the other (whole units below their rest height); one in two starts low.</summary>
    public const float GroundSpeedMin = 0.1f;
    public const float GroundSpeedMax = 5f;
    public const int GroundDropMin = 50;
    public const int GroundDropMax = 99;

    /// <summary>Degrees a second a spinning object turns (the negative way about its z axis).</summary>
    public const float SpinDegreesPerSecond = 200f;

    // ---------------------------------------------------------------- tutorial hints

    /// <summary>The hint's hand sweeps at this speed (units a second) across ±<see cref="HandSweep"/>.</summary>
    public const float HandSpeed = 3f;
    public const float HandSweep = 1f;
}
