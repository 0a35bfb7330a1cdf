/*
 * Takes the process from its arguments to its exit code. Help, version, a bad command line and a
 * missing pass phrase each return before the compile list and signal handlers are begun, so the
 * finally block has only a real run to undo.
 */
namespace Pelko.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartClock.Begin();
        WindowsConsole.Attach();
        CrashReports.Install();
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine("pelko: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLine.Usage(CommandLine.ProgramName(Environment.ProcessPath)));
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("Pelko " + GameVersion.Text);
            return 0;
        }
        // Without the codec's pass phrase no record could be read or saved: refuse to start.
        var deployment = Deployment.Load();
        string? missing = deployment.MissingPassPhrase();
        if (missing != null)
        {
            Console.Error.WriteLine("pelko: " + missing + ".");
            return 1;
        }
        // The command line wins over the settings here as it does in SessionStart.Begin, so the
        // list matches the board that runs: "off" given over a configured "local" picks the
        // "start-window-off-" list.
        JitProfile.Begin(options.Headless ? "headless" : "window", options.Leaderboard ?? deployment.Leaderboard);
        QuitSignals.Listen();
        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : WindowHost.Run(options);
        }
        catch (Exception e)
        {
            // The game's last word: the report, and an exit code that says it failed.
            CrashReports.Report(e, options.Headless ? "the headless game's main thread" : "the window's main thread");
            // Only failures on this thread arrive here; one thrown on a thread of its own does
            // not.
            return 70;
        }
        finally
        {
            QuitSignals.Stop();
            // Reached after a failed run too, so its list is still put in place.
            JitProfile.End();
        }
    }
}
