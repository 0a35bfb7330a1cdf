/*
 * Builds the leaderboard's linux-x64 archive once with scripts/package and tries it as an operator
 * would. The fixture makes the archive in its constructor, and the tests of the class share it.
 * Each test unpacks a copy of its own, so what one run writes cannot disturb another, and Dispose
 * deletes that copy after the test. Commands that should end by themselves go through Run, which
 * captures their output and limits their time; the service test starts its process directly,
 * because the service runs until it is killed.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The operator's release archive, made once by scripts/package into a folder of its own.</summary>
public sealed class LeaderboardArchiveFixture : IDisposable
{
    public string Root { get; }
    public string OutDir { get; }
    public string Archive { get; }
    public string Version { get; }

    public LeaderboardArchiveFixture()
    {
        // The test build stores the repository root and the version in the assembly as metadata;
        // First throws if either is absent.
        Root = Path.GetFullPath(typeof(LeaderboardArchiveFixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!);
        Version = typeof(LeaderboardArchiveFixture).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameVersion").Value!;
        OutDir = TestFolders.Make();
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (var a in new[] { Path.Combine(Root, "scripts", "package"), "--out", OutDir, "leaderboard-linux-x64" }) psi.ArgumentList.Add(a);
        // The test host's own build settings are not the package's.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, since a full pipe would block the build and make it look
        // hung.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/package did not finish:\n" + stdout.Result + stderr.Result);
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"scripts/package failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        Archive = Path.Combine(OutDir, $"pelko-leaderboard-{Version}-linux-x64.tar.gz");
        // The script must produce this exact name, version included, even when it reports success.
        if (!File.Exists(Archive)) throw new FileNotFoundException("scripts/package made no " + Archive + ":\n" + stdout.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(OutDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The archive as an operator gets it: unpacked into an empty folder, its executable
/// run from there with no dotnet on the PATH.</summary>
public sealed class ArchiveTests(LeaderboardArchiveFixture archive) : IClassFixture<LeaderboardArchiveFixture>, IDisposable
{
    /// <summary>
    /// Holds the folders of one test only, as xUnit makes a new instance of the class for each.
    /// </summary>
    private readonly List<string> _unpacked = [];

    /// <summary>Each unpacked copy (some 130 MB) goes with its test, not with the test run: a
    /// test run's end has no time to delete much.</summary>
    public void Dispose()
    {
        foreach (string folder in _unpacked)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private (string Dir, string Exe) Unpack()
    {
        string into = TestFolders.Make();
        // Noted before tar runs, so a copy that fails halfway is deleted as well.
        _unpacked.Add(into);
        var (code, _, err) = Run("tar", into, "-xzf", archive.Archive, "-C", into);
        Assert.True(code == 0, err);
        // The archive must hold a top folder with the version in its name, and the executable
        // directly inside it.
        string dir = Path.Combine(into, $"pelko-leaderboard-{archive.Version}-linux-x64");
        return (dir, Path.Combine(dir, "pelko-leaderboard"));
    }

    /// <summary>
    /// Runs a program in an environment stripped of the usual ways to an installed dotnet, so the
    /// executable has to bring its own runtime. The exit code is returned, not checked; only a
    /// program that does not end within 30 seconds throws, which is how a service started by
    /// mistake would show.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string program, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = "/usr/bin:/bin";
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        // The DOTNET variables could point to a runtime elsewhere, and ASPNETCORE_URLS would
        // change the address the service listens on.
        foreach (var key in new[] { "DOTNET_ROOT", "DOTNET_ROOT_X64", "DOTNET_HOST_PATH", "ASPNETCORE_URLS" }) psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            // Kill only asks for the end; this waits for it before the output is collected.
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', args)} did not end by itself:\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_archive_holds_the_service_its_settings_the_guide_and_the_unit()
    {
        var (dir, _) = Unpack();
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).ToHashSet();
        foreach (var n in new[] { "pelko-leaderboard", "appsettings.json", "libe_sqlite3.so", "README.txt", "leaderboard-operator.md", "pelko-leaderboard.service" })
            Assert.Contains(n, names);
        // The unit in the archive is the one the guide shows.
        string guide = File.ReadAllText(Path.Combine(dir, "leaderboard-operator.md"));
        // The start lies just past the opening fence, which is 7 characters long: a fence at 100
        // gives 107. The slice runs up to the closing fence and keeps the last line break, so the
        // unit file must match to its final newline.
        int start = guide.IndexOf("```ini\n", StringComparison.Ordinal) + "```ini\n".Length;
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "pelko-leaderboard.service")), guide[start..guide.IndexOf("```", start, StringComparison.Ordinal)]);
        // The space after the path means that the program's name ends there and arguments follow.
        Assert.Contains("ExecStart=/opt/pelko-leaderboard/pelko-leaderboard ", File.ReadAllText(Path.Combine(dir, "pelko-leaderboard.service")));
    }

    [Theory]
    [InlineData("--help", "Usage: pelko-leaderboard [--urls URLS]")]
    [InlineData("-h", "pelko-leaderboard moderate list")]
    [InlineData("--version", "pelko-leaderboard ")]
    public void Help_and_version_print_and_exit_without_starting_the_service(string arg, string expected)
    {
        var (dir, exe) = Unpack();
        // The file system promises no order for its entries, so both lists are sorted before they
        // are compared.
        var before = Directory.GetFileSystemEntries(dir).Order().ToArray();
        var (code, stdout, stderr) = Run(exe, dir, arg);
        Assert.True(code == 0, stderr);
        Assert.Contains(expected, stdout);
        // The expected text above is only a prefix; here the whole output must be the name and the
        // packaged version.
        if (arg == "--version") Assert.Equal("pelko-leaderboard " + archive.Version, stdout.Trim());
        Assert.DoesNotContain("Now listening", stdout + stderr);
        // No database beside the executable, nothing else either.
        Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order().ToArray());
    }

    [Fact]
    public async Task The_archives_own_executable_serves_and_then_moderates()
    {
        var (dir, exe) = Unpack();
        string db = Path.Combine(TestFolders.Make(), "board.db");
        // A free port is asked for, so that a service already running on the machine does not get
        // in the way.
        int port = HostingTests.FreeLoopbackPort();
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--db", "sqlite:" + db }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        // The service must be gone before the moderate commands open the same database, hence the
        // block.
        using (var service = Process.Start(psi)!)
        {
            var listening = new TaskCompletionSource();
            // Data is null at the end of the output. TrySetResult is used because the line may
            // come more than once, and SetResult would throw the second time.
            service.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Now listening", StringComparison.Ordinal) == true) listening.TrySetResult(); };
            service.BeginOutputReadLine();
            // No handler listens to stderr, but it is drained all the same so that a full pipe
            // cannot stall the service.
            service.BeginErrorReadLine();
            try
            {
                await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
                using var http = new HttpClient();
                Assert.Equal("ok", await http.GetStringAsync($"http://127.0.0.1:{port}/health"));
            }
            finally
            {
                // The service does not end by itself, so it is killed even when a check above
                // fails, and waited for so that it has let go of the database.
                service.Kill(entireProcessTree: true);
                await service.WaitForExitAsync();
            }
        }
        var (code, stdout, stderr) = Run(exe, dir, "moderate", "list", "--db", "sqlite:" + db);
        Assert.True(code == 0, stderr);
        Assert.StartsWith("id ", stdout);
        Assert.Contains("0 player(s).", stdout);

        // The list was empty, so 12345 is an unknown player: the command must refuse with exit
        // code 2 and say why on stderr, naming itself and the action.
        var (refused, _, why) = Run(exe, dir, "moderate", "accept", "12345", "--db", "sqlite:" + db);
        Assert.Equal(2, refused);
        Assert.StartsWith("pelko-leaderboard: accept 12345: ", why);
    }
}
