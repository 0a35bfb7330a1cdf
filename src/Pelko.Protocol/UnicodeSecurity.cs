using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Pelko.Protocol;

/// <summary>Unicode's security data for names, read from the one pinned file shipped in this
/// assembly (made from ICU by tools/unicode-security/generate.py): the skeleton of every code
/// point, the identifier set, the script extensions, and the canonical decompositions that
/// skeletons are normalised with. Nothing here asks the system's ICU or .NET's normaliser,
/// whose Unicode version differs from system to system, so the game and the service judge a
/// name alike everywhere.</summary>
public static class UnicodeSecurity
{
    private const string ResourceName = "Pelko.Protocol.unicode-security.txt.gz";

    /// <summary>The ICU and Unicode versions the data came from, as the file states them.</summary>
    public static string Version => Data.Version;

    /// <summary>The skeleton of a text, as the confusables data defines it: decomposed, each
    /// code point replaced by its prototype, decomposed again. Two texts whose skeletons are
    /// equal are confusable.</summary>
    public static string Skeleton(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var data = Data;
        var decomposed = Decompose(text, data);
        var mapped = new List<int>(decomposed.Count + 4);
        foreach (int cp in decomposed)
        {
            if (data.Prototypes.TryGetValue(cp, out var to)) mapped.AddRange(to);
            else mapped.Add(cp);
        }
        var again = new List<int>(mapped.Count);
        foreach (int cp in mapped) Decompose(cp, again, data);
        Reorder(again, data);
        return Text(again);
    }

    /// <summary>The canonical decomposition (NFD) of a text, by the pinned data.</summary>
    public static string Decomposed(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Text(Decompose(text, Data));
    }

    private static string Text(List<int> cps)
    {
        var sb = new StringBuilder(cps.Count + 4);
        foreach (int cp in cps)
        {
            if (cp < 0x10000) sb.Append((char)cp);
            else sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    /// <summary>Whether a code point is in the identifier set (recommended or inclusion).</summary>
    public static bool IsIdentifierAllowed(int cp) => InRanges(Data.Allowed, cp);

    /// <summary>A name's resolved scripts, by the highly restrictive level: one script (the
    /// scripts written together in Japanese, Korean or Chinese counting as one), or Latin with
    /// one of those three.</summary>
    public static bool IsHighlyRestrictive(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var data = Data;
        var all = ScriptSet.All;
        var resolved = all;
        var withoutLatin = all;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            var scx = data.ScriptsOf(cp);
            resolved = resolved.Intersect(scx);
            if (!scx.Has(data.Latin)) withoutLatin = withoutLatin.Intersect(scx);
        }
        if (!resolved.IsEmpty) return true;
        return withoutLatin.Has(data.Japanese) || withoutLatin.Has(data.Korean) || withoutLatin.Has(data.HanWithBopomofo);
    }

    private static List<int> Decompose(string text, Tables data)
    {
        var result = new List<int>(text.Length + 4);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            // A lone surrogate stays as it is; names never hold one.
            Decompose(cp, result, data);
        }
        Reorder(result, data);
        return result;
    }

    private const int HangulBase = 0xAC00, HangulCount = 11172, LeadBase = 0x1100, VowelBase = 0x1161, TrailBase = 0x11A7;

    private static void Decompose(int cp, List<int> into, Tables data)
    {
        int s = cp - HangulBase;
        if (s is >= 0 and < HangulCount)
        {
            into.Add(LeadBase + s / 588);
            into.Add(VowelBase + s % 588 / 28);
            if (s % 28 != 0) into.Add(TrailBase + s % 28);
            return;
        }
        if (data.Decompositions.TryGetValue(cp, out var d)) into.AddRange(d);
        else into.Add(cp);
    }

    /// <summary>The canonical order: each run of combining marks sorted by class, stably.</summary>
    private static void Reorder(List<int> cps, Tables data)
    {
        for (int i = 1; i < cps.Count; i++)
        {
            int cc = data.CombiningClass(cps[i]);
            if (cc == 0) continue;
            int j = i;
            while (j > 0 && data.CombiningClass(cps[j - 1]) > cc)
            {
                (cps[j - 1], cps[j]) = (cps[j], cps[j - 1]);
                j--;
            }
        }
    }

    private static bool InRanges(int[] ranges, int cp)
    {
        // Pairs of first and last code point, in order.
        int lo = 0, hi = ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (cp < ranges[2 * mid]) hi = mid - 1;
            else if (cp > ranges[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    private static Tables? _data;

    private static Tables Data => Volatile.Read(ref _data) ?? Load();

    private static Tables Load()
    {
        using var stream = typeof(UnicodeSecurity).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The name rules' data '{ResourceName}' is missing from {typeof(UnicodeSecurity).Assembly.GetName().Name}.");
        using var gzip = new GZipStream(stream, CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.ASCII);
        var tables = new Tables(reader);
        Interlocked.CompareExchange(ref _data, tables, null);
        return _data!;
    }

    /// <summary>A set of scripts, one bit each (the file names fewer than 256).</summary>
    internal readonly record struct ScriptSet(ulong A, ulong B, ulong C, ulong D)
    {
        public static ScriptSet All => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

        public bool IsEmpty => (A | B | C | D) == 0;

        public ScriptSet Intersect(ScriptSet o) => new(A & o.A, B & o.B, C & o.C, D & o.D);

        public bool Has(int script) => ((script >> 6) switch { 0 => A, 1 => B, 2 => C, _ => D } & (1UL << (script & 63))) != 0;

        public ScriptSet With(int script)
        {
            ulong bit = 1UL << (script & 63);
            return (script >> 6) switch
            {
                0 => this with { A = A | bit },
                1 => this with { B = B | bit },
                2 => this with { C = C | bit },
                _ => this with { D = D | bit },
            };
        }
    }

    private sealed class Tables
    {
        public readonly string Version = "";
        public readonly Dictionary<int, int[]> Prototypes = [];
        public readonly Dictionary<int, int[]> Decompositions = [];
        public readonly int[] Allowed;
        private readonly int[] _scriptRanges;
        private readonly ScriptSet[] _scriptSets;
        private readonly int[] _cccRanges;
        private readonly byte[] _cccValues;
        private readonly Dictionary<string, int> _scriptIds = new(StringComparer.Ordinal);
        public readonly int Latin, Japanese, Korean, HanWithBopomofo;

        public Tables(TextReader reader)
        {
            var allowed = new List<int>();
            var scriptRanges = new List<int>();
            var scriptSets = new List<ScriptSet>();
            var cccRanges = new List<int>();
            var cccValues = new List<byte>();
            Latin = Id("Latn");
            Japanese = Id("Jpan");
            Korean = Id("Kore");
            HanWithBopomofo = Id("Hanb");
            string section = "";
            bool ended = false;
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                if (line.Length == 0 || line[0] == '#') continue;
                if (line.StartsWith("icu ", StringComparison.Ordinal)) { Version = line; continue; }
                if (line[0] == '@') { section = line; ended = section == "@end"; continue; }
                var f = line.Split(' ');
                switch (section)
                {
                    case "@skeleton": Prototypes[Hex(f[0])] = Seq(f); break;
                    case "@nfd": Decompositions[Hex(f[0])] = Seq(f); break;
                    case "@allowed": allowed.Add(Hex(f[0])); allowed.Add(Hex(f[1])); break;
                    case "@scripts":
                        scriptRanges.Add(Hex(f[0]));
                        scriptRanges.Add(Hex(f[1]));
                        scriptSets.Add(Augmented(f[2]));
                        break;
                    case "@ccc":
                        cccRanges.Add(Hex(f[0]));
                        cccRanges.Add(Hex(f[1]));
                        cccValues.Add(byte.Parse(f[2], CultureInfo.InvariantCulture));
                        break;
                    default: throw new InvalidDataException($"The name rules' data has a line outside any section: '{line}'.");
                }
            }
            if (!ended || Version.Length == 0 || Prototypes.Count == 0 || allowed.Count == 0 || scriptSets.Count == 0)
                throw new InvalidDataException("The name rules' data is cut short.");
            Allowed = [.. allowed];
            _scriptRanges = [.. scriptRanges];
            _scriptSets = [.. scriptSets];
            _cccRanges = [.. cccRanges];
            _cccValues = [.. cccValues];
        }

        /// <summary>The script extensions of a code point, with Common and Inherited as every
        /// script and the Han, Kana, Hangul and Bopomofo scripts also counted as the writing
        /// systems they belong to (Japanese, Korean, Chinese with Bopomofo). Unassigned code
        /// points have no script.</summary>
        public ScriptSet ScriptsOf(int cp)
        {
            int i = Find(_scriptRanges, cp);
            return i < 0 ? default : _scriptSets[i];
        }

        public int CombiningClass(int cp)
        {
            int i = Find(_cccRanges, cp);
            return i < 0 ? 0 : _cccValues[i];
        }

        private static int Find(int[] ranges, int cp)
        {
            int lo = 0, hi = ranges.Length / 2 - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                if (cp < ranges[2 * mid]) hi = mid - 1;
                else if (cp > ranges[2 * mid + 1]) lo = mid + 1;
                else return mid;
            }
            return -1;
        }

        private ScriptSet Augmented(string list)
        {
            var set = default(ScriptSet);
            foreach (var name in list.Split(','))
            {
                if (name is "Zyyy" or "Zinh") return ScriptSet.All;
                set = set.With(Id(name));
                switch (name)
                {
                    case "Hani": set = set.With(Japanese).With(Korean).With(HanWithBopomofo); break;
                    case "Hira" or "Kana": set = set.With(Japanese); break;
                    case "Hang": set = set.With(Korean); break;
                    case "Bopo": set = set.With(HanWithBopomofo); break;
                }
            }
            return set;
        }

        private int Id(string script)
        {
            if (_scriptIds.TryGetValue(script, out int id)) return id;
            id = _scriptIds.Count;
            if (id >= 256) throw new InvalidDataException("The name rules' data names more scripts than a script set holds.");
            _scriptIds[script] = id;
            return id;
        }

        private static int Hex(string s) => int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

        private static int[] Seq(string[] f)
        {
            var r = new int[f.Length - 1];
            for (int i = 1; i < f.Length; i++) r[i - 1] = Hex(f[i]);
            return r;
        }
    }
}
