/*
 * Checks how a window's size is turned into the centred view the game is drawn in.
 */
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Tests.Hosting;

public class ViewShapeTests
{
    /// <summary>
    /// Width over height, the narrowest shape first and the widest second.
    /// </summary>
    private static readonly ViewShape Portrait = new(9f / 19.5f, 3f / 4f);

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1536, 2048, 0, 0, 1536, 2048)] // exactly 3:4
    [InlineData(1080, 2340, 0, 0, 1080, 2340)] // exactly 9:19.5
    [InlineData(1200, 700, 337, 0, 525, 700)] // too wide: full height, centred
    [InlineData(3000, 800, 1200, 0, 600, 800)]
    [InlineData(600, 1600, 0, 150, 600, 1300)] // too tall: full width, centred
    [InlineData(101, 1000, 0, 390, 101, 219)] // odd margins: the spare pixel above
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void AWindowOfAnotherShape_ShowsACentredViewOfTheNearestSupportedShape(int w, int h, int x, int y, int vw, int vh)
    {
        // Take 600x1600: its ratio 0.375 is below 9/19.5, so the height becomes 600 * 19.5 / 9 =
        // 1300, and y is (1600 - 1300) / 2 = 150. An empty window still yields a 1x1 view.
        Assert.Equal(new PixelRect(x, y, vw, vh), Portrait.Fit(w, h));
    }

    [Fact]
    public void AnyShape_IsTheWholeWindow()
    {
        Assert.Equal(new PixelRect(0, 0, 3000, 800), ViewShape.Any.Fit(3000, 800));
        Assert.Equal(new PixelRect(0, 0, 300, 8000), ViewShape.Any.Fit(300, 8000));
    }
}
