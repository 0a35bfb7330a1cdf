namespace Pelko.Platform;

/// <summary>PNG encoding of 24-bit RGB pictures.</summary>
public static class PngWriter
{
    /// <summary>Encodes RGB bytes (3 per pixel, top row first) as a PNG with three channels.</summary>
    public static byte[] EncodeRgb(byte[] rgb, int width, int height)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("The picture does not have width × height RGB pixels.");
        using var ms = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        writer.WritePng(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
