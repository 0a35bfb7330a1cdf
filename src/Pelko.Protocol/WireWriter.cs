using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Pelko.Protocol;

/// <summary>A JSON writer and its buffer kept per thread, reused for every record written on
/// that thread: writing a record allocates nothing but the text it is turned into.</summary>
public static class JsonScratch
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>The thread's writer, emptied. Finish with <see cref="End"/> before the next
    /// record is begun on this thread.</summary>
    public static Utf8JsonWriter Begin()
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(buffer, JsonValues.WriterOptions);
        w.Reset(buffer);
        return w;
    }

    /// <summary>The UTF-8 bytes written since <see cref="Begin"/>; valid until the next
    /// record is begun on this thread.</summary>
    public static ReadOnlySpan<byte> End(Utf8JsonWriter w)
    {
        w.Flush();
        return _buffer!.WrittenSpan;
    }

    public static string EndText(Utf8JsonWriter w) => Encoding.UTF8.GetString(End(w));
}

/// <summary>Writes the wire records as both sides read them: one compact JSON object, every
/// field written, keys in the order the records declare them.</summary>
public static class WireWriter
{
    public static string ToJson(SettingsRecord s)
    {
        var w = JsonScratch.Begin();
        Write(w, s);
        return JsonScratch.EndText(w);
    }

    /// <summary>The settings record as UTF-8, valid until the next record is written on this
    /// thread.</summary>
    public static ReadOnlySpan<byte> ToUtf8(SettingsRecord s)
    {
        var w = JsonScratch.Begin();
        Write(w, s);
        return JsonScratch.End(w);
    }

    public static string ToJson(ScoreRecord r)
    {
        var w = JsonScratch.Begin();
        w.WriteStartObject();
        w.WriteString("tag", r.tag);
        w.WriteString("uid", r.uid);
        w.WriteString("name", r.name);
        w.WriteNumber("score", r.score);
        if (r is DailyRecord d) w.WriteString("day", d.day);
        w.WriteEndObject();
        return JsonScratch.EndText(w);
    }

    private static void Write(Utf8JsonWriter w, SettingsRecord s)
    {
        w.WriteStartObject();
        w.WriteString("tag", s.tag);
        w.WriteString("platform", s.platform);
        w.WriteNumber("status", s.status);
        JsonValues.WriteDouble(w, "version", s.version);
        w.WriteNumber("code", s.code);
        w.WriteString("updated", s.updated);
        w.WriteBoolean("adBanner", s.adBanner);
        w.WriteBoolean("adVideo", s.adVideo);
        w.WriteBoolean("adPersonal", s.adPersonal);
        w.WriteNumber("adVideoInterval", s.adVideoInterval);
        w.WriteEndObject();
    }

    // ---- the board reply, put together from pieces so the service can join ready-made rows ----

    /// <summary>A row of the users list as UTF-8 JSON, valid until the next record is written on
    /// this thread.</summary>
    public static ReadOnlySpan<byte> Row(string uid, string name, int score, long rank)
    {
        var w = JsonScratch.Begin();
        w.WriteStartObject();
        w.WriteString("uid", uid);
        w.WriteString("name", name);
        w.WriteNumber("score", score);
        w.WriteNumber("rank", rank);
        w.WriteEndObject();
        return JsonScratch.End(w);
    }

    /// <summary>What comes before the rows: the status, the rank, the opening of the list.</summary>
    public static void BoardHead(ref Utf8Buffer json, int status, long rank)
    {
        json.Append("{\"status\":"u8);
        json.Append(status);
        json.Append(",\"rank\":"u8);
        json.Append(rank);
        json.Append(",\"users\":["u8);
    }

    /// <summary>The beginning of a board reply that carries the rank after the rows: the status
    /// and the opening of the list. Replies of one top list then share their first bytes up to
    /// the requester's own row, so the service seals that part once per list; the game reads the
    /// fields by key, in whatever order they come.</summary>
    public static void RowsFirstHead(ref Utf8Buffer json, int status)
    {
        json.Append("{\"status\":"u8);
        json.Append(status);
        json.Append(",\"users\":["u8);
    }

    /// <summary>What comes after the rows of a reply begun with <see cref="RowsFirstHead"/>.</summary>
    public static void RowsFirstTail(ref Utf8Buffer json, long rank)
    {
        json.Append("],\"rank\":"u8);
        json.Append(rank);
        json.Append("}"u8);
    }

    /// <summary>What goes between two rows.</summary>
    public static ReadOnlySpan<byte> RowSeparator => ","u8;

    /// <summary>What comes after the rows.</summary>
    public static void BoardTail(ref Utf8Buffer json) => json.Append("]}"u8);

    /// <summary>A board reply with no rows: what every refused registration or ranking gets.</summary>
    public static string BoardWithoutRows(int status)
    {
        var json = new Utf8Buffer(64);
        try
        {
            BoardHead(ref json, status, 0);
            BoardTail(ref json);
            return Encoding.UTF8.GetString(json.Span);
        }
        finally
        {
            json.Dispose();
        }
    }

    public static string ToJson<TRow>(BoardRecord<TRow> d) where TRow : RowRecord
    {
        var json = new Utf8Buffer(256);
        try
        {
            BoardHead(ref json, d.status, d.rank);
            for (int i = 0; i < d.users.Count; i++)
            {
                var u = d.users[i];
                if (i > 0) json.Append(RowSeparator);
                json.Append(Row(u.uid, u.name, u.score, u.rank));
            }
            BoardTail(ref json);
            return Encoding.UTF8.GetString(json.Span);
        }
        finally
        {
            json.Dispose();
        }
    }
}
