using System.Numerics;
using Fletch.Engine.UI;
using Fletch.Raylib.Rendering;
using Raylib_cs;
using EngineColor = Fletch.Engine.Mathematics.Color;

namespace Fletch.Raylib.UI;

public sealed partial class CanvasRenderer
{
    // The text is laid out in the rectangle's units (wrapped and fitted by the label), so it scales and turns with it.
    private void DrawLabel(Label label, float w, float h, EngineColor color)
    {
        if (label.Text.Length == 0) return;
        UiFont font = label.FontStyle == FontStyle.Regular ? _regular : _bold;
        font.Want(label.Text);
        if (!font.IsAvailable || !_shader.IsAvailable) return;
        if (label.FontSize <= 0f) return;

        // Glyphs still to load measure as nothing: such a layout is drawn once, not kept.
        LabelLines laid = label.Layout(w, h, font, keep: !font.HasPending);
        string text = laid.Text;
        float size = laid.Size;
        float spacing = label.LineSpacing;
        float height = laid.Height;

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
