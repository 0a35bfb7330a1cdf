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
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static readonly delegate* unmanaged<int, int, void> _pixelStorei;

    static GlSwizzle()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var parameter)) return;
        _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
        if (NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var sub) && NativeLibrary.TryGetExport(gl, "glPixelStorei", out var store))
        {
            _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
            _pixelStorei = (delegate* unmanaged<int, int, void>)store;
        }
    }

    /// <summary>Whether <see cref="Rows"/> can be used.</summary>
    public static bool CanUpdateLevels => _texSubImage2D != null;

    private const int UnpackAlignment = 0x0CF5, UnsignedByte = 0x1401;

    /// <summary>Replaces whole rows of one level of a one-channel texture (the drawing library
    /// updates only the first level).</summary>
    public static void Rows(uint texture, int level, int y, int width, int rows, byte* pixels)
    {
        _bindTexture(Texture2D, texture);
        _pixelStorei(UnpackAlignment, 1);
        _texSubImage2D(Texture2D, level, 0, y, width, rows, Red, UnsignedByte, pixels);
        _bindTexture(Texture2D, 0);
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
