using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Pelko.Protocol;

namespace Pelko.Leaderboard.Hosting;

/// <summary>The service's one composition, shared by the command line host and the embedded
/// start.</summary>
internal static class ServiceComposition
{
    public const int MaxBodyBytes = 8 * 1024;
    public const string RatePolicy = "per-address";

    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, LeaderboardOptions options, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(options.PassPhrase))
            throw new ArgumentException("The codec pass phrase is not configured: set Leaderboard:PassPhrase in "
                + Path.Combine(AppContext.BaseDirectory, "appsettings.json")
                + ", or the environment variable Leaderboard__PassPhrase, or --Leaderboard:PassPhrase=... on the command line"
                + " (the same phrase as the game's).");

        // A request is read, answered and sent on the thread that took its bytes in, rather than
        // handed to the thread pool twice more on its way. The sockets' own completions still
        // arrive on pool threads, so a handler that waits on a database file holds a pool thread,
        // as it would otherwise, and never the loop that watches the sockets.
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);
        // The framework's own request lines and trace activity: with any log provider at any
        // level, it starts an activity and a log scope for every request, which nobody here reads
        // (the service writes its own request log, and a start that fails is told by the host).
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = MaxBodyBytes;
            f.MultipartBodyLengthLimit = MaxBodyBytes;
            f.BufferBody = false;
        });
        builder.Services.AddRequestTimeouts(t =>
        {
            t.DefaultPolicy = new RequestTimeoutPolicy
            {
                Timeout = TimeSpan.FromSeconds(Math.Max(1, options.RequestTimeoutSeconds)),
                TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
            };
        });
        var rate = options.RateLimit;
        if (rate.Enabled)
        {
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.AddPolicy(RatePolicy, ctx => RateLimitPartition.GetTokenBucketLimiter(
                    ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(1, rate.Burst),
                        TokensPerPeriod = Math.Max(1, rate.PermitsPerSecond),
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            });
        }

        var store = StoreFactory.Create(options.DatabaseSpec, TimeSpan.FromMilliseconds(options.BoardRefreshMs));
        byte[] rowSecret;
        try
        {
            rowSecret = await store.InitializeAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (!string.IsNullOrEmpty(options.RowSecret))
            rowSecret = System.Text.Encoding.UTF8.GetBytes(options.RowSecret);
        var keys = new PlayerKeys(rowSecret);
        // Made by a factory so that the container closes the store with the app.
        builder.Services.AddSingleton<IScoreStore>(_ => store);
        builder.Services.AddSingleton(keys);
        builder.Services.AddSingleton(options.Settings);
        builder.Services.AddSingleton(sp =>
        {
            var top = new TopBoard(store, keys, TimeSpan.FromMilliseconds(Math.Max(0, options.TopListMaxAgeMs)));
            // A player taken off the board leaves the cached top list at once.
            if (store is IBoardChangeSource changes) changes.BoardChanged += top.Invalidate;
            return top;
        });
        builder.Services.AddSingleton(new TextCodec(options.PassPhrase));
        builder.Services.AddSingleton(options.Trust);
        var clock = options.Clock ?? TimeProvider.System;
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(new RegistrationLimiter(options.Trust, clock));
        builder.Services.AddSingleton<GameExchange>();
        builder.Services.AddSingleton(sp => new UnhandledFaults(new ErrorDigest(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Pelko.Leaderboard"))));
        int metricsPort = ServiceMetrics.PortOf(options.Metrics);
        var metrics = options.Metrics.Enabled ? new ServiceMetrics(store) : null;
        builder.Services.AddSingleton(options);

        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        app.Services.GetRequiredService<IScoreStore>();
        if (!options.Quiet && store is SqliteScoreStore sqlite)
        {
            var startLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pelko.Leaderboard");
            ServiceLog.SqliteDatabase(startLog, sqlite.FullPath);
        }

        if (options.RequestLogging && !options.Quiet && options.RequestLogLevel != RequestLogLevel.None)
        {
            var log = new RequestLog(options.RequestLogLevel, options.RequestLogOutput ?? Console.OpenStandardOutput());
            // Written out to the last line when the service stops.
            app.Lifetime.ApplicationStopped.Register(() => log.DisposeAsync().AsTask().GetAwaiter().GetResult());
            app.Use(LogRequests(log));
        }
        if (metrics != null) app.Use(metrics.MeasureAsync);
        if (metricsPort > 0)
        {
            // The metrics listener answers nothing else, the game's endpoint included.
            app.Use(async (ctx, next) =>
            {
                if (ctx.Connection.LocalPort == metricsPort && !ctx.Request.Path.Equals("/metrics", StringComparison.Ordinal))
                {
                    ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                await next(ctx).ConfigureAwait(false);
            });
        }
        app.Use(ContainFaults);
        if (rate.Enabled) app.UseRateLimiter();
        app.UseRequestTimeouts();

        app.MapGet("/health", () => Results.Text("ok", "text/plain"));
        app.MapGet("/ready", ReadyAsync);
        if (metrics != null)
        {
            app.MapGet("/metrics", (HttpContext ctx) =>
            {
                if (ServiceMetrics.MayServe(ctx, metricsPort)) return metrics.WriteAsync(ctx);
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        var game = app.MapPost(WireEndpoint.Path, HandleGameAsync);
        if (rate.Enabled) game.RequireRateLimiting(RatePolicy);
        options.MoreEndpoints?.Invoke(app);
        return app;
    }

    private static async Task HandleGameAsync(HttpContext ctx, GameExchange exchange, LeaderboardOptions options)
    {
        var req = ctx.Request;
        var facts = new RequestFacts { Remote = ctx.Connection.RemoteIpAddress };
        // A feature rather than an item: the connection keeps the list it goes in from one
        // request to the next, where the items would be a new dictionary for every request.
        ctx.Features.Set(facts);
        Task<PooledText>? work = null;
        if (string.Equals(req.ContentType, FormType, StringComparison.OrdinalIgnoreCase))
        {
            // The form as the game sends it ("data=" and the base64 text, its '+', '/' and '='
            // escaped or not) is read here without a form collection; any other shape of body
            // is handed to the framework's form reader below, as it arrived.
            (byte[] Bytes, int Length) body;
            try
            {
                body = await ReadBodyAsync(req.BodyReader, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e)
            {
                facts.Refusal = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "size" : "malformed";
                ctx.Response.StatusCode = e.StatusCode;
                return;
            }
            try
            {
                work = GameForm.TryStart(body.Bytes.AsSpan(0, body.Length), exchange, facts, ctx.RequestAborted);
                if (work == null) req.Body = new MemoryStream(body.Bytes.AsSpan(0, body.Length).ToArray(), writable: false);
            }
            finally
            {
                // The exchange has read the text before it first waits.
                System.Buffers.ArrayPool<byte>.Shared.Return(body.Bytes);
            }
        }
        if (work == null)
        {
            // Exactly the form type (parameters such as a charset aside): "…-urlencodedX" and the like
            // are not forms, whatever they start with.
            if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(req.ContentType, out var type)
                || !type.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase))
            {
                facts.Refusal = "content_type";
                ctx.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
                return;
            }
            IFormCollection form;
            try
            {
                form = await req.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e)
            {
                facts.Refusal = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "size" : "malformed";
                ctx.Response.StatusCode = e.StatusCode;
                return;
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or FormatException)
            {
                // Too many fields, a key or value over its length limit, a charset nobody knows.
                facts.Refusal = e is InvalidDataException ? "size" : "malformed";
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            if (form.Count != 1 || form.Files.Count != 0 || !form.TryGetValue("data", out var values) || values.Count != 1 || string.IsNullOrEmpty(values[0]))
            {
                facts.Refusal = "malformed";
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            work = exchange.HandleAsync(values[0]!, facts, ctx.RequestAborted);
        }
        // The time-out bounds the answer itself: a database that hangs (and a driver that waits
        // out its own connect time-out) must not hold the player longer than that.
        PooledText reply;
        try
        {
            reply = await work.WaitAsync(RequestTimeout(options), ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _ = work.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
            facts.Refusal = "timeout";
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using (reply)
        {
            // Base64 text: one byte per character, sent with its length rather than in chunks.
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.ContentLength = reply.Length;
            await ctx.Response.Body.WriteAsync(reply.Memory, ctx.RequestAborted).ConfigureAwait(false);
        }
    }

    private const string FormType = "application/x-www-form-urlencoded";

    /// <summary>The whole request body in a pooled buffer, which the caller returns (Kestrel
    /// holds the body to the size limit, and throws its own 413 past it).</summary>
    private static async ValueTask<(byte[] Bytes, int Length)> ReadBodyAsync(System.IO.Pipelines.PipeReader reader, CancellationToken ct)
    {
        while (true)
        {
            var read = await reader.ReadAsync(ct).ConfigureAwait(false);
            if (read.IsCompleted)
            {
                int length = checked((int)read.Buffer.Length);
                byte[] bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
                System.Buffers.BuffersExtensions.CopyTo(read.Buffer, bytes);
                reader.AdvanceTo(read.Buffer.End);
                return (bytes, length);
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    private static TimeSpan RequestTimeout(LeaderboardOptions options) => TimeSpan.FromSeconds(Math.Max(1, options.RequestTimeoutSeconds));

    /// <summary>Ready when the database answers now: 200 "ready", else 503 with the reason.
    /// /health only says the process is up.</summary>
    private static async Task<IResult> ReadyAsync(HttpContext ctx, IScoreStore store)
    {
        string? problem;
        try
        {
            problem = await store.CheckReadyAsync(ctx.RequestAborted).WaitAsync(TimeSpan.FromSeconds(3), ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            problem = "the database did not answer within 3 s";
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            problem = e.GetType().Name + ": " + e.Message;
        }
        return problem == null
            ? Results.Text("ready", "text/plain")
            : Results.Text("not ready: " + problem, "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>A fault nobody handled becomes a bare status code: no trace, no detail.</summary>
    private static async Task ContainFaults(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            bool gone = ctx.RequestAborted.IsCancellationRequested;
            ctx.Response.Clear();
            ctx.Response.StatusCode = e switch
            {
                BadHttpRequestException b => b.StatusCode,
                OperationCanceledException when !gone => StatusCodes.Status503ServiceUnavailable,
                _ when gone => 499,
                _ => StatusCodes.Status500InternalServerError,
            };
            if (ctx.Response.StatusCode == StatusCodes.Status500InternalServerError)
                ctx.RequestServices.GetRequiredService<UnhandledFaults>().Digest.Failed(
                    e.GetType().FullName + " " + ctx.Request.Path.Value, $"Unhandled {e.GetType().Name} on {ctx.Request.Path.Value}");
        }
    }

    private static Func<HttpContext, RequestDelegate, Task> LogRequests(RequestLog log) => async (ctx, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            // The body is never logged: it carries the player's uid.
            log.Add(DateTime.UtcNow, ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                Stopwatch.GetTimestamp() - start, ctx.Connection.RemoteIpAddress);
        }
    };
}

/// <summary>Faults no handler caught (answered 500), each kind logged once however often it
/// repeats.</summary>
internal sealed record UnhandledFaults(ErrorDigest Digest);
