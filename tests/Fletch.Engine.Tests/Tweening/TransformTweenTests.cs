/*
 * Checks the tweens that move, turn, scale and jump a Transform, each in a fresh scene stepped at
 * sixty frames a second. Plain tweens must land exactly on their target in the right space, while
 * blendable ones must add their share to whatever else changes the object. Expected values are
 * worked out by hand or with EaseFunctions and Euler. Orientations are compared exactly where the
 * tween writes the target itself, and otherwise through a quaternion dot product.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// The child starts at (1, 1, 1) in the space under test, so a single-axis move must leave the
    /// other two coordinates at 1.
    /// </summary>
    public static TheoryData<string, Vector3> AbsoluteMoves() => new()
    {
        { "DoMove", new Vector3(4f, -2f, 7f) },
        { "DoMoveX", new Vector3(4f, 1f, 1f) },
        { "DoMoveY", new Vector3(1f, 4f, 1f) },
        { "DoMoveZ", new Vector3(1f, 1f, 4f) },
        { "DoLocalMove", new Vector3(4f, -2f, 7f) },
        { "DoLocalMoveX", new Vector3(4f, 1f, 1f) },
        { "DoLocalMoveY", new Vector3(1f, 4f, 1f) },
        { "DoLocalMoveZ", new Vector3(1f, 1f, 4f) },
    };

    [Theory]
    [MemberData(nameof(AbsoluteMoves))]
    public void Moves_EndExactly_InTheirSpace(string method, Vector3 expected)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        // The offset and the scale of 2 keep the two spaces apart: world x = 4 is local x = (4 -
        // 10) / 2 = -3, so a move made in the wrong space misses its target.
        Transform parent = scene.NewObject("parent", new Vector3(10f, 0f, 0f));
        parent.LocalScale = new Vector3(2f);
        Transform t = scene.CreateObject("child", parent).Transform;
        t.LocalPosition = Vector3.One;
        bool local = method.Contains("Local");
        // World moves need their start of (1, 1, 1) in world space; left alone, the child would
        // stand at (12, 2, 2).
        if (!local) t.Position = Vector3.One;
        var v = new Vector3(4f, -2f, 7f);
        Tween tween = method switch
        {
            "DoMove" => t.DoMove(v, 0.5f),
            "DoMoveX" => t.DoMoveX(4f, 0.5f),
            "DoMoveY" => t.DoMoveY(4f, 0.5f),
            "DoMoveZ" => t.DoMoveZ(4f, 0.5f),
            "DoLocalMove" => t.DoLocalMove(v, 0.5f),
            "DoLocalMoveX" => t.DoLocalMoveX(4f, 0.5f),
            "DoLocalMoveY" => t.DoLocalMoveY(4f, 0.5f),
            _ => t.DoLocalMoveZ(4f, 0.5f),
        };
        Assert.Same(t, tween.Target);

        scene.RunFrames(30, Frame);

        // Local positions are written directly and must match exactly. World positions pass
        // through the parent's offset and scale and back, so they get a small tolerance.
        if (local) Assert.Equal(expected, t.LocalPosition);
        else AssertNear(expected, t.Position, 1e-5f);
    }

    [Fact]
    public void RelativeMove_AddsToTheStartReadAtTheFirstStep()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject(position: new Vector3(1f, 2f, 3f));
        t.DoMove(new Vector3(0f, 0f, -10f), 0.5f).SetRelative();
        // Moved after the tween is made but before its first step. The end must be 5 - 10 = -5 in
        // z; a start read at creation would give 3 - 10 = -7.
        t.Position = new Vector3(5f, 5f, 5f);

        scene.RunFrames(30, Frame);

        Assert.Equal(new Vector3(5f, 5f, -5f), t.Position);
    }

    [Fact]
    public void Scale_TweensTheLocalScale_UniformOrPerAxis()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform a = scene.NewObject("a");
        Transform b = scene.NewObject("b");
        a.DoScale(0.25f, 0.5f);
        // OutBack overshoots before it settles, so this also checks that the last step writes the
        // exact end.
        b.DoScale(new Vector3(1f, 2f, 3f), 0.5f).SetEase(Ease.OutBack);

        scene.RunFrames(30, Frame);

        Assert.Equal(new Vector3(0.25f), a.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.LocalScale);
    }

    // From (0,0,0), z only, Linear over 1 s: where z points at a quarter and at the half.
    [Theory]
    [InlineData(270f, RotateMode.Fast, 337.5f, 315f)]
    [InlineData(270f, RotateMode.FastBeyond360, 67.5f, 135f)]
    [InlineData(90f, RotateMode.Fast, 22.5f, 45f)]
    [InlineData(-90f, RotateMode.FastBeyond360, 337.5f, 315f)]
    [InlineData(720f, RotateMode.FastBeyond360, 180f, 0f)]
    [InlineData(720f, RotateMode.Fast, 0f, 0f)]
    [InlineData(190f, RotateMode.Fast, 317.5f, 275f)]     // 190 the short way is -170
    public void Rotation_TakesTheShortestWay_OrCountsBeyond360(float endZ, RotateMode mode, float zAtQuarter, float zAtHalf)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        // With Fast, 270 becomes -90, so z passes -22.5 (read as 337.5) and -45 (read as 315).
        // FastBeyond360 keeps the full 270 and passes 67.5 and 135. A Fast turn of 720 goes
        // nowhere, while FastBeyond360 makes two full turns and is at 180 after a quarter.
        t.DoRotate(new Vector3(0f, 0f, endZ), 1f, mode).SetEase(Ease.Linear);

        scene.RunFrames(15, Frame);
        // The difference is wrapped before comparing, because an angle expected at 0 may read as
        // just under 360.
        Assert.Equal(0f, MathUtil.WrapAngle(t.EulerAngles.Z - zAtQuarter), 0.05f);
        scene.RunFrames(15, Frame);
        Assert.Equal(0f, MathUtil.WrapAngle(t.EulerAngles.Z - zAtHalf), 0.05f);
        scene.RunFrames(30, Frame);

        // The transform keeps rotations normalised, so the exact end is the normalised target.
        Assert.Equal(Quaternion.Normalize(Euler.ToQuaternion(0f, 0f, endZ)), t.Rotation);
    }

    [Fact]
    public void Rotation_FromAnyStart_LandsExactlyOnTheTarget()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        // From 350 to 10 the x angle crosses the 0/360 seam, and y has a half turn to go.
        // Whichever path is taken, the final orientation must equal the target exactly.
        t.Rotation = Euler.ToQuaternion(350f, 20f, -30f);
        var target = new Vector3(10f, 200f, 30f);
        t.DoRotate(target, 0.5f);

        scene.RunFrames(30, Frame);

        Assert.Equal(Quaternion.Normalize(Euler.ToQuaternion(target)), t.Rotation);
    }

    [Fact]
    public void LocalRotation_TurnsInTheParentsSpace_WorldRotation_InTheWorlds()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform parent = scene.NewObject("parent");
        parent.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        Transform local = scene.CreateObject("local", parent).Transform;
        Transform world = scene.CreateObject("world", parent).Transform;
        // Under a parent turned by 90, the same 45 means different things: the local tween sets
        // the child's own rotation to 45, while the world tween must leave it at 45 - 90 = -45
        // locally.
        local.DoLocalRotate(new Vector3(0f, 45f, 0f), 0.5f);
        world.DoRotate(new Vector3(0f, 45f, 0f), 0.5f);

        scene.RunFrames(30, Frame);

        Assert.Equal(Quaternion.Normalize(Euler.ToQuaternion(0f, 45f, 0f)), local.LocalRotation);
        // A quaternion and its negative are the same orientation, hence the absolute value. A dot
        // product above 0.99999 means the two lie within about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(0f, 45f, 0f), world.Rotation)) > 0.99999f);
        Assert.Equal(-45f, MathUtil.WrapAngle(world.LocalEulerAngles.Y), 0.01f);
    }

    [Fact]
    public void TwoBlendableMoves_AddUp()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject(position: new Vector3(1f, 1f, 1f));
        t.DoBlendableMoveBy(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.OutQuint);
        t.DoBlendableMoveBy(new Vector3(-4f, 3f, 0f), 0.5f).SetEase(Ease.InOutSine);

        scene.RunFrames(15, Frame);
        // After 15 frames the first move is a quarter through and the second, being half as long,
        // is halfway. Each share is eased by its own curve and added to the start of 1.
        float x = 1f + 10f * EaseFunctions.Evaluate(Ease.OutQuint, 0.25f) - 4f * EaseFunctions.Evaluate(Ease.InOutSine, 0.5f);
        Assert.Equal(x, t.Position.X, 1e-3f);
        scene.RunFrames(45, Frame);

        // The full amounts add up to 1 + 10 - 4 = 7 in x and 1 + 3 = 4 in y.
        AssertNear(new Vector3(7f, 4f, 1f), t.Position, 1e-4f);
    }

    [Fact]
    public void BlendableMove_AddsUpWithAScriptMovingTheObject_WhereAPlainMoveOverwritesIt()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform blended = scene.NewObject("blended");
        Transform plain = scene.NewObject("plain");
        foreach (Transform t in new[] { blended, plain })
        {
            Transform moved = t;
            // The script adds 0.1 to z in each frame, which makes 3 over the 30 frames.
            moved.GameObject.AddComponent<Probe>().EachUpdate = () => moved.Position += new Vector3(0f, 0f, 0.1f);
        }
        blended.DoBlendableMoveBy(new Vector3(5f, 0f, 0f), 0.5f);
        plain.DoMove(new Vector3(5f, 0f, 0f), 0.5f);

        scene.RunFrames(30, Frame);

        AssertNear(new Vector3(5f, 0f, 3f), blended.Position, 1e-4f);
        // The plain move writes its whole position each step, so the script's z is lost. That z is
        // exactly 0 at the end also shows the tween writing after the component's update in the
        // frame.
        Assert.Equal(new Vector3(5f, 0f, 0f), plain.Position);
    }

    [Fact]
    public void KillingABlendableMove_LeavesWhatItMoved()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        Tween move = t.DoBlendableLocalMoveBy(new Vector3(0f, 0f, -15f), 1f).SetEase(Ease.Linear);
        t.DoBlendableMoveBy(new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear);
        scene.RunFrames(30, Frame);

        // Halfway through, the killed move has added -7.5 of its -15, and that part stays. The
        // second move is untouched and goes on to its full 2 in x.
        move.Kill();
        scene.RunFrames(60, Frame);

        AssertNear(new Vector3(2f, 0f, -7.5f), t.LocalPosition, 1e-3f);
    }

    [Fact]
    public void BlendableLocalMove_MovesInTheParentsSpace()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform parent = scene.NewObject("parent");
        parent.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        Transform t = scene.CreateObject("child", parent).Transform;
        t.DoBlendableLocalMoveBy(new Vector3(0f, 0f, 2f), 0.5f);

        scene.RunFrames(30, Frame);

        AssertNear(new Vector3(0f, 0f, 2f), t.LocalPosition, 1e-4f);
        AssertNear(new Vector3(2f, 0f, 0f), t.Position, 1e-4f);   // +z of a parent turned 90 degrees is world +x
    }

    [Fact]
    public void BlendableRotations_AddUpWithEachOther_AndWithAScriptTurningTheObject()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        // One degree per frame gives 60 over the run. With the tweens' 30 and 400 that makes 490,
        // the same orientation as 130; all turns share the world y axis, so their order does not
        // matter.
        t.GameObject.AddComponent<Probe>().EachUpdate = () => t.Rotate(new Vector3(0f, 1f, 0f), Space.World);
        t.DoBlendableRotateBy(new Vector3(0f, 30f, 0f), 0.5f);
        t.DoBlendableRotateBy(new Vector3(0f, 400f, 0f), 1f).SetEase(Ease.InOutCubic);

        scene.RunFrames(60, Frame);

        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(0f, 60f + 30f + 400f, 0f), t.Rotation)) > 0.99999f);
    }

    [Fact]
    public void BlendableLocalRotation_TurnsAboutTheObjectsOwnAxes()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform own = scene.NewObject("own");
        Transform world = scene.NewObject("world");
        // The tilt lays the object's own y axis along the world's x axis, so a turn about own y
        // and one about world y end in different orientations.
        Quaternion tilted = Euler.ToQuaternion(0f, 0f, 90f);
        own.Rotation = tilted;
        world.Rotation = tilted;
        own.DoBlendableLocalRotateBy(new Vector3(0f, 30f, 0f), 0.5f);
        world.DoBlendableRotateBy(new Vector3(0f, 30f, 0f), 0.5f);

        scene.RunFrames(30, Frame);

        Quaternion turn = Euler.ToQuaternion(0f, 30f, 0f);
        // In a quaternion product the right-hand factor acts first: tilted * turn turns about the
        // object's own axis, and turn * tilted about the world's.
        Assert.True(MathF.Abs(Quaternion.Dot(tilted * turn, own.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn * tilted, world.Rotation)) > 0.99999f);
    }

    // From (0,0,0) over 1 s; y at the given frame.
    [Theory]
    [InlineData(1, 0f, Ease.Linear, 30, 2f)]        // the top of the only jump
    [InlineData(1, 0f, Ease.Linear, 15, 1.5f)]      // halfway up: OutQuad(0.5) of the height
    [InlineData(1, 4f, Ease.Linear, 30, 4f)]        // the straight part of y adds in
    [InlineData(2, 0f, Ease.Linear, 15, 2f)]        // top of the first of two
    [InlineData(2, 0f, Ease.Linear, 30, 0f)]        // landing between them
    [InlineData(2, 0f, Ease.Linear, 45, 2f)]        // top of the second
    [InlineData(1, 0f, Ease.OutQuad, 30, 1.5f)]     // the default ease runs the whole jump: p = 0.75
    public void Jump_ArcsOncePerJump_AboveTheStraightLine(int jumps, float endY, Ease ease, int frames, float expectedY)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        // The height is 2 throughout. A quarter through a single linear jump is halfway up its
        // arc, so y = 0.75 * 2 = 1.5. With an end of y = 4, the midpoint is the arc's 2 plus the
        // line's 2.
        t.DoJump(new Vector3(10f, endY, -6f), 2f, jumps, 1f).SetEase(ease);

        scene.RunFrames(frames, Frame);

        // The ease bends the progress of the whole jump, arc and line alike, so x and z must
        // follow the same p along a straight line.
        float p = EaseFunctions.Evaluate(ease, frames / 60f);
        Assert.Equal(expectedY, t.Position.Y, 1e-3f);
        Assert.Equal(10f * p, t.Position.X, 1e-3f);
        Assert.Equal(-6f * p, t.Position.Z, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jump_LandsExactlyOnTheEnd(bool snapping)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        // The start is off the whole-number grid, so unsnapped writes would show up as fractions
        // in the check below.
        Transform t = scene.NewObject(position: new Vector3(0.3f, 0.2f, 0.1f));
        var writes = new List<Vector3>();
        // The update callback records the position after each step, so snapping is checked along
        // the whole path and not just at the landing.
        t.DoJump(new Vector3(10f, 1f, -6f), 3f, 3, 0.5f, snapping).OnUpdate(() => writes.Add(t.Position));

        scene.RunFrames(30, Frame);

        Assert.Equal(new Vector3(10f, 1f, -6f), t.Position);
        if (snapping)
        {
            Assert.All(writes, w => Assert.Equal(new Vector3(MathF.Round(w.X), MathF.Round(w.Y), MathF.Round(w.Z)), w));
        }
    }

    [Fact]
    public void LocalJump_HopsInTheParentsSpace()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        // With the parent 100 up, a hop made in world space would show a local y far from the
        // expected 1 at the top.
        Transform parent = scene.NewObject("parent", new Vector3(0f, 100f, 0f));
        Transform t = scene.CreateObject("child", parent).Transform;
        t.DoLocalJump(new Vector3(4f, 0f, 0f), 1f, 1, 1f).SetEase(Ease.Linear);

        scene.RunFrames(30, Frame);
        AssertNear(new Vector3(2f, 1f, 0f), t.LocalPosition);
        scene.RunFrames(30, Frame);
        Assert.Equal(new Vector3(4f, 0f, 0f), t.LocalPosition);
    }

    [Fact]
    public void TweeningATemplate_ThrowsAClearError()
    {
        // Made with new rather than by a scene, so there is no scene whose tweens could run the
        // move. DoMove must throw, while DoKill simply reports that it ended none.
        var template = new GameObject("template");

        var e = Assert.Throws<InvalidOperationException>(() => template.Transform.DoMove(Vector3.One, 1f));
        Assert.Contains("template", e.Message);
        Assert.Equal(0, template.Transform.DoKill());
    }
}

/// <summary>
/// Guards shortest-way turns against the fact that one orientation can be written as several Euler
/// triples. The object already stands at the target, yet its angles read differently from the ones
/// asked for. Blending those angles one by one would swing it away and back, ending in the right
/// place, so the orientation is checked in each frame of the turn.
/// </summary>
public class RotationReadingTests
{
    [Theory]
    [InlineData(100f, 0f, 0f)]
    [InlineData(120f, 30f, 0f)]
    public void AShortestWayTurn_ToTheOrientationItHasAlready_DoesNotStray(float x, float y, float z)
    {
        using var scene = new Fletch.Engine.Scene.Scene();
        var t = scene.CreateObject("t").Transform;
        System.Numerics.Quaternion target = Fletch.Engine.Mathematics.Euler.ToQuaternion(x, y, z);
        t.Rotation = target; // reads back as another Euler triple
        Fletch.Engine.Tweening.TransformTweens.DoRotate(t, new System.Numerics.Vector3(x, y, z), 1f);
        for (int i = 0; i < 60; i++)
        {
            scene.RunFrame(1f / 60f);
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(t.Rotation, target)) > 0.99999f, $"frame {i}: {t.EulerAngles}");
        }
    }
}
