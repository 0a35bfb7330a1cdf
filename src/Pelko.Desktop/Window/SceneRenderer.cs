using System.Numerics;
using Pelko.Platform;
using Raylib_cs;
using PColor = Pelko.Platform.Color;
using RCamera = Raylib_cs.Camera3D;

namespace Pelko.Desktop.Window;

/// <summary>The 3D pass: sky, every visible mesh of the scene under the lit shader, the
/// particles, then the captions and glints that sit on the picture in 2D.
///
/// The engine is Y up with +X to the right for a camera looking along +Z; Raylib is
/// right-handed, so everything is mirrored in X on the way (camera included). The mirror flips
/// the winding of every triangle, so the pass culls front faces instead of back ones.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private readonly LitShader lit, litInstanced;
    private Material material, instancedMaterial;
    private readonly Mesh cube, gem, disc, sphere;
    private readonly TextPainter text;

    private struct Translucent
    {
        public Mesh mesh;
        public Matrix4x4 world;   // engine space, shape applied
        public Vector4 color, top;
        public Vector3 topAxis;
        public Vector4 parameters;
        public float distance;
    }

    // Opaque meshes are gathered, then drawn nearest first (what is hidden behind them then
    // costs the rasteriser no shading), alike ones together in one instanced call.
    private struct Opaque
    {
        public Mesh mesh;
        public int meshKind;
        public Matrix4x4 world;   // engine space, shape applied
        public Vector4 color, top;
        public Vector3 topAxis;
        public Vector4 parameters;
        public float distance;
        public bool drawn;
    }

    private Opaque[] opaque = new Opaque[256];
    private int opaqueCount;
    private int[] opaqueOrder = new int[256];
    private Matrix4x4[] instances = new Matrix4x4[256];

    private Translucent[] translucent = new Translucent[256];
    private int translucentCount;
    private readonly List<WorldLabel> labels = new();
    private Vector3[] glints = new Vector3[32];
    private int glintCount;
    private Light? light;

    private Vector3 eye;       // engine space
    private Vector3 eyeForward;
    private RCamera camera;
    private float time;

    public int DrawCalls { get; private set; }

    public SceneRenderer(TextPainter text)
    {
        this.text = text;
        lit = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        litInstanced = new LitShader(instanced: true);
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = litInstanced.Shader;
        cube = Meshes.Cube();
        gem = Meshes.Gem();
        disc = Meshes.Disc();
        sphere = Meshes.Sphere();
    }

    public void Draw(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        time = (float)Time.time;
        var cam = engine.MainCamera;
        if (cam == null || !cam.gameObject.activeInHierarchy)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height, Colors.ToRaylib(new PColor(0.5f, 0.75f, 0.95f)), Colors.ToRaylib(new PColor(1f, 0.9f, 0.8f)));
            return;
        }
        var ct = cam.transform;
        eye = ct.position;
        eyeForward = ct.forward;
        var up = ct.up;
        camera = new RCamera
        {
            Position = Flip(eye),
            Target = Flip(eye + eyeForward),
            Up = Flip(up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        if (light == null || light.gameObject.isDestroyed) light = FindLight(engine);
        var lightDir = light != null ? light.transform.forward : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        var lightColor = light != null ? Colors.Rgb(light.color) * light.intensity : Vector3.One;
        var ambient = light != null ? Colors.Rgb(light.ambient) : new Vector3(0.5f);
        if (light != null && !light.gameObject.activeInHierarchy) lightColor = Vector3.Zero;
        lit.SetFrame(Vector3.Normalize(Flip(lightDir)), lightColor, ambient, Flip(eye), Colors.Rgb(cam.fogColor), new Vector2(cam.fogStart, cam.fogEnd));
        litInstanced.SetFrame(Vector3.Normalize(Flip(lightDir)), lightColor, ambient, Flip(eye), Colors.Rgb(cam.fogColor), new Vector2(cam.fogStart, cam.fogEnd));

        translucentCount = 0;
        opaqueCount = 0;
        labels.Clear();
        glintCount = 0;

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClip), Math.Max(cam.nearClip + 1f, cam.farClip));
        Raylib.BeginMode3D(camera);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front: see the note on the mirror above
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        DrawOpaque();
        // The sky goes in behind what is drawn already, so only the pixels left uncovered are
        // filled (not the whole window first and most of it again); the see-through things are
        // laid over it after.
        DrawSky(cam.skyTop, cam.skyBottom);
        for (int i = 0; i < engine.Emitters.Count; i++) QueueParticles(engine.Emitters[i]);
        DrawTranslucent();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        DrawGlints(width, height);
        DrawLabels(engine, width, height);
    }

    /// <summary>The sky's gradient from the top of the window to the bottom, at the far end of
    /// the depth range: the depth test keeps it behind everything drawn before it.</summary>
    private static void DrawSky(PColor top, PColor bottom)
    {
        const float Far = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        // Corners given straight in clip space.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var t = Colors.ToRaylib(top);
        var b = Colors.ToRaylib(bottom);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(-1f, 1f, Far);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex3f(-1f, -1f, Far);
        Rlgl.Vertex3f(1f, -1f, Far);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(1f, 1f, Far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private static Light? FindLight(Engine engine)
    {
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var l = roots[i].GetComponentInChildren<Light>();
            if (l != null) return l;
        }
        return null;
    }

    private void Visit(SceneObject node)
    {
        if (!node.activeSelf) return;
        var comps = node.Components;
        // The canvas is drawn by the UI pass.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform) return;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshVisual v: DrawVisual(v, node.transform.localToWorldMatrix); break;
                case WorldLabel l: if (l.text.Length > 0) labels.Add(l); break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void DrawVisual(MeshVisual v, in Matrix4x4 objectWorld)
    {
        if (v.color.a <= 0.003f && v.topColor.a <= 0.003f) return;
        var world = Matrix4x4.CreateScale(v.size) * Matrix4x4.CreateTranslation(v.center) * objectWorld;
        Mesh mesh = v.shape switch
        {
            MeshShape.Gem => gem,
            MeshShape.Disc => disc,
            MeshShape.Sphere => sphere,
            _ => cube,
        };
        int meshKind = (int)v.shape;
        var topAxis = v.shape == MeshShape.Box && v.topColor.a > 0f ? UpmostAxis(objectWorld) : Vector3.Zero;
        var parameters = new Vector4(v.unlit ? 1f : 0f, v.sparkle ? 1f : 0f, time, 0f);
        var color = Colors.ToVector(v.color);
        var top = v.topColor.a > 0f ? Colors.ToVector(v.topColor) : Vector4.Zero;
        if (v.sparkle && glintCount < glints.Length) glints[glintCount++] = Vector3.Transform(new Vector3(0.18f, 0f, 0.3f), world);

        bool seeThrough = v.shape == MeshShape.Disc || v.color.a < 0.995f;
        if (seeThrough)
        {
            Queue(mesh, world, color, top, topAxis, parameters);
            return;
        }
        if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
        ref var o = ref opaque[opaqueCount++];
        o.mesh = mesh;
        o.meshKind = meshKind;
        o.world = world;
        o.color = color;
        o.top = top;
        o.topAxis = topAxis;
        o.parameters = parameters;
        o.distance = Vector3.DistanceSquared(world.Translation, eye);
        o.drawn = false;
    }

    private static bool Alike(in Opaque a, in Opaque b) =>
        a.meshKind == b.meshKind && a.color == b.color && a.top == b.top && a.topAxis == b.topAxis && a.parameters == b.parameters;

    /// <summary>The opaque meshes nearest first; each with the ones that look alike (same mesh,
    /// colours and switches) in one instanced call, the call placed at its nearest member.</summary>
    private void DrawOpaque()
    {
        if (opaqueCount == 0) return;
        if (opaqueOrder.Length < opaqueCount) opaqueOrder = new int[opaque.Length];
        for (int i = 0; i < opaqueCount; i++) opaqueOrder[i] = i;
        // Insertion sort: short, and nearly sorted from one frame to the next.
        for (int i = 1; i < opaqueCount; i++)
        {
            int k = opaqueOrder[i];
            float d = opaque[k].distance;
            int j = i - 1;
            while (j >= 0 && opaque[opaqueOrder[j]].distance > d) { opaqueOrder[j + 1] = opaqueOrder[j]; j--; }
            opaqueOrder[j + 1] = k;
        }
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var first = ref opaque[opaqueOrder[i]];
            if (first.drawn) continue;
            int n = 0;
            for (int j = i; j < opaqueCount; j++)
            {
                ref var o = ref opaque[opaqueOrder[j]];
                if (o.drawn || !Alike(first, o)) continue;
                if (n == instances.Length) Array.Resize(ref instances, instances.Length * 2);
                instances[n++] = Matrix4x4.Transpose(o.world * Mirror);
                o.drawn = true;
            }
            if (n == 1)
            {
                lit.SetObject(first.color, first.top, first.topAxis, first.parameters);
                Raylib.DrawMesh(first.mesh, material, instances[0]);
            }
            else
            {
                litInstanced.SetObject(first.color, first.top, first.topAxis, first.parameters);
                Raylib.DrawMeshInstanced(first.mesh, instancedMaterial, instances, n);
            }
            DrawCalls++;
        }
    }

    /// <summary>Which of the object's own axes points most nearly up: the face on that side is
    /// the box's top face, even for boxes turned on their side.</summary>
    private static Vector3 UpmostAxis(in Matrix4x4 m)
    {
        // Rows are the images of the local axes (row-vector convention).
        float x = m.M12 / MathF.Max(1e-6f, new Vector3(m.M11, m.M12, m.M13).Length());
        float y = m.M22 / MathF.Max(1e-6f, new Vector3(m.M21, m.M22, m.M23).Length());
        float z = m.M32 / MathF.Max(1e-6f, new Vector3(m.M31, m.M32, m.M33).Length());
        float ax = MathF.Abs(x), ay = MathF.Abs(y), az = MathF.Abs(z);
        if (ay >= ax && ay >= az) return new Vector3(0, MathF.Sign(y == 0 ? 1 : y), 0);
        if (ax >= az) return new Vector3(MathF.Sign(x), 0, 0);
        return new Vector3(0, 0, MathF.Sign(z));
    }

    private void Queue(Mesh mesh, in Matrix4x4 world, Vector4 color, Vector4 top, Vector3 topAxis, Vector4 parameters)
    {
        if (translucentCount == translucent.Length) Array.Resize(ref translucent, translucent.Length * 2);
        ref var t = ref translucent[translucentCount++];
        t.mesh = mesh;
        t.world = world;
        t.color = color;
        t.top = top;
        t.topAxis = topAxis;
        t.parameters = parameters;
        t.distance = Vector3.DistanceSquared(world.Translation, eye);
    }

    private void QueueParticles(ParticleEmitter e)
    {
        if (!e.isPlaying || !e.gameObject.activeInHierarchy) return;
        float k = Math.Clamp(e.age / MathF.Max(0.001f, e.lifetime), 0f, 1f);
        var c = PColor.Lerp(e.colorStart, e.colorEnd, k);
        if (c.a <= 0.01f) return;
        float size = e.size * (1f - 0.45f * k);
        var color = Colors.ToVector(c);
        var ps = e.Positions;
        for (int i = 0; i < ps.Length; i++)
        {
            // Each bit tumbles a little, so the burst glitters instead of showing flat squares.
            var rot = Matrix4x4.CreateFromYawPitchRoll(e.age * 7f + i, e.age * 5f + i * 0.7f, 0f);
            var world = Matrix4x4.CreateScale(size) * rot * Matrix4x4.CreateTranslation(ps[i]);
            Queue(cube, world, color, Vector4.Zero, Vector3.Zero, new Vector4(0f, 1f, time, 0f));
        }
    }

    private void DrawTranslucent()
    {
        if (translucentCount == 0) return;
        // Far to near; insertion sort, as the list is short and mostly sorted frame to frame.
        for (int i = 1; i < translucentCount; i++)
        {
            var t = translucent[i];
            int j = i - 1;
            while (j >= 0 && translucent[j].distance < t.distance) { translucent[j + 1] = translucent[j]; j--; }
            translucent[j + 1] = t;
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < translucentCount; i++)
        {
            ref var t = ref translucent[i];
            lit.SetObject(t.color, t.top, t.topAxis, t.parameters);
            Raylib.DrawMesh(t.mesh, material, Matrix4x4.Transpose(t.world * Mirror));
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    internal bool ToScreen(Vector3 enginePoint, int width, int height, out Vector2 screen)
    {
        screen = default;
        if (Vector3.Dot(enginePoint - eye, eyeForward) < 0.1f) return false;
        screen = Raylib.GetWorldToScreenEx(Flip(enginePoint), camera, width, height);
        return true;
    }

    /// <summary>Four-pointed glints that come and go on each gem, so gems read as gems at any size.</summary>
    private void DrawGlints(int width, int height)
    {
        for (int i = 0; i < glintCount; i++)
        {
            var p = glints[i];
            if (!ToScreen(p, width, height, out var s)) continue;
            float phase = time * 2.6f + p.X * 0.37f + p.Z * 0.23f;
            float wave = MathF.Max(0f, MathF.Sin(phase));
            float k = wave * wave * wave;
            if (k < 0.05f) continue;
            float dist = MathF.Max(1f, Vector3.Distance(p, eye));
            float r = height * 0.9f / dist * (0.35f + 0.65f * k);
            var col = Colors.ToRaylib(new PColor(1f, 1f, 1f, 0.95f * k));
            Star(s, r, r * 0.16f, col);
            Star(s, r * 0.45f, r * 0.1f, col, 45f);
        }
    }

    internal static void Star(Vector2 c, float r, float w, Raylib_cs.Color col, float degrees = 0f)
    {
        float a = degrees * MathF.PI / 180f;
        var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var v = new Vector2(-u.Y, u.X);
        // Two thin diamonds crossing.
        Raylib.DrawTriangle(c - u * r, c + v * w, c + u * r, col);
        Raylib.DrawTriangle(c - u * r, c - v * w, c + u * r, col);
        Raylib.DrawTriangle(c - v * r, c + u * w, c + v * r, col);
        Raylib.DrawTriangle(c - v * r, c - u * w, c + v * r, col);
    }

    private void DrawLabels(Engine engine, int width, int height)
    {
        float scale = engine.Ui.Scale;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!ToScreen(l.transform.position, width, height, out var s)) continue;
            float size = l.fontSize * scale * engine.Ui.TextScale;
            text.Plate(l.text, s.X - width, s.X + width, s.Y, size, TextAnchor.Center, true, l.plate);
            text.Draw(l.text, s.X - width, s.X + width, s.Y, size, TextAnchor.Center, true, l.color, true, new PColor(0.1f, 0.05f, 0.2f, 0.6f));
        }
    }

    private static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(gem);
        Raylib.UnloadMesh(disc);
        Raylib.UnloadMesh(sphere);
        lit.Dispose();
        litInstanced.Dispose();
    }
}
