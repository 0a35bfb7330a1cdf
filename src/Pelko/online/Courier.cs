using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;
using Pelko.Protocol;

namespace Pelko;

/// <summary>What an exchange carries.</summary>
internal enum ExchangeKind { Settings, Score, Daily }

/// <summary>One exchange with the leaderboard, kept and used again. The frame thread fills the
/// request and hands it to the courier; the network side writes it, seals it, posts it, and
/// opens and reads the reply; the frame thread picks the outcome up on a later frame (it is
/// yielded as the routine's wait) and applies it.</summary>
internal sealed class Exchange : IRoutineWait
{
    public ExchangeKind Kind;

    // The request: only the fields a request carries are ever set, so each is written as a
    // fresh record would be.
    public readonly Network.Settings Settings = new();
    public readonly ScoreRecord Score = new();
    public readonly DailyRecord Daily = new();

    // Where it goes, taken at hand-over.
    public IHttpService Http = null!;
    public string Url = "";

    // The outcome, written by the network side before it says it is done.
    public HttpResult Result = Failed;
    /// <summary>The reply's record when one came and could be read; null otherwise.</summary>
    public Network.Settings? SettingsReply;
    public Network.Data? BoardReply;

    private volatile bool _done;
    public bool IsDone => _done;

    internal void MarkDone() => _done = true;

    internal void Clear()
    {
        _done = false;
        Result = Failed;
        SettingsReply = null;
        BoardReply = null;
        Http = null!;
        Url = "";
    }

    /// <summary>A request that could not be sent: counted as a lost connection.</summary>
    internal static HttpResult Failed { get; } = new() { IsNetworkError = true };
}

/// <summary>The network side of the leaderboard's exchanges. The frame thread does no I/O
/// work for an exchange: it fills a kept <see cref="Exchange"/> and hands it over here; the
/// courier's thread writes the JSON, seals it, posts it and reads the reply, and the frame
/// picks the finished exchange up on a later frame.</summary>
internal abstract class ExchangeCourier
{
    /// <summary>Exchanges kept for reuse (frame thread only).</summary>
    private static readonly Stack<Exchange> _spare = new();
    private const int SpareAtStart = 4;

    static ExchangeCourier()
    {
        for (int i = 0; i < SpareAtStart; i++) _spare.Push(new Exchange());
    }

    /// <summary>The courier of a game with a window or a headless run: its own thread.</summary>
    public static readonly ExchangeCourier Threaded = new ThreadedCourier();

    /// <summary>Carries each exchange at once on the thread that hands it over, so a reply a
    /// script gives at once is there for the next frame (tests that step frames one by one).</summary>
    public static readonly ExchangeCourier Inline = new InlineCourier();

    /// <summary>An empty exchange of a kind (frame thread).</summary>
    public static Exchange Take(ExchangeKind kind)
    {
        var x = _spare.Count > 0 ? _spare.Pop() : new Exchange();
        x.Clear();
        x.Kind = kind;
        return x;
    }

    /// <summary>Gives a finished exchange back for reuse (frame thread). One given up before it
    /// finished is never given back: the network side may still hold it.</summary>
    public static void GiveBack(Exchange x)
    {
        if (!x.IsDone) return;
        x.Clear();
        _spare.Push(x);
    }

    private static int _outstanding;

    /// <summary>Exchanges handed over whose work has not ended yet (any thread).</summary>
    public static int Outstanding => Volatile.Read(ref _outstanding);

    /// <summary>Hands an exchange to the network side, to the endpoint through the given HTTP service.</summary>
    public void Send(Exchange x, IHttpService http, string url)
    {
        x.Http = http;
        x.Url = url;
        if (url.Length == 0)
        {
            // Offline: there is nowhere to send it, so nothing is written or sealed; it ends at
            // once as a lost connection, as a post to no address does.
            x.Result = Exchange.Failed;
            x.MarkDone();
            return;
        }
        Interlocked.Increment(ref _outstanding);
        Carry(x);
    }

    protected abstract void Carry(Exchange x);

    /// <summary>The network side's work for one exchange: write and seal the request, post it,
    /// open and read the reply. Always ends with the exchange done, whatever failed.</summary>
    protected static async Task Work(Exchange x)
    {
        try
        {
            string json = x.Kind switch
            {
                ExchangeKind.Settings => WireWriter.ToJson(x.Settings),
                ExchangeKind.Daily => WireWriter.ToJson(x.Daily),
                _ => WireWriter.ToJson(x.Score),
            };
            var result = await Post(x.Http, x.Url, CryptoHelper.Encrypt(json)).ConfigureAwait(false);
            x.Result = result;
            if (!result.IsNetworkError && !result.IsHttpError)
            {
                if (x.Kind == ExchangeKind.Settings) x.SettingsReply = TryRead(result.Text, ReadSettings);
                else x.BoardReply = TryRead(result.Text, ReadData);
            }
        }
#pragma warning disable CA1031 // whatever went wrong, the exchange ends as a failure and the frame hears of it
        catch (Exception)
#pragma warning restore CA1031
        {
            x.Result = Exchange.Failed;
            x.SettingsReply = null;
            x.BoardReply = null;
        }
        finally
        {
            x.MarkDone();
            Interlocked.Decrement(ref _outstanding);
        }
    }

    private static async Task<HttpResult> Post(IHttpService http, string url, string encrypted)
    {
        Task<HttpResult> task;
        try
        {
            task = http.PostForm(url, "data", encrypted);
        }
        catch (Exception)
        {
            // A service that throws instead of failing its task still ends the exchange.
            return Exchange.Failed;
        }
        try
        {
            return await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A failed or cancelled task is a lost connection.
            return Exchange.Failed;
        }
    }

    private static Network.Settings ReadSettings(string json) => WireReader.ReadSettings<Network.Settings>(json, WireReading.Lenient);

    private static Network.Data ReadData(string json) => WireReader.ReadBoard<Network.Data, Global.User>(json, WireReading.Lenient);

    /// <summary>Decrypts and reads a reply; null when it cannot be decrypted or is not the
    /// record (a server error to the game, so the flags never stay at loading).</summary>
    private static T? TryRead<T>(string body, Func<string, T> read) where T : class
    {
        try
        {
            return read(CryptoHelper.Decrypt(body));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private sealed class InlineCourier : ExchangeCourier
    {
        protected override void Carry(Exchange x) => _ = Work(x);
    }

    /// <summary>One thread that waits for exchanges and starts each one's work; the waiting for
    /// replies is the HTTP client's, so exchanges run side by side as before. The hand-over
    /// takes no lock: a lock the courier's thread holds at that moment would make the frame
    /// thread wait, and the runtime's contended-lock path allocates.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The one courier and its thread last as long as the process.")]
    private sealed class ThreadedCourier : ExchangeCourier
    {
        private readonly HandOverRing<Exchange> _handed = new(64);

        public ThreadedCourier()
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = "leaderboard exchanges" };
            thread.Start();
        }

        protected override void Carry(Exchange x)
        {
            if (_handed.TryAdd(x)) return;
            // A whole ring of exchanges not yet picked up: the courier's thread is stuck, so this
            // one ends at once as a lost connection rather than holding the frame.
            x.Result = Exchange.Failed;
            x.MarkDone();
            Interlocked.Decrement(ref _outstanding);
        }

        private void Loop()
        {
            while (true)
            {
                while (_handed.TryTake(out var x)) _ = Work(x);
                _handed.Arrived.WaitOne();
            }
        }
    }
}
