using System.Globalization;
using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>A hidden switch for the window tests (PELKO_TEST_CORNER=N or N:stall): the
/// autopilot plays, but leaves the N-th corner of each run to the keyboard and says so
/// ("corner N: turn right"); with "stall" the run goes at the top pace and the frame that
/// says it stalls for 0.3 s, so the key comes during the stall. At exit the latest turns are
/// printed ("turns: RLR").</summary>
internal sealed class TestCorner
{
    public const float TopPace = 25f;
    public const double StallSeconds = 0.3;

    private readonly Session session;
    private readonly int corner;
    private readonly bool stall;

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
    }

    private bool TurnDue(int at, int side)
    {
        if (at != corner) return false;
        string says = $"corner {at}: turn {(side > 0 ? "right" : "left")}";
        // With a stall, said as the stall begins, so the key comes while nothing is read.
        if (stall) { session.StallPending = StallSeconds; session.StallSays = says; }
        else session.Log.Info(says);
        return true;
    }

    public void Report()
    {
        session.Log.Info("turns: " + new string(GameStats.recentTurns, 0, GameStats.recentTurnCount));
    }
}
