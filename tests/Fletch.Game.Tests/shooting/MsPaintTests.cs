/*
 * Drives strokes through a whole shooting game with a simulated pointer and checks the lines drawn
 * for them under g.Paint. Started gives a game whose attempt is already running, and a test then
 * holds, drags, taps or releases at screen positions. A stroke that starts adds one child with a
 * LineRenderer, so the child count tells how many strokes began and the last child is the newest
 * line. A release disables the line but leaves its object in place, and it empties _paintPos.
 */
using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Setup;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Shooting;

public class MsPaintTests
{
    private static ShootingGame Started()
    {
        ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        return g;
    }

    /// <summary>
    /// New lines are appended, so the last child is the newest one. At least one stroke must have
    /// started: with no children the index would be -1.
    /// </summary>
    private static LineRenderer LastLine(ShootingGame g) =>
        g.Paint.Transform.GetChild(g.Paint.Transform.ChildCount - 1).GameObject.GetComponent<LineRenderer>()!;

    [Fact]
    public void AStroke_DrawsARedLineOfItsOwn_OnTheLineLayer_2UnitsInFrontOfTheCamera_HiddenOnRelease()
    {
        using ShootingGame g = Started();
        g.Drag(new Vector2(200, 900), new Vector2(500, 900), 30, release: false);
        Assert.Equal(1, g.Paint.Transform.ChildCount);
        LineRenderer line = LastLine(g);
        Assert.Equal(GameLayers.Line, line.GameObject.Layer);
        Assert.True(line.Enabled);
        Assert.Equal(new Fletch.Engine.Mathematics.Color(1f, 0f, 0f, 1f), line.StartColor);
        Assert.Equal(line.StartColor, line.EndColor);
        Assert.Equal(0.04f, line.StartWidth);
        Assert.Equal(0.04f, line.EndWidth);
        Assert.Equal(2, line.NumCapVertices);
        Assert.Equal(2, line.NumCornerVertices);
        Assert.False(line.CastShadows);
        Assert.Same(GameScene.StrokeMaterial, line.Material);
        Assert.Equal(32, line.PositionCount);   // the first point twice, then one for each 10-pixel move
        // The stored point is in world space; projected back to the screen it must give the
        // finger's pixel, with the distance from the camera in Z.
        Vector3 end = g.Camera.WorldToScreenPoint(line.GetPosition(line.PositionCount - 1));
        Assert.Equal(500f, end.X, 1);
        Assert.Equal(900f, end.Y, 1);
        Assert.Equal(MsPaint.Depth, end.Z, 3);

        g.Release(new Vector2(500, 900));
        Assert.False(line.Enabled);
        Assert.False(line.GameObject.IsDestroyed);
        Assert.Empty(g.Paint._paintPos);
    }

    [Fact]
    public void ATapWithoutMoving_MakesALineOfTwoIdenticalPoints()
    {
        using ShootingGame g = Started();
        g.Hold(new Vector2(500, 900));
        LineRenderer line = LastLine(g);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(1));
        g.Release(new Vector2(500, 900));
        Assert.False(line.Enabled);
    }

    [Fact]
    public void TinyMoves_OnTheDrawingPlane_AddNoPoint()
    {
        using ShootingGame g = Started();
        g.Hold(new Vector2(500, 900));
        // A pixel is about 0.0012 units on the plane 2 units out: eight of them stay within 0.01 of the first point.
        for (int k = 1; k <= 8; k++) g.Hold(new Vector2(500 + k, 900));
        Assert.Equal(2, LastLine(g).PositionCount);
        // Nine pixels are about 0.0108 units, just over the limit of 0.01. The distance counts
        // from the last point kept, not from the last hold, or steps of one pixel would never add
        // up to a new point.
        g.Hold(new Vector2(509, 900));
        Assert.Equal(3, LastLine(g).PositionCount);
    }

    [Fact]
    public void AStrokeThatLeavesTheArea_StopsGrowing_AndJumpsToTheFingerWhenItIsBack()
    {
        using ShootingGame g = Started();
        // The stroke climbs in 20-pixel steps to 1420, just under the upper bound of 1428; the
        // next drag starts at 1440, already outside.
        g.Drag(new Vector2(500, 1300), new Vector2(500, 1420), 6, release: false);
        int inside = LastLine(g).PositionCount;
        g.Drag(new Vector2(500, 1440), new Vector2(600, 1600), 5, release: false);
        Assert.Equal(inside, LastLine(g).PositionCount);
        g.Hold(new Vector2(700, 1400));
        LineRenderer line = LastLine(g);
        // Coming back adds a single point at (700, 1400) and none for the path outside, so a
        // straight segment joins it to the last point inside.
        Assert.Equal(inside + 1, line.PositionCount);
        Assert.Equal(700f, g.Camera.WorldToScreenPoint(line.GetPosition(line.PositionCount - 1)).X, 1);
    }

    [Fact]
    public void AHeldFingerThatStartsOutside_StartsTheStrokeWhenItMovesIn()
    {
        using ShootingGame g = Started();
        g.Hold(new Vector2(500, 1700));
        // The finger stays down throughout, so a stroke begins on the first held frame inside the
        // area and needs no fresh press.
        g.Hold(new Vector2(500, 1500));
        Assert.Equal(0, g.Paint.Transform.ChildCount);
        g.Hold(new Vector2(500, 1428));          // the bound itself is inside
        Assert.Equal(1, g.Paint.Transform.ChildCount);
    }

    [Fact]
    public void NoStrokeStarts_WhileAUiElementIsSelected()
    {
        using ShootingGame g = Started();
        EventSystem events = g.Scene.GetSystem<EventSystem>();
        GameObject button = g.Scene.CreateObject("SomeButton");
        g.Hold(new Vector2(500, 900));
        g.Release(new Vector2(500, 900));
        int lines = g.Paint.Transform.ChildCount;

        events.SetSelectedGameObject(button);
        g.Drag(new Vector2(300, 800), new Vector2(700, 800), 10, release: false);
        Assert.Equal(lines, g.Paint.Transform.ChildCount);
    }

    [Fact]
    public void AReleaseWithoutAStroke_ChangesNothing()
    {
        using ShootingGame g = Started();
        g.Release(new Vector2(500, 900));
        g.Release(new Vector2(500, 900));
        Assert.Equal(0, g.Paint.Transform.ChildCount);
        Assert.Empty(g.Paint._paintPos);
    }

    [Fact]
    public void WhileThePoolShoots_TheLineStopsGrowing_UntilTheReleaseHidesIt()
    {
        using ShootingGame g = Started();
        g.Tap(new Vector2(500, 900));            // a volley of one
        Assert.True(g.Pool.isShoot);
        int lines = g.Paint.Transform.ChildCount;
        // A stroke that started during the volley would show up as one more child.
        g.Drag(new Vector2(300, 800), new Vector2(700, 800), 10);
        Assert.Equal(lines, g.Paint.Transform.ChildCount);
    }

    [Fact]
    public void ManyStrokes_EachLeaveOneHiddenLine_AndClearingOnlyTouchesTheNewOnes()
    {
        using ShootingGame g = Started();
        for (int k = 0; k < 4; k++)
        {
            g.Drag(new Vector2(200, 700 + k * 100), new Vector2(260, 700 + k * 100), 3);
            // No line starts while the pool shoots, so each volley has to end before the next
            // stroke.
            g.UntilRefilled();
        }
        Assert.Equal(4, g.Paint.Transform.ChildCount);
        foreach (Transform line in g.Paint.Transform.Children) Assert.False(line.GameObject.GetComponent<LineRenderer>()!.Enabled);
        // An old line switched back on by someone else stays as it is: clearing has moved past it.
        LineRenderer first = g.Paint.Transform.GetChild(0).GameObject.GetComponent<LineRenderer>()!;
        first.Enabled = true;
        g.Drag(new Vector2(700, 900), new Vector2(760, 900), 3);
        Assert.True(first.Enabled);
        Assert.False(LastLine(g).Enabled);
        Assert.Empty(g.Paint._paintPos);
    }
}
