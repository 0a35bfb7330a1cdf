using System.Globalization;
using System.Text;

namespace Pelko.Leaderboard.Protocol;

/// <summary>What a name looks like rather than what it is: which writing systems its letters
/// come from, and its skeleton, the form in which look-alike letters of Latin, Cyrillic and
/// Greek (and the fullwidth and styled forms compatibility normalisation folds) are one and
/// the same letter. Two names with one skeleton read the same on the board.</summary>
internal static class NameScripts
{
    public const int Latin = 1, Greek = 2, Cyrillic = 3, Han = 4, Hiragana = 5, Katakana = 6, Hangul = 7, Bopomofo = 8;

    /// <summary>The writing system of a letter, or 0 for what belongs to every script (digits,
    /// punctuation, symbols, spaces, combining marks). Letters outside the table get an id of
    /// their own block, so that two unknown scripts still count as two.</summary>
    public static int ScriptOf(int cp)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        bool letter = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.LetterNumber;
        if (!letter) return 0;
        return cp switch
        {
            <= 0x024F => Latin,
            >= 0x0250 and <= 0x02AF => Latin,
            >= 0x02B0 and <= 0x02FF => 0,
            >= 0x0370 and <= 0x03FF => Greek,
            >= 0x0400 and <= 0x052F => Cyrillic,
            >= 0x1C80 and <= 0x1C8F => Cyrillic,
            >= 0x1D00 and <= 0x1D2B => Latin,
            >= 0x1D2C and <= 0x1DBF => Latin,
            >= 0x1E00 and <= 0x1EFF => Latin,
            >= 0x1F00 and <= 0x1FFF => Greek,
            >= 0x2C60 and <= 0x2C7F => Latin,
            >= 0x2DE0 and <= 0x2DFF => Cyrillic,
            >= 0xA640 and <= 0xA69F => Cyrillic,
            >= 0xA720 and <= 0xA7FF => Latin,
            >= 0xAB30 and <= 0xAB6F => Latin,
            >= 0xFB00 and <= 0xFB06 => Latin,
            >= 0xFF21 and <= 0xFF3A => Latin,
            >= 0xFF41 and <= 0xFF5A => Latin,
            >= 0x1100 and <= 0x11FF => Hangul,
            >= 0x3130 and <= 0x318F => Hangul,
            >= 0xA960 and <= 0xA97F => Hangul,
            >= 0xAC00 and <= 0xD7FF => Hangul,
            >= 0xFFA0 and <= 0xFFDC => Hangul,
            >= 0x3040 and <= 0x309F => Hiragana,
            >= 0x30A0 and <= 0x30FF => Katakana,
            >= 0x31F0 and <= 0x31FF => Katakana,
            >= 0xFF66 and <= 0xFF9F => Katakana,
            >= 0x3100 and <= 0x312F => Bopomofo,
            >= 0x31A0 and <= 0x31BF => Bopomofo,
            >= 0x2E80 and <= 0x2FDF => Han,
            0x3005 or 0x3007 or (>= 0x3021 and <= 0x3029) or (>= 0x3038 and <= 0x303B) => Han,
            >= 0x3400 and <= 0x4DBF => Han,
            >= 0x4E00 and <= 0x9FFF => Han,
            >= 0xF900 and <= 0xFAFF => Han,
            >= 0x20000 and <= 0x3FFFF => Han,
            _ => 0x100 + (cp >> 7),
        };
    }

    /// <summary>Unicode's "highly restrictive" level: the letters come from one script, or from
    /// Latin with the scripts written together in Japanese (Han, Hiragana, Katakana), Chinese
    /// (Han, Bopomofo) or Korean (Han, Hangul).</summary>
    public static bool IsHighlyRestrictive(string name)
    {
        int seen = 0;
        var scripts = new HashSet<int>();
        for (int i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            int s = ScriptOf(char.ConvertToUtf32(name, i));
            if (s != 0 && scripts.Add(s)) seen++;
        }
        if (seen <= 1) return true;
        return IsWithin(scripts, Latin, Han, Hiragana, Katakana)
            || IsWithin(scripts, Latin, Han, Bopomofo)
            || IsWithin(scripts, Latin, Han, Hangul);
    }

    private static bool IsWithin(HashSet<int> scripts, params int[] allowed)
    {
        foreach (int s in scripts)
            if (Array.IndexOf(allowed, s) < 0) return false;
        return true;
    }

    /// <summary>Letters that draw like a Latin capital once upper-cased: Cyrillic and Greek
    /// capitals, and a few Latin letters of their own that pass for another.</summary>
    private static readonly Dictionary<char, char> _lookAlikes = new()
    {
        // Cyrillic
        ['А'] = 'A', ['В'] = 'B', ['Е'] = 'E', ['К'] = 'K', ['М'] = 'M', ['Н'] = 'H', ['О'] = 'O',
        ['Р'] = 'P', ['С'] = 'C', ['Т'] = 'T', ['Х'] = 'X', ['У'] = 'Y', ['Ү'] = 'Y', ['Ѕ'] = 'S',
        ['І'] = 'I', ['Ӏ'] = 'I', ['Ј'] = 'J', ['Һ'] = 'H', ['Ԛ'] = 'Q', ['Ԝ'] = 'W', ['Ԁ'] = 'D',
        ['Ѵ'] = 'V', ['Ꙇ'] = 'I',
        // Greek
        ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'I', ['Κ'] = 'K',
        ['Μ'] = 'M', ['Ν'] = 'N', ['Ο'] = 'O', ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X',
        ['Ϲ'] = 'C', ['Ϳ'] = 'J', ['Ϝ'] = 'F',
        // Latin letters that read as another Latin letter
        ['Ɩ'] = 'I', ['Ɪ'] = 'I', ['ǀ'] = 'I', ['Ɑ'] = 'A', ['Ꞵ'] = 'B',
    };

    /// <summary>The form names are compared in: compatibility-normalised, upper-cased, every
    /// look-alike letter taken to the letter it passes for, accents kept.</summary>
    public static string Skeleton(string name)
    {
        string upper = name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
        string decomposed = upper.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed) sb.Append(_lookAlikes.TryGetValue(c, out char to) ? to : c);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
