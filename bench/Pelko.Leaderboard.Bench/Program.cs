using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using CrossPlatformAESEncryption.Helper;
using Npgsql;
using Pelko.Leaderboard;
using Pelko.Leaderboard.Protocol;
using Pelko.Leaderboard.Storage;
using Pelko.Protocol;

// Load figures for the leaderboard service on this machine.
//
//   dotnet run -c Release --project bench/Pelko.Leaderboard.Bench -- [--players N] [--seconds S]
//       [--clients C] [--db sqlite|postgres|both] [--postgres CONNECTION-STRING] [--wrk-only 1]
//       [--wrk-threads T] [--wrk-connections N] [--wrk-rounds R] [--start-rounds R] [--start-only 1]
//       [--hold-seconds S] [--rank-rounds R] [--rank-only 1] [--names-only 1]
//
// Seeds N players (COPY for PostgreSQL, one prepared transaction for SQLite), starts the
// service on 127.0.0.1 with the rate limiter and request logging off, and drives real RANK
// exchanges (encrypted form posts) from C concurrent clients for S seconds per phase, beside
// the same load on GET /health as the ceiling of the machine. Traffic stays on loopback and
// every phase ends by itself. When wrk is installed, each RANK load is also driven by wrk
// (T threads, N connections; 4 and C unless given), in R rounds of GET /health then RANK on
// that same service, back to back: the medians of the rounds, and the service's CPU time per
// request in each. Once, the same rounds post the same bodies to a route that answers them with
// a reply made in advance (RANK's own bytes, then two bytes), through the same middleware and
// with no work: what the wire's sizes alone leave of /health. --hold-seconds S keeps the plain
// service up for S seconds before its wrk rounds (for perf or wrk by hand; the address, the
// process and a wrk script are printed). The service starts R times on each seeded board (the
// median printed). Stopped early (Ctrl+C, a kill), the bench removes its board file and its
// schema all the same.
var arguments = Args.Parse(args);
int players = arguments.Int("players", 1_000_000);
int seconds = arguments.Int("seconds", 10);
int clients = arguments.Int("clients", 64);
string dbs = arguments.Str("db", "both");
// Only the wrk phases (with short warm-ups by the bench's own clients): /health, RANK, RANK
// with logging as shipped.
bool wrkOnly = arguments.Int("wrk-only", 0) != 0;
int wrkThreads = arguments.Int("wrk-threads", 4);
int wrkConnections = arguments.Int("wrk-connections", clients);
int wrkRounds = Math.Max(1, arguments.Int("wrk-rounds", 3));
// Starts of the service on the seeded board, the median printed; --start-only 1 measures only
// that, on a board kept between runs (seeded when missing) under the temp folder / a schema.
int startRounds = Math.Max(1, arguments.Int("start-rounds", 3));
bool startOnly = arguments.Int("start-only", 0) != 0;
// Before the wrk rounds, keep the plain service up this many seconds for outside tools.
int holdSeconds = arguments.Int("hold-seconds", 0);
// RANK without raises, then with 1 in 20 raising, this many times in turn on the same service
// (the median ratio printed); --rank-only 1 leaves out the other phases.
int rankRounds = Math.Max(1, arguments.Int("rank-rounds", 1));
bool rankOnly = arguments.Int("rank-only", 0) != 0;
string? postgres = arguments.StrOrNull("postgres") ?? Environment.GetEnvironmentVariable("PELKO_TEST_POSTGRES");
const string passPhrase = "Vorlanze@2083-11";
CryptoHelper.SECRET_KEY = passPhrase;

Console.WriteLine($"machine: {Environment.ProcessorCount} cores; {players:N0} players; {clients} clients; {seconds} s per phase; wrk: {wrkThreads} threads, {wrkConnections} connections");
if (arguments.StrOrNull("names-only") != null)
{
    // The name rules alone: loading the pinned data, judging and keying names, and the one
    // rebuild of every key that a board keyed the old way has at its first start.
    await NamesOnly(players);
    return 0;
}
if (arguments.StrOrNull("memory-only") != null)
{
    // The standings alone, without a database: what a board of this size holds per player.
    MemoryOnly(players);
    return 0;
}
var rng = new Random(7);
var seeds = new SeedPlayer[players];
var uids = new string[players];
var bests = new int[players];
for (int i = 0; i < players; i++)
{
    uids[i] = Guid.NewGuid().ToString("N");
    bests[i] = rng.Next(0, 1_000_001);
    string name = "R" + i.ToString("D8", CultureInfo.InvariantCulture);
    seeds[i] = new SeedPlayer(PlayerKeys.HashUid(uids[i]), name, PlayerRules.NameKey(name), bests[i]);
}

var results = new List<(string Name, Load.Result R)>();
// The same phases driven by wrk (a separate, lean load generator), when it is installed.
// Each RANK row: the medians of rounds of /health then RANK on the same service, back to back,
// and the median of each round's RANK / health.
var wrkResults = new List<(string Name, double PerSecond, double Health, double Share)>();
string tempDir = Path.Combine(Path.GetTempPath(), "pelko-lb-bench-" + Environment.ProcessId);
Directory.CreateDirectory(tempDir);
// A bench stopped by Ctrl+C or a kill, as a --hold-seconds run usually is, leaves nothing
// behind either: not its board file (1.6 GB at 10 M players), not its PostgreSQL schema.
string? liveSchema = null;
int cleanedUp = 0;
void CleanUp()
{
    if (Interlocked.Exchange(ref cleanedUp, 1) != 0) return;
    try { Directory.Delete(tempDir, true); } catch (IOException) { }
    if (Volatile.Read(ref liveSchema) is not { } left || postgres == null) return;
    try
    {
        using var conn = new NpgsqlConnection(postgres);
        conn.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {left} CASCADE", conn) { CommandTimeout = 30 };
        drop.ExecuteNonQuery();
    }
    catch (NpgsqlException e)
    {
        Console.Error.WriteLine($"the bench's schema {left} could not be dropped: {e.Message}");
    }
}
void OnStop(PosixSignalContext signal)
{
    Console.Error.WriteLine($"stopped by {signal.Signal}: removing the bench's board");
    CleanUp();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStop);
try
{
    var kinds = dbs == "both" ? new[] { "sqlite", "postgres" } : [dbs];
    bool healthDone = false;
    bool floorDone = false;
    foreach (var kind in kinds)
    {
        int[] bestNow = (int[])bests.Clone();
        string database;
        string? schema = null;
        string keptSqlite = Path.Combine(Path.GetTempPath(), $"pelko-lb-bench-kept-{players}.db");
        bool kept = false;
        if (kind == "sqlite")
        {
            kept = startOnly && File.Exists(keptSqlite);
            database = "sqlite:" + (startOnly ? keptSqlite : Path.Combine(tempDir, "bench.db"));
        }
        else
        {
            if (postgres == null)
            {
                Console.WriteLine("postgres: skipped (no --postgres and no PELKO_TEST_POSTGRES; see scripts/postgres-test-cluster)");
                continue;
            }
            schema = startOnly ? $"bench_kept_{players}" : "bench_" + Environment.ProcessId;
            await using (var conn = new NpgsqlConnection(postgres))
            {
                await conn.OpenAsync();
                await using var has = new NpgsqlCommand($"SELECT to_regclass('{schema}.players') IS NOT NULL AND (SELECT count(*) FROM pg_stat_user_tables WHERE schemaname = '{schema}' AND relname = 'players' AND n_live_tup >= {players} * 0.99) > 0", conn);
                kept = startOnly && (bool)(await has.ExecuteScalarAsync())!;
                if (!kept)
                {
                    await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", conn);
                    await cmd.ExecuteNonQueryAsync();
                }
                // A kept board is meant to outlive the run; this run's own is not.
                if (!startOnly) Volatile.Write(ref liveSchema, schema);
            }
            database = "postgres:" + new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema };
        }

        if (kept) Console.WriteLine($"{kind}: the board kept from an earlier run");
        else await Seed(kind, database, seeds, bests);

        var options = new LeaderboardOptions { DatabaseSpec = database, PassPhrase = passPhrase, Quiet = true, RequestLogging = false, RateLimit = { Enabled = false }, Trust = { Enabled = false }, MoreEndpoints = ReadyMade.Map };
        var starts = new List<double>();
        // More starts of the service on this board, one after another: the median with the
        // first (after the phases, so that the heap figure of the first is its own).
        async Task MoreStarts(int count)
        {
            for (int i = 0; i < count; i++)
            {
                await SettledHeap();
                var clock = Stopwatch.StartNew();
                await using (await LeaderboardServer.StartAsync(options))
                    starts.Add(clock.Elapsed.TotalSeconds);
                NpgsqlConnection.ClearAllPools();
            }
            Console.WriteLine($"{kind}: start-up at {players:N0} players: {string.Join(", ", starts.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))} s; median {starts.Order().ElementAt(starts.Count / 2):0.00} s");
        }
        if (startOnly)
        {
            await MoreStarts(startRounds);
            continue;
        }
        long heapBefore = await SettledHeap();
        var startClock = Stopwatch.StartNew();
        var server = await LeaderboardServer.StartAsync(options);
        bool serverGone = false;
        try
        {
            starts.Add(startClock.Elapsed.TotalSeconds);
            Console.WriteLine($"{kind}: service started in {startClock.Elapsed.TotalSeconds:0.00} s; managed heap {(GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / 1048576.0:+#,0;-#,0} MB");
            using var http = Load.Client(server.BaseAddress, clients);
            if (!healthDone)
            {
                await Load.Run(http, clients, TimeSpan.FromSeconds(2), _ => Load.Health());
                if (!wrkOnly)
                {
                    results.Add(("GET /health", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds), _ => Load.Health())));
                    Print(results[^1]);
                }
                healthDone = true;
                if (Wrk.Run(server.BaseAddress, "health", null, seconds, wrkConnections, wrkThreads) is { } wrkHealth)
                {
                    wrkResults.Add(("GET /health", wrkHealth, wrkHealth, 1));
                    Console.WriteLine($"  wrk GET /health: {wrkHealth:N0} req/s");
                }
            }
            // A pool of ready-made requests so the clients spend their time waiting on the service.
            var misses = Enumerable.Range(0, 20_000).Select(_ => rng.Next(players))
                .Select(i => CryptoHelper.Encrypt(TestJson("RANK", uids[i], Math.Max(0, bestNow[i] - rng.Next(0, 1000))))).ToArray();
            Load.Check(http, misses[0]);
            if (!rankOnly) ExchangeCost(kind, server, misses);
            var missBodies = misses.Select(Load.FormBody).ToArray();
            await Load.Run(http, clients, TimeSpan.FromSeconds(2), n => Load.Game(missBodies[n % missBodies.Length]));
            if (!wrkOnly)
            {
                results.Add(($"{kind} RANK (no raise)", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds), n => Load.Game(missBodies[n % missBodies.Length]))));
                Print(results[^1]);
            }
            if (!floorDone)
            {
                // What the wire's sizes alone cost: the same POST answered with a reply made in
                // advance, through the same middleware and with no work at all, beside /health.
                floorDone = true;
                ReadyMade.Reply = Load.RawReply(http, misses[0]);
                foreach (var (reply, label) in new[] { (ReadyMade.Reply, $"RANK's reply, {ReadyMade.Reply.Length:N0} B"), ("ok"u8.ToArray(), "2 B") })
                {
                    ReadyMade.Reply = reply;
                    if (Wrk.Rounds(server.BaseAddress, missBodies, seconds, wrkConnections, wrkThreads, wrkRounds, ReadyMade.Path) is { } floor)
                    {
                        wrkResults.Add(($"no work: the POST, a ready-made {label}", floor.Rank, floor.Health, floor.Share));
                        Console.WriteLine($"  wrk the same POST answered with a ready-made {label}, no work: {floor.Rank:N0} req/s beside /health {floor.Health:N0}: {floor.Share:P0}");
                    }
                }
            }
            if (holdSeconds > 0)
            {
                // Keep this service up for outside tools (perf, wrk by hand) on the same bodies.
                string held = Path.Combine(Path.GetTempPath(), "pelko-bench-rank.lua");
                File.WriteAllText(held, Wrk.Script(missBodies));
                Console.WriteLine($"  holding {server.BaseAddress} for {holdSeconds} s (process {Environment.ProcessId}); RANK bodies for wrk: -s {held} {new Uri(server.BaseAddress, "pelko.php")}");
                await Task.Delay(TimeSpan.FromSeconds(holdSeconds));
            }
            if (Wrk.Rounds(server.BaseAddress, missBodies, seconds, wrkConnections, wrkThreads, wrkRounds) is { } wrkRank)
            {
                wrkResults.Add(($"{kind} RANK (no raise)", wrkRank.Rank, wrkRank.Health, wrkRank.Share));
                Console.WriteLine($"  wrk {kind} RANK (no raise): {wrkRank.Rank:N0} req/s beside /health {wrkRank.Health:N0}: {wrkRank.Share:P0}");
            }

            // One submission in twenty beats the player's best (a write and a fresh top list when
            // it lands there), all through the phase: each raise is made when it is sent.
            var raised = new List<int>();
            var raiseRng = new Random(13);
            var raiseGate = new Lock();
            HttpRequestMessage Mixed(int n, Uri? to = null)
            {
                if (n % 20 != 0) return Load.Game(missBodies[n % missBodies.Length], to);
                int i, score;
                lock (raiseGate)
                {
                    i = raiseRng.Next(players);
                    score = bestNow[i] = Math.Min(1_000_000, bestNow[i] + 1 + raiseRng.Next(0, 100));
                    raised.Add(i);
                }
                return Load.Game(Load.FormBody(CryptoHelper.Encrypt(TestJson("RANK", uids[i], score))), to);
            }
            if (!wrkOnly)
            {
                results.Add(($"{kind} RANK (1 in 20 raises)", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds), n => Mixed(n))));
                Print(results[^1]);
                Console.WriteLine($"  raises sent: {raised.Count:N0}");
                for (int round = 1; round < rankRounds; round++)
                {
                    results.Add(($"{kind} RANK (no raise)", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds), n => Load.Game(missBodies[n % missBodies.Length]))));
                    Print(results[^1]);
                    results.Add(($"{kind} RANK (1 in 20 raises)", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds), n => Mixed(n))));
                    Print(results[^1]);
                }
            }

            if (kind == "postgres" && !wrkOnly && !rankOnly)
            {
                // Two instances on one database, in this one process (so sharing its cores),
                // each taking every other request; raises made through one reach the other's
                // ranks with its next refresh.
                await using var peer = await LeaderboardServer.StartAsync(options);
                var bases = new[] { server.BaseAddress, peer.BaseAddress };
                lock (raiseGate) raised.Clear();
                results.Add(($"{kind} 2 instances (1 in 20 raises)", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds),
                    n => Mixed(n, bases[n & 1]))));
                Print(results[^1]);
                await Task.Delay(options.BoardRefreshMs * 4);
                // Players raised during this phase (through either instance) and some others.
                var sample = raised.Take(400).Concat(Enumerable.Range(0, 100).Select(_ => rng.Next(players))).ToArray();
                int agree = 0, current = 0;
                foreach (int i in sample)
                {
                    var body = Load.FormBody(CryptoHelper.Encrypt(TestJson("RANK", uids[i], 0)));
                    var (rankA, bestA) = await Load.Standing(http, Load.Game(body, bases[0]), uids[i]);
                    var (rankB, bestB) = await Load.Standing(http, Load.Game(body, bases[1]), uids[i]);
                    if (rankA == rankB && bestA == bestB) agree++;
                    if (bestA == bestNow[i]) current++;
                }
                Console.WriteLine($"  after the load, of {sample.Length} players: the same rank and best on both instances for {agree}; the last score sent as best for {current}");
            }

            // The same load with request logging as shipped, then with every request logged; the
            // lines go to a file, as an operator's redirected standard output would. An SQLite
            // file takes one service at a time, so the plain one stops first.
            await server.DisposeAsync();
            serverGone = true;
            string logPath = Path.Combine(tempDir, kind + "-requests.log");
            var levels = new[] { (new LeaderboardOptions().RequestLogLevel, "logging as shipped"), (Pelko.Leaderboard.Hosting.RequestLogLevel.Information, "every request logged") };
            if (wrkOnly) levels = levels[..1];
            if (rankOnly) levels = [];
            foreach (var (level, label) in levels)
            {
                long written;
                await using (var logFile = new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16, useAsync: true))
                {
                    var logging = new LeaderboardOptions { DatabaseSpec = database, PassPhrase = passPhrase, RateLimit = { Enabled = false }, Trust = { Enabled = false }, RequestLogOutput = logFile, RequestLogLevel = level };
                    await using (var logged = await LeaderboardServer.StartAsync(logging))
                    {
                        await Load.Run(http, clients, TimeSpan.FromSeconds(2), n => Load.Game(missBodies[n % missBodies.Length], logged.BaseAddress));
                        if (!wrkOnly)
                        {
                            results.Add(($"{kind} RANK (no raise), {label}", await Load.Run(http, clients, TimeSpan.FromSeconds(seconds), n => Load.Game(missBodies[n % missBodies.Length], logged.BaseAddress))));
                            Print(results[^1]);
                        }
                        if (Wrk.Rounds(logged.BaseAddress, missBodies, seconds, wrkConnections, wrkThreads, wrkRounds) is { } wrkLogged)
                        {
                            wrkResults.Add(($"{kind} RANK (no raise), {label}", wrkLogged.Rank, wrkLogged.Health, wrkLogged.Share));
                            Console.WriteLine($"  wrk {kind} RANK (no raise), {label}: {wrkLogged.Rank:N0} req/s beside its /health {wrkLogged.Health:N0}: {wrkLogged.Share:P0}");
                        }
                    }
                    await logFile.FlushAsync();
                    written = logFile.Length;
                }
                Console.WriteLine($"  request log at level {level}: {written / 1048576.0:0.0} MB written");
            }
        }
        finally
        {
            if (!serverGone) await server.DisposeAsync();
            // Let the next database's heap figure start from nothing of this one.
            server = null!;
        }
        await MoreStarts(startRounds - 1);
        if (schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(postgres);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", conn);
            await cmd.ExecuteNonQueryAsync();
            Volatile.Write(ref liveSchema, null);
        }
    }
}
finally
{
    CleanUp();
}

Console.WriteLine();
Console.WriteLine($"{"phase",-38} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
foreach (var (name, r) in results)
    Console.WriteLine($"{name,-38} {r.PerSecond,10:N0} {r.P50,8:0.00} {r.P99,8:0.00} {r.Errors,7}");
// A best raised in one request of twenty against none, on the same service in the same run:
// each round's pair, then the medians.
foreach (var kind in new[] { "sqlite", "postgres" })
{
    var plain = results.Where(r => r.Name == $"{kind} RANK (no raise)").Select(r => r.R).ToList();
    var raising = results.Where(r => r.Name == $"{kind} RANK (1 in 20 raises)").Select(r => r.R).ToList();
    int pairs = Math.Min(plain.Count, raising.Count);
    if (pairs == 0) continue;
    var ratios = new List<double>();
    for (int i = 0; i < pairs; i++)
    {
        ratios.Add(raising[i].PerSecond / plain[i].PerSecond);
        Console.WriteLine($"{kind} round {i + 1}: RANK with 1 in 20 raising {raising[i].PerSecond:N0} req/s (p99 {raising[i].P99:0.00} ms) against {plain[i].PerSecond:N0} without (p99 {plain[i].P99:0.00} ms): ratio {ratios[^1]:0.00}");
    }
    static double Median(IEnumerable<double> xs) { var o = xs.Order().ToList(); return o[o.Count / 2]; }
    Console.WriteLine($"{kind}: median of {pairs}: RANK with 1 in 20 raising {Median(raising.Take(pairs).Select(r => r.PerSecond)):N0} req/s against {Median(plain.Take(pairs).Select(r => r.PerSecond)):N0} without: ratio {Median(ratios):0.00} (goal >= 0.70); p99 {Median(raising.Take(pairs).Select(r => r.P99)):0.00} ms against {Median(plain.Take(pairs).Select(r => r.P99)):0.00} ms (goal <= 3 ms)");
}
var health = results.FirstOrDefault(r => r.Name == "GET /health");
if (health.Name != null)
    foreach (var (name, r) in results.Where(r => r.Name.Contains("no raise")))
        Console.WriteLine($"{name}: {r.PerSecond / health.R.PerSecond:P0} of /health throughput; p99 {(r.P99 <= 5 ? "within" : "over")} 5 ms");
var wrkHealthRow = wrkResults.FirstOrDefault(r => r.Name == "GET /health");
if (wrkHealthRow.Name != null)
{
    Console.WriteLine();
    Console.WriteLine($"wrk: {wrkThreads} threads, {wrkConnections} connections; each RANK row the medians of {wrkRounds} rounds of /health then RANK on that same service");
    Console.WriteLine($"{"phase (wrk)",-52} {"req/s",10} {"/health",10} {"share",7} {"of first /health",17}");
    foreach (var (name, perSecond, healthNow, share) in wrkResults)
        Console.WriteLine($"{name,-52} {perSecond,10:N0} {healthNow,10:N0} {share,7:P0} {perSecond / wrkHealthRow.PerSecond,17:P0}");
}
else if (!startOnly) Console.WriteLine("wrk: not installed (apt-get install wrk), its phases left out");
return 0;

static async Task NamesOnly(int players)
{
    var load = Stopwatch.StartNew();
    string version = UnicodeSecurity.Version;
    Console.WriteLine($"name rules: data ({version}) loaded in {load.Elapsed.TotalMilliseconds:0.0} ms");
    string[] bases = ["R", "Жора", "Արամ", "مریم", "山田", "ᐃᓄᒃ", "RENÉ", "Νίκος", "अर्जुन", "สมชาย", "김민준", "አበበ"];
    var names = new string[Math.Min(players, 1_000_000)];
    for (int i = 0; i < names.Length; i++) names[i] = bases[i % bases.Length] + i.ToString(CultureInfo.InvariantCulture);
    int ok = 0;
    long keyLength = 0;
    for (int round = 0; round < 2; round++)
    {
        // The first round warms up; the second is printed.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        foreach (string n in names)
        {
            if (NameRules.Judge(n) == NameVerdict.Ok) ok++;
            keyLength += NameRules.Key(n).Length + NameRules.CaseKey(n).Length;
        }
        if (round == 1)
            Console.WriteLine($"name rules: {names.Length:N0} names judged and keyed (both keys) at {clock.Elapsed.TotalNanoseconds / names.Length:0} ns and " +
                $"{(GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)names.Length:0} B a name ({ok / 2:N0} accepted, {keyLength} key chars)");
    }

    // An SQLite board of the version before: old keys, the old marker. Its first start rebuilds
    // every key; the second finds them current.
    string file = Path.Combine(Path.GetTempPath(), $"pelko-names-bench-{Environment.ProcessId}.db");
    try
    {
        var seeds = new SeedPlayer[names.Length];
        for (int i = 0; i < names.Length; i++)
            seeds[i] = new SeedPlayer(PlayerKeys.HashUid(i.ToString("x32", CultureInfo.InvariantCulture)), names[i], names[i].ToUpperInvariant(), i % 1000);
        await using (var store = new SqliteScoreStore(file))
        {
            await store.InitializeAsync(CancellationToken.None);
            await store.BulkInsertAsync(seeds, CancellationToken.None);
        }
        await using (var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "UPDATE players SET case_key = ''; UPDATE meta SET value = 'skeleton-1' WHERE key = 'name_keys'";
            await cmd.ExecuteNonQueryAsync();
        }
        foreach (string what in new[] { "first start, every key rebuilt", "second start, keys current" })
        {
            var clock = Stopwatch.StartNew();
            await using (var store = new SqliteScoreStore(file)) await store.InitializeAsync(CancellationToken.None);
            Console.WriteLine($"sqlite board of {names.Length:N0} players, {what}: {clock.Elapsed.TotalSeconds:0.00} s");
        }
    }
    finally
    {
        foreach (string f in new[] { file, file + "-wal", file + "-shm", file + ".lock" })
            if (File.Exists(f)) File.Delete(f);
    }
}

static void MemoryOnly(int players)
{
    long before = GC.GetTotalMemory(forceFullCollection: true);
    var rng = new Random(5);
    var rows = new LoadedRows(players);
    var hash = new byte[32];
    Span<byte> name = stackalloc byte[16];
    for (int i = 0; i < players; i++)
    {
        rng.NextBytes(hash);
        int n = System.Text.Encoding.UTF8.GetBytes("R" + i.ToString("D8", CultureInfo.InvariantCulture), name);
        rows.Add(BoardMemory.ShortKey(hash), i + 1, name[..n], rng.Next(0, 1_000_001));
    }
    var clock = Stopwatch.StartNew();
    var memory = new BoardMemory(players + players / 8 + 1024);
    memory.Load([rows]);
    double seconds = clock.Elapsed.TotalSeconds;
    rows = null!;
    long after = GC.GetTotalMemory(forceFullCollection: true);
    GC.KeepAlive(memory);
    Console.WriteLine($"standings alone: {players:N0} players built in {seconds:0.00} s from read rows; {(after - before) / (double)players:0.0} B per player ({(after - before) / 1048576.0:N0} MB, the read rows let go)");
}

static void Print((string Name, Load.Result R) x) =>
    Console.WriteLine($"  {x.Name}: {x.R.PerSecond:N0} req/s, p50 {x.R.P50:0.00} ms, p99 {x.R.P99:0.00} ms, errors {x.R.Errors}; collections gen0/1/2 {x.R.Gen0}/{x.R.Gen1}/{x.R.Gen2}");

static string TestJson(string tag, string uid, int score) =>
    $"{{\"tag\":\"{tag}\",\"uid\":\"{uid}\",\"name\":\"\",\"score\":{score}}}";

// The heap once what the seeding left behind (pools and timers let go of their buffers a moment
// after they are closed) is gone: two full collections half a second apart agree.
static async Task<long> SettledHeap()
{
    long last = GC.GetTotalMemory(forceFullCollection: true);
    for (int i = 0; i < 20; i++)
    {
        await Task.Delay(500);
        long now = GC.GetTotalMemory(forceFullCollection: true);
        if (Math.Abs(now - last) < 1 << 20) return now;
        last = now;
    }
    return last;
}

// Seeds the board through a store of its own, closed (and unreachable) before the service
// starts, so that the service's heap figure is its own.
static async Task Seed(string kind, string database, SeedPlayer[] seeds, int[] bests)
{
    var seedClock = Stopwatch.StartNew();
    await using var store = StoreFactory.Create(database);
    await store.InitializeAsync(CancellationToken.None);
    await store.BulkInsertAsync(seeds, CancellationToken.None);
    Console.WriteLine($"{kind}: seeded {seeds.Length:N0} players in {seedClock.Elapsed.TotalSeconds:0.0} s");
    await StoreRankCost(kind, store, seeds, bests);
}

// The store alone: what one rank costs, without HTTP, at this board size.
static async Task StoreRankCost(string kind, IScoreStore store, SeedPlayer[] seeds, int[] bests)
{
    var rng = new Random(11);
    var times = new List<double>(5000);
    for (int k = 0; k < 5000; k++)
    {
        int i = rng.Next(seeds.Length);
        long t = Stopwatch.GetTimestamp();
        var outcome = await store.SubmitAsync(seeds[i].UidHash, 0, CancellationToken.None);
        times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        if (outcome == null || outcome.Value.Standing.Best != bests[i]) throw new InvalidOperationException("The seeded board does not answer as seeded.");
    }
    times.Sort();
    Console.WriteLine($"{kind}: a rank in the store alone (one caller): p50 {times[times.Count / 2]:0.000} ms, p99 {times[times.Count * 99 / 100]:0.000} ms");
}

static void ExchangeCost(string kind, RunningLeaderboard server, string[] requests)
{
    PieceCosts(server, requests);
    // One whole exchange (decrypt, read, rank, top list, encrypt) without HTTP, one caller.
    var exchange = (Pelko.Leaderboard.Protocol.GameExchange)server.Services.GetService(typeof(Pelko.Leaderboard.Protocol.GameExchange))!;
    for (int i = 0; i < 2000; i++) exchange.HandleAsync(requests[i], CancellationToken.None).GetAwaiter().GetResult().Dispose();
    var times = new List<double>(5000);
    for (int i = 0; i < 5000; i++)
    {
        long t = Stopwatch.GetTimestamp();
        exchange.HandleAsync(requests[i % requests.Length], CancellationToken.None).GetAwaiter().GetResult().Dispose();
        times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
    times.Sort();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 5000; i++) exchange.HandleAsync(requests[i % requests.Length], CancellationToken.None).GetAwaiter().GetResult().Dispose();
    allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 5000;
    Console.WriteLine($"{kind}: whole exchange without HTTP (one caller): p50 {times[2500]:0.000} ms, p99 {times[4950]:0.000} ms; {allocated:N0} B allocated an exchange");
}

// What the pieces of one exchange cost on one core, to see where an exchange's time goes.
static void PieceCosts(RunningLeaderboard server, string[] requests)
{
    var codec = (TextCodec)server.Services.GetService(typeof(TextCodec))!;
    var exchange = (GameExchange)server.Services.GetService(typeof(GameExchange))!;
    string reply;
    using (var r = exchange.HandleAsync(requests[0], CancellationToken.None).GetAwaiter().GetResult())
        reply = System.Text.Encoding.ASCII.GetString(r.Span);
    string json = CryptoHelper.Decrypt(reply);
    byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(json);
    string request = requests[1];
    // The reply's beginning up to the requester's own row (the last row): what the service seals once.
    int sharedLength = System.Text.Encoding.UTF8.GetByteCount(json[..json.LastIndexOf(",{\"uid\"", StringComparison.Ordinal)]);
    var sealedTop = codec.SealPrefix(utf8.AsSpan(0, sharedLength));
    string requestJson = CryptoHelper.Decrypt(request);
    ReadOnlyMemory<byte> requestUtf8 = System.Text.Encoding.UTF8.GetBytes(requestJson);
    var pieces = new (string Name, Action Run)[]
    {
        ($"seal a {utf8.Length / 1024.0:0.0} KB reply, as a string", () => CryptoHelper.Encrypt(json)),
        ("seal the same reply, UTF-8 to pooled base64", () => codec.Encrypt(utf8).Dispose()),
        ("seal it after the top list's sealed beginning, as the service does", () => codec.Encrypt(sealedTop, sharedLength, utf8.AsSpan(sharedLength)).Dispose()),
        ("open a request into UTF-8, as the service does", () => codec.DecryptToUtf8(request).Dispose()),
        ("open a request, through CryptoHelper", () => CryptoHelper.Decrypt(request)),
        ("open a request, with the service's codec", () => codec.Decrypt(request)),
        ("read the request JSON text", () => WireReader.ReadRequest(requestJson, out _)),
        ("read the request's UTF-8 in one pass, as the service does", () => WireReader.ReadRequest(requestUtf8, out _)),
        ("hash the uid", () => PlayerKeys.HashUid("0123456789abcdef0123456789abcdef")),
    };
    foreach (var (name, run) in pieces)
    {
        for (int i = 0; i < 2000; i++) run();
        const int n = 20_000;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) run();
        double micros = Stopwatch.GetElapsedTime(t).TotalMicroseconds / n;
        Console.WriteLine($"  {name}: {micros:0.0} µs, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / n:N0} B");
    }
}

internal static class Load
{
    public sealed record Result(double PerSecond, double P50, double P99, long Errors, int Gen0 = 0, int Gen1 = 0, int Gen2 = 0);

    public static HttpClient Client(Uri baseAddress, int clients) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(10) };

    public static HttpRequestMessage Health() => new(HttpMethod.Get, "health");

    /// <summary>The form body a browser or the game would send for one encrypted text, made once
    /// so that the clients do not spend the cores the service is measured on.</summary>
    public static byte[] FormBody(string data) => System.Text.Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(data));

    public static HttpRequestMessage Game(byte[] body, Uri? service = null)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        var to = service == null ? new Uri(WireEndpoint.Path.TrimStart('/'), UriKind.Relative) : WireEndpoint.Under(service);
        return new HttpRequestMessage(HttpMethod.Post, to) { Content = content };
    }

    /// <summary>The reply body to one RANK request, as sent.</summary>
    public static byte[] RawReply(HttpClient http, string data)
    {
        using var response = http.Send(Game(FormBody(data)));
        response.EnsureSuccessStatusCode();
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    public static void Check(HttpClient http, string data)
    {
        using var response = http.Send(Game(FormBody(data)));
        string reply = CryptoHelper.Decrypt(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        if (response.StatusCode != HttpStatusCode.OK || !reply.StartsWith("{\"status\":0,", StringComparison.Ordinal))
            throw new InvalidOperationException("The service did not answer a RANK request with status 0.");
    }

    /// <summary>The requester's rank and best as one RANK reply gives them.</summary>
    public static async Task<(int Rank, int Best)> Standing(HttpClient http, HttpRequestMessage request, string uid)
    {
        using var response = await http.SendAsync(request);
        using var doc = System.Text.Json.JsonDocument.Parse(CryptoHelper.Decrypt(await response.Content.ReadAsStringAsync()));
        var root = doc.RootElement;
        var mine = root.GetProperty("users").EnumerateArray().Single(u => u.GetProperty("uid").GetString() == uid);
        return (root.GetProperty("rank").GetInt32(), mine.GetProperty("score").GetInt32());
    }

    /// <summary>Runs <paramref name="clients"/> loops until the time is up; each sends its next
    /// request only after the previous answer.</summary>
    public static async Task<Result> Run(HttpClient http, int clients, TimeSpan duration, Func<int, HttpRequestMessage> next)
    {
        int counter = -1;
        long errors = 0;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var perClient = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        long end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var times = perClient[c] = new List<double>(100_000);
            var buffer = new byte[16 * 1024];
            while (Stopwatch.GetTimestamp() < end)
            {
                using var request = next(Interlocked.Increment(ref counter));
                long t = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await response.Content.ReadAsStreamAsync();
                    long read = 0;
                    for (int n; (n = await body.ReadAsync(buffer)) > 0;) read += n;
                    // A reply cut short counts as an error as much as a bad status does.
                    if (response.StatusCode != HttpStatusCode.OK || read == 0 || read != response.Content.Headers.ContentLength)
                        Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })).ToArray();
        await Task.WhenAll(loops);
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = perClient.SelectMany(t => t).ToArray();
        Array.Sort(all);
        return new Result(all.Length / elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)], errors,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
    }
}

internal sealed class Args(Dictionary<string, string> values)
{
    public static Args Parse(string[] args)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
            d[args[i][2..]] = args[i + 1];
        }
        return new Args(d);
    }

    public int Int(string key, int fallback) => values.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string Str(string key, string fallback) => values.GetValueOrDefault(key, fallback);

    public string? StrOrNull(string key) => values.GetValueOrDefault(key);
}

/// <summary>wrk against one path: GET, or POST of the given form bodies in turn; requests a
/// second, or null when wrk is not installed.</summary>
internal static class Wrk
{
    /// <summary>Rounds of GET /health then RANK on one service, back to back: the median RANK
    /// rate, the median /health rate and the median of each round's share.</summary>
    public static (double Rank, double Health, double Share)? Rounds(Uri service, byte[][] bodies, int seconds, int connections, int threads, int rounds, string path = "pelko.php")
    {
        var rank = new List<double>();
        var health = new List<double>();
        var share = new List<double>();
        var cpuHealth = new List<double>();
        var cpuRank = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            if (Run(service, "health", null, seconds, connections, threads) is not { } h) return null;
            var between = Process.GetCurrentProcess().TotalProcessorTime;
            long allocated = GC.GetTotalAllocatedBytes(precise: true), gen0 = GC.CollectionCount(0);
            // What wrk read a request tells a board reply (about 11.8 KB) from a refusal.
            if (Measure(service, path, bodies, seconds, connections, threads) is not { } post) return null;
            double r = post.PerSecond;
            var after = Process.GetCurrentProcess().TotalProcessorTime;
            double bytesPerRank = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (r * seconds);
            long collections = GC.CollectionCount(0) - gen0;
            health.Add(h);
            rank.Add(r);
            share.Add(r / h);
            // The service's CPU per request (this process: the service, and the bench idle).
            cpuHealth.Add((between - cpu).TotalMicroseconds / (h * seconds));
            cpuRank.Add((after - between).TotalMicroseconds / (r * seconds));
            Console.WriteLine($"    round {i + 1}: /health {h:N0}, RANK {r:N0} req/s ({r / h:P0}); service CPU per request {cpuHealth[^1]:0.0} / {cpuRank[^1]:0.0} µs; {post.BytesRead:N0} B read a RANK; {bytesPerRank:N0} B allocated a RANK, {collections / (double)seconds:N0} collections a second");
        }
        Console.WriteLine($"    service CPU per request, medians: /health {Median(cpuHealth):0.0} µs, RANK {Median(cpuRank):0.0} µs");
        static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
        return (Median(rank), Median(health), Median(share));
    }

    /// <summary>A wrk script that posts the given form bodies in turn. Each thread formats its
    /// requests once, at its start, so that per request wrk only hands over a ready string, as
    /// it does for a GET without a script. Formatting each request in Lua as it is sent cost wrk
    /// 4.4 µs of user time a POST here, against 1.9 µs, on the cores it shares with the
    /// service.</summary>
    public static string Script(byte[][] bodies)
    {
        var lua = new System.Text.StringBuilder();
        lua.Append("wrk.method = \"POST\"\nwrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\nlocal bodies = {\n");
        foreach (var b in bodies.Take(2000)) lua.Append("  \"").Append(System.Text.Encoding.ASCII.GetString(b)).Append("\",\n");
        lua.Append("}\nlocal requests = {}\nlocal i = 0\n");
        lua.Append("init = function(args)\n  for k, b in ipairs(bodies) do requests[k] = wrk.format(nil, nil, nil, b) end\nend\n");
        lua.Append("request = function()\n  i = i % #requests + 1\n  return requests[i]\nend\n");
        return lua.ToString();
    }

    public static double? Run(Uri service, string path, byte[][]? bodies, int seconds, int connections, int threads) =>
        Measure(service, path, bodies, seconds, connections, threads)?.PerSecond;

    /// <summary>Requests a second, and the bytes read a request (headers and body).</summary>
    public static (double PerSecond, double BytesRead)? Measure(Uri service, string path, byte[][]? bodies, int seconds, int connections, int threads)
    {
        string script = Path.Combine(Path.GetTempPath(), $"pelko-wrk-{Environment.ProcessId}.lua");
        File.WriteAllText(script, bodies == null ? "" : Script(bodies));
        var info = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture), "-d", seconds + "s", "-s", script, new Uri(service, path).ToString() })
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("Requests/sec:", StringComparison.Ordinal));
            if (line == null) throw new InvalidOperationException("wrk printed no rate: " + output + p.StandardError.ReadToEnd());
            if (output.Contains("Non-2xx", StringComparison.Ordinal)) Console.WriteLine("  wrk saw non-2xx replies: " + output.Split('\n').First(l => l.Contains("Non-2xx", StringComparison.Ordinal)).Trim());
            return (double.Parse(line["Requests/sec:".Length..].Trim(), CultureInfo.InvariantCulture), BytesRead(output));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>wrk's "N requests in T, X read" line as bytes a request (its units are powers
    /// of 1,024), or NaN.</summary>
    private static double BytesRead(string output)
    {
        var m = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) requests in [^,]+, ([\d.]+)([KMGT]?B) read");
        if (!m.Success) return double.NaN;
        double size = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * m.Groups[3].Value switch
        {
            "KB" => 1024d,
            "MB" => 1024d * 1024,
            "GB" => 1024d * 1024 * 1024,
            "TB" => 1024d * 1024 * 1024 * 1024,
            _ => 1d,
        };
        return size / long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}

/// <summary>A route beside the game's that reads the whole form body and answers it with a reply
/// made in advance, written the way the game's endpoint writes its own.</summary>
internal static class ReadyMade
{
    public const string Path = "bench/ready-made";

    public static volatile byte[] Reply = [];

    public static void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder routes) =>
        Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapPost(routes, "/" + Path, async (Microsoft.AspNetCore.Http.HttpContext ctx) =>
        {
            var reader = ctx.Request.BodyReader;
            while (true)
            {
                var read = await reader.ReadAsync(ctx.RequestAborted);
                reader.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted) break;
            }
            byte[] reply = Reply;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.ContentLength = reply.Length;
            await ctx.Response.Body.WriteAsync(reply, ctx.RequestAborted);
        });
}
