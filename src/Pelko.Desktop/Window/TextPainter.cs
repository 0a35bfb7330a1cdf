using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using PColor = Pelko.Platform.Color;

namespace Pelko.Desktop.Window;

public enum TextAnchor { Left, Center, Right }

/// <summary>Draws text with the game's TTF fonts (bold and regular). Each distinct string is
/// split into lines and encoded once; drawing then reuses the cached bytes, so a steady frame
/// allocates nothing for its labels. A label's number is drawn straight from its characters
/// (see the <see cref="ReadOnlySpan{T}"/> overloads), so a changing count allocates nothing either.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const float LineHeight = 1.18f;
    private const int BaseSize = 96;

    private sealed class Entry
    {
        public IntPtr[] Lines = Array.Empty<IntPtr>();
        public int[] ByteCounts = Array.Empty<int>();
        public float[] WidthBold = Array.Empty<float>();
        public float[] WidthRegular = Array.Empty<float>();
    }

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly Font _bold, _regular;
    private readonly bool _ownBold, _ownRegular;

    public TextPainter() : this(Prepare()) { }

    /// <summary>Takes fonts rasterised beforehand (see <see cref="Prepare"/>) and hands them to
    /// the graphics card: this part needs the window's thread.</summary>
    public TextPainter(Task<PreparedFonts> prepared)
    {
        var fonts = prepared.GetAwaiter().GetResult();
        (_bold, _ownBold) = Upload(fonts.Bold);
        (_regular, _ownRegular) = Upload(fonts.Regular);
        if (!_ownRegular && _ownBold) { _regular = _bold; }
    }

    public bool HasTrueType => _ownBold;

    /// <summary>Reads and rasterises both fonts into their atlases, each on a thread of its own;
    /// no window is needed for it, so it can run while the window opens.</summary>
    public static Task<PreparedFonts> Prepare()
    {
        int[] codepoints = Codepoints();
        var bold = Task.Run(() => Rasterise(FontFiles.Find(bold: true), codepoints));
        var regular = Task.Run(() => Rasterise(FontFiles.Find(bold: false), codepoints));
        return Task.WhenAll(bold, regular).ContinueWith(_ => new PreparedFonts(bold.Result, regular.Result), TaskScheduler.Default);
    }

    /// <summary>A font's glyphs and atlas, made on the CPU, not yet a texture.</summary>
    internal sealed class RasterFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        /// <summary>The atlas, white with the glyphs in its alpha, every level; its pixels
        /// are gone (null) when <see cref="Coverage"/> holds them.</summary>
        public Image Atlas;
        /// <summary>The atlas's alpha alone, every level, one byte a texel (native memory).</summary>
        public byte* Coverage;
    }

    internal sealed record PreparedFonts(RasterFont? Bold, RasterFont? Regular);

    private const int GlyphPadding = 4;

    private static RasterFont? Rasterise(string? path, int[] codepoints)
    {
        if (path == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // Text is drawn from the atlas alone (its pieces and each glyph's offsets and
            // advance): the glyphs' own bitmaps are not kept.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // The atlas's smaller levels, made here rather than by the graphics driver on the
            // window's thread.
            Raylib.ImageMipmaps(&atlas);
            var raster = new RasterFont { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
            if (GlSwizzle.Available) TakeCoverage(raster);
            return raster;
        }
    }

    /// <summary>The atlas is white everywhere, its glyphs in the alpha: that channel alone is
    /// all a texture needs, white being put back by the texture's channel mapping. Keeps the
    /// alpha and lets the two-channel pixels go (an atlas of another make is left as it is).</summary>
    private static void TakeCoverage(RasterFont raster)
    {
        var atlas = raster.Atlas;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return;
        long texels = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < atlas.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            texels += (long)w * h;
        var pixels = (byte*)atlas.Data;
        for (long i = 0; i < texels; i++)
            if (pixels[2 * i] != 255) return;
        var coverage = (byte*)NativeMemory.Alloc((nuint)texels);
        for (long i = 0; i < texels; i++) coverage[i] = pixels[2 * i + 1];
        Raylib.UnloadImage(atlas);
        raster.Atlas.Data = null;
        raster.Coverage = coverage;
    }

    // The atlas, with its levels, becomes the font's texture.
    private static (Font font, bool owned) Upload(RasterFont? raster)
    {
        if (raster != null && raster.Atlas.Width > 0)
        {
            var f = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = raster.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = raster.Glyphs,
                Recs = raster.Recs,
                Texture = raster.Coverage != null ? CoverageTexture(raster) : Raylib.LoadTextureFromImage(raster.Atlas),
            };
            if (raster.Coverage != null) NativeMemory.Free(raster.Coverage);
            else Raylib.UnloadImage(raster.Atlas);
            raster.Coverage = null;
            raster.Atlas.Data = null;
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return (f, true);
            }
            Raylib.UnloadFont(f);
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>The atlas as a one-channel texture (half the memory of white-and-alpha texels,
    /// which the graphics driver keeps in the process on a software renderer) that samples as
    /// white with the coverage for alpha, the same values as the two-channel one.</summary>
    private static Texture2D CoverageTexture(RasterFont raster)
    {
        var atlas = raster.Atlas;
        uint id = Rlgl.LoadTexture(raster.Coverage, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, atlas.Mipmaps);
        if (id == 0) return default;
        GlSwizzle.WhiteWithAlphaFromRed(id);
        return new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A and the typographic marks our texts use.</summary>
    // Dashes, quotes, the bullet, the ellipsis, the euro and the trade mark.
    private static readonly int[] _punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 };

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(_punctuation);
        return list.ToArray();
    }

    private Entry Get(string text)
    {
        if (_cache.TryGetValue(text, out var e)) return e;
        if (_cache.Count > 2048) Clear();
        var parts = text.Split('\n');
        e = new Entry
        {
            Lines = new IntPtr[parts.Length],
            ByteCounts = new int[parts.Length],
            WidthBold = new float[parts.Length],
            WidthRegular = new float[parts.Length],
        };
        for (int i = 0; i < parts.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(parts[i].TrimEnd('\r'));
            var p = Marshal.AllocHGlobal(bytes.Length + 1);
            Marshal.Copy(bytes, 0, p, bytes.Length);
            ((byte*)p)[bytes.Length] = 0;
            e.Lines[i] = p;
            e.ByteCounts[i] = bytes.Length;
            e.WidthBold[i] = Raylib.MeasureTextEx(_bold, (sbyte*)p, BaseSize, Spacing(BaseSize)).X / BaseSize;
            e.WidthRegular[i] = Raylib.MeasureTextEx(_regular, (sbyte*)p, BaseSize, Spacing(BaseSize)).X / BaseSize;
        }
        _cache[text] = e;
        return e;
    }

    private static float Spacing(float size) => size * 0.01f;

    /// <summary>Encodes and measures a text now, so its first drawing later allocates nothing.</summary>
    public void Keep(string text) => Get(text);

    // Short one-line texts drawn straight from their characters (a label's number, which may
    // change every frame): encoded here and measured anew at each draw, so nothing is cached
    // and nothing is allocated for them.
    private const int ScratchBytes = 128;
    private readonly byte* _scratch = (byte*)NativeMemory.Alloc(ScratchBytes);

    /// <summary>Characters that can be drawn from the scratch buffer: one short line.</summary>
    private static bool FitsScratch(ReadOnlySpan<char> text) =>
        text.Length * 3 < ScratchBytes && text.IndexOfAny('\n', '\r') < 0;

    /// <summary>The characters as a zero-ended UTF-8 line in the scratch buffer.</summary>
    private sbyte* Encode(ReadOnlySpan<char> text)
    {
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(_scratch, ScratchBytes - 1));
        _scratch[n] = 0;
        return (sbyte*)_scratch;
    }

    /// <summary>For the contrast check: every text drawn while set is noted here.</summary>
    public List<SeenText>? Seen;

    /// <summary>For the contrast check: how many shades over the whole screen have been drawn
    /// (words under a later one are dimmed on purpose, behind an open panel).</summary>
    public int Layer;

    /// <summary>For the contrast check: draws everything but the words themselves.</summary>
    public bool SkipGlyphs;

    /// <summary>The box the words of a text take on the screen (pixels, y down).</summary>
    public Rectangle Extent(string text, float left, float right, float centerY, float size, TextAnchor align, bool isBold)
    {
        float w = Measure(text, size, isBold);
        int n = Get(text).Lines.Length;
        float total = size + size * LineHeight * (n - 1);
        float x = align switch
        {
            TextAnchor.Left => left,
            TextAnchor.Right => right - w,
            _ => (left + right - w) * 0.5f,
        };
        return new Rectangle(x, centerY - total * 0.5f, w, total);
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
        if (!FitsScratch(text)) return Extent(text.ToString(), left, right, centerY, size, align, isBold);
        float w = Measure(text, size, isBold);
        float x = align switch
        {
            TextAnchor.Left => left,
            TextAnchor.Right => right - w,
            _ => (left + right - w) * 0.5f,
        };
        return new Rectangle(x, centerY - size * 0.5f, w, size);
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
        if (!FitsScratch(text)) return Measure(text.ToString(), size, isBold);
        return Raylib.MeasureTextEx(isBold ? _bold : _regular, Encode(text), BaseSize, Spacing(BaseSize)).X / BaseSize * size;
    }

    /// <summary>Draws characters in a box as <see cref="Draw(string, float, float, float, float, TextAnchor, bool, PColor, bool, PColor)"/>
    /// does a string; one short line is drawn straight from them.</summary>
    public void Draw(ReadOnlySpan<char> text, float left, float right, float centerY, float size, TextAnchor align, bool isBold, PColor color, bool shadow, PColor shadowColor)
    {
        if (text.Length == 0 || size < 1f || color.A <= 0.003f) return;
        if (!FitsScratch(text) || Seen != null)
        {
            Draw(text.ToString(), left, right, centerY, size, align, isBold, color, shadow, shadowColor);
            return;
        }
        if (SkipGlyphs) return;
        var font = isBold ? _bold : _regular;
        var p = Encode(text);
        // Measured at the base size and scaled, as the cached texts are, so a number lands
        // where the same words as a string would.
        float w = Raylib.MeasureTextEx(font, p, BaseSize, Spacing(BaseSize)).X / BaseSize * size;
        float x = align switch
        {
            TextAnchor.Left => left,
            TextAnchor.Right => right - w,
            _ => (left + right - w) * 0.5f,
        };
        DrawLine(font, p, x, centerY - size * 0.5f + size * 0.02f, size, color, shadow, shadowColor);
    }

    /// <summary>Width in pixels of the widest line.</summary>
    public float Measure(string text, float size, bool isBold)
    {
        var e = Get(text);
        var w = isBold ? e.WidthBold : e.WidthRegular;
        float max = 0;
        for (int i = 0; i < w.Length; i++) max = MathF.Max(max, w[i]);
        return max * size;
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
        var font = isBold ? _bold : _regular;
        var widths = isBold ? e.WidthBold : e.WidthRegular;
        int n = e.Lines.Length;
        float lineH = size * LineHeight;
        float total = size + lineH * (n - 1);
        // The glyph box carries the descender below the baseline: nudge so capitals look centred.
        float y = centerY - total * 0.5f + size * 0.02f;
        for (int i = 0; i < n; i++)
        {
            if (e.ByteCounts[i] > 0)
            {
                float w = widths[i] * size;
                float x = align switch
                {
                    TextAnchor.Left => left,
                    TextAnchor.Right => right - w,
                    _ => (left + right - w) * 0.5f,
                };
                DrawLine(font, (sbyte*)e.Lines[i], x, y, size, color, shadow, shadowColor);
            }
            y += lineH;
        }
    }

    /// <summary>One encoded line at its place, its shadow first.</summary>
    private static void DrawLine(Font font, sbyte* p, float x, float y, float size, PColor color, bool shadow, PColor shadowColor)
    {
        if (shadow)
        {
            float d = MathF.Max(1f, size * 0.045f);
            var sc = Colors.ToRaylib(shadowColor.WithAlpha(shadowColor.A * color.A * 0.55f));
            Raylib.DrawTextEx(font, p, new Vector2(x, y + d * 1.6f), size, Spacing(size), sc);
            Raylib.DrawTextEx(font, p, new Vector2(x + d * 0.3f, y + d), size, Spacing(size), sc);
        }
        Raylib.DrawTextEx(font, p, new Vector2(x, y), size, Spacing(size), Colors.ToRaylib(color));
    }

    private void Clear()
    {
        foreach (var e in _cache.Values)
            foreach (var p in e.Lines) Marshal.FreeHGlobal(p);
        _cache.Clear();
    }

    public void Dispose()
    {
        Clear();
        NativeMemory.Free(_scratch);
        if (_ownBold) Raylib.UnloadFont(_bold);
        if (_ownRegular && _regular.Texture.Id != _bold.Texture.Id) Raylib.UnloadFont(_regular);
    }
}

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
