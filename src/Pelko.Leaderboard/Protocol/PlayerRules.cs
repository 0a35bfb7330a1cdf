namespace Pelko.Leaderboard.Protocol;

internal static class PlayerRules
{
    public const int MinScore = 0;
    public const int MaxScore = 1_000_000;
    public const int MinNameLength = Pelko.Protocol.NameRules.MinLength;
    public const int MaxNameLength = Pelko.Protocol.NameRules.MaxLength;

    /// <summary>The game makes its uid from a fresh GUID: 32 lower-case hex digits.</summary>
    public static bool IsValidUid(string uid)
    {
        if (uid.Length != 32) return false;
        foreach (char c in uid)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static bool IsValidScore(int score) => score is >= MinScore and <= MaxScore;

    /// <summary>The wire's name rules (<see cref="Pelko.Protocol.NameRules"/>), the same the
    /// game tells its player before sending.</summary>
    public static bool IsValidName(string name) => Pelko.Protocol.NameRules.IsValid(name);

    /// <summary>The form two names are compared in (their skeleton): "B0B" and "BOB", "rn" and
    /// "m", a Latin name and its Cyrillic or Greek look-alike are one name.</summary>
    public static string NameKey(string name) => Pelko.Protocol.NameRules.Key(name);

    /// <summary>The key of the name in capitals. A name is taken when its key or its capitals'
    /// key is another player's key or capitals' key.</summary>
    public static string NameCaseKey(string name) => Pelko.Protocol.NameRules.CaseKey(name);

    /// <summary>Whether a name refused for its key is the holder's own name (in another case
    /// or composition: taken) or only looks like it.</summary>
    public static Storage.RegisterResult TakenAs(string holder, string name) =>
        Pelko.Protocol.NameRules.IsSameName(holder, name) ? Storage.RegisterResult.NameTaken : Storage.RegisterResult.LooksTaken;
}
