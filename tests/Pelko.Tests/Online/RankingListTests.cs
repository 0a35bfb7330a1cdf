/*
 * Checks how the ranking panel builds, places, reuses and hides its rows as lists of different
 * lengths follow each other. Registered starts a game over a scripted service and hands back the
 * queue its replies are taken from; a test queues a list, calls Fetch to open and close the board,
 * then reads the cells through Content and Text. Global and Network are static, so a test works
 * with one game only.
 */
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>The ranking list filled from scripted replies, one reply per opening.</summary>
public class RankingListTests
{
    private const string OwnUid = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Everything follows from i: Row(2) is P2 with score 30 and rank 3. The row belongs to another
    /// player unless OwnUid is passed in.
    /// </summary>
    private static Global.User Row(int i, string? uid = null) =>
        new() { uid = uid ?? "row" + i, name = "P" + i, score = 10 * (i + 1), rank = i + 1 };

    /// <summary>A registered player's game whose every RANK is answered with the next list.</summary>
    private static (TestGame game, Queue<List<Global.User>> replies) Registered(int best = 5)
    {
        var replies = new Queue<List<Global.User>>();
        var http = new ScriptedHttp();
        var game = TestGame.Start(http: http);
        // With a uid the opening asks for the list instead of a name.
        Global.data.uid = OwnUid;
        Global.data.name = "OWN";
        Global.data.score = best;
        http.Answer = _ =>
        {
            // Dequeue throws on an empty queue, so a list has to be queued before each opening.
            var reply = new Network.Data { status = 0, rank = 2, users = replies.Dequeue() };
            return new HttpResult { Text = CryptoHelper.Encrypt(Pelko.Protocol.WireWriter.ToJson(reply)) };
        };
        return (game, replies);
    }

    /// <summary>Opens the board, lets the reply in and closes it again; the best score moves so
    /// that each opening fetches.</summary>
    private static void Fetch(TestGame game)
    {
        Global.data.score += 1;
        game.Click("Home/Button Ranks");
        // One step is enough, as the scripted answer is ready when asked for.
        game.Step();
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);
        game.Click("Ranking/Box/Button Close");
    }

    private static SceneObject Content(TestGame game) => game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0);

    private static string Text(SceneObject cell, string child) => cell.FindChild(child)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The lengths run one after the other in the same game, so each fill has to cope with the
    /// cells the one before left behind.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3 })]
    [InlineData(new[] { 3, 0, 1 })]
    [InlineData(new[] { 5, 2 })]
    [InlineData(new[] { 2, 5, 0, 4 })]
    [InlineData(new[] { 3, 3 })]
    public void Every_fill_shows_exactly_one_placed_filled_cell_per_row(int[] lengths)
    {
        var (game, replies) = Registered();
        foreach (int n in lengths)
        {
            var rows = Enumerable.Range(0, n).Select(i => Row(i)).ToList();
            replies.Enqueue(rows);
            Fetch(game);
            var content = Content(game);
            // An empty list keeps one cell, hidden, while the height checked below goes to 0.
            Assert.Equal(Math.Max(n, 1), content.ChildCount);
            Assert.Equal(130f * n, content.GetComponent<RectTransform>()!.ComputeSize().Y);
            if (n == 0) { Assert.False(content.GetChild(0).ActiveSelf); continue; }
            for (int i = 0; i < n; i++)
            {
                var cell = content.GetChild(i);
                Assert.True(cell.ActiveSelf, $"row {i} of {n} is hidden");
                // Rows go down by 130 from -70, so row 2 sits at -330.
                Assert.Equal(new System.Numerics.Vector3(0f, -70f - 130f * i, 0f), cell.GetComponent<RectTransform>()!.LocalPosition);
                Assert.Equal(("P" + i, (10 * (i + 1)).ToString("00", System.Globalization.CultureInfo.InvariantCulture), (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture)),
                    (Text(cell, "Text Name"), Text(cell, "Text Score"), Text(cell, "Text Rank")));
            }
        }
    }

    [Fact]
    public void A_fill_with_as_many_rows_as_before_reuses_the_same_cells()
    {
        var (game, replies) = Registered();
        replies.Enqueue(new List<Global.User> { Row(0), Row(1), Row(2) });
        Fetch(game);
        var before = Content(game).Children.ToList();
        replies.Enqueue(new List<Global.User> { Row(3), Row(4), Row(5) });
        Fetch(game);
        // The same objects in the same order; P5 in the last one shows that they were filled anew.
        Assert.Equal(before, Content(game).Children.ToList());
        Assert.Equal("P5", Text(Content(game).GetChild(2), "Text Name"));
    }

    /// <summary>
    /// Fetch raises the best by one before it is sent: 1233 goes out as 1234, and 8 as 9, shown
    /// with two digits as 09. A best of 1000 reads 1000 here, while a row of the list would read
    /// 999+.
    /// </summary>
    [Theory]
    [InlineData(1233, "1234")]
    [InlineData(999, "1000")]
    [InlineData(8, "09")]
    public void The_own_best_is_written_out_in_full_and_remembered_as_sent(int best, string shown)
    {
        var (game, replies) = Registered(best);
        replies.Enqueue(new List<Global.User> { Row(0, OwnUid) });
        Fetch(game);   // sends best + 1
        Assert.Equal(shown, game.Find("Ranking/Ranks/Text Score").GetComponent<Label>()!.Text);
        Assert.Equal(best + 1, Global.scoreLastUpdated);
        Assert.Equal(0, Global.secondsRankingUpdated);
    }
}
