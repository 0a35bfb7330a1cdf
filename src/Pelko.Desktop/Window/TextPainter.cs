using System.Numerics;
using System.Text;
using Pelko.Desktop.Text;
using Raylib_cs;
using PColor = Pelko.Platform.Color;

namespace Pelko.Desktop.Window;

public enum TextAnchor { Left, Center, Right }

/// <summary>Draws text with the game's own font (Noto Sans, bold and regular) and the system's
/// fonts for other scripts. Each distinct string is split into lines and laid out once (shaped,
/// in the order its directions show it, each glyph's picture made on first need into the atlas);
/// drawing then reuses the layout, so a steady frame allocates nothing for its labels. A label's
/// number is drawn straight from its characters (see the <see cref="ReadOnlySpan{T}"/>
/// overloads), laid out into reused buffers, so a changing count allocates nothing either.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const float LineHeight = 1.18f;
    /// <summary>The pixel size glyphs are made at; drawing scales them, with the atlas's smaller levels.</summary>
    private const int BaseSize = 96;
    /// <summary>The font's em for a text size: a text's size is its line's height, the em a bit
    /// less, as the font's ascent and descent share it.</summary>
    private const float EmPerSize = 0.80f;
    /// <summary>The baseline below the top of a line, so capitals sit centred on the middle.</summary>
    private const float BaselineFromTop = 0.77f;

    private sealed class Entry
    {
        public string[] Lines = Array.Empty<string>();
        public ShapedLine?[] Bold = Array.Empty<ShapedLine?>();
        public ShapedLine?[] Regular = Array.Empty<ShapedLine?>();
    }

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly FontFaces _faces;
    private readonly GlyphAtlas _atlas;
    private readonly TextShaper _shaper;
    private readonly Font _fallback;
    private readonly List<ShapedLine>? _dumpLines;
    private readonly string? _dumpPath;

    public TextPainter() : this(Prepare()) { }

    /// <summary>Takes the fonts opened beforehand (see <see cref="Prepare"/>); the atlas's pages
    /// are textures, made on the window's thread as glyphs are first drawn.</summary>
    public TextPainter(Task<PreparedText> prepared)
    {
        (_faces, _atlas) = prepared.GetAwaiter().GetResult();
        _shaper = new TextShaper(_faces, _atlas);
        _fallback = Raylib.GetFontDefault();
        _dumpPath = Environment.GetEnvironmentVariable("PELKO_TEXT_DUMP");
        if (!string.IsNullOrWhiteSpace(_dumpPath)) _dumpLines = new List<ShapedLine>();
        else _dumpPath = null;
    }

    public bool HasTrueType => _faces.Any;

    /// <summary>Opens the game's own fonts and makes the glyphs of ASCII in both weights, on a
    /// thread of its own; no window is needed for it, so it runs while the window opens. The
    /// digits among them keep a changing number from making a glyph in the middle of a run.</summary>
    public static Task<PreparedText> Prepare() => Task.Run(() =>
    {
        var faces = new FontFaces(BaseSize);
        var atlas = new GlyphAtlas(GlSwizzle.Available);
        for (int weight = 0; weight < 2; weight++)
        {
            var face = faces.Primary(weight == 1);
            if (face == null) continue;
            for (int c = 0x21; c < 0x7F; c++)
                if (face.Font.TryGetGlyph((uint)c, out uint g)) atlas.Get(face, g);
        }
        atlas.MakeLevels();
        // The shaping engine's first use sets up its tables: here, not in the first frame.
        using (var warm = new TextShaper(faces, atlas)) { warm.Shape("Pelko", bold: true); warm.Shape("Pelko", bold: false); }
        return new PreparedText(faces, atlas);
    });

    internal sealed record PreparedText(FontFaces Faces, GlyphAtlas Atlas);

    /// <summary>How many glyphs have been made, on how many atlas pages.</summary>
    public (int Glyphs, int Pages) AtlasUse => (_atlas.GlyphCount, _atlas.PageCount);

    private Entry Get(string text)
    {
        if (_cache.TryGetValue(text, out var e)) return e;
        if (_cache.Count > 2048) _cache.Clear();
        var parts = text.Split('\n');
        for (int i = 0; i < parts.Length; i++) parts[i] = parts[i].TrimEnd('\r');
        e = new Entry { Lines = parts, Bold = new ShapedLine?[parts.Length], Regular = new ShapedLine?[parts.Length] };
        _cache[text] = e;
        return e;
    }

    private ShapedLine Line(Entry e, int i, bool bold)
    {
        var lines = bold ? e.Bold : e.Regular;
        var l = lines[i];
        if (l != null) return l;
        l = _shaper.Shape(e.Lines[i], bold);
        lines[i] = l;
        _dumpLines?.Add(l);
        return l;
    }

    /// <summary>Lays out a text now (both weights), so its first drawing later allocates nothing.</summary>
    public void Keep(string text)
    {
        var e = Get(text);
        for (int i = 0; i < e.Lines.Length; i++) { Line(e, i, true); Line(e, i, false); }
    }

    /// <summary>For the contrast check: every text drawn while set is noted here.</summary>
    public List<SeenText>? Seen;

    /// <summary>For the contrast check: how many shades over the whole screen have been drawn
    /// (words under a later one are dimmed on purpose, behind an open panel).</summary>
    public int Layer;

    /// <summary>For the contrast check: draws everything but the words themselves.</summary>
    public bool SkipGlyphs;

    private static float Scale(float size) => size * EmPerSize / BaseSize;

    private static float AlignX(TextAnchor align, float left, float right, float w) => align switch
    {
        TextAnchor.Left => left,
        TextAnchor.Right => right - w,
        _ => (left + right - w) * 0.5f,
    };

    /// <summary>The box the words of a text take on the screen (pixels, y down).</summary>
    public Rectangle Extent(string text, float left, float right, float centerY, float size, TextAnchor align, bool isBold)
    {
        float w = Measure(text, size, isBold);
        int n = Get(text).Lines.Length;
        float total = size + size * LineHeight * (n - 1);
        return new Rectangle(AlignX(align, left, right, w), centerY - total * 0.5f, w, total);
    }

    /// <summary>A rounded backing just around the words.</summary>
    public void Plate(string text, float left, float right, float centerY, float size, TextAnchor align, bool isBold, PColor plate)
    {
        if (text.Length == 0 || plate.A <= 0.003f) return;
        PlateAround(Extent(text, left, right, centerY, size, align, isBold), size, plate);
    }

    private static void PlateAround(Rectangle r, float size, PColor plate)
    {
        // The glyph box already leaves room above the capitals and below the baseline.
        float padX = size * 0.34f, padY = size * 0.05f;
        var box = new Rectangle(r.X - padX, r.Y - padY, r.Width + 2 * padX, r.Height + 2 * padY);
        UiRenderer.Rounded(box, MathF.Min(box.Height * 0.5f, size * 0.55f), Colors.ToRaylib(plate));
    }

    /// <summary>The box the characters take on the screen (pixels, y down).</summary>
    public Rectangle Extent(ReadOnlySpan<char> text, float left, float right, float centerY, float size, TextAnchor align, bool isBold)
    {
        if (!_shaper.CanQuick(text, isBold)) return Extent(text.ToString(), left, right, centerY, size, align, isBold);
        float w = Measure(text, size, isBold);
        return new Rectangle(AlignX(align, left, right, w), centerY - size * 0.5f, w, size);
    }

    /// <summary>A rounded backing just around the characters.</summary>
    public void Plate(ReadOnlySpan<char> text, float left, float right, float centerY, float size, TextAnchor align, bool isBold, PColor plate)
    {
        if (text.Length == 0 || plate.A <= 0.003f) return;
        PlateAround(Extent(text, left, right, centerY, size, align, isBold), size, plate);
    }

    /// <summary>Width in pixels of the characters (the widest line).</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        if (text.Length == 0) return 0f;
        if (!_shaper.CanQuick(text, isBold)) return Measure(text.ToString(), size, isBold);
        _shaper.ShapeQuick(text, isBold, out float w);
        return w * Scale(size);
    }

    /// <summary>Draws characters in a box as <see cref="Draw(string, float, float, float, float, TextAnchor, bool, PColor, bool, PColor)"/>
    /// does a string; one short line is drawn straight from them.</summary>
    public void Draw(ReadOnlySpan<char> text, float left, float right, float centerY, float size, TextAnchor align, bool isBold, PColor color, bool shadow, PColor shadowColor)
    {
        if (text.Length == 0 || size < 1f || color.A <= 0.003f) return;
        if (Seen != null || !_shaper.CanQuick(text, isBold))
        {
            Draw(text.ToString(), left, right, centerY, size, align, isBold, color, shadow, shadowColor);
            return;
        }
        if (SkipGlyphs) return;
        int count = _shaper.ShapeQuick(text, isBold, out float width);
        float k = Scale(size);
        float x = AlignX(align, left, right, width * k);
        float baseline = centerY - size * 0.5f + size * 0.02f + size * BaselineFromTop;
        DrawGlyphs(_shaper.QuickSlots[..count], _shaper.QuickX[..count], _shaper.QuickY[..count], x, baseline, size, color, shadow, shadowColor);
    }

    /// <summary>Width in pixels of the widest line.</summary>
    public float Measure(string text, float size, bool isBold)
    {
        var e = Get(text);
        float max = 0;
        for (int i = 0; i < e.Lines.Length; i++) max = MathF.Max(max, Line(e, i, isBold).Width);
        return max * Scale(size);
    }

    /// <summary>Width in pixels of the first <paramref name="chars"/> characters of a one-line text.</summary>
    public float MeasurePrefix(string text, int chars, float size, bool isBold)
    {
        if (chars <= 0) return 0;
        if (chars >= text.Length) return Measure(text, size, isBold);
        return Measure(text.AsSpan(0, chars), size, isBold);
    }

    /// <summary>Draws a (multi-line) text in a box: lines aligned left, centred or right, the
    /// block centred vertically on <paramref name="centerY"/>.</summary>
    public void Draw(string text, float left, float right, float centerY, float size, TextAnchor align, bool isBold, PColor color, bool shadow, PColor shadowColor)
    {
        if (text.Length == 0 || size < 1f || color.A <= 0.003f) return;
        if (Seen != null) Seen.Add(new SeenText(text, Extent(text, left, right, centerY, size, align, isBold), color, Layer));
        if (SkipGlyphs) return;
        var e = Get(text);
        int n = e.Lines.Length;
        float lineH = size * LineHeight;
        float total = size + lineH * (n - 1);
        float k = Scale(size);
        // The glyph box carries the descender below the baseline: nudge so capitals look centred.
        float y = centerY - total * 0.5f + size * 0.02f;
        for (int i = 0; i < n; i++)
        {
            var line = Line(e, i, isBold);
            if (line.Slots.Length > 0)
                DrawGlyphs(line.Slots, line.X, line.Y, AlignX(align, left, right, line.Width * k), y + size * BaselineFromTop, size, color, shadow, shadowColor);
            y += lineH;
        }
    }

    /// <summary>One laid-out line at its place (the left of its pen, its baseline), its shadow first.</summary>
    private void DrawGlyphs(ReadOnlySpan<GlyphSlot> slots, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, float x, float baseline, float size, PColor color, bool shadow, PColor shadowColor)
    {
        if (!_faces.Any)
        {
            return;
        }
        if (shadow)
        {
            float d = MathF.Max(1f, size * 0.045f);
            var sc = Colors.ToRaylib(shadowColor.WithAlpha(shadowColor.A * color.A * 0.55f));
            Glyphs(slots, xs, ys, x, baseline + d * 1.6f, size, sc);
            Glyphs(slots, xs, ys, x + d * 0.3f, baseline + d, size, sc);
        }
        Glyphs(slots, xs, ys, x, baseline, size, Colors.ToRaylib(color));
    }

    private void Glyphs(ReadOnlySpan<GlyphSlot> slots, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, float x, float baseline, float size, Raylib_cs.Color tint)
    {
        float k = Scale(size);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Page < 0) continue;
            var texture = _atlas.Texture(s.Page);
            var src = new Rectangle(s.X, s.Y, s.W, s.H);
            var dst = new Rectangle(x + (xs[i] + s.Left) * k, baseline - (ys[i] + s.Top) * k, s.W * k, s.H * k);
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>For the window tests (PELKO_TEXT_DUMP=FILE): every line laid out, with its runs'
    /// fonts, directions, glyph ids and advances, one JSON object a line.</summary>
    private void WriteDump()
    {
        if (_dumpPath == null || _dumpLines == null) return;
        var sb = new StringBuilder();
        foreach (var l in _dumpLines)
        {
            sb.Append("{\"width\":").Append(l.Width.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"missing\":").Append(l.Missing).Append(",\"pixels\":").Append(BaseSize).Append(",\"runs\":[");
            for (int r = 0; r < l.Runs.Length; r++)
            {
                var run = l.Runs[r];
                if (r > 0) sb.Append(',');
                sb.Append("{\"text\":").Append(System.Text.Json.JsonSerializer.Serialize(run.Text, DumpJson.Default.String))
                  .Append(",\"font\":").Append(System.Text.Json.JsonSerializer.Serialize(run.Face.Path, DumpJson.Default.String))
                  .Append(",\"index\":").Append(run.Face.Index)
                  .Append(",\"rtl\":").Append(run.Rtl ? "true" : "false")
                  .Append(",\"glyphs\":[").AppendJoin(',', run.Glyphs).Append("],\"advances\":[").AppendJoin(',', run.Advances)
                  .Append("],\"dx\":[").AppendJoin(',', run.OffsetsX).Append("],\"dy\":[").AppendJoin(',', run.OffsetsY).Append("]}");
            }
            sb.Append("]}\n");
        }
        try { File.WriteAllText(_dumpPath, sb.ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("pelko: could not write " + _dumpPath + ": " + ex.Message); }
    }

    public void Dispose()
    {
        WriteDump();
        _cache.Clear();
        _shaper.Dispose();
        _atlas.Dispose();
        _faces.Dispose();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class DumpJson : System.Text.Json.Serialization.JsonSerializerContext { }

/// <summary>A text as drawn: its words, the box they took and their colour.</summary>
internal readonly record struct SeenText(string Text, Rectangle Box, PColor Color, int Layer);

/// <summary>Where the system keeps a sans-serif TrueType font.</summary>
internal static class FontFiles
{
    public static string? Find(bool bold)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var found = FcMatch(bold ? "sans:bold" : "sans");
            if (found != null) return found;
        }
        string[] candidates = OperatingSystem.IsWindows()
            ? (bold
                ? new[] { @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf" }
                : new[] { @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf" })
            : OperatingSystem.IsMacOS()
                ? (bold
                    ? new[] { "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf" }
                    : new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf" })
                : (bold
                    ? new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" }
                    : new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" });
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            bool ttf = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return ttf && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector4 ToVector(PColor c) => new(c.R, c.G, c.B, c.A);
    public static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    public static PColor Lighter(PColor c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
    public static PColor Darker(PColor c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);
}
