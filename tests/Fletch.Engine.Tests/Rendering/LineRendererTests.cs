/*
 * Covers how a line renderer stores its points, how it is copied with its object, and when it
 * appears in the scene's draw list. PositionCount decides how many points exist, so it has to be
 * set before points are written. The first three tests work on a line outside a scene; the last
 * two need a scene, for Instantiate and for the RenderRegistry that lists the lines to draw.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;

public class LineRendererTests
{
    [Fact]
    public void PositionCount_GrowsWithZeroPoints_KeepsOldOnes_AndShrinksFromTheEnd()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        Assert.Equal(0, line.PositionCount);

        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(4, 5, 6));
        // Growing from 2 to 40 must carry over the two points already set and fill the rest with
        // zero.
        line.PositionCount = 40;

        Assert.Equal(40, line.Positions.Length);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(39));

        // Point 1 held (4, 5, 6) before the shrink. Growing again must show zero there, so a value
        // left behind in a buffer must not come back.
        line.PositionCount = 1;
        line.PositionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1));

        // A negative count is held at zero, not rejected.
        line.PositionCount = -5;
        Assert.Equal(0, line.PositionCount);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(3, -1)]
    public void PointsOutsideTheCount_AreRejected(int count, int index)
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = count;
        // Valid indices run from 0 to count - 1: with a count of 3, both 3 and -1 throw, and with
        // a count of 0 even index 0 does.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(index, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(index));
    }

    [Fact]
    public void SetPositions_CopiesAsManyAsTheCountHolds()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        var points = new List<Vector3> { new(1, 0, 0), new(2, 0, 0), new(3, 0, 0) };

        line.PositionCount = 2;
        // The result is the smaller of the count and the list's length: 2 of 3 points here, and 3
        // when the count is 4, which leaves the last point as it was. SetPositions does not change
        // the count.
        Assert.Equal(2, line.SetPositions(points));
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));

        line.PositionCount = 4;
        Assert.Equal(3, line.SetPositions(points));
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(3));

        // The list is copied, not kept.
        points[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(0));
    }

    [Fact]
    public void Copies_KeepPointsAndLook_AndShareTheMaterial()
    {
        using var scene = new Scene();
        var template = new GameObject("Stroke");
        var material = new Material(Color.Red, lit: false);
        var line = template.AddComponent<LineRenderer>();
        line.Material = material;
        line.StartWidth = line.EndWidth = 0.04f;
        line.StartColor = line.EndColor = Color.Red;
        line.NumCapVertices = 2;
        line.NumCornerVertices = 2;
        line.CastShadows = false;
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(1, Vector3.One);

        var copy = scene.Instantiate(template).GetComponent<LineRenderer>()!;
        // The template changes after the copy is made; the copy must still hold One at point 1, so
        // the two do not share their points.
        line.SetPosition(1, Vector3.Zero);

        Assert.Same(material, copy.Material);
        Assert.Equal(2, copy.PositionCount);
        Assert.Equal(Vector3.One, copy.GetPosition(1));
        Assert.Equal((0.04f, 0.04f), (copy.StartWidth, copy.EndWidth));
        Assert.Equal(Color.Red, copy.EndColor);
        Assert.Equal((2, 2), (copy.NumCapVertices, copy.NumCornerVertices));
        Assert.False(copy.CastShadows);
        Assert.False(copy.UseWorldSpace);
    }

    [Fact]
    public void DisabledLine_LeavesTheDrawList_AndComesBack()
    {
        using var scene = new Scene();
        var line = scene.CreateObject("Line").AddComponent<LineRenderer>();
        RenderRegistry registry = scene.GetSystem<RenderRegistry>();
        Assert.Contains(line, registry.Lines);

        line.Enabled = false;
        Assert.DoesNotContain(line, registry.Lines);
        line.Enabled = true;
        Assert.Contains(line, registry.Lines);
        // The line's own Enabled is still true here, so switching off its object must be enough to
        // take it off the list.
        line.GameObject.SetActive(false);
        Assert.DoesNotContain(line, registry.Lines);
    }
}
