/*
 * Checks the easing curves through their one entry point, first with rules that hold for every
 * curve and then with known values. The general tests take their cases from the enum itself, while
 * the mirror test builds enum names from a family name. Exact equality is used only at the ends;
 * elsewhere a tolerance absorbs float error.
 */
using Fletch.Engine.Tweening;

namespace Fletch.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum means a newly added ease is tested for end points and continuity
        // without editing this list.
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtExactlyZero_AndEndsAtExactlyOne(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Input outside 0 to 1 is held to the nearest end, so a late frame can't push a tween past
        // its target.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_IsContinuous(Ease ease)
    {
        // Elastic curves move fastest; a step of 1/2000 never jumps more than a small amount on any Penner curve.
        float previous = EaseFunctions.Evaluate(ease, 0f);
        for (int i = 1; i <= 2000; i++)
        {
            float value = EaseFunctions.Evaluate(ease, i / 2000f);
            // A limit of 0.05 per 1/2000 allows a slope of up to 100, so only a real break between
            // curve pieces fails.
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps from {previous} to {value} at {i / 2000f}");
            previous = value;
        }
    }

    [Theory]
    [InlineData("Sine")]
    [InlineData("Quad")]
    [InlineData("Cubic")]
    [InlineData("Quart")]
    [InlineData("Quint")]
    [InlineData("Expo")]
    [InlineData("Circ")]
    [InlineData("Back")]
    [InlineData("Elastic")]
    [InlineData("Bounce")]
    public void InCurves_MirrorOutCurves_AndInOutIsHalfOfEach(string family)
    {
        // Parse throws on an unknown name, so each family needs its In, Out and InOut members.
        Ease inEase = Enum.Parse<Ease>("In" + family);
        Ease outEase = Enum.Parse<Ease>("Out" + family);
        Ease inOut = Enum.Parse<Ease>("InOut" + family);
        for (int i = 1; i < 100; i++)
        {
            float t = i / 100f;
            // For Quad at t = 0.25, Out gives 0.9375 at 0.75, and 1 - 0.9375 = 0.0625, which is
            // 0.25 squared.
            Assert.Equal(1f - EaseFunctions.Evaluate(outEase, 1f - t), EaseFunctions.Evaluate(inEase, t), 1e-4f);
            // InOut is its own mirror image around the point (0.5, 0.5).
            Assert.Equal(1f - EaseFunctions.Evaluate(inOut, 1f - t), EaseFunctions.Evaluate(inOut, t), 1e-4f);
        }
        Assert.Equal(0.5f, EaseFunctions.Evaluate(inOut, 0.5f), 1e-4f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_HaveTheirTextbookValues(Ease ease, float t, float expected)
    {
        // For example, OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InExpo at 0.5 is 2 to the power
        // -5 = 0.03125.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void OutBack_OvershootsByAboutTenPercent_AndInBackDipsBelowZero()
    {
        float peak = 0f, dip = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            // Sampling 1001 points finds the extremes closely enough for the 0.002 tolerance
            // below.
            peak = MathF.Max(peak, EaseFunctions.Evaluate(Ease.OutBack, i / 1000f));
            dip = MathF.Min(dip, EaseFunctions.Evaluate(Ease.InBack, i / 1000f));
        }
        // 1.70158 is the overshoot that gives a 10% peak.
        Assert.Equal(1.1f, peak, 2e-3f);
        Assert.Equal(-0.1f, dip, 2e-3f);
    }

    [Fact]
    public void OutElastic_OvershootsAndSettles()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.OutElastic, 0.999f), 1e-2f);
    }
}
