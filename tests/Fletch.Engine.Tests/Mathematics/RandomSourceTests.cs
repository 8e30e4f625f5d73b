/*
 * Checks a seeded random source in two ways: its raw 32-bit outputs against fixed reference
 * numbers, and the ranges derived from them. UnitFromBits turns raw bits into a float from 0 to 1
 * inclusive and Lerp maps that onto a range; testing them directly reaches end values that random
 * draws would hardly hit. Seeds are fixed, so the statistical checks give the same result on every
 * run.
 */
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Tests.Mathematics;

public class RandomSourceTests
{
    // Reference outputs from an independent implementation of splitmix64-seeded xoshiro128**
    // (seed sign-extended to 64 bits, state words = low/high halves of the first two splitmix outputs).
    [Theory]
    [InlineData(0, new uint[] { 0xdec9045d, 0x9a089d75, 0xab77d362, 0xc3e16405, 0x5c95a8da })]
    [InlineData(12345, new uint[] { 0x89f4befd, 0x94e95a78, 0x7a8293bc, 0xf0f3ccf8, 0x4b9122d4 })]
    [InlineData(-7, new uint[] { 0xa524ca7e, 0x22e436f0, 0x2a677175, 0x88f53a3b, 0x9cab2cf4 })]
    public void RawSequence_MatchesTheReference(int seed, uint[] expected)
    {
        var random = new RandomSource(seed);
        uint[] actual = expected.Select(_ => random.NextUInt()).ToArray();
        Assert.Equal(expected, actual);
        Assert.Equal(seed, random.Seed);
    }

    [Fact]
    public void SameSeed_GivesTheSameMixedDraws_AndAnotherSeedDoesNot()
    {
        static string Draws(int seed)
        {
            var random = new RandomSource(seed);
            var parts = new List<string>();
            for (int i = 0; i < 50; i++)
            {
                parts.Add(random.Range(0, 10).ToString());
                // The "R" format round-trips a float, so a difference in the last bit still shows
                // in the text.
                parts.Add(random.Range(-1f, 1f).ToString("R"));
                parts.Add(random.Value.ToString("R"));
            }
            return string.Join(",", parts);
        }

        Assert.Equal(Draws(42), Draws(42));
        Assert.NotEqual(Draws(42), Draws(43));
    }

    [Fact]
    public void IntRange_CoversEveryValue_EvenlyAndNeverTheMax()
    {
        var random = new RandomSource(1);
        var counts = new int[4];
        for (int i = 0; i < 30000; i++)
        {
            int value = random.Range(-1, 2);
            Assert.InRange(value, -1, 1);
            // Values -1, 0 and 1 go to slots 0, 1 and 2, and slot 3 would take the excluded max.
            // Each value is expected 10000 times, and the limits allow 5 percent either way.
            counts[value + 1]++;
        }
        Assert.Equal(0, counts[3]);
        for (int i = 0; i < 3; i++)
            Assert.InRange(counts[i], 9500, 10500);
    }

    [Fact]
    public void IntRange_OverTheWholeIntSpan_StaysBelowTheMax()
    {
        var random = new RandomSource(9);
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < 10000; i++)
        {
            // The span is 4294967295, which overflows a signed 32-bit subtraction.
            int value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            sawNegative |= value < 0;
            sawPositive |= value > 0;
        }
        Assert.True(sawNegative && sawPositive);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntRange_WithMaxNotAboveMin_ReturnsMin_WithoutDrawing(int min, int max)
    {
        var random = new RandomSource(3);
        Assert.Equal(min, random.Range(min, max));
        // The next raw output must equal the first one of a fresh source with the same seed, so no
        // state was used up.
        Assert.Equal(new RandomSource(3).NextUInt(), random.NextUInt());
    }

    /// <summary>
    /// The low 8 bits do not count: 0xFF gives 0 and 0xFFFFFF00 gives 1. The other 24 are divided
    /// by 16777215, so 0x100 gives the smallest step above 0.
    /// </summary>
    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0xFFu, 0f)]
    [InlineData(uint.MaxValue, 1f)]
    [InlineData(0xFFFFFF00u, 1f)]
    [InlineData(0x100u, 1f / 16777215f)]
    public void UnitFromBits_MapsTheExtremeRawValuesOntoBothEnds(uint bits, float expected)
    {
        Assert.Equal(expected, RandomSource.UnitFromBits(bits));
    }

    /// <summary>
    /// Bounds must come out exactly despite rounding, and from MinValue to MaxValue the difference
    /// max - min overflows to infinity, so the formula cannot rest on it alone.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 1e7f)]
    [InlineData(float.MinValue, float.MaxValue)]
    [InlineData(2f, 2f)]
    public void FloatRange_ReachesBothBoundsExactly(float min, float max)
    {
        Assert.Equal(min, RandomSource.Lerp(min, max, RandomSource.UnitFromBits(0)));
        Assert.Equal(max, RandomSource.Lerp(min, max, RandomSource.UnitFromBits(uint.MaxValue)));
        float middle = RandomSource.Lerp(min, max, 0.5f);
        Assert.True(float.IsFinite(middle));
        Assert.InRange(middle, min, max);
    }

    [Fact]
    public void FloatRange_WithSwappedBounds_StaysBetweenThem()
    {
        var random = new RandomSource(5);
        for (int i = 0; i < 10000; i++)
            Assert.InRange(random.Range(5f, 1f), 1f, 5f);
        Assert.Equal(5f, RandomSource.Lerp(5f, 1f, 0f));
        Assert.Equal(1f, RandomSource.Lerp(5f, 1f, 1f));
    }

    [Fact]
    public void FloatDraws_StayWithinTheirBounds_AndSpreadAcrossThem()
    {
        var random = new RandomSource(11);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float value = random.Range(-2.5f, 7.25f);
            Assert.InRange(value, -2.5f, 7.25f);
            lowest = MathF.Min(lowest, value);
            highest = MathF.Max(highest, value);
            Assert.InRange(random.Value, 0f, 1f);
        }
        // The range is 9.75 wide, so a band of 0.1 at an end gets about 205 of the 20000 draws.
        Assert.InRange(lowest, -2.5f, -2.4f);
        Assert.InRange(highest, 7.15f, 7.25f);
    }
}
