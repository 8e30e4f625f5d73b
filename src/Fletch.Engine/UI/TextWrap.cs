namespace Fletch.Engine.UI;

/// <summary>Measures text in one face of a font: what the renderer draws labels with.</summary>
public interface ITextMeasure
{
    /// <summary>Width of <paramref name="line"/> (no line breaks in it) at <paramref name="size"/>, in the size's units.</summary>
    float MeasureLine(ReadOnlySpan<char> line, float size);
}

/// <summary>
/// Breaks a text into lines no wider than a width, as measured in the font that will draw it:
/// <list type="bullet">
/// <item>a '\n' always ends a line, and an empty line (a blank line between paragraphs) stays;</item>
/// <item>words (runs of characters between spaces) are kept whole: a line ends at the last space where its text up
/// to that space still fits;</item>
/// <item>the spaces at such a break are dropped; spaces inside a line, and at the start of a paragraph, stay as written;</item>
/// <item>a word wider than the whole width is broken between characters, as many as fit on each line (at least one
/// character, so a width narrower than any character still puts one on each line); a character and the low half of
/// its surrogate pair are never split;</item>
/// <item>a width that is not positive leaves the text as it is.</item>
/// </list>
/// The result is the text with '\n' where lines end; a text that fits comes back as the same string.
/// </summary>
public static class TextWrap
{
    public static string Wrap(string text, float width, float size, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (!(width > 0f) || text.Length == 0) return text;

        System.Text.StringBuilder? lines = null;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            int paragraphEnd = end < 0 ? text.Length : end;
            lines = WrapParagraph(text, start, paragraphEnd, width, size, measure, lines);
            if (end < 0) break;
            lines?.Append('\n');
            start = end + 1;
        }
        return lines?.ToString() ?? text;
    }

    // Appends the paragraph text[start..end] as lines; returns null while nothing had to be broken (the text can be
    // handed back as it is), else the builder holding everything up to here.
    private static System.Text.StringBuilder? WrapParagraph(string text, int start, int end, float width, float size,
        ITextMeasure measure, System.Text.StringBuilder? lines)
    {
        int lineStart = start;
        while (lineStart < end)
        {
            int lineEnd = LineEnd(text, lineStart, end, width, size, measure);
            if (lineEnd >= end)
            {
                lines?.Append(text, lineStart, end - lineStart);
                return lines;
            }
            if (lines == null)
            {
                lines = new System.Text.StringBuilder(text.Length + 16);
                lines.Append(text, 0, lineStart);
            }
            // The spaces at the break belong to neither line.
            int trimmed = lineEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            lines.Append(text, lineStart, trimmed - lineStart).Append('\n');
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        return lines;
    }

    // Where the line that starts at lineStart ends: end when the rest fits, else after the last space that lets the
    // text before it fit, else (one word too wide) after the most characters that fit, one at least.
    private static int LineEnd(string text, int lineStart, int end, float width, float size, ITextMeasure measure)
    {
        if (Fits(text, lineStart, end, width, size, measure)) return end;
        int lastBreak = -1;
        int i = lineStart;
        // Leading spaces are the paragraph's indent, not a place to break.
        while (i < end && text[i] == ' ') i++;
        while (i < end)
        {
            if (text[i] == ' ')
            {
                int wordEnd = i;
                if (!Fits(text, lineStart, wordEnd, width, size, measure)) break;
                lastBreak = wordEnd;
                while (i < end && text[i] == ' ') i++;
                continue;
            }
            i++;
        }
        if (lastBreak > lineStart)
        {
            // Past the spaces, so the next line starts at its word.
            int next = lastBreak;
            while (next < end && text[next] == ' ') next++;
            return next;
        }
        return BreakWord(text, lineStart, end, width, size, measure);
    }

    private static int BreakWord(string text, int lineStart, int end, float width, float size, ITextMeasure measure)
    {
        int fit = Step(text, lineStart, end);
        while (fit < end)
        {
            int next = Step(text, fit, end);
            if (!Fits(text, lineStart, next, width, size, measure)) break;
            fit = next;
        }
        return fit;
    }

    private static int Step(string text, int i, int end) =>
        i + 1 < end && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

    private static bool Fits(string text, int from, int to, float width, float size, ITextMeasure measure) =>
        measure.MeasureLine(text.AsSpan(from, to - from), size) <= width;
}
