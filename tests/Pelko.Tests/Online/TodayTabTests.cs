/*
 * Checks that the ranking's all-time and today tabs each show their own board, also when a reply
 * comes late. RankingOpen prepares a registered player, a fixed day and a service that picks its
 * board by the request's tag, then opens the ranking on the all-time tab. The tests switch tabs
 * from there and compare rows, own rank and score, and tab colours.
 */
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Protocol;
using Pelko.Scene;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>The ranking's two tabs against a scripted service whose all-time and daily boards
/// differ in every figure, so each tab shows which board it holds.</summary>
public class TodayTabTests
{
    private const string OwnUid = "0123456789abcdef0123456789abcdef";
    private static readonly DateTime _christmas = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);

    private static Global.User Row(string name, int score, int rank, string uid = "") => new() { uid = uid, name = name, score = score, rank = rank };

    private static readonly Network.Data _allTime = new()
    {
        status = 0, rank = 3,
        users = [Row("ANNIE", 90, 1, "a"), Row("BOBBY", 70, 2, "b"), Row("OWN", 50, 3, OwnUid)],
    };

    private static readonly Network.Data _today = new()
    {
        status = 0, rank = 2,
        users = [Row("CYRIL", 9, 1, "c"), Row("OWN", 4, 2, OwnUid)],
    };

    private static HttpResult Reply(Network.Data d) => new() { Text = CryptoHelper.Encrypt(WireWriter.ToJson(d)) };

    /// <summary>A registered player (all-time best 50, today's best 4) with the ranking open on
    /// its all-time tab.</summary>
    private static (TestGame game, ScriptedHttp http) RankingOpen()
    {
        var http = new ScriptedHttp();
        var game = TestGame.Start(http: http);
        Global.data.uid = OwnUid;
        Global.data.name = "OWN";
        Global.data.score = 50;
        var daily = new MemoryStore();
        // The key's date has to be the day the fixed clock gives, or the daily request would not
        // carry this best of 4.
        daily.SetString("best.2026-12-24", "4");
        DailyPath.Store = daily;
        DailyPath.UtcNow = () => _christmas;
        // The request has to be decrypted to see its tag; whatever is not a DAILY gets the
        // all-time board.
        http.Answer = value => Reply(CryptoHelper.Decrypt(value).Contains("\"DAILY\"", StringComparison.Ordinal) ? _today : _allTime);
        game.Click("Home/Button Ranks");
        // Waits for the panel as well as the reply, because the rows are read from the screen.
        Assert.True(game.StepUntil(() => Network.isRankingLoading == Network.STATUS_COMPLETED && game.Find("Ranking/Ranks").ActiveSelf, 30));
        return (game, http);
    }

    private static string Text(TestGame game, string path) => game.Find(path).RequireComponent<Label>().Text;

    private static string[] Rows(TestGame game)
    {
        var content = game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0);
        // Hidden children are left out, so a row object kept from the longer all-time list would
        // not count among today's two.
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i))
            .Where(c => c.ActiveSelf)
            .Select(c => c.FindChild("Text Name")!.RequireComponent<Label>().Text + " " + c.FindChild("Text Score")!.RequireComponent<Label>().Text)
            .ToArray();
    }

    private static (Color allTime, Color today) Tabs(TestGame game) =>
        (game.Find("Ranking/Ranks/Button All Time").RequireComponent<Image>().Color, game.Find("Ranking/Ranks/Button Today").RequireComponent<Image>().Color);

    private static void ShowsAllTime(TestGame game)
    {
        Assert.Equal(new[] { "ANNIE 90", "BOBBY 70", "OWN 50" }, Rows(game));
        Assert.Equal(("03", "50"), (Text(game, "Ranking/Ranks/Text Rank"), Text(game, "Ranking/Ranks/Text Score")));
        Assert.Equal((Palette.Accent, Palette.Muted), Tabs(game));
    }

    [Fact]
    public void Today_shows_the_days_board_and_all_time_brings_the_all_time_board_back()
    {
        var (game, http) = RankingOpen();
        ShowsAllTime(game);

        game.Click("Ranking/Ranks/Button Today");
        Assert.True(game.StepUntil(() => Network.statusDailyLoading == Network.STATUS_SUCCESS, 30));
        game.Step();
        // The comma closes the number, so 4 cannot match 40-something, and the all-time best of 50
        // would fail: the daily request must carry the day's own best.
        Assert.Contains(http.DecryptedRequests(), r => r.Contains("\"DAILY\"", StringComparison.Ordinal) && r.Contains("\"score\":4,", StringComparison.Ordinal));
        // Scores below ten are padded to two digits, in the rows and in the player's own line.
        Assert.Equal(new[] { "CYRIL 09", "OWN 04" }, Rows(game));
        Assert.Equal(("02", "04"), (Text(game, "Ranking/Ranks/Text Rank"), Text(game, "Ranking/Ranks/Text Score")));
        Assert.Equal((Palette.Muted, Palette.Violet), Tabs(game));

        game.Click("Ranking/Ranks/Button All Time");
        game.Step();
        ShowsAllTime(game);
    }

    [Fact]
    public void A_days_board_that_comes_in_after_the_player_went_back_to_all_time_is_not_shown()
    {
        var (game, http) = RankingOpen();
        // Set before the click so that the daily request is left waiting and its reply arrives
        // when the test decides.
        http.Pending = new TaskCompletionSource<HttpResult>();
        game.Click("Ranking/Ranks/Button Today");
        game.Step();
        game.Click("Ranking/Ranks/Button All Time");
        game.Step();

        http.Pending.SetResult(Reply(_today));
        // The held reply may finish on another thread: frames go on until it is in.
        game.StepUntilReply(() => Network.statusDailyLoading == Network.STATUS_SUCCESS);
        // One more frame after the reply is in gives the screen its chance to draw the wrong board
        // before the check.
        game.Step();
        ShowsAllTime(game);
    }
}
