/*
 * Starts real boards with different metrics settings and reads the result back as text over HTTP.
 * The counting test sends requests of known outcome, ending in a rate refusal, then fetches the
 * metrics and looks up series by exact name and labels through one regex helper. The placement
 * tests ask where the metrics may appear: on a listener of their own, beside the game on loopback,
 * or not at all. One of them calls the deciding method on a hand-made context, which reaches
 * public addresses that a test machine does not have. The last starts the service as a process,
 * because an exit code is what it checks.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using CrossPlatformAESEncryption.Helper;
using Microsoft.AspNetCore.Http;
using Pelko.Leaderboard.Hosting;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The operator's metrics in the Prometheus text format, read over HTTP as a scraper
/// reads them: on loopback, or on a listener of their own, never beside the game's endpoint on
/// a public address.</summary>
public class MetricsTests
{
    private static double Value(string text, string series)
    {
        // The series is escaped because its labels contain braces, which mean repetition in a
        // regex. Multiline ties the match to one whole line, so a name that is only the start of a
        // longer one does not match. A series that is absent fails the test with the full text
        // instead of reading as zero.
        var m = Regex.Match(text, "^" + Regex.Escape(series) + @" ([0-9.eE+-]+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no {series} in:\n{text}");
        // The format writes a decimal point, which a machine with a comma culture would misread
        // without the invariant culture.
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task Requests_refusals_players_and_lag_are_counted(string db)
    {
        await using var board = await TestBoard.StartAsync(db, o =>
        {
            // Settings given here replace the board's defaults. The burst must cover the seven
            // counted requests below, or one of them would be answered 429 and the exact counts
            // would be off.
            o.Trust = new TrustSettings();
            o.RateLimit = new RateLimitSettings { Enabled = true, PermitsPerSecond = 1, Burst = 12 };
            o.Metrics = new MetricsSettings { ServeOnLoopback = true };
        });
        var a = TestBoard.Uid();
        await board.SettingsAsync();
        await board.RegisterAsync(a, "Counted", 10);
        await board.RegisterAsync(TestBoard.Uid(), "Other", 12);
        await board.RankAsync(a, 15);
        // A score the plausibility check refuses. The HTTP answer is still 200, so it counts both
        // as a rank request and as a refusal.
        await board.RankAsync(a, 900_000);
        // Three spaces are refused as a name, also under HTTP 200: register therefore stands at 3
        // while the players stand at 2.
        await board.RegisterAsync(TestBoard.Uid(), "   ", 1);
        using (var bad = new ByteArrayContent(Encoding.ASCII.GetBytes("data=x")))
        {
            // The form type with one letter added. A check that compared only the beginning would
            // accept it, where 415 is expected.
            bad.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencodedX");
            using var r = await board.Http.PostAsync("pelko.php", bad);
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, r.StatusCode);
        }
        HttpStatusCode last = HttpStatusCode.OK;
        // Uses up what is left of the burst with bodies that cannot be decoded. The number needed
        // varies, since permits come back with time, so the loop stops at the first 429 and gives
        // up after 20.
        for (int i = 0; i < 20 && last != HttpStatusCode.TooManyRequests; i++)
            last = (await board.PostAsync(TestBoard.Form("AAAA"))).Status;
        Assert.Equal(HttpStatusCode.TooManyRequests, last);

        using var response = await board.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.ToString());
        string text = await response.Content.ReadAsStringAsync();

        Assert.Equal(1, Value(text, "pelko_requests_total{kind=\"settings\",status=\"200\"}"));
        Assert.Equal(3, Value(text, "pelko_requests_total{kind=\"register\",status=\"200\"}"));
        Assert.Equal(2, Value(text, "pelko_requests_total{kind=\"rank\",status=\"200\"}"));
        Assert.Equal(1, Value(text, "pelko_requests_total{kind=\"invalid\",status=\"415\"}"));
        // A lower bound, like the rate and undecodable counts below, because the loop's length
        // depends on timing. A request refused for its rate is filed under the kind "invalid".
        Assert.True(Value(text, "pelko_requests_total{kind=\"invalid\",status=\"429\"}") >= 1);
        Assert.Equal(1, Value(text, "pelko_refusals_total{reason=\"plausibility\"}"));
        Assert.Equal(1, Value(text, "pelko_refusals_total{reason=\"name\"}"));
        Assert.Equal(1, Value(text, "pelko_refusals_total{reason=\"content_type\"}"));
        Assert.True(Value(text, "pelko_refusals_total{reason=\"rate\"}") >= 1);
        Assert.True(Value(text, "pelko_refusals_total{reason=\"undecodable\"}") >= 1);
        Assert.Equal(2, Value(text, "pelko_players"));
        // The lag depends on the clock, so a range is checked instead of a value.
        Assert.InRange(Value(text, "pelko_standings_refresh_lag_seconds"), 0, 5);
        // A counter that has not moved must still be printed, as the lookup fails on a missing
        // series.
        Assert.Equal(0, Value(text, "pelko_database_errors_total"));
        Assert.Equal(2, Value(text, "pelko_request_duration_seconds_count{kind=\"rank\"}"));
        // Checks that the bucket exists but not its count, which depends on the machine's speed.
        Assert.Contains("pelko_request_duration_seconds_bucket{kind=\"rank\",le=\"0.005\"}", text);
    }

    [Fact]
    public async Task A_metrics_listener_of_its_own_serves_only_the_metrics_and_the_game_port_none()
    {
        // Chosen before the start, because the same port goes into the service's settings and into
        // the client's base address.
        int metricsPort = HostingTests.FreeLoopbackPort();
        await using var board = await TestBoard.StartAsync(Databases.Sqlite, o => o.Metrics = new MetricsSettings { Url = $"http://127.0.0.1:{metricsPort}" });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/") };

        using (var m = await http.GetAsync("metrics"))
        {
            Assert.Equal(HttpStatusCode.OK, m.StatusCode);
            Assert.Contains("pelko_players", await m.Content.ReadAsStringAsync());
        }
        // Encrypt takes the text alone and reads its key from this static field, so the key is set
        // first. With a well-formed game request, the 404 comes from the listener and not from a
        // bad body.
        CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
        using (var game = await http.PostAsync("pelko.php", TestBoard.Form(CryptoHelper.Encrypt("{\"tag\":\"SETTINGS\"}"))))
            Assert.Equal(HttpStatusCode.NotFound, game.StatusCode);
        using (var other = await board.Http.GetAsync("metrics"))
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        // The game port still answers the game while it hides the metrics.
        Assert.Equal(0, (await board.SettingsAsync()).Status());
    }

    [Theory]
    [InlineData(false, HttpStatusCode.NotFound)]
    [InlineData(true, HttpStatusCode.OK)]
    public async Task Metrics_beside_the_game_on_loopback_only_where_the_operator_opted_in(bool onLoopback, HttpStatusCode expected)
    {
        // Behind a reverse proxy on the same machine, this is how a player's request arrives.
        await using var board = await TestBoard.StartAsync(Databases.Sqlite, o => o.Metrics = new MetricsSettings { ServeOnLoopback = onLoopback });
        using var response = await board.Http.GetAsync("metrics");
        Assert.Equal(expected, response.StatusCode);
        // The body is checked as well as the status, so a 404 that carried the metrics would fail.
        Assert.Equal(onLoopback, (await response.Content.ReadAsStringAsync()).Contains("pelko_players", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1", 5080, 0, false, false)]
    [InlineData("127.0.0.1", 5080, 0, true, true)]
    [InlineData("::1", 5080, 0, true, true)]
    [InlineData("::ffff:127.0.0.1", 5080, 0, true, true)]
    [InlineData("203.0.113.9", 443, 0, true, false)]
    [InlineData("2001:db8::9", 443, 0, true, false)]
    [InlineData("203.0.113.9", 9180, 9180, false, true)]
    [InlineData("127.0.0.1", 5080, 9180, false, false)]
    [InlineData("127.0.0.1", 5080, 9180, true, true)]
    public void Metrics_are_served_on_their_own_listener_and_on_loopback_only_when_opted_in(string local, int port, int metricsPort, bool onLoopback, bool served)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.LocalIpAddress = IPAddress.Parse(local);
        ctx.Connection.LocalPort = port;
        Assert.Equal(served, ServiceMetrics.MayServe(ctx, metricsPort, onLoopback));
    }

    [Fact]
    public async Task A_plain_http_metrics_url_off_loopback_is_refused_with_exit_code_2()
    {
        // The game's own url is on loopback and thus allowed, which leaves the metrics url as the
        // reason for the refusal.
        using var process = HostingTests.StartService("--urls", $"http://127.0.0.1:{HostingTests.FreeLoopbackPort()}", "--db", "sqlite:" + HostingTests.TempFile("m.db"),
            "--Leaderboard:Metrics:Url=http://0.0.0.0:9180");
        // Read before waiting for the exit: a child whose error pipe is full would block on
        // writing and not end.
        string stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("metrics", stderr);
    }
}
