using System.Numerics;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The one shader of the 3D pass: a directional light with a sky-and-ground ambient,
/// a top colour for boxes, a highlight for gems, and a little distance fog.</summary>
internal sealed class LitShader : IDisposable
{
    // Boxes are flat-faced and the light is directional, so the lighting of a face is the same
    // at every pixel of it: it is worked out once per corner, and a pixel only adds the fog and,
    // on gems, the highlight. A software rasteriser pays for every line a pixel runs.
    private const string Lighting = """
        uniform vec4 baseColor;
        uniform vec4 topColor;
        uniform vec3 topAxis;
        uniform vec4 params;      // x: unlit, y: sparkle, z: time
        uniform vec3 lightDir;    // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 lit;
        void shadeCorner(vec3 normal, vec3 localNormal, vec4 shade)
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
            lit = vec4(col, base.a * shade.a);
        }
        """;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + Lighting + """
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            shadeCorner(worldNormal, vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same for many objects in one call: each instance brings its own model matrix.
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + Lighting + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldPos = world.xyz;
            worldNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            shadeCorner(worldNormal, vertexNormal, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 lit;
        uniform vec4 params;      // x: unlit, y: sparkle, z: time
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 col = lit.rgb;
            if (params.x < 0.5 && params.y > 0.5)
            {
                vec3 n = normalize(worldNormal);
                vec3 v = normalize(viewPos - worldPos);
                vec3 h = normalize(v - lightDir);
                float spec = pow(max(dot(n, h), 0.0), 24.0);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 2.5);
                float glint = 0.75 + 0.25 * sin(params.z * 5.0 + worldPos.x * 1.7 + worldPos.z * 1.3);
                col += vec3(1.0, 0.96, 0.92) * spec * 1.25 * glint + vec3(1.0, 0.7, 0.8) * rim * 0.35;
            }
            float d = length(worldPos - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f * 0.85);
            finalColor = vec4(col, lit.a);
        }
        """;

    public readonly Shader Shader;
    private readonly int _locBase, _locTop, _locTopAxis, _locParams, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;

    /// <param name="instanced">For drawing one mesh many times in one call.</param>
    public LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertex : Vertex, Fragment);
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
