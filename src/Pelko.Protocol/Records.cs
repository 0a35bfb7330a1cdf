namespace Pelko.Protocol;

// The records of the leaderboard exchanges. Their fields are the wire's keys, declared in the
// order they are written. The game's records (Network.Settings, Network.Register, Network.Rank,
// Network.Data, Global.User) are these, under the names its code uses.

/// <summary>The settings request, and the settings reply (the same record both ways).</summary>
public class SettingsRecord
{
    public string tag = "";
    public string platform = "";
    public int status = 0;
    public double version = 1.0;
    public int code = 0;
    public string updated = "";
    public bool adBanner = true;
    public bool adVideo = false;
    public bool adPersonal = false;
    public int adVideoInterval = 10;
}

/// <summary>The registration and the ranking request, which carry the same fields.</summary>
public class ScoreRecord
{
    public string tag = "";
    public string uid = "";
    public string name = "";
    public int score = 0;
}

/// <summary>A daily score: the player's best on one day's path (the UTC date, yyyy-MM-dd)
/// and the request for that day's board. A game that never sends it sees nothing new.</summary>
public class DailyRecord : ScoreRecord
{
    public string day = "";
}

/// <summary>A leaderboard row.</summary>
public class RowRecord
{
    public string uid = "";
    public string name = "";
    public int score = 0;
    public int rank = 0;
}

/// <summary>The reply to registration and ranking: a status, the requester's rank and the rows
/// to show.</summary>
public class BoardRecord<TRow> where TRow : RowRecord
{
    public int status = 0;
    public int rank = 0;
    public List<TRow> users = new List<TRow>();
}

/// <summary>The tags of the requests and the statuses of the replies.</summary>
public static class Wire
{
    public const string Settings = "SETTINGS";
    public const string Register = "REGISTER";
    public const string Rank = "RANK";
    public const string Daily = "DAILY";

    public const int Ok = 0;
    public const int Error = 1;
    public const int NameTaken = 2;
    /// <summary>A RANK from a uid the board does not know (its board was reset, or the record
    /// came from elsewhere): the game registers again. A failing store answers
    /// <see cref="Error"/>, never this.</summary>
    public const int UnknownPlayer = 3;
    /// <summary>A REGISTER whose name reads like a name already taken (same skeleton, another
    /// name). A game that knows only the statuses before it treats it as an error.</summary>
    public const int LooksTaken = 4;
}
