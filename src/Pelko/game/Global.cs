using System.Diagnostics.CodeAnalysis;
using Pelko.Platform;

namespace Pelko;

/// <summary>The game's shared state: one process-wide record of the current state, the run's
/// counters, the pace, the online timers, the scene handles, the saved player record and the
/// build's version. It is also the behaviour on the controller's object that carries the
/// roster of runner models.</summary>
public partial class Global : Behaviour
{
    // The static fields, in their declared order. Their initial values are set in one place,
    // ResetStatics, which the static constructor runs when the class is first used and each new
    // game runs again.

    // Scene handles, filled by initVariables at start-up.
    public static SceneObject recycles;
    public static SceneObject stage;
    public static SceneObject canvas;
    public static SceneObject player;
    public static SceneObject character;
    public static SceneObject txtScore;
    public static SceneObject ranking;

    // Directions and states.
    public static int playerDirection;
    public static int platformDirection;
    public static int DIRECTION_STRAIGHT;
    public static int DIRECTION_RIGHT;
    public static int DIRECTION_LEFT;
    public static int GAME_STATE;
    public static int STATE_IDLE;
    public static int STATE_PREPARE;
    public static int STATE_GAMEPLAY;
    public static int STATE_PAUSE;
    public static int STATE_DEATH;

    // Run counters and flags.
    public static int score;
    public static int gems;
    public static int deaths;
    public static int selection;
    public static int tutorials;
    public static int isResuming;
    public static int gemsBeforeResume;
    public static int isZoomingtxtScore;
    public static int scoreLastUpdated;
    public static int secondsRankingUpdated;
    public static int secondsSettingsUpdated;
    public static bool isNewUpdateAvailable;
    public static bool isUpdateShow;
    public static bool isRankingShow;
    public static float scalePlatformOriginal;
    public static float playerSpeedOriginal;

    // Records, identity and version.
    public static Data data;
    public static List<User> users;
    public static string gameID;
    public static double version;

    /// <summary>The roster of runner models, in roster order (set in the scene).</summary>
    public SceneObject[] characters = Array.Empty<SceneObject>();

    public static Global ins;

    static Global() => ResetStatics();

    /// <summary>Fills the seven scene handles.</summary>
    public static void initVariables()
    {
        stage = SceneObject.Find("Stage");
        recycles = SceneObject.Find("Recycles");
        player = SceneObject.Find("Player");
        character = SceneObject.Find("Character");
        canvas = stage.FindChild("Canvas");
        txtScore = canvas.FindChild("Text Score");
        ranking = canvas.FindChild("Ranking");
    }

    /// <summary>Gives every static its initial value: run once when the class is first used,
    /// and again by each new game in one process (the tests run many), so it starts as a fresh
    /// process would.</summary>
    [MemberNotNull(nameof(recycles), nameof(stage), nameof(canvas), nameof(player), nameof(character), nameof(txtScore), nameof(ranking),
        nameof(data), nameof(users), nameof(gameID), nameof(ins))]
    internal static void ResetStatics()
    {
        recycles = stage = canvas = player = character = txtScore = ranking = null!;
        playerDirection = 0; platformDirection = 0;
        DIRECTION_STRAIGHT = 0; DIRECTION_RIGHT = 1; DIRECTION_LEFT = 2;
        GAME_STATE = 0; STATE_IDLE = 0; STATE_PREPARE = 1; STATE_GAMEPLAY = 2; STATE_PAUSE = 3; STATE_DEATH = 4;
        score = 0; gems = 0; deaths = 0; selection = 0; tutorials = 0; isResuming = 0; gemsBeforeResume = 0;
        isZoomingtxtScore = 0; scoreLastUpdated = 0; secondsRankingUpdated = 0; secondsSettingsUpdated = Tuning.SettingsRequestSeconds;
        isNewUpdateAvailable = false; isUpdateShow = false; isRankingShow = false;
        scalePlatformOriginal = Tuning.WidestPlatform; playerSpeedOriginal = Tuning.StartSpeed;
        data = new Data();
        users = new List<User>();
        gameID = "";
        version = GameVersion.Number;
        ins = null!;
    }
}
