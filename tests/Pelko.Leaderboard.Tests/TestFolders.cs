namespace Pelko.Leaderboard.Tests;

/// <summary>Folders for the tests' board files and such, all under one folder of this test run
/// that is deleted when the run ends, so that runs do not pile up folders in the temp folder
/// (services the tests start have exited by then).</summary>
internal static class TestFolders
{
    private static readonly string _run = CreateRun();

    private static string CreateRun()
    {
        string run = Path.Combine(Path.GetTempPath(), "pelko-lb-tests", "run-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(run);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(run, recursive: true);
                // The shared parent goes too once no other run is using it.
                if (!Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(run)!).Any()) Directory.Delete(Path.GetDirectoryName(run)!);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
        return run;
    }

    /// <summary>A new, empty folder.</summary>
    public static string Make()
    {
        string folder = Path.Combine(_run, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
