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

var options = new LeaderboardOptions();
config.GetSection("Leaderboard").Bind(options);
options.DatabaseSpec = config["db"] ?? config["Leaderboard:Database"] ?? options.DatabaseSpec;
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

WebApplication app;
try
{
    app = await ServiceComposition.BuildAsync(builder, options, CancellationToken.None);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException
                              or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
{
    Console.Error.WriteLine($"pelko-leaderboard: cannot start: {e.Message}");
    return 1;
}
await using (app)
{
    await app.RunAsync();
}
return 0;
