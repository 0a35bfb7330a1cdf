/*
 * Rasterise takes a glyph's extents, fixes a pixel box around them and readies the calling
 * thread's Canvas for that box. It then passes the canvas to HarfBuzz as an opaque handle, and
 * HarfBuzz calls MoveTo, LineTo, QuadTo, CubicTo and Close back before the draw call returns.
 * Those callbacks convert points to bitmap pixels and send every edge through Canvas.Line, which
 * leaves signed changes of coverage in Acc. Only after the whole outline is drawn does Rasterise
 * sum Acc into bytes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Pelko.Desktop.Text;

/// <summary>A glyph's coverage, one byte a pixel, rows top down; its place is given from the
/// pen on the baseline (pixels, y up): the bitmap's left column and its top row.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Pixels);

/// <summary>Turns a glyph (by id, as shaping gives it) into anti-aliased coverage: the shaping
/// engine hands over the glyph's outline through its draw callbacks, the curves are cut into
/// short lines and each line adds its signed area to the pixels it crosses; a running sum
/// along the rows then gives every pixel's coverage (non-zero winding, clamped).</summary>
internal static unsafe class GlyphRaster
{
    private const string Lib = "libHarfBuzzSharp";

    [DllImport(Lib)] private static extern IntPtr hb_draw_funcs_create();
    [DllImport(Lib)] private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);
    /// <summary>
    /// The unmanaged signatures must match HarfBuzz's callback types exactly, since nothing checks
    /// them at run time.
    /// </summary>
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

    /// <summary>
    /// Built on first use and then shared by all threads, which works because the table is made
    /// immutable and holds no glyph state.
    /// </summary>
    private static readonly Lazy<IntPtr> _funcs = new(CreateFuncs);

    private static IntPtr CreateFuncs()
    {
        IntPtr f = hb_draw_funcs_create();
        // User data and destroy stay null: the callbacks find their canvas through the draw data
        // given with each glyph. The setters must run before the table is made immutable, as
        // HarfBuzz ignores them afterwards.
        hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(f, &Close, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_make_immutable(f);
        return f;
    }

    /// <summary>The canvas the callbacks draw on: font units (1/64 px at the font's scale) are
    /// turned into the bitmap's pixels here.</summary>
    private sealed class Canvas
    {
        /// <summary>
        /// Row after row, W entries each; an entry is the change in coverage from the pixel before
        /// it. The array may be longer than the current glyph needs, with old values past the
        /// cleared part.
        /// </summary>
        public float[] Acc = Array.Empty<float>();
        public int W, H;
        public float OriginX, OriginY; // the bitmap's left and top, in pixels from the pen
        /// <summary>
        /// Start of the current contour and the pen, both already in bitmap pixels.
        /// </summary>
        public float StartX, StartY, X, Y;

        public float Px(float fx) => fx / 64f - OriginX;
        /// <summary>
        /// Flips y, as rows run downwards: with OriginY 11, a point at 640 units lands on y = 1.
        /// </summary>
        public float Py(float fy) => OriginY - fy / 64f;

        public void Line(float x0, float y0, float x1, float y1)
        {
            // A level edge bounds no area in a row, and its slope below would divide by zero.
            if (MathF.Abs(y0 - y1) <= 1e-6f) return;
            float dir;
            // Edges are walked downwards; dir keeps the original direction, so opposite contours
            // cancel and leave holes.
            if (y0 < y1) dir = 1f;
            else { dir = -1f; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
            float dxdy = (x1 - x0) / (y1 - y0);
            float x = x0;
            int ys = (int)MathF.Max(0, MathF.Floor(y0));
            // Moves x along the slope to where the edge enters row 0.
            if (y0 < 0) x -= y0 * dxdy;
            int ye = Math.Min(H, (int)MathF.Ceiling(y1));
            var a = Acc;
            for (int y = ys; y < ye; y++)
            {
                int row = y * W;
                float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
                float xnext = x + dxdy * dy;
                float d = dy * dir;
                float xa = MathF.Min(x, xnext), xb = MathF.Max(x, xnext);
                float xaFloor = MathF.Floor(xa);
                int xai = (int)xaFloor;
                int xbi = (int)MathF.Ceiling(xb);
                // A piece outside the box sideways adds nothing, yet x must advance or the next
                // row would start in the wrong place.
                if (xai < 0 || xbi >= W + 1) { x = xnext; continue; }
                if (xbi <= xai + 1)
                {
                    // The piece stays in one pixel column, so its mean x splits d. A full-height
                    // downward edge at x = 2.25 adds 0.75 to pixel 2 and 0.25 to pixel 3, and the
                    // running sum is 1 from there on.
                    float xmf = 0.5f * (x + xnext) - xaFloor;
                    a[row + xai] += d - d * xmf;
                    a[row + xai + 1] += d * xmf;
                }
                else
                {
                    // The piece crosses several columns: s is the coverage gained per column, a0
                    // the triangle covered in the first pixel, am the triangle left uncovered in
                    // the last. From x = 0.5 to 2.5 with d = 1, s is 0.5 and the entries are
                    // 0.0625, 0.4375, 0.4375, 0.0625. They sum to d, as in every branch here.
                    float s = 1f / (xb - xa);
                    float xaf = xa - xaFloor;
                    float a0 = 0.5f * s * (1f - xaf) * (1f - xaf);
                    float xbf = xb - xbi + 1f;
                    float am = 0.5f * s * xbf * xbf;
                    a[row + xai] += d * a0;
                    if (xbi == xai + 2) a[row + xai + 1] += d * (1f - a0 - am);
                    else
                    {
                        float a1 = s * (1.5f - xaf);
                        a[row + xai + 1] += d * (a1 - a0);
                        for (int xi = xai + 2; xi < xbi - 1; xi++) a[row + xi] += d * s;
                        float a2 = a1 + (xbi - xai - 3) * s;
                        a[row + xbi - 1] += d * (1f - a2 - am);
                    }
                    a[row + xbi] += d * am;
                }
                x = xnext;
            }
        }

        public void LineTo(float px, float py)
        {
            Line(X, Y, px, py);
            X = px; Y = py;
        }

        /// <summary>Enough straight pieces that none strays from the curve by a visible amount.</summary>
        public static int Pieces(float dx, float dy) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Sqrt(dx * dx + dy * dy) * 2f)), 1, 64);
    }

    /// <summary>
    /// One canvas per thread, so its buffer is reused between glyphs without locking.
    /// </summary>
    [ThreadStatic] private static Canvas? _canvas;

    private static Canvas Current(IntPtr data) => (Canvas)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr st, float x, float y, IntPtr user)
    {
        var c = Current(data);
        c.X = c.StartX = c.Px(x);
        c.Y = c.StartY = c.Py(y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr st, float x, float y, IntPtr user)
    {
        var c = Current(data);
        c.LineTo(c.Px(x), c.Py(y));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void QuadTo(IntPtr funcs, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user)
    {
        var c = Current(data);
        float x0 = c.X, y0 = c.Y, x1 = c.Px(cx), y1 = c.Py(cy), x2 = c.Px(x), y2 = c.Py(y);
        // The argument is the curve's second difference. For 8 px, sqrt(8 * 2) gives 4 pieces; a
        // chord then strays at most 1/8 px, a bound that holds until the cap of 64 pieces.
        int n = Canvas.Pieces(x0 - 2 * x1 + x2, y0 - 2 * y1 + y2);
        // Starts at 1 because the pen is already at t = 0; the last step has t = 1 and lands on
        // the end point exactly.
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            c.LineTo(u * u * x0 + 2 * u * t * x1 + t * t * x2, u * u * y0 + 2 * u * t * y1 + t * t * y2);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        var c = Current(data);
        float x0 = c.X, y0 = c.Y, x1 = c.Px(c1x), y1 = c.Py(c1y), x2 = c.Px(c2x), y2 = c.Py(c2y), x3 = c.Px(x), y3 = c.Py(y);
        float ddx = MathF.Max(MathF.Abs(x0 - 2 * x1 + x2), MathF.Abs(x1 - 2 * x2 + x3));
        float ddy = MathF.Max(MathF.Abs(y0 - 2 * y1 + y2), MathF.Abs(y1 - 2 * y2 + y3));
        // The larger of the two second differences bounds the bend of the whole cubic; with the
        // factor 1.5 a chord strays at most 1/4 px below the cap.
        int n = Canvas.Pieces(ddx * 1.5f, ddy * 1.5f);
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float b0 = u * u * u, b1 = 3 * u * u * t, b2 = 3 * u * t * t, b3 = t * t * t;
            c.LineTo(b0 * x0 + b1 * x1 + b2 * x2 + b3 * x3, b0 * y0 + b1 * y1 + b2 * y2 + b3 * y3);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Close(IntPtr funcs, IntPtr data, IntPtr st, IntPtr user)
    {
        var c = Current(data);
        // An unclosed contour would leave the running sum off zero and smear coverage over the
        // pixels that follow.
        c.LineTo(c.StartX, c.StartY);
    }

    /// <summary>Rasterises a glyph of a font whose scale is 64 units a pixel; null for a glyph
    /// with no ink (a space).</summary>
    public static GlyphBitmap? Rasterise(Font font, uint glyph)
    {
        if (!font.TryGetGlyphExtents(glyph, out var ext) || ext.Width == 0 || ext.Height == 0) return null;
        // The box with a pixel to spare on each side for the anti-aliased edge.
        int left = (int)MathF.Floor(ext.XBearing / 64f) - 1;
        int right = (int)MathF.Ceiling((ext.XBearing + ext.Width) / 64f) + 1;
        int top = (int)MathF.Ceiling(ext.YBearing / 64f) + 1;
        // Height is negative when y points up, so adding it goes down from the top: bearing 640
        // and height -640 give top 11, bottom -1 and 12 rows.
        int bottom = (int)MathF.Floor((ext.YBearing + ext.Height) / 64f) - 1;
        int w = right - left, h = top - bottom;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var c = _canvas ??= new Canvas();
        // An edge on the right border writes just past its row, so the last row needs spare
        // entries.
        int need = w * h + w + 2;
        if (c.Acc.Length < need) c.Acc = new float[need];
        else Array.Clear(c.Acc, 0, need);
        c.W = w; c.H = h;
        c.OriginX = left; c.OriginY = top;
        // Native code only carries the handle back to Current, so the canvas need not be pinned;
        // without the Free it would stay rooted.
        var handle = GCHandle.Alloc(c);
        try { hb_font_draw_glyph(font.Handle, glyph, _funcs.Value, GCHandle.ToIntPtr(handle)); }
        finally { handle.Free(); }
        var pixels = new byte[w * h];
        // Never reset between rows: this relies on the entries of closed contours cancelling out
        // along each row.
        float acc = 0;
        var a = c.Acc;
        for (int i = 0; i < pixels.Length; i++)
        {
            acc += a[i];
            // The absolute value makes contour direction irrelevant, and the cap holds overlapping
            // contours, which can sum to 2, at full coverage.
            float v = MathF.Min(1f, MathF.Abs(acc));
            pixels[i] = (byte)(v * 255f + 0.5f);
        }
        return new GlyphBitmap(w, h, left, top, pixels);
    }
}
