/*
 * Decodes a PNG file into a flat array of samples that tests read by coordinate. Read walks the
 * chunks, joins and inflates the image data, and passes it to Unfilter, which undoes each row's
 * prediction with help from Paeth. The header has to be known by then, since width and channels
 * set the row length. Chunk checksums are stepped over, not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pelko.Desktop.Tests;

/// <summary>A small PNG reader (8-bit, not interlaced) for checking screenshots.</summary>
internal sealed class Png
{
    public int Width, Height, Channels;
    public byte[] Pixels = Array.Empty<byte>();

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // Rows follow each other without padding: at width 540 with 3 channels, pixel (2, 1)
            // starts at (540 + 2) * 3 = 1626.
            int i = (y * Width + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
            throw new InvalidDataException("not a PNG");
        var png = new Png();
        // The compressed data is one zlib stream that may be cut between chunks at any byte, so
        // the pieces are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8, colourType = -1;
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                png.Width = BinaryPrimitives.ReadInt32BigEndian(data);
                png.Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures");
                colourType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data a chunk has 12 bytes: length, type and checksum, 4 each.
            pos += 12 + len;
        }
        // Without a header the type is still -1 and ends in the throw too.
        png.Channels = colourType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException("colour type " + colourType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        png.Pixels = Unfilter(raw.ToArray(), png.Width, png.Height, png.Channels);
        return png;
    }

    private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        int stride = w * bpp;
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            // Each raw row has a filter byte in front, which the output drops.
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from restored output, so rows and bytes must go in order; those
                // outside the picture count as 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // The cast keeps the low 8 bits, as the filters add modulo 256: 200 + 100 gives
                // 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
