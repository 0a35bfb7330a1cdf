using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelko.Protocol;

/// <summary>What the wire records and the game's saved record share in their JSON: compact
/// writing with readable names, and strict reading of typed values by key.</summary>
public static class JsonValues
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Names in any script stay readable (ö, 日本 as is); quotes, backslashes and control
        // characters are escaped. The text is never put into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A value of the wrong kind, or a shape that is not the expected record.</summary>
    public sealed class NotARecord(string message) : JsonException(message);

    public static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new NotARecord(what + " is not a JSON object");
    }

    public static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw WrongType(p, "text");

    public static int WholeNumber(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) ? v : throw WrongType(p, "a whole number");

    public static double Number(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v) ? v : throw WrongType(p, "a number");

    public static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(p, "true or false"),
    };

    /// <summary>A double as a JSON number that keeps its fraction ("1.0", "1.41").</summary>
    public static void WriteDouble(Utf8JsonWriter w, string key, double value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (double.IsFinite(value) && !text.Contains('.') && !text.Contains('E')) text += ".0";
        w.WritePropertyName(key);
        w.WriteRawValue(text);
    }

    private static NotARecord WrongType(JsonProperty p, string expected) =>
        new($"\"{p.Name}\" is not {expected}");
}
