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
        Assert.True(game.Panel("Home").activeSelf);

        game.TapToPlay();
        Assert.Equal(Global.STATE_PREPARE, Global.GAME_STATE);
        Assert.False(game.Panel("Home").activeSelf);
        Assert.True(Global.stage.FindPath("Preset/Platform X3")!.activeSelf);

        int frames = 0;
        while (Global.GAME_STATE == Global.STATE_PREPARE && frames < 60) { game.Step(); frames++; }
        // From the set-up pose the bounded turn at 300°/s arrives in about half a second.
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
        Assert.InRange(frames, 12, 18);
        Assert.Equal(Quaternion.Identity, Global.character.transform.rotation);
        Assert.False(Global.character.GetComponent<Rigidbody>()!.isKinematic);

        var before = Global.player.transform.position;
        game.Step(15);
        var moved = Global.player.transform.position - before;
        Assert.Equal(15 * HeadlessHost.FrameTime * 12f, moved.Z, 3);
        Assert.Equal(0f, moved.X, 5);

        Assert.True(game.StepUntil(() => Global.GAME_STATE == Global.STATE_DEATH, 300));
        Assert.True(Global.player.transform.position.Z > 10f, "ran past the end of the start section");
        Assert.True(game.Panel("Game Over").activeSelf);
    }

    [Fact]
    public void A_runner_at_exactly_minus_one_is_still_running_and_below_it_the_run_ends()
    {
        var game = TestGame.Start();
        game.StartRun();
        var body = Global.character.GetComponent<Rigidbody>()!;
        body.isKinematic = true;            // hold it where the test puts it
        var p = Global.character.transform.position;
        Global.character.transform.position = new Vector3(p.X, -1.0f, p.Z);
        game.Step();
        Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
        Global.character.transform.position = new Vector3(p.X, -1.001f, p.Z);
        game.Step();
        Assert.Equal(Global.STATE_DEATH, Global.GAME_STATE);
    }

    [Fact]
    public void Death_and_pause_freeze_the_runner_and_a_tap_outside_idle_starts_nothing()
    {
        var game = TestGame.Start();
        game.StartRun();
        Global.GAME_STATE = Global.STATE_PAUSE;
        var anchor = Global.player.transform.position;
        game.TapToPlay();
        game.Step(10);
        Assert.Equal(anchor, Global.player.transform.position);
        Assert.Equal(Global.STATE_PAUSE, Global.GAME_STATE);

        Global.GAME_STATE = Global.STATE_DEATH;
        game.Flick(+1);
        game.Step(10);
        Assert.Equal(anchor, Global.player.transform.position);
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.playerDirection);
    }

    [Fact]
    public void Settings_are_asked_for_at_the_first_tick_then_every_31_seconds_one_at_a_time()
    {
        var game = TestGame.Start();
        Assert.Single(game.Http.Requests);      // the first tick came with start-up
        game.Step(30 * 30);
        Assert.Single(game.Http.Requests);
        game.Step(31);
        Assert.Equal(2, game.Http.Requests.Count);
        // A request that never comes back blocks the next one.
        game.Http.Pending = new TaskCompletionSource<HttpResult>();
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
            fresh.Unload();
        }
    }
}
