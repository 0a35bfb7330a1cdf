using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Pelko.Leaderboard;
using Pelko.Leaderboard.Hosting;
using Pelko.Protocol;

// dotnet run --project src/Pelko.Leaderboard -- --urls http://127.0.0.1:5080 --db sqlite:PATH
// Settings come from appsettings.json, then PELKO-free ASP.NET conventions: environment
// variables (Leaderboard__PassPhrase) and the command line (--Leaderboard:PassPhrase=...).
// appsettings.json is read from beside the executable, wherever the service is started from.
if (CommandHelp.Answer(args, Console.Out) is int answered)
    return answered;
if (args is ["moderate", ..])
    return await ModerationCommand.RunAsync(args[1..], Console.Out, Console.Error);

var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
var config = builder.Configuration;

var urls = AddressRules.SplitUrls(config["urls"]);
urls.AddRange(config.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"]).OfType<string>());
if (urls.Count == 0)
{
    urls.Add("http://127.0.0.1:5080");
    builder.WebHost.UseUrls(urls[0]);
}
string? refused = AddressRules.FindRefusedListenUrl(urls);
if (refused != null)
{
    Console.Error.WriteLine($"pelko-leaderboard: refusing to listen on '{refused}': plain http is only served on loopback addresses (127.0.0.1, [::1], localhost). Use https:// with Kestrel:Certificates:Default:Path and :Password.");
    return 2;
}
string? mapped = StartFailures.FindMappedListenUrl(urls);
if (mapped != null)
{
    Console.Error.WriteLine($"pelko-leaderboard: cannot listen on '{mapped}': an IPv4 address written as IPv6 (::ffff:a.b.c.d) cannot be listened on; write the IPv4 address itself (for instance http://127.0.0.1:5080).");
    return 2;
}

var options = new LeaderboardOptions();
config.GetSection("Leaderboard").Bind(options);
if (options.Metrics.Enabled && !string.IsNullOrWhiteSpace(options.Metrics.Url))
{
    // The metrics listen on a url of their own, under the same rule as every listen url.
    string metricsUrl = options.Metrics.Url.Trim();
    if (AddressRules.FindRefusedListenUrl([metricsUrl]) != null)
    {
        Console.Error.WriteLine($"pelko-leaderboard: refusing to serve metrics on '{metricsUrl}': plain http is only served on loopback addresses; use https:// with a certificate, or a loopback address.");
        return 2;
    }
    urls.Add(metricsUrl);
    builder.WebHost.UseUrls([.. urls]);
}
options.DatabaseSpec = config["db"] ?? config["Leaderboard:Database"] ?? options.DatabaseSpec;
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
// A start that fails is told in one line below, not as the host's stack trace.
builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

WebApplication app;
try
{
    app = await ServiceComposition.BuildAsync(builder, options, CancellationToken.None);
}
catch (Exception e) when (StartFailures.IsStartFailure(e))
{
    Console.Error.WriteLine("pelko-leaderboard: cannot start: " + StartFailures.Describe(e));
    return 2;
}
await using (app)
{
    try
    {
        await app.StartAsync();
    }
    catch (Exception e) when (StartFailures.IsStartFailure(e))
    {
        Console.Error.WriteLine("pelko-leaderboard: cannot start: " + StartFailures.Describe(e));
        return 2;
    }
    await app.WaitForShutdownAsync();
}
return 0;
