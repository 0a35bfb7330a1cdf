/*
 * Builds the Linux release archive with scripts/package and tests the finished product: its files,
 * play with no .NET runtime in reach, its exit codes and a forced crash. The package collection
 * shares one display and one built archive among its tests, so the slow build is not repeated.
 * xUnit makes a new test object for each test, and its constructor unpacks the archive into a
 * fresh home folder that Dispose deletes. Tests then run the unpacked program, mostly through
 * Start, and judge it by its summary, output, exit code, screenshot and the files it leaves in its
 * data folder.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The Linux release archive, made once per test run by scripts/package (the slow
/// part: the native build), into a folder of its own.</summary>
public sealed class LinuxPackageFixture : IDisposable
{
    public string OutDir { get; }
    public string Archive { get; }
    public string Version { get; }

    public LinuxPackageFixture()
    {
        // The repository root is stamped into the test assembly, so the script is found whatever
        // folder the tests run from.
        string root = Path.GetFullPath(typeof(LinuxPackageFixture).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!);
        Version = typeof(LinuxPackageFixture).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameVersion").Value!;
        OutDir = Path.Combine(Path.GetTempPath(), "pelko-package-test-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { Path.Combine(root, "scripts", "package"), "--out", OutDir, "linux-x64" }) psi.ArgumentList.Add(a);
        // The test host's own build settings are not the package's.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a script blocked on a full pipe would look like
        // one that never finishes.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            // The whole tree goes, since the build runs in children of bash that would otherwise
            // live on and could keep the output pipes open.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/package did not finish:\n" + stdout.Result + stderr.Result);
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"scripts/package failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        Archive = Path.Combine(OutDir, $"pelko-{Version}-linux-x64.tar.gz");
        // A script can exit with 0 and still write another file name, for instance when its
        // version differs from the stamped one. Stopping here shows the script's output instead of
        // a tar error in each test.
        if (!File.Exists(Archive)) throw new FileNotFoundException("scripts/package made no " + Archive + ":\n" + stdout.Result);
    }

    public void Dispose()
    {
        // A folder that is missing or still in use must not turn finished tests into failures.
        try { Directory.Delete(OutDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Holds no code: xUnit reads the attribute and interfaces to create the two fixtures once and pass
/// them to classes marked with this collection's name. Tests in one collection do not run in
/// parallel.
/// </summary>
[CollectionDefinition("package")]
public sealed class PackageCollection : ICollectionFixture<DisplayFixture>, ICollectionFixture<LinuxPackageFixture> { }

/// <summary>The archive as a player gets it: unpacked into an empty folder and started from
/// there, on a machine whose PATH has no dotnet, under the test display.</summary>
[Collection("package")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageTests : IDisposable
{
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(90);
    private readonly DisplayFixture _display;
    private readonly LinuxPackageFixture _package;
    private readonly string _home;
    private readonly string _gameDir;
    private readonly string _bin;

    public PackageTests(DisplayFixture display, LinuxPackageFixture package)
    {
        this._display = display;
        this._package = package;
        _home = Path.Combine(Path.GetTempPath(), "pelko-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_home);
        // Throws if tar fails. The archive must hold a single versioned top folder, the one
        // _gameDir names next.
        Run("tar", "-xzf", package.Archive, "-C", _home);
        _gameDir = Path.Combine(_home, $"pelko-{package.Version}-linux-x64");
        // A PATH of one folder holding only the font finder: no dotnet anywhere on it.
        _bin = Path.Combine(_home, "bin");
        Directory.CreateDirectory(_bin);
        // A link brings in this one tool without putting the other programs of its real folder on
        // the PATH.
        File.CreateSymbolicLink(Path.Combine(_bin, "fc-match"), Tools.Require("fc-match"));
    }

    /// <summary>
    /// Starts the unpacked game as a player would. The working directory is the folder above the
    /// game's, so files looked up relative to it would not be found. The DOTNET_ entries matter
    /// because they can lead to an installed runtime even when the PATH does not.
    /// </summary>
    private GameProcess Start(string dataDir, string leaderboard, params string[] args) =>
        new(_display.Display, new GameProcess.Launch
        {
            Program = Path.Combine(_gameDir, "pelko"),
            Args = args,
            DataDir = dataDir,
            WorkingDirectory = _home,
            Leaderboard = leaderboard,
            Environment = new()
            {
                ["PATH"] = _bin,
                ["HOME"] = _home,
                ["DOTNET_ROOT"] = null,
                ["DOTNET_ROOT_X64"] = null,
                ["DOTNET_HOST_PATH"] = null,
            },
        });

    [Fact]
    public void The_archive_holds_the_game_its_native_library_settings_desktop_entry_and_icon()
    {
        var names = Directory.GetFiles(_gameDir).Select(Path.GetFileName).ToHashSet();
        foreach (var n in new[] { "pelko", "libraylib.so", "pelko.settings.json", "pelko.desktop", "pelko.png", "install-desktop-entry", "README.txt" })
            Assert.Contains(n, names);
        // The mode is stored in the tar, so this checks what the packaging set; without it the
        // game could not be started from the unpacked folder.
        Assert.True(File.GetUnixFileMode(Path.Combine(_gameDir, "pelko")).HasFlag(UnixFileMode.UserExecute), "the game is executable");
        // Nothing in the archive needs a .NET runtime to be installed.
        Assert.DoesNotContain(names, n => n!.EndsWith(".runtimeconfig.json", StringComparison.Ordinal));

        // Read as lines, so each Contains below asks for a whole equal line: "Name=Pelko 2" would
        // not pass for "Name=Pelko".
        var entry = File.ReadAllLines(Path.Combine(_gameDir, "pelko.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Name=Pelko", entry);
        Assert.Contains("Exec=pelko", entry);
        Assert.Contains("Icon=pelko", entry);

        var icon = Png.Read(Path.Combine(_gameDir, "pelko.png"));
        Assert.Equal((256, 256, 4), (icon.Width, icon.Height, icon.Channels));
        // A rounded tile: the corners are clear, the middle is the runner's red.
        Assert.Equal(0, icon.Pixels[3]);
        // Counts reddish pixels in the middle 128 by 128, which is 16384 pixels; 2000 is about an
        // eighth of them, leaving room for shading and other colours.
        int red = 0;
        for (int y = 64; y < 192; y++)
            for (int x = 64; x < 192; x++)
            {
                var (r, g, b) = icon[x, y];
                if (r > 150 && g < 90 && b < 100) red++;
            }
        Assert.True(red > 2000, $"expected the red runner in the middle of the icon, found {red} red pixels");

        // The sums file names the archive with its true SHA-256.
        string sums = File.ReadAllText(Path.Combine(_package.OutDir, "SHA256SUMS"));
        // Lower-case hex, two spaces and the file name form the line sha256sum writes and checks.
        // The newline at the end makes sure the name stops there.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(_package.Archive)));
        Assert.Contains(hash + "  " + Path.GetFileName(_package.Archive) + "\n", sums);
    }

    [Fact]
    public void Unpacked_into_an_empty_folder_it_opens_on_the_home_screen_and_plays_without_dotnet()
    {
        // Checks the test's own premise first: with a dotnet on this PATH, a successful start
        // would prove nothing.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_bin), e => Path.GetFileName(e).StartsWith("dotnet", StringComparison.Ordinal));
        string data = Path.Combine(_home, "data");

        string shot = Path.Combine(_home, "home.png");
        // The block ends this game before the second one starts on the same data folder.
        using (var game = Start(data, "off", "--frames", "45", "--summary", "--screenshot", shot, "--seed", "5"))
        {
            var summary = game.WaitForSummary(_runOut);
            // No autopilot and no key is given, so the state reported is the one the game opens
            // in.
            Assert.Equal(0, summary.GetProperty("state").GetInt32());
            Assert.True(summary.GetProperty("firstFrameMs").GetDouble() > 0, "the game says when its first frame was drawn");
            Assert.Contains("first frame drawn", game.Output);
        }
        var png = Picture.Load(shot);
        Picture.AssertScene(png);
        // All three channels must be high, so a bright but coloured pixel is not counted as part
        // of the title.
        int white = Picture.Count(png, 60, 150, 480, 280, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white > 1500, $"expected the white title near the top, found {white} white pixels");

        // 300 frames with the autopilot, the built-in leaderboard running inside the game.
        using (var game = Start(data, "local", "--frames", "300", "--autoplay", "--summary", "--seed", "7"))
        {
            var summary = game.WaitForSummary(_runOut);
            Assert.Equal(300, summary.GetProperty("frames").GetInt32());
            Assert.True(summary.GetProperty("runsStarted").GetInt32() >= 1, "the autopilot started a run");
            Assert.True(summary.GetProperty("corners").GetInt32() > 0, "the runner turned corners");
            Assert.Equal("applied", summary.GetProperty("settingsReply").GetString());
        }
        // Looked for only once the game's block has ended, so files written on the way out count
        // too.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the record is saved in the data folder");
        Assert.True(File.Exists(Path.Combine(data, "leaderboard.db")), "the built-in leaderboard keeps its file in the data folder");
    }

    /// <summary>The packaged game names itself as the player starts it, and without a display
    /// says so in one line (the executable compiled ahead of time asks the display as the built
    /// one does).</summary>
    [Fact]
    public void The_packaged_game_names_itself_pelko_and_without_a_display_exits_2()
    {
        var psi = new ProcessStartInfo(Path.Combine(_gameDir, "pelko")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--help");
        using (var p = Process.Start(psi)!)
        {
            // Output is read to its end before the wait; waiting first could hang on a full pipe.
            string help = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("Usage: pelko [options]", help);
        }
        // The same start info is used again, so --help has to be cleared or the second start would
        // only print the help.
        psi.ArgumentList.Clear();
        foreach (var a in new[] { "--frames", "5", "--leaderboard", "off", "--data-dir", Path.Combine(_home, "data") }) psi.ArgumentList.Add(a);
        // Both variables go, since either one could still lead the game to a display, through X11
        // or Wayland.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using (var p = Process.Start(psi)!)
        {
            string stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(2, p.ExitCode);
            // Single fails on a second non-empty line, so a stack trace beside the message would
            // be caught; the one line must point to --headless.
            Assert.Contains("--headless", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    [Fact]
    public void A_forced_crash_of_the_packaged_game_leaves_a_report_and_the_record_as_it_was()
    {
        string data = Path.Combine(_home, "data");
        // A normal run first, to write the prefs.json that the crash must leave alone. Its exit
        // code of 0 shows that the baseline comes from a clean end.
        using (var first = Start(data, "off", "--frames", "15"))
            Assert.Equal(0, first.WaitForExit(_runOut));
        byte[] before = File.ReadAllBytes(Path.Combine(data, "prefs.json"));

        using var game = Start(data, "off", "--frames", "60", "--crash-test", "frame");
        // A crash has an exit code of its own, 70, apart from 0 for a normal end and 2 for no
        // display.
        Assert.Equal(70, game.WaitForExit(_runOut));
        // Exactly one report: a second from the same crash, or one left by the clean run, fails
        // here.
        string report = Assert.Single(Directory.GetFiles(data, "crash-*.log"));
        string text = File.ReadAllText(report);
        // The newline closes the version, so 1.2 is not accepted where the report says 1.20.
        Assert.Contains("Version: " + _package.Version + "\n", text);
        Assert.Contains("Error: System.InvalidOperationException: Crash test: a behaviour failed inside the frame.", text);
        Assert.Contains("CrashTest", text);
        // The game prints this line at start-up, so finding it shows that the report carries
        // output from before the crash.
        Assert.Contains("window ready", text);
        // Compared byte by byte, so a rewrite that changed or cut the record would show.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
    }

    /// <summary>
    /// Only the error stream is redirected, so one plain read to its end cannot block on a second
    /// pipe. A non-zero exit throws with that text.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }

    public void Dispose()
    {
        // Runs after each test; what cannot be deleted stays in the temp folder and does not fail
        // the test.
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
