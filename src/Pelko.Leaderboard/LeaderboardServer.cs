using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pelko.Leaderboard.Hosting;
using Pelko.Protocol;

namespace Pelko.Leaderboard;

/// <summary>Starts the leaderboard service inside the calling process (the game uses this
/// with an SQLite file in the player's data folder and an ephemeral loopback port).</summary>
public static class LeaderboardServer
{
    public static async Task<RunningLeaderboard> StartAsync(LeaderboardOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var urls = AddressRules.SplitUrls(options.Urls);
        if (options.Metrics.Enabled && !string.IsNullOrWhiteSpace(options.Metrics.Url)) urls.Add(options.Metrics.Url.Trim());
        string? refused = AddressRules.FindRefusedListenUrl(urls);
        if (refused != null)
            throw new ArgumentException($"Plain http is only served on loopback addresses; refusing '{refused}'. Use https with a certificate.", nameof(options));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Embedded: the host's own files and variables must not steer this instance.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls([.. urls]);
        // The embedding process owns its signals: Ctrl+C or a stop request must end the game,
        // not be held by this service waiting for the process's own shutdown.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        if (urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            builder.WebHost.UseKestrelHttpsConfiguration();
        builder.Logging.ClearProviders();
        if (!options.Quiet)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        if (options.LogTo != null)
        {
            builder.Logging.AddProvider(options.LogTo);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        var app = await ServiceComposition.BuildAsync(builder, options, ct).ConfigureAwait(false);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("The service is not listening anywhere.");
        return new RunningLeaderboard(app, new Uri(first.EndsWith('/') ? first : first + "/"), [.. addresses]);
    }
}

/// <summary>A started service; disposing it stops it and closes its database.</summary>
public sealed class RunningLeaderboard : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningLeaderboard(WebApplication app, Uri baseAddress, IReadOnlyList<string> addresses)
    {
        _app = app;
        BaseAddress = baseAddress;
        Addresses = addresses;
    }

    /// <summary>For instance http://127.0.0.1:PORT/ ; the game posts to "pelko.php" under it.</summary>
    public Uri BaseAddress { get; }

    public IReadOnlyList<string> Addresses { get; }

    internal IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>A host lifetime that neither listens to signals nor waits: the process that embeds
/// the service decides when it ends and disposes the service then.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
