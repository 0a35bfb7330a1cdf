/*
 * Feeds hand-written JSON to WireReader and checks what comes out of its two ways of reading.
 * Replies and settings go through the lenient reading, where unknown and repeated keys do no harm
 * but a value of the wrong type still throws. Requests go through ReadRequest, which answers the
 * same kinds of oddity with null instead of an exception.
 */
using System.Text.Json;
using Pelko.Protocol;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>How the game reads a reply a newer or older service might send: keys it does not
/// know are passed over, a key given again is read again; the service reads the same texts as
/// requests strictly.</summary>
public class WireReaderEdgeTests
{
    private static Network.Data Board(string json) => WireReader.ReadBoard<Network.Data, Global.User>(json, WireReading.Lenient);

    /// <summary>
    /// A repeated plain value is overwritten, so status 1 then 0 ends as 0, while a repeated users
    /// array adds its rows to those already read, giving "A9 B3". With only rank sent, status stays
    /// 0 and users is an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"rank\":4,\"motd\":\"hello\",\"users\":[{\"uid\":\"a\",\"name\":\"A\",\"score\":9,\"rank\":1,\"flag\":\"fi\"}]}", 0, 4, "A9")]
    [InlineData("{\"users\":[{\"rank\":1,\"score\":9,\"name\":\"A\",\"uid\":\"a\"}],\"rank\":4,\"status\":0,\"extra\":{\"x\":[1,2]}}", 0, 4, "A9")]
    [InlineData("{\"status\":1,\"status\":0,\"rank\":4,\"users\":[{\"uid\":\"a\",\"name\":\"B\",\"name\":\"A\",\"score\":9,\"rank\":1}]}", 0, 4, "A9")]
    [InlineData("{\"status\":0,\"rank\":4,\"users\":[{\"uid\":\"a\",\"name\":\"A\",\"score\":9,\"rank\":1}],\"users\":[{\"uid\":\"b\",\"name\":\"B\",\"score\":3,\"rank\":2}]}", 0, 4, "A9 B3")]
    [InlineData("{\"rank\":2}", 0, 2, "")]
    public void A_reply_is_read_by_the_keys_the_game_knows(string json, int status, int rank, string rows)
    {
        var d = Board(json);
        Assert.Equal((status, rank), (d.status, d.rank));
        Assert.Equal(rows, string.Join(" ", d.users.Select(u => u.name + u.score)));
    }

    /// <summary>
    /// Leniency covers keys only: a quoted number, a fraction, a null or a wrong container must
    /// throw. ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"users\":{}}")]
    [InlineData("{\"status\":0,\"users\":[5]}")]
    [InlineData("{\"status\":\"0\"}")]
    [InlineData("{\"status\":0.5}")]
    [InlineData("{\"rank\":null}")]
    [InlineData("[{\"status\":0}]")]
    public void A_reply_of_another_shape_is_not_a_board(string json) =>
        Assert.ThrowsAny<JsonException>(() => Board(json));

    [Fact]
    public void Settings_from_a_newer_service_are_read_with_its_extra_keys_passed_over()
    {
        var s = WireReader.ReadSettings<Network.Settings>(
            "{\"status\":0,\"version\":1.5,\"banner\":\"x\",\"adVideo\":true,\"adVideo\":false,\"adVideoInterval\":7,\"theme\":{\"dark\":true}}", WireReading.Lenient);
        Assert.Equal((0, 1.5, false, 7), (s.status, s.version, s.adVideo, s.adVideoInterval));
    }

    /// <summary>
    /// Each text has one unknown or one repeated key. A repeat is refused even when both values
    /// agree, as with platform.
    /// </summary>
    [Theory]
    [InlineData("{\"tag\":\"SETTINGS\",\"platform\":\"IOS\",\"theme\":1}")]
    [InlineData("{\"tag\":\"SETTINGS\",\"platform\":\"IOS\",\"platform\":\"IOS\"}")]
    [InlineData("{\"tag\":\"RANK\",\"uid\":\"a\",\"score\":1,\"score\":2}")]
    [InlineData("{\"tag\":\"RANK\",\"uid\":\"a\",\"score\":1,\"gems\":2}")]
    [InlineData("{\"tag\":\"DAILY\",\"uid\":\"a\",\"score\":1,\"day\":\"2026-12-24\",\"day\":\"2026-12-24\"}")]
    public void The_service_refuses_as_a_request_what_the_game_would_pass_over_in_a_reply(string json) =>
        Assert.Null(WireReader.ReadRequest(System.Text.Encoding.UTF8.GetBytes(json), out _));
}
