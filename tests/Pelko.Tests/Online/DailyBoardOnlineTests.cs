using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>The day's board, from the game to the real service on loopback and back.</summary>
public class DailyBoardOnlineTests
{
    [Fact]
    public void A_daily_best_reaches_the_days_board_and_the_ranking_shows_it_on_its_today_tab()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        game.Click("Home/Button Ranks");
        game.TypeName("Dailyrunner");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        game.Click("Ranking/Box/Button Close");
        game.Step(2);

        // A daily run that ends at its fifth corner: four points, the day's first best.
        var pilot = new Autopilot(game.Engine, missCorner: 5) { Daily = true };
        Assert.True(game.StepUntil(() => { pilot.BeforeFrame(); return Global.GAME_STATE == Global.STATE_DEATH && DailyPath.Day.Length > 0; }, 3000));
        game.StepUntilReply(() => Network.statusDailyLoading == Network.STATUS_SUCCESS);
        string sent = http.Sent.Single(s => s.Contains("\"DAILY\"", StringComparison.Ordinal));
        Assert.Equal($"{{\"tag\":\"DAILY\",\"uid\":\"{Global.data.uid}\",\"name\":\"DAILYRUNNER\",\"score\":4,\"day\":\"{DailyPath.Day}\"}}", sent);
        // The all-time best went up as after any run; the day's board holds the day's best.
        Assert.Contains(Network.dailyUsers, u => u.uid == Global.data.uid && u.score == 4 && u.rank == 1);

        game.Click("Game Over/Button Replay");
        game.Step(3);
        game.Click("Home/Button Ranks");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED && game.Find("Ranking/Ranks").ActiveSelf);
        int before = http.Sent.Count;
        game.Click("Ranking/Ranks/Button Today");
        game.StepUntilReply(() => http.Sent.Count > before && Network.statusDailyLoading == Network.STATUS_SUCCESS);
        game.Step();
        var cell = game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0).GetChild(0);
        Assert.Equal("DAILYRUNNER", cell.FindChild("Text Name").RequireComponent<Label>().Text);
        Assert.Equal("04", cell.FindChild("Text Score").RequireComponent<Label>().Text);
        Assert.Equal("01", game.Find("Ranking/Ranks/Text Rank").RequireComponent<Label>().Text);

        // And back to the all-time board, without a request.
        int sentBefore = http.Sent.Count;
        game.Click("Ranking/Ranks/Button All Time");
        game.Step();
        Assert.Equal(sentBefore, http.Sent.Count);
        Assert.Equal(Formats.TwoDigit(Global.data.rank), game.Find("Ranking/Ranks/Text Rank").RequireComponent<Label>().Text);
    }
}
