using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The name the GL driver gives its renderer (GL_RENDERER), read through the library's
/// own entry point; null where it cannot be reached.</summary>
internal static unsafe class GlRenderer
{
    private const uint RendererName = 0x1F01;

    public static string? Name()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot))
            return null;
        var getString = (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
        if (getString == null) return null;
        var name = getString(RendererName);
        return name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name);
    }
}
