using System.Text.Json;

namespace Pelko.Platform;

/// <summary>Reads flat settings: one JSON object of keys and values from a file, then environment
/// variables whose names start with a prefix (the rest of the name is the key), each handed to
/// the caller as text. A missing file is no settings; the host names the file and the prefix.</summary>
public static class SettingsFile
{
    /// <param name="environment">The variables to read; null reads the process's own.</param>
    public static void Read(string path, string environmentPrefix, IDictionary<string, string?>? environment, Action<string, string> apply)
    {
        if (File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var prop in doc.RootElement.EnumerateObject())
                apply(prop.Name, prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString() ?? "" : prop.Value.GetRawText());
        }
        if (environment == null)
        {
            foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            {
                var key = (string)e.Key;
                if (key.StartsWith(environmentPrefix, StringComparison.Ordinal)) apply(key[environmentPrefix.Length..], (string?)e.Value ?? "");
            }
        }
        else
        {
            foreach (var (key, value) in environment)
                if (key.StartsWith(environmentPrefix, StringComparison.Ordinal)) apply(key[environmentPrefix.Length..], value ?? "");
        }
    }

    /// <summary>The platform's per-user data place for an application's folder.</summary>
    public static string UserDataFolder(string applicationFolder)
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, applicationFolder);
    }
}
