/*
 * Lays out a label's text in its rectangle and draws it line by line. DrawLabel measures the
 * block, shrinks it for best fit, places it by alignment, then has DrawLines draw the outline, if
 * there is one, and the face. Both methods split the string the same way, so the measured block
 * matches the drawn lines. Coordinates are in the frame pushed by Draw: origin at the top left, y
 * down.
 */
using System.Numerics;
using Fletch.Engine.UI;
using Fletch.Raylib.Rendering;
using Raylib_cs;
using EngineColor = Fletch.Engine.Mathematics.Color;

namespace Fletch.Raylib.UI;

public sealed partial class CanvasRenderer
{
    // Lines break only at '\n'. The text is laid out in the rectangle's units, so it scales and turns with it.
    private void DrawLabel(Label label, float w, float h, EngineColor color)
    {
        string text = label.Text;
        if (text.Length == 0) return;
        UiFont font = label.FontStyle == FontStyle.Regular ? _regular : _bold;
        // Runs before the availability check, since the return there would skip it.
        font.Want(text);
        if (!font.IsAvailable || !_shader.IsAvailable) return;

        float size = label.FontSize;
        if (size <= 0f) return;
        int lines = 1;
        float widest = 0f;
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            // A trailing newline counts as one more, empty line: "a\n" makes two.
            int br = rest.IndexOf('\n');
            widest = MathF.Max(widest, font.MeasureLine(br < 0 ? rest : rest[..br], size));
            if (br < 0) break;
            rest = rest[(br + 1)..];
            lines++;
        }
        float spacing = label.LineSpacing;
        // Three lines at size 20 with spacing 1.2 take 20 + 2 * 24 = 68.
        float height = size + (lines - 1) * size * spacing;
        if (label.BestFit && (widest > w || height > h))
        {
            // The tighter axis decides: width 200 in 100 gives 0.5, so size 40 becomes 20. With
            // MinFontSize 24 it stops at 24 and still overflows.
            float fit = MathF.Min(widest > 0f ? w / widest : 1f, h / height);
            float fitted = MathF.Max(label.MinFontSize, size * fit);
            widest *= fitted / size;
            height *= fitted / size;
            size = fitted;
        }

        // Alignment is read as a 3 x 3 grid in row order: 5 gives row 1, column 2, so middle
        // right.
        int row = (int)label.Alignment / 3;
        int column = (int)label.Alignment % 3;
        float y = row switch { 0 => 0f, 1 => (h - height) * 0.5f, _ => h - height };
        // The line box holds the descender: nudge single lines down a little so digits sit visually centred.
        y += size * 0.04f;

        float outline = label.OutlineWidth;
        EngineColor outlineColor = label.OutlineColor with { A = label.OutlineColor.A * color.A };
        // Outline first, the whole label, so no glyph's outline covers its neighbour's face.
        if (outline > 0f && outlineColor.A > 0f)
            DrawLines(font, text, w, y, size, spacing, column, RaylibColors.ToRaylib(outlineColor), UiFont.OutlineEdge(outline, size));
        // 0.5 is the distance field's value on the glyph's edge.
        DrawLines(font, text, w, y, size, spacing, column, RaylibColors.ToRaylib(color), 0.5f);
    }

    private static void DrawLines(UiFont font, string text, float w, float y, float size, float spacing, int column, Color color, float edge)
    {
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int br = rest.IndexOf('\n');
            ReadOnlySpan<char> line = br < 0 ? rest : rest[..br];
            float lw = font.MeasureLine(line, size);
            // Each line is aligned by its own width, not the block's.
            float x = column switch { 0 => 0f, 1 => (w - lw) * 0.5f, _ => w - lw };
            font.DrawLine(line, new Vector2(x, y), size, color, edge);
            if (br < 0) break;
            rest = rest[(br + 1)..];
            y += size * spacing;
        }
    }
}
