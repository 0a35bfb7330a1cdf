using System.Reflection;

namespace Pelko.Leaderboard.Hosting;

/// <summary>What the service says of itself without starting: --help and --version.</summary>
internal static class CommandHelp
{
    /// <summary>The version of the game this service was built with.</summary>
    public static string Version =>
        typeof(CommandHelp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameVersion").Value!;

    /// <summary>The program as the operator starts it: the release's own executable, or the
    /// built service through dotnet.</summary>
    public static string ProgramName
    {
        get
        {
            string file = Path.GetFileName(Environment.ProcessPath ?? "");
            return file.Length == 0 || file is "dotnet" or "dotnet.exe" ? "dotnet Pelko.Leaderboard.dll" : file;
        }
    }

    public static string Usage(string program) =>
        "Pelko's leaderboard service " + Version + ".\n" +
        "\n" +
        "Usage: " + program + " [--urls URLS] [--db DATABASE] [--KEY=VALUE ...]\n" +
        "       " + program + " moderate list | accept ID | remove ID | ban ID  [--db DATABASE]\n" +
        "\n" +
        "  --urls URLS           where to listen, ';'-separated (default http://127.0.0.1:5080);\n" +
        "                        plain http only on loopback, anywhere else https\n" +
        "  --db DATABASE         sqlite:PATH (relative: beside the executable) or\n" +
        "                        postgres:CONNECTION-STRING (default sqlite:pelko-leaderboard.db)\n" +
        "  --KEY=VALUE           any setting of appsettings.json, for instance\n" +
        "                        --Leaderboard:PassPhrase=... (environment: Leaderboard__PassPhrase)\n" +
        "  moderate list         the players with held scores, and those removed or banned\n" +
        "  moderate accept ID    the held score becomes the player's best\n" +
        "  moderate remove ID    the player leaves the board (the name is freed)\n" +
        "  moderate ban ID       the player leaves the board for good\n" +
        "  --version             print the version\n" +
        "  -h, --help            show this text\n" +
        "\n" +
        "Settings are read from appsettings.json beside the executable, then the environment, then\n" +
        "the command line. The operator guide (leaderboard-operator.md) describes every one.\n";

    /// <summary>Answers --help or --version when asked (exit code 0), else null: the service
    /// then starts as usual. Nothing is listened on and no database is opened for either.</summary>
    public static int? Answer(string[] args, TextWriter output)
    {
        if (args is ["moderate", ..]) return null;
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            output.Write(Usage(ProgramName));
            return 0;
        }
        if (args.Any(a => a == "--version"))
        {
            output.WriteLine("pelko-leaderboard " + Version);
            return 0;
        }
        return null;
    }
}
