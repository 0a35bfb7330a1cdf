using System.Reflection;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>An error that escapes everything, forced by the hidden test switch: the game leaves
/// a readable report in the data folder, says where it is, fails its exit code, and the saved
/// record is byte for byte what the last save left.</summary>
[Collection("window")]
public sealed class CrashReportTests
{
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(90);
    private readonly DisplayFixture _display;

    public CrashReportTests(DisplayFixture display) { this._display = display; }

    private static string Version => typeof(CrashReportTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameVersion").Value!;

    [Theory]
    [InlineData("frame", "Crash test: a behaviour failed inside the frame.", "Where: the window's main thread")]
    [InlineData("host", "Crash test: the host failed between frames.", "Where: the window's main thread")]
    [InlineData("thread", "Crash test: a background thread failed.", "Where: thread 'crash test'")]
    public void An_error_that_escapes_everything_leaves_a_report_and_the_record_as_it_was(string place, string message, string where)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelko-crash-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A first launch lays the record down, as a player's earlier game would have.
            using (var first = new GameProcess(_display.Display, new GameProcess.Launch { Args = new[] { "--frames", "15" }, DataDir = dir }))
                Assert.Equal(0, first.WaitForExit(_runOut));
            string prefs = Path.Combine(dir, "prefs.json");
            byte[] before = File.ReadAllBytes(prefs);

            using var game = new GameProcess(_display.Display, new GameProcess.Launch { Args = new[] { "--frames", "60", "--crash-test", place }, DataDir = dir });
            int code = game.WaitForExit(_runOut);

            Assert.NotEqual(0, code);
            string report = Assert.Single(Directory.GetFiles(dir, "crash-*.log"));
            Assert.Matches(@"crash-\d{8}-\d{6}\.log$", report);
            Assert.Contains("the report is in " + report, game.Output);
            string text = File.ReadAllText(report);
            Assert.StartsWith("Pelko stopped on an error it could not handle.", text);
            Assert.Contains("Version: " + Version + "\n", text);
            Assert.Contains(where + "\n", text);
            Assert.Matches(@"System: \S.*\((x64|arm64|x86|arm)\)\n", text);
            Assert.Contains("Error: System.InvalidOperationException: " + message, text);
            // The stack names the code that failed.
            Assert.Contains("at Pelko.Desktop.CrashTest", text);
            // The log's last lines, up to the moment of the error.
            int tail = text.IndexOf("lines of the log:\n", StringComparison.Ordinal);
            Assert.True(tail > 0, text);
            Assert.Contains("window ready", text[tail..]);

            Assert.Equal(before, File.ReadAllBytes(prefs));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
