/*
 * Checks four services of the platform layer, each on its own: animation playback, the console
 * log, form posts and settings. The shared concern is what a caller learns when something is
 * missing or fails: an unknown animation state throws and names itself, a failed post comes back
 * as a result, and an absent settings file yields no entries.
 */
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

public class ServiceTests
{
    /// <summary>
    /// Records the poses asked for, so the test can see that Play leads to a pose on the next tick.
    /// </summary>
    private sealed class TwoStates : IAnimationRig
    {
        public readonly List<string> Posed = new();
        public bool HasState(string state) => state is "Hi" or "Take Damage";
        public void Pose(SceneObject model, string state, float time) => Posed.Add(state);
    }

    [Fact]
    public void An_animator_plays_the_states_its_rig_has_and_names_one_it_has_not()
    {
        var engine = new Engine();
        var model = new SceneObject("Model", engine.AddRoot(new SceneObject("Character")));
        var rig = new TwoStates();
        var animator = model.AddComponent(new Animator { Rig = rig });

        animator.Play("Take Damage");
        engine.Tick(1f / 30f);
        Assert.Equal(new[] { "Take Damage" }, rig.Posed);

        // The misspelt name must fail inside Play, before the current state is replaced, so State
        // still holds the last good one.
        var fault = Assert.Throws<MissingContentException>(() => animator.Play("Take Damag"));
        Assert.Equal("No animation state \"Take Damag\" on \"Character/Model\".", fault.Message);
        Assert.Equal("Take Damage", animator.State);

        // An animator without a rig has no states at all, so even a name the other rig knows is
        // refused.
        var bare = new SceneObject("Bare", engine.Roots[0]).AddComponent(new Animator());
        Assert.Throws<MissingContentException>(() => bare.Play("Hi"));
    }

    [Fact]
    public void The_log_keeps_only_its_last_lines()
    {
        var log = new ConsoleLog();
        for (int i = 0; i < ConsoleLog.TailLength + 50; i++) log.Info("line " + i);
        log.Warning("last");

        var lines = log.Lines;
        Assert.Equal(ConsoleLog.TailLength, lines.Count);
        Assert.Equal("info: line 51", lines[0]);
        Assert.Equal("warning: last", lines[^1]);
    }

    /// <summary>
    /// A failure is returned, not thrown. Error holds the exception's type name when the connection
    /// failed and is empty when the request was never sent.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/pelko.php", "HttpRequestException")] // nothing listens there
    [InlineData("http://192.0.2.1/pelko.php", "")]                       // plain HTTP off this machine: refused before sending
    public async Task A_form_post_that_gets_no_reply_says_why_to_its_caller(string url, string error)
    {
        var result = await new FormPostHttp().PostForm(url, "data", "x");
        Assert.True(result.IsNetworkError);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void Settings_come_from_the_file_with_the_prefixed_environment_over_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "app.json");
        File.WriteAllText(path, "{ \"leaderboard\": \"local\", \"adsReadyDelay\": 2.5, // a note\n \"linkWebsite\": \"https://a\", }");
        var environment = new Dictionary<string, string?> { ["APP_LEADERBOARD"] = "off", ["OTHER_LINKWEBSITE"] = "https://b" };

        var read = new List<string>();
        SettingsFile.Read(path, "APP_", environment, (k, v) => read.Add(k + "=" + v));
        // File entries come first and the environment after them, with the prefix cut off and the
        // case left alone. The file may hold comments and a trailing comma, and the number arrives
        // as text.
        Assert.Equal(new[] { "leaderboard=local", "adsReadyDelay=2.5", "linkWebsite=https://a", "LEADERBOARD=off" }, read);

        // "LEADERBOARD" replaces "leaderboard", so names match without regard to case and the
        // later entry wins.
        var settings = DeploymentSettings.Read(path, "APP_", environment);
        Assert.Equal(("off", 2.5, "https://a"), (settings.Leaderboard, settings.AdsReadyDelay, settings.LinkWebsite));

        read.Clear();
        SettingsFile.Read(Path.Combine(dir, "none.json"), "APP_", new Dictionary<string, string?>(), (k, v) => read.Add(k));
        Assert.Empty(read);
        Directory.Delete(dir, true);
    }
}
