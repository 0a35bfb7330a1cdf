using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelko;

/// <summary>The JSON of the leaderboard exchanges: compact, keys in field order, every field
/// written; replies read by key, missing keys keeping their defaults, unknown keys ignored,
/// wrong types refused.</summary>
public static class WireJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A double as a JSON number that keeps its fraction ("1.0", "1.41").</summary>
    internal static void WriteDouble(Utf8JsonWriter w, string key, double value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (double.IsFinite(value) && !text.Contains('.') && !text.Contains('E')) text += ".0";
        w.WritePropertyName(key);
        w.WriteRawValue(text);
    }

    public static string Write(Network.Settings s) => Write(w =>
    {
        w.WriteString("tag", s.tag);
        w.WriteString("platform", s.platform);
        w.WriteNumber("status", s.status);
        WriteDouble(w, "version", s.version);
        w.WriteNumber("code", s.code);
        w.WriteString("updated", s.updated);
        w.WriteBoolean("adBanner", s.adBanner);
        w.WriteBoolean("adVideo", s.adVideo);
        w.WriteBoolean("adPersonal", s.adPersonal);
        w.WriteNumber("adVideoInterval", s.adVideoInterval);
    });

    public static string Write(Network.Register r) => Write(w =>
    {
        w.WriteString("tag", r.tag);
        w.WriteString("uid", r.uid);
        w.WriteString("name", r.name);
        w.WriteNumber("score", r.score);
    });

    public static string Write(Network.Rank r) => Write(w =>
    {
        w.WriteString("tag", r.tag);
        w.WriteString("uid", r.uid);
        w.WriteString("name", r.name);
        w.WriteNumber("score", r.score);
    });

    public static string Write(Network.Data d) => Write(w =>
    {
        w.WriteNumber("status", d.status);
        w.WriteNumber("rank", d.rank);
        w.WriteStartArray("users");
        foreach (var u in d.users)
        {
            w.WriteStartObject();
            w.WriteString("uid", u.uid);
            w.WriteString("name", u.name);
            w.WriteNumber("score", u.score);
            w.WriteNumber("rank", u.rank);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static Network.Settings ReadSettings(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = Object(doc.RootElement);
        var s = new Network.Settings();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "tag": s.tag = Str(p.Value); break;
                case "platform": s.platform = Str(p.Value); break;
                case "status": s.status = Int(p.Value); break;
                case "version": s.version = p.Value.GetDouble(); break;
                case "code": s.code = Int(p.Value); break;
                case "updated": s.updated = Str(p.Value); break;
                case "adBanner": s.adBanner = p.Value.GetBoolean(); break;
                case "adVideo": s.adVideo = p.Value.GetBoolean(); break;
                case "adPersonal": s.adPersonal = p.Value.GetBoolean(); break;
                case "adVideoInterval": s.adVideoInterval = Int(p.Value); break;
            }
        }
        return s;
    }

    public static Network.Data ReadData(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = Object(doc.RootElement);
        var d = new Network.Data();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "status": d.status = Int(p.Value); break;
                case "rank": d.rank = Int(p.Value); break;
                case "users":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new JsonException("users is not a list");
                    foreach (var row in p.Value.EnumerateArray())
                    {
                        var u = new Global.User();
                        foreach (var f in Object(row).EnumerateObject())
                        {
                            switch (f.Name)
                            {
                                case "uid": u.uid = Str(f.Value); break;
                                case "name": u.name = Str(f.Value); break;
                                case "score": u.score = Int(f.Value); break;
                                case "rank": u.rank = Int(f.Value); break;
                            }
                        }
                        d.users.Add(u);
                    }
                    break;
            }
        }
        return d;
    }

    private static JsonElement Object(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new JsonException("not an object");

    private static string Str(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new JsonException("not a string");

    private static int Int(JsonElement e) => e.GetInt32();
}
