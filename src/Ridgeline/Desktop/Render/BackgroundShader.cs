using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// The shader for what lies behind the world (the sky and the horizon hills): vertex colours only, no texture, and
/// every point pushed onto the far end of the depth range. Drawn after the solid world with the depth test on, it
/// fills only the pixels nothing else covered, so the software rasteriser shades each of those pixels once instead of
/// painting the whole backdrop first and the world over it.
/// </summary>
internal sealed class BackgroundShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private BackgroundShader(RL.Shader shader) => Shader = shader;

    public RL.Shader Shader { get; }

    /// <summary>Compiles the shader; null when the graphics driver refuses it.</summary>
    public static BackgroundShader? TryLoad()
    {
        var s = RL.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (s.Id == 0 || s.Id == RL.Rlgl.GetShaderIdDefault() || !RL.Raylib.IsShaderValid(s)) return null;
        return new BackgroundShader(s);
    }

    public void Unload() => RL.Raylib.UnloadShader(Shader);
}
