using Fletch.Raylib.UI;

namespace Fletch.Tests.Rendering;

// The text's distance fields, computed without a window.
public class SignedDistanceTests
{
    private const int Spread = 8;

    // A 10 x 10 bitmap with a filled 4 x 4 square at (3..6, 3..6); column 7 of its rows is half covered.
    private static byte[] Square(bool halfColumn)
    {
        var coverage = new byte[100];
        for (int y = 3; y <= 6; y++)
        {
            for (int x = 3; x <= 6; x++) coverage[y * 10 + x] = 255;
            if (halfColumn) coverage[y * 10 + 7] = 128;
        }
        return coverage;
    }

    private static float ValueAt(byte[] field, int x, int y) => field[(y + Spread) * (10 + 2 * Spread) + x + Spread] / 255f;

    // Distances are measured between pixel centres, so a hard edge may be off by up to half a pixel diagonal.
    private const float HalfPixel = 0.71f / (2 * Spread) + 1f / 255f;

    [Theory]
    // Inside, rising inwards.
    [InlineData(5, 5, -1.5f)]
    [InlineData(4, 4, -1.5f)]
    // Outside, along a row: 0.5 less the distance over twice the spread.
    [InlineData(8, 5, 1.5f)]
    [InlineData(9, 5, 2.5f)]
    // Off a corner, the distance is diagonal.
    [InlineData(9, 9, 3.5355f)]
    public void AFilledSquare_GivesTheDistanceToItsEdge(int x, int y, float distance)
    {
        byte[] field = Field(Square(halfColumn: false));
        Assert.Equal(0.5f - distance / (2 * Spread), ValueAt(field, x, y), HalfPixel);
    }

    [Fact]
    public void AHardEdge_LiesOnThePixelBoundary_AndTheFieldIsEmptyBeyondTheSpread()
    {
        byte[] field = Field(Square(halfColumn: false));
        // Half way between the last pixel in and the first out, as the texture's filtering reads it.
        Assert.Equal(0.5f, (ValueAt(field, 6, 5) + ValueAt(field, 7, 5)) * 0.5f, 1f / 255f);
        Assert.Equal(0f, ValueAt(field, -8, -8));
        Assert.True(ValueAt(field, 4, 4) > ValueAt(field, 6, 5));
    }

    [Fact]
    public void AHalfCoveredPixel_PutsTheEdgeInsideIt()
    {
        byte[] field = Field(Square(halfColumn: true));
        Assert.Equal(0.5f, ValueAt(field, 7, 5), 1f / 255f);
        Assert.Equal(0.5f - 1f / (2 * Spread), ValueAt(field, 8, 5), 1f / 255f);
    }

    private static byte[] Field(byte[] coverage)
    {
        var field = new byte[(10 + 2 * Spread) * (10 + 2 * Spread)];
        new SignedDistance(Spread).Compute(coverage, 10, 10, field);
        return field;
    }

    [Theory]
    [InlineData(0f, 64f, 0.5f)]
    [InlineData(-3f, 64f, 0.5f)]
    // An outline half the spread wide (at the base size) sits half way down the outside of the field.
    [InlineData(UiFont.Spread * 0.5f, UiFont.BaseSize, 0.25f)]
    // The same at twice the size, twice as wide.
    [InlineData(UiFont.Spread, UiFont.BaseSize * 2f, 0.25f)]
    // Wider than the field reaches: held just inside it.
    [InlineData(UiFont.Spread * 3f, UiFont.BaseSize, 0.02f)]
    public void AnOutline_EndsAtTheFieldValueOfItsWidth(float width, float size, float expected) =>
        Assert.Equal(expected, UiFont.OutlineEdge(width, size), 4);
}

public class TextShaderTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.02f)]
    [InlineData(0.31f)]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AGlyphsEdge_RidesOnItsTextureCoordinate_WithoutMovingTheTexelRead(float edge)
    {
        float shift = TextShader.EncodeEdge(edge);
        Assert.Equal(MathF.Round(shift), shift);
        foreach (float u in new[] { 0f, 0.25f, 2047f / 2048f })
        {
            Assert.Equal(edge, TextShader.DecodeEdge(shift + u), 1f / 250f);
            // The atlas repeats: the whole part does not change which texel is read.
            Assert.Equal(u, (shift + u) - MathF.Floor(shift + u), 4);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.003f)] // a shape's soft edge reaches a hair past its rectangle
    [InlineData(-0.01f)]
    public void AShapesTextureCoordinates_DrawPlain(float u) => Assert.Equal(-1f, TextShader.DecodeEdge(u));
}
