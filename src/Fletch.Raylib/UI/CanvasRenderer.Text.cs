using System.Numerics;
using Fletch.Engine.UI;
using EngineColor = Fletch.Engine.Mathematics.Color;

namespace Fletch.Raylib.UI;

public sealed partial class CanvasRenderer
{
    // Copies of the glyphs around the text; thick outlines need more of them to keep a smooth outer edge.
    private static readonly Vector2[] s_outlineThin = Directions(8);
    private static readonly Vector2[] s_outlineThick = Directions(12);

    private static Vector2[] Directions(int count)
    {
        var d = new Vector2[count];
        for (int i = 0; i < count; i++) d[i] = new Vector2(MathF.Cos(MathF.Tau * i / count), MathF.Sin(MathF.Tau * i / count));
        return d;
    }

    // Lines break only at '\n'. The text is laid out in the rectangle's units, so it scales and turns with it.
    private void DrawLabel(Label label, float w, float h, EngineColor color, float pixelScale)
    {
        string text = label.Text;
        if (text.Length == 0) return;
        UiFont font = label.FontStyle == FontStyle.Regular ? _regular : _bold;
        font.Want(text);
        if (!font.IsAvailable) return;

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
        Vector2[] directions = outline * pixelScale > 4f ? s_outlineThick : s_outlineThin;
        var main = ToRaylib(color);
        var edge = ToRaylib(outlineColor);

        rest = text;
        while (true)
        {
            int br = rest.IndexOf('\n');
            ReadOnlySpan<char> line = br < 0 ? rest : rest[..br];
            float lw = font.MeasureLine(line, size);
            float x = column switch { 0 => 0f, 1 => (w - lw) * 0.5f, _ => w - lw };
            if (outline > 0f && outlineColor.A > 0f)
            {
                foreach (Vector2 d in directions) font.DrawLine(line, new Vector2(x, y) + d * outline, size, edge);
            }
            font.DrawLine(line, new Vector2(x, y), size, main);
            if (br < 0) break;
            rest = rest[(br + 1)..];
            y += size * spacing;
        }
    }
}
