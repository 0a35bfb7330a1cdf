/*
 * Drives whole runs through a TestGame and checks what happens around the running: game over,
 * replay, resume, the video between runs, the update prompt, music, the score label, the tutorial
 * and the backdrop. The live state sits in the statics Global and Manager.ins, which the tests
 * read and write directly, so each test starts its TestGame before touching them. A death is
 * forced by putting the runner below the path and stepping one frame. The outcome is then read
 * from Global, from panels and labels found by scene path, and from the record in the game's
 * store.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

public class LifecycleTests
{
    private static string Text(TestGame g, string path) => g.Find(path).GetComponent<Label>()!.Text;

    /// <summary>Runs until the autopilot has scored, then drops the runner off the path.</summary>
    private static void PlayAndFall(TestGame game, int score, int gems = 0)
    {
        game.StartRun();
        // The counters are written directly once the run has started, so the game over sees exact
        // numbers without a corner run or a gem picked up.
        Global.score = score;
        Global.gems = gems;
        var p = Global.character.Transform.Position;
        // Only the height changes. At y = -5 the runner is below the path, and the single step
        // that follows must already end in the death state.
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        game.Step();
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
    }

    [Fact]
    public void Game_over_credits_gems_keeps_the_best_fills_the_panel_and_saves()
    {
        // The stored totals are picked to show both rules at once: 995 + 6 gems gives 1001, which
        // is past what the label can show, and a score of 12 beats the stored 7.
        var game = TestGame.Start(record: d => { d.gems = 995; d.score = 7; d.settings.tutorials = 1; });
        string before = game.Store.GetString("data")!;
        PlayAndFall(game, score: 12, gems: 6);
        Assert.Equal(1001, Global.data.gems);
        Assert.Equal(12, Global.data.score);
        // The total is capped on the label only, since the record holds 1001. The run's own count
        // is padded to two digits, so 6 reads "06".
        Assert.Equal("999+", Text(game, "Game Over/Text Gem"));
        Assert.Equal("06", Text(game, "Game Over/Text C Gem"));
        // Both score labels read 12, because this run's score has just become the best one.
        Assert.Equal("12", Text(game, "Game Over/Text Score"));
        Assert.Equal("12", Text(game, "Game Over/Text C Score"));
        Assert.True(game.Panel("Fade").ActiveSelf && game.Panel("Game Over").ActiveSelf);
        Assert.NotEqual(before, game.Store.GetString("data"));
        Assert.Contains("\"gems\":1001", game.StoredRecordJson());
    }

    [Fact]
    public void Every_game_over_saves_even_when_nothing_changed()
    {
        var game = TestGame.Start();
        PlayAndFall(game, 0);
        // A run with no score and no gems leaves the totals as they were, so comparing stored
        // texts could not reveal a second save. With the key removed, only a new write can bring
        // it back.
        game.Store.Values.Remove("data");
        game.Click("Game Over/Button Replay");
        PlayAndFall(game, 0);
        Assert.True(game.Store.HasKey("data"));
    }

    [Fact]
    public void A_fresh_run_after_game_over_resets_the_counters()
    {
        var game = TestGame.Start();
        PlayAndFall(game, score: 9, gems: 2);
        // Pace and tutorial step are moved off their starting values after the game over, so that
        // the replay itself must bring back 12 and 0.
        Global.playerSpeedOriginal = 19f;
        Global.tutorials = 4;
        game.Click("Game Over/Button Replay");
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        Assert.Equal((0, 0, 0, 0), (Global.score, Global.gems, Global.tutorials, Global.gemsBeforeResume));
        Assert.Equal(12f, Global.playerSpeedOriginal);
        Assert.True(game.Panel("Home").ActiveSelf);
        Assert.False(game.Panel("Resume").ActiveSelf);
        Assert.False(game.Panel("Game Over").ActiveSelf);
        // The home panel still shows the last run's 9 although Global.score is already 0.
        Assert.Equal("09", Text(game, "Home/Bubble/Text Score"));
        Assert.Equal(Vector3.Zero, Global.player.Transform.Position);
        Assert.Equal(0, Global.stage.FindChild("Platforms")!.ChildCount);
    }

    /// <summary>
    /// The first two rows put the limit between 3 and 4. The last two keep the passing score and
    /// take away one other condition each.
    /// </summary>
    [Theory]
    [InlineData(3, true, true, false)]
    [InlineData(4, true, true, true)]
    [InlineData(4, false, true, false)]    // the placement is not ready
    [InlineData(4, true, false, false)]    // videos are off
    public void A_resume_is_offered_only_above_3_with_a_ready_video_allowed(int score, bool ready, bool videos, bool offered)
    {
        var ads = new ScriptedAds();
        if (ready) ads.Ready.Add("resume");
        var game = TestGame.Start(ads: ads);
        // Set before the fall, because whether to offer the resume is settled by the time the game
        // over panel is up.
        Global.data.settings.adVideo = videos;
        PlayAndFall(game, score);
        Assert.Equal(offered, game.Find("Game Over/Button Resume").ActiveSelf);
    }

    [Fact]
    public void A_resumed_run_keeps_score_gems_tutorial_and_pace_and_credits_only_new_gems()
    {
        var game = TestGame.Start(record: d => { d.gems = 10; d.settings.tutorials = 1; });
        PlayAndFall(game, score: 7, gems: 3);
        Assert.Equal(13, Global.data.gems);
        Global.playerSpeedOriginal = 17.5f;
        Global.tutorials = 2;
        // No video ready: the button resumes at once.
        Manager.ins.onButtonResume();
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        // The last value is the number of gems already credited when the run resumes. The next
        // game over pays only what exceeds it: 5 gems in the run less 3 gives 2, and 13 + 2 = 15.
        Assert.Equal((7, 3, 2, 3), (Global.score, Global.gems, Global.tutorials, Global.gemsBeforeResume));
        Assert.Equal(17.5f, Global.playerSpeedOriginal);
        Assert.True(game.Panel("Resume").ActiveSelf);
        Assert.Equal("07", Text(game, "Resume/Bubble/Text Score"));

        // With a ready placement, videos allowed and a score of 7, the other conditions for an
        // offer hold, so the hidden button at the end can only come from the resume already used.
        var ads = game.Ads;
        ads.Ready.Add("resume");
        Global.data.settings.adVideo = true;
        game.StartRun();
        // Gems are added to the kept 3 and the fall is made by hand, since PlayAndFall would
        // overwrite the score and gems the resume has preserved.
        Global.gems += 2;
        var p = Global.character.Transform.Position;
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        game.Step();
        Assert.Equal(15, Global.data.gems);                     // only the two new gems
        Assert.Equal("05", Text(game, "Game Over/Text C Gem"));  // all the run's gems
        Assert.False(game.Find("Game Over/Button Resume").ActiveSelf); // one resume per run
    }

    [Fact]
    public void The_video_between_runs_falls_due_at_the_game_over_after_the_interval()
    {
        var ads = new ScriptedAds();
        ads.Ready.Add("video");
        var game = TestGame.Start(ads: ads);
        Global.data.settings.adVideo = true;
        // With an interval of 3, three game overs pass without a video and the fourth shows one
        // and starts the count again. That gives runs 4 and 8, and leaves Global.deaths at 0 after
        // the eighth.
        Global.data.settings.adVideoInterval = 3;
        var shownAt = new List<int>();
        for (int run = 1; run <= 8; run++)
        {
            // Cleared for each run, so that a recorded call belongs to this game over and not to
            // an earlier one.
            ads.Calls.Clear();
            PlayAndFall(game, 0);
            if (ads.Calls.Contains("show video")) shownAt.Add(run);
            game.Click("Game Over/Button Replay");
        }
        Assert.Equal(new[] { 4, 8 }, shownAt);
        Assert.Equal(0, Global.deaths);
    }

    [Fact]
    public void Replay_outside_death_only_clicks()
    {
        var game = TestGame.Start();
        game.StartRun();
        // Called on the manager directly, during a run. The state must stay in gameplay, so the
        // handler may set up a new run only from the death state.
        Manager.ins.onButtonReplay();
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
    }

    [Fact]
    public void The_update_prompt_is_raised_once_per_start_at_a_set_up_after_a_newer_version()
    {
        var game = TestGame.Start();
        Global.isNewUpdateAvailable = true;
        PlayAndFall(game, 0);
        game.Click("Game Over/Button Replay");
        Assert.True(game.Panel("Update").ActiveSelf && game.Panel("Fade").ActiveSelf);
        game.Click("Update/Button Update No");
        Assert.False(game.Panel("Update").ActiveSelf || game.Panel("Fade").ActiveSelf);
        // Nothing here has cleared isNewUpdateAvailable, so the second set-up stays without a
        // prompt because one was already raised since the start.
        PlayAndFall(game, 0);
        game.Click("Game Over/Button Replay");
        Assert.False(game.Panel("Update").ActiveSelf);
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "linkPlaystore")]
    [InlineData(DevicePlatform.IOS, "linkAppstore")]
    [InlineData(DevicePlatform.Desktop, "linkWebsite")]
    public void The_update_prompt_sends_the_player_to_where_this_platform_gets_the_game(DevicePlatform platform, string link)
    {
        var game = TestGame.Start(platform: platform);
        Global.isNewUpdateAvailable = true;
        PlayAndFall(game, 0);
        game.Click("Game Over/Button Replay");
        game.Click("Update/Button Update Yes");
        // Attribute arguments must be compile-time constants, so the theory passes a key and the
        // address is looked up here at run time.
        string expected = link switch
        {
            "linkPlaystore" => PelkoGame.Settings.LinkPlaystore,
            "linkAppstore" => PelkoGame.Settings.LinkAppstore,
            _ => PelkoGame.Settings.LinkWebsite,
        };
        Assert.StartsWith("https://", expected);
        // Single also fails if two pages were opened. Only the opened address loses its trailing
        // slash, so the setting has to be written without one.
        Assert.Equal(expected, game.Urls.Opened.Single().TrimEnd('/'));
        Assert.False(game.Panel("Update").ActiveSelf || game.Panel("Fade").ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_fades_to_the_new_tune_at_0_2_and_with_sound_off_starts_nothing(bool sound)
    {
        var game = TestGame.Start();
        Global.data.settings.audio = sound;
        var music = Manager.ins.audioSource;
        game.StartRun();
        // isVolume returning to 0 marks the end of the fade, with the sound on as well as off.
        Assert.True(game.StepUntil(() => Manager.ins.isVolume == 0, 200));
        if (sound)
        {
            Assert.Same(Manager.ins.clips[1], music.Clip);
            Assert.True(music.IsPlaying);
            // The fade may stop up to one frame's change above 0.2. At half a unit of volume a
            // second that is FrameTime * 0.5, plus a little for rounding.
            Assert.InRange(music.Volume, 0.2f, 0.2f + HeadlessHost.FrameTime * 0.5f + 1e-4f);
        }
        else
        {
            Assert.Equal(0f, music.Volume);
            Assert.NotSame(Manager.ins.clips[1], music.Clip);
        }
    }

    [Fact]
    public void The_score_label_pops_and_is_hidden_nine_frames_after_a_corner()
    {
        var game = TestGame.Start();
        Manager.ins.onCrossOver();
        Assert.True(Global.txtScore.ActiveSelf);
        int frames = 0;
        // The limit of 60 makes a label that never hides fail the count below instead of looping
        // for ever.
        while (Global.txtScore.ActiveSelf && frames < 60) { game.Step(); frames++; }
        Assert.Equal(9, frames);
        Assert.Equal(0, Global.isZoomingtxtScore);
    }

    /// <summary>
    /// Two values are followed. Global.tutorials is the step within the run: 1 at the first hint, 2
    /// after the right swipe, 3 at the second hint, 4 after the left swipe. data.settings.tutorials
    /// is the lasting flag, which turns 1 only at a later corner and reaches the store with the
    /// next save.
    /// </summary>
    [Fact]
    public void A_first_time_player_stops_at_both_hints_and_the_tutorial_is_saved_at_the_next_corner()
    {
        var game = TestGame.Start(tutorialDone: false);
        Assert.Equal(0, Global.data.settings.tutorials);
        game.StartRun();
        game.Flick(+1);                                     // ignored before the first hint
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.playerDirection);

        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_PAUSE, 200));
        Assert.Equal(1, Global.tutorials);
        var hintRight = Camera.Main!.GameObject.FindChild("Tutorial Right")!;
        Assert.True(hintRight.ActiveSelf);
        Assert.Equal(0f, Manager.RunnerModelAnimator()!.Speed);
        var hand = hintRight.FindChild("Swipe Right")!;
        float x0 = hand.Transform.LocalPosition.X;
        game.Step(5);
        Assert.True(hand.Transform.LocalPosition.X > x0, "the hand sweeps to the right");
        // Noted while paused, to show that a swipe the wrong way neither ends the pause nor moves
        // the player.
        var anchor = Global.player.Transform.Position;
        game.Flick(-1);                                     // the wrong way: still paused
        Assert.Equal(Global.STATE_PAUSE, Global.GAME_STATE);
        Assert.Equal(anchor, Global.player.Transform.Position);
        game.Flick(+1);
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
        Assert.Equal((2, Global.DIRECTION_RIGHT), (Global.tutorials, Global.playerDirection));
        Assert.False(hintRight.ActiveSelf);

        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_PAUSE, 200));
        Assert.Equal(3, Global.tutorials);
        Assert.True(Camera.Main!.GameObject.FindChild("Tutorial Left")!.ActiveSelf);
        game.Flick(-1);
        Assert.Equal(4, Global.tutorials);
        // Answering both hints is not enough: the flag is still 0 here and changes while the run
        // goes on.
        Assert.Equal(0, Global.data.settings.tutorials);
        Assert.True(game.StepUntil(() => Global.data.settings.tutorials == 1, 200));
        Assert.Equal(2, Global.score);        // the corners onto the two start pieces

        // Saved with the next save: the game over.
        var p = Global.character.Transform.Position;
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        game.Step();
        // The comma in the searched text ends the number, so a value such as 12 would not match.
        Assert.Contains("\"tutorials\":1,", game.StoredRecordJson());
    }

    [Fact]
    public void Each_set_up_gives_the_backdrop_one_of_nine_places_and_the_light_one_of_six_colours()
    {
        TestGame.Start(seed: 21);
        var places = new HashSet<Vector3>();
        var colours = new HashSet<Color>();
        // The fixed seed makes the draws repeatable, and 400 of them are enough for each place and
        // colour to turn up. The sets compare exactly, so a place that varied by a rounding error
        // would raise the count above nine.
        for (int i = 0; i < 400; i++)
        {
            Manager.ins.onEnviromentUpdate();
            places.Add(SceneObject.Find("Grounds")!.Transform.Position);
            colours.Add(Manager.ins.directLight.Color);
        }
        Assert.Equal(9, places.Count);
        // Rounded to whole units, so that a place only a fraction away from the excluded spot
        // counts as that spot.
        Assert.DoesNotContain(new Vector3(100, -200, 50), places.Select(p => new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z))));
        Assert.Equal(6, colours.Count);
        Assert.All(colours, c => Assert.Equal(0f, c.A));
    }
}
