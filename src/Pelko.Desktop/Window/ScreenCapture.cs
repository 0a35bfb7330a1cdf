using System.Runtime.InteropServices;
using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Reads the drawn frame for the game's share picture and for --screenshot.
/// The host takes the picture just before the frame is presented, when something waits for
/// the end of the frame (after presenting, the back buffer's content is undefined on many
/// drivers); the game's routine then reads that picture.</summary>
internal sealed unsafe class ScreenCapture : IScreenCapture
{
    private byte[] _rgb = Array.Empty<byte>();
    private int _width, _height;
    private long _takenFrame = -1;

    public int Width => _takenFrame == Time.FrameCount ? _width : Raylib.GetRenderWidth();
    public int Height => _takenFrame == Time.FrameCount ? _height : Raylib.GetRenderHeight();

    /// <summary>Reads the back buffer now (call before EndDrawing).</summary>
    public void Take()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            _width = img.Width;
            _height = img.Height;
            int n = _width * _height * 3;
            if (_rgb.Length != n) _rgb = new byte[n];
            Marshal.Copy((IntPtr)img.Data, _rgb, 0, n);
            _takenFrame = Time.FrameCount;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public byte[] CaptureRgb()
    {
        if (_takenFrame != Time.FrameCount) Take();
        return (byte[])_rgb.Clone();
    }

    /// <summary>Reads the frame as it stands now and writes it as a PNG with three channels.</summary>
    public void WritePng(string path)
    {
        Take();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngWriter.EncodeRgb(_rgb, _width, _height));
    }
}
