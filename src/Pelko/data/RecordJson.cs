/*
 * Turns a Global.Data into JSON text and back, with one writing and one reading method per nesting
 * level. Write emits the top-level fields and hands the same writer to WriteSettings, which also
 * writes the character list. TryRead parses the text and passes elements down through ReadData,
 * ReadSettings and ReadCharacters; any of them rejects the whole record by throwing, and TryRead
 * turns that into false and a short problem text. The key names are spelled out separately on both
 * sides, so a new or renamed field must be changed in both.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Pelko.Protocol;
using static Pelko.Protocol.JsonValues;

namespace Pelko;

/// <summary>The text form of the saved player record: one compact JSON object with every field
/// written, in the order the fields are declared. Written and read by hand so the order and the
/// types never depend on reflection.</summary>
internal static class RecordJson
{
    public static string Write(Global.Data d)
    {
        var w = JsonScratch.Begin();
        w.WriteStartObject();
        // A null string would be written as a JSON null, which the reader refuses, so it goes out
        // as empty text.
        w.WriteString("uid", d.uid ?? "");
        w.WriteString("name", d.name ?? "");
        w.WriteNumber("score", d.score);
        w.WriteNumber("gems", d.gems);
        w.WriteNumber("rank", d.rank);
        // WriteSettings writes only the object itself, so its key must come immediately before the
        // call.
        w.WritePropertyName("settings");
        WriteSettings(w, d.settings ?? new Global.Settings());
        w.WriteEndObject();
        return JsonScratch.EndText(w);
    }

    private static void WriteSettings(Utf8JsonWriter w, Global.Settings s)
    {
        w.WriteStartObject();
        w.WriteBoolean("audio", s.audio);
        w.WriteBoolean("adBanner", s.adBanner);
        w.WriteBoolean("adVideo", s.adVideo);
        w.WriteBoolean("adPersonal", s.adPersonal);
        w.WriteNumber("adVideoInterval", s.adVideoInterval);
        w.WriteNumber("code", s.code);
        w.WriteString("updated", s.updated ?? "");
        w.WriteStartArray("characters");
        // A null list becomes an empty array. A null entry still becomes an object, with an empty
        // name and status 0, so later entries keep their positions.
        foreach (var c in s.characters ?? new List<Global.Character>())
        {
            w.WriteStartObject();
            w.WriteString("name", c?.name ?? "");
            w.WriteNumber("status", c?.status ?? 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("tutorials", s.tutorials);
        w.WriteNumber("character", s.character);
        w.WriteNumber("deaths", s.deaths);
        w.WriteNumber("played", s.played);
        w.WriteEndObject();
    }

    /// <summary>Reads a record. Missing keys keep the new-record values and unknown keys are
    /// skipped; a value of the wrong type (a text for a number, a fraction, null) or a text that
    /// is not a JSON object makes it not a record.</summary>
    public static bool TryRead(string text, [NotNullWhen(true)] out Global.Data? data, out string problem)
    {
        data = null;
        try
        {
            // Elements are readable only until the document is disposed, so ReadData must finish
            // building the plain objects inside this block.
            using var doc = JsonDocument.Parse(text);
            // The assignment happens only once the whole tree has been read, so a failure part way
            // leaves data null, not half filled.
            data = ReadData(doc.RootElement);
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            // NotARecord messages say which value was refused; a parser error gets one fixed text
            // instead.
            problem = e is NotARecord ? e.Message : "not valid JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // A text holding an escaped lone surrogate.
            problem = "a text value is not valid";
            return false;
        }
    }

    private static Global.Data ReadData(JsonElement e)
    {
        RequireObject(e, "the record");
        var d = new Global.Data();
        // Names match exactly, case included. If a key occurs twice the later value wins:
        // {"gems":1,"gems":5} gives 5.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "uid": d.uid = Text(p); break;
                case "name": d.name = Text(p); break;
                case "score": d.score = WholeNumber(p); break;
                case "gems": d.gems = WholeNumber(p); break;
                case "rank": d.rank = WholeNumber(p); break;
                case "settings": d.settings = ReadSettings(p.Value); break;
            }
        }
        return d;
    }

    private static Global.Settings ReadSettings(JsonElement e)
    {
        RequireObject(e, "settings");
        // Starts from the field initialisers, so {"audio":false} yields audio off with
        // adVideoInterval still 10. A repeated settings key starts again from here, and nothing
        // merges with the earlier object.
        var s = new Global.Settings();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "audio": s.audio = Bool(p); break;
                case "adBanner": s.adBanner = Bool(p); break;
                case "adVideo": s.adVideo = Bool(p); break;
                case "adPersonal": s.adPersonal = Bool(p); break;
                case "adVideoInterval": s.adVideoInterval = WholeNumber(p); break;
                case "code": s.code = WholeNumber(p); break;
                case "updated": s.updated = Text(p); break;
                case "characters": s.characters = ReadCharacters(p.Value); break;
                case "tutorials": s.tutorials = WholeNumber(p); break;
                case "character": s.character = WholeNumber(p); break;
                case "deaths": s.deaths = WholeNumber(p); break;
                case "played": s.played = WholeNumber(p); break;
            }
        }
        return s;
    }

    private static List<Global.Character> ReadCharacters(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new NotARecord("characters is not a list");
        var list = new List<Global.Character>(e.GetArrayLength());
        // Entries keep their order in the array, and one bad entry refuses the whole record. An
        // empty object is accepted as an unnamed character with status 0.
        foreach (var item in e.EnumerateArray())
        {
            RequireObject(item, "a character entry");
            var c = new Global.Character();
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": c.name = Text(p); break;
                    case "status": c.status = WholeNumber(p); break;
                }
            }
            list.Add(c);
        }
        return list;
    }
}
