/*
 * Checks the geometry of the ten-point star that CanvasRenderer.StarOutline writes into a caller's
 * array. Star wraps that call and requires all ten points; DistanceToLine measures how far an
 * inset star's corners lie from the full star's edges. The tests cover fit and centring in the
 * rectangle, then an even inset.
 */
using System.Numerics;
using Fletch.Raylib.UI;

namespace Fletch.Tests.Rendering;

public class StarOutlineTests
{
    private static Vector2[] Star(float w, float h, float inset, float inner = 0.5f)
    {
        var points = new Vector2[10];
        Assert.Equal(10, CanvasRenderer.StarOutline(inner, w, h, inset, points));
        return points;
    }

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 d = Vector2.Normalize(b - a);
        Vector2 v = p - a;
        // With d of length 1, the cross product's size is the distance from p to the endless line
        // through a and b, not to the segment.
        return MathF.Abs(v.X * d.Y - v.Y * d.X);
    }

    [Theory]
    [InlineData(200f, 200f)]
    [InlineData(300f, 120f)]
    [InlineData(90f, 400f)]
    public void TheStar_PointsUp_AndFillsItsRectangleOnOneAxis_CentredOnTheOther(float w, float h)
    {
        Vector2[] p = Star(w, h, 0f);
        float minX = p.Min(q => q.X), maxX = p.Max(q => q.X), minY = p.Min(q => q.Y), maxY = p.Max(q => q.Y);
        Assert.Equal(w * 0.5f, p[0].X, 3);
        // Point 0 is the top tip: it has the smallest Y, as Y grows downwards.
        Assert.Equal(minY, p[0].Y, 3);
        Assert.True(minX >= -1e-3f && maxX <= w + 1e-3f && minY >= -1e-3f && maxY <= h + 1e-3f);
        // The star keeps its proportions, so it need touch both sides on one axis alone; the other
        // may have a gap.
        Assert.True(MathF.Abs(maxX - minX - w) < 1e-2f || MathF.Abs(maxY - minY - h) < 1e-2f);
        Assert.Equal(w * 0.5f, (minX + maxX) * 0.5f, 2);
        Assert.Equal(h * 0.5f, (minY + maxY) * 0.5f, 2);
    }

    [Theory]
    [InlineData(0.5f, 9f)]
    [InlineData(0.38f, 4f)]
    public void AnInsetStar_MovesEveryEdgeInByTheInset_SoItsPointsStaySharp(float inner, float inset)
    {
        Vector2[] outer = Star(200f, 200f, 0f, inner);
        Vector2[] inside = Star(200f, 200f, inset, inner);
        for (int i = 0; i < 10; i++)
        {
            // Wraps around so that edge 9 runs from the last point back to point 0.
            int j = (i + 1) % 10;
            // Both ends of each inner edge lie the inset away from the matching outer edge's line.
            Assert.Equal(inset, DistanceToLine(inside[i], outer[i], outer[j]), 2);
            Assert.Equal(inset, DistanceToLine(inside[j], outer[i], outer[j]), 2);
        }
    }
}
