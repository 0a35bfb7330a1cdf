using System.Collections;
using System.Text.Json;
using CrossPlatformAESEncryption.Helper;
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

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(url))]
    internal static void ResetStatics()
    {
        url = "";
        isSettingsLoading = 0; statusSettingsLoading = 0; isRankingLoading = 0; statusRankingLoading = 0;
        statusDailyLoading = 0; dailyUsers = new List<Global.User>(); dailyRank = 0;
        STATUS_NOT_LOAD = 0; STATUS_LOADING = 2; STATUS_COMPLETED = 3; STATUS_ERROR_NAME = 4; STATUS_ERROR_SERVER = 5; STATUS_SUCCESS = 6;
    }

    private static string PlatformName() => Engine.Current!.Platform == DevicePlatform.Android ? "ANDROID" : "IOS";

    /// <summary>One settings exchange.</summary>
    public static IEnumerator onSettings()
    {
        var request = new Settings
        {
            tag = Wire.Settings,
            platform = PlatformName(),
            code = Global.data.settings.code,
            updated = Global.data.settings.updated,
        };
        string form = CryptoHelper.Encrypt(WireWriter.ToJson(request));
        Global.secondsSettingsUpdated = 0;
        isSettingsLoading = STATUS_LOADING;
        var task = Post(form);
        yield return task;

        int outcome = STATUS_ERROR_SERVER;
        var result = ResultOf(task);
        if (!result.IsNetworkError && !result.IsHttpError && TryRead(result.Text, ReadSettings, out var reply) && reply!.status == Wire.Ok)
        {
            Manager.ins.onApplySettings(reply);
            outcome = STATUS_SUCCESS;
        }
        isSettingsLoading = STATUS_COMPLETED;
        statusSettingsLoading = outcome;
    }

    /// <summary>One registration exchange with a new identifier.</summary>
    public static IEnumerator onRegister()
    {
        var request = new Register
        {
            tag = Wire.Register,
            uid = NewUid(),
            name = Global.data.name,
            score = Global.data.score,
        };
        var task = SendRankingRequest(WireWriter.ToJson(request));
        yield return task;
        FinishRankingExchange(ResultOf(task), registeredUid: request.uid);
    }

    /// <summary>One ranking exchange, which also submits the best score.</summary>
    public static IEnumerator onRanks()
    {
        var request = new Rank
        {
            tag = Wire.Rank,
            uid = Global.data.uid,
            name = Global.data.name,
            score = Global.data.score,
        };
        var task = SendRankingRequest(WireWriter.ToJson(request));
        yield return task;
        FinishRankingExchange(ResultOf(task), registeredUid: null);
    }

    /// <summary>The daily board's outcome, as the other flags; and its rows when it came.</summary>
    public static int statusDailyLoading;
    public static List<Global.User> dailyUsers = new();
    public static int dailyRank;

    /// <summary>One daily exchange: sends the day's best (0 when there is none yet) and takes
    /// the day's board. Only for a registered player.</summary>
    public static IEnumerator onDaily()
    {
        if (Global.data.uid.Length == 0 || url.Length == 0) yield break;
        string day = DailyPath.Day.Length > 0 ? DailyPath.Day : DailyPath.DayOf(DailyPath.UtcNow());
        var request = new DailyRecord
        {
            tag = Wire.Daily,
            uid = Global.data.uid,
            name = Global.data.name,
            score = DailyPath.BestOf(day),
            day = day,
        };
        statusDailyLoading = STATUS_LOADING;
        var task = Post(CryptoHelper.Encrypt(WireWriter.ToJson(request)));
        yield return task;
        var result = ResultOf(task);
        if (!result.IsNetworkError && !result.IsHttpError && TryRead(result.Text, ReadData, out var reply) && reply!.status == Wire.Ok)
        {
            dailyUsers = reply.users;
            dailyRank = reply.rank;
            statusDailyLoading = STATUS_SUCCESS;
        }
        else
        {
            statusDailyLoading = STATUS_ERROR_SERVER;
        }
        Manager.ins.onDailyBoardLoaded();
    }

    /// <summary>The sending steps shared by registration and ranking.</summary>
    private static Task<HttpResult> SendRankingRequest(string json)
    {
        string form = CryptoHelper.Encrypt(json);
        Global.secondsRankingUpdated = 0;
        Global.scoreLastUpdated = Global.data.score;
        isRankingLoading = STATUS_LOADING;
        return Post(form);
    }

    /// <summary>Handles a registration (with the identifier it sent) or a ranking reply. On a
    /// failure the flags are set before the screen hears of it; on success the screen is filled
    /// first and the flags are set last.</summary>
    private static void FinishRankingExchange(HttpResult result, string? registeredUid)
    {
        if (result.IsNetworkError) { Fail(); Manager.ins.onNetworkError(); return; }
        if (result.IsHttpError || !TryRead(result.Text, ReadData, out var reply)) { Fail(); Manager.ins.onServerUpdating(); return; }
        if (reply!.status == Wire.Ok)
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

    private static Settings ReadSettings(string json) => WireReader.ReadSettings<Settings>(json, WireReading.Lenient);

    private static Data ReadData(string json) => WireReader.ReadBoard<Data, Global.User>(json, WireReading.Lenient);

    private static HttpResult ResultOf(Task<HttpResult> task) =>
        task.IsCompletedSuccessfully ? task.Result : new HttpResult { IsNetworkError = true };

    private static Task<HttpResult> Post(string encrypted)
    {
        try
        {
            return Engine.Current!.Http.PostForm(url, "data", encrypted);
        }
        catch (Exception)
        {
            // A service that throws instead of failing its task still ends the exchange.
            return Task.FromResult(new HttpResult { IsNetworkError = true });
        }
    }

    /// <summary>Decrypts and reads a reply. A reply that cannot be decrypted or is not the record
    /// counts as a server error, so the flags never stay at loading.</summary>
    private static bool TryRead<T>(string body, Func<string, T> read, out T? value) where T : class
    {
        try
        {
            value = read(CryptoHelper.Decrypt(body));
            return value != null;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or JsonException or InvalidOperationException or ArgumentException)
        {
            value = null;
            return false;
        }
    }
}
