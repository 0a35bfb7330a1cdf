using Pelko.Platform;

namespace Pelko.Desktop;

/// <summary>Where this executable finds its deployment: "pelko.settings.json" beside it, with
/// environment variables (PELKO_ and the key in upper case, for instance PELKO_LEADERBOARD)
/// over it, and the player's data in the platform's per-user place under "Pelko".</summary>
public static class Deployment
{
    public const string FileName = "pelko.settings.json";
    public const string EnvironmentPrefix = "PELKO_";
    public const string DataFolderName = "Pelko";

    public static DeploymentSettings Load(string? directory = null, IDictionary<string, string?>? environment = null) =>
        DeploymentSettings.Read(Path.Combine(directory ?? AppContext.BaseDirectory, FileName), EnvironmentPrefix, environment);

    /// <summary>The player's data folder: the setting, else the platform's per-user data place.</summary>
    public static string DataDir(DeploymentSettings settings) =>
        !string.IsNullOrEmpty(settings.DataDir) ? settings.DataDir : SettingsFile.UserDataFolder(DataFolderName);
}
