/*
 * Reads a Windows executable from one byte array, with numbers in little-endian order. The
 * constructor checks the headers and records the section table; Resources then walks the resource
 * tree through Entries, by type, id and language. Resource data is given by its address in the
 * loaded program, so Offset turns it into a file position using the recorded sections.
 */
using System.Buffers.Binary;

namespace Pelko.Desktop.Tests;

/// <summary>Just enough of a Windows executable's header to tell what kind of program it is and
/// to read its resources (the icon Explorer and the taskbar show).</summary>
internal sealed class PeFile
{
    public const int RtIcon = 3;
    public const int RtGroupIcon = 14;

    private readonly byte[] _bytes;
    private readonly List<(uint Rva, uint Size, uint Raw)> _sections = new();
    private readonly uint _resourceRva;

    /// <summary>2 is a windowed program, 3 a console program.</summary>
    public int Subsystem { get; }

    public PeFile(string path)
    {
        _bytes = File.ReadAllBytes(path);
        var b = _bytes.AsSpan();
        if (b.Length < 0x40 || b[0] != 'M' || b[1] != 'Z') throw new InvalidDataException(path + " is not an executable");
        // The old DOS header keeps the position of the PE header at 0x3C.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b[0x3C..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[pe..]) != 0x00004550) throw new InvalidDataException(path + " has no PE header");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 6)..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 20)..]);
        // The signature takes 4 bytes and the file header 20.
        int opt = pe + 24;
        bool wide = BinaryPrimitives.ReadUInt16LittleEndian(b[opt..]) == 0x20B;
        Subsystem = BinaryPrimitives.ReadUInt16LittleEndian(b[(opt + 68)..]);
        // 0x20B marks a 64-bit image, whose wider fields push the directories from 96 to 112.
        // Resources are entry 2, at 8 bytes each.
        int directories = opt + (wide ? 112 : 96);
        _resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(b[(directories + 2 * 8)..]);
        for (int i = 0; i < sections; i++)
        {
            // Section headers are 40 bytes each and follow the optional header, whose size varies.
            int s = opt + optionalSize + 40 * i;
            _sections.Add((BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 12)..]), BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 16)..]),
                BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 20)..])));
        }
    }

    /// <summary>
    /// With a section at 0x3000 stored from 0x1200, address 0x3010 gives 0x1210. An address outside
    /// the stored bytes throws.
    /// </summary>
    private int Offset(uint rva)
    {
        foreach (var (start, size, raw) in _sections)
            if (rva >= start && rva < start + size) return (int)(raw + (rva - start));
        throw new InvalidDataException($"address {rva:x} is in no section");
    }

    /// <summary>Every resource of a type, by id, in its first language.</summary>
    public Dictionary<int, byte[]> Resources(int type)
    {
        var found = new Dictionary<int, byte[]>();
        // A program without resources gives an empty result, not an error.
        if (_resourceRva == 0) return found;
        int root = Offset(_resourceRva);
        foreach (var (id, typeDir) in Entries(root, root))
        {
            if (id != type) continue;
            foreach (var (name, languages) in Entries(root, typeDir))
            {
                var first = Entries(root, languages).FirstOrDefault();
                // An empty language list gives the default entry, whose position is 0; no real
                // leaf lies there.
                if (first.At == 0) continue;
                var leaf = _bytes.AsSpan(first.At);
                uint dataRva = BinaryPrimitives.ReadUInt32LittleEndian(leaf);
                int size = BinaryPrimitives.ReadInt32LittleEndian(leaf[4..]);
                found[name] = _bytes.AsSpan(Offset(dataRva), size).ToArray();
            }
        }
        return found;
    }

    /// <summary>A resource directory's entries: the id, and where its subdirectory or leaf is.</summary>
    private List<(int Id, int At)> Entries(int root, int directory)
    {
        var d = _bytes.AsSpan(directory);
        // Named entries are counted at 12 and numbered ones at 14; together they form one list
        // from 16.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(d[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(d[14..]);
        var list = new List<(int, int)>();
        for (int i = 0; i < count; i++)
        {
            var e = d[(16 + 8 * i)..];
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(e);
            uint to = BinaryPrimitives.ReadUInt32LittleEndian(e[4..]);
            // The high bit of the first word marks a text name, returned as -1. In the second it
            // marks a subdirectory and is masked off, so the caller must know which level it is
            // on.
            list.Add(((name & 0x80000000) != 0 ? -1 : (int)name, root + (int)(to & 0x7FFFFFFF)));
        }
        return list;
    }
}
