using System.Globalization;
using System.Text;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>A hidden switch for the window tests (PELKO_TEST_CORNER=N or N:stall): the
/// autopilot plays, but leaves the N-th corner of the first run that reaches it to the keyboard
/// and says so ("corner N: turn right"); with "stall" the run goes at the top pace and the
/// frame that says it stalls for 0.3 s, so the key comes while nothing is read. At exit it
/// says what came of it: "after corner N: turns RL, corners 3, run ended no".</summary>
internal sealed class TestCorner
{
    public const float TopPace = 25f;
    public const double StallSeconds = 0.3;

    private readonly Session session;
    private readonly int corner;
    private readonly bool stall;
    private bool announced;
    private long turnsSeen, cornersAt, endsAt;
    private readonly StringBuilder turns = new();
    private long cornersBeforeEnd = -1;

    private TestCorner(Session session, int corner, bool stall)
    {
        this.session = session;
        this.corner = corner;
        this.stall = stall;
    }

    public static void Attach(Session session, Autopilot autopilot, string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return;
        var parts = setting.Split(':');
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return;
        var c = new TestCorner(session, n, parts.Length > 1 && parts[1] == "stall");
        session.Corner = c;
        autopilot.TurnDue = c.TurnDue;
    }

    public void BeforeFrame()
    {
        if (stall && Global.GAME_STATE == Global.STATE_GAMEPLAY) Global.playerSpeedOriginal = TopPace;
        if (!announced) return;
        long fresh = GameStats.totalTurns - turnsSeen;
        for (long i = Math.Max(0, GameStats.recentTurnCount - fresh); i < GameStats.recentTurnCount; i++)
            if (turns.Length < 8) turns.Append(GameStats.recentTurns[i]);
        turnsSeen = GameStats.totalTurns;
        if (cornersBeforeEnd < 0 && GameStats.gameOvers > endsAt) cornersBeforeEnd = GameStats.corners - cornersAt;
    }

    private bool TurnDue(int at, int side)
    {
        if (at != corner || announced) return false;
        announced = true;
        turnsSeen = GameStats.totalTurns;
        cornersAt = GameStats.corners;
        endsAt = GameStats.gameOvers;
        string says = $"corner {at}: turn {(side > 0 ? "right" : "left")}";
        // With a stall, said as the stall begins, so the key comes while nothing is read.
        if (stall) { session.StallPending = StallSeconds; session.StallSays = says; }
        else session.Log.Info(says);
        return true;
    }

    public void Report()
    {
        if (!announced) { session.Log.Info($"corner {corner} was never reached"); return; }
        BeforeFrame();
        long corners = cornersBeforeEnd >= 0 ? cornersBeforeEnd : GameStats.corners - cornersAt;
        session.Log.Info($"after corner {corner}: turns {turns}, corners {corners}, run ended {(cornersBeforeEnd >= 0 ? "yes" : "no")}");
    }
}
