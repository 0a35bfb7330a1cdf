using System.Runtime.InteropServices;
using Pelko.Desktop.Window;
using Raylib_cs;

namespace Pelko.Desktop.Text;

/// <summary>Where a glyph's picture lies: its atlas page and rectangle, and its place from the
/// pen on the baseline (pixels at the base size, y up for <see cref="Top"/>). A glyph with no
/// ink (a space) has page -1.</summary>
internal readonly record struct GlyphSlot(short Page, short X, short Y, short W, short H, short Left, short Top);

/// <summary>Glyph pictures, made the first time a glyph is drawn and kept on atlas pages
/// (one-channel textures) that are added as they fill. A page's new glyphs reach the graphics
/// card before the next drawing from it: the rows they changed, on every level, the smaller
/// levels made here (a software renderer's own first making of levels takes 80 ms).</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 4;

    /// <summary>The levels of a page, each half the last, one after another in one block.</summary>
    private const int Levels = 11; // 1024 down to 1
    private const long LevelBytes = (PageSize * (long)PageSize * 4 - 1) / 3;

    private sealed class Page
    {
        public byte* Pixels;
        public Texture2D Texture;
        public int X, Y, RowHeight;
        public bool Dirty;
        // The rows of the first level changed since the last upload.
        public int DirtyFrom = int.MaxValue, DirtyTo;
        // The rows whose levels were made last, for the upload.
        public int LevelsFrom = int.MaxValue, LevelsTo;
    }

    private static long LevelOffset(int level)
    {
        long offset = 0;
        for (int l = 0, size = PageSize; l < level; l++, size /= 2) offset += (long)size * size;
        return offset;
    }

    private readonly List<Page> _pages = new();
    private readonly Dictionary<long, GlyphSlot> _slots = new();
    private readonly bool _oneChannel;
    private byte* _expand;

    public GlyphAtlas(bool oneChannel) { _oneChannel = oneChannel; }

    public int PageCount => _pages.Count;
    public int GlyphCount => _slots.Count;

    private static long Key(int face, uint glyph) => ((long)face << 32) | glyph;

    /// <summary>The glyph's slot, rasterised now if it is new.</summary>
    public GlyphSlot Get(FontFace face, uint glyph)
    {
        long key = Key(face.Id, glyph);
        if (_slots.TryGetValue(key, out var slot)) return slot;
        var bitmap = GlyphRaster.Rasterise(face.Font, glyph);
        slot = bitmap is { } b ? Place(b) : new GlyphSlot(-1, 0, 0, 0, 0, 0, 0);
        _slots[key] = slot;
        return slot;
    }

    private GlyphSlot Place(GlyphBitmap b)
    {
        int w = Math.Min(b.Width, PageSize - 2 * Gap), h = Math.Min(b.Height, PageSize - 2 * Gap);
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page != null && page.X + w + Gap > PageSize) { page.X = Gap; page.Y += page.RowHeight + Gap; page.RowHeight = 0; }
        if (page == null || page.Y + h + Gap > PageSize) page = NewPage();
        int x = page.X, y = page.Y;
        for (int row = 0; row < h; row++)
            new ReadOnlySpan<byte>(b.Pixels, row * b.Width, w).CopyTo(new Span<byte>(page.Pixels + (long)(y + row) * PageSize + x, w));
        page.X += w + Gap;
        page.RowHeight = Math.Max(page.RowHeight, h);
        page.Dirty = true;
        page.DirtyFrom = Math.Min(page.DirtyFrom, y);
        page.DirtyTo = Math.Max(page.DirtyTo, y + h);
        return new GlyphSlot((short)(_pages.Count - 1), (short)x, (short)y, (short)w, (short)h, (short)b.Left, (short)b.Top);
    }

    private Page NewPage()
    {
        var p = new Page { X = Gap, Y = Gap };
        p.Pixels = (byte*)NativeMemory.AllocZeroed((nuint)LevelBytes);
        _pages.Add(p);
        return p;
    }

    /// <summary>The page's texture, its new glyphs uploaded first.</summary>
    public Texture2D Texture(int index)
    {
        var p = _pages[index];
        if (p.Dirty) Upload(p);
        return p.Texture;
    }

    /// <summary>Makes the smaller levels of every changed row band now (no window needed), so
    /// the upload that follows only copies.</summary>
    public void MakeLevels()
    {
        foreach (var p in _pages) if (p.Dirty) Shrink(p);
    }

    /// <summary>Each level's changed rows from the level above: every texel the mean of four.</summary>
    private static void Shrink(Page p)
    {
        if (p.DirtyFrom >= p.DirtyTo) return;
        int from = p.DirtyFrom, to = p.DirtyTo;
        byte* above = p.Pixels;
        for (int level = 1, size = PageSize / 2; level < Levels; level++, size /= 2)
        {
            byte* here = above + (long)size * 2 * size * 2;
            from /= 2;
            to = Math.Min(size, (to + 1) / 2);
            int wide = size * 2;
            for (int y = from; y < to; y++)
            {
                byte* r0 = above + (long)(2 * y) * wide, r1 = r0 + wide;
                byte* o = here + (long)y * size;
                for (int x = 0; x < size; x++)
                    o[x] = (byte)((r0[2 * x] + r0[2 * x + 1] + r1[2 * x] + r1[2 * x + 1] + 2) >> 2);
            }
            above = here;
        }
        p.LevelsFrom = Math.Min(p.LevelsFrom, p.DirtyFrom);
        p.LevelsTo = Math.Max(p.LevelsTo, p.DirtyTo);
        p.DirtyFrom = int.MaxValue;
        p.DirtyTo = 0;
    }

    private void Upload(Page p)
    {
        p.Dirty = false;
        Shrink(p);
        bool levels = _oneChannel && GlSwizzle.CanUpdateLevels;
        if (p.Texture.Id == 0)
        {
            uint id;
            if (_oneChannel)
            {
                id = Rlgl.LoadTexture(p.Pixels, PageSize, PageSize, PixelFormat.UncompressedGrayscale, levels ? Levels : 1);
                if (id != 0) GlSwizzle.WhiteWithAlphaFromRed(id);
            }
            else id = Rlgl.LoadTexture(Expand(p), PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
            p.Texture = new Texture2D
            {
                Id = id,
                Width = PageSize,
                Height = PageSize,
                Mipmaps = levels ? Levels : 1,
                Format = _oneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
            };
            p.LevelsFrom = int.MaxValue;
            p.LevelsTo = 0;
            if (id == 0) return;
            if (!levels) Raylib.GenTextureMipmaps(ref p.Texture);
            Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
            return;
        }
        if (levels)
        {
            int from = p.LevelsFrom, to = p.LevelsTo;
            for (int level = 0, size = PageSize; level < Levels; level++, size /= 2)
            {
                if (to > from) GlSwizzle.Rows(p.Texture.Id, level, from, size, to - from, p.Pixels + LevelOffset(level) + (long)from * size);
                from /= 2;
                to = Math.Min(size / 2, (to + 1) / 2);
            }
            p.LevelsFrom = int.MaxValue;
            p.LevelsTo = 0;
        }
        else
        {
            Raylib.UpdateTexture(p.Texture, _oneChannel ? p.Pixels : Expand(p));
            Raylib.GenTextureMipmaps(ref p.Texture);
        }
    }

    // White with the coverage for alpha, for a graphics library that cannot map one channel.
    private byte* Expand(Page p)
    {
        if (_expand == null) _expand = (byte*)NativeMemory.Alloc(PageSize * PageSize * 2);
        for (int i = 0; i < PageSize * PageSize; i++) { _expand[2 * i] = 255; _expand[2 * i + 1] = p.Pixels[i]; }
        return _expand;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            if (p.Texture.Id != 0) Raylib.UnloadTexture(p.Texture);
            NativeMemory.Free(p.Pixels);
        }
        _pages.Clear();
        if (_expand != null) { NativeMemory.Free(_expand); _expand = null; }
    }
}
