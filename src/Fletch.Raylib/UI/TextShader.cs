using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib.UI;

/// <summary>
/// The 2D shader that draws both plain shapes and <see cref="UiFont"/>'s glyph fields, so a canvas full of panels
/// and labels stays one batch (a shader change or a uniform would send the batch to the GPU each time, and a software
/// rasteriser then waits for all that was drawn). Texture coordinates in 0..1 draw as raylib's default shader does.
/// Glyph quads carry the field value chosen as their edge in the whole part of their first texture coordinate
/// (<see cref="EncodeEdge"/>; the atlas repeats, so the texel read is the same): 0.5 for the glyph's face, lower for
/// an outline's outer edge, smoothed over about a pixel at whatever size the text is shown.
/// </summary>
internal sealed unsafe class TextShader : IDisposable
{
    private const int FirstEdgeStep = 2;
    private const float EdgeSteps = 250f;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float d = texel.a;
            float w = max(fwidth(d) * 0.7, 0.004);
            float edge = (floor(fragTexCoord.x) - 2.0) / 250.0;
            vec4 glyph = vec4(fragColor.rgb, fragColor.a * smoothstep(edge - w, edge + w, d));
            vec4 plain = texel * fragColor;
            finalColor = (fragTexCoord.x < 1.5 ? plain : glyph) * colDiffuse;
        }
        """;

    private Shader _shader;
    private bool _tried;

    public bool IsAvailable => _shader.Id != 0;

    /// <summary>
    /// The whole number added to a glyph quad's first texture coordinate to draw it with field value
    /// <paramref name="edge"/> (0..1) as its edge.
    /// </summary>
    public static float EncodeEdge(float edge) => FirstEdgeStep + MathF.Round(Math.Clamp(edge, 0f, 1f) * EdgeSteps);

    /// <summary>The edge a texture coordinate carries (the shader's reading), or -1 for a plain one.</summary>
    public static float DecodeEdge(float u) => u < 1.5f ? -1f : (MathF.Floor(u) - FirstEdgeStep) / EdgeSteps;

    /// <summary>Compiles the shader the first time; needs the GL context. False (and one error line) if it fails.</summary>
    public bool Load(Engine.Diagnostics.Log log)
    {
        if (_tried) return IsAvailable;
        _tried = true;
        // Raylib's own vertex shader hands on the texture coordinates and colour this needs.
        byte[] fragment = Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = fragment) _shader = LoadShaderFromMemory(null, (sbyte*)fs);
        if (!IsShaderValid(_shader))
        {
            log.Error("The text shader failed to compile; text is not drawn.");
            _shader = default;
            return false;
        }
        return true;
    }

    public void Begin()
    {
        if (IsAvailable) BeginShaderMode(_shader);
    }

    public void End()
    {
        if (IsAvailable) EndShaderMode();
    }

    public void Dispose()
    {
        if (IsAvailable) UnloadShader(_shader);
        _shader = default;
        _tried = false;
    }
}
