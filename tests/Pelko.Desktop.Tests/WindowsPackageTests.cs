/*
 * Packs the win-x64 game with scripts/package, unpacks it and checks it both as files and as a
 * program running under wine. The package fixture does the slow work in its constructor (build,
 * unzip, wineboot), and xUnit shares it, with the display fixture, among the tests of one
 * collection. Each test has a folder of its own for what the game writes, while the unpacked game
 * and the wine prefix are common to them. Tests that play go through Start, then wait for a
 * summary or an exit code; the command prompt test calls the fixture's Run directly.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The Windows release archive, made once per test run by scripts/package, unpacked
/// as a player would, with a wine prefix of its own to run it in.</summary>
public sealed class WindowsPackageFixture : IDisposable
{
    /// <summary>
    /// Archive, unpacked game and wine prefix all lie below this folder, so deleting it in Dispose
    /// clears the lot.
    /// </summary>
    public string OutDir { get; }
    public string Archive { get; }
    public string Version { get; }
    /// <summary>
    /// The archive must hold a top folder named after version and platform: for version 1.2.0 this
    /// path ends in player/pelko-1.2.0-win-x64.
    /// </summary>
    public string GameDir { get; }
    public string Exe { get; }
    public string Prefix { get; }
    public string Wine { get; }

    public WindowsPackageFixture()
    {
        // Without wine the Windows game cannot be tried here: that fails the tests, it skips none.
        Wine = Tools.Require("wine");
        // Root and version are read from metadata compiled into the test assembly, so the current
        // directory does not matter. First throws if either attribute is absent.
        string root = Path.GetFullPath(typeof(WindowsPackageFixture).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!);
        Version = typeof(WindowsPackageFixture).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameVersion").Value!;
        OutDir = Path.Combine(Path.GetTempPath(), "pelko-windows-package-test-" + Guid.NewGuid().ToString("N"));
        Archive = Path.Combine(OutDir, $"pelko-{Version}-win-x64.zip");
        string home = Path.Combine(OutDir, "player");
        GameDir = Path.Combine(home, $"pelko-{Version}-win-x64");
        Exe = Path.Combine(GameDir, "Pelko.exe");
        Prefix = Path.Combine(OutDir, "wine");
        // xUnit does not dispose a fixture whose constructor threw, so from here on a failure has
        // to clear up after itself.
        try
        {
            // The build's worker processes end with it, rather than wait for another build.
            var (code, output) = Run("bash", TimeSpan.FromMinutes(15), root, new() { ["MSBUILDDISABLENODEREUSE"] = "1" },
                Path.Combine(root, "scripts", "package"), "--out", OutDir, "win-x64");
            if (code != 0) throw new InvalidOperationException($"scripts/package failed ({code}):\n{output}");
            // A zero exit code is not enough: the archive must also carry the exact name worked
            // out above, or the build's output is shown here instead of a bare unzip error later.
            if (!File.Exists(Archive)) throw new FileNotFoundException("scripts/package made no " + Archive + ":\n" + output);
            ZipFile.ExtractToDirectory(Archive, home);

            // A fresh prefix, made with the runtime and browser installers of wine's own kept out
            // of it (they would ask on the display and wait).
            var (booted, said) = Run("wineboot", TimeSpan.FromMinutes(3), home, new(Environment(null)) { ["WINEDLLOVERRIDES"] = "mscoree=;mshtml=" }, "-i");
            // The prefix counts as made only when its drive_c folder is there too, whatever exit
            // code wineboot gave.
            if (booted != 0 || !Directory.Exists(Path.Combine(Prefix, "drive_c"))) throw new InvalidOperationException($"wineboot failed ({booted}):\n{said}");
        }
        catch
        {
            // Nothing of a half-made fixture is left behind.
            Dispose();
            throw;
        }
    }

    /// <summary>What wine needs, with its own chatter left out. The core library's loader stays on
    /// (the runtime's plain IL libraries go through it).</summary>
    public Dictionary<string, string?> Environment(string? display) => new()
    {
        ["WINEPREFIX"] = Prefix,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = "mshtml=",
        ["DISPLAY"] = display ?? System.Environment.GetEnvironmentVariable("DISPLAY"),
        ["DOTNET_ROOT"] = null,
        ["DOTNET_ROOT_X64"] = null,
    };

    /// <summary>
    /// Runs a program to its end and returns its exit code with stdout followed by stderr, not
    /// interleaved. The environment given is laid over the inherited one: a null value removes a
    /// variable, any other value sets it. A non-zero exit code is left for the caller to judge;
    /// only running past the timeout throws.
    /// </summary>
    internal static (int Code, string Output) Run(string program, TimeSpan timeout, string workingDirectory, Dictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory,
        };
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's own build settings are not the package's.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        // This must come after the removal above: MSBUILDDISABLENODEREUSE itself starts with
        // MSBuild when case is ignored, and would be stripped again if it were set first.
        foreach (var (key, value) in environment)
        {
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        // With its input closed, a program that asks a question reads end of file instead of
        // waiting for an answer until the timeout.
        p.StandardInput.Close();
        // Both pipes are read while the program runs. If they were read only after its exit, a
        // long build log would fill a pipe and block the program, and the wait would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed, because children inherit the pipes and the reads quoted in
            // the message end only when the last holder has closed them.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish:\n{stdout.Result}{stderr.Result}");
        }
        // Result waits for the end of both streams, so output still in the pipes at exit is not
        // lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Also called by the constructor's catch, so it has to cope with a fixture at any stage. If
    /// wineserver cannot be started, that is a Win32Exception and is passed over. The server is
    /// ended before the delete, since it works in the prefix that is about to go.
    /// </summary>
    public void Dispose()
    {
        // Wine's server for this prefix outlives its programs for a while: it is ended with it.
        try { Run("wineserver", TimeSpan.FromSeconds(30), OutDir, new() { ["WINEPREFIX"] = Prefix }, "-k"); }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception) { }
        // A missing OutDir lands here too: DirectoryNotFoundException is an IOException.
        try { Directory.Delete(OutDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One collection means one display and one package for its tests, and xUnit runs the tests of a
/// collection one after another, so two of them do not share the screen at the same moment.
/// </summary>
[CollectionDefinition("windows package")]
public sealed class WindowsPackageCollection : ICollectionFixture<DisplayFixture>, ICollectionFixture<WindowsPackageFixture> { }

/// <summary>The Windows archive: its executable read as Windows reads it, and the game run from
/// the unpacked folder under wine on the test display, as a player plays it.</summary>
[Collection("windows package")]
public sealed class WindowsPackageTests : IDisposable
{
    private static readonly TimeSpan _startUp = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Used for a whole run, from start to summary or exit, where _startUp covers only the wait for
    /// the window to be ready.
    /// </summary>
    private static readonly TimeSpan _runOut = TimeSpan.FromSeconds(120);
    private readonly DisplayFixture _display;
    private readonly WindowsPackageFixture _package;
    private readonly string _home;

    public WindowsPackageTests(DisplayFixture display, WindowsPackageFixture package)
    {
        this._display = display;
        this._package = package;
        // xUnit makes a new instance of this class for each test, so each gets an empty folder,
        // and a data folder inside it starts with no record saved by another test.
        _home = Path.Combine(Path.GetTempPath(), "pelko-windows-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_home);
    }

    /// <summary>
    /// Wine is the program started and Pelko.exe its first argument; the game's own flags follow.
    /// The caller owns the returned process and must dispose it.
    /// </summary>
    private GameProcess Start(string dataDir, string leaderboard, params string[] args) =>
        new(_display.Display, new GameProcess.Launch
        {
            Program = _package.Wine,
            Args = new[] { _package.Exe }.Concat(args).ToArray(),
            DataDir = dataDir,
            WorkingDirectory = _home,
            Leaderboard = leaderboard,
            Environment = _package.Environment(_display.Display),
        });

    [Fact]
    public void Pelko_exe_is_a_windowed_program_carrying_the_game_icon_in_every_size_beside_its_runtime()
    {
        var exe = new PeFile(_package.Exe);
        Assert.True(exe.Subsystem == 2, $"Pelko.exe's subsystem is {exe.Subsystem}: 2 is a windowed program, 3 a console one (which opens a console beside the game)");

        // The icon is stored in two parts: a group resource that lists the images, and one
        // resource for each image, found by its id.
        var groups = exe.Resources(PeFile.RtGroupIcon);
        Assert.True(groups.Count == 1, $"expected one icon in Pelko.exe's resources, found {groups.Count}");
        var group = groups.Values.Single();
        var images = exe.Resources(PeFile.RtIcon);
        var sizes = new List<int>();
        for (int i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)); i++)
        {
            // The list has a 6-byte header, with the count at offset 4, then entries of 14 bytes:
            // the third entry (i = 2) starts at 6 + 28 = 34. Within an entry the width is at 0,
            // the image's length at 8 and its id at 12.
            var entry = group.AsSpan(6 + 14 * i);
            // The width has a single byte, which ends at 255, so 256 is written as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int bytes = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int id = BinaryPrimitives.ReadUInt16LittleEndian(entry[12..]);
            Assert.True(images.TryGetValue(id, out var image), $"the {size} px icon's image {id} is missing");
            Assert.Equal(bytes, image!.Length);
            sizes.Add(size);
            // An image may be stored as a PNG or as a bitmap; the first four bytes of the PNG
            // signature tell which.
            if (image.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }))
            {
                // Png.Read takes a path, so the image goes through a file in the test's folder and
                // is deleted with it.
                string file = Path.Combine(_home, $"icon-{size}.png");
                File.WriteAllBytes(file, image);
                var png = Png.Read(file);
                Assert.Equal((size, size), (png.Width, png.Height));
                if (size == 256) AssertRunnerInTheMiddle(png);
            }
            else
            {
                // A bitmap: its header says the size (twice the height, for the mask), 32 bits a pixel,
                // and the bottom-left corner is clear (the tile is rounded).
                Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
                Assert.Equal((size, size * 2, 32), (BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(8)), (int)BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(14))));
                // The pixels follow the 40-byte header, bottom row first, four bytes each in the
                // order blue, green, red, alpha. Offset 43 is therefore the alpha of the
                // bottom-left pixel.
                Assert.Equal(0, image[40 + 3]);
            }
        }
        // These four sizes are required; further sizes are allowed.
        foreach (int wanted in new[] { 16, 32, 48, 256 })
            Assert.True(sizes.Contains(wanted), $"the icon has no {wanted} px image (it has {string.Join(", ", sizes)})");

        // A folder of files: the launcher, the game and the runtime beside it, no single-file bundle.
        var names = Directory.GetFiles(_package.GameDir).Select(Path.GetFileName).ToHashSet();
        foreach (var n in new[] { "Pelko.exe", "Pelko.Desktop.dll", "coreclr.dll", "raylib.dll", "e_sqlite3.dll", "pelko.settings.json", "pelko.png", "README.txt" })
            Assert.Contains(n, names);
        Assert.True(new FileInfo(_package.Exe).Length < 2_000_000, "Pelko.exe is the launcher, not the game bundled into one file");
        Assert.Contains("\r\n", File.ReadAllText(Path.Combine(_package.GameDir, "README.txt")));
        string sums = File.ReadAllText(Path.Combine(_package.OutDir, "SHA256SUMS"));
        // The hash must be in lower case, because the search below is case-sensitive. Two spaces,
        // the bare file name and a line feed complete the line, as sha256sum writes it.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(_package.Archive)));
        Assert.Contains(hash + "  " + Path.GetFileName(_package.Archive) + "\n", sums);
    }

    /// <summary>
    /// Expects the 256 px image with an alpha channel. Pixels[3] is the alpha of the first pixel,
    /// so that corner must be clear. The red is counted in the middle 128 by 128 square, 16,384
    /// pixels, of which about an eighth must be red.
    /// </summary>
    private static void AssertRunnerInTheMiddle(Png icon)
    {
        Assert.Equal(4, icon.Channels);
        Assert.Equal(0, icon.Pixels[3]);
        int red = 0;
        for (int y = 64; y < 192; y++)
            for (int x = 64; x < 192; x++)
            {
                var (r, g, b) = icon[x, y];
                if (r > 150 && g < 90 && b < 100) red++;
            }
        Assert.True(red > 2000, $"expected the red runner in the middle of the icon, found {red} red pixels");
    }

    [Theory]
    [InlineData("--version", "Pelko ")]
    [InlineData("--help", "--headless")]
    public void Started_from_a_command_prompt_it_prints_there(string flag, string expected)
    {
        // Wine shows the Unix root as drive Z:, so /tmp/a/Pelko.exe becomes Z:\tmp\a\Pelko.exe.
        // Going through cmd checks that a windowed program still gets its text to the prompt that
        // started it.
        var (code, output) = WindowsPackageFixture.Run(_package.Wine, _runOut, _home, _package.Environment(_display.Display), "cmd", "/c", "Z:" + _package.Exe.Replace('/', '\\'), flag);
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Under_wine_it_opens_on_the_home_screen_and_a_quick_click_starts_a_run()
    {
        string data = Path.Combine(_home, "data");
        string shot = Path.Combine(_home, "home.png");
        // The block ends the first game before the second one starts, as both use the same data
        // folder and display.
        using (var game = Start(data, "off", "--frames", "45", "--summary", "--screenshot", shot, "--seed", "5"))
        {
            var summary = game.WaitForSummary(_runOut);
            Assert.Equal(0, summary.GetProperty("state").GetInt32());
            Assert.Contains("first frame drawn", game.Output);
        }
        var png = Picture.Load(shot);
        Picture.AssertScene(png);
        int white = Picture.Count(png, 60, 150, 480, 280, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white > 1500, $"expected the white title near the top, found {white} white pixels");

        // Pressed and let go within 5 ms, inside one of the window's polls: read as raw input all the same.
        using (var game = Start(data, "off", "--frames", "150", "--summary", "--seed", "5"))
        {
            string ready = game.WaitForLine("window ready", _startUp);
            // The ready line names how input is read. Checking it first tells a wrong input mode
            // apart from a lost click.
            Assert.Contains("input raw", ready);
            game.ClickHeld(game.WindowId(), 270, 600, 0.005);
            var summary = game.WaitForSummary(_runOut);
            Assert.True(summary.GetProperty("runsStarted").GetInt32() == 1, "the click did not start a run:\n" + game.Output);
            Assert.True(summary.GetProperty("runFrames").GetInt32() > 0, "the run had frames of play");
        }
    }

    [Fact]
    public void Under_wine_it_plays_300_autopiloted_frames_with_the_built_in_leaderboard()
    {
        string data = Path.Combine(_home, "data");
        using var game = Start(data, "local", "--frames", "300", "--autoplay", "--summary", "--seed", "7");
        var summary = game.WaitForSummary(_runOut);
        Assert.Equal(300, summary.GetProperty("frames").GetInt32());
        Assert.True(summary.GetProperty("runsStarted").GetInt32() >= 1, "the autopilot started a run");
        Assert.True(summary.GetProperty("corners").GetInt32() > 0, "the runner turned corners");
        // Assert.True with a message is used instead of Assert.Equal so that a failure shows the
        // game's output.
        Assert.True(summary.GetProperty("settingsReply").GetString() == "applied", "the built-in leaderboard did not answer:\n" + game.Output);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the record is saved in the data folder");
        Assert.True(File.Exists(Path.Combine(data, "leaderboard.db")), "the built-in leaderboard keeps its file in the data folder");
    }

    /// <summary>
    /// Each game gets its own data folder and seed (i = 3 gives data3 and seed 10), so they share
    /// only the prefix and the unpacked files. ToList is what makes them start together: left lazy,
    /// each would start only when the loop below reached it.
    /// </summary>
    [Fact]
    public void Under_wine_eight_starts_at_once_with_the_built_in_leaderboard_all_end_well()
    {
        // Giving back the code of a dynamic method stopped about one start in five here; eight
        // at once (headless, as fast as they go) see it nearly every time it is there.
        var games = Enumerable.Range(0, 8).Select(i =>
            Start(Path.Combine(_home, "data" + i), "local", "--headless", "--frames", "300", "--autoplay", "--summary", "--seed", (7 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        try
        {
            foreach (var game in games)
            {
                var summary = game.WaitForSummary(_runOut);
                Assert.True(summary.GetProperty("settingsReply").GetString() == "applied", "the built-in leaderboard did not answer:\n" + game.Output);
            }
        }
        finally
        {
            // If one game fails its check, the loop above stops there, and the rest must still be
            // ended.
            foreach (var game in games) game.Dispose();
        }
    }

    [Fact]
    public void Under_wine_a_forced_crash_leaves_a_report_and_the_record_as_it_was()
    {
        string data = Path.Combine(_home, "data");
        // A short, ordinary run comes first so that there is a prefs.json to compare with.
        using (var first = Start(data, "off", "--frames", "15"))
            Assert.Equal(0, first.WaitForExit(_runOut));
        byte[] before = File.ReadAllBytes(Path.Combine(data, "prefs.json"));

        using var game = Start(data, "off", "--frames", "60", "--crash-test", "frame");
        // A crash has an exit code of its own, 70, so neither a normal end nor some other failure
        // passes for it.
        Assert.Equal(70, game.WaitForExit(_runOut));
        string report = Assert.Single(Directory.GetFiles(data, "crash-*.log"));
        string text = File.ReadAllText(report);
        // The line feed closes the match: without it, version 1.2 would also be found in 1.2.1.
        Assert.Contains("Version: " + _package.Version + "\n", text);
        Assert.Contains("Error: System.InvalidOperationException: Crash test: a behaviour failed inside the frame.", text);
        Assert.Contains("win-x64", text);
        Assert.Contains("window ready", text);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
    }

    /// <summary>
    /// Runs after the test method has returned, when its games are already disposed. A folder that
    /// cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
