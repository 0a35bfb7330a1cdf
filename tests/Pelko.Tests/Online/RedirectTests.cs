using System.Net;
using System.Net.Sockets;
using System.Text;
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Online;

/// <summary>A leaderboard address that answers with a redirect to another server on this
/// machine: the game must not follow it, or the player's uid and name go where nobody chose.</summary>
public sealed class RedirectTests : IDisposable
{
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
        Assert.Equal((false, true, (long)status), (result.IsNetworkError, result.IsHttpError, result.StatusCode));
        Assert.Equal("", result.Text);
        Assert.Contains("redirect", result.Error);
        Assert.Single(_board.Requests);
    }

    [Fact]
    public void Settings_and_registration_redirected_elsewhere_fail_as_a_server_error_and_send_nothing_there()
    {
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
        string body = request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.StartsWith("data=", body);
        return CrossPlatformAESEncryption.Helper.CryptoHelper.Decrypt(WebUtility.UrlDecode(body["data=".Length..]));
    }

    /// <summary>An HTTP server on a free loopback port that records each request and answers
    /// every one with the same reply, made from <see cref="Status"/>.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Func<int, string> _reply;
        private readonly List<string> _requests = new();
        private readonly CancellationTokenSource _stop = new();

        public LoopbackServer(Func<int, string> reply)
        {
            _reply = reply;
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public volatile int Status = 200;

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/pelko.php";

        public List<string> Requests
        {
            get { lock (_requests) return new List<string>(_requests); }
        }

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var got = new MemoryStream();
                var buffer = new byte[8192];
                int bodyStart = -1, length = 0;
                try
                {
                    while (bodyStart < 0 || got.Length < bodyStart + length)
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n == 0) break;
                        got.Write(buffer, 0, n);
                        string seen = Encoding.ASCII.GetString(got.GetBuffer(), 0, (int)got.Length);
                        int end = seen.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                        if (bodyStart < 0 && end >= 0)
                        {
                            bodyStart = end + 4;
                            foreach (var line in seen[..end].Split("\r\n"))
                            {
                                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                            }
                        }
                    }
                    // Recorded before the answer, so whoever got the answer finds it here.
                    lock (_requests) _requests.Add(Encoding.UTF8.GetString(got.GetBuffer(), 0, (int)got.Length));
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(_reply(Status)), _stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    // The other side hung up, or the server is stopping.
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
