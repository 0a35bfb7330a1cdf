using System.Diagnostics;
using System.Globalization;
using HarfBuzzSharp;
using Pelko.Desktop.Window;

namespace Pelko.Desktop.Text;

/// <summary>One font file (one face of it) at the painter's base size: shaping and outlines
/// both read it, positions in 64ths of a pixel.</summary>
internal sealed class FontFace : IDisposable
{
    public readonly string Path;
    public readonly int Index;
    public readonly int Id;
    public readonly HarfBuzzSharp.Font Font;
    private readonly Blob _blob;
    private readonly Face _face;

    public FontFace(string path, int index, int id, int pixels)
    {
        Path = path;
        Index = index;
        Id = id;
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, index);
        Font = new HarfBuzzSharp.Font(_face);
        Font.SetFunctionsOpenType();
        Font.SetScale(pixels * 64, pixels * 64);
    }

    public bool Has(int codepoint) => Font.TryGetGlyph((uint)codepoint, out uint g) && g != 0;

    public void Dispose()
    {
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}

/// <summary>The fonts text is drawn from: the game's own (Noto Sans, shipped beside the game)
/// for Latin, Greek and Cyrillic, and for every other script a font of the system's, found
/// when a character first needs one and kept from then on.</summary>
internal sealed class FontFaces : IDisposable
{
    public const string FolderName = "fonts";
    public const string RegularFile = "NotoSans-Regular.ttf";
    public const string BoldFile = "NotoSans-Bold.ttf";

    private readonly int _pixels;
    private readonly List<FontFace> _all = new();
    private readonly FontFace?[] _primary = new FontFace?[2];
    // Which face draws a script, bold or not (null: none found; looked for once).
    private readonly Dictionary<(int script, bool bold), FontFace?> _byScript = new();
    private readonly Dictionary<(string, int), FontFace> _byFile = new();

    public FontFaces(int pixels)
    {
        _pixels = pixels;
        _primary[0] = Open(OwnFile(bold: false) ?? SystemFile(bold: false));
        _primary[1] = Open(OwnFile(bold: true) ?? SystemFile(bold: true)) ?? _primary[0];
        _primary[0] ??= _primary[1];
    }

    public bool Any => _primary[0] != null;

    public FontFace? Primary(bool bold) => _primary[bold ? 1 : 0];

    public IReadOnlyList<FontFace> All => _all;

    /// <summary>The game's own font file, beside the executable (in a macOS bundle, in its resources).</summary>
    public static string? Own(bool bold)
    {
        // In a macOS bundle the fonts sit in Contents/Resources beside the settings, as data do.
        string path = System.IO.Path.Combine(Deployment.SettingsFolder(AppContext.BaseDirectory), FolderName, bold ? BoldFile : RegularFile);
        return File.Exists(path) ? path : null;
    }

    private FontFace? Open((string path, int index)? file)
    {
        if (file is not { } f) return null;
        if (_byFile.TryGetValue((f.path, f.index), out var known)) return known;
        try
        {
            var face = new FontFace(f.path, f.index, _all.Count, _pixels);
            if (face.Font.TryGetGlyph('a', out _) || face.Font.TryGetGlyph(0x4E00, out _) || _all.Count > 0)
            {
                _all.Add(face);
                _byFile[(f.path, f.index)] = face;
                return face;
            }
            face.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException) { }
        return null;
    }

    private static (string, int)? OwnFile(bool bold) => Own(bold) is { } p ? (p, 0) : null;

    private static (string, int)? SystemFile(bool bold)
    {
        var f = FontFiles.Find(bold);
        return f == null ? null : (f, 0);
    }

    /// <summary>The face that draws a character: the game's own where it has the glyph, else the
    /// system's font for the character's script (<paramref name="lang"/> picks among the
    /// Han fonts: Japanese, Korean or Chinese forms).</summary>
    public FontFace? For(int codepoint, bool bold, string lang)
    {
        var primary = Primary(bold);
        if (primary == null) return null;
        if (primary.Has(codepoint)) return primary;
        int script = Scripts.Of(codepoint);
        if (script == Scripts.Han) script = lang switch { "ja" => Scripts.HanJa, "ko" => Scripts.HanKo, _ => Scripts.Han };
        if (!_byScript.TryGetValue((script, bold), out var face))
        {
            face = Open(Fallbacks.Find(codepoint, bold, lang));
            if (face != null && !face.Has(codepoint)) face = null;
            // Bold where the system has it, else the regular face of the same script.
            if (face == null && bold) face = For(codepoint, false, lang);
            _byScript[(script, bold)] = face;
        }
        if (face != null && face.Has(codepoint)) return face;
        // A character of the same script the found face lacks: any face that has it.
        foreach (var f in _all) if (f.Has(codepoint)) return f;
        return face ?? primary;
    }

    public void Dispose()
    {
        foreach (var f in _all) f.Dispose();
        _all.Clear();
    }
}

/// <summary>Rough scripts, enough to pick a font for a character and a language for Han.</summary>
internal static class Scripts
{
    public const int Other = 0, Latin = 1, Greek = 2, Cyrillic = 3, Armenian = 4, Hebrew = 5, Arabic = 6, Devanagari = 7,
        Bengali = 8, Thai = 9, Ethiopic = 10, Han = 11, Kana = 12, Hangul = 13, Georgian = 14, Indic = 15, HanJa = 16, HanKo = 17;

    public static int Of(int c) => c switch
    {
        < 0x0250 => Latin,
        >= 0x0370 and < 0x0400 => Greek,
        >= 0x1F00 and < 0x2000 => Greek,
        >= 0x0400 and < 0x0530 => Cyrillic,
        >= 0x0530 and < 0x0590 => Armenian,
        >= 0x0590 and < 0x0600 => Hebrew,
        >= 0xFB1D and < 0xFB50 => Hebrew,
        >= 0x0600 and < 0x0700 => Arabic,
        >= 0x0750 and < 0x0780 => Arabic,
        >= 0x08A0 and < 0x0900 => Arabic,
        >= 0xFB50 and < 0xFE00 => Arabic,
        >= 0xFE70 and < 0xFF00 => Arabic,
        >= 0x0900 and < 0x0980 => Devanagari,
        >= 0x0980 and < 0x0A00 => Bengali,
        >= 0x0A00 and < 0x0E00 => Indic,
        >= 0x0E00 and < 0x0E80 => Thai,
        >= 0x10A0 and < 0x1100 => Georgian,
        >= 0x1100 and < 0x1200 => Hangul,
        >= 0x1200 and < 0x13A0 => Ethiopic,
        >= 0x2D80 and < 0x2DE0 => Ethiopic,
        >= 0x3040 and < 0x3100 => Kana,
        >= 0x31F0 and < 0x3200 => Kana,
        >= 0x3130 and < 0x3190 => Hangul,
        >= 0xAC00 and < 0xD7B0 => Hangul,
        >= 0x2E80 and < 0x3040 => Han,
        >= 0x3400 and < 0xA000 => Han,
        >= 0xF900 and < 0xFB00 => Han,
        >= 0x20000 and < 0x32000 => Han,
        _ => Other,
    };

    /// <summary>The language that picks the forms of Han characters in a line: Japanese beside
    /// kana, Korean beside hangul, else Chinese.</summary>
    public static string HanLanguage(ReadOnlySpan<char> line)
    {
        foreach (char ch in line)
        {
            int s = Of(ch);
            if (s == Kana) return "ja";
            if (s == Hangul) return "ko";
        }
        return "zh";
    }
}

/// <summary>Finds a system font for a character: fontconfig on Linux, and on Windows and macOS
/// the fonts every install of them carries.</summary>
internal static class Fallbacks
{
    public static (string, int)? Find(int codepoint, bool bold, string lang)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return FontConfig(codepoint, bold, lang);
        string[] names = OperatingSystem.IsWindows() ? Windows(Scripts.Of(codepoint), lang, bold) : MacOs(Scripts.Of(codepoint), lang);
        foreach (var n in names)
        {
            var parts = n.Split('#');
            if (File.Exists(parts[0])) return (parts[0], parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0);
        }
        return null;
    }

    private static string[] Windows(int script, string lang, bool bold)
    {
        string dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
        string F(string regular, string boldName) => Path.Combine(dir, bold ? boldName : regular);
        return script switch
        {
            Scripts.Hebrew or Scripts.Arabic or Scripts.Armenian or Scripts.Georgian or Scripts.Greek or Scripts.Cyrillic or Scripts.Latin
                => new[] { F("segoeui.ttf", "segoeuib.ttf"), F("arial.ttf", "arialbd.ttf") },
            Scripts.Devanagari or Scripts.Bengali or Scripts.Indic => new[] { F("Nirmala.ttc", "NirmalaB.ttc"), F("Nirmala.ttf", "NirmalaB.ttf") },
            Scripts.Thai => new[] { F("LeelawUI.ttf", "LeelaUIb.ttf"), F("leelawad.ttf", "leelawdb.ttf") },
            Scripts.Ethiopic => new[] { F("ebrima.ttf", "ebrimabd.ttf") },
            Scripts.Hangul => new[] { F("malgun.ttf", "malgunbd.ttf") },
            Scripts.Kana => new[] { F("YuGothM.ttc", "YuGothB.ttc"), F("msgothic.ttc", "msgothic.ttc") },
            Scripts.Han => lang switch
            {
                "ja" => new[] { F("YuGothM.ttc", "YuGothB.ttc"), F("msgothic.ttc", "msgothic.ttc") },
                "ko" => new[] { F("malgun.ttf", "malgunbd.ttf") },
                _ => new[] { F("msyh.ttc", "msyhbd.ttc"), F("simsun.ttc", "simsun.ttc") },
            },
            _ => new[] { F("seguisym.ttf", "seguisym.ttf"), F("segoeui.ttf", "segoeuib.ttf") },
        };
    }

    private static string[] MacOs(int script, string lang)
    {
        const string s = "/System/Library/Fonts/", u = "/System/Library/Fonts/Supplemental/";
        return script switch
        {
            Scripts.Hebrew => new[] { s + "ArialHB.ttc", u + "Arial.ttf" },
            Scripts.Arabic => new[] { s + "GeezaPro.ttc", u + "GeezaPro.ttc", u + "Arial.ttf" },
            Scripts.Armenian => new[] { u + "Arial.ttf", s + "Supplemental/Mshtakan.ttc" },
            Scripts.Devanagari => new[] { s + "Kohinoor.ttc", u + "DevanagariMT.ttc" },
            Scripts.Bengali or Scripts.Indic => new[] { s + "KohinoorBangla.ttc", s + "Kohinoor.ttc" },
            Scripts.Thai => new[] { s + "Thonburi.ttc", u + "Thonburi.ttc" },
            Scripts.Ethiopic => new[] { u + "Kefa.ttc", s + "Kefa.ttc" },
            Scripts.Hangul => new[] { s + "AppleSDGothicNeo.ttc" },
            Scripts.Kana => new[] { s + "ヒラギノ角ゴシック W3.ttc", s + "Hiragino Sans GB.ttc" },
            Scripts.Han => lang switch
            {
                "ja" => new[] { s + "ヒラギノ角ゴシック W3.ttc", s + "PingFang.ttc" },
                "ko" => new[] { s + "AppleSDGothicNeo.ttc", s + "PingFang.ttc" },
                _ => new[] { s + "PingFang.ttc", s + "Hiragino Sans GB.ttc" },
            },
            _ => new[] { s + "Helvetica.ttc", u + "Arial Unicode.ttf" },
        };
    }

    /// <summary>fontconfig's list of the fonts that have the character; a Noto Sans face of the
    /// wanted weight first (the game's own look), then any sans-serif face of it.</summary>
    private static (string, int)? FontConfig(int codepoint, bool bold, string lang)
    {
        string charset = ":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture);
        string? listed = Run("fc-list", "-f", "%{file}|%{index}|%{family[0]}|%{style[0]}|%{weight}\\n", charset);
        if (listed == null) return null;
        (string, int)? best = null;
        int bestScore = int.MinValue;
        foreach (var line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = line.Split('|');
            if (p.Length < 5 || !int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) continue;
            string file = p[0], family = p[2], style = p[3];
            if (!(file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                  || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))) continue;
            int weight = int.TryParse(p[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int wv) ? wv : 80;
            int score = 0;
            if (family.StartsWith("Noto Sans", StringComparison.Ordinal)) score += 100;
            if (family.Contains("Mono", StringComparison.Ordinal) || family.Contains("Serif", StringComparison.Ordinal)) score -= 60;
            if (family.Contains(" UI", StringComparison.Ordinal) || family.Contains("Looped", StringComparison.Ordinal)) score -= 5;
            if (style.Contains("Italic", StringComparison.Ordinal) || style.Contains("Oblique", StringComparison.Ordinal)) score -= 80;
            // Regular is 80, bold 200 in fontconfig's scale.
            score -= Math.Abs(weight - (bold ? 200 : 80)) / 4;
            if (Scripts.Of(codepoint) is Scripts.Han or Scripts.Kana or Scripts.Hangul)
            {
                string want = lang switch { "ja" => " JP", "ko" => " KR", _ => " SC" };
                if (family.EndsWith(want, StringComparison.Ordinal)) score += 30;
            }
            if (score > bestScore) { bestScore = score; best = (file, index); }
        }
        return best;
    }

    internal static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
