/*
 * Checks which leaderboard DeploymentSettings.Read settles on for five mixes of settings file and
 * environment, and that the shipped settings and a bare DeploymentSettings agree on the built-in
 * one. The theory writes its file into a temporary folder of its own and hands the environment
 * over as a dictionary, so no process variable has to be set.
 */
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>What a deployment gets when its settings say nothing: the built-in leaderboard, so
/// online play is on unless someone turns it off.</summary>
public sealed class DeploymentDefaultsTests
{
    [Theory]
    [InlineData(null, null, "local")]                                  // no settings file at all
    [InlineData("{}", null, "local")]
    [InlineData("{\"passPhrase\":\"x\"}", null, "local")]
    [InlineData("{\"leaderboard\":\"off\"}", null, "off")]
    [InlineData("{}", "https://board.example/", "https://board.example/")]
    public void The_leaderboard_is_the_built_in_one_unless_the_settings_or_the_environment_say_otherwise(string? file, string? environment, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pelko-defaults-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "pelko.settings.json");
            // A null file is not written at all, so Read is given a path where nothing exists;
            // "{}" is the separate case of a file that sets nothing.
            if (file != null) File.WriteAllText(path, file);
            var env = new Dictionary<string, string?>();
            // The key starts with the "PELKO_" prefix that Read is given below.
            if (environment != null) env["PELKO_LEADERBOARD"] = environment;
            Assert.Equal(expected, DeploymentSettings.Read(path, "PELKO_", env).Leaderboard);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_shipped_settings_start_the_built_in_leaderboard()
    {
        Assert.Equal("local", TestGame.Settings().Leaderboard);
        Assert.Equal("local", new DeploymentSettings().Leaderboard);
    }
}
