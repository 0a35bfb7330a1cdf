/*
 * Plays the game through its own buttons and text fields against a board started on loopback, or
 * against scripted replies where a live board would not give the answer needed. A test usually
 * starts a board and then a game, which returns once the settings exchange is done, so that
 * request is already recorded before the first click. Outcomes are read from the open panels, the
 * static Network and Global state, and the decrypted requests. That state is static and follows
 * the game started last, so scores and identifiers are set after the start.
 */
using System.Numerics;
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>The game against the real leaderboard service on loopback.</summary>
public class OnlineTests
{
    private static bool On(TestGame g, string path) => g.Find(path).ActiveSelf;

    /// <summary>
    /// Lists the open direct children of the ranking in child order, so comparing with an exact
    /// array also proves that no other panel is open beside the expected ones.
    /// </summary>
    private static string[] Views(TestGame g) =>
        g.Panel("Ranking").Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    /// <summary>
    /// Registers through the screen and waits for the exchange to end, whichever way it ends:
    /// completion covers a refused name and a dead service too, so callers check
    /// statusRankingLoading themselves.
    /// </summary>
    private static void Register(TestGame game, RecordingHttp http, string name)
    {
        game.Click("Home/Button Ranks");
        game.TypeName(name);
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
    }

    [Fact]
    public void A_fresh_install_asks_for_settings_with_the_initial_values_and_applies_the_reply()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        // The whole text is compared, so key order and number format count as well: the version
        // has to go out as 1.0, not 1.
        Assert.Equal(
            "{\"tag\":\"SETTINGS\",\"platform\":\"IOS\",\"status\":0,\"version\":1.0,\"code\":0,\"updated\":\"\",\"adBanner\":true,\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10}",
            http.Sent[0]);
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusSettingsLoading);
        var s = Global.data.settings;
        // Each of these differs from what the request carried (code 0, empty date, interval 10, no
        // video), so a match can come only from the reply.
        Assert.Equal((7, "2026-12-20", 4, true), (s.code, s.updated, s.adVideoInterval, s.adVideo));
        Assert.Contains("\"code\":7", game.StoredRecordJson());
        // The board's default version 1.4 does not count as newer here, while the 1.41 of the next
        // test does.
        Assert.False(Global.isNewUpdateAvailable);
        // No further settings requests once one succeeded.
        game.Step(40 * 30);
        Assert.Single(http.Sent);
    }

    [Fact]
    public void A_newer_version_raises_the_prompt_at_the_next_set_up_only()
    {
        using var board = new LiveBoard(version: 1.41);
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        Assert.True(Global.isNewUpdateAvailable);
        // The reply only sets the flag; the panel stays closed until the next run is set up.
        Assert.False(On(game, "Update"));
        for (int round = 0; round < 2; round++)
        {
            game.StartRun();
            var p = Global.character.Transform.Position;
            // Dropping the character to y = -5, with x and z kept, ends the run and opens the
            // game-over panel without playing it out.
            Global.character.Transform.Position = new Vector3(p.X, -5, p.Z);
            game.Step();
            game.Click("Game Over/Button Replay");
            // Round 0 shows the prompt after the replay. Round 1 goes the same way and must not,
            // although the board's version has not changed.
            Assert.Equal(round == 0, On(game, "Update"));
            if (round == 0)
            {
                // Answering the prompt belongs to round 0 alone. Single then also proves that one
                // click opened one address, and trimming makes a trailing slash on it irrelevant.
                game.Click("Update/Button Update Yes");
                // The desktop game is had from the web site, not from a phone's store.
                Assert.Equal(PelkoGame.Settings.LinkWebsite, game.Urls.Opened.Single().TrimEnd('/'));
                Assert.False(On(game, "Update") || On(game, "Fade"));
            }
        }
    }

    [Fact]
    public void A_short_name_sends_nothing_and_shows_the_error()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        game.Click("Home/Button Ranks");
        Assert.Equal(new[] { "Box", "Register" }, Views(game));
        Assert.False(On(game, "Ranking/Register/Text Error"));
        game.TypeName("ab");
        game.Click("Ranking/Register/Button Enter");
        Assert.True(On(game, "Ranking/Register/Text Error"));
        // The one request is the settings exchange from the start, so the refused name caused
        // none.
        Assert.Single(http.Sent);
        Assert.Equal("", Global.data.name);
    }

    /// <summary>The wire's name rules judge the typed name (upper-cased, as it would be sent)
    /// before anything is sent, and the name entry says why it is refused.</summary>
    [Theory]
    [InlineData("ab", "Text Error")]
    [InlineData("\u0410dmin", "Text Error Script")]
    [InlineData("\u0416\u043E\u0440\u0430\u03A3", "Text Error Script")]
    [InlineData("\u05D3\u05D5\u05D3a", "Text Error Script")]
    [InlineData("a\u263Ab", "Text Error Letters")]
    [InlineData("___", "Text Error Letters")]
    public void A_name_the_rules_refuse_sends_nothing_and_says_why(string typed, string label)
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        game.Click("Home/Button Ranks");
        game.TypeName(typed);
        game.Click("Ranking/Register/Button Enter");
        Assert.Equal(new[] { "Box", "Register" }, Views(game));
        // Collects every visible error label instead of testing the expected one, so two reasons
        // shown together would fail. For example, a Cyrillic А before the Latin "dmin" mixes
        // scripts and must give the script label alone, while "a☺b" and "___" must give the
        // letters label alone.
        var shown = game.Find("Ranking/Register").Children.Where(c => c.Name.StartsWith("Text Error", StringComparison.Ordinal) && c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(new[] { label }, shown);
        Assert.Single(http.Sent);
        Assert.Equal("", Global.data.name);

        // A name of one script goes out, with no error label left over.
        game.Find("Ranking/Register/Input Field").GetComponent<InputField>()!.SetText("");
        game.TypeName("\u0416\u043E\u0440\u0430");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);
        // The name is kept in its upper-cased form, and that holds beyond ASCII: "Жора" becomes
        // "ЖОРА".
        Assert.Equal("\u0416\u041E\u0420\u0410", Global.data.name);
    }

    [Fact]
    public void A_name_that_looks_like_a_taken_one_says_so_and_the_taken_name_itself_keeps_the_old_message()
    {
        using var board = new LiveBoard();
        var other = new RecordingHttp();
        Register(OnlineSteps.StartOnline(board, other), other, "Bob");
        // Checks the setup: were Bob not on the board, the refusals below would prove nothing.
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);

        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        Register(game, http, "B0B");
        // B0B, with a zero, gets the same status as an exactly taken name, so the label is what
        // tells the two cases apart.
        Assert.Equal(Network.STATUS_ERROR_NAME, Network.statusRankingLoading);
        Assert.Equal(new[] { "Box", "Register" }, Views(game));
        Assert.True(On(game, "Ranking/Register/Text Error Look-alike"));
        Assert.False(On(game, "Ranking/Register/Text Error"));
        Assert.Equal("", Global.data.uid);

        // Closed and opened again, the entry still says why.
        game.Click("Ranking/Box/Button Close");
        game.Click("Home/Button Ranks");
        Assert.True(On(game, "Ranking/Register/Text Error Look-alike"));

        game.Find("Ranking/Register/Input Field").GetComponent<InputField>()!.SetText("");
        // Upper-cased, this is exactly the taken BOB and no longer a look-alike, so the labels
        // must swap: the plain error comes on and the look-alike one goes off.
        game.TypeName("bob");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        Assert.True(On(game, "Ranking/Register/Text Error"));
        Assert.False(On(game, "Ranking/Register/Text Error Look-alike"));
    }

    /// <summary>A status the game does not know, or the look-alike status to a RANK, is an
    /// error: the error panel, as for any other failed exchange.</summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 4)]
    public void An_unknown_status_shows_the_error_panel(bool registering, int status)
    {
        var http = new ScriptedHttp();
        var game = TestGame.Start(http: http);
        // Set after the start, so the scripted status answers the ranking requests made below and
        // not whatever the start-up asked.
        http.Answer = _ => new HttpResult { Text = CryptoHelper.Encrypt(Pelko.Protocol.WireWriter.ToJson(new Network.Data { status = status })) };
        game.Click("Home/Button Ranks");
        if (registering)
        {
            game.TypeName("Momo");
            game.Click("Ranking/Register/Button Enter");
        }
        else
        {
            // A stored identifier makes the game count as registered. The panel was opened without
            // one, so it is closed and opened again to send a RANK instead of showing the name
            // entry.
            Global.data.uid = "0123456789abcdef0123456789abcdef";
            game.Click("Ranking/Box/Button Close");
            game.Click("Home/Button Ranks");
        }
        game.Step();
        // Status 4 means a look-alike name only in reply to a REGISTER. Here it answers a RANK and
        // must end as a server error, just like the unknown 9.
        Assert.Equal(Network.STATUS_ERROR_SERVER, Network.statusRankingLoading);
        Assert.Equal(new[] { "Box", "Error" }, Views(game));
    }

    [Fact]
    public void A_taken_name_shows_the_name_entry_with_its_error_and_a_new_name_then_registers()
    {
        using var board = new LiveBoard();
        var other = new RecordingHttp();
        var first = OnlineSteps.StartOnline(board, other);
        Register(first, other, "Pippa");
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);

        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        // The case differs from the first player's "Pippa" on purpose: both become PIPPA, so the
        // name is taken.
        Register(game, http, "pIPPA");
        Assert.Equal(Network.STATUS_ERROR_NAME, Network.statusRankingLoading);
        Assert.Equal(new[] { "Box", "Register" }, Views(game));
        Assert.True(On(game, "Ranking/Register/Text Error"));
        Assert.Equal("", Global.data.uid);
        // Keeps the refused request's text, because the identifier it carried is not left in
        // Global.data and can be compared only through what was sent.
        var tried = http.Sent.Last();

        game.Find("Ranking/Register/Input Field").GetComponent<InputField>()!.SetText("");
        game.TypeName("Momo");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);
        Assert.Equal("MOMO", Global.data.name);
        Assert.Matches("^[0-9a-f]{32}$", Global.data.uid);
        Assert.DoesNotContain(Global.data.uid, tried);        // a new identifier each attempt
        Assert.Contains(Global.data.uid, game.StoredRecordJson());
        Assert.Equal(new[] { "Box", "Ranks" }, Views(game));
    }

    [Fact]
    public void The_list_is_fetched_again_after_31_seconds_or_a_new_best_and_not_before()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        Register(game, http, "Rex");
        // The baseline after settings and registration; the counts below are relative to it.
        int sent = http.Sent.Count;
        game.Click("Ranking/Box/Button Close");
        // Time is counted at 30 frames a second: 20 seconds pass here and 11 more plus five frames
        // below, which puts the second opening just past 31 seconds and this one well before it.
        game.Step(20 * 30);
        game.Click("Home/Button Ranks");
        Assert.Equal(new[] { "Box", "Ranks" }, Views(game));
        Assert.Equal(sent, http.Sent.Count);

        game.Click("Ranking/Box/Button Close");
        game.Step(11 * 30 + 5);
        game.Click("Home/Button Ranks");
        Assert.Equal(new[] { "Box", "Loading" }, Views(game));
        // The network thread posts a little after the click, so reading the last request without
        // this wait could still find the REGISTER.
        http.WaitUntilSent(sent + 1);
        Assert.Contains("\"tag\":\"RANK\"", http.Sent.Last());
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        sent = http.Sent.Count;

        game.Click("Ranking/Box/Button Close");
        // A new best makes the list stale at once, so this opening fetches although hardly any
        // time has passed since the last reply.
        Global.data.score = 42;
        game.Click("Home/Button Ranks");
        http.WaitUntilSent(sent + 1);
        Assert.Equal(sent + 1, http.Sent.Count);
        Assert.Contains("\"score\":42", http.Sent.Last());
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        Assert.Equal("42", game.Find("Ranking/Ranks/Text Score").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Only_the_own_row_is_red_and_big_scores_read_999_plus()
    {
        using var board = new LiveBoard();
        var names = new[] { "Ada", "Bea", "Cyd" };
        var scores = new[] { 1000, 5, 7 };
        for (int i = 0; i < names.Length; i++)
        {
            var h = new RecordingHttp();
            var g = OnlineSteps.StartOnline(board, h);
            // Set after the start and before the registration, since the REGISTER carries the
            // score to the board.
            Global.data.score = scores[i];
            Register(g, h, names[i]);
        }
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        // The same score as Cyd's, so a row picked out by score instead of by player would colour
        // two rows.
        Global.data.score = 7;
        Register(game, http, "Dot");

        var content = game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0);
        Assert.Equal(4, content.ChildCount);
        // The scroll content has to grow with the list: 130 units a row, 520 for four rows.
        Assert.Equal(130f * 4, content.GetComponent<RectTransform>()!.ComputeSize().Y);
        var rows = content.Children.Select(c => (
            name: c.FindChild("Text Name")!.GetComponent<Label>()!.Text,
            score: c.FindChild("Text Score")!.GetComponent<Label>()!.Text,
            rank: c.FindChild("Text Rank")!.GetComponent<Label>()!.Text,
            red: c.FindChild("Box")!.GetComponent<Image>()!.Color == new Color(1, 0, 0, 1))).ToList();
        Assert.Equal(("ADA", "999+", "01"), (rows[0].name, rows[0].score, rows[0].rank));
        Assert.Single(rows, r => r.red);
        Assert.Equal("DOT", rows.Single(r => r.red).name);
        // DOT is second although CYD reached 7 earlier: only ADA's 1000 is higher. Ranks are
        // padded to two digits.
        Assert.Equal("02", game.Find("Ranking/Ranks/Text Rank").GetComponent<Label>()!.Text);
        Assert.Equal("DOT", game.Find("Ranking/Ranks/Text Name").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void With_the_service_down_the_error_panel_shows_and_try_again_resends()
    {
        using var board = new LiveBoard();
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http);
        // Switched off after the start, so the settings exchange succeeds and the registration is
        // what fails. A request made while down is still recorded before it is sent to an address
        // that does not answer.
        http.Down = true;
        Register(game, http, "Zed");
        Assert.Equal(new[] { "Box", "Error" }, Views(game));
        Assert.Equal(Network.STATUS_ERROR_SERVER, Network.statusRankingLoading);
        game.Click("Ranking/Box/Button Close");
        game.Click("Home/Button Ranks");
        Assert.Equal(new[] { "Box", "Error" }, Views(game));   // until a name is taken or a restart

        http.Down = false;
        // Counted after the failed attempt, which is in the list too, so the wait below is for the
        // new request.
        int tries = http.Sent.Count;
        game.Click("Ranking/Error/Button Try Again");
        Assert.Equal(new[] { "Box", "Loading" }, Views(game));
        http.WaitUntilSent(tries + 1);
        // Try Again repeats the registration with the name typed before; the player does not enter
        // it again.
        Assert.Contains("\"name\":\"ZED\"", http.Sent.Last());
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        Assert.Equal(new[] { "Box", "Ranks" }, Views(game));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_a_reset_board_does_not_know_registers_again_keeping_a_free_name(bool nameTaken)
    {
        // One store serves both of this player's games and carries the identifier, name and best
        // over from the old board to the new one.
        var store = new MemoryStore();
        string oldUid;
        using (var before = new LiveBoard())
        {
            var h = new RecordingHttp();
            var g = OnlineSteps.StartOnline(before, h, store);
            Global.data.score = 57;
            Register(g, h, "Rex");
            oldUid = Global.data.uid;
        }
        using var board = new LiveBoard();        // the board was reset
        if (nameTaken)
        {
            // Another player, in a store of their own, takes REX first; the case of "rex" makes no
            // difference.
            var h = new RecordingHttp();
            Register(OnlineSteps.StartOnline(board, h), h, "rex");
        }
        var http = new RecordingHttp();
        var game = OnlineSteps.StartOnline(board, http, store);
        // Starting with the old store brings the saved player back into the static data, also
        // after the other player's game has used it.
        Assert.Equal((oldUid, "REX", 57), (Global.data.uid, Global.data.name, Global.data.score));

        game.Click("Home/Button Ranks");
        // One click leads to two exchanges: the board does not know the RANK's identifier, so the
        // game goes on to REGISTER by itself, and loading counts as completed after the second.
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);

        Assert.Contains("\"tag\":\"RANK\"", http.Sent[^2]);
        Assert.StartsWith("{\"tag\":\"REGISTER\",", http.Sent[^1]);
        Assert.EndsWith("\"name\":\"REX\",\"score\":57}", http.Sent[^1]);   // the best comes along
        if (nameTaken)
        {
            Assert.Equal(new[] { "Box", "Register" }, Views(game));
            Assert.True(On(game, "Ranking/Register/Text Error"));
            // The old identifier is dropped even though the new registration failed, so the player
            // is unregistered until a free name is entered.
            Assert.Equal("", Global.data.uid);
            game.Find("Ranking/Register/Input Field").GetComponent<InputField>()!.SetText("");
            game.TypeName("Rexa");
            game.Click("Ranking/Register/Button Enter");
            game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        }
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusRankingLoading);
        Assert.Equal(new[] { "Box", "Ranks" }, Views(game));
        Assert.Matches("^[0-9a-f]{32}$", Global.data.uid);
        Assert.NotEqual(oldUid, Global.data.uid);
        Assert.Contains(Global.data.uid, game.StoredRecordJson());
        Assert.Equal("57", game.Find("Ranking/Ranks/Text Score").GetComponent<Label>()!.Text);

        // From now on the board knows the player again: the next fetch is a plain RANK.
        game.Click("Ranking/Box/Button Close");
        // Beating the 57 makes the list stale, so the next opening sends a request without the
        // 31-second wait.
        Global.data.score = 60;
        game.Click("Home/Button Ranks");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);
        Assert.Contains("\"tag\":\"RANK\"", http.Sent[^1]);
        Assert.Equal(new[] { "Box", "Ranks" }, Views(game));
    }

    [Fact]
    public void A_row_without_a_name_shows_dashes_and_an_unreadable_reply_is_a_server_error()
    {
        var reply = new Network.Data { status = 0, rank = 3, users = { new Global.User { uid = "x", name = "", score = 3, rank = 3 } } };
        var http = new ScriptedHttp();
        var game = TestGame.Start(http: http);
        // With an identifier present, opening the ranking asks for the list at once instead of for
        // a name.
        Global.data.uid = "0123456789abcdef0123456789abcdef";
        http.Answer = _ => new HttpResult { Text = CryptoHelper.Encrypt(Pelko.Protocol.WireWriter.ToJson(reply)) };
        game.Click("Home/Button Ranks");
        game.Step();
        var cell = game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0).GetChild(0);
        Assert.Equal("---", cell.FindChild("Text Name")!.GetComponent<Label>()!.Text);

        http.Answer = _ => new HttpResult { Text = "not the codec" };
        game.Click("Ranking/Box/Button Close");
        // Raising the best forces a new fetch; otherwise the list just received would be shown
        // again and the unreadable reply never asked for.
        Global.data.score += 1;
        game.Click("Home/Button Ranks");
        game.Step();
        // A reply that cannot be decrypted must still end the exchange, or the ranking would stay
        // on its loading panel.
        Assert.Equal(Network.STATUS_COMPLETED, Network.isRankingLoading);
        Assert.Equal(Network.STATUS_ERROR_SERVER, Network.statusRankingLoading);
        Assert.Equal(new[] { "Box", "Error" }, Views(game));
    }

    [Theory]
    [InlineData("https://scores.example.org", "https://scores.example.org/pelko.php")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/pelko.php")]
    [InlineData("http://localhost:5080/pelko.php", "http://localhost:5080/pelko.php")]
    [InlineData("http://scores.example.org", "")]
    [InlineData("http://192.168.1.20:5080", "")]
    [InlineData("ftp://127.0.0.1", "")]
    public void Plain_http_is_used_only_on_loopback(string where, string endpoint)
    {
        Assert.Equal(endpoint, LeaderboardAddress.Endpoint(where, new ConsoleLog()));
    }
}
