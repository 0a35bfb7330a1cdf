/*
 * Starts the leaderboard service as a child process on a free loopback port and runs the game
 * against it twice, first in a window and then headless. The service holds two version settings,
 * 1.4 in common and 9.5 for Linux, and the updateOffered value in each game's summary tells which
 * one that game was given. The service must be listening before either game starts, and it is
 * killed however the test ends.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The settings request's platform, through a real leaderboard service with a version
/// notice for Linux only: the window game names its system and is offered the update; the
/// headless game keeps the phones' value and gets the common version.</summary>
[Collection("window")]
public sealed class PlatformTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(90);
    private readonly TempFolders _folders = new("pelko-platform-");

    public void Dispose() => _folders.Dispose();

    [Fact]
    public async Task The_window_game_names_its_system_and_gets_that_systems_version_notice()
    {
        int port;
        // Port 0 makes the system choose a free port. The number is read back before the listener
        // is disposed, which frees the port for the service to bind.
        using (var l = new TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        string service = Path.Combine(Path.GetDirectoryName(GameProcess.DesktopDll)!, "Pelko.Leaderboard.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", service, "--urls", $"http://127.0.0.1:{port}", "--db", "sqlite:" + Path.Combine(_folders.Make(), "board.db"),
                     "--Leaderboard:RequestLogging=false", "--Leaderboard:Settings:Version=1.4", "--Leaderboard:Settings:LinuxVersion=9.5" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var server = Process.Start(psi)!;
        try
        {
            var listening = new TaskCompletionSource();
            // Attached before reading begins, so that an early line is not missed. Data is null
            // when the stream ends, and TrySetResult allows the text to appear more than once.
            server.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Now listening", StringComparison.Ordinal) == true) listening.TrySetResult(); };
            server.BeginOutputReadLine();
            // Nothing looks at stderr, but a redirected pipe that is not drained can fill up and
            // block the service.
            server.BeginErrorReadLine();
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            string url = $"http://127.0.0.1:{port}";

            // The first settings request goes at the first second's tick; four seconds of frames.
            using (var game = new GameProcess(display.Display, new GameProcess.Launch { Args = ["--frames", "240", "--summary", "--seed", "2"], Leaderboard = url }))
            {
                var summary = game.WaitForSummary(_runOut);
                Assert.Equal("applied", summary.GetProperty("settingsReply").GetString());
                Assert.True(summary.GetProperty("updateOffered").GetBoolean(), "the Linux window game is offered Linux's 9.5");
            }

            using (var headless = new GameProcess(display.Display, new GameProcess.Launch { Args = ["--headless", "--fast", "--frames", "120", "--summary"], Leaderboard = url }))
            {
                var summary = headless.WaitForSummary(_runOut);
                // Checked first, because updateOffered would prove nothing if no reply had been
                // applied.
                Assert.Equal("applied", summary.GetProperty("settingsReply").GetString());
                Assert.False(summary.GetProperty("updateOffered").GetBoolean(), "the headless game says IOS and gets the common 1.4");
            }
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }
}
