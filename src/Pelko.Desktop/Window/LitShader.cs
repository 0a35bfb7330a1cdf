using System.Numerics;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The shader of the 3D pass: a directional light with a sky-and-ground ambient, a top
/// colour for boxes, a little distance fog, and (in its sparkling kind) a highlight for gems.</summary>
/// <remarks>A software rasteriser pays for every line a pixel runs, so nearly everything is
/// worked out per corner. Boxes are flat-faced and the light is directional: the lighting of a
/// face is the same at every pixel of it. The fog grows with the distance from the eye, which
/// changes so little across one face that it is worked out at the corners too. What is left
/// for a pixel of a plain mesh is one interpolated colour and no maths. Only the sparkling kind
/// (gems, a few small things) keeps a highlight per pixel.</remarks>
internal sealed class LitShader : IDisposable
{
    private const string Lighting = """
        uniform vec4 baseColor;
        uniform vec4 topColor;
        uniform vec3 topAxis;
        uniform vec4 params;      // x: unlit, y: sparkle, z: time
        uniform vec3 lightDir;    // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec4 lit;
        vec4 shadeCorner(vec3 normal, vec3 localNormal, vec4 shade)
        {
            float up = dot(localNormal, topAxis);
            vec4 base = baseColor;
            if (topColor.a > 0.0 && up > 0.5) base = topColor;
            vec3 col = base.rgb * shade.rgb;
            if (params.x < 0.5)
            {
                vec3 n = normalize(normal);
                float ndl = max(dot(n, -lightDir), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                // The light's colour tints the scene, a little softened so whites stay white-ish.
                vec3 tint = mix(vec3(dot(lightColor, vec3(0.333))), lightColor, 0.6);
                vec3 light = ambient * (0.72 + 0.42 * sky) + tint * ndl * 0.6;
                // Undersides sit in their own shadow.
                if (up < -0.5) light *= 0.72;
                col *= light;
            }
            return vec4(col, base.a * shade.a);
        }
        float fogAt(vec3 world)
        {
            float d = length(world - viewPos);
            return clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * 0.85;
        }
        """;

    // Plain: the corner's colour with its fog mixed in. Sparkling: the colour, the fog apart
    // (the highlight goes on before it) and what the highlight needs.
    private const string PlainCorner = """
        uniform vec3 fogColor;
        void finish(vec3 world, vec3 normal, vec3 localNormal, vec4 shade)
        {
            vec4 c = shadeCorner(normal, localNormal, shade);
            lit = vec4(mix(c.rgb, fogColor, fogAt(world)), c.a);
        }
        """;

    private const string SparkleCorner = """
        out vec3 worldPos;
        out vec3 worldNormal;
        out float fog;
        void finish(vec3 world, vec3 normal, vec3 localNormal, vec4 shade)
        {
            worldPos = world;
            worldNormal = normal;
            lit = shadeCorner(normal, localNormal, shade);
            fog = fogAt(world);
        }
        """;

    private const string SingleMain = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            finish(world, (matNormal * vec4(vertexNormal, 0.0)).xyz, vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many objects in one call: each instance brings its own model matrix.
    private const string InstancedMain = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            finish(world.xyz, transpose(inverse(mat3(instanceTransform))) * vertexNormal, vertexNormal, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec4 lit;
        out vec4 finalColor;
        void main()
        {
            finalColor = lit;
        }
        """;

    private const string SparkleFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 lit;
        in float fog;
        uniform vec4 params;      // x: unlit, y: sparkle, z: time
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 col = lit.rgb;
            if (params.x < 0.5)
            {
                vec3 n = normalize(worldNormal);
                vec3 v = normalize(viewPos - worldPos);
                vec3 h = normalize(v - lightDir);
                float spec = pow(max(dot(n, h), 0.0), 24.0);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 2.5);
                float glint = 0.75 + 0.25 * sin(params.z * 5.0 + worldPos.x * 1.7 + worldPos.z * 1.3);
                col += vec3(1.0, 0.96, 0.92) * spec * 1.25 * glint + vec3(1.0, 0.7, 0.8) * rim * 0.35;
            }
            finalColor = vec4(mix(col, fogColor, fog), lit.a);
        }
        """;

    public readonly Shader Shader;
    public Material Material;
    private readonly int _locBase, _locTop, _locTopAxis, _locParams, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;

    /// <param name="instanced">For drawing one mesh many times in one call.</param>
    /// <param name="sparkle">With the per-pixel highlight of gems.</param>
    public LitShader(bool instanced, bool sparkle)
    {
        string vertex = "#version 330\n" + Lighting + (sparkle ? SparkleCorner : PlainCorner) + (instanced ? InstancedMain : SingleMain);
        Shader = Raylib.LoadShaderFromMemory(vertex, sparkle ? SparkleFragment : PlainFragment);
        // This Raylib feeds the instances' matrices to the attribute it finds in the model
        // matrix's place.
        if (instanced && Shader.Id != 0)
            unsafe { Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform"); }
        _locBase = Raylib.GetShaderLocation(Shader, "baseColor");
        _locTop = Raylib.GetShaderLocation(Shader, "topColor");
        _locTopAxis = Raylib.GetShaderLocation(Shader, "topAxis");
        _locParams = Raylib.GetShaderLocation(Shader, "params");
        _locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public bool IsValid => Shader.Id != 0 && _locBase >= 0;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetObject(Vector4 color, Vector4 top, Vector3 topAxis, Vector4 parameters)
    {
        Raylib.SetShaderValue(Shader, _locBase, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locTop, top, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locTopAxis, topAxis, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locParams, parameters, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
