using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>The sky's gradient: the corners' colours and nothing else. The library's own shader
/// would read its blank texture at every pixel of the sky.</summary>
internal sealed class SkyShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 color;
        void main()
        {
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main()
        {
            finalColor = color;
        }
        """;

    public readonly Shader Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>Copies a picture onto the window and does nothing else: no tint, no colour from
/// the corners. A software rasteriser has a fast road for a shader that only copies, which the
/// library's own shader (the picture times two colours) misses.</summary>
internal sealed class CopyShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, uv);
        }
        """;

    public readonly Shader Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
