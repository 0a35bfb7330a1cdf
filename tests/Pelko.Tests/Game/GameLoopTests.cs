/*
 * Steps whole games headless and checks the states a run goes through, the timing of the settings
 * requests, the resetting of the statics and the camera's field of view. A run goes from idle by a
 * tap to prepare, then to gameplay, and ends in death once the runner is below -1. Global and
 * Network keep their state in static fields that outlive a game, so several tests dirty them on
 * purpose and expect ResetStatics to bring back the initial values. Times are counted in frames,
 * thirty to a second.
 */
using System.Numerics;
using System.Runtime.Loader;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

public class GameLoopTests
{
    [Fact]
    public void A_tap_starts_the_jump_the_run_and_an_unsteered_run_ends_off_the_start_section()
    {
        var game = TestGame.Start();
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        Assert.True(game.Panel("Home").ActiveSelf);

        game.TapToPlay();
        Assert.Equal(Global.STATE_PREPARE, Global.GAME_STATE);
        Assert.False(game.Panel("Home").ActiveSelf);
        Assert.True(Global.stage.FindPath("Preset/Platform X3")!.ActiveSelf);

        int frames = 0;
        // The limit of 60 keeps a jump that never ends from hanging the test; the state check
        // after the loop then fails.
        while (Global.GAME_STATE == Global.STATE_PREPARE && frames < 60) { game.Step(); frames++; }
        // From the set-up pose the bounded turn at 300°/s arrives in about half a second.
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
        Assert.InRange(frames, 12, 18);
        Assert.Equal(Quaternion.Identity, Global.character.Transform.Rotation);
        // The body is no longer kinematic, so physics can let the runner drop where the floor
        // ends.
        Assert.False(Global.character.GetComponent<Rigidbody>()!.IsKinematic);

        var before = Global.player.Transform.Position;
        game.Step(15);
        var moved = Global.player.Transform.Position - before;
        // At a speed of 12, 15 frames of a thirtieth of a second cover 6 units, all of them along
        // z.
        Assert.Equal(15 * HeadlessHost.FrameTime * 12f, moved.Z, 3);
        Assert.Equal(0f, moved.X, 5);

        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 300));
        Assert.True(Global.player.Transform.Position.Z > 10f, "ran past the end of the start section");
        Assert.True(game.Panel("Game Over").ActiveSelf);
    }

    [Fact]
    public void A_runner_at_exactly_minus_one_is_still_running_and_below_it_the_run_ends()
    {
        var game = TestGame.Start();
        game.StartRun();
        var body = Global.character.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;            // hold it where the test puts it
        var p = Global.character.Transform.Position;
        // The limit is strict: exactly -1 still runs, and -1.001 on the next frame ends the run. x
        // and z are kept, so height alone decides.
        Global.character.Transform.Position = new Vector3(p.X, -1.0f, p.Z);
        game.Step();
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
        Global.character.Transform.Position = new Vector3(p.X, -1.001f, p.Z);
        game.Step();
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
    }

    [Fact]
    public void Death_and_pause_freeze_the_runner_and_a_tap_outside_idle_starts_nothing()
    {
        var game = TestGame.Start();
        game.StartRun();
        // The state is set directly, without a tutorial stop or a fall, so the state by itself
        // must be enough to freeze the runner.
        Global.GAME_STATE = Global.STATE_PAUSE;
        var anchor = Global.player.Transform.Position;
        game.TapToPlay();
        game.Step(10);
        Assert.Equal(anchor, Global.player.Transform.Position);
        Assert.Equal(Global.STATE_PAUSE, Global.GAME_STATE);

        Global.GAME_STATE = Global.STATE_DEATH;
        game.Flick(+1);
        game.Step(10);
        Assert.Equal(anchor, Global.player.Transform.Position);
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.playerDirection);
    }

    [Fact]
    public void Settings_are_asked_for_at_the_first_tick_then_every_31_seconds_one_at_a_time()
    {
        var game = TestGame.Start();
        Assert.Single(game.Http.Requests);      // the first tick came with start-up
        // 900 frames are 30 seconds, still short of the next request. The 31 frames after them
        // pass the 31-second mark.
        game.Step(30 * 30);
        Assert.Single(game.Http.Requests);
        game.Step(31);
        Assert.Equal(2, game.Http.Requests.Count);
        // A request that never comes back blocks the next one.
        game.Http.Pending = new TaskCompletionSource<HttpResult>();
        // 32 seconds are enough for a third request, which now hangs. Another 32 bring no fourth,
        // and the status stays at loading.
        game.Step(32 * 30);
        Assert.Equal(3, game.Http.Requests.Count);
        game.Step(32 * 30);
        Assert.Equal(3, game.Http.Requests.Count);
        Assert.Equal(Network.STATUS_LOADING, Network.isSettingsLoading);
    }

    [Fact]
    public void The_statics_start_at_their_initial_values()
    {
        TestGame.Start();
        Global.ResetStatics();
        Assert.Equal(0, Global.GAME_STATE);
        Assert.Equal(12.0f, Global.playerSpeedOriginal);
        Assert.Equal(0.5f, Global.scalePlatformOriginal);
        Assert.Equal(30, Global.secondsSettingsUpdated);
        Assert.Equal(1.4, Global.version);
        Assert.Equal((1, 2, 3, 4), (Global.DIRECTION_RIGHT, Global.DIRECTION_LEFT, Global.STATE_PAUSE, Global.STATE_DEATH));
    }

    [Fact]
    public void A_fresh_process_sees_the_same_initial_values()
    {
        // The game's assembly loaded anew beside this one: its statics are as a fresh process
        // first finds them, before any game has started.
        var fresh = new AssemblyLoadContext("fresh statics", isCollectible: true);
        try
        {
            var assembly = fresh.LoadFromAssemblyPath(typeof(Global).Assembly.Location);
            // The types in the new context are not the ones this test was compiled against, so
            // fields are read by name through reflection. A null target means a static field.
            object? Read(string type, string field) => assembly.GetType(type, throwOnError: true)!.GetField(field)!.GetValue(null);

            Assert.Equal(0, Read("Pelko.Global", nameof(Global.GAME_STATE)));
            Assert.Equal(12.0f, Read("Pelko.Global", nameof(Global.playerSpeedOriginal)));
            Assert.Equal(0.5f, Read("Pelko.Global", nameof(Global.scalePlatformOriginal)));
            Assert.Equal(30, Read("Pelko.Global", nameof(Global.secondsSettingsUpdated)));
            Assert.Equal(1.4, Read("Pelko.Global", nameof(Global.version)));
            Assert.Equal(4, Read("Pelko.Global", nameof(Global.STATE_DEATH)));
            Assert.Equal("", Read("Pelko.Global", nameof(Global.gameID)));
            Assert.Equal(6, Read("Pelko.Network", nameof(Network.STATUS_SUCCESS)));
            Assert.Equal("", Read("Pelko.Network", nameof(Network.url)));
        }
        finally
        {
            // In finally, so that the copy is released even when an assert fails.
            fresh.Unload();
        }
    }

    /// <summary>
    /// One row for each static with its initial value. The type travels as its short name, which
    /// the theory turns back into Global or Network. A value must have the field's exact type, as
    /// 12.0f and 1.4 do, since boxed values are compared.
    /// </summary>
    public static IEnumerable<object[]> InitialValues() => new (Type type, string name, object value)[]
    {
        (typeof(Global), "playerDirection", 0), (typeof(Global), "platformDirection", 0),
        (typeof(Global), "DIRECTION_STRAIGHT", 0), (typeof(Global), "DIRECTION_RIGHT", 1), (typeof(Global), "DIRECTION_LEFT", 2),
        (typeof(Global), "GAME_STATE", 0), (typeof(Global), "STATE_IDLE", 0), (typeof(Global), "STATE_PREPARE", 1),
        (typeof(Global), "STATE_GAMEPLAY", 2), (typeof(Global), "STATE_PAUSE", 3), (typeof(Global), "STATE_DEATH", 4),
        (typeof(Global), "score", 0), (typeof(Global), "gems", 0), (typeof(Global), "deaths", 0), (typeof(Global), "selection", 0),
        (typeof(Global), "tutorials", 0), (typeof(Global), "isResuming", 0), (typeof(Global), "gemsBeforeResume", 0),
        (typeof(Global), "isZoomingtxtScore", 0), (typeof(Global), "scoreLastUpdated", 0), (typeof(Global), "secondsRankingUpdated", 0),
        (typeof(Global), "secondsSettingsUpdated", 30),
        (typeof(Global), "isNewUpdateAvailable", false), (typeof(Global), "isUpdateShow", false), (typeof(Global), "isRankingShow", false),
        (typeof(Global), "scalePlatformOriginal", 0.5f), (typeof(Global), "playerSpeedOriginal", 12.0f),
        (typeof(Global), "gameID", ""), (typeof(Global), "version", 1.4),
        (typeof(Network), "isSettingsLoading", 0), (typeof(Network), "statusSettingsLoading", 0),
        (typeof(Network), "isRankingLoading", 0), (typeof(Network), "statusRankingLoading", 0),
        (typeof(Network), "STATUS_NOT_LOAD", 0), (typeof(Network), "STATUS_LOADING", 2), (typeof(Network), "STATUS_COMPLETED", 3),
        (typeof(Network), "STATUS_ERROR_NAME", 4), (typeof(Network), "STATUS_ERROR_SERVER", 5), (typeof(Network), "STATUS_SUCCESS", 6),
    }.Select(c => new object[] { c.type.Name, c.name, c.value });

    [Theory, MemberData(nameof(InitialValues))]
    public void Every_static_gets_its_initial_value_at_each_new_game(string type, string name, object value)
    {
        // Any name other than Global is taken to mean Network, so a row for a third class would
        // need a change here.
        var field = (type == nameof(Global) ? typeof(Global) : typeof(Network)).GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)!;
        Assert.NotNull(field);
        TestGame.Start();
        // Whatever a game left there, the next game starts from the initial value.
        field.SetValue(null, value switch { int i => i + 7, float f => f + 7f, double d => d + 7.0, bool b => !b, string => "left over", _ => value });
        Global.ResetStatics();
        Network.ResetStatics();
        Assert.Equal(value, field.GetValue(null));
    }

    [Fact]
    public void A_new_game_starts_with_an_empty_record_and_no_rows()
    {
        TestGame.Start();
        Global.data.score = 5;
        Global.users.Add(new Global.User());
        Global.ResetStatics();
        Assert.Equal((0, 0, "", ""), (Global.data.score, Global.data.gems, Global.data.uid, Global.data.name));
        Assert.Empty(Global.users);
    }

    [Fact]
    public void A_fall_during_the_start_jump_ends_the_run_without_its_bookkeeping()
    {
        // The record starts with values other than zero, so that a wrong credit would show: with
        // the four gems in hand, 10 would become 14.
        var game = TestGame.Start(record: d => { d.gems = 10; d.score = 3; d.settings.tutorials = 1; });
        // The stored text from before the run. Comparing it whole shows that nothing was written,
        // whichever field might have changed.
        string stored = game.Store.GetString("data")!;
        game.TapToPlay();
        Assert.Equal(Global.STATE_PREPARE, Global.GAME_STATE);
        Global.gems = 4;
        var p = Global.character.Transform.Position;
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        game.Step();
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
        Assert.Equal("Take Damage", Manager.RunnerModelAnimator()!.State);
        Assert.True(game.Panel("Fade").ActiveSelf);
        Assert.True(game.Panel("Game Over").ActiveSelf);
        // Nothing credited, counted or saved.
        Assert.Equal((10, 3, 0), (Global.data.gems, Global.data.score, GameStats.GameOvers));
        Assert.Equal(stored, game.Store.GetString("data"));
        // Another second of frames: the jump that was cut short must not carry on into gameplay.
        game.Step(30);
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
    }

    [Fact]
    public void The_camera_eases_to_30_degrees_when_idle_and_to_60_in_the_start_jump()
    {
        var game = TestGame.Start();
        var cam = Camera.Main!;
        // Starts away from the idle target of 30, so that one frame of easing can be measured: 50
        // - 20 × 0.1 = 48.
        cam.FieldOfView = 50f;
        game.Step();
        Assert.Equal(50f + (30f - 50f) * 3f / 30f, cam.FieldOfView, 3);     // factor 3 × frame time
        game.TapToPlay();
        // Read after the tap, so that just the one following frame is measured. From 48, for
        // example, a third of the way to 60 gives 52.
        float before = cam.FieldOfView;
        game.Step();
        Assert.Equal(before + (60f - before) * 10f / 30f, cam.FieldOfView, 3); // factor 10 × frame time
    }
}
