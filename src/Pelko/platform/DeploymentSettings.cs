using System.Text.Json;

namespace Pelko.Platform;

/// <summary>Values of the deployment: one JSON file beside the executable
/// ("pelko.settings.json"), with environment variables (PELKO_ and the key in upper case,
/// for instance PELKO_LEADERBOARD) over it.</summary>
public sealed class DeploymentSettings
{
    public const string FileName = "pelko.settings.json";

    /// <summary>Where the online exchanges go: "local" (the embedded service), "off", or a URL.</summary>
    public string leaderboard = "local";
    /// <summary>The codec's pass phrase. Never logged or shown.</summary>
    public string passPhrase = "";
    public string adsGameIdAndroid = "";
    public string adsGameIdIos = "";
    public string linkPlaystore = "";
    public string linkAppstore = "";
    public string linkFacebook = "";
    public string linkWebsite = "";
    /// <summary>The player's data folder; empty means the platform's usual place.</summary>
    public string dataDir = "";
    /// <summary>House advertising: "normal", "fail" (every show fails) or "never" (never ready).</summary>
    public string adsMode = "normal";
    /// <summary>Seconds after initialisation before placements are ready.</summary>
    public double adsReadyDelay = 1.5;

    public static DeploymentSettings Load(string? directory = null, IDictionary<string, string?>? environment = null)
    {
        directory ??= AppContext.BaseDirectory;
        var settings = new DeploymentSettings();
        string path = Path.Combine(directory, FileName);
        if (File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var prop in doc.RootElement.EnumerateObject()) settings.Apply(prop.Name, prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString() ?? "" : prop.Value.GetRawText());
        }
        if (environment == null)
        {
            foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            {
                var key = (string)e.Key;
                if (key.StartsWith("PELKO_", StringComparison.Ordinal)) settings.Apply(key[6..], (string?)e.Value ?? "");
            }
        }
        else
        {
            foreach (var (key, value) in environment)
                if (key.StartsWith("PELKO_", StringComparison.Ordinal)) settings.Apply(key[6..], value ?? "");
        }
        return settings;
    }

    /// <summary>Sets one value by its key, compared without case; unknown keys are ignored.</summary>
    public void Apply(string key, string value)
    {
        switch (key.ToLowerInvariant())
        {
            case "leaderboard": leaderboard = value; break;
            case "passphrase": passPhrase = value; break;
            case "adsgameidandroid": adsGameIdAndroid = value; break;
            case "adsgameidios": adsGameIdIos = value; break;
            case "linkplaystore": linkPlaystore = value; break;
            case "linkappstore": linkAppstore = value; break;
            case "linkfacebook": linkFacebook = value; break;
            case "linkwebsite": linkWebsite = value; break;
            case "datadir": dataDir = value; break;
            case "adsmode": adsMode = value; break;
            case "adsreadydelay":
                if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) adsReadyDelay = d;
                break;
        }
    }

    /// <summary>Why the game cannot start with these settings and where to mend it, or null
    /// when it can. <paramref name="directory"/> is the folder the settings file is read from.</summary>
    public string? MissingPassPhrase(string? directory = null)
    {
        if (!string.IsNullOrEmpty(passPhrase)) return null;
        string path = Path.Combine(directory ?? AppContext.BaseDirectory, FileName);
        return "no pass phrase is set: put \"passPhrase\" in " + path + " or set the environment variable PELKO_PASSPHRASE"
            + " (the same phrase as the leaderboard server's; saved records stay readable only under it)";
    }

    /// <summary>The player's data folder: the setting, else the platform's per-user data place.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(dataDir)) return dataDir;
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Pelko");
    }
}
