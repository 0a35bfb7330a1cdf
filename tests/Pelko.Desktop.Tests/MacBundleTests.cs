/*
 * Builds both macOS archives with scripts/package, then checks them by reading their bytes;
 * nothing inside the bundle is run. The fixture does the packaging in its constructor and xUnit
 * hands the one result to the whole test class, so a script that fails stops the tests before
 * their first assertion. Each test turns the archive it needs into a map from entry name to bytes.
 * The tests about code pass those bytes to the Mach-O reader, which gives one result per processor
 * slice and none for bytes it does not recognise.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The two macOS archives, made once by scripts/package into a folder of their own.</summary>
public sealed class MacPackageFixture : IDisposable
{
    public string OutDir { get; }
    public string Version { get; }

    public MacPackageFixture()
    {
        // The version is stamped into the test assembly as metadata. It has to equal the one the
        // script puts in its file names, because Archive builds the path from it.
        Version = typeof(MacPackageFixture).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "GameVersion").Value!;
        OutDir = Path.Combine(Path.GetTempPath(), "pelko-mac-package-test-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = GameProcess.RepoRoot };
        foreach (var a in new[] { Path.Combine(GameProcess.RepoRoot, "scripts", "package"), "--out", OutDir, "osx-arm64", "osx-x64" }) psi.ArgumentList.Add(a);
        // The child inherits the test host's environment, and MSBuild or VSTEST settings in it
        // could change how the script builds. The keys are copied to a list because the loop
        // removes from the collection it walks.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs. Unread output could fill a pipe, block the
        // script and use up the whole wait.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            // Builds started by bash are killed with it; a surviving child could hold the pipes
            // open, and the Result reads below would then wait for it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/package did not finish:\n" + stdout.Result + stderr.Result);
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"scripts/package failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>
    /// Takes the short name, "arm64" or "x64", not the "osx-" form given to the script. Existence
    /// is not checked here: a missing archive shows up when Entries opens it.
    /// </summary>
    public string Archive(string arch) => Path.Combine(OutDir, $"pelko-{Version}-macos-{arch}.zip");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder the script did not create
        // passes quietly too.
        try { Directory.Delete(OutDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The macOS bundle read as macOS would read it: the minimum system of every Mach-O
/// file in it against what Info.plist claims, its code signatures, where data lies, the icon's
/// sizes.</summary>
public sealed class MacBundleTests(MacPackageFixture package) : IClassFixture<MacPackageFixture>
{
    /// <summary>
    /// Holds the unpacked archive in memory, keyed by the full path inside the zip, so tests look
    /// files up by exact name and a missing one throws.
    /// </summary>
    private static Dictionary<string, byte[]> Entries(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        var files = new Dictionary<string, byte[]>();
        foreach (var e in zip.Entries)
        {
            // A name ending in a slash is a folder entry and has no content to read.
            if (e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            files[e.FullName] = ms.ToArray();
        }
        return files;
    }

    [Theory]
    [InlineData("arm64")]
    [InlineData("x64")]
    public void The_bundle_claims_the_oldest_macos_every_mach_o_in_it_runs_on(string arch)
    {
        var files = Entries(package.Archive(arch));
        string plist = System.Text.Encoding.UTF8.GetString(files["Pelko.app/Contents/Info.plist"]);
        // If the key is missing the group is empty and Version.Parse throws, so an absent claim
        // fails the test as well.
        var claimed = Version.Parse(Regex.Match(plist, @"<key>LSMinimumSystemVersion</key>\s*<string>([0-9.]+)</string>").Groups[1].Value);

        var minimums = new Dictionary<string, Version>();
        foreach (var (name, bytes) in files)
            foreach (var slice in MachO.Slices(bytes))
            {
                // A slice with neither of the two version commands has a null minimum and fails
                // here under its file's name.
                minimums[name] = slice.Minimum ?? throw new Xunit.Sdk.XunitException(name + " says no minimum system");
                // Unsigned code does not run on Apple silicon at all; a signature that no longer
                // matches its pages (a file changed after signing) runs nowhere.
                if (slice.Signed || arch == "arm64") Assert.True(slice.SignatureHolds, name + ": no code signature, or one that does not match its pages");
            }
        Assert.Contains("Pelko.app/Contents/MacOS/libraylib.dylib", minimums.Keys);
        Assert.True(minimums.Count >= 3, "Mach-O files found: " + string.Join(", ", minimums.Keys));
        // No file needs a newer system than the bundle claims; the claim is no older than the
        // neediest file, and the executable says the same as the bundle.
        var neediest = minimums.MaxBy(m => m.Value);
        // Version compares part by part as numbers, so 10.9 is older than 10.15. The equality
        // below would catch this case too, but this message names the file to blame.
        Assert.True(neediest.Value <= claimed, $"{neediest.Key} needs macOS {neediest.Value}, the bundle claims {claimed}");
        Assert.Equal(neediest.Value, claimed);
        Assert.Equal(claimed, minimums["Pelko.app/Contents/MacOS/Pelko"]);
    }

    [Theory]
    [InlineData("arm64")]
    [InlineData("x64")]
    public void Contents_macos_holds_code_only_and_the_settings_are_in_resources(string arch)
    {
        var files = Entries(package.Archive(arch));
        var code = files.Where(f => f.Key.StartsWith("Pelko.app/Contents/MacOS/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(code);
        // A file counts as code when the reader yields at least one slice; a text file yields
        // none.
        foreach (var (name, bytes) in code)
            Assert.True(MachO.Slices(bytes).Any(), name + " in Contents/MacOS is not code");
        Assert.Contains("\"passPhrase\"", System.Text.Encoding.UTF8.GetString(files["Pelko.app/Contents/Resources/pelko.settings.json"]));
        Assert.Contains("macOS 15", System.Text.Encoding.UTF8.GetString(files["README.txt"]));
        Assert.Contains("Open Anyway", System.Text.Encoding.UTF8.GetString(files["README.txt"]));
    }

    [Fact]
    public void The_icon_has_every_size_finder_and_the_dock_draw()
    {
        var icns = Entries(package.Archive("arm64"))["Pelko.app/Contents/Resources/pelko.icns"];
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header is big-endian and counts the 8 header bytes, so it must equal
        // the file's size.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        // Chunks follow the 8-byte header. Each has a four-letter type and a length that includes
        // its own 8 bytes: a length of 108 means 100 bytes of PNG, with the next chunk 108 further
        // on.
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = icns.AsSpan(at + 8, length - 8);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), type + " is not a PNG");
            // A PNG's signature takes 8 bytes and the IHDR length and type 8 more, which puts the
            // width at 16 and the height at 20.
            int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
            Assert.Equal(w, h);
            found[type] = w;
            at += length;
        }
        // 16, 32, 128, 256 and 512 points, each at one and two pixels a point.
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["ic11"] = 32, ["icp5"] = 32, ["ic12"] = 64, ["icp6"] = 64, ["ic07"] = 128,
            ["ic13"] = 256, ["ic08"] = 256, ["ic14"] = 512, ["ic09"] = 512, ["ic10"] = 1024,
        }, found);
    }
}

/// <summary>Just enough of the Mach-O format to read each slice's minimum system and check its
/// code signature's page hashes.</summary>
internal static class MachO
{
    /// <summary>
    /// Minimum is null when the slice names no system version; SignatureHolds can be true only when
    /// Signed is.
    /// </summary>
    public readonly record struct Slice(Version? Minimum, bool Signed, bool SignatureHolds);

    public static IEnumerable<Slice> Slices(byte[] file)
    {
        // 32 bytes is the size of a 64-bit Mach-O header, which Read relies on being there.
        if (file.Length < 32) yield break;
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(file);
        if (magic == 0xFEEDFACF)
        {
            yield return Read(file.AsMemory());
        }
        else if (BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE)
        {
            // A universal file starts with a big-endian table: 8 bytes of header, then 20 per
            // slice. For slice 1 the offset is at 8 + 20 + 8 = 36 and the size at 40.
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            for (int i = 0; i < count; i++)
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 8));
                int size = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 12));
                yield return Read(file.AsMemory(offset, size));
            }
        }
    }

    /// <summary>
    /// Offsets inside a slice count from the slice's own start, so Read must get the slice alone
    /// and not the whole universal file.
    /// </summary>
    private static Slice Read(ReadOnlyMemory<byte> memory)
    {
        var b = memory.Span;
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        Version? minimum = null;
        bool signed = false, holds = false;
        // Load commands begin right after the header. Each states its own size, which lets the
        // loop step over kinds it does not know.
        int at = 32;
        for (int i = 0; i < commands; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            if (cmd == 0x32) minimum = Decode(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..])); // LC_BUILD_VERSION
            else if (cmd == 0x24) minimum = Decode(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..])); // LC_VERSION_MIN_MACOSX
            else if (cmd == 0x1D) // LC_CODE_SIGNATURE
            {
                signed = true;
                int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]);
                holds = PagesMatch(b, offset);
            }
            at += size;
        }
        return new Slice(minimum, signed, signed && holds);
    }

    /// <summary>
    /// The version is packed as 16 bits major, 8 minor, 8 patch: 0x000A0F00 gives 10.15. The patch
    /// is dropped, so the result equals a parsed "10.15" but not "10.15.0".
    /// </summary>
    private static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF));

    /// <summary>The code directory's hash of every page up to its code limit matches the page.</summary>
    private static bool PagesMatch(ReadOnlySpan<byte> b, int superBlob)
    {
        // Signature data is big-endian, unlike the load commands that lead to it.
        var blob = b[superBlob..];
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(blob[8..]);
        for (int i = 0; i < count; i++)
        {
            uint type = BinaryPrimitives.ReadUInt32BigEndian(blob[(12 + 8 * i)..]);
            // Type 0 is the code directory, the blob with the page hashes; other blobs are passed
            // over, and with no code directory the answer is false.
            if (type != 0) continue;
            var cd = blob[(int)BinaryPrimitives.ReadUInt32BigEndian(blob[(16 + 8 * i)..])..];
            int hashOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[16..]);
            int pages = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[28..]);
            int codeLimit = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[32..]);
            // The page size is stored as a power of two: 12 means 4096 bytes.
            int hashSize = cd[36], hashType = cd[37], pageSize = 1 << cd[39];
            // Hash type 2 is SHA-256 with 32 bytes; any other kind is reported as not matching.
            if (hashType != 2 || hashSize != 32) return false;
            Span<byte> hash = stackalloc byte[32];
            for (int p = 0; p < pages; p++)
            {
                int start = p * pageSize;
                // The last page stops at the code limit: with 4096-byte pages and a limit of
                // 10000, page 2 is hashed from 8192 to 10000.
                SHA256.HashData(b[start..Math.Min(start + pageSize, codeLimit)], hash);
                if (!hash.SequenceEqual(cd.Slice(hashOffset + p * 32, 32))) return false;
            }
            // A directory that lists no pages has proved nothing, so it does not count as a match.
            return pages > 0;
        }
        return false;
    }
}
