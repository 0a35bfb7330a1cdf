using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelko.Leaderboard.Protocol;

/// <summary>Writes the reply records as the game reads them: compact JSON, every field, in
/// the order the records declare them.</summary>
internal static class Replies
{
    public const int Ok = 0;
    public const int Error = 1;
    public const int NameTaken = 2;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Names in any script stay readable on the wire; the text is never put into HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    public static string Settings(string platform, int status, OperatorSettings s)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("tag", "SETTINGS");
            w.WriteString("platform", platform);
            w.WriteNumber("status", status);
            w.WriteNumber("version", s.Version);
            w.WriteNumber("code", s.Code);
            w.WriteString("updated", s.Updated);
            w.WriteBoolean("adBanner", s.AdBanner);
            w.WriteBoolean("adVideo", s.AdVideo);
            w.WriteBoolean("adPersonal", s.AdPersonal);
            w.WriteNumber("adVideoInterval", s.AdVideoInterval);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string DataError(int status) => "{\"status\":" + status + ",\"rank\":0,\"users\":[]}";

    /// <summary>A row of the users list as UTF-8 JSON, ready to be placed in a reply.</summary>
    public static byte[] Row(string uid, string name, int score, long rank)
    {
        var buffer = new ArrayBufferWriter<byte>(96);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            WriteRow(w, uid, name, score, rank);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The Data record: status 0, the requester's rank, and the rows as given.</summary>
    public static string Data(long rank, IEnumerable<byte[]> rows)
    {
        var buffer = new ArrayBufferWriter<byte>(8192);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("status", Ok);
            w.WriteNumber("rank", rank);
            w.WriteStartArray("users");
            foreach (var row in rows) w.WriteRawValue(row, skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteRow(Utf8JsonWriter w, string uid, string name, int score, long rank)
    {
        w.WriteStartObject();
        w.WriteString("uid", uid);
        w.WriteString("name", name);
        w.WriteNumber("score", score);
        w.WriteNumber("rank", rank);
        w.WriteEndObject();
    }
}
