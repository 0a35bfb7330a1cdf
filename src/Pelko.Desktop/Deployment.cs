using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>Where this executable finds its deployment: "pelko.settings.json" beside it (in a
/// macOS bundle, in its Contents/Resources), with
/// environment variables (PELKO_ and the key in upper case, for instance PELKO_LEADERBOARD)
/// over it, and the player's data in the platform's per-user place under "Pelko".</summary>
public static class Deployment
{
    public const string FileName = "pelko.settings.json";
    public const string EnvironmentPrefix = "PELKO_";
    public const string DataFolderName = "Pelko";

    public static DeploymentSettings Load(string? directory = null, IDictionary<string, string?>? environment = null) =>
        DeploymentSettings.Read(Path.Combine(directory ?? SettingsFolder(AppContext.BaseDirectory), FileName), EnvironmentPrefix, environment);

    /// <summary>Where the settings file of the executable in <paramref name="executableFolder"/>
    /// is: beside it, or, in a macOS app bundle (…/Name.app/Contents/MacOS, which holds code
    /// only), in the bundle's Contents/Resources.</summary>
    public static string SettingsFolder(string executableFolder)
    {
        string folder = Path.TrimEndingDirectorySeparator(executableFolder);
        string? contents = Path.GetDirectoryName(folder);
        if (Path.GetFileName(folder) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents"
            && (Path.GetDirectoryName(contents) ?? "").EndsWith(".app", StringComparison.Ordinal))
        {
            string resources = Path.Combine(contents, "Resources");
            if (File.Exists(Path.Combine(resources, FileName))) return resources;
        }
        return executableFolder;
    }

    /// <summary>The player's data folder: the setting, else the platform's per-user data place.</summary>
    public static string DataDir(DeploymentSettings settings) =>
        !string.IsNullOrEmpty(settings.DataDir) ? settings.DataDir : SettingsFile.UserDataFolder(DataFolderName);
}
