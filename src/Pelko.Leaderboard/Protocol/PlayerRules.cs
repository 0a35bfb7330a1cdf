using System.Globalization;
using System.Text;

namespace Pelko.Leaderboard.Protocol;

internal static class PlayerRules
{
    public const int MinScore = 0;
    public const int MaxScore = 1_000_000;
    public const int MinNameLength = 3;
    public const int MaxNameLength = 16;

    /// <summary>The game makes its uid from a fresh GUID: 32 lower-case hex digits.</summary>
    public static bool IsValidUid(string uid)
    {
        if (uid.Length != 32) return false;
        foreach (char c in uid)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static bool IsValidScore(int score) => score is >= MinScore and <= MaxScore;

    /// <summary>3 to 16 UTF-16 code units, nothing invisible or that reorders the text around
    /// it: no control, format (zero-width, bidirectional), line or paragraph separators,
    /// unassigned code points or broken surrogate pairs.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length < MinNameLength || name.Length > MaxNameLength) return false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            UnicodeCategory category;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return false;
                category = CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, name[i + 1]));
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
            else
            {
                category = CharUnicodeInfo.GetUnicodeCategory(c);
            }
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
                return false;
        }
        return true;
    }

    /// <summary>The form two names are compared in: "Pelko", "PELKO" and "pelko" are one name,
    /// as are the composed and decomposed spellings of an accented letter.</summary>
    public static string NameKey(string name) =>
        name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
}
