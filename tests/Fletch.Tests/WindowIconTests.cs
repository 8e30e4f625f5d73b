using Fletch.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Tests;

/// <summary>The game's icon, drawn from code at the window's size and at the release's desktop sizes.</summary>
public class WindowIconTests
{
    public static TheoryData<int> Sizes => [.. WindowIcon.ReleaseSizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheIcon_IsTheSameDrawingAtEverySize(int size)
    {
        (Color Centre, Color Ring, Color Corner, double Covered) small = Look(WindowIcon.Size);
        (Color Centre, Color Ring, Color Corner, double Covered) big = Look(size);

        Assert.Equal((250, 208, 72), Rgb(big.Centre)); // the bull's-eye
        Assert.Equal((214, 58, 52), Rgb(big.Ring));    // the red ring round the white one
        Assert.Equal(0, big.Corner.A);                 // a transparent background
        Assert.Equal(Rgb(small.Centre), Rgb(big.Centre));
        Assert.InRange(big.Covered, small.Covered - 0.03, small.Covered + 0.03);
    }

    // Colours at points of the 64-pixel layout, scaled, and the share of pixels drawn on.
    private static (Color Centre, Color Ring, Color Corner, double Covered) Look(int size)
    {
        Image image = WindowIcon.Create(size);
        try
        {
            Assert.Equal((size, size), (image.Width, image.Height));
            float s = size / 64f;
            Color At(float x, float y) => GetImageColor(image, (int)(x * s), (int)(y * s));
            int covered = 0;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    if (GetImageColor(image, x, y).A > 0) covered++;
                }
            }
            return (At(36.5f, 36.5f), At(36.5f + 19f, 36.5f), At(0.5f, 0.5f), covered / (double)(size * size));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static (int, int, int) Rgb(Color c) => (c.R, c.G, c.B);
}
