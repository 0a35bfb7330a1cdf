/*
 * Drives the ranking screen's TODAY tab through three cases: a day's best the service refuses, a
 * network outage, and a change of day between a run and the next look. Each test starts a game
 * against a LiveBoard through a RecordingHttp and registers a name by clicking through the ranking
 * screen. It then steps frames until the static Network fields report an outcome. Two of the tests
 * replace the static DailyPath.UtcNow, which sets the day a run is played for, and let an
 * Autopilot play a daily run to its death. Waits on the tab's request take the count of sent
 * requests before the click, so an outcome left from an earlier exchange can't end them.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>A day's best the real service will not take (this computer's clock a day ahead of
/// the service's): the TODAY tab says it is kept here only, instead of staying silent or
/// blaming the network.</summary>
public class DailyRefusedTests
{
    [Fact]
    public void A_daily_best_the_service_refuses_is_told_on_the_today_tab()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        game.Click("Home/Button Ranks");
        game.TypeName("Aheadofit");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        game.Click("Ranking/Box/Button Close");
        game.Step(2);

        // The game's clock runs a day ahead: its today is tomorrow for the service.
        DailyPath.UtcNow = () => DateTime.UtcNow.AddDays(1);
        // Missing the fifth corner ends the run with four points, the 4 that the kept best, the
        // note and the score line are checked for below.
        var pilot = new Autopilot(game.Engine, missCorner: 5) { Daily = true };
        Assert.True(game.StepUntil(() => { pilot.BeforeFrame(); return Global.GAME_STATE == Global.STATE_DEATH && DailyPath.Day.Length > 0; }, 3000));
        // A refusal and an outage both end in STATUS_ERROR_SERVER; only dailyRefused tells them
        // apart.
        game.StepUntilReply(() => Network.statusDailyLoading == Network.STATUS_ERROR_SERVER);
        Assert.True(Network.dailyRefused);
        // Taken while the run's day is current, so that the later checks name the day that was
        // played.
        string day = DailyPath.Day;
        Assert.Equal(4, DailyPath.BestOf(day));

        game.Click("Game Over/Button Replay");
        game.Step(3);
        game.Click("Home/Button Ranks");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED && game.Find("Ranking/Ranks").ActiveSelf);
        var note = game.Find("Ranking/Ranks/Text Daily Note");
        Assert.False(note.ActiveSelf);
        int before = http.Sent.Count;
        game.Click("Ranking/Ranks/Button Today");
        // The status already stood at STATUS_ERROR_SERVER after the run, so the grown count is
        // what shows that the tab made its own request.
        game.StepUntilReply(() => http.Sent.Count > before && Network.statusDailyLoading != Network.STATUS_LOADING);
        game.Step();

        // The tabs stay, with the best kept here on the own line, and the reason over the list.
        Assert.True(game.Find("Ranking/Ranks").ActiveSelf);
        Assert.False(game.Find("Ranking/Error").ActiveSelf);
        Assert.True(note.ActiveSelf);
        Assert.Equal("Your best of " + Manager.DayCaption(day) + " (4) is kept\non this computer only: the\nleaderboard did not take that day.\nIs this computer's date right?",
            note.RequireComponent<Label>().Text);
        Assert.Equal("04", game.Find("Ranking/Ranks/Text Score").RequireComponent<Label>().Text);
        var content = game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0);
        // Looks for active children, not an empty list, so cells that are present but hidden pass.
        Assert.DoesNotContain(content.Children, c => c.ActiveSelf);

        game.Click("Ranking/Ranks/Button All Time");
        game.Step();
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void An_outage_on_the_today_tab_is_no_refusal()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        game.Click("Home/Button Ranks");
        game.TypeName("Offlineone");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED && game.Find("Ranking/Ranks").ActiveSelf);
        // Cut only once the all-time ranking is on show, so the day's request is the one that
        // fails.
        http.Down = true;
        int before = http.Sent.Count;
        game.Click("Ranking/Ranks/Button Today");
        // The recorder has to count a request even while it is down, or this wait would not end.
        game.StepUntilReply(() => http.Sent.Count > before && Network.statusDailyLoading == Network.STATUS_ERROR_SERVER);
        game.Step();
        Assert.False(Network.dailyRefused);
        Assert.True(game.Find("Ranking/Error").ActiveSelf);
        Assert.False(game.Find("Ranking/Ranks/Text Daily Note").ActiveSelf);
    }

    [Fact]
    public void After_midnight_the_today_tab_asks_for_the_new_day_not_the_last_daily_runs()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        game.Click("Home/Button Ranks");
        game.TypeName("Latenight");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        game.Click("Ranking/Box/Button Close");
        game.Step(2);

        var now = DateTime.UtcNow;
        // The lambda reads the variable, not a copy: the clock stands still during the run, and
        // assigning now later moves the game to the next day.
        DailyPath.UtcNow = () => now;
        var pilot = new Autopilot(game.Engine, missCorner: 3) { Daily = true };
        Assert.True(game.StepUntil(() => { pilot.BeforeFrame(); return Global.GAME_STATE == Global.STATE_DEATH && DailyPath.Day.Length > 0; }, 3000));
        game.StepUntilReply(() => Network.statusDailyLoading == Network.STATUS_SUCCESS);
        // Kept before the day changes, to prove below that the request no longer names it.
        string played = DailyPath.Day;
        game.Click("Game Over/Button Replay");
        game.Step(3);

        // Midnight passes on the home screen; the next look at TODAY is about the new day.
        now = now.AddDays(1);
        string today = DailyPath.DayOf(now);
        game.Click("Home/Button Ranks");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED && game.Find("Ranking/Ranks").ActiveSelf);
        int before = http.Sent.Count;
        game.Click("Ranking/Ranks/Button Today");
        game.StepUntilReply(() => http.Sent.Count > before && Network.statusDailyLoading != Network.STATUS_LOADING);
        // The newest request is the one the tab just sent; it must carry the new day and not the
        // played one.
        string asked = http.Sent[^1];
        Assert.Contains(today, asked, StringComparison.Ordinal);
        Assert.DoesNotContain(played, asked, StringComparison.Ordinal);
    }
}
