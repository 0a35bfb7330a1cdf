/*
 * Turns the JSON text of a request into a typed record, or into null when its shape is wrong. Read
 * parses the text and picks a reader by the "tag" value; that reader walks the properties once and
 * converts each through the Try helpers. The first property that fails ends the walk, so a partly
 * filled record never gets out. Only JSON types and number formats are checked here, not score
 * ranges, name lengths or uid characters.
 */
using System.Text.Json;

namespace Pelko.Leaderboard.Protocol;

internal abstract record GameRequest;

/// <summary>The settings record as the game sends it (and as it comes back).</summary>
internal sealed record SettingsRequest(
    string Tag, string Platform, int Status, double Version, int Code, string Updated,
    bool AdBanner, bool AdVideo, bool AdPersonal, int AdVideoInterval) : GameRequest;

/// <summary>REGISTER and RANK carry the same three fields.</summary>
internal sealed record ScoreRequest(bool IsRegister, string Uid, string Name, int Score) : GameRequest;

/// <summary>Reads a decrypted request. Keys are matched by name; a missing key takes the
/// record's default; an unknown key, a repeated key or a value of the wrong type makes the
/// whole request unreadable.</summary>
internal static class RequestReader
{
    /// <summary>
    /// The records are flat, so four levels are ample; deeper nesting makes Parse throw, which Read
    /// turns into null.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 4 };

    /// <summary>Returns null when the text is not one of the game's request records.</summary>
    public static GameRequest? Read(string json, out string? tag)
    {
        // Stays null when the text fails before its tag is read; an unknown tag or a refused body
        // still reports the tag beside the null result.
        tag = null;
        try
        {
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("tag", out var tagElement) || tagElement.ValueKind != JsonValueKind.String) return null;
            tag = tagElement.GetString();
            return tag switch
            {
                "SETTINGS" => ReadSettings(root),
                "REGISTER" => ReadScore(root, isRegister: true),
                "RANK" => ReadScore(root, isRegister: false),
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A string holding a lone surrogate escape, for one.
            return null;
        }
    }

    private static SettingsRequest? ReadSettings(JsonElement root)
    {
        string platform = "", updated = "";
        // What an absent key yields: {"tag":"SETTINGS"} alone gives interval 10, version 1.0 and
        // the banner on. A failing helper overwrites its default, but the request is then refused
        // anyway.
        int status = 0, code = 0, interval = 10;
        double version = 1.0;
        bool banner = true, video = false, personal = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return null;
            bool ok = p.Name switch
            {
                "tag" => true,
                "platform" => TryString(p.Value, out platform),
                "status" => TryInt(p.Value, out status),
                "version" => TryDouble(p.Value, out version),
                "code" => TryInt(p.Value, out code),
                "updated" => TryString(p.Value, out updated),
                "adBanner" => TryBool(p.Value, out banner),
                "adVideo" => TryBool(p.Value, out video),
                "adPersonal" => TryBool(p.Value, out personal),
                "adVideoInterval" => TryInt(p.Value, out interval),
                _ => false,
            };
            if (!ok) return null;
        }
        return new SettingsRequest("SETTINGS", platform, status, version, code, updated, banner, video, personal, interval);
    }

    private static ScoreRequest? ReadScore(JsonElement root, bool isRegister)
    {
        string uid = "", name = "";
        int score = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            // Names compare by exact case, so "Score" beside "score" is no repeat but is refused
            // below as unknown.
            if (!seen.Add(p.Name)) return null;
            bool ok = p.Name switch
            {
                "tag" => true,
                "uid" => TryString(p.Value, out uid),
                "name" => TryString(p.Value, out name),
                "score" => TryInt(p.Value, out score),
                _ => false,
            };
            if (!ok) return null;
        }
        return new ScoreRequest(isRegister, uid, name, score);
    }

    private static bool TryString(JsonElement e, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        // GetString gives null only for a JSON null, which the kind check has refused.
        value = e.GetString()!;
        return true;
    }

    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        // The kind comes first because TryGetInt32 throws on a non-number; it returns false for
        // 1.5 or 3000000000.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool TryDouble(JsonElement e, out double value)
    {
        value = 0;
        // A number too large for a double, such as 1e999, can parse as infinity, hence the finite
        // check.
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }

    private static bool TryBool(JsonElement e, out bool value)
    {
        // The string "true" and the number 1 are refused, not converted.
        value = e.ValueKind == JsonValueKind.True;
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }
}
