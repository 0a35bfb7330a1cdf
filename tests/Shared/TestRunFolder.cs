namespace Pelko.TestSupport;

/// <summary>One temp folder for this test run, under the system's: the tests' files, the
/// games and services they start (which inherit it), and what those leave when a test kills
/// them, all go there, and it is removed when the run ends. The processes the tests start
/// make no diagnostic pipes (nothing attaches a debugger to them), and games keep their list
/// of compiled methods in a cache folder inside the run's.</summary>
internal static class TestRunFolder
{
    public static string Path { get; private set; } = "";

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Enter()
    {
        string run = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelko-test-run-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(run);
        Path = run;
        Environment.SetEnvironmentVariable("TMPDIR", run);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", System.IO.Path.Combine(run, "cache"));
        Environment.SetEnvironmentVariable("DOTNET_EnableDiagnostics", "0");
        // Builds the tests start (the release archives) leave no build servers behind.
        Environment.SetEnvironmentVariable("MSBUILDDISABLENODEREUSE", "1");
        Environment.SetEnvironmentVariable("DOTNET_CLI_USE_MSBUILD_SERVER", "0");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(run, recursive: true);
            }
            catch (IOException)
            {
                // A process of a test still writing: the system's temp cleaning takes the rest.
            }
            catch (UnauthorizedAccessException)
            {
                // A test that made a folder read-only on purpose: opened again, then removed.
                try
                {
                    if (!OperatingSystem.IsWindows())
                        foreach (string folder in Directory.EnumerateDirectories(run, "*", SearchOption.AllDirectories))
                            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    Directory.Delete(run, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        };
    }
}
