using Pelko.Platform;

namespace Pelko;

/// <summary>Values of the deployment, as one settings file and the environment over it give
/// them (the host says which file and which prefix).</summary>
public sealed class DeploymentSettings
{
    /// <summary>Where the online exchanges go: "local" (the embedded service), "off", or a URL.</summary>
    public string Leaderboard { get; set; } = "local";
    /// <summary>The codec's pass phrase. Never logged or shown.</summary>
    public string PassPhrase { get; set; } = "";
    public string AdsGameIdAndroid { get; set; } = "";
    public string AdsGameIdIos { get; set; } = "";
    public string LinkPlaystore { get; set; } = "";
    public string LinkAppstore { get; set; } = "";
    public string LinkFacebook { get; set; } = "";
    public string LinkWebsite { get; set; } = "";
    /// <summary>The player's data folder; empty means the platform's usual place.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>House advertising: "normal", "fail" (every show fails) or "never" (never ready).</summary>
    public string AdsMode { get; set; } = "normal";
    /// <summary>Seconds after initialisation before placements are ready.</summary>
    public double AdsReadyDelay { get; set; } = 1.5;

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
        if (!string.IsNullOrEmpty(PassPhrase)) return null;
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
            case "leaderboard": Leaderboard = value; break;
            case "passphrase": PassPhrase = value; break;
            case "adsgameidandroid": AdsGameIdAndroid = value; break;
            case "adsgameidios": AdsGameIdIos = value; break;
            case "linkplaystore": LinkPlaystore = value; break;
            case "linkappstore": LinkAppstore = value; break;
            case "linkfacebook": LinkFacebook = value; break;
            case "linkwebsite": LinkWebsite = value; break;
            case "datadir": DataDir = value; break;
            case "adsmode": AdsMode = value; break;
            case "adsreadydelay":
                if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) AdsReadyDelay = d;
                break;
        }
    }
}
