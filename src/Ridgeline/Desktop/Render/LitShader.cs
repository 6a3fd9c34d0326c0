using System.Numerics;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop.Render;

/// <summary>
/// The shader for the world: vertex colours times the material, lit per vertex by the sun, the ambient light and up
/// to four point lights, with distance fog worked out per vertex. Lighting is worked out per vertex because the software rasteriser pays
/// for every instruction per pixel; with flat faces it looks the same.
/// </summary>
internal sealed unsafe class LitShader
{
    public const int MaxPointLights = 4;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int pointCount;
        uniform vec4 texTransform;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform vec4 colDiffuse;
        out vec2 fragUv;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
        #if POINT_LIGHTS
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i].xyz - wp.xyz;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * att * att * (0.35 + 0.65 * max(dot(n, d / max(dist, 0.001)), 0.0));
            }
        #endif
            // The material colour is the same over the whole draw: taken here, once a corner, not once a pixel.
            fragColor = vec4(vertexColor.rgb * mix(light, vec3(1.0), unlit), vertexColor.a) * colDiffuse;
            float dv = length(wp.xyz - viewPos);
            fragFog = clamp((dv - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * (1.0 - unlit * 0.5);
            fragUv = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment330 = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUv) * fragColor;
            finalColor = vec4(mix(c.rgb, fogColor, fragFog), c.a);
        }
        """;

    private readonly int locSunDir, locSunColor, locAmbient, locViewPos, locPointPos, locPointColor, locPointCount, locTex, locFogRange, locFogColor, locUnlit;

    private LitShader(RL.Shader shader)
    {
        Shader = shader;
        locSunDir = RL.Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = RL.Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = RL.Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = RL.Raylib.GetShaderLocation(shader, "viewPos");
        locPointPos = RL.Raylib.GetShaderLocation(shader, "pointPos");
        locPointColor = RL.Raylib.GetShaderLocation(shader, "pointColor");
        locPointCount = RL.Raylib.GetShaderLocation(shader, "pointCount");
        locTex = RL.Raylib.GetShaderLocation(shader, "texTransform");
        locFogRange = RL.Raylib.GetShaderLocation(shader, "fogRange");
        locFogColor = RL.Raylib.GetShaderLocation(shader, "fogColor");
        locUnlit = RL.Raylib.GetShaderLocation(shader, "unlit");
    }

    public RL.Shader Shader { get; }

    /// <summary>
    /// Compiles the shader, with or without the point lights (the cheaper one serves frames without any);
    /// null when the graphics driver refuses it (the renderer then draws unlit).
    /// </summary>
    public static LitShader? TryLoad(bool pointLights)
    {
        var vertex = "#version 330\n#define POINT_LIGHTS " + (pointLights ? "1" : "0") + "\n" + VertexBody;
        var s = RL.Raylib.LoadShaderFromMemory(vertex, Fragment330);
        if (s.Id == 0 || s.Id == RL.Rlgl.GetShaderIdDefault() || !RL.Raylib.IsShaderValid(s)) return null;
        return new LitShader(s);
    }

    public void SetFrame(Vector3 sunDirGl, Vector3 sunColor, Vector3 ambient, Vector3 viewPosGl, Vector2 fogRange, Vector3 fogColor,
        ReadOnlySpan<Vector4> pointPos, ReadOnlySpan<Vector4> pointColor, int pointCount)
    {
        Set(locSunDir, sunDirGl);
        Set(locSunColor, sunColor);
        Set(locAmbient, ambient);
        Set(locViewPos, viewPosGl);
        Set(locFogColor, fogColor);
        if (locPointCount >= 0)
        {
            fixed (Vector4* p = pointPos) RL.Raylib.SetShaderValueV(Shader, locPointPos, p, RL.ShaderUniformDataType.Vec4, MaxPointLights);
            fixed (Vector4* c = pointColor) RL.Raylib.SetShaderValueV(Shader, locPointColor, c, RL.ShaderUniformDataType.Vec4, MaxPointLights);
            RL.Raylib.SetShaderValue(Shader, locPointCount, &pointCount, RL.ShaderUniformDataType.Int);
            framePoints = pointCount;
            lastPoints = pointCount;
        }
        RL.Raylib.SetShaderValue(Shader, locFogRange, &fogRange, RL.ShaderUniformDataType.Vec2);
    }

    private Vector4 lastTexTransform;
    private float lastUnlit = -1f;

    /// <summary>Per draw, with the shader bound: texture tiling and offset, and whether light and fog apply (sent
    /// only when they changed since the last draw).</summary>
    public void SetSurface(Vector4 texTransform, bool unlit)
    {
        if (texTransform != lastTexTransform || lastUnlit < 0f)
        {
            RL.Rlgl.SetUniform(locTex, &texTransform, (int)RL.ShaderUniformDataType.Vec4, 1);
            lastTexTransform = texTransform;
        }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            RL.Rlgl.SetUniform(locUnlit, &u, (int)RL.ShaderUniformDataType.Float, 1);
            lastUnlit = u;
        }
    }

    private int framePoints, lastPoints = -1;

    /// <summary>Per draw, with the shader bound: whether the frame's point lights reach what is drawn (when none
    /// does, the corners skip them).</summary>
    public void SetPointsReach(bool reach)
    {
        if (locPointCount < 0) return;
        int n = reach ? framePoints : 0;
        if (n == lastPoints) return;
        RL.Rlgl.SetUniform(locPointCount, &n, (int)RL.ShaderUniformDataType.Int, 1);
        lastPoints = n;
    }

    /// <summary>Sends the surface values again with the next draw (another piece of code may have drawn with this shader).</summary>
    public void ForgetSurface()
    {
        lastUnlit = -1f;
        lastPoints = -1;
    }

    /// <summary>The material colour, for a run of draws with this shader bound.</summary>
    public void SetColor(Vector4 rgba)
    {
        int loc = Shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse];
        if (loc >= 0) RL.Rlgl.SetUniform(loc, &rgba, (int)RL.ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>The model and model-view-projection matrices (the graphics library's), for a run of draws with this shader bound.</summary>
    public void SetMatrices(Matrix4x4 model, Matrix4x4 mvp)
    {
        int locModel = Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel];
        if (locModel >= 0) RL.Rlgl.SetUniformMatrix(locModel, model);
        RL.Rlgl.SetUniformMatrix(Shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], mvp);
    }

    /// <summary>Points the shader's picture at texture slot 0.</summary>
    public void BindTextureSlot()
    {
        int loc = Shader.Locs[(int)RL.ShaderLocationIndex.MapAlbedo];
        int slot = 0;
        if (loc >= 0) RL.Rlgl.SetUniform(loc, &slot, (int)RL.ShaderUniformDataType.Int, 1);
    }

    private void Set(int loc, Vector3 v) => RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec3);

    public void Unload() => RL.Raylib.UnloadShader(Shader);
}
