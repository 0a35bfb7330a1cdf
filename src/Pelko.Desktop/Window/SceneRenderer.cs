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
    private static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    // Plain and sparkling, each for one object or many in a call.
    private readonly LitShader _lit, _litInstanced, _sparkle, _sparkleInstanced;
    private readonly SkyShader _sky;
    private readonly CopyShader _copy;
    private readonly Mesh _cube, _gem, _disc, _sphere;
    private readonly TextPainter _text;

    private struct Translucent
    {
        public Mesh Mesh;
        public Matrix4x4 World;   // engine space, shape applied
        public Vector4 Color, Top;
        public Vector3 TopAxis;
        public Vector4 Parameters;
        public float Distance;
    }

    // Opaque meshes are gathered, then drawn nearest first (what is hidden behind them then
    // costs the rasteriser no shading), alike ones together in one instanced call.
    private struct Opaque
    {
        public Mesh Mesh;
        public int MeshKind;
        public Matrix4x4 World;   // engine space, shape applied
        public Vector4 Color, Top;
        public Vector3 TopAxis;
        public Vector4 Parameters;
        public float Distance;
        public bool Drawn;
    }

    private Opaque[] _opaque = new Opaque[256];
    private int _opaqueCount;
    private int[] _opaqueOrder = new int[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];

    private Translucent[] _translucent = new Translucent[256];
    private int _translucentCount;
    private readonly List<WorldLabel> _labels = new();
    private Vector3[] _glints = new Vector3[32];
    private int _glintCount;
    private Light? _light;

    private Vector3 _eye;       // engine space
    private Vector3 _eyeForward;
    private RCamera _camera;
    private float _time;

    public int DrawCalls { get; private set; }

    /// <summary>The 3D pass's size in percent of the window's (the captions and glints on it
    /// are drawn at full size all the same). Below 100 it is drawn into a picture of its own
    /// and stretched over the window.</summary>
    public int Percent { get; set; } = 100;

    private RenderTexture2D _target;
    private int _targetWidth, _targetHeight;

    public SceneRenderer(TextPainter text)
    {
        this._text = text;
        _lit = new LitShader(instanced: false, sparkle: false);
        _litInstanced = new LitShader(instanced: true, sparkle: false);
        _sparkle = new LitShader(instanced: false, sparkle: true);
        _sparkleInstanced = new LitShader(instanced: true, sparkle: true);
        _sky = new SkyShader();
        _copy = new CopyShader();
        _cube = Meshes.Cube();
        _gem = Meshes.Gem();
        _disc = Meshes.Disc();
        _sphere = Meshes.Sphere();
    }

    public void Draw(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        _time = (float)Time.SinceStart;
        var cam = engine.MainCamera;
        if (cam == null || !cam.GameObject.ActiveInHierarchy)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height, Colors.ToRaylib(new PColor(0.5f, 0.75f, 0.95f)), Colors.ToRaylib(new PColor(1f, 0.9f, 0.8f)));
            return;
        }
        var ct = cam.Transform;
        _eye = ct.Position;
        _eyeForward = ct.Forward;
        var up = ct.Up;
        _camera = new RCamera
        {
            Position = Flip(_eye),
            Target = Flip(_eye + _eyeForward),
            Up = Flip(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        if (_light == null || _light.GameObject.IsDestroyed) _light = FindLight(engine);
        var lightDir = _light != null ? _light.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        var lightColor = _light != null ? Colors.Rgb(_light.Color) * _light.Intensity : Vector3.One;
        var ambient = _light != null ? Colors.Rgb(_light.Ambient) : new Vector3(0.5f);
        if (_light != null && !_light.GameObject.ActiveInHierarchy) lightColor = Vector3.Zero;
        var towards = Vector3.Normalize(Flip(lightDir));
        var fogColor = Colors.Rgb(cam.FogColor);
        var fogRange = new Vector2(cam.FogStart, cam.FogEnd);
        _lit.SetFrame(towards, lightColor, ambient, Flip(_eye), fogColor, fogRange);
        _litInstanced.SetFrame(towards, lightColor, ambient, Flip(_eye), fogColor, fogRange);
        _sparkle.SetFrame(towards, lightColor, ambient, Flip(_eye), fogColor, fogRange);
        _sparkleInstanced.SetFrame(towards, lightColor, ambient, Flip(_eye), fogColor, fogRange);

        _translucentCount = 0;
        _opaqueCount = 0;
        _labels.Clear();
        _glintCount = 0;

        bool scaled = Percent < 100 && Target(width * Percent / 100, height * Percent / 100);
        if (scaled)
        {
            Raylib.BeginTextureMode(_target);
            FrameClear.Clear(Raylib_cs.Color.Black);
        }
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(_camera);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front: see the note on the mirror above
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        // What is opaque replaces what lies under it: no blending, which a software rasteriser
        // would otherwise do for every pixel (reading the picture back to mix into it).
        Rlgl.DisableColorBlend();
        DrawOpaque();
        // The sky goes in behind what is drawn already, so only the pixels left uncovered are
        // filled (not the whole window first and most of it again); the see-through things are
        // laid over it after.
        DrawSky(cam.SkyTop, cam.SkyBottom);
        Rlgl.EnableColorBlend();
        for (int i = 0; i < engine.Emitters.Count; i++) QueueParticles(engine.Emitters[i]);
        DrawTranslucent();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (scaled)
        {
            Raylib.EndTextureMode();
            Stretch(width, height);
        }

        DrawGlints(width, height);
        DrawLabels(engine, width, height);
    }

    /// <summary>The picture the scaled pass is drawn into, made again when the size changes.</summary>
    private bool Target(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_target.Id != 0 && _targetWidth == width && _targetHeight == height) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        _targetWidth = width;
        _targetHeight = height;
        if (_target.Id == 0) return false;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>The scaled pass laid over the whole window as it is, without blending (it is
    /// opaque, and a software rasteriser would read the window back to mix into it).</summary>
    private void Stretch(int width, int height)
    {
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copy.Shader);
        // The picture's rows run bottom up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _targetWidth, -_targetHeight),
            new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The sky's gradient from the top of the window to the bottom, at the far end of
    /// the depth range: the depth test keeps it behind everything drawn before it.</summary>
    private void DrawSky(PColor top, PColor bottom)
    {
        const float far = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        // Corners given straight in clip space.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky.Shader);
        var t = Colors.ToRaylib(top);
        var b = Colors.ToRaylib(bottom);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.End();
        Raylib.EndShaderMode();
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
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        // The canvas is drawn by the UI pass.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform) return;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshVisual v: DrawVisual(v, node.Transform.LocalToWorldMatrix); break;
                case WorldLabel l: if (l.Text.Length > 0) _labels.Add(l); break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void DrawVisual(MeshVisual v, in Matrix4x4 objectWorld)
    {
        if (v.Color.A <= 0.003f && v.TopColor.A <= 0.003f) return;
        var world = Matrix4x4.CreateScale(v.Size) * Matrix4x4.CreateTranslation(v.Center) * objectWorld;
        Mesh mesh = v.Shape switch
        {
            MeshShape.Gem => _gem,
            MeshShape.Disc => _disc,
            MeshShape.Sphere => _sphere,
            _ => _cube,
        };
        int meshKind = (int)v.Shape;
        var topAxis = v.Shape == MeshShape.Box && v.TopColor.A > 0f ? UpmostAxis(objectWorld) : Vector3.Zero;
        var parameters = new Vector4(v.Unlit ? 1f : 0f, v.Sparkle ? 1f : 0f, _time, 0f);
        var color = Colors.ToVector(v.Color);
        var top = v.TopColor.A > 0f ? Colors.ToVector(v.TopColor) : Vector4.Zero;
        if (v.Sparkle && _glintCount < _glints.Length) _glints[_glintCount++] = Vector3.Transform(new Vector3(0.18f, 0f, 0.3f), world);

        // Opaque meshes are drawn without blending: anything with a see-through part goes
        // with the see-through things.
        bool seeThrough = v.Shape == MeshShape.Disc || v.Color.A < 0.995f || (v.TopColor.A > 0f && v.TopColor.A < 0.995f);
        if (seeThrough)
        {
            Queue(mesh, world, color, top, topAxis, parameters);
            return;
        }
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        ref var o = ref _opaque[_opaqueCount++];
        o.Mesh = mesh;
        o.MeshKind = meshKind;
        o.World = world;
        o.Color = color;
        o.Top = top;
        o.TopAxis = topAxis;
        o.Parameters = parameters;
        o.Distance = Vector3.DistanceSquared(world.Translation, _eye);
        o.Drawn = false;
    }

    /// <summary>Lit and sparkling: the highlight that needs the per-pixel shader.</summary>
    private static bool Sparkles(Vector4 parameters) => parameters.X < 0.5f && parameters.Y > 0.5f;

    private static bool Alike(in Opaque a, in Opaque b) =>
        a.MeshKind == b.MeshKind && a.Color == b.Color && a.Top == b.Top && a.TopAxis == b.TopAxis && a.Parameters == b.Parameters;

    /// <summary>The opaque meshes nearest first; each with the ones that look alike (same mesh,
    /// colours and switches) in one instanced call, the call placed at its nearest member.</summary>
    private void DrawOpaque()
    {
        if (_opaqueCount == 0) return;
        if (_opaqueOrder.Length < _opaqueCount) _opaqueOrder = new int[_opaque.Length];
        for (int i = 0; i < _opaqueCount; i++) _opaqueOrder[i] = i;
        // Insertion sort: short, and nearly sorted from one frame to the next.
        for (int i = 1; i < _opaqueCount; i++)
        {
            int k = _opaqueOrder[i];
            float d = _opaque[k].Distance;
            int j = i - 1;
            while (j >= 0 && _opaque[_opaqueOrder[j]].Distance > d) { _opaqueOrder[j + 1] = _opaqueOrder[j]; j--; }
            _opaqueOrder[j + 1] = k;
        }
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var first = ref _opaque[_opaqueOrder[i]];
            if (first.Drawn) continue;
            int n = 0;
            for (int j = i; j < _opaqueCount; j++)
            {
                ref var o = ref _opaque[_opaqueOrder[j]];
                if (o.Drawn || !Alike(first, o)) continue;
                if (n == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
                _instances[n++] = Matrix4x4.Transpose(o.World * _mirror);
                o.Drawn = true;
            }
            bool sparkle = Sparkles(first.Parameters);
            if (n == 1)
            {
                var shader = sparkle ? _sparkle : _lit;
                shader.SetObject(first.Color, first.Top, first.TopAxis, first.Parameters);
                Raylib.DrawMesh(first.Mesh, shader.Material, _instances[0]);
            }
            else
            {
                var shader = sparkle ? _sparkleInstanced : _litInstanced;
                shader.SetObject(first.Color, first.Top, first.TopAxis, first.Parameters);
                Raylib.DrawMeshInstanced(first.Mesh, shader.Material, _instances, n);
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
        if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
        ref var t = ref _translucent[_translucentCount++];
        t.Mesh = mesh;
        t.World = world;
        t.Color = color;
        t.Top = top;
        t.TopAxis = topAxis;
        t.Parameters = parameters;
        t.Distance = Vector3.DistanceSquared(world.Translation, _eye);
    }

    private void QueueParticles(ParticleEmitter e)
    {
        if (!e.IsPlaying || !e.GameObject.ActiveInHierarchy) return;
        float k = Math.Clamp(e.Age / MathF.Max(0.001f, e.Lifetime), 0f, 1f);
        var c = PColor.Lerp(e.ColorStart, e.ColorEnd, k);
        if (c.A <= 0.01f) return;
        float size = e.Size * (1f - 0.45f * k);
        var color = Colors.ToVector(c);
        var ps = e.Positions;
        for (int i = 0; i < ps.Length; i++)
        {
            // Each bit tumbles a little, so the burst glitters instead of showing flat squares.
            var rot = Matrix4x4.CreateFromYawPitchRoll(e.Age * 7f + i, e.Age * 5f + i * 0.7f, 0f);
            var world = Matrix4x4.CreateScale(size) * rot * Matrix4x4.CreateTranslation(ps[i]);
            Queue(_cube, world, color, Vector4.Zero, Vector3.Zero, new Vector4(0f, 1f, _time, 0f));
        }
    }

    private void DrawTranslucent()
    {
        if (_translucentCount == 0) return;
        // Far to near; insertion sort, as the list is short and mostly sorted frame to frame.
        for (int i = 1; i < _translucentCount; i++)
        {
            var t = _translucent[i];
            int j = i - 1;
            while (j >= 0 && _translucent[j].Distance < t.Distance) { _translucent[j + 1] = _translucent[j]; j--; }
            _translucent[j + 1] = t;
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _translucentCount; i++)
        {
            ref var t = ref _translucent[i];
            var shader = Sparkles(t.Parameters) ? _sparkle : _lit;
            shader.SetObject(t.Color, t.Top, t.TopAxis, t.Parameters);
            Raylib.DrawMesh(t.Mesh, shader.Material, Matrix4x4.Transpose(t.World * _mirror));
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    internal bool ToScreen(Vector3 enginePoint, int width, int height, out Vector2 screen)
    {
        screen = default;
        if (Vector3.Dot(enginePoint - _eye, _eyeForward) < 0.1f) return false;
        screen = Raylib.GetWorldToScreenEx(Flip(enginePoint), _camera, width, height);
        return true;
    }

    /// <summary>Four-pointed glints that come and go on each gem, so gems read as gems at any size.</summary>
    private void DrawGlints(int width, int height)
    {
        for (int i = 0; i < _glintCount; i++)
        {
            var p = _glints[i];
            if (!ToScreen(p, width, height, out var s)) continue;
            float phase = _time * 2.6f + p.X * 0.37f + p.Z * 0.23f;
            float wave = MathF.Max(0f, MathF.Sin(phase));
            float k = wave * wave * wave;
            if (k < 0.05f) continue;
            float dist = MathF.Max(1f, Vector3.Distance(p, _eye));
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
        for (int i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            if (!ToScreen(l.Transform.Position, width, height, out var s)) continue;
            float size = l.FontSize * scale * engine.Ui.TextScale;
            _text.Plate(l.Text, s.X - width, s.X + width, s.Y, size, TextAnchor.Center, true, l.Plate);
            _text.Draw(l.Text, s.X - width, s.X + width, s.Y, size, TextAnchor.Center, true, l.Color, true, new PColor(0.1f, 0.05f, 0.2f, 0.6f));
        }
    }

    private static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_gem);
        Raylib.UnloadMesh(_disc);
        Raylib.UnloadMesh(_sphere);
        _lit.Dispose();
        _litInstanced.Dispose();
        _sparkle.Dispose();
        _sparkleInstanced.Dispose();
        _sky.Dispose();
        _copy.Dispose();
    }
}
