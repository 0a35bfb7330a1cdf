using Pelko.Platform;

namespace Pelko;

/// <summary>Values of the deployment, as one settings file and the environment over it give
/// them (the host says which file and which prefix).</summary>
public sealed class DeploymentSettings
{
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

    /// <summary>Where the values were read from (the file and the environment's prefix), to say
    /// where to mend them; empty for settings made in code.</summary>
    public string SourcePath { get; private set; } = "";
    public string SourcePrefix { get; private set; } = "";

    /// <summary>The settings of a file, with the environment's variables of the prefix over them.</summary>
    /// <param name="environment">The variables to read; null reads the process's own.</param>
    public static DeploymentSettings Read(string path, string environmentPrefix, IDictionary<string, string?>? environment = null)
    {
        var settings = new DeploymentSettings { SourcePath = path, SourcePrefix = environmentPrefix };
        SettingsFile.Read(path, environmentPrefix, environment, settings.Apply);
        return settings;
    }

    /// <summary>Why the game cannot start with these settings and where to mend it, or null
    /// when it can.</summary>
    public string? MissingPassPhrase()
    {
        if (!string.IsNullOrEmpty(passPhrase)) return null;
        string where = SourcePath.Length == 0
            ? "the deployment settings have none"
            : "put \"passPhrase\" in " + SourcePath + " or set the environment variable " + SourcePrefix + "PASSPHRASE";
        return "no pass phrase is set: " + where
            + " (the same phrase as the leaderboard server's; saved records stay readable only under it)";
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
}
