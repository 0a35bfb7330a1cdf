/*
 * Supplies names for testing name rules: two fixed lists, where a label stands beside each name,
 * and pairs worked out on demand. Pairs takes its base names from _upper and _lower plus a few
 * added in place, and rewrites them in two ways: letter by letter, through Swap and the
 * dictionaries that Map parses from strings, or by replacing a digit or letter pair wherever it
 * fits. The dictionaries and lists are filled when the class is initialised and only read
 * afterwards, so each enumeration of Pairs gives the same sequence.
 */
namespace Pelko.Leaderboard.Tests;

/// <summary>Names to judge the name rules by: real names in many scripts (single-script, or the
/// mixes written in Japan, Korea and China), names that mix scripts, and second names made
/// from a first by swapping letters for look-alikes of other scripts, digits or letter pairs.</summary>
internal static class NameSets
{
    /// <summary>Real names, each as a player would type it.</summary>
    public static readonly (string Script, string Name)[] RealNames =
    [
        ("Latin", "RENÉ"), ("Latin", "Zoë"), ("Latin", "JOSÉ"), ("Latin", "FRANÇOIS"), ("Latin", "BJÖRK"),
        ("Latin", "SØREN"), ("Latin", "ÅSA"), ("Latin", "ŁUKASZ"), ("Latin", "ŞEYMA"), ("Latin", "NGUYỄN"),
        ("Latin", "ĐẶNG"), ("Latin", "ÇAĞLA"), ("Latin", "MÁRIA"), ("Latin", "JÜRGEN"), ("Latin", "Élodie"),
        ("Latin", "IÑAKI"), ("Latin", "Re\u0301my"), ("Latin", "ANNE-LISE"), ("Latin", "O'BRIEN"), ("Latin", "JEAN LUC"),
        ("Greek", "Νίκος"), ("Greek", "ΝΙΚΟΣ"), ("Greek", "Ελένη"), ("Greek", "Γιώργος"), ("Greek", "Δημήτρης"),
        ("Greek", "Σοφία"), ("Greek", "ΑΛΈΞΑΝΔΡΟΣ"), ("Greek", "Θεοδώρα"),
        ("Cyrillic", "Жора"), ("Cyrillic", "ЖОРА"), ("Cyrillic", "Наташа"), ("Cyrillic", "Дмитрий"), ("Cyrillic", "Олег"),
        ("Cyrillic", "Світлана"), ("Cyrillic", "Ярослав"), ("Cyrillic", "Богдан"), ("Cyrillic", "Љубиша"), ("Cyrillic", "Ђорђе"),
        ("Cyrillic", "Айгүл"), ("Cyrillic", "Өмір"),
        ("Armenian", "Արամ"), ("Armenian", "Անի"), ("Armenian", "Նարեկ"), ("Armenian", "Տիգրան"), ("Armenian", "Լուսինե"),
        ("Hebrew", "דוד"), ("Hebrew", "שרה"), ("Hebrew", "יוסף"), ("Hebrew", "מרים"), ("Hebrew", "אברהם"),
        ("Arabic", "محمد"), ("Arabic", "فاطمة"), ("Arabic", "علي"), ("Arabic", "يوسف"), ("Arabic", "خديجة"),
        ("Arabic", "علي٧٧"),
        ("Persian", "مریم"), ("Persian", "پریسا"), ("Persian", "ژاله"), ("Persian", "گلناز"), ("Persian", "کوروش"),
        ("Devanagari", "राम"), ("Devanagari", "सीता"), ("Devanagari", "अर्जुन"), ("Devanagari", "प्रिया"), ("Devanagari", "विक्रम"),
        ("Devanagari", "आदित्य"),
        ("Bengali", "অমিত"), ("Bengali", "রাহুল"), ("Tamil", "முருகன்"), ("Tamil", "கவிதா"), ("Telugu", "రాముడు"),
        ("Gujarati", "કિરણ"), ("Gurmukhi", "ਗੁਰਪ੍ਰੀਤ"), ("Kannada", "ರವಿಕುಮಾರ್"), ("Malayalam", "അനുപമ"), ("Sinhala", "නිමල්"),
        ("Thai", "สมชาย"), ("Thai", "สมศรี"), ("Thai", "มานี"), ("Thai", "ปิยะ"),
        ("Lao", "ສົມພອນ"), ("Khmer", "សុខា"), ("Myanmar", "အောင်မြင့်"), ("Georgian", "ნინო"), ("Georgian", "გიორგი"),
        ("Ethiopic", "አበበ"), ("Ethiopic", "ቢቂላ"), ("Ethiopic", "ሰላም"), ("Ethiopic", "ትግስት"),
        ("Han", "山田太郎"), ("Han", "李小龍"), ("Han", "王芳芳"), ("Han", "陈伟强"), ("Han", "張偉明"),
        ("Kana", "さくら"), ("Kana", "ひなた"), ("Kana", "タナカ"), ("Kana", "サクラ"), ("Kana", "すずき"),
        ("Japanese", "田中さくら"), ("Japanese", "東京タワー"), ("Japanese", "山本ユキ"), ("Japanese", "ひらがな漢字"),
        ("Hangul", "김민준"), ("Hangul", "서연이"), ("Hangul", "이지은"), ("Hangul", "박서준"),
        ("Korean", "서울ABC"), ("Korean", "김KIM"), ("Chinese", "李小龍ㄅ"), ("Japanese", "MARIOさん"),
        ("Cherokee", "ᏣᎳᎩ"), ("Cherokee", "ᎠᏕᎳ"),
        ("Lisu", "ꓡꓲꓢꓴ"),
        ("Syllabics", "ᐃᓄᒃ"), ("Syllabics", "ᓯᓚᐅ"), ("Syllabics", "ᐊᐱᑦ"),
        ("Tifinagh", "ⵜⵉⴼⵉⵏⴰⵖ"), ("Yi", "ꆈꌠꁱ"),
        ("Digits", "123"), ("Digits", "R2D2"), ("Digits", "AGENT 47"),
    ];

    /// <summary>Names whose letters come from scripts that may not meet.</summary>
    public static readonly (string Why, string Name)[] MixedNames =
    [
        ("Cyrillic A with Latin", "\u0410DMIN"), ("Greek Rho with Latin", "\u03A1ELKO"), ("Latin with Cyrillic", "ABC\u0416"),
        ("Hangul with Katakana", "한국タワー"), ("Cyrillic with Greek", "ЖОРАΣ"), ("Armenian with Latin", "ԱRAM"),
        ("Hebrew with Latin", "דודA"), ("Thai with Latin", "สมชายX"), ("Devanagari with Bengali", "रामঅমিত"),
        ("Arabic with Hebrew", "علي דוד"), ("Greek with Latin", "ΝΙΚΟS"), ("Cherokee with Latin", "ᏣᎳᎩA"),
        ("Ethiopic with Latin", "አበበX"), ("Georgian with Armenian", "ნინოԱ"), ("Hangul with Hiragana", "김さくら"),
        ("Bopomofo with Hiragana", "ㄅさくら"), ("Syllabics with Latin", "ᐃᓄᒃA"), ("Lisu with Latin", "ꓡꓲꓢꓴA"),
    ];

    // Letters with a look-alike in another script, small letters only where the script's own
    // small letter passes for the Latin one.
    private static readonly Dictionary<char, string> _cyrillic = Map(
        "A\u0410 B\u0412 C\u0421 E\u0415 H\u041D I\u0406 J\u0408 K\u041A M\u041C O\u041E P\u0420 S\u0405 T\u0422 X\u0425 Y\u04AE " +
        "a\u0430 c\u0441 e\u0435 i\u0456 j\u0458 o\u043E p\u0440 s\u0455 x\u0445 y\u0443");
    /// <summary>
    /// Latin letters without an entry stay as they are, so a swapped name can still mix scripts:
    /// "OSCAR" gets a Greek O and A but keeps its Latin S, C and R.
    /// </summary>
    private static readonly Dictionary<char, string> _greek = Map(
        "A\u0391 B\u0392 E\u0395 H\u0397 I\u0399 K\u039A M\u039C N\u039D O\u039F P\u03A1 T\u03A4 X\u03A7 Y\u03A5 Z\u0396 " +
        "i\u03B9 o\u03BF v\u03BD");
    /// <summary>
    /// Capitals only, so the names in _lower come through unchanged and give no Cherokee pairs.
    /// </summary>
    private static readonly Dictionary<char, string> _cherokee = Map(
        "A\u13AA B\u13F4 C\u13DF D\u13A0 E\u13AC G\u13C0 H\u13BB J\u13AB K\u13E6 L\u13DE M\u13B7 P\u13E2 R\u13A1 S\u13DA " +
        "T\u13A2 V\u13D9 W\u13B3 Z\u13C3");
    /// <summary>
    /// Covers the capitals except Q, and no name in _upper has a Q. Each of those names therefore
    /// turns wholly into Lisu letters, a second name in a single script that a check for mixed
    /// scripts alone would not notice.
    /// </summary>
    private static readonly Dictionary<char, string> _lisu = Map(
        "A\uA4EE B\uA4D0 C\uA4DA D\uA4D3 E\uA4F0 F\uA4DD G\uA4D6 H\uA4E7 I\uA4F2 J\uA4D9 K\uA4D7 L\uA4E1 M\uA4DF N\uA4E0 " +
        "O\uA4F3 P\uA4D1 R\uA4E3 S\uA4E2 T\uA4D4 U\uA4F4 V\uA4E6 W\uA4EA X\uA4EB Y\uA4EC Z\uA4DC");
    /// <summary>Latin letters that pass for other Latin letters or marks-free forms.</summary>
    private static readonly Dictionary<char, string> _latinAlikes = Map(
        "A\u0251 I\u0196 O\u01A0 K\u0198 l\u0269 i\u0131 o\u01A1 a\u0251 g\u0261 y\u0263 v\u028B r\u0280 n\u0578");

    private static Dictionary<char, string> Map(string pairs)
    {
        var map = new Dictionary<char, string>();
        // Dropping empty entries keeps p[0] valid after a doubled or trailing space. A repeated
        // key does not throw; the later entry wins.
        foreach (string p in pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) map[p[0]] = p[1..];
        return map;
    }

    private static readonly string[] _upper =
    [
        "ABE", "BOB", "KIM", "TOM", "MAX", "ANNA", "PETER", "OSCAR", "ERIK", "MARK", "HEKTOR", "TOKYO", "MAIKE", "SEBASTIAN",
        "XENA", "JOE", "MIKE", "SAM", "CARA", "TAYLOR", "ALEX", "NORA", "OTTO", "HANNA", "JONAS", "MIA", "LEO", "EMIL",
        "IDA", "ROSA", "KAI", "NICO", "ZARA", "TESSA", "MARCO", "HELEN", "SOFIE", "BEA", "OLE", "PIA",
    ];

    /// <summary>
    /// These reach the small-letter keys and the rules for "m", "w", "d" and "l", which the capital
    /// names cannot match: "tim" becomes "tirn".
    /// </summary>
    private static readonly string[] _lower = ["mary", "emma", "tim", "kim", "william", "dan", "david", "lisa", "ian", "oscar"];

    /// <summary>(group, first name, second name made to look like it).</summary>
    public static IEnumerable<(string Group, string First, string Second)> Pairs()
    {
        foreach (var (group, map) in new[] { ("Cyrillic", _cyrillic), ("Greek", _greek), ("Cherokee", _cherokee), ("Lisu", _lisu), ("Latin look-alikes", _latinAlikes) })
        {
            foreach (string name in _upper.Concat(_lower))
            {
                // Every letter that has a look-alike swapped, then only the first such letter.
                string all = Swap(name, map, int.MaxValue);
                // The limit counts swapped letters, not positions: in "SAM" the Greek map has no
                // S, so the A is the one replaced.
                string one = Swap(name, map, 1);
                // A name with no letter in the map comes back equal, and a pair of identical names
                // would test nothing.
                if (all != name) yield return (group, name, all);
                // With a single mapped letter both forms are the same, as for "NICO" in Cherokee,
                // where just the C has an entry; the pair is then given once.
                if (one != name && one != all) yield return (group, name, one);
            }
        }
        // Digits for letters, and letter pairs for one letter.
        (string From, string To)[] digitSwaps = [("O", "0"), ("I", "1"), ("l", "1"), ("S", "5"), ("B", "8"), ("Z", "2"), ("o", "0"), ("i", "1")];
        (string From, string To)[] pairSwaps = [("m", "rn"), ("w", "vv"), ("d", "cl"), ("M", "IVI"), ("W", "VV"), ("l", "I"), ("I", "l")];
        // Each rule works alone on the untouched name and replaces every occurrence: "BOB" gives
        // "B0B" by one rule and "8O8" by another, never "808". Distinct drops added names that the
        // lists already hold, such as "KIM".
        foreach (var (from, to) in digitSwaps)
            foreach (string name in _upper.Concat(_lower).Concat(["BOB", "KIM", "OLIVIA", "SOPHIA", "ZOE", "BOSCO"]).Distinct())
                if (name.Contains(from, StringComparison.Ordinal)) yield return ("Digits for letters", name, name.Replace(from, to, StringComparison.Ordinal));
        // Replacements may lengthen a name: "MAX WELL" becomes "IVIAX WELL", from 8 characters to
        // 10. The added names are needed here, as no name in _upper has a W. "l" and "I" are
        // swapped in both directions by separate rules, so "KIM" gives "KlM" and "lily" gives
        // "IiIy".
        foreach (var (from, to) in pairSwaps)
            foreach (string name in _upper.Concat(_lower).Concat(["MAX WELL", "william", "wendy", "WENDY", "ALICE", "lily"]).Distinct())
                if (name.Contains(from, StringComparison.Ordinal)) yield return ("Letter pairs", name, name.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces at most count mapped letters, from left to right, and copies the rest. Pairs relies
    /// on getting an equal string back when nothing matches; int.MaxValue serves as no limit.
    /// </summary>
    private static string Swap(string name, Dictionary<char, string> map, int count)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name)
        {
            // Only a real replacement uses up count; once it reaches zero, the remaining letters
            // are copied even if the map has them.
            if (count > 0 && map.TryGetValue(c, out var to)) { sb.Append(to); count--; }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
