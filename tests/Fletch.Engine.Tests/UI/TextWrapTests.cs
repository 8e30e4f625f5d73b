using System.Text;
using Fletch.Engine.UI;

namespace Fletch.Engine.Tests.UI;

/// <summary>Lines broken by measured width, and a label laid out with wrapping and best fit.</summary>
public class TextWrapTests
{
    /// <summary>Every character (a surrogate pair counts once) is a tenth of the size wide; counts its calls.</summary>
    private sealed class Monospace : ITextMeasure
    {
        public int Calls;

        public float MeasureLine(ReadOnlySpan<char> line, float size)
        {
            Calls++;
            Assert.Equal(-1, line.IndexOf('\n'));
            int count = 0;
            foreach (Rune _ in line.EnumerateRunes()) count++;
            return count * size * 0.1f;
        }
    }

    // At size 10 a character is 1 wide, so a width is a count of characters.
    [Theory]
    [InlineData("", 5f, "")]
    [InlineData("abc", 5f, "abc")]
    [InlineData("aaa bbb", 7f, "aaa bbb")] // exactly as wide as the width: fits
    [InlineData("aaa bbb", 6.9f, "aaa\nbbb")]
    [InlineData("aa bb cc", 5f, "aa bb\ncc")] // the line ends at the last space that still fits
    [InlineData("aaa   bbb", 5f, "aaa\nbbb")] // the spaces at a break are dropped
    [InlineData("a  b c", 4f, "a  b\nc")] // spaces inside a line stay
    [InlineData("  indented text", 10f, "  indented\ntext")] // a paragraph's indent stays
    [InlineData("aaa bbb ", 7f, "aaa bbb ")] // spaces at the end of a paragraph stay
    [InlineData("abcdefghij", 4f, "abcd\nefgh\nij")] // a word wider than the width is broken
    [InlineData("ab abcdefgh", 4f, "ab\nabcd\nefgh")] // a too-long word starts its own line first
    [InlineData("abcdef gh", 4f, "abcd\nef\ngh")]
    [InlineData("one\ntwo three", 5f, "one\ntwo\nthree")] // written breaks are kept
    [InlineData("one\n\ntwo", 5f, "one\n\ntwo")] // and so is a blank line between paragraphs
    [InlineData("first line here\nsecond", 10f, "first line\nhere\nsecond")]
    [InlineData("abc", 0.5f, "a\nb\nc")] // narrower than any character: one on each line
    [InlineData("abc def", 0f, "abc def")] // no width: left as it is
    [InlineData("abc def", -3f, "abc def")]
    [InlineData("\U0001F600\U0001F600\U0001F600", 2f, "\U0001F600\U0001F600\n\U0001F600")] // a surrogate pair is one character
    [InlineData("x\U0001F600", 1f, "x\n\U0001F600")]
    public void Wrap_BreaksLinesByMeasuredWidth(string text, float width, string expected)
    {
        string wrapped = TextWrap.Wrap(text, width, 10f, new Monospace());

        Assert.Equal(expected, wrapped);
    }

    [Theory]
    [InlineData(10f, 12f, "aaaa bbbb\ncccc")]
    [InlineData(20f, 12f, "aaaa\nbbbb\ncccc")] // characters twice as wide: the same width holds half as many
    [InlineData(5f, 12f, "aaaa bbbb cccc")]
    public void Wrap_MeasuresAtTheSizeGiven(float size, float width, string expected) =>
        Assert.Equal(expected, TextWrap.Wrap("aaaa bbbb cccc", width, size, new Monospace()));

    [Fact]
    public void Wrap_HandsBackTheSameString_WhenNothingBreaks()
    {
        string text = "short\nlines";

        Assert.Same(text, TextWrap.Wrap(text, 50f, 10f, new Monospace()));
    }

    private static Label MakeLabel(string text, float fontSize, bool bestFit, bool wrap, float minFontSize = 5f)
    {
        var scene = new Scene.Scene();
        Label label = scene.CreateObject("Label").AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.BestFit = bestFit;
        label.MinFontSize = minFontSize;
        label.WordWrap = wrap;
        return label;
    }

    /// <summary>
    /// A box 40 wide and 20 high, characters half the size wide. "aaaa bbbb cccc" takes two lines from a size of
    /// 80/9 down (9 characters to a line), and needs three above it, which do not fit.
    /// </summary>
    [Theory]
    [InlineData(false, false, "aaaa bbbb cccc", 20f)] // as written, overflowing
    [InlineData(true, false, "aaaa bbbb cccc", 40f / 14f * 2f)] // shrunk until the one line fits across
    [InlineData(false, true, "aaaa\nbbbb\ncccc", 20f)] // wrapped at its size, overflowing below
    [InlineData(true, true, "aaaa bbbb\ncccc", 80f / 9f)] // the largest size whose wrapped lines fit
    public void Layout_WrapsAndFitsTheTextToItsBox(bool bestFit, bool wrap, string lines, float size)
    {
        Label label = MakeLabel("aaaa bbbb cccc", 20f, bestFit, wrap);

        LabelLines laid = label.Layout(40f, 20f, new HalfSize());

        Assert.Equal(lines, laid.Text);
        Assert.Equal(size, laid.Size, 0.01f);
        Assert.Equal(lines.Split('\n').Length, laid.Lines);
        if (bestFit) Assert.True(laid.Height <= 20f && laid.Widest <= 40f, $"{laid} fits 40x20");
    }

    [Fact]
    public void Layout_AtTheSmallestSize_OverflowsWhatStillDoesNotFit()
    {
        Label label = MakeLabel("aaaa bbbb cccc dddd eeee ffff gggg", 20f, bestFit: true, wrap: true, minFontSize: 10f);

        LabelLines laid = label.Layout(40f, 20f, new HalfSize());

        Assert.Equal(10f, laid.Size);
        Assert.Equal("aaaa\nbbbb\ncccc\ndddd\neeee\nffff\ngggg", laid.Text); // two words and a space are 45 wide
        Assert.True(laid.Widest <= 40f);
    }

    // One word of 16 characters in the 40 by 20 box: it would break onto two lines at size 10, but shrinks to stay
    // whole on one; only where the smallest size is too large for that is it broken.
    [Theory]
    [InlineData(2f, "abcdefghijklmnop", 5f)]
    [InlineData(8f, "abcdefghij\nklmnop", 8f)]
    public void Layout_ShrinksALongWord_BeforeBreakingIt(float minFontSize, string lines, float size)
    {
        Label label = MakeLabel("abcdefghijklmnop", 20f, bestFit: true, wrap: true, minFontSize);

        LabelLines laid = label.Layout(40f, 20f, new HalfSize());

        Assert.Equal(lines, laid.Text);
        Assert.Equal(size, laid.Size, 0.01f);
    }

    private sealed class HalfSize : ITextMeasure
    {
        public float MeasureLine(ReadOnlySpan<char> line, float size) => line.Length * size * 0.5f;
    }

    [Fact]
    public void Layout_IsKept_UntilTheTextTheBoxOrASettingChanges()
    {
        Label label = MakeLabel("aaaa bbbb cccc", 20f, bestFit: true, wrap: true);
        var measure = new Monospace();
        LabelLines first = label.Layout(40f, 20f, measure);
        int calls = measure.Calls;

        Assert.Equal(first, label.Layout(40f, 20f, measure));
        Assert.Equal(calls, measure.Calls); // nothing measured again

        label.Layout(30f, 20f, measure);
        Assert.True(measure.Calls > calls, "a narrower box is laid out again");
        calls = measure.Calls;
        label.Text = "aaaa";
        Assert.Equal("aaaa", label.Layout(30f, 20f, measure).Text);
        calls = measure.Calls;
        label.WordWrap = false;
        label.Layout(30f, 20f, measure);
        Assert.True(measure.Calls > calls, "a setting changed: laid out again");

        // Not kept: the next call lays it out again.
        calls = measure.Calls;
        label.Text = "bbbb";
        label.Layout(30f, 20f, measure, keep: false);
        label.Layout(30f, 20f, measure, keep: false);
        Assert.True(measure.Calls >= calls + 2);
    }
}
