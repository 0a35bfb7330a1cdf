using System.Buffers.Binary;

namespace Pelko.IconPainter;

/// <summary>A Windows icon file: the sizes Explorer, the taskbar and the title bar ask for, each
/// painted at its own size (a small icon scaled down from a large one goes muddy). The small ones
/// are plain bitmaps, which every reader of icons takes; 256 px is a PNG, as that size usually is.</summary>
internal static class WindowsIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    public static byte[] Make(List<Facet> scene, Func<byte[], int, byte[]> png)
    {
        var images = Sizes.Select(size =>
        {
            byte[] rgba = Painter.Paint(scene, size);
            return (size, data: size >= 256 ? png(rgba, size) : Bitmap(rgba, size));
        }).ToList();
        int header = 6 + 16 * images.Count;
        using var file = new MemoryStream();
        var head = new byte[header];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        int offset = header;
        for (int i = 0; i < images.Count; i++)
        {
            var entry = head.AsSpan(6 + 16 * i);
            var (size, data) = images[i];
            entry[0] = entry[1] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], data.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += data.Length;
        }
        file.Write(head);
        foreach (var (_, data) in images) file.Write(data);
        return file.ToArray();
    }

    /// <summary>An icon's bitmap: its header (twice the height, for the colour rows and the mask
    /// under them), blue-green-red-alpha rows from the bottom up, then a one-bit mask of the clear pixels.</summary>
    private static byte[] Bitmap(byte[] rgba, int size)
    {
        int maskStride = (size + 31) / 32 * 4;
        var bmp = new byte[40 + size * size * 4 + maskStride * size];
        var h = bmp.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(h, 40);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], size * size * 4);
        int colours = 40, mask = 40 + size * size * 4;
        for (int y = 0; y < size; y++)
        {
            int row = size - 1 - y; // bottom-up
            for (int x = 0; x < size; x++)
            {
                int s = (y * size + x) * 4, d = colours + (row * size + x) * 4;
                bmp[d] = rgba[s + 2];
                bmp[d + 1] = rgba[s + 1];
                bmp[d + 2] = rgba[s];
                bmp[d + 3] = rgba[s + 3];
                if (rgba[s + 3] == 0) bmp[mask + row * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }
        return bmp;
    }
}
