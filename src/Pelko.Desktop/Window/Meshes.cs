using System.Numerics;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The few meshes the 3D pass needs, built once and uploaded to the GPU. All are
/// unit sized (a box from −0.5 to 0.5) and wound counter-clockwise seen from outside; the
/// renderer scales them to each visual's size.</summary>
internal static unsafe class Meshes
{
    /// <summary>A unit cube, 24 vertices. The vertex colour darkens the lower edge of the four
    /// sides a little, so slabs read as slabs even under flat light.</summary>
    public static Mesh Cube()
    {
        var b = new Builder(24, 36);
        // Each face: its normal, and two edge directions u, v with u × v = normal.
        Face(ref b, new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        Face(ref b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Face(ref b, new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1));
        Face(ref b, new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        Face(ref b, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Face(ref b, new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        return b.Upload();
    }

    private static void Face(ref Builder b, Vector3 n, Vector3 u, Vector3 v)
    {
        int start = b.VertexCount;
        var c = n * 0.5f;
        for (int k = 0; k < 4; k++)
        {
            float su = (k == 1 || k == 2) ? 0.5f : -0.5f;
            float sv = k >= 2 ? 0.5f : -0.5f;
            var p = c + u * su + v * sv;
            // Sides shade from full at the top edge to 78 % at the bottom edge.
            byte shade = n.Y != 0 ? (byte)255 : (byte)(p.Y > 0 ? 255 : 199);
            b.Vertex(p, n, shade, 255);
        }
        // Corners in order (−u−v), (+u−v), (+u+v), (−u+v): counter-clockwise about n.
        b.Triangle(start, start + 1, start + 2);
        b.Triangle(start, start + 2, start + 3);
    }

    /// <summary>A faceted gem along local z: a crown (short, towards +z) and a long pavilion
    /// (towards −z) around an eight-sided girdle. Flat normals, one vertex per facet corner.</summary>
    public static Mesh Gem()
    {
        const int sides = 8;
        var b = new Builder(sides * 4 * 3, sides * 4 * 3);
        var top = new Vector3(0, 0, 0.5f);
        var bottom = new Vector3(0, 0, -0.5f);
        const float girdleZ = 0.12f;
        const float tableZ = 0.36f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var g0 = new Vector3(0.5f * MathF.Cos(a0), 0.5f * MathF.Sin(a0), girdleZ);
            var g1 = new Vector3(0.5f * MathF.Cos(a1), 0.5f * MathF.Sin(a1), girdleZ);
            var t0 = new Vector3(0.26f * MathF.Cos(a0 + 0.39f), 0.26f * MathF.Sin(a0 + 0.39f), tableZ);
            var t1 = new Vector3(0.26f * MathF.Cos(a1 + 0.39f), 0.26f * MathF.Sin(a1 + 0.39f), tableZ);
            // Pavilion: girdle down to the culet.
            b.FlatTriangle(g1, g0, bottom, 255);
            // Crown: girdle up to the table, two facets per side.
            b.FlatTriangle(g0, g1, t0, 255);
            b.FlatTriangle(t0, g1, t1, 235);
            // Table: a fan to the top point, nearly flat.
            b.FlatTriangle(t0, t1, top, 255);
        }
        return b.Upload();
    }

    /// <summary>A flat disc on the XZ plane facing up, solid in the middle and fading to
    /// nothing at the rim (a soft blob shadow).</summary>
    public static Mesh Disc()
    {
        const int seg = 32;
        var b = new Builder(1 + seg * 2, seg * 9);
        b.Vertex(Vector3.Zero, Vector3.UnitY, 255, 255);
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            b.Vertex(new Vector3(0.32f * MathF.Cos(a), 0, 0.32f * MathF.Sin(a)), Vector3.UnitY, 255, 235);
        }
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            b.Vertex(new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a)), Vector3.UnitY, 255, 0);
        }
        for (int i = 0; i < seg; i++)
        {
            int i1 = (i + 1) % seg;
            // Counter-clockwise seen from above (+y): angle grows from +x towards +z, which is
            // clockwise seen from above, so the order is reversed.
            b.Triangle(0, 1 + i1, 1 + i);
            int a0 = 1 + i, a1 = 1 + i1, o0 = 1 + seg + i, o1 = 1 + seg + i1;
            b.Triangle(a0, a1, o1);
            b.Triangle(a0, o1, o0);
        }
        return b.Upload();
    }

    /// <summary>A unit-diameter sphere.</summary>
    public static Mesh Sphere() => Raylib.GenMeshSphere(0.5f, 12, 18);

    /// <summary>Collects vertices and indices in native memory, then uploads them.</summary>
    private struct Builder
    {
        private Mesh _mesh;
        private int _vertices, _indices;
        private readonly int _maxVertices, _maxIndices;

        public Builder(int maxVertices, int maxIndices)
        {
            this._maxVertices = maxVertices;
            this._maxIndices = maxIndices;
            _mesh = new Mesh
            {
                Vertices = (float*)Raylib.MemAlloc((uint)(maxVertices * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(maxVertices * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(maxVertices * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(maxIndices * sizeof(ushort))),
            };
            _vertices = 0;
            _indices = 0;
        }

        public readonly int VertexCount => _vertices;

        public int Vertex(Vector3 p, Vector3 n, byte shade, byte alpha)
        {
            if (_vertices >= _maxVertices) throw new InvalidOperationException("mesh vertex budget exceeded");
            int i = _vertices++;
            _mesh.Vertices[i * 3] = p.X; _mesh.Vertices[i * 3 + 1] = p.Y; _mesh.Vertices[i * 3 + 2] = p.Z;
            _mesh.Normals[i * 3] = n.X; _mesh.Normals[i * 3 + 1] = n.Y; _mesh.Normals[i * 3 + 2] = n.Z;
            _mesh.Colors[i * 4] = shade; _mesh.Colors[i * 4 + 1] = shade; _mesh.Colors[i * 4 + 2] = shade; _mesh.Colors[i * 4 + 3] = alpha;
            return i;
        }

        public void Triangle(int a, int b, int c)
        {
            if (_indices + 3 > _maxIndices) throw new InvalidOperationException("mesh index budget exceeded");
            _mesh.Indices[_indices++] = (ushort)a;
            _mesh.Indices[_indices++] = (ushort)b;
            _mesh.Indices[_indices++] = (ushort)c;
        }

        /// <summary>A triangle with its own three vertices and its face normal (flat shading).</summary>
        public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, byte shade)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int ia = Vertex(a, n, shade, 255), ib = Vertex(b, n, shade, 255), ic = Vertex(c, n, shade, 255);
            Triangle(ia, ib, ic);
        }

        public Mesh Upload()
        {
            _mesh.VertexCount = _vertices;
            _mesh.TriangleCount = _indices / 3;
            Raylib.UploadMesh(ref _mesh, false);
            return _mesh;
        }
    }
}
