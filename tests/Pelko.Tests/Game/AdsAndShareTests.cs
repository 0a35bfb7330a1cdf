/*
 * Plays the game through TestGame to check the advertising and sharing paths from button press to
 * result. The ad tests either script a fake service, by filling its Ready set and reading its
 * Calls, or drive HouseAds frame by frame with their own pointer input. The share tests press the
 * home panel's button with a fake or a real DesktopShareSheet in place, then check the request,
 * the picture file and the restored panel. A real overlay has to be added to Engine.Overlays as
 * well as set as the service, so that it gets input and can block the game.
 */
using System.Buffers.Binary;
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

public class AdsAndShareTests
{
    /// <summary>
    /// Ends a run by a fall: the score is set first, then the character is put at height -5 with x
    /// and z unchanged, and one step lets the game notice it.
    /// </summary>
    private static void Fall(TestGame game, int score)
    {
        game.StartRun();
        Global.score = score;
        var p = Global.character.Transform.Position;
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        game.Step();
    }

    [Fact]
    public void Start_up_registers_initialises_places_the_banner_then_asks_for_it()
    {
        var game = TestGame.Start();
        // Only the first four calls are compared, because later polling adds more. The listener
        // comes first, so that no event from initialising can be missed. With no platform given,
        // the iOS identifier is expected.
        Assert.Equal(new[] { "listener", $"initialize {PelkoGame.Settings.AdsGameIdIos} False", "position TopCenter", "ready? banner" }, game.Ads.Calls.Take(4));
    }

    [Fact]
    public void The_android_build_uses_the_android_game_identifier()
    {
        var game = TestGame.Start(platform: DevicePlatform.Android);
        Assert.Equal(PelkoGame.Settings.AdsGameIdAndroid, Global.gameID);
        Assert.Matches("^[0-9]{7}$", Global.gameID);
    }

    [Fact]
    public void A_banner_that_becomes_ready_while_the_leaderboard_is_open_waits_for_it_to_close()
    {
        var game = TestGame.Start();
        game.Click("Home/Button Ranks");
        // The banner becomes ready only after the leaderboard has opened; the 30 steps give the
        // game time to notice it and still hold it back.
        game.Ads.Ready.Add("banner");
        game.Step(30);
        Assert.False(game.Ads.BannerShown);
        Assert.DoesNotContain("banner banner", game.Ads.Calls);
        game.Click("Ranking/Box/Button Close");
        game.Step(20);
        Assert.True(game.Ads.BannerShown);
    }

    [Fact]
    public void The_timer_keeps_the_banner_hidden_while_the_leaderboard_is_open()
    {
        var game = TestGame.Start();
        game.Click("Home/Button Ranks");
        // Drops the calls made during start-up and by the click, so only those of the next 95
        // steps are counted.
        game.Ads.Calls.Clear();
        game.Step(95);
        // Three hides in 95 steps is about one every 30 steps, so the hiding is repeated for as
        // long as the leaderboard stays open.
        Assert.Equal(3, game.Ads.Calls.Count(c => c == "hide False"));
    }

    /// <summary>
    /// Both conditions must hold: the placement is "resume" and the result is not Skipped. A failed
    /// resume video still resumes the run but leaves the death count alone; only a finished one
    /// sets it to 0.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Skipped, "resume", false, false)]
    [InlineData(ShowResult.Finished, "video", false, false)]
    [InlineData(ShowResult.Failed, "video", false, false)]
    [InlineData(ShowResult.Failed, "resume", true, false)]
    [InlineData(ShowResult.Finished, "resume", true, true)]
    public void The_ad_finished_callback_resumes_only_after_a_resume_video_that_ended_or_failed(ShowResult result, string placement, bool resumes, bool resetsDeaths)
    {
        var game = TestGame.Start();
        // The resume placement is made ready and adVideo turned on before the fall, so that the
        // game-over panel offers the button checked below.
        game.Ads.Ready.Add("resume");
        Global.data.settings.adVideo = true;
        Fall(game, 5);
        Assert.True(game.Find("Game Over/Button Resume").ActiveSelf);
        // Read after the fall, so the expected value already includes any change the fall made.
        int deaths = Global.deaths;
        // Calls the listener directly; no video is played, so the result can be chosen freely.
        Manager.ins.OnAdFinished(placement, result);
        Assert.Equal(resumes, Global.GAME_STATE == Global.STATE_IDLE);
        Assert.Equal(resumes, game.Panel("Resume").ActiveSelf);
        Assert.Equal(resumes ? 1 : 0, Global.isResuming);
        Assert.Equal(resetsDeaths ? 0 : deaths, Global.deaths);
        // After a resume the game-over panel is gone; otherwise the offer still stands.
        Assert.Equal(!resumes, game.Panel("Game Over").ActiveSelf);
        if (!resumes) Assert.True(game.Find("Game Over/Button Resume").ActiveSelf);
        Assert.Equal(result == ShowResult.Failed, game.Log.Lines.Contains("warning: The ad did not finish due to an error."));
    }

    /// <summary>
    /// Readiness starts counting at Initialize: after 0.5 s the 1 s delay has not passed, after 0.5
    /// + 0.6 = 1.1 s it has.
    /// </summary>
    [Fact]
    public void House_ads_become_ready_play_a_video_over_a_paused_game_and_report_skipped_or_finished()
    {
        var ads = new HouseAds(HouseAds.Mode.Normal, readyDelay: 1f);
        var listener = new RecordingListener();
        ads.AddListener(listener);
        var input = new PointerInput();
        Assert.False(ads.IsReady("video"));
        ads.Initialize("3184653", false);
        Step(ads, input, 0.5f);
        Assert.False(ads.IsReady("video"));
        Step(ads, input, 0.6f);
        Assert.True(ads.IsReady("video"));

        ads.Show("video");
        Assert.True(ads.BlocksGame);
        // Lets the video run for two seconds before the close control is tapped, so the result is
        // Skipped and not Finished.
        Step(ads, input, 2f);
        var close = HouseAds.CloseControl(540, 960).Center;
        input.Down(close);
        input.Up(close);
        Step(ads, input, 0.03f);
        Assert.Equal(("video", ShowResult.Skipped), listener.Finished.Single());
        Assert.False(ads.BlocksGame);

        // The delay applies again after a video has been shown, so another 1.1 s passes before the
        // next one.
        Step(ads, input, 1.1f);
        ads.Show("resume");
        // The limit of 200 steps, about 6.7 s, stops a video that never ends from hanging the
        // test; the check below would then fail.
        for (int i = 0; i < 200 && ads.BlocksGame; i++) Step(ads, input, 1f / 30f);
        Assert.Equal(("resume", ShowResult.Finished), listener.Finished.Last());
    }

    /// <summary>
    /// In Never mode the placement does not become ready, while in Fail mode it does. Showing it
    /// ends in a single Failed result either way, so a caller waiting for the callback is not left
    /// hanging.
    /// </summary>
    [Theory]
    [InlineData(HouseAds.Mode.Never, false)]
    [InlineData(HouseAds.Mode.Fail, true)]
    public void House_ads_can_be_set_never_to_be_ready_or_to_fail(HouseAds.Mode mode, bool readyButFails)
    {
        var ads = new HouseAds(mode, 0f);
        var listener = new RecordingListener();
        ads.AddListener(listener);
        ads.Initialize("1", false);
        var input = new PointerInput();
        Step(ads, input, 1f);
        Assert.Equal(readyButFails, ads.IsReady("resume"));
        ads.Show("resume");
        Step(ads, input, 0.03f);
        Assert.False(ads.BlocksGame);
        Assert.Equal(("resume", ShowResult.Failed), listener.Finished.Single());
    }

    [Fact]
    public void A_video_holds_the_game_still_beneath_it()
    {
        var ads = new HouseAds(HouseAds.Mode.Normal, 0f);
        // HouseAds is put in after start-up, so the registering and initialising that the game
        // does at start have to be repeated here by hand.
        var game = TestGame.Start(ads: null);
        game.Engine.Ads = ads;
        game.Engine.Overlays.Add(ads);
        ads.AddListener(Manager.ins);
        ads.Initialize("1", false);
        game.StartRun();
        game.Step();
        ads.Show("video");
        var anchor = Global.player.Transform.Position;
        // Both the position and the clock are compared, since anything timed by Time.SinceStart
        // must stand still along with the player.
        double time = Time.SinceStart;
        game.Step(60);
        Assert.Equal(anchor, Global.player.Transform.Position);
        Assert.Equal(time, Time.SinceStart);
        // With the 60 steps before, 160 in all, the video has run out. One more step is then
        // needed before the player moves.
        game.Step(100);
        Assert.False(ads.BlocksGame);
        game.Step();
        Assert.NotEqual(anchor, Global.player.Transform.Position);
    }

    /// <summary>
    /// BeginFrame is not public, so it is called by reflection; renaming it would make GetMethod
    /// return null and these tests throw. The size passed to Advance must match the one given to
    /// CloseControl, or the tap misses.
    /// </summary>
    private static void Step(HouseAds ads, PointerInput input, float dt)
    {
        typeof(PointerInput).GetMethod("BeginFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(input, null);
        ads.Advance(dt, input, 540, 960);
    }

    /// <summary>
    /// Keeps only the finished events, in order; the other callbacks are ignored.
    /// </summary>
    private sealed class RecordingListener : IAdsListener
    {
        public readonly List<(string, ShowResult)> Finished = new();
        public void OnAdReady(string placementId) { }
        public void OnAdError(string message) { }
        public void OnAdStarted(string placementId) { }
        public void OnAdFinished(string placementId, ShowResult showResult) => Finished.Add((placementId, showResult));
    }

    /// <summary>
    /// Stands in for the screen with 540 x 960 x 3 = 1,555,200 bytes. The cast wraps, so index 37
    /// gives 259 - 256 = 3, and the picture is not one flat colour.
    /// </summary>
    private sealed class GradientCapture : IScreenCapture
    {
        public int Width => 540;
        public int Height => 960;
        public byte[] CaptureRgb()
        {
            var rgb = new byte[Width * Height * 3];
            for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
            return rgb;
        }
    }

    [Fact]
    public void The_screenshot_is_a_three_channel_png_of_the_screen_and_the_text_ends_with_the_web_site()
    {
        var game = TestGame.Start();
        game.Engine.Capture = new GradientCapture();
        var sheet = new DesktopShareSheet(new FakeClipboard(), new RecordingUrlOpener());
        game.Engine.Share = sheet;
        game.Engine.Overlays.Add(sheet);
        string path = Path.Combine(Path.GetTempPath(), "pelko-screenshot.png");
        // Removes a picture left by an earlier run, so that the bytes read below must come from
        // this one. Deleting a file that is not there does not throw.
        File.Delete(path);
        game.Click("Home/Button Share");
        // Until the sheet reports, the home panel stays reduced to the title and the bubble.
        var home = game.Panel("Home");
        Assert.Equal(new[] { "Text Title", "Bubble" }, home.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes.Take(4));
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at 20, both big-endian.
        Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        Assert.Equal(8, bytes[24]);     // bits per channel
        Assert.Equal(2, bytes[25]);     // truecolour: RGB, no alpha
        var request = sheet.Open!;
        Assert.Equal("Pelko", request.Subject);
        Assert.Equal("Pelko\nHow far can you go?\n" + PelkoGame.Settings.LinkWebsite, request.Text);
        Assert.Equal(path, request.FilePath);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_reported_and_the_home_panel_comes_back()
    {
        var game = TestGame.Start();
        game.Engine.Capture = new GradientCapture();
        var sheet = new RecordingShareSheet();
        game.Engine.Share = sheet;
        var folder = Path.Combine(Path.GetTempPath(), "pelko-share-" + Guid.NewGuid().ToString("N"));
        // A directory with the picture's name makes the write fail without touching permissions.
        Directory.CreateDirectory(Path.Combine(folder, "pelko-screenshot.png"));   // a folder where the file goes
        game.Engine.CacheFolder = folder;
        var home = game.Panel("Home");
        // Counted before the click, as sharing hides most of the panel's children; the same number
        // must be visible after the failure.
        int shown = home.Children.Count(c => c.ActiveSelf);

        game.Click("Home/Button Share");
        game.Step();

        Assert.Empty(sheet.Requests);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("warning: the screenshot could not be shared", StringComparison.Ordinal));
        Assert.Equal(shown, home.Children.Count(c => c.ActiveSelf));
        game.StartRun();                                 // the game goes on
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The second value is a key that the switch below turns into the real link; a key it does not
    /// list gives the web site.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "linkPlaystore")]
    [InlineData(DevicePlatform.IOS, "linkAppstore")]
    [InlineData(DevicePlatform.Desktop, "linkWebsite")]
    public void The_share_text_ends_with_where_this_platform_gets_the_game(DevicePlatform platform, string link)
    {
        var game = TestGame.Start(platform: platform);
        game.Click("Home/Button Share");
        game.Step();
        var request = Assert.Single(game.Share.Requests);
        string expected = link switch
        {
            "linkPlaystore" => PelkoGame.Settings.LinkPlaystore,
            "linkAppstore" => PelkoGame.Settings.LinkAppstore,
            _ => PelkoGame.Settings.LinkWebsite,
        };
        // Guards the expected value itself: an empty setting would otherwise let the comparison
        // below pass with no link in the text.
        Assert.StartsWith("https://", expected);
        Assert.Equal("Pelko\nHow far can you go?\n" + expected, request.Text);
    }

    [Theory]
    [InlineData(DesktopShareSheet.Action.Close, ShareResult.NotShared)]
    [InlineData(DesktopShareSheet.Action.CopyText, ShareResult.Shared)]
    public void A_cancelled_share_restores_the_home_panel_as_a_completed_one_does(DesktopShareSheet.Action first, ShareResult expected)
    {
        var clipboard = new FakeClipboard();
        var sheet = new DesktopShareSheet(clipboard, new RecordingUrlOpener());
        var game = TestGame.Start();
        game.Engine.Share = sheet;
        game.Engine.Overlays.Add(sheet);
        ShareResult? got = null;
        game.Click("Home/Button Sound On");            // sound off: the off button must come back
        // Hidden before sharing, yet expected back afterwards: restoring shows the children
        // whatever their earlier state, and then the sound setting decides which of the two sound
        // buttons stays visible.
        game.Find("Home/Button Facebook").SetActive(false);
        game.Click("Home/Button Share");
        game.Step();
        Assert.True(sheet.BlocksGame);
        var original = sheet.Open!.Callback!;
        // Wraps the game's callback to note the result and then passes it on, because the game
        // restores the home panel from there.
        sheet.Open.Callback = (r, t) => { got = r; original(r, t); };
        TapAt(game, DesktopShareSheet.ActionRect(first, 540, 960).Center);
        // Copying leaves the sheet open, so a second tap closes it. The result must still be
        // Shared, since the text was copied before the close.
        if (first != DesktopShareSheet.Action.Close) TapAt(game, DesktopShareSheet.ActionRect(DesktopShareSheet.Action.Close, 540, 960).Center);
        Assert.False(sheet.BlocksGame);
        Assert.Equal(expected, got);
        var home = game.Panel("Home");
        Assert.True(home.FindChild("Button Facebook")!.ActiveSelf);   // every child comes back
        Assert.True(home.FindChild("Button Sound Off")!.ActiveSelf);
        Assert.False(home.FindChild("Button Sound On")!.ActiveSelf);
        if (first == DesktopShareSheet.Action.CopyText) Assert.StartsWith("Pelko\nHow far", clipboard.Text);
    }

    [Fact]
    public void While_the_share_sheet_is_open_keys_and_taps_beside_its_buttons_leave_the_game_alone()
    {
        var clipboard = new FakeClipboard();
        var sheet = new DesktopShareSheet(clipboard, new RecordingUrlOpener());
        var game = TestGame.Start();
        game.Engine.Share = sheet;
        game.Engine.Overlays.Add(sheet);
        game.Click("Home/Button Share");
        game.Step();
        Assert.True(sheet.BlocksGame);

        // Without the sheet this key would start a run, so the game staying in STATE_IDLE shows
        // that the key was held back.
        game.Engine.Input.Press(Key.Space);                  // the tap control's key, under the sheet
        game.Step();
        TapAt(game, new Vector2(270, 900));                  // on the card, off every button
        TapAt(game, new Vector2(10, 10));                    // on the dimmed game beside the card
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        Assert.True(sheet.BlocksGame);
        // An empty status shows that neither tap set off one of the sheet's actions.
        Assert.Equal("", sheet.Status);

        TapAt(game, DesktopShareSheet.ActionRect(DesktopShareSheet.Action.CopyText, 540, 960).Center);
        Assert.Equal("Text copied", sheet.Status);
        // The label drawn in the scene must show the same text as the sheet's own state.
        Assert.Equal("Text copied", game.Find("Share Sheet/Text Status").RequireComponent<Label>().Text);
        TapAt(game, DesktopShareSheet.ActionRect(DesktopShareSheet.Action.Close, 540, 960).Center);
        Assert.False(sheet.BlocksGame);
        Assert.False(game.Find("Share Sheet").ActiveSelf);
        game.StartRun();                                     // and the game goes on
    }

    /// <summary>
    /// Presses and releases at one point before a single step, so the game sees the whole tap
    /// within one frame.
    /// </summary>
    private static void TapAt(TestGame game, Vector2 p)
    {
        game.Engine.Input.Down(p);
        game.Engine.Input.Up(p);
        game.Step();
    }

    /// <summary>
    /// Accepts text and keeps it for checking, but refuses images, so only copying text can
    /// succeed.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string Text = "";
        public bool SetText(string text) { Text = text; return true; }
        public bool SetImage(string pngPath) => false;
    }
}
