using System.Collections;
using Pelko.Platform;
using Pelko.Protocol;

namespace Pelko;

/// <summary>The game's side of the leaderboard protocol: the endpoint, the loading flags, and
/// three routines that each perform one exchange.</summary>
public class Network : Behaviour
{
    // Initial values are set in one place, ResetStatics, run by the static constructor when the
    // class is first used and again by each new game.
    public static string url;
    public static int isSettingsLoading;
    public static int statusSettingsLoading;
    public static int isRankingLoading;
    public static int statusRankingLoading;
    public static int STATUS_NOT_LOAD;
    public static int STATUS_LOADING;
    public static int STATUS_COMPLETED;
    public static int STATUS_ERROR_NAME;
    public static int STATUS_ERROR_SERVER;
    public static int STATUS_SUCCESS;

    static Network() => ResetStatics();

    // The records of the exchanges are the wire's own (fields, their order and their JSON are
    // defined once, beside the reader and writer the service uses too).

    /// <summary>The settings request and the settings reply.</summary>
    public class Settings : SettingsRecord
    {
    }

    /// <summary>The registration request.</summary>
    public class Register : ScoreRecord
    {
    }

    /// <summary>The ranking request.</summary>
    public class Rank : ScoreRecord
    {
    }

    /// <summary>The reply to registration and ranking, its rows leaderboard rows.</summary>
    public class Data : BoardRecord<Global.User>
    {
    }

    /// <summary>Makes the identifier of a registration attempt; tests put a fixed one here.</summary>
    internal static Func<string> NewUid = () => Guid.NewGuid().ToString("N");

    /// <summary>Who carries the exchanges: a thread of its own unless the game was made with
    /// another (see <see cref="GameOptions.InlineExchanges"/>).</summary>
    internal static ExchangeCourier Courier = ExchangeCourier.Threaded;

    // The settings round is kept and run again at each retry, so a retry allocates nothing.
    private static SettingsRound _settingsRound = new();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(url))]
    internal static void ResetStatics()
    {
        url = "";
        isSettingsLoading = 0; statusSettingsLoading = 0; isRankingLoading = 0; statusRankingLoading = 0;
        statusDailyLoading = 0; dailyUsers = new List<Global.User>(); dailyRank = 0; dailyRefused = false;
        _settingsRound = new SettingsRound();
        STATUS_NOT_LOAD = 0; STATUS_LOADING = 2; STATUS_COMPLETED = 3; STATUS_ERROR_NAME = 4; STATUS_ERROR_SERVER = 5; STATUS_SUCCESS = 6;
    }

    /// <summary>The window game's own system (WINDOWS, MACOS, LINUX), or null for the phones' two values.</summary>
    internal static string? DesktopSystem;

    private static string PlatformName() => DesktopSystem ?? (Engine.Current!.Platform == DevicePlatform.Android ? "ANDROID" : "IOS");

    /// <summary>One settings exchange. The round is the kept one whenever it is free, so the
    /// retries during a run allocate nothing.</summary>
    public static IEnumerator onSettings()
    {
        if (!_settingsRound.Free) return new SettingsRound().Begin();
        return _settingsRound.Begin();
    }

    /// <summary>The settings exchange's steps: the request handed over, then the reply applied.</summary>
    private sealed class SettingsRound : IEnumerator, IDisposable
    {
        private const int Waiting = 1, Over = 2;
        private int _step = Over;
        private Exchange? _exchange;

        public bool Free => _step == Over;

        public object? Current => _exchange;

        public SettingsRound Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                var x = ExchangeCourier.Take(ExchangeKind.Settings);
                var request = x.Settings;
                request.tag = Wire.Settings;
                request.platform = PlatformName();
                request.code = Global.data.settings.code;
                request.updated = Global.data.settings.updated;
                Global.secondsSettingsUpdated = 0;
                isSettingsLoading = STATUS_LOADING;
                Send(x);
                _exchange = x;
                _step = Waiting;
                return true;
            }
            if (_step == Waiting)
            {
                var x = _exchange!;
                _exchange = null;
                int outcome = STATUS_ERROR_SERVER;
                var reply = x.SettingsReply;
                if (!x.Result.IsNetworkError && !x.Result.IsHttpError && reply != null && reply.status == Wire.Ok)
                {
                    Manager.ins.onApplySettings(reply);
                    outcome = STATUS_SUCCESS;
                }
                ExchangeCourier.GiveBack(x);
                isSettingsLoading = STATUS_COMPLETED;
                statusSettingsLoading = outcome;
                _step = Over;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_step == Over) return;
            // Stopped before its reply: the exchange is left to the network side.
            _exchange = null;
            _step = Over;
        }
    }

    /// <summary>One registration exchange with a new identifier.</summary>
    public static IEnumerator onRegister()
    {
        var x = ExchangeCourier.Take(ExchangeKind.Score);
        var request = x.Score;
        request.tag = Wire.Register;
        request.uid = NewUid();
        request.name = Global.data.name;
        request.score = Global.data.score;
        string uid = request.uid;
        SendRankingRequest(x);
        yield return x;
        FinishRankingExchange(x, registeredUid: uid);
    }

    /// <summary>One ranking exchange, which also submits the best score.</summary>
    public static IEnumerator onRanks()
    {
        var x = ExchangeCourier.Take(ExchangeKind.Score);
        var request = x.Score;
        request.tag = Wire.Rank;
        request.uid = Global.data.uid;
        request.name = Global.data.name;
        request.score = Global.data.score;
        SendRankingRequest(x);
        yield return x;
        FinishRankingExchange(x, registeredUid: null);
    }

    /// <summary>The daily board's outcome, as the other flags; and its rows when it came.</summary>
    public static int statusDailyLoading;
    public static List<Global.User> dailyUsers = new();
    public static int dailyRank;
    /// <summary>The service answered the last daily exchange and refused it (the day is not one
    /// it takes, most often because this computer's date is off): the day's best stays only in
    /// the daily file, and the TODAY tab says so.</summary>
    public static bool dailyRefused;

    /// <summary>One daily exchange: sends the day's best (0 when there is none yet) and takes
    /// the day's board. Only for a registered player.</summary>
    public static IEnumerator onDaily()
    {
        if (Global.data.uid.Length == 0 || url.Length == 0) yield break;
        string day = DailyPath.BoardDay;
        var x = ExchangeCourier.Take(ExchangeKind.Daily);
        var request = x.Daily;
        request.tag = Wire.Daily;
        request.uid = Global.data.uid;
        request.name = Global.data.name;
        request.score = DailyPath.BestOf(day);
        request.day = day;
        statusDailyLoading = STATUS_LOADING;
        Send(x);
        yield return x;
        var reply = x.BoardReply;
        if (!x.Result.IsNetworkError && !x.Result.IsHttpError && reply != null && reply.status == Wire.Ok)
        {
            dailyUsers = reply.users;
            dailyRank = reply.rank;
            statusDailyLoading = STATUS_SUCCESS;
            dailyRefused = false;
        }
        else
        {
            statusDailyLoading = STATUS_ERROR_SERVER;
            // An outage says nothing about the day; only an answer that refuses does.
            if (!x.Result.IsNetworkError && !x.Result.IsHttpError && reply != null) dailyRefused = reply.status == Wire.Error;
        }
        ExchangeCourier.GiveBack(x);
        Manager.ins.onDailyBoardLoaded();
    }

    /// <summary>The sending steps shared by registration and ranking.</summary>
    private static void SendRankingRequest(Exchange x)
    {
        Global.secondsRankingUpdated = 0;
        Global.scoreLastUpdated = Global.data.score;
        isRankingLoading = STATUS_LOADING;
        Send(x);
    }

    /// <summary>Hands a filled exchange to the network side, for the game's endpoint.</summary>
    private static void Send(Exchange x) => Courier.Send(x, Engine.Current!.Http, url);

    /// <summary>Handles a registration (with the identifier it sent) or a ranking reply. On a
    /// failure the flags are set before the screen hears of it; on success the screen is filled
    /// first and the flags are set last.</summary>
    private static void FinishRankingExchange(Exchange x, string? registeredUid)
    {
        var result = x.Result;
        var reply = x.BoardReply;
        ExchangeCourier.GiveBack(x);
        if (result.IsNetworkError) { Fail(); Manager.ins.onNetworkError(); return; }
        if (result.IsHttpError || reply == null) { Fail(); Manager.ins.onServerUpdating(); return; }
        if (reply.status == Wire.Ok)
        {
            if (registeredUid != null) Global.data.uid = registeredUid;
            Global.data.rank = reply.rank;
            Global.users = reply.users;
            Manager.ins.onLoadCompleted();
            Global.secondsRankingUpdated = 0;
            Global.onSaveData();
            isRankingLoading = STATUS_COMPLETED;
            statusRankingLoading = STATUS_SUCCESS;
        }
        else if (reply.status == Wire.UnknownPlayer && registeredUid == null)
        {
            // The board does not know this player (it was reset, or the record came from
            // another machine): register again rather than fail every RANK from now on.
            Manager.ins.onUnknownPlayer();
        }
        else if (reply.status == Wire.NameTaken && registeredUid != null)
        {
            isRankingLoading = STATUS_COMPLETED;
            statusRankingLoading = STATUS_ERROR_NAME;
            Manager.ins.onNameRepeat();
        }
        else if (reply.status == Wire.LooksTaken && registeredUid != null)
        {
            isRankingLoading = STATUS_COMPLETED;
            statusRankingLoading = STATUS_ERROR_NAME;
            Manager.ins.onNameLooksTaken();
        }
        else
        {
            Fail();
            Manager.ins.onServerUpdating();
        }
    }

    private static void Fail()
    {
        isRankingLoading = STATUS_COMPLETED;
        statusRankingLoading = STATUS_ERROR_SERVER;
    }
}
