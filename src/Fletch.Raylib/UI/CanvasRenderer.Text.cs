using System.Numerics;
using Fletch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Fletch.Engine.Mathematics.Color;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Raylib.UI;

public sealed partial class CanvasRenderer
{
    // Glyph fields become shapes here: the field's threshold picks the edge (0.5 the glyph's own, lower an outline's
    // outer edge), smoothed over about a pixel at whatever size the text is shown.
    private const string TextVertex = """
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

    private const string TextFragment = """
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

    private Shader _textShader;
    private int _locThreshold = -1;
    private bool _textShaderTried;

    private bool EnsureTextShader(Scene scene)
    {
        if (_textShaderTried) return _textShader.Id != 0;
        _textShaderTried = true;
        _textShader = LoadShaderFromMemory(TextVertex, TextFragment);
        if (!IsShaderValid(_textShader))
        {
            scene.Log.Error("The UI text shader failed to compile; UI text is not drawn.");
            _textShader = default;
            return false;
        }
        _locThreshold = GetShaderLocation(_textShader, "threshold");
        return true;
    }

    private void SetThreshold(float value)
    {
        // The batch so far was drawn for the old threshold.
        Rlgl.DrawRenderBatchActive();
        SetShaderValue(_textShader, _locThreshold, value, ShaderUniformDataType.Float);
    }

    // Lines break only at '\n'. The text is laid out in the rectangle's units, so it scales and turns with it.
    private void DrawLabel(Label label, float w, float h, EngineColor color)
    {
        string text = label.Text;
        if (text.Length == 0) return;
        UiFont font = label.FontStyle == FontStyle.Regular ? _regular : _bold;
        font.Want(text);
        if (!font.IsAvailable || _textShader.Id == 0) return;

        float size = label.FontSize;
        if (size <= 0f) return;
        int lines = 1;
        float widest = 0f;
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int br = rest.IndexOf('\n');
            widest = MathF.Max(widest, font.MeasureLine(br < 0 ? rest : rest[..br], size));
            if (br < 0) break;
            rest = rest[(br + 1)..];
            lines++;
        }
        float spacing = label.LineSpacing;
        float height = size + (lines - 1) * size * spacing;
        if (label.BestFit && (widest > w || height > h))
        {
            float fit = MathF.Min(widest > 0f ? w / widest : 1f, h / height);
            float fitted = MathF.Max(label.MinFontSize, size * fit);
            widest *= fitted / size;
            height *= fitted / size;
            size = fitted;
        }

        int row = (int)label.Alignment / 3;
        int column = (int)label.Alignment % 3;
        float y = row switch { 0 => 0f, 1 => (h - height) * 0.5f, _ => h - height };
        // The line box holds the descender: nudge single lines down a little so digits sit visually centred.
        y += size * 0.04f;

        float outline = label.OutlineWidth;
        EngineColor outlineColor = label.OutlineColor with { A = label.OutlineColor.A * color.A };
        BeginShaderMode(_textShader);
        // Outline first, the whole label, so no glyph's outline covers its neighbour's face.
        if (outline > 0f && outlineColor.A > 0f)
        {
            SetThreshold(UiFont.OutlineEdge(outline, size));
            DrawLines(font, text, w, y, size, spacing, column, ToRaylib(outlineColor));
        }
        SetThreshold(0.5f);
        DrawLines(font, text, w, y, size, spacing, column, ToRaylib(color));
        EndShaderMode();
    }

    private static void DrawLines(UiFont font, string text, float w, float y, float size, float spacing, int column, Color color)
    {
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int br = rest.IndexOf('\n');
            ReadOnlySpan<char> line = br < 0 ? rest : rest[..br];
            float lw = font.MeasureLine(line, size);
            float x = column switch { 0 => 0f, 1 => (w - lw) * 0.5f, _ => w - lw };
            font.DrawLine(line, new Vector2(x, y), size, color);
            if (br < 0) break;
            rest = rest[(br + 1)..];
            y += size * spacing;
        }
    }
}
