using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib.UI;

/// <summary>
/// The shader that turns <see cref="UiFont"/>'s glyph fields into shapes: the field value chosen as the edge (0.5 the
/// glyph's own, lower an outline's outer edge) is smoothed over about a pixel at whatever size the text is shown.
/// Draw a text's outline with one edge, then its face with 0.5, between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal sealed class TextShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.7, 0.004);
            float a = smoothstep(threshold - w, threshold + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private Shader _shader;
    private int _locThreshold = -1;
    private bool _tried;

    public bool IsAvailable => _shader.Id != 0;

    /// <summary>Compiles the shader the first time; needs the GL context. False (and one error line) if it fails.</summary>
    public bool Load(Engine.Diagnostics.Log log)
    {
        if (_tried) return IsAvailable;
        _tried = true;
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(_shader))
        {
            log.Error("The text shader failed to compile; text is not drawn.");
            _shader = default;
            return false;
        }
        _locThreshold = GetShaderLocation(_shader, "threshold");
        return true;
    }

    public void Begin() => BeginShaderMode(_shader);

    public void End() => EndShaderMode();

    /// <summary>The field value drawn as the edge from now on.</summary>
    public void SetEdge(float value)
    {
        // What is batched so far was drawn for the old edge.
        Rlgl.DrawRenderBatchActive();
        SetShaderValue(_shader, _locThreshold, value, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (IsAvailable) UnloadShader(_shader);
        _shader = default;
        _tried = false;
    }
}
