using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Http;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Prometheus;

namespace Pelko.Leaderboard.Hosting;

/// <summary>What the operator can watch, in the Prometheus text format at <c>/metrics</c>:
/// requests by kind and status, their latency, refusals by reason, players on the board, how
/// far the standings may trail the database, and database errors. Each service has its own
/// registry (several may run in one process).</summary>
internal sealed class ServiceMetrics
{
    private readonly CollectorRegistry _registry = Metrics.NewCustomRegistry();
    private readonly Counter _requests;
    private readonly Histogram _latency;
    private readonly Counter _refusals;
    private readonly Counter _databaseErrors;

    // The labelled series each request touches, found once per kind and status.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Kind, int Status), Counter.Child> _requestSeries = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Histogram.Child> _latencySeries = new(StringComparer.Ordinal);

    public ServiceMetrics(IScoreStore store)
    {
        var factory = Metrics.WithCustomRegistry(_registry);
        _requests = factory.CreateCounter("pelko_requests_total", "Requests to the game's endpoint, by kind (settings, register, rank, invalid) and HTTP status.",
            new CounterConfiguration { LabelNames = ["kind", "status"] });
        _latency = factory.CreateHistogram("pelko_request_duration_seconds", "Time to answer a request to the game's endpoint, by kind.",
            new HistogramConfiguration
            {
                LabelNames = ["kind"],
                Buckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
            });
        _refusals = factory.CreateCounter("pelko_refusals_total",
            "Requests turned away or scores held, by reason: rate, size, content_type, malformed, undecodable, name, name_taken, uid_taken, unknown_player, plausibility, registration_limit_address, registration_limit_network, registration_limit_hour, timeout, database.",
            new CounterConfiguration { LabelNames = ["reason"] });
        _databaseErrors = factory.CreateCounter("pelko_database_errors_total", "Requests the database failed to answer.");
        var players = factory.CreateGauge("pelko_players", "Players on the board (in this instance's standings).");
        var lag = factory.CreateGauge("pelko_standings_refresh_lag_seconds",
            "How long ago the standings in memory last took in the database's changes (PostgreSQL: other instances' changes; SQLite: the operator's moderations).");
        // Both gauges are read from the store at each collection, just before export, so nothing
        // has to update them when players or standings change.
        _registry.AddBeforeCollectCallback(() =>
        {
            players.Set(store.PlayerCount);
            lag.Set(store.StandingsAge.TotalSeconds);
        });
    }

    /// <summary>Counts one request to the game's endpoint.</summary>
    public async Task MeasureAsync(HttpContext ctx, RequestDelegate next)
    {
        // The match is exact and case-sensitive; a request to another path passes through
        // unmeasured.
        if (!ctx.Request.Path.Equals(Pelko.Protocol.WireEndpoint.Path, StringComparison.Ordinal))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            // The game handler sets the facts, so they are null when a request was answered before
            // reaching it, for instance by the rate limiter; its kind then counts as "invalid".
            var facts = ctx.Features.Get<RequestFacts>();
            int status = ctx.Response.StatusCode;
            string kind = facts?.Kind ?? "invalid";
            // The plain lookup serves the usual case without creating a delegate. If two requests
            // race to add the same pair, WithLabels gives both the same child, so no count is
            // lost.
            if (!_requestSeries.TryGetValue((kind, status), out var requests))
                requests = _requestSeries.GetOrAdd((kind, status), k => _requests.WithLabels(k.Kind, StatusText(k.Status)));
            requests.Inc();
            if (!_latencySeries.TryGetValue(kind, out var latency))
                latency = _latencySeries.GetOrAdd(kind, k => _latency.WithLabels(k));
            latency.Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // A reason the handler recorded wins, and the status is only the fallback: a 429 from
            // the limiter has no recorded reason and becomes "rate". A success or a 500 without a
            // recorded reason gives null and counts as no refusal.
            string? reason = facts?.Refusal ?? status switch
            {
                StatusCodes.Status429TooManyRequests => "rate",
                StatusCodes.Status413PayloadTooLarge => "size",
                StatusCodes.Status503ServiceUnavailable => "timeout",
                >= 400 and < 500 => "malformed",
                _ => null,
            };
            if (reason != null) _refusals.WithLabels(reason).Inc();
            // A database failure is counted twice on purpose: as a refusal by reason and in its
            // own counter.
            if (reason == "database") _databaseErrors.Inc();
        }
    }

    /// <summary>
    /// Label texts for 0 to 599, built once so that a lookup formats no number.
    /// </summary>
    private static readonly string[] _statuses = Enumerable.Range(0, 600).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The cast turns a negative status into a huge number, so one comparison checks both ends: 404
    /// gives "404", while -1 and 600 give "other".
    /// </summary>
    private static string StatusText(int status) => (uint)status < _statuses.Length ? _statuses[status] : "other";

    /// <summary>The metrics in the Prometheus text format.</summary>
    public async Task WriteAsync(HttpContext ctx)
    {
        ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await _registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Metrics are for the operator: on the metrics listener of their own, and to
    /// requests that arrive on a loopback address only where the operator opted in (behind a
    /// reverse proxy on the same machine every request arrives on loopback, the players' too).</summary>
    public static bool MayServe(HttpContext ctx, int metricsPort, bool onLoopback) =>
        (metricsPort > 0 && ctx.Connection.LocalPort == metricsPort)
        || (onLoopback && ctx.Connection.LocalIpAddress is { } local && IPAddress.IsLoopback(local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local));

    /// <summary>The port of the metrics listener url, or 0 without one.</summary>
    public static int PortOf(MetricsSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.Url)) return 0;
        string url = settings.Url.Trim();
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        string rest = scheme < 0 ? url : url[(scheme + 3)..];
        int slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        // For "[::1]:9180" the "]:" is at 4, so colon is 5, past the colons inside the address. A
        // bracketed host without a port gives -1 + 1 = 0, which the next check refuses.
        int colon = rest.StartsWith('[') ? rest.IndexOf("]:", StringComparison.Ordinal) + 1 : rest.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(rest[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is <= 0 or > 65535)
            throw new ArgumentException($"The metrics url '{settings.Url}' needs a port of its own (for instance http://127.0.0.1:9180).");
        return port;
    }
}
