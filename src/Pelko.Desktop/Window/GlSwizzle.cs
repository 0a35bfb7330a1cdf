using System.Runtime.InteropServices;

namespace Pelko.Desktop.Window;

/// <summary>Sets a texture's channel mapping, which the drawing library leaves as it chose for
/// the pixel format: the system's OpenGL library, called directly (a texture parameter of
/// OpenGL 3.3, the version the game needs).</summary>
internal static unsafe class GlSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static readonly delegate* unmanaged<int, uint, void> _bindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> _texParameteri;

    static GlSwizzle()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var parameter)) return;
        _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
    }

    public static bool Available => _texParameteri != null;

    /// <summary>A one-channel texture samples as white, its channel the alpha.</summary>
    public static void WhiteWithAlphaFromRed(uint texture)
    {
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, SwizzleR, One);
        _texParameteri(Texture2D, SwizzleG, One);
        _texParameteri(Texture2D, SwizzleB, One);
        _texParameteri(Texture2D, SwizzleA, Red);
        _bindTexture(Texture2D, 0);
    }
}
