/*
 * Checks that a post answered with a redirect ends as an error and that its target hears nothing.
 * Two loopback servers record what reaches them: one plays the board and redirects to the other,
 * which would answer 200. The first test posts directly, once for each redirect status; the second
 * lets a whole game ask for settings and register. Status is set before the first request, because
 * the board builds its answer from it.
 */
using System.Net;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>A leaderboard address that answers with a redirect to another server on this
/// machine: the game must not follow it, or the player's uid and name go where nobody chose.</summary>
public sealed class RedirectTests : IDisposable
{
    /// <summary>
    /// Answers with a proper success, so a followed redirect would look like a working exchange and
    /// leave a recorded request behind.
    /// </summary>
    private readonly LoopbackServer _elsewhere = new(_ => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
    private readonly LoopbackServer _board;

    public RedirectTests()
    {
        string target = _elsewhere.Url;
        _board = new LoopbackServer(status => $"HTTP/1.1 {status} Moved\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    }

    public void Dispose()
    {
        _board.Dispose();
        _elsewhere.Dispose();
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_fails_the_post_and_nothing_reaches_where_it_points(int status)
    {
        _board.Status = status;

        var result = await new FormPostHttp().PostForm(_board.Url, "data", "secret-uid");

        Assert.Empty(_elsewhere.Requests);
        // The redirect counts as an HTTP error that keeps its own status code, not as a network
        // failure.
        Assert.Equal((false, true, (long)status), (result.IsNetworkError, result.IsHttpError, result.StatusCode));
        Assert.Equal("", result.Text);
        Assert.Contains("redirect", result.Error);
        Assert.Single(_board.Requests);
    }

    [Fact]
    public void Settings_and_registration_redirected_elsewhere_fail_as_a_server_error_and_send_nothing_there()
    {
        // A 307 asks the client to repeat the same method and body, so following it would hand
        // over the whole record.
        _board.Status = 307;
        var game = TestGame.StartWith(new FormPostHttp(), _board.Url);

        game.StepUntilReply(() => Network.isSettingsLoading == Network.STATUS_COMPLETED);
        Assert.Equal(Network.STATUS_ERROR_SERVER, Network.statusSettingsLoading);

        game.Click("Home/Button Ranks");
        game.TypeName("Zed");
        game.Click("Ranking/Register/Button Enter");
        game.StepUntilReply(() => Network.isRankingLoading == Network.STATUS_COMPLETED);

        Assert.Equal(Network.STATUS_ERROR_SERVER, Network.statusRankingLoading);
        Assert.True(game.Find("Ranking/Error").ActiveSelf);
        Assert.Equal("", Global.data.uid);
        // Asked of the configured board only (the settings may have been asked again meanwhile).
        var sent = _board.Requests.Select(Sealed).ToList();
        Assert.StartsWith("{\"tag\":\"SETTINGS\"", sent[0]);
        Assert.Contains(sent, r => r.StartsWith("{\"tag\":\"REGISTER\"", StringComparison.Ordinal) && r.Contains("\"name\":\"ZED\"", StringComparison.Ordinal));
        Assert.Empty(_elsewhere.Requests);
    }

    /// <summary>The record a request carried: its form field, decrypted.</summary>
    private static string Sealed(string request)
    {
        // The body starts after the blank line, four characters past its index. The field is
        // URL-decoded before decryption, since characters of the base64 text may be
        // percent-encoded.
        string body = request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.StartsWith("data=", body);
        return CrossPlatformAESEncryption.Helper.CryptoHelper.Decrypt(WebUtility.UrlDecode(body["data=".Length..]));
    }
}
