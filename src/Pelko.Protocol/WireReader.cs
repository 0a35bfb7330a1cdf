using System.Text.Json;
using static Pelko.Protocol.JsonValues;

namespace Pelko.Protocol;

/// <summary>How forgiving a read is.</summary>
public enum WireReading
{
    /// <summary>As the game reads a reply: an unknown key is skipped and a repeated key is read
    /// again (a value replaces the earlier one; the rows of a list are added to it).</summary>
    Lenient,

    /// <summary>As the service reads a request: an unknown key, a repeated key, a version that
    /// is not finite or nesting deeper than the records go makes the whole record unreadable.</summary>
    Strict,
}

/// <summary>Reads the wire records by key. A missing key keeps the record's initial value; a
/// value of the wrong type (a text for a number, a fraction for a whole number, null) or a text
/// that is not a JSON object makes it not a record (<see cref="JsonException"/>).</summary>
public static class WireReader
{
    private static readonly JsonDocumentOptions _strictDocument = new() { MaxDepth = 4 };

    private static JsonDocument Parse(string json, WireReading rules) =>
        rules == WireReading.Strict ? JsonDocument.Parse(json, _strictDocument) : JsonDocument.Parse(json);

    public static T ReadSettings<T>(string json, WireReading rules) where T : SettingsRecord, new()
    {
        using var doc = Parse(json, rules);
        return ReadSettings<T>(doc.RootElement, rules);
    }

    public static TBoard ReadBoard<TBoard, TRow>(string json, WireReading rules)
        where TBoard : BoardRecord<TRow>, new() where TRow : RowRecord, new()
    {
        using var doc = Parse(json, rules);
        var root = doc.RootElement;
        RequireObject(root, "the reply");
        var d = new TBoard();
        var seen = Keys(rules);
        foreach (var p in root.EnumerateObject())
        {
            Once(seen, p);
            switch (p.Name)
            {
                case "status": d.status = WholeNumber(p); break;
                case "rank": d.rank = WholeNumber(p); break;
                case "users":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new NotARecord("users is not a list");
                    foreach (var row in p.Value.EnumerateArray()) d.users.Add(ReadRow<TRow>(row, rules));
                    break;
                default: Unknown(rules, p); break;
            }
        }
        return d;
    }

    /// <summary>A request as the service receives it: a <see cref="SettingsRecord"/> or a
    /// <see cref="ScoreRecord"/> (its tag telling registration from ranking), read strictly; null
    /// when the text is not one of the requests. The tag is given whenever the text is an object
    /// with a text under "tag", also when the rest of it is unreadable.</summary>
    public static object? ReadRequest(string json, out string? tag)
    {
        tag = null;
        try
        {
            using var doc = Parse(json, WireReading.Strict);
            return ReadRequest(doc, out tag);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The same as <see cref="ReadRequest(string, out string?)"/> for the request's
    /// UTF-8 bytes (valid UTF-8, as the codec opens them).</summary>
    public static object? ReadRequest(ReadOnlyMemory<byte> utf8, out string? tag)
    {
        if (TryReadPlainScore(utf8.Span, out var record))
        {
            tag = record.tag;
            return record;
        }
        return ReadRequestByDocument(utf8, out tag);
    }

    /// <summary>The request read through a document, whatever its shape.</summary>
    internal static object? ReadRequestByDocument(ReadOnlyMemory<byte> utf8, out string? tag)
    {
        tag = null;
        try
        {
            using var doc = JsonDocument.Parse(utf8, _strictDocument);
            return ReadRequest(doc, out tag);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A registration, ranking or day's score in the shape the game writes, read in one
    /// pass without a document: one object of text and whole-number values under the record's
    /// own keys, each once, with nothing escaped. Whatever else the text holds (another shape, a
    /// key twice, a wrong type, an escape, a fault anywhere) is left to the document read, so
    /// both reads give the same record or the same refusal.</summary>
    internal static bool TryReadPlainScore(ReadOnlySpan<byte> utf8, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ScoreRecord? record)
    {
        record = null;
        string? tag = null, uid = null, name = null, day = null;
        int score = 0;
        bool hasScore = false;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (true)
            {
                if (!reader.Read()) return false;
                if (reader.TokenType == JsonTokenType.EndObject) break;
                if (reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped) return false;
                var key = reader.ValueSpan;
                if (!reader.Read()) return false;
                if (key.SequenceEqual("score"u8))
                {
                    if (hasScore || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out score)) return false;
                    hasScore = true;
                    continue;
                }
                if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped) return false;
                var value = reader.ValueSpan;
                if (key.SequenceEqual("tag"u8))
                {
                    if (tag != null) return false;
                    tag = value.SequenceEqual("RANK"u8) ? Wire.Rank : value.SequenceEqual("REGISTER"u8) ? Wire.Register : value.SequenceEqual("DAILY"u8) ? Wire.Daily : null;
                    if (tag == null) return false;
                }
                else if (key.SequenceEqual("uid"u8))
                {
                    if (uid != null) return false;
                    uid = reader.GetString();
                }
                else if (key.SequenceEqual("name"u8))
                {
                    if (name != null) return false;
                    name = reader.GetString();
                }
                else if (key.SequenceEqual("day"u8))
                {
                    if (day != null) return false;
                    day = reader.GetString();
                }
                else
                {
                    return false;
                }
            }
            // Only blanks may follow the record.
            if (reader.Read()) return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        if (tag == null || (day != null && tag != Wire.Daily)) return false;
        var r = tag == Wire.Daily ? new DailyRecord { day = day ?? "" } : new ScoreRecord();
        r.tag = tag;
        r.uid = uid ?? "";
        r.name = name ?? "";
        r.score = score;
        record = r;
        return true;
    }

    private static object? ReadRequest(JsonDocument doc, out string? tag)
    {
        tag = null;
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("tag", out var tagElement) || tagElement.ValueKind != JsonValueKind.String) return null;
            tag = tagElement.GetString();
            return tag switch
            {
                Wire.Settings => ReadSettings<SettingsRecord>(root, WireReading.Strict),
                Wire.Register or Wire.Rank => ReadScore<ScoreRecord>(root),
                Wire.Daily => ReadScore<DailyRecord>(root),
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

    private static T ReadSettings<T>(JsonElement root, WireReading rules) where T : SettingsRecord, new()
    {
        RequireObject(root, "the settings record");
        var s = new T();
        var seen = Keys(rules);
        foreach (var p in root.EnumerateObject())
        {
            Once(seen, p);
            switch (p.Name)
            {
                case "tag": s.tag = Text(p); break;
                case "platform": s.platform = Text(p); break;
                case "status": s.status = WholeNumber(p); break;
                case "version":
                    s.version = Number(p);
                    if (rules == WireReading.Strict && !double.IsFinite(s.version)) throw new NotARecord("\"version\" is not finite");
                    break;
                case "code": s.code = WholeNumber(p); break;
                case "updated": s.updated = Text(p); break;
                case "adBanner": s.adBanner = Bool(p); break;
                case "adVideo": s.adVideo = Bool(p); break;
                case "adPersonal": s.adPersonal = Bool(p); break;
                case "adVideoInterval": s.adVideoInterval = WholeNumber(p); break;
                default: Unknown(rules, p); break;
            }
        }
        return s;
    }

    /// <summary>A registration or a ranking, or a day's score: the daily record is the score
    /// record with its day, and "day" is a key of that record only.</summary>
    private static T ReadScore<T>(JsonElement root) where T : ScoreRecord, new()
    {
        var r = new T();
        var seen = Keys(WireReading.Strict);
        foreach (var p in root.EnumerateObject())
        {
            Once(seen, p);
            switch (p.Name)
            {
                case "tag": r.tag = Text(p); break;
                case "uid": r.uid = Text(p); break;
                case "name": r.name = Text(p); break;
                case "score": r.score = WholeNumber(p); break;
                case "day" when r is DailyRecord d: d.day = Text(p); break;
                default: Unknown(WireReading.Strict, p); break;
            }
        }
        return r;
    }

    private static TRow ReadRow<TRow>(JsonElement e, WireReading rules) where TRow : RowRecord, new()
    {
        RequireObject(e, "a row");
        var u = new TRow();
        var seen = Keys(rules);
        foreach (var p in e.EnumerateObject())
        {
            Once(seen, p);
            switch (p.Name)
            {
                case "uid": u.uid = Text(p); break;
                case "name": u.name = Text(p); break;
                case "score": u.score = WholeNumber(p); break;
                case "rank": u.rank = WholeNumber(p); break;
                default: Unknown(rules, p); break;
            }
        }
        return u;
    }

    private static HashSet<string>? Keys(WireReading rules) =>
        rules == WireReading.Strict ? new HashSet<string>(StringComparer.Ordinal) : null;

    private static void Once(HashSet<string>? seen, JsonProperty p)
    {
        if (seen != null && !seen.Add(p.Name)) throw new NotARecord($"\"{p.Name}\" is given twice");
    }

    private static void Unknown(WireReading rules, JsonProperty p)
    {
        if (rules == WireReading.Strict) throw new NotARecord($"\"{p.Name}\" is not a key of the record");
    }
}
