using Pelko.Platform;

namespace Pelko;

/// <summary>The game's shared state: one process-wide record of the current state, the run's
/// counters, the pace, the online timers, the scene handles, the saved player record and the
/// build's version. It is also the behaviour on the controller's object that carries the
/// roster of runner models.</summary>
public partial class Global : Behaviour
{
    // Scene handles, filled by initVariables at start-up.
    public static SceneObject recycles = null!;
    public static SceneObject stage = null!;
    public static SceneObject canvas = null!;
    public static SceneObject player = null!;
    public static SceneObject character = null!;
    public static SceneObject txtScore = null!;
    public static SceneObject ranking = null!;

    // Directions and states.
    public static int playerDirection = 0;
    public static int platformDirection = 0;
    public static int DIRECTION_STRAIGHT = 0;
    public static int DIRECTION_RIGHT = 1;
    public static int DIRECTION_LEFT = 2;
    public static int GAME_STATE = 0;
    public static int STATE_IDLE = 0;
    public static int STATE_PREPARE = 1;
    public static int STATE_GAMEPLAY = 2;
    public static int STATE_PAUSE = 3;
    public static int STATE_DEATH = 4;

    // Run counters and flags.
    public static int score = 0;
    public static int gems = 0;
    public static int deaths = 0;
    public static int selection = 0;
    public static int tutorials = 0;
    public static int isResuming = 0;
    public static int gemsBeforeResume = 0;
    public static int isZoomingtxtScore = 0;
    public static int scoreLastUpdated = 0;
    public static int secondsRankingUpdated = 0;
    public static int secondsSettingsUpdated = 30;
    public static bool isNewUpdateAvailable = false;
    public static bool isUpdateShow = false;
    public static bool isRankingShow = false;
    public static float scalePlatformOriginal = 0.5f;
    public static float playerSpeedOriginal = 12.0f;

    // Records, identity and version.
    public static Data data = new Data();
    public static List<User> users = new List<User>();
    public static string gameID = "";
    public static double version = GameVersion.Number;

    /// <summary>The roster of runner models, in roster order (set in the scene).</summary>
    public SceneObject[] characters = Array.Empty<SceneObject>();

    public static Global ins = null!;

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

    /// <summary>Puts every static back to its initial value, as a fresh process would have
    /// it. Each new game in one process (the tests run many) starts from here.</summary>
    internal static void ResetStatics()
    {
        recycles = stage = canvas = player = character = txtScore = ranking = null!;
        playerDirection = 0; platformDirection = 0;
        DIRECTION_STRAIGHT = 0; DIRECTION_RIGHT = 1; DIRECTION_LEFT = 2;
        GAME_STATE = 0; STATE_IDLE = 0; STATE_PREPARE = 1; STATE_GAMEPLAY = 2; STATE_PAUSE = 3; STATE_DEATH = 4;
        score = 0; gems = 0; deaths = 0; selection = 0; tutorials = 0; isResuming = 0; gemsBeforeResume = 0;
        isZoomingtxtScore = 0; scoreLastUpdated = 0; secondsRankingUpdated = 0; secondsSettingsUpdated = 30;
        isNewUpdateAvailable = false; isUpdateShow = false; isRankingShow = false;
        scalePlatformOriginal = 0.5f; playerSpeedOriginal = 12.0f;
        data = new Data();
        users = new List<User>();
        gameID = "";
        version = GameVersion.Number;
        ins = null!;
    }
}
