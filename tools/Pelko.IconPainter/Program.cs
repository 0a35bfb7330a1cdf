using System.Buffers.Binary;
using System.Numerics;
using Pelko.Platform;
using Pelko.Scene;
using StbImageWriteSharp;

namespace Pelko.IconPainter;

/// <summary>Paints the game's icon from the game's own runner: the first character of the
/// roster waving on a platform corner beside a gem, seen from the front and above, on a rounded tile
/// of the sky's colours. Drawn in software (boxes, a depth buffer, four-by-four samples a pixel),
/// so it needs no window and is the same on every machine.
///
///   dotnet run -c Release --project tools/Pelko.IconPainter -- OUTPUT-FOLDER
///
/// writes pelko.png (256 px), pelko-512.png, pelko.icns (16 to 1024 px, every size macOS draws)
/// and pelko.ico (16 to 256 px).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Pelko.IconPainter OUTPUT-FOLDER");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        var scene = IconScene.Build();
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in new[] { 16, 32, 64, 128, 256, 512, 1024 }) pngs[size] = Png(Painter.Paint(scene, size), size);
        File.WriteAllBytes(Path.Combine(args[0], "pelko.png"), pngs[256]);
        File.WriteAllBytes(Path.Combine(args[0], "pelko-512.png"), pngs[512]);
        File.WriteAllBytes(Path.Combine(args[0], "pelko.icns"), Icns(pngs));
        File.WriteAllBytes(Path.Combine(args[0], "pelko.ico"), WindowsIcon.Make(scene, Png));
        Console.WriteLine("icon written to " + Path.GetFullPath(args[0]));
        return 0;
    }

    private static byte[] Png(byte[] rgba, int size)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The icon file's types and the pixels of each: every size Finder and the Dock
    /// draw, 16 to 512 points, at one and two pixels a point.</summary>
    public static readonly (string Type, int Pixels)[] IcnsTypes =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>An Apple icon file: "icns", its length, then one PNG per size under its type.</summary>
    private static byte[] Icns(Dictionary<int, byte[]> pngs)
    {
        var entries = IcnsTypes.Select(t => (type: t.Type, data: pngs[t.Pixels])).ToList();
        int length = 8 + entries.Sum(e => 8 + e.data.Length);
        var file = new byte[length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }
}

/// <summary>One flat triangle to paint, in world space, with its colour and its outward normal.</summary>
internal readonly record struct Facet(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Color Colour, bool Unlit);

internal static class IconScene
{
    // The faces of a box by corner index (bit 0: +x, bit 1: +y, bit 2: +z).
    private static readonly int[][] _boxFaces =
    {
        new[] { 0, 2, 6, 4 }, new[] { 1, 5, 7, 3 },
        new[] { 0, 4, 5, 1 }, new[] { 2, 3, 7, 6 },
        new[] { 0, 1, 3, 2 }, new[] { 4, 6, 7, 5 },
    };

    public static List<Facet> Build()
    {
        var facets = new List<Facet>();
        // The platform's corner under the runner: a slab, its top just under the feet.
        var slab = new SceneObject("Slab");
        slab.Transform.LocalPosition = new Vector3(0f, -0.06f, -0.05f);
        slab.AddComponent(new MeshVisual { Size = new Vector3(0.7f, 0.12f, 0.7f), Color = Palette.PlatformSide, TopColor = Palette.PlatformTop });
        Collect(slab, facets);

        var runner = Roster.Build()[0];
        // Waving hello, as it greets the player on the home screen.
        BoxyRig.Instance.Pose(runner, "Hi", 0.3366f);
        Collect(runner, facets);

        // A red gem floating beside it.
        Gem(facets, new Vector3(-0.37f, 0.52f, 0.12f), 0.05f, 0.08f);
        return facets;
    }

    private static void Collect(SceneObject o, List<Facet> facets)
    {
        foreach (var c in o.Components)
        {
            if (c is not MeshVisual { Shape: MeshShape.Box } mesh) continue;
            var m = o.Transform.LocalToWorldMatrix;
            var corners = new Vector3[8];
            var centre = Vector3.Zero;
            for (int i = 0; i < 8; i++)
            {
                var local = mesh.Center + mesh.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                corners[i] = Vector3.Transform(local, m);
                centre += corners[i] / 8f;
            }
            for (int f = 0; f < 6; f++)
            {
                var q = _boxFaces[f];
                var colour = f == 3 && mesh.TopColor.A > 0 ? mesh.TopColor : mesh.Color;
                Quad(facets, corners[q[0]], corners[q[1]], corners[q[2]], corners[q[3]], centre, colour, mesh.Unlit);
            }
        }
        foreach (var child in o.Children) Collect(child, facets);
    }

    private static void Quad(List<Facet> facets, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color colour, bool unlit)
    {
        Add(facets, a, b, c, inside, colour, unlit);
        Add(facets, a, c, d, inside, colour, unlit);
    }

    private static void Add(List<Facet> facets, Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color colour, bool unlit)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, (a + b + c) / 3f - inside) < 0) normal = -normal;
        facets.Add(new Facet(a, b, c, normal, colour, unlit));
    }

    /// <summary>The game's gem: an upright octahedron, a little taller than wide, turned a quarter.</summary>
    private static void Gem(List<Facet> facets, Vector3 at, float width, float height)
    {
        var top = at + new Vector3(0, height, 0);
        var bottom = at - new Vector3(0, height, 0);
        var ring = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float angle = MathF.PI / 4f + i * MathF.PI / 2f;
            ring[i] = at + new Vector3(MathF.Cos(angle) * width, 0, MathF.Sin(angle) * width);
        }
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            Add(facets, a, b, top, at, Palette.GemLight, false);
            Add(facets, a, b, bottom, at, Palette.Gem, false);
        }
    }
}

internal static class Painter
{
    private const int Samples = 4;

    public static byte[] Paint(List<Facet> facets, int size)
    {
        int n = size * Samples;
        // From the front, a little to the runner's left and above; +x shows on the right of the
        // screen as it does in the game.
        var toCamera = Vector3.Normalize(new Vector3(-0.55f, 0.5f, 1f));
        var right = Vector3.Normalize(Vector3.Cross(toCamera, Vector3.UnitY));
        var up = Vector3.Cross(right, toCamera);
        var light = Vector3.Normalize(new Vector3(-0.35f, 1f, 0.55f));

        // Fit the scene into the middle of the tile.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var f in facets)
            foreach (var p in new[] { f.A, f.B, f.C })
            {
                float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        float scale = 0.74f * n / MathF.Max(maxX - minX, maxY - minY);
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        Vector3 Project(Vector3 p) => new(
            n * 0.5f + (Vector3.Dot(p, right) - cx) * scale,
            n * 0.53f - (Vector3.Dot(p, up) - cy) * scale,
            Vector3.Dot(p, toCamera));

        var colour = new Vector3[n * n];
        var depth = new float[n * n];
        var covered = new bool[n * n];
        Array.Fill(depth, float.MinValue);

        foreach (var f in facets)
        {
            if (Vector3.Dot(f.Normal, toCamera) <= 0) continue;
            float shade = f.Unlit ? 1f : 0.58f + 0.5f * MathF.Max(0f, Vector3.Dot(f.Normal, light));
            var rgb = new Vector3(f.Colour.R, f.Colour.G, f.Colour.B) * shade;
            Triangle(Project(f.A), Project(f.B), Project(f.C), rgb, n, colour, depth, covered);
        }

        // The tile: a rounded square, the sky's gradient from top to bottom; then the scene over
        // it, each pixel the mean of its samples.
        var image = new byte[size * size * 4];
        float radius = 0.2f * n, inset = 0.03f * n;
        var skyTop = new Vector3(Palette.SkyTop.R, Palette.SkyTop.G, Palette.SkyTop.B);
        var skyBottom = new Vector3(Palette.SkyBottom.R, Palette.SkyBottom.G, Palette.SkyBottom.B);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                float alpha = 0f;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int px = x * Samples + sx, py = y * Samples + sy;
                        int i = py * n + px;
                        if (covered[i]) { sum += colour[i]; alpha += 1f; continue; }
                        if (!InsideTile(px + 0.5f, py + 0.5f, n, inset, radius)) continue;
                        float t = (py + 0.5f) / n;
                        sum += Vector3.Lerp(skyTop, skyBottom, t * t * 0.9f);
                        alpha += 1f;
                    }
                int o = (y * size + x) * 4;
                if (alpha > 0) sum /= alpha;
                image[o] = ToByte(sum.X);
                image[o + 1] = ToByte(sum.Y);
                image[o + 2] = ToByte(sum.Z);
                image[o + 3] = ToByte(alpha / (Samples * Samples));
            }
        return image;
    }

    private static bool InsideTile(float x, float y, int n, float inset, float radius)
    {
        float lo = inset + radius, hi = n - inset - radius;
        float dx = x < lo ? lo - x : x > hi ? x - hi : 0f;
        float dy = y < lo ? lo - y : y > hi ? y - hi : 0f;
        if (x < inset || x > n - inset || y < inset || y > n - inset) return false;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 rgb, int n, Vector3[] colour, float[] depth, bool[] covered)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * n + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                colour[i] = rgb;
                covered[i] = true;
            }
    }
}
