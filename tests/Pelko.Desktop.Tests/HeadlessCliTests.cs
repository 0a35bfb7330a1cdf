/*
 * Starts the built game as a child process with `dotnet exec` and judges it from outside: by its
 * exit code, its two output streams and the files it leaves behind. Run and RunWith launch it
 * without a DISPLAY and hand back all three results; Summary then picks the JSON off the last line
 * of stdout for runs that pass --summary. Data and cache folders come from TempDir, so saved
 * records do not mix, and Dispose gives them up after each test case. Tests that open a saved
 * record set CryptoHelper's static key first and decrypt second.
 */
using System.Diagnostics;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The executable's command line, headless: what a player or a script sees.</summary>
public sealed class HeadlessCliTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, each row of a theory included,
    /// so this holder is not shared between them.
    /// </summary>
    private readonly TempFolders _folders = new("pelko-cli-");

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// The empty dictionary means the child gets the test process's own environment, less DISPLAY.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>
    /// Runs the game to its end. A null value in the environment removes that variable from the
    /// child, a string sets it, and a variable not named is inherited from the test process.
    /// </summary>
    private static (int code, string stdout, string stderr) RunWith(Dictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(GameProcess.DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Comes before the loop so that a caller can put it back: an entry such as DISPLAY=:500 is
        // applied afterwards and wins.
        psi.Environment.Remove("DISPLAY");
        foreach (var (key, value) in environment)
        {
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs. A pipe holds only so much, and a child
        // that fills one nobody reads would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A hung game fails the test after 120 seconds; Kill(true) ends the processes it started
        // as well.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        // Each Result waits for its stream to end, so text written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string TempDir() => _folders.Make();

    /// <summary>
    /// Trim drops the final newline, without which the last piece of the split would be empty:
    /// "text\n{...}\n" gives "{...}". The document is left undisposed because the returned element
    /// still reads from it.
    /// </summary>
    private static JsonElement Summary(string stdout) =>
        JsonDocument.Parse(stdout.Trim().Split('\n').Last()).RootElement;

    /// <summary>
    /// Covers a value of the wrong kind, a missing value, an unknown switch, a number outside what
    /// is accepted, and switches that depend on each other: --fast is given here without
    /// --headless, and --fps display together with it.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--leaderboard", "not a url")]
    [InlineData("--fast")]
    [InlineData("--autoplay-miss", "-3")]
    [InlineData("--fps", "45")]
    [InlineData("--fps")]
    [InlineData("--headless", "--fps", "display")]
    public void Bad_arguments_get_a_message_and_exit_code_2(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        // Code 2 is also what a missing display gives; a missing pass phrase gives 1, so a script
        // can tell them apart.
        Assert.Equal(2, code);
        Assert.StartsWith("pelko: ", stderr);
    }

    /// <summary>The window game with nowhere to open its window: no display named, only a
    /// Wayland one (the window speaks X11), or a display that is gone. One line that says so and
    /// names --headless, exit code 2, no crash.</summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(null, "wayland-0")]
    [InlineData("gone", null)]
    public void Without_a_display_the_window_game_says_so_in_one_line_and_exits_2(string? display, string? wayland)
    {
        // A null here makes RunWith remove the variable, so a test run inside a Wayland session
        // does not pass its own on to the child.
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = wayland };
        if (display == "gone")
        {
            // Searches upward for a number with neither a socket nor a lock file, so that no
            // server answers there: if 500 is taken, 501 is tried.
            int n = 500;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            env["DISPLAY"] = $":{n}";
        }
        // No --headless, so this takes the path that has to open a window.
        var (code, stdout, stderr) = RunWith(env, "--frames", "5", "--leaderboard", "off", "--data-dir", TempDir());
        Assert.True(code == 2, $"exit {code}:\n{stderr}");
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final newline; a stack trace or a
        // second message would make more than one line and fail.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("pelko: ", line);
        Assert.Contains("display", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>In a macOS app bundle the settings sit in Contents/Resources (Contents/MacOS is
    /// for code): the game, started from Contents/MacOS, reads them there.</summary>
    [Fact]
    public void In_an_app_bundle_the_game_reads_its_settings_from_contents_resources()
    {
        string contents = Path.Combine(TempDir(), "Pelko.app", "Contents");
        string code = Path.Combine(contents, "MacOS"), resources = Path.Combine(contents, "Resources");
        string built = Path.GetDirectoryName(GameProcess.DesktopDll)!;
        // Copies the whole build output with its subfolders, since the game needs its libraries
        // beside it to start from the new place.
        foreach (string file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(code, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(resources);
        // Moved, not copied: with no settings left beside the code, the game can only find them in
        // Resources.
        File.Move(Path.Combine(code, "pelko.settings.json"), Path.Combine(resources, "pelko.settings.json"));
        string data = TempDir();
        // Edits the settings by exact text, so the spacing in the file must match these strings.
        // Serialize adds the quotes and escapes the path.
        string settings = File.ReadAllText(Path.Combine(resources, "pelko.settings.json"))
            .Replace("\"dataDir\": \"\"", "\"dataDir\": " + JsonSerializer.Serialize(data), StringComparison.Ordinal)
            .Replace("\"leaderboard\": \"local\"", "\"leaderboard\": \"off\"", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(resources, "pelko.settings.json"), settings);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // No --data-dir is passed, so the temporary data folder can reach the game only through
        // the edited settings.
        foreach (var a in new[] { "exec", Path.Combine(code, "Pelko.Desktop.dll"), "--headless", "--frames", "3", "--summary" }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, stderr);
        Assert.Equal(3, Summary(stdout).GetProperty("frames").GetInt32());
        // This is the proof that the settings were read: the folder's name appears nowhere but in
        // the file under Resources.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the record is in the data folder the bundle's settings name");
    }

    [Fact]
    public void Version_prints_the_games_version_and_nothing_starts()
    {
        var (code, stdout, _) = Run("--version");
        Assert.Equal(0, code);
        // The pattern has no end anchor, so "Pelko 1.4" and "Pelko 1.4.2" both pass.
        Assert.Matches(@"^Pelko \d+\.\d+", stdout.Trim());
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // Looks for each name anywhere in the text; the next test compares the exact sets.
        foreach (var option in new[] { "--headless", "--fast", "--frames", "--data-dir", "--seed", "--leaderboard", "--summary", "--screenshot", "--autoplay", "--autoplay-miss", "--fps" })
            Assert.Contains(option, stdout);
    }

    /// <summary>Every switch the parser takes (its case labels in the source) is one --help
    /// lists, and --help lists none it does not take.</summary>
    [Fact]
    public void Help_lists_exactly_the_switches_the_parser_takes()
    {
        // Reads the parser's source, so the tests need the source tree at the path recorded in
        // their assembly.
        string parser = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "src", "Pelko.Desktop", "CommandLine.cs"));
        // Starts at the switch so that strings earlier in the file are not taken for labels. If
        // "switch (a)" is no longer in the source, IndexOf gives -1 and the slice throws.
        string body = parser[parser.IndexOf("switch (a)", StringComparison.Ordinal)..];
        // Takes the names from both forms of label: `case "-x" or "--example"` yields -x and
        // --example.
        var taken = System.Text.RegularExpressions.Regex.Matches(body, @"(?:case|or) ""(-[-a-z0-9]*)""")
            .Select(m => m.Groups[1].Value).ToHashSet();
        // Shows that the pattern still finds labels before its result is relied on.
        Assert.Contains("--headless", taken);

        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // An option line is indented by exactly two spaces and may list several names: "  -x,
        // --example  text" gives -x and --example. Deeper continuation lines do not match, as a
        // dash must follow the two spaces.
        var listed = stdout.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^  ((?:-[-a-z0-9]+(?:, )?)+)"))
            .Where(m => m.Success)
            .SelectMany(m => m.Groups[1].Value.Split(", "))
            .ToHashSet();
        // Sets have no order of their own, so both are sorted to compare as sequences.
        Assert.Equal(taken.Order(), listed.Order());
        // The game runs from the source here: it is named as it was started.
        Assert.Contains("Usage: dotnet Pelko.Desktop.dll [options]", stdout);
        Assert.DoesNotContain("Pelko.Desktop [options]", stdout);
    }

    /// <summary>--fast steps 1/fps of game time a frame: at --fps 60 a frame is half the game
    /// time it is at 30, so the same frames turn about half as many corners; --help says so.</summary>
    [Fact]
    public void Fast_steps_one_frame_of_the_chosen_rate_as_help_says()
    {
        var corners = new Dictionary<int, int>();
        // Both rates run 1800 frames, which is 60 s of game time at 30 fps and 30 s at 60.
        foreach (int fps in new[] { 30, 60 })
        {
            var (code, stdout, stderr) = Run("--headless", "--fast", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "1800",
                "--autoplay", "--seed", "3", "--leaderboard", "off", "--data-dir", TempDir(), "--summary");
            Assert.True(code == 0, stderr);
            corners[fps] = Summary(stdout).GetProperty("corners").GetInt32();
        }
        // With only a few corners the ratio below would mean little.
        Assert.True(corners[30] > 10, $"the autopilot turned {corners[30]} corners in 60 s");
        // Half is expected, with room on both sides: 40 corners at 30 fps allow 14 to 26 at 60.
        Assert.InRange(corners[60], corners[30] * 0.35, corners[30] * 0.65);

        var (_, help, _) = Run("--help");
        // Joins the --fast line and the two after it, so the phrases may stand on any of the
        // three.
        string fast = string.Join(" ", help.Split('\n').SkipWhile(l => !l.StartsWith("  --fast", StringComparison.Ordinal)).Take(3)).Replace("  ", " ", StringComparison.Ordinal);
        Assert.Contains("1/fps", fast);
        Assert.Contains("1/60 s with --fps 60", fast);
    }

    [Fact]
    public void A_first_launch_into_an_empty_folder_stores_the_new_record_for_the_roster()
    {
        var dir = TempDir();
        var (code, stdout, _) = Run("--headless", "--frames", "5", "--data-dir", dir, "--leaderboard", "off", "--summary");
        Assert.Equal(0, code);
        Assert.Equal(5, Summary(stdout).GetProperty("frames").GetInt32());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        // The record was encrypted by another process, so this one has to set the same key itself,
        // before it calls Decrypt.
        CryptoHelper.SECRET_KEY = "Vorlanze@2083-11";
        string record = CryptoHelper.Decrypt(prefs.RootElement.GetProperty("data").GetString()!);
        // Compares the whole text, so a field added, renamed, reordered or given another default
        // fails here. Of the characters, only the first starts with status 1.
        Assert.Equal(
            "{\"uid\":\"\",\"name\":\"\",\"score\":0,\"gems\":0,\"rank\":0,\"settings\":{\"audio\":true,\"adBanner\":true,\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10,\"code\":0,\"updated\":\"\",\"characters\":["
            + "{\"name\":\"Boximon Devil\",\"status\":1},{\"name\":\"Frog\",\"status\":0},{\"name\":\"Panda\",\"status\":0},{\"name\":\"Robot\",\"status\":0},{\"name\":\"Chick\",\"status\":0},{\"name\":\"Ghost\",\"status\":0}"
            + "],\"tutorials\":0,\"character\":0,\"deaths\":0,\"played\":0}}",
            record);
    }

    [Fact]
    public void Twenty_autopiloted_runs_agree_with_the_saved_record()
    {
        var dir = TempDir();
        // Does not pass --leaderboard off, as the settingsReply checked below needs a leaderboard
        // to answer.
        var (code, stdout, stderr) = Run("--headless", "--fast", "--frames", "60000", "--autoplay", "--autoplay-miss", "9",
            "--seed", "3", "--data-dir", dir, "--summary");
        Assert.True(code == 0, stderr);
        var s = Summary(stdout);
        Assert.True(s.GetProperty("runs").GetInt32() >= 20);
        CryptoHelper.SECRET_KEY = "Vorlanze@2083-11";
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        using var record = JsonDocument.Parse(CryptoHelper.Decrypt(prefs.RootElement.GetProperty("data").GetString()!));
        // The summary comes from the game's memory and the record from its file, so equality shows
        // that the last best score and gem count were saved.
        Assert.Equal(s.GetProperty("bestScore").GetInt32(), record.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(s.GetProperty("gems").GetInt32(), record.RootElement.GetProperty("gems").GetInt32());
        // Goes with --autoplay-miss 9: the best run ends at 8, one short of the corner to be
        // missed.
        Assert.Equal(8, s.GetProperty("maxRunScore").GetInt32());
        // Compared with exactly zero, with no tolerance.
        Assert.Equal(0.0, s.GetProperty("allocatedBytesPerRunFrame").GetDouble());
        Assert.Equal("applied", s.GetProperty("settingsReply").GetString());

        // The frames wait for the built-in leaderboard's answers, so the same seed plays the
        // same runs again, however fast the board answered this time.
        var (code2, stdout2, stderr2) = Run("--headless", "--fast", "--frames", "60000", "--autoplay", "--autoplay-miss", "9",
            "--seed", "3", "--data-dir", TempDir(), "--summary");
        Assert.True(code2 == 0, stderr2);
        var again = Summary(stdout2);
        // The second game had a new data folder, so neither began with gems or a best score from
        // the other.
        foreach (var key in new[] { "runs", "gems", "bestScore", "corners", "runFrames", "maxRunScore" })
            Assert.Equal(s.GetProperty(key).GetInt32(), again.GetProperty(key).GetInt32());
    }

    [Fact]
    public void The_best_run_counts_the_run_still_going_at_the_last_frame()
    {
        var (code, stdout, stderr) = Run("--headless", "--fast", "--frames", "3000", "--autoplay", "--seed", "5",
            "--data-dir", TempDir(), "--leaderboard", "off", "--summary");
        Assert.True(code == 0, stderr);
        var s = Summary(stdout);
        // Counts finished runs only. Without --autoplay-miss the autopilot is still on its first
        // run at the last frame.
        Assert.Equal(0, s.GetProperty("runs").GetInt32());
        Assert.Equal(2, s.GetProperty("state").GetInt32());   // still running
        int score = s.GetProperty("score").GetInt32();
        // Makes the equality below say something, since 0 would equal 0 as well.
        Assert.True(score > 20, "the run scored " + score);
        Assert.Equal(score, s.GetProperty("maxRunScore").GetInt32());
    }

    [Fact]
    public void At_60_fps_each_headless_frame_plays_a_60th_of_a_second()
    {
        // The same 30 s of game time at either rate: the same run, near enough, corner for corner.
        JsonElement Play(string fps, string frames)
        {
            var (code, stdout, stderr) = Run("--headless", "--fast", "--fps", fps, "--frames", frames, "--autoplay", "--seed", "5",
                "--data-dir", TempDir(), "--leaderboard", "off", "--summary");
            Assert.True(code == 0, stderr);
            // Clone frees the element from its document, so it can outlive the call on its own.
            return Summary(stdout).Clone();
        }
        // 900 frames at 30 fps and 1800 at 60 are both 30 s.
        var at30 = Play("30", "900");
        var at60 = Play("60", "1800");

        Assert.Equal(1800, at60.GetProperty("frames").GetInt32());
        int corners30 = at30.GetProperty("corners").GetInt32(), corners60 = at60.GetProperty("corners").GetInt32();
        Assert.True(corners30 >= 15, $"the autopilot passed {corners30} corners in 30 s");
        // The two rates step time differently, so turns do not fall at the same instants: 20
        // corners against 22 passes, 20 against 23 does not.
        Assert.True(Math.Abs(corners60 - corners30) <= 2, $"30 s of game time gave {corners30} corners at 30 fps and {corners60} at 60 fps");
        Assert.Equal(2, at60.GetProperty("state").GetInt32());   // still running: both runs lasted the whole time
        Assert.Equal(2, at30.GetProperty("state").GetInt32());
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless", "--fast")]
    public void Without_a_pass_phrase_the_game_refuses_to_start_and_says_where_to_set_one(params string[] mode)
    {
        var dir = TempDir();
        // Overrides any value the test process has for this variable; a null would only remove it.
        var (code, stdout, stderr) = RunWith(new Dictionary<string, string?> { ["PELKO_PASSPHRASE"] = "" },
            [.. mode, "--frames", "30", "--data-dir", dir, "--leaderboard", "off", "--summary"]);
        // Not the 2 of a bad argument: the command line itself is valid here.
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("no pass phrase", stderr);
        Assert.Contains(Path.Combine(Path.GetDirectoryName(GameProcess.DesktopDll)!, "pelko.settings.json"), stderr);
        Assert.Contains("PELKO_PASSPHRASE", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(dir));      // nothing saved, under any key
    }

    /// <summary>The start's list of compiled methods in the cache folder: left whole for the
    /// next start, with no copy beside it; a damaged list is only a start without it, and is
    /// written anew.</summary>
    [Theory]
    [InlineData("random bytes")]
    [InlineData("cut short")]
    [InlineData("empty")]
    public void A_start_leaves_its_list_of_compiled_methods_for_the_next_and_a_damaged_one_is_written_anew(string damage)
    {
        string cache = TempDir();
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache };
        // Both starts share these arguments, seed included, so their corner counts can be
        // compared. Only the data folder is new each time.
        string[] args = ["--headless", "--fast", "--frames", "300", "--autoplay", "--seed", "3", "--leaderboard", "off", "--summary"];
        var (code, stdout, stderr) = RunWith(env, [.. args, "--data-dir", TempDir()]);
        Assert.True(code == 0, stderr);
        // Single also proves that no working copy was left beside the list.
        string list = Assert.Single(Directory.GetFiles(Path.Combine(cache, "Pelko")));
        Assert.Matches(@"start-headless-off-[0-9a-f]{16}\.jit$", list);
        byte[] first = File.ReadAllBytes(list);
        // Ensures there is enough to damage: a third of the list is then far from empty.
        Assert.True(first.Length > 1000, "a list of " + first.Length + " bytes");

        // The seed makes the random bytes the same on every run, and they are as long as the real
        // list, so only their content is wrong. A list of 3000 bytes is cut to its first 1000.
        byte[] damaged = damage switch
        {
            "random bytes" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), first.Length),
            "cut short" => first[..(first.Length / 3)],
            _ => [],
        };
        File.WriteAllBytes(list, damaged);
        var (code2, stdout2, stderr2) = RunWith(env, [.. args, "--data-dir", TempDir()]);
        Assert.True(code2 == 0, stderr2);
        // The damaged list must not change how the game plays.
        Assert.Equal(Summary(stdout).GetProperty("corners").GetInt32(), Summary(stdout2).GetProperty("corners").GetInt32());
        Assert.Equal(list, Assert.Single(Directory.GetFiles(Path.Combine(cache, "Pelko"))));
        byte[] again = File.ReadAllBytes(list);
        // Both checks are needed: random damage is already over 1000 bytes, so length alone would
        // not show a rewrite.
        Assert.True(again.Length > 1000 && !again.AsSpan().SequenceEqual(damaged), "the list was not written anew");
    }

    /// <summary>A game killed while it ran leaves its copy of the list (….jit.PID.part); the
    /// next game clears it, and leaves alone the copy of a game still running.</summary>
    [Fact]
    public void A_start_clears_the_copies_of_killed_games_and_keeps_those_of_running_ones()
    {
        string cache = TempDir();
        string folder = Path.Combine(cache, "Pelko");
        Directory.CreateDirectory(folder);
        int ended;
        // Runs a program that ends at once, to get the id of a process that did exist and is now
        // gone. The id is read inside the using block, as a disposed Process no longer gives it.
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            ended = gone.Id;
        }
        string killed = Path.Combine(folder, $"start-window-local-0123456789abcdef.jit.{ended}.part");
        // The test's own process stands for the running game, since it surely lives for as long as
        // the child does.
        string running = Path.Combine(folder, $"start-window-local-0123456789abcdef.jit.{Environment.ProcessId}.part");
        File.WriteAllText(killed, "");
        File.WriteAllText(running, "");

        // This game is headless with the leaderboard off, while the planted names say window and
        // local, so the clearing must reach copies of lists other than its own.
        var (code, _, stderr) = RunWith(new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache },
            "--headless", "--fast", "--frames", "30", "--leaderboard", "off", "--data-dir", TempDir());
        Assert.True(code == 0, stderr);
        Assert.False(File.Exists(killed), "the killed game's copy is cleared");
        Assert.True(File.Exists(running), "the running game's copy is kept");
        // Also covers the copy this game may have made for itself.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".part", StringComparison.Ordinal) && f != running);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_costs_only_the_list()
    {
        string home = TempDir();
        // A plain file where the cache folder should be, so that no Pelko folder can be created
        // under it.
        string blocked = Path.Combine(home, "not-a-folder");
        File.WriteAllText(blocked, "");
        var (code, stdout, stderr) = RunWith(new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = blocked },
            "--headless", "--fast", "--frames", "300", "--autoplay", "--leaderboard", "off", "--summary", "--data-dir", TempDir());
        Assert.True(code == 0, stderr);
        Assert.Equal(300, Summary(stdout).GetProperty("frames").GetInt32());
        // The blocking file is still there and still empty: the game neither replaced it nor wrote
        // to it.
        Assert.Equal("", File.ReadAllText(blocked));
    }
}
