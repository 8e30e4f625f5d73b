/*
 * Checks the starting look of line and trail renderers and the range limits on their widths and
 * vertex counts. The theory runs once per row of Kinds, whose factory adds the renderer and whose
 * two numbers are the end width and end alpha expected of it.
 */
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

public class RibbonRendererTests
{
    public static TheoryData<Func<GameObject, RibbonRenderer>, float, float> Kinds => new()
    {
        // A line keeps its width and colour; a trail narrows to nothing and fades out.
        { go => go.AddComponent<LineRenderer>(), 0.1f, 1f },
        { go => go.AddComponent<TrailRenderer>(), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKind_StartsWithItsLook_CastsNoShadow_AndKeepsWidthsAndRoundingInRange(
        Func<GameObject, RibbonRenderer> add, float endWidth, float endAlpha)
    {
        RibbonRenderer ribbon = add(new GameObject("Ribbon"));
        Assert.Equal((0.1f, endWidth), (ribbon.StartWidth, ribbon.EndWidth));
        Assert.Equal(Color.White, ribbon.StartColor);
        Assert.Equal(endAlpha, ribbon.EndColor.A);
        Assert.False(ribbon.CastShadows);

        // Out-of-range values are clamped, not rejected: both negative widths read back as 0, -3
        // becomes 0, and 500 becomes MaxRoundingVertices.
        ribbon.StartWidth = -1f;
        ribbon.EndWidth = -0.5f;
        ribbon.NumCapVertices = -3;
        ribbon.NumCornerVertices = 500;
        Assert.Equal((0f, 0f), (ribbon.StartWidth, ribbon.EndWidth));
        Assert.Equal((0, RibbonRenderer.MaxRoundingVertices), (ribbon.NumCapVertices, ribbon.NumCornerVertices));
    }
}
