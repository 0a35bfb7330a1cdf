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
/// card, with the page's smaller levels made anew, before the next drawing from it.</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 4;

    private sealed class Page
    {
        public byte* Pixels;
        public Texture2D Texture;
        public int X, Y, RowHeight;
        public bool Dirty;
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
        return new GlyphSlot((short)(_pages.Count - 1), (short)x, (short)y, (short)w, (short)h, (short)b.Left, (short)b.Top);
    }

    private Page NewPage()
    {
        var p = new Page { X = Gap, Y = Gap };
        p.Pixels = (byte*)NativeMemory.AllocZeroed(PageSize * PageSize);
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

    /// <summary>Uploads every page with new glyphs (before a frame's drawing, so textures are
    /// not changed between two draws of one batch).</summary>
    public void Flush()
    {
        foreach (var p in _pages) if (p.Dirty) Upload(p);
    }

    private void Upload(Page p)
    {
        p.Dirty = false;
        if (p.Texture.Id == 0)
        {
            uint id;
            if (_oneChannel)
            {
                id = Rlgl.LoadTexture(p.Pixels, PageSize, PageSize, PixelFormat.UncompressedGrayscale, 1);
                if (id != 0) GlSwizzle.WhiteWithAlphaFromRed(id);
            }
            else id = Rlgl.LoadTexture(Expand(p), PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
            p.Texture = new Texture2D
            {
                Id = id,
                Width = PageSize,
                Height = PageSize,
                Mipmaps = 1,
                Format = _oneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
            };
        }
        else Raylib.UpdateTexture(p.Texture, _oneChannel ? p.Pixels : Expand(p));
        if (p.Texture.Id == 0) return;
        Raylib.GenTextureMipmaps(ref p.Texture);
        Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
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
