/*
 * Turns the leaderboard records into JSON text and back. The Write overloads share WriteObject and
 * differ in the keys they emit, whose order is the order of the calls. The Read methods parse a
 * document, insist on an object and fill a fresh record key by key through the JsonFields helpers.
 * Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using static Pelko.JsonFields;

namespace Pelko;

/// <summary>The JSON of the leaderboard exchanges: compact, keys in field order, every field
/// written; replies read by key, missing keys keeping their defaults, unknown keys ignored,
/// wrong types refused.</summary>
public static class WireJson
{
    /// <summary>A double as a JSON number that keeps its fraction ("1.0", "1.41").</summary>
    internal static void WriteDouble(Utf8JsonWriter w, string key, double value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        // The value 1 comes out of "R" as "1" and becomes "1.0"; 1.41 has its point and 1E+20 its
        // exponent, so both stay. NaN and infinity get no suffix, and the raw write below, which
        // checks its text as JSON, throws on them.
        if (double.IsFinite(value) && !text.Contains('.') && !text.Contains('E')) text += ".0";
        w.WritePropertyName(key);
        w.WriteRawValue(text);
    }

    public static string Write(Network.Settings s) => WriteObject(w =>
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

    /// <summary>
    /// The same four keys as the Rank overload below; the tag is what tells the two requests apart.
    /// </summary>
    public static string Write(Network.Register r) => WriteObject(w =>
    {
        w.WriteString("tag", r.tag);
        w.WriteString("uid", r.uid);
        w.WriteString("name", r.name);
        w.WriteNumber("score", r.score);
    });

    public static string Write(Network.Rank r) => WriteObject(w =>
    {
        w.WriteString("tag", r.tag);
        w.WriteString("uid", r.uid);
        w.WriteString("name", r.name);
        w.WriteNumber("score", r.score);
    });

    /// <summary>
    /// Rows are written in list order, and an empty list still gives an empty "users" array.
    /// </summary>
    public static string Write(Network.Data d) => WriteObject(w =>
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

    /// <summary>
    /// Text that is not JSON throws from Parse. Keys match by exact case, so "Version" is ignored,
    /// and a repeated key takes its last value.
    /// </summary>
    public static Network.Settings ReadSettings(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        RequireObject(root, "the settings reply");
        var s = new Network.Settings();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "tag": s.tag = Text(p); break;
                case "platform": s.platform = Text(p); break;
                case "status": s.status = Int(p); break;
                case "version": s.version = Double(p); break;
                case "code": s.code = Int(p); break;
                case "updated": s.updated = Text(p); break;
                case "adBanner": s.adBanner = Bool(p); break;
                case "adVideo": s.adVideo = Bool(p); break;
                case "adPersonal": s.adPersonal = Bool(p); break;
                case "adVideoInterval": s.adVideoInterval = Int(p); break;
            }
        }
        return s;
    }

    /// <summary>
    /// Plain keys work as in ReadSettings, but rows are appended: a second "users" key adds to the
    /// list instead of replacing it.
    /// </summary>
    public static Network.Data ReadData(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        RequireObject(root, "the reply");
        var d = new Network.Data();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "status": d.status = Int(p); break;
                case "rank": d.rank = Int(p); break;
                case "users":
                    // A null is refused here as well; only leaving the key out keeps the list the
                    // record starts with.
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new NotARecord("users is not a list");
                    foreach (var row in p.Value.EnumerateArray())
                    {
                        RequireObject(row, "a row");
                        var u = new Global.User();
                        foreach (var f in row.EnumerateObject())
                        {
                            switch (f.Name)
                            {
                                case "uid": u.uid = Text(f); break;
                                case "name": u.name = Text(f); break;
                                case "score": u.score = Int(f); break;
                                case "rank": u.rank = Int(f); break;
                            }
                        }
                        // The order of the reply is kept, and FillRanks places cells by list
                        // order: a row's own rank is shown, not used for sorting.
                        d.users.Add(u);
                    }
                    break;
            }
        }
        return d;
    }
}
