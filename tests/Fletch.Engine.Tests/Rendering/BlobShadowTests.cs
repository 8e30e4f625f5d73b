using System.Numerics;
using Fletch.Engine.Rendering;

namespace Fletch.Engine.Tests.Rendering;

public class BlobShadowTests
{
    [Theory]
    // Sun straight overhead: the shadow is the footprint itself.
    [InlineData(0f, -1f, 0f, 1f, 0f, 0f, 1f, 0.5f)]
    // 45 degrees towards +z: a block 1 high throws its shadow 1 further, so the rectangle grows by 1 and moves by 0.5.
    [InlineData(0f, -0.70710677f, 0.70710677f, 1f, 0f, 0.5f, 1f, 1f)]
    // Towards -x at 45 degrees, a block 2 high.
    [InlineData(-0.70710677f, -0.70710677f, 0f, 2f, -1f, 0f, 2f, 0.5f)]
    // A sun on the horizon is held at 15 degrees up, not stretched without end.
    [InlineData(0f, 0f, 1f, 1f, 0f, 1.923f, 1f, 2.423f)]
    // A flat block throws no shadow beyond itself.
    [InlineData(0f, -0.70710677f, 0.70710677f, 0f, 0f, 0f, 1f, 0.5f)]
    public void ARectangleShadow_IsTheFootprintDrawnOutAlongTheSunlight(float lx, float ly, float lz, float height,
        float offsetX, float offsetZ, float halfX, float halfZ)
    {
        var shadow = new BlobShadow { Footprint = new Vector2(2f, 1f), CasterHeight = height };

        (Vector2 offset, Vector2 half) = shadow.RectangleFor(new Vector3(lx, ly, lz));

        Assert.Equal(offsetX, offset.X, 2);
        Assert.Equal(offsetZ, offset.Y, 2);
        Assert.Equal(halfX, half.X, 2);
        Assert.Equal(halfZ, half.Y, 2);
    }

    [Fact]
    public void OnlyAFootprintWithBothSides_MakesARectangle_AndNegativeSizesAreHeldAtZero()
    {
        Assert.False(new BlobShadow().IsRectangle);
        Assert.False(new BlobShadow { Footprint = new Vector2(1f, 0f) }.IsRectangle);
        Assert.True(new BlobShadow { Footprint = new Vector2(1f, 0.5f) }.IsRectangle);
        Assert.Equal(Vector2.Zero, new BlobShadow { Footprint = new Vector2(-1f, -2f) }.Footprint);
        Assert.Equal(0f, new BlobShadow { CasterHeight = -3f }.CasterHeight);
    }
}
