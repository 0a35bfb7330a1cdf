using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Clears the picture, its depth and its stencil at the start of a frame.</summary>
/// <remarks>The library clears colour and depth only. The window's depth buffer shares its
/// words with an (unused) stencil, so a depth-only clear must keep the stencil bits: a software
/// rasteriser then reads, masks and writes back every word of it, one at a time, each frame.
/// Clearing both together is a plain fill. Where the library's GL entry point cannot be
/// reached, its own clear is used.</remarks>
internal static unsafe class FrameClear
{
    private const uint DepthBit = 0x0100, StencilBit = 0x0400, ColorBit = 0x4000;
    private static IntPtr _entry = IntPtr.Zero;
    private static bool _looked;

    public static void Clear(Color color)
    {
        var glClear = (delegate* unmanaged<uint, void>)Entry();
        if (glClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(ColorBit | DepthBit | StencilBit);
    }

    // The library keeps its GL functions in pointers it fills when the window opens.
    private static IntPtr Entry()
    {
        if (_looked) return _entry;
        _looked = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            && NativeLibrary.TryGetExport(library, "glad_glClear", out var slot))
            _entry = *(IntPtr*)slot;
        return _entry;
    }
}
