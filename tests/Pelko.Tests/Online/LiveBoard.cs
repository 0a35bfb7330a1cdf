using System.Numerics;
using Pelko.Platform;
using Pelko.Protocol;
using Pelko.Tests.Support;
using Xunit;
using Server = Pelko.Leaderboard;

namespace Pelko.Tests.Online;

/// <summary>The real leaderboard service on a free loopback port, with its own SQLite file.</summary>
public sealed class LiveBoard : IDisposable
{
    public Server.RunningLeaderboard Running { get; }
    public string Folder { get; }
    public string Endpoint => WireEndpoint.Under(Running.BaseAddress).AbsoluteUri;

    public LiveBoard(double version = 1.4, bool adVideo = true, string rowSecret = "")
    {
        Folder = Path.Combine(Path.GetTempPath(), "pelko-live-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Running = Server.LeaderboardServer.StartAsync(new Server.LeaderboardOptions
        {
            DatabaseSpec = "sqlite:" + Path.Combine(Folder, "board.db"),
            PassPhrase = TestGame.Settings().PassPhrase,
            Quiet = true,
            RequestLogging = false,
            TopListMaxAgeMs = 0,
            RowSecret = rowSecret,
            Settings = new Server.OperatorSettings { Version = version, AdVideo = adVideo, AdVideoInterval = 4, Code = 7, Updated = "2026-12-20" },
            RateLimit = new Server.RateLimitSettings { Enabled = false },
            Trust = new Server.TrustSettings { Enabled = false },
        }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Real HTTP that also keeps what was sent (posted from the game's network thread).</summary>
public sealed class RecordingHttp : IHttpService
{
    private readonly FormPostHttp _inner = new();
    private readonly List<string> _sent = new();
    private volatile bool _down;
    public bool Down { get => _down; set => _down = value; }

    /// <summary>The requests posted so far, oldest first.</summary>
    public List<string> Sent
    {
        get { lock (_sent) return new List<string>(_sent); }
    }

    /// <summary>Waits (bounded) until this many requests have been posted: the network thread
    /// posts a request a moment after the frame handed it over.</summary>
    public void WaitUntilSent(int count)
    {
        Assert.True(SpinWait.SpinUntil(() => { lock (_sent) return _sent.Count >= count; }, TimeSpan.FromSeconds(15)), "the request was not posted");
    }

    public Task<HttpResult> PostForm(string url, string field, string value)
    {
        lock (_sent) _sent.Add(CrossPlatformAESEncryption.Helper.CryptoHelper.Decrypt(value));
        if (Down) return _inner.PostForm("http://127.0.0.1:9/pelko.php", field, value);
        return _inner.PostForm(url, field, value);
    }
}

public static class OnlineSteps
{
    /// <summary>Steps frames until the condition holds, giving real replies time to arrive.</summary>
    public static void StepUntilReply(this TestGame game, Func<bool> condition, int seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no reply came");
            game.Step();
            Thread.Yield();
        }
    }

    public static TestGame StartOnline(LiveBoard board, IHttpService http, MemoryStore? store = null)
    {
        var game = TestGame.StartWith(http, board.Endpoint, store);
        game.StepUntilReply(() => Network.isSettingsLoading == Network.STATUS_COMPLETED);
        return game;
    }

    public static void TypeName(this TestGame game, string name)
    {
        var field = game.Find("Ranking/Register/Input Field");
        game.Host.Click(field);
        game.Engine.Input.Type(name);
        game.Step();
    }
}
