/*
 * Checks the text form of the player record in both directions: RecordJson.Write against an exact
 * string, and RecordJson.TryRead against complete, partial and invalid input. FullRecord supplies
 * the sample for the writing and round-trip tests. Records are compared through their written
 * text, so one string comparison covers the written fields at once.
 */
using System.Text.Json;
using Xunit;

namespace Pelko.Tests.Data;

public sealed class RecordJsonTests
{
    /// <summary>
    /// Builds a new object on each call, so a test may change its copy. The values differ from
    /// those of a new record (audio is false rather than true, adVideoInterval 25 rather than 10),
    /// so a field lost on the way would show.
    /// </summary>
    private static Global.Data FullRecord() => new()
    {
        uid = "u-42",
        name = "Pelkö \"quoted\" back\\slash\nline\ttab ✓ 日本 😀",
        score = int.MaxValue,
        gems = -3,
        rank = 7,
        settings = new Global.Settings
        {
            audio = false, adBanner = false, adVideo = true, adPersonal = true,
            adVideoInterval = 25, code = 9, updated = "2024-03-01",
            characters = { new() { name = "Boximon Devil", status = 1 }, new() { name = "Kötti", status = 0 } },
            tutorials = 2, character = 1, deaths = 11, played = int.MinValue,
        },
    };

    [Fact]
    public void Writes_every_field_in_declaration_order_without_spaces()
    {
        var d = FullRecord();
        // A plain name keeps the expected literal readable; escaping is covered by the next test.
        d.name = "Pelkö";
        Assert.Equal(
            "{\"uid\":\"u-42\",\"name\":\"Pelkö\",\"score\":2147483647,\"gems\":-3,\"rank\":7,\"settings\":{\"audio\":false," +
            "\"adBanner\":false,\"adVideo\":true,\"adPersonal\":true,\"adVideoInterval\":25,\"code\":9,\"updated\":\"2024-03-01\"," +
            "\"characters\":[{\"name\":\"Boximon Devil\",\"status\":1},{\"name\":\"Kötti\",\"status\":0}]," +
            "\"tutorials\":2,\"character\":1,\"deaths\":11,\"played\":-2147483648}}",
            RecordJson.Write(d));
    }

    [Fact]
    public void Awkward_names_stay_valid_json_and_read_back_unchanged()
    {
        string text = RecordJson.Write(FullRecord());

        Assert.Contains("Pelkö", text);          // letters kept as they are
        Assert.Contains("\\\"quoted\\\"", text); // quotes, backslashes, control characters escaped
        Assert.Contains("back\\\\slash", text);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\t', text);
        // A second, independent parser confirms the text is valid JSON: Parse throws if it is not.
        using (JsonDocument.Parse(text)) { }

        Assert.True(RecordJson.TryRead(text, out var back, out _));
        Assert.Equal(FullRecord().name, back.name);
        Assert.Equal(text, RecordJson.Write(back));
    }

    [Fact]
    public void Missing_keys_take_new_record_values_and_unknown_keys_are_skipped()
    {
        const string text = "{\"score\":42,\"future\":{\"deep\":[1,{\"x\":null}]},\"settings\":{\"audio\":false,\"theme\":\"dark\"," +
                            "\"characters\":[{\"name\":\"Kötti\",\"colour\":\"red\"},{}]}}";

        Assert.True(RecordJson.TryRead(text, out var d, out string problem), problem);

        var expected = new Global.Data { score = 42 };
        expected.settings.audio = false;
        expected.settings.characters.Add(new() { name = "Kötti", status = 0 });
        // The empty object in the input still counts as an entry and takes the values of a new
        // character, so the list has two.
        expected.settings.characters.Add(new());
        Assert.Equal(RecordJson.Write(expected), RecordJson.Write(d));
    }

    [Theory]
    [InlineData("{\"score\":\"x\"}")]
    [InlineData("{\"score\":1.5}")]
    [InlineData("{\"score\":4294967296}")]
    [InlineData("{\"name\":null}")]
    [InlineData("{\"uid\":5}")]
    [InlineData("{\"settings\":{\"audio\":1}}")]
    [InlineData("{\"settings\":[]}")]
    [InlineData("{\"settings\":{\"characters\":{}}}")]
    [InlineData("{\"settings\":{\"characters\":[\"Boximon Devil\"]}}")]
    [InlineData("{\"settings\":{\"characters\":[{\"status\":\"1\"}]}}")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"score\":1")]
    [InlineData("{\"uid\":\"\\ud800\"}")]
    [InlineData(" ")]
    public void Wrong_types_and_broken_json_are_not_a_record(string text)
    {
        // On failure the out record is null and the problem text is filled in, which callers use
        // for their message.
        Assert.False(RecordJson.TryRead(text, out var d, out string problem));
        Assert.Null(d);
        Assert.NotEqual("", problem);
    }
}
