namespace Fletch.Engine.UI;

/// <summary>The text a label is drawn with, its lines ended by '\n', at the size it is drawn at.</summary>
/// <param name="Text">The label's text, with the breaks that wrapping added.</param>
/// <param name="Size">The font size after best fit, in the rectangle's units.</param>
/// <param name="Lines">How many lines <paramref name="Text"/> has.</param>
/// <param name="Widest">The widest line's width at <paramref name="Size"/>.</param>
/// <param name="Height">The lines' height: one <paramref name="Size"/> and a line advance for each further line.</param>
public readonly record struct LabelLines(string Text, float Size, int Lines, float Widest, float Height);

/// <summary>
/// Lays a label's text out in its rectangle: wraps it by the rectangle's width when <see cref="Label.WordWrap"/> is
/// on (<see cref="TextWrap"/>), and with <see cref="Label.BestFit"/> picks the largest size, down to
/// <see cref="Label.MinFontSize"/>, at which the lines fit the rectangle (wrapped again at that size), and no larger
/// than keeps the widest word whole, so a word is broken only where the smallest size cannot hold it on a line. What
/// is left over at the smallest size overflows, as without best fit.
/// </summary>
public static class LabelLayout
{
    // Halvings of the size range when wrapping and best fit meet: far finer than a pixel.
    private const int FitSteps = 12;

    public static LabelLines Fit(Label label, float width, float height, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(measure);
        float size = label.FontSize;
        LabelLines lines = At(label, size, width, measure);
        if (!label.BestFit || (lines.Widest <= width && lines.Height <= height)) return lines;

        float min = MathF.Min(label.MinFontSize, size);
        if (!label.WordWrap)
        {
            // Unwrapped lines scale with the size: one step finds it.
            float fit = MathF.Min(lines.Widest > 0f ? width / lines.Widest : 1f, lines.Height > 0f ? height / lines.Height : 1f);
            return At(label, MathF.Max(min, size * fit), width, measure);
        }
        // A word is broken only where even the smallest size cannot keep it whole: no larger than the widest word allows.
        float word = WidestWord(label.Text, size, measure);
        // A hair under, so rounding does not make the widest word a little too wide at that size.
        float high = word > width ? MathF.Max(min, size * width / word * 0.9999f) : size;
        if (high < size)
        {
            lines = At(label, high, width, measure);
            if (lines.Widest <= width && lines.Height <= height) return lines;
        }
        LabelLines smallest = At(label, min, width, measure);
        if (smallest.Height > height) return smallest;
        // The largest size whose wrapped lines fit, between one that fits and one that does not.
        float low = min;
        LabelLines best = smallest;
        for (int i = 0; i < FitSteps; i++)
        {
            float mid = (low + high) * 0.5f;
            LabelLines tried = At(label, mid, width, measure);
            if (tried.Height <= height && tried.Widest <= width)
            {
                low = mid;
                best = tried;
            }
            else
            {
                high = mid;
            }
        }
        return best;
    }

    private static float WidestWord(string text, float size, ITextMeasure measure)
    {
        float widest = 0f;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ' ' && text[i] != '\n') continue;
            if (i > start) widest = MathF.Max(widest, measure.MeasureLine(text.AsSpan(start, i - start), size));
            start = i + 1;
        }
        return widest;
    }

    private static LabelLines At(Label label, float size, float width, ITextMeasure measure)
    {
        string text = label.WordWrap ? TextWrap.Wrap(label.Text, width, size, measure) : label.Text;
        int count = 1;
        float widest = 0f;
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int br = rest.IndexOf('\n');
            widest = MathF.Max(widest, measure.MeasureLine(br < 0 ? rest : rest[..br], size));
            if (br < 0) break;
            rest = rest[(br + 1)..];
            count++;
        }
        return new LabelLines(text, size, count, widest, size + (count - 1) * size * label.LineSpacing);
    }
}
