/*
 * Runs the service as a separate process on one database, loads it from parallel clients, kills it
 * in mid-load and starts it again on the same data. Two dictionaries carry the state from round to
 * round: registered holds the uids that got a first successful reply, acknowledged the highest
 * best each was told. The client loops write both, and the checks read them only when every loop
 * of the round has ended. OwnBestAsync is the one path to the game's endpoint, for the load and
 * for the checks.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The service killed (SIGKILL) while players raise their bests as fast as they can,
/// again and again on the same data: every score it acknowledged is there after each restart,
/// and the SQLite file passes its integrity check. Bounded: a few rounds of about a second.</summary>
public class KillTests(Xunit.Abstractions.ITestOutputHelper log)
{
    private const int Rounds = 4;
    private const int Players = 24;
    private static readonly TimeSpan _loadBeforeKill = TimeSpan.FromSeconds(1.2);

    [Theory]
    [MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_service_killed_under_load_loses_no_acknowledged_score(string db)
    {
        await using var board = await TestBoard.StartAsync(db);
        string spec = board.DatabaseSpec;
        // The board is started only to get a ready database and its spec. It is stopped before the
        // rounds, so that the processes started below are the ones serving that database.
        await board.StopServiceAsync();
        // With rate limiting and the trust checks on, clients posting without pause from one
        // address could be refused, and the load would no longer be made of acknowledged raises.
        string[] settings = ["--Leaderboard:RateLimit:Enabled=false", "--Leaderboard:Trust:Enabled=false", "--Leaderboard:PassPhrase=" + TestBoard.PassPhrase];

        var uids = Enumerable.Range(0, Players).Select(_ => TestBoard.Uid()).ToArray();
        var acknowledged = new ConcurrentDictionary<string, int>();
        var registered = new ConcurrentDictionary<string, bool>();
        long acks = 0;
        for (int round = 0; round < Rounds; round++)
        {
            using var service = await ServiceProcess.StartAsync(spec, settings);
            using var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

            // After each restart, first: everything acknowledged before is there.
            foreach (var uid in registered.Keys)
            {
                // A RANK with score 0 cannot raise a best, so the reply shows what was stored. A
                // null reply makes the lifted comparison below false, so an error also fails the
                // test.
                var mine = await OwnBestAsync(http, "RANK", uid, 0);
                Assert.True(mine >= acknowledged.GetValueOrDefault(uid), $"round {round}: {uid} acknowledged {acknowledged[uid]}, stored {mine}");
            }

            using var stop = new CancellationTokenSource();
            var load = uids.Select((uid, k) => Task.Run(async () =>
            {
                // Each client resumes one above its last acknowledged best: after an acknowledged
                // 41 it sends 42, and a client without an entry starts at 1.
                int next = acknowledged.GetValueOrDefault(uid) + 1;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        bool known = registered.ContainsKey(uid);
                        int? best = await OwnBestAsync(http, known ? "RANK" : "REGISTER", uid, next, "Killed" + k);
                        // An error reply acknowledges nothing, so next stays as it is and the same
                        // score is sent again.
                        if (best == null) continue;
                        if (!known) registered[uid] = true;
                        // Acknowledged: the reply carries the raised best.
                        acknowledged.AddOrUpdate(uid, best.Value, (_, old) => Math.Max(old, best.Value));
                        Interlocked.Increment(ref acks);
                        next = best.Value + 1;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The kill cut the request: nothing was acknowledged.
                    }
                }
            })).ToArray();

            await Task.Delay(_loadBeforeKill);
            // The kill comes before the stop signal, so the clients are still sending when the
            // process dies. Waiting for all loops afterwards settles both dictionaries before the
            // next round reads them.
            service.Kill();
            stop.Cancel();
            await Task.WhenAll(load);
        }

        // The last round ends with a kill and no later round checks it, so one more start does.
        using (var last = await ServiceProcess.StartAsync(spec, settings))
        using (var http = new HttpClient { BaseAddress = last.BaseAddress })
        {
            foreach (var uid in registered.Keys)
                Assert.True(await OwnBestAsync(http, "RANK", uid, 0) >= acknowledged[uid], $"{uid} lost its acknowledged {acknowledged[uid]}");
        }
        log.WriteLine($"{db}: {Rounds} kills under load, {Interlocked.Read(ref acks)} acknowledged scores, {registered.Count} players, none lost");
        // Four rounds need more than 40 acknowledged raises; otherwise the test could pass with
        // hardly anything at risk.
        Assert.True(Interlocked.Read(ref acks) > Rounds * 10, "too little load to mean anything");

        if (spec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + spec["sqlite:".Length..] + ";Pooling=False");
            await conn.OpenAsync();
            await using var check = conn.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", (string)(await check.ExecuteScalarAsync())!);
        }
    }

    /// <summary>The best in the requester's own row of a successful reply, or null for an
    /// error status.</summary>
    private static async Task<int?> OwnBestAsync(HttpClient http, string tag, string uid, int score, string name = "")
    {
        // The key is static state of the shared codec, so it is set before each request is
        // encrypted and its reply decrypted.
        CryptoHelper.SECRET_KEY = TestBoard.PassPhrase;
        using var response = await http.PostAsync("pelko.php", TestBoard.Form(CryptoHelper.Encrypt(TestBoard.ScoreJson(tag, uid, name, score))));
        if (!response.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(CryptoHelper.Decrypt(await response.Content.ReadAsStringAsync()));
        if (doc.RootElement.GetProperty("status").GetInt32() != 0) return null;
        foreach (var u in doc.RootElement.GetProperty("users").EnumerateArray())
            if (u.GetProperty("uid").GetString() == uid) return u.GetProperty("score").GetInt32();
        return null;
    }
}
