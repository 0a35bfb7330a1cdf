using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelko;

/// <summary>What the saved record and the leaderboard exchanges share in their JSON: compact
/// writing with readable names, and strict reading of typed values by key.</summary>
internal static class JsonFields
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Names stay readable (ö, 日本 as is); quotes, backslashes and control characters are escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes one JSON object whose fields the body writes, in its order.</summary>
    public static string WriteObject(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A value of the wrong kind, or a shape that is not the expected record.</summary>
    public sealed class NotARecord(string message) : JsonException(message);

    public static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new NotARecord(what + " is not a JSON object");
    }

    public static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw WrongType(p, "text");

    public static int Int(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) ? v : throw WrongType(p, "a whole number");

    public static double Double(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v) ? v : throw WrongType(p, "a number");

    public static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(p, "true or false"),
    };

    private static NotARecord WrongType(JsonProperty p, string expected) =>
        new($"\"{p.Name}\" is not {expected}");
}
