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

    private readonly Session _session;
    private readonly int _corner;
    private readonly bool _stall;
    private bool _announced;
    private long _turnsSeen, _cornersAt, _endsAt;
    private readonly StringBuilder _turns = new();
    private long _cornersBeforeEnd = -1;

    private TestCorner(Session session, int corner, bool stall)
    {
        this._session = session;
        this._corner = corner;
        this._stall = stall;
    }

    public static void Attach(Session session, Autopilot autopilot, string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return;
        var parts = setting.Split(':');
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return;
        var c = new TestCorner(session, n, parts.Length > 1 && parts[1] == "stall");
        session._corner = c;
        autopilot.TurnDue = c.TurnDue;
    }

    public void BeforeFrame()
    {
        if (_stall && Global.GAME_STATE == Global.STATE_GAMEPLAY) Global.playerSpeedOriginal = TopPace;
        if (!_announced) return;
        long fresh = GameStats.TotalTurns - _turnsSeen;
        for (long i = Math.Max(0, GameStats.RecentTurnCount - fresh); i < GameStats.RecentTurnCount; i++)
            if (_turns.Length < 8) _turns.Append(GameStats.RecentTurns[i]);
        _turnsSeen = GameStats.TotalTurns;
        if (_cornersBeforeEnd < 0 && GameStats.GameOvers > _endsAt) _cornersBeforeEnd = GameStats.Corners - _cornersAt;
    }

    private bool TurnDue(int at, int side)
    {
        if (at != _corner || _announced) return false;
        _announced = true;
        _turnsSeen = GameStats.TotalTurns;
        _cornersAt = GameStats.Corners;
        _endsAt = GameStats.GameOvers;
        string says = $"corner {at}: turn {(side > 0 ? "right" : "left")}";
        // With a stall, said as the stall begins, so the key comes while nothing is read.
        if (_stall) { _session.StallPending = StallSeconds; _session.StallSays = says; }
        else _session.Log.Info(says);
        return true;
    }

    public void Report()
    {
        if (!_announced) { _session.Log.Info($"corner {_corner} was never reached"); return; }
        BeforeFrame();
        long corners = _cornersBeforeEnd >= 0 ? _cornersBeforeEnd : GameStats.Corners - _cornersAt;
        _session.Log.Info($"after corner {_corner}: turns {_turns}, corners {corners}, run ended {(_cornersBeforeEnd >= 0 ? "yes" : "no")}");
    }
}
