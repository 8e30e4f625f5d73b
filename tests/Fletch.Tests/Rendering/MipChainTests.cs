using Fletch.Raylib.UI;

namespace Fletch.Tests.Rendering;

// The font atlas's smaller levels, made on the CPU as the GL's box filter makes them.
public sealed class MipChainTests
{
    [Theory]
    [InlineData(2048, 300, 12, 2048 * 300 * 2 + 1024 * 150 * 2 + 512 * 75 * 2 + 256 * 37 * 2 + 128 * 18 * 2 + 64 * 9 * 2 + 32 * 4 * 2 + 16 * 2 * 2 + 8 * 2 + 4 * 2 + 2 * 2 + 2)]
    [InlineData(1, 1, 1, 2)]
    [InlineData(4, 1, 3, 8 + 4 + 2)]
    public void Levels_GoDownToOnePixel_EachHalvingTheOneBefore(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, UiFont.MipLevels(width, height));
        Assert.Equal(bytes, UiFont.MipChainBytes(width, height, levels));
    }

    [Fact]
    public void EachLevelAveragesTwoByTwoBlocks_BothChannels_AnOddColumnLeftOut()
    {
        // 5 x 2 grey-and-alpha pixels: grey 255 everywhere, alpha 0, 100, 200, 40, 77 on both rows.
        const int width = 5, height = 2;
        int levels = UiFont.MipLevels(width, height);
        var pixels = new byte[UiFont.MipChainBytes(width, height, levels)];
        byte[] alpha = [0, 100, 200, 40, 77];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width + x) * 2] = 255;
                pixels[(y * width + x) * 2 + 1] = alpha[x];
            }
        UiFont.FillMipChain(pixels, width, height, levels);
        int level1 = width * height * 2;
        // 2 x 1: (0+100)/2 and (200+40)/2, rounded; the fifth column is left out.
        Assert.Equal([255, 50, 255, 120], pixels[level1..(level1 + 4)]);
        // 1 x 1: the two averaged again.
        Assert.Equal([255, 85], pixels[(level1 + 4)..(level1 + 6)]);
    }
}
