using System.Globalization;

namespace Pelko.Protocol;

/// <summary>Why a name is refused before it is sent (or is not).</summary>
public enum NameVerdict
{
    Ok,
    /// <summary>Fewer than <see cref="NameRules.MinLength"/> UTF-16 code units.</summary>
    TooShort,
    /// <summary>More than <see cref="NameRules.MaxLength"/> UTF-16 code units.</summary>
    TooLong,
    /// <summary>A character outside the identifier set (and not printable ASCII), one that draws
    /// nothing, an accent with no letter before it, or no letter or digit at all.</summary>
    NotAllowed,
    /// <summary>Letters of scripts that the highly restrictive level does not let meet.</summary>
    MixedScripts,
}

/// <summary>The rules of a player's name, the same in the game (which tells the player before
/// sending) and in the service (whose answer is the one that counts). They follow Unicode's
/// security mechanisms as the pinned data in <see cref="UnicodeSecurity"/> has them: the
/// identifier set, the highly restrictive level of scripts, and skeletons for look-alikes.</summary>
public static class NameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    public static bool IsValid(string name) => Judge(name) == NameVerdict.Ok;

    public static NameVerdict Judge(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length < MinLength) return NameVerdict.TooShort;
        if (name.Length > MaxLength) return NameVerdict.TooLong;
        bool visible = false;
        bool afterBase = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            int cp;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return NameVerdict.NotAllowed;
                cp = char.ConvertToUtf32(c, name[i + 1]);
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return NameVerdict.NotAllowed;
            }
            else
            {
                cp = c;
            }
            // Words of a name are parted by plain spaces, which no identifier has.
            if (cp == ' ')
            {
                afterBase = false;
                continue;
            }
            // Beside the identifier set, the punctuation every keyboard types (quotes, a
            // backslash, ...): it belongs to every script, and its look-alikes are in the
            // skeletons like any other character's.
            bool keyboard = cp is > ' ' and <= '~';
            if (!(keyboard || UnicodeSecurity.IsIdentifierAllowed(cp)) || IsBlank(cp)) return NameVerdict.NotAllowed;
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (mark && !afterBase) return NameVerdict.NotAllowed;
            if (!mark) afterBase = true;
            if (IsLetterOrDigit(category)) visible = true;
        }
        if (!visible) return NameVerdict.NotAllowed;
        return UnicodeSecurity.IsHighlyRestrictive(name) ? NameVerdict.Ok : NameVerdict.MixedScripts;
    }

    /// <summary>The form two names are compared in: the skeleton of the name as written.
    /// "ΡΕLKO" with a Greek Rho and Epsilon, "PELKO" and "ＰＥＬＫＯ" share one; so do "rn" and
    /// "m", "B0B" and "BOB".</summary>
    public static string Key(string name) => UnicodeSecurity.Skeleton(name);

    /// <summary>The key of the name in capitals: names whose capitals read alike are one
    /// name in any case ("abe" and "ABE", "Жора" and "ЖОРА"), while the key of the name as
    /// written keeps look-alikes that only small letters have ("rn" and "m").</summary>
    public static string CaseKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Key(name.ToUpperInvariant());
    }

    /// <summary>Whether two names are one name written in another case or another composition
    /// (the taken name itself) rather than a look-alike of it.</summary>
    public static bool IsSameName(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.Equals(Fold(a), Fold(b), StringComparison.Ordinal);
    }

    private static string Fold(string name) => UnicodeSecurity.Decomposed(name.ToUpperInvariant());

    private static bool IsLetterOrDigit(UnicodeCategory c) =>
        c is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;

    /// <summary>Code points that are letters by their category but draw nothing.</summary>
    private static bool IsBlank(int cp) => cp is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800
        or 0x17B4 or 0x17B5 or 0x034F or 0x180E;
}
