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

    /// <summary>3 to 16 UTF-16 code units that show: at least one visible letter or digit,
    /// nothing invisible or that reorders the text around it (no control, format, line or
    /// paragraph separators, unassigned or private-use code points, broken surrogate pairs,
    /// blank letters such as the Hangul fillers or the braille blank), no accent without a
    /// letter before it, and letters of one script or of a mix Unicode's "highly restrictive"
    /// level allows (Latin with Han and Kana, Bopomofo or Hangul).</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length < MinNameLength || name.Length > MaxNameLength) return false;
        bool visible = false;
        bool afterBase = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            int cp;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return false;
                cp = char.ConvertToUtf32(c, name[i + 1]);
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
            else
            {
                cp = c;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
                return false;
            if (IsBlank(cp)) return false;
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (mark && !afterBase) return false;
            if (!mark) afterBase = category is not (UnicodeCategory.SpaceSeparator);
            if (IsLetterOrDigit(category)) visible = true;
        }
        return visible && NameScripts.IsHighlyRestrictive(name);
    }

    private static bool IsLetterOrDigit(UnicodeCategory c) =>
        c is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;

    /// <summary>Code points that are letters or symbols by their category but draw nothing.</summary>
    private static bool IsBlank(int cp) => cp is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800
        or 0x17B4 or 0x17B5 or 0x034F or 0x180E;

    /// <summary>The form two names are compared in (their skeleton): "Pelko", "PELKO" and
    /// "Ｐｅｌｋｏ" are one name, as are the composed and decomposed spellings of an accented
    /// letter, and a Latin name and its Cyrillic or Greek look-alike.</summary>
    public static string NameKey(string name) => NameScripts.Skeleton(name);
}
