using System.Net;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Which databases the scenarios run on. PostgreSQL comes from PELKO_TEST_POSTGRES
/// (scripts/postgres-test-cluster starts one); without it the PostgreSQL rows are left out,
/// unless CI=true or PELKO_REQUIRE_POSTGRES=1, where they fail.</summary>
public static class Databases
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresBase => Environment.GetEnvironmentVariable("PELKO_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static bool PostgresRequired =>
        Environment.GetEnvironmentVariable("CI") == "true" || Environment.GetEnvironmentVariable("PELKO_REQUIRE_POSTGRES") == "1";

    public static IEnumerable<string> Kinds()
    {
        yield return Sqlite;
        if (PostgresBase != null || PostgresRequired) yield return Postgres;
    }

    public static IEnumerable<object[]> All => Kinds().Select(k => new object[] { k });
}

/// <summary>Shows up as skipped when the PostgreSQL rows are left out, so that nobody takes a
/// green run for one that covered both databases.</summary>
public sealed class PostgresConfiguredFactAttribute : FactAttribute
{
    public PostgresConfiguredFactAttribute()
    {
        if (Databases.PostgresBase == null && !Databases.PostgresRequired)
            Skip = "PELKO_TEST_POSTGRES is not set: the PostgreSQL scenarios did not run (eval \"$(scripts/postgres-test-cluster start)\").";
    }
}

public class DatabaseSelection
{
    [PostgresConfiguredFact]
    public async Task Postgres_scenarios_run()
    {
        await using var board = await TestBoard.StartAsync(Databases.Postgres);
        Assert.Equal(0, (await board.SettingsAsync()).GetProperty("status").GetInt32());
    }
}

/// <summary>A fresh service on 127.0.0.1 with its own empty board: a new SQLite file, or a new
/// schema in the test PostgreSQL database.</summary>
public sealed class TestBoard : IAsyncDisposable
{
    public const string PassPhrase = "Vorlanze@2083-11";

    /// <summary>The tests speak to the service through the game's codec, under the same phrase.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void UseThePassPhrase() => CryptoHelper.SECRET_KEY = PassPhrase;

    /// <summary>The codec's cipher with a chosen padding step (or none), to make texts that
    /// decrypt to chosen bytes.</summary>
    public static string RawCipher(byte[] plain, System.Security.Cryptography.PaddingMode padding)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        var key = new byte[16];
        System.Text.Encoding.UTF8.GetBytes(PassPhrase).AsSpan(0, 16).CopyTo(key);
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(plain, key, padding));
    }

    private RunningLeaderboard _server;
    private readonly LeaderboardOptions _options;
    private readonly Func<ValueTask> _cleanup;

    private TestBoard(RunningLeaderboard server, LeaderboardOptions options, Func<ValueTask> cleanup)
    {
        _server = server;
        _options = options;
        _cleanup = cleanup;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public HttpClient Http { get; private set; }

    /// <summary>The database this board runs on (sqlite:PATH or postgres:...).</summary>
    public string DatabaseSpec => _options.DatabaseSpec;

    public Uri BaseAddress => _server.BaseAddress;

    internal IScoreStore Store => _server.Services.GetRequiredService<IScoreStore>();

    public static async Task<TestBoard> StartAsync(string db, Action<LeaderboardOptions>? tweak = null)
    {
        string database;
        Func<ValueTask> cleanup;
        if (db == Databases.Sqlite)
        {
            string dir = TestFolders.Make();
            database = "sqlite:" + Path.Combine(dir, "board.db");
            cleanup = () =>
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                return ValueTask.CompletedTask;
            };
        }
        else
        {
            string baseCs = Databases.PostgresBase
                ?? throw new Xunit.Sdk.XunitException("PELKO_TEST_POSTGRES is not set but PostgreSQL tests are required (CI=true or PELKO_REQUIRE_POSTGRES=1). Start a cluster with: eval \"$(scripts/postgres-test-cluster start)\"");
            string schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var conn = new NpgsqlConnection(baseCs))
            {
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
                await cmd.ExecuteNonQueryAsync();
            }
            database = "postgres:" + new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema, MaxPoolSize = 40 };
            cleanup = async () =>
            {
                NpgsqlConnection.ClearAllPools();
                await using var conn = new NpgsqlConnection(baseCs);
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", conn);
                await cmd.ExecuteNonQueryAsync();
            };
        }
        var options = new LeaderboardOptions
        {
            DatabaseSpec = database,
            PassPhrase = PassPhrase,
            Quiet = true,
            RateLimit = { Enabled = false },
            // Most scenarios register many players from one address with any best; the trust
            // rules have tests of their own that turn them on.
            Trust = { Enabled = false },
        };
        tweak?.Invoke(options);
        var server = await LeaderboardServer.StartAsync(options);
        return new TestBoard(server, options, cleanup);
    }

    /// <summary>A second service on the same database, as another instance behind a shared
    /// PostgreSQL. Disposing it leaves the data to this board.</summary>
    public async Task<TestBoard> StartPeerAsync(Action<LeaderboardOptions>? tweak = null)
    {
        var options = new LeaderboardOptions
        {
            DatabaseSpec = _options.DatabaseSpec,
            PassPhrase = _options.PassPhrase,
            Quiet = true,
            RateLimit = { Enabled = false },
            Trust = _options.Trust,
            BoardRefreshMs = _options.BoardRefreshMs,
        };
        tweak?.Invoke(options);
        return new TestBoard(await LeaderboardServer.StartAsync(options), options, () => ValueTask.CompletedTask);
    }

    /// <summary>A connection of its own to this board's PostgreSQL schema.</summary>
    internal async Task<NpgsqlConnection> PostgresConnectionAsync()
    {
        if (!DatabaseSpec.StartsWith("postgres:", StringComparison.Ordinal)) throw new InvalidOperationException("Not a PostgreSQL board.");
        var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(DatabaseSpec["postgres:".Length..]) { Pooling = false }.ToString());
        await conn.OpenAsync();
        return conn;
    }

    /// <summary>Asks again until the condition holds: changes made through another instance
    /// arrive with its next refresh.</summary>
    public static async Task<T> EventuallyAsync<T>(Func<Task<T>> ask, Func<T, bool> holds, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        T last = await ask();
        while (!holds(last))
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"Still not so after 30 s: {what}.");
            await Task.Delay(20);
            last = await ask();
        }
        return last;
    }

    /// <summary>Stops the service and starts a new one on the same data, as after a restart
    /// of the process.</summary>
    /// <summary>Stops the in-process service and leaves its data (until disposal), for a
    /// service in a process of its own to take over.</summary>
    public async Task StopServiceAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
    }

    public async Task RestartAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        _server = await LeaderboardServer.StartAsync(_options);
        Http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        await _cleanup();
    }

    // ---- the protocol as the game speaks it ----

    public static string Uid() => Guid.NewGuid().ToString("N");

    public static string ScoreJson(string tag, string uid, string name, int score) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["tag"] = tag, ["uid"] = uid, ["name"] = name, ["score"] = score });

    public Task<JsonElement> RegisterAsync(string uid, string name, int score) => ExchangeAsync(ScoreJson("REGISTER", uid, name, score));

    public Task<JsonElement> RankAsync(string uid, int score, string name = "") => ExchangeAsync(ScoreJson("RANK", uid, name, score));

    public Task<JsonElement> SettingsAsync(string platform = "ANDROID") => ExchangeAsync(
        $"{{\"tag\":\"SETTINGS\",\"platform\":\"{platform}\",\"status\":0,\"version\":1.0,\"code\":0,\"updated\":\"\",\"adBanner\":true,\"adVideo\":false,\"adPersonal\":false,\"adVideoInterval\":10}}");

    /// <summary>Encrypts the record, posts it, and returns the decrypted reply parsed.</summary>
    public async Task<JsonElement> ExchangeAsync(string json)
    {
        string text = await ExchangeTextAsync(json);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    public async Task<string> ExchangeTextAsync(string json)
    {
        var (status, body) = await PostAsync(Form(CryptoHelper.Encrypt(json)));
        Assert.Equal(HttpStatusCode.OK, status);
        return CryptoHelper.Decrypt(body);
    }

    public static HttpContent Form(string data) => new FormUrlEncodedContent([new("data", data)]);

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpContent content)
    {
        using var response = await Http.PostAsync("pelko.php", content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    // ---- looking at the board directly ----

    /// <summary>The whole (small) board as the store holds it, for before/after comparisons.</summary>
    internal async Task<string> SnapshotAsync()
    {
        var rows = await Store.TopAsync(10_000, CancellationToken.None);
        return string.Join("\n", rows.Select(r => $"{r.Id}|{r.Name}|{r.Best}"));
    }

    internal Task SeedAsync(IEnumerable<(string Uid, string Name, int Score)> players) =>
        Store.BulkInsertAsync(players.Select(p => new SeedPlayer(PlayerKeys.HashUid(p.Uid), p.Name, PlayerRules.NameKey(p.Name), p.Score)).ToList(), CancellationToken.None);
}

internal static class Reply
{
    public static int Status(this JsonElement e) => e.GetProperty("status").GetInt32();

    public static int Rank(this JsonElement e) => e.GetProperty("rank").GetInt32();

    public static List<(string Uid, string Name, int Score, int Rank)> Users(this JsonElement e) =>
        e.GetProperty("users").EnumerateArray()
            .Select(u => (u.GetProperty("uid").GetString()!, u.GetProperty("name").GetString()!, u.GetProperty("score").GetInt32(), u.GetProperty("rank").GetInt32()))
            .ToList();
}
