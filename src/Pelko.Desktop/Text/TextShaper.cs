using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Pelko.Desktop.Text;

/// <summary>A run as shaped: its face, direction and the glyphs the shaping engine gave (ids,
/// advances and offsets in 64ths of a pixel at the base size, in the order shown).</summary>
internal sealed record ShapedRun(FontFace Face, bool Rtl, uint[] Glyphs, int[] Advances, int[] OffsetsX, int[] OffsetsY, string Text);

/// <summary>A line of text laid out once: each glyph's picture and its pen place (pixels at
/// the base size, left to right as shown, y up), and the line's width.</summary>
internal sealed class ShapedLine
{
    public GlyphSlot[] Slots = Array.Empty<GlyphSlot>();
    public float[] X = Array.Empty<float>();
    public float[] Y = Array.Empty<float>();
    public float Width;
    public int Missing;
    public ShapedRun[] Runs = Array.Empty<ShapedRun>();
}

/// <summary>Lays out a line: splits it into runs of one direction and one font (the bidirectional
/// levels, then the face each character is drawn from), shapes each run with the shaping engine,
/// and puts the runs in the order they are shown.</summary>
internal sealed class TextShaper : IDisposable
{
    private readonly FontFaces _faces;
    private readonly GlyphAtlas _atlas;
    private readonly Buffer _buffer = new();
    // For the short lines drawn straight from characters (a number): reused, never grown in a frame.
    private GlyphSlot[] _quickSlots = new GlyphSlot[64];
    private float[] _quickX = new float[64];
    private float[] _quickY = new float[64];

    public TextShaper(FontFaces faces, GlyphAtlas atlas)
    {
        _faces = faces;
        _atlas = atlas;
    }

    public ShapedLine Shape(string line, bool bold)
    {
        var result = new ShapedLine();
        var primary = _faces.Primary(bold);
        if (line.Length == 0 || primary == null) return result;
        var cps = new List<int>(line.Length);
        foreach (var r in line.EnumerateRunes()) cps.Add(r.Value);
        int n = cps.Count;
        var cp = cps.ToArray();
        bool rtl = Bidi.IsRtl(cp);
        var levels = new byte[n];
        Bidi.Levels(cp, levels, rtl);
        string lang = Scripts.HanLanguage(line);

        // Letters pick their font; everything else keeps the font of the letters around it,
        // so spaces, digits and marks do not break a run (Arabic joins across them).
        var faces = new FontFace?[n];
        for (int i = 0; i < n; i++)
            if (IsLetter(cp[i])) faces[i] = _faces.For(cp[i], bold, lang);
        for (int i = 0; i < n; i++)
        {
            if (faces[i] != null) continue;
            FontFace? prev = i > 0 ? faces[i - 1] : null, next = null;
            for (int j = i + 1; j < n && next == null; j++) next = faces[j];
            if (prev != null && (prev.Has(cp[i]) || IsJoiner(cp[i]))) faces[i] = prev;
            else if (next != null && next.Has(cp[i])) faces[i] = next;
            else faces[i] = _faces.For(cp[i], bold, lang) ?? primary;
        }

        // Runs of one level and one face, in logical order.
        var starts = new List<int>();
        for (int i = 0; i < n; i++)
            if (i == 0 || levels[i] != levels[i - 1] || faces[i] != faces[i - 1]) starts.Add(i);
        int runs = starts.Count;
        var runLevels = new byte[runs];
        for (int r = 0; r < runs; r++) runLevels[r] = levels[starts[r]];
        var order = new int[runs];
        Bidi.VisualOrder(runLevels, order);

        var slots = new List<GlyphSlot>();
        var xs = new List<float>();
        var ys = new List<float>();
        var shaped = new ShapedRun[runs];
        float pen = 0;
        int missing = 0;
        for (int v = 0; v < runs; v++)
        {
            int r = order[v];
            int start = starts[r], end = r + 1 < runs ? starts[r + 1] : n;
            var face = faces[start]!;
            bool runRtl = (runLevels[r] & 1) == 1;
            _buffer.ClearContents();
            _buffer.AddCodepoints(cp.AsSpan(), start, end - start);
            _buffer.Direction = runRtl ? Direction.RightToLeft : Direction.LeftToRight;
            _buffer.GuessSegmentProperties();
            if (Scripts.Of(cp[start]) == Scripts.Han) _buffer.Language = new Language(lang);
            face.Font.Shape(_buffer);
            var info = _buffer.GetGlyphInfoSpan();
            var pos = _buffer.GetGlyphPositionSpan();
            var run = new ShapedRun(face, runRtl, new uint[info.Length], new int[info.Length], new int[info.Length], new int[info.Length],
                RunText(cp, start, end));
            for (int g = 0; g < info.Length; g++)
            {
                uint id = info[g].Codepoint;
                if (id == 0) missing++;
                run.Glyphs[g] = id;
                run.Advances[g] = pos[g].XAdvance;
                run.OffsetsX[g] = pos[g].XOffset;
                run.OffsetsY[g] = pos[g].YOffset;
                slots.Add(_atlas.Get(face, id));
                xs.Add(pen + pos[g].XOffset / 64f);
                ys.Add(pos[g].YOffset / 64f);
                pen += pos[g].XAdvance / 64f;
            }
            shaped[v] = run;
        }
        result.Slots = slots.ToArray();
        result.X = xs.ToArray();
        result.Y = ys.ToArray();
        result.Width = pen;
        result.Missing = missing;
        result.Runs = shaped;
        return result;
    }

    private static string RunText(int[] cp, int start, int end)
    {
        var sb = new StringBuilder();
        for (int i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(cp[i]));
        return sb.ToString();
    }

    private static bool IsLetter(int c)
    {
        var k = Bidi.KindOf(c);
        return k is Bidi.Kind.L or Bidi.Kind.R or Bidi.Kind.AL;
    }

    private static bool IsJoiner(int c) => c is 0x200C or 0x200D or 0x034F;

    /// <summary>Whether characters can be laid out by <see cref="ShapeQuick"/>: one short line,
    /// every character in the game's own font, none right to left.</summary>
    public bool CanQuick(ReadOnlySpan<char> text, bool bold)
    {
        var face = _faces.Primary(bold);
        if (face == null || text.Length >= _quickSlots.Length) return false;
        foreach (char c in text)
        {
            if (c is '\n' or '\r' || char.IsSurrogate(c) || c >= 0x0590) return false;
            if (c != ' ' && !face.Has(c)) return false;
        }
        return true;
    }

    /// <summary>Lays out one short line of the game's own font into buffers reused at every
    /// call (nothing is allocated once its glyphs are made): the glyph count.</summary>
    public int ShapeQuick(ReadOnlySpan<char> text, bool bold, out float width)
    {
        var face = _faces.Primary(bold)!;
        _buffer.ClearContents();
        _buffer.AddUtf16(text);
        _buffer.Direction = Direction.LeftToRight;
        _buffer.Script = Script.Latin;
        face.Font.Shape(_buffer);
        var info = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        int count = Math.Min(info.Length, _quickSlots.Length);
        float pen = 0;
        for (int g = 0; g < count; g++)
        {
            _quickSlots[g] = _atlas.Get(face, info[g].Codepoint);
            _quickX[g] = pen + pos[g].XOffset / 64f;
            _quickY[g] = pos[g].YOffset / 64f;
            pen += pos[g].XAdvance / 64f;
        }
        width = pen;
        return count;
    }

    public ReadOnlySpan<GlyphSlot> QuickSlots => _quickSlots;
    public ReadOnlySpan<float> QuickX => _quickX;
    public ReadOnlySpan<float> QuickY => _quickY;

    public void Dispose() => _buffer.Dispose();
}
