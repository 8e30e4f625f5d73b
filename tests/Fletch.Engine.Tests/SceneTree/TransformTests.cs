/*
 * Checks the transform hierarchy: world poses derived from parents, the cache behind them, version
 * stamps, parent changes, Euler conversion and lookup by name. The tests build small hierarchies,
 * change one transform and read another, so that a cached pose or stamp left stale would show.
 * Positions are compared through Near and rotations through the quaternion dot product, since both
 * carry float error.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPose_FollowsParentChanges_ThroughTheCache()
    {
        using var scene = new Scene();
        GameObject parent = scene.CreateObject("parent");
        GameObject child = scene.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This read comes before the parent moves, so the later reads would return the old pose if
        // the parent's changes did not reach the child.
        Near(new Vector3(0, 0, 1), child.Transform.Position);

        parent.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0); // forward turns to +x
        Near(new Vector3(1, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(0, 1, 0);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0), then moved by the
        // parent to (2, 1, 0).
        Near(new Vector3(2, 1, 0), child.Transform.Position);
        // The child's own position is zero in its own space; the same offset is added on both
        // sides.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)] // a scaled parent takes the general path
    public void SetWorldPose_GivesTheSameLocalAndWorldPoseAsSetPositionAndRotation(float sx, float sy, float sz)
    {
        using var scene = new Scene();
        GameObject root = scene.CreateObject("root");
        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.Rotation = Euler.ToQuaternion(10, 70, -20);
        root.Transform.LocalScale = new Vector3(sx, sy, sz);
        // Two siblings under one parent get the same target pose by different calls, so slow
        // serves as the reference for fast.
        GameObject fast = scene.CreateObject("fast", root.Transform);
        GameObject slow = scene.CreateObject("slow", root.Transform);
        GameObject grandchild = scene.CreateObject("grandchild", fast.Transform);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Reading the position and version here fills in the old values, against which the
        // grandchild's update is checked.
        Vector3 seenChild = grandchild.Transform.Position;
        long seenVersion = grandchild.Transform.Version;

        var pos = new Vector3(-2, 0.5f, 4);
        Quaternion rot = Euler.ToQuaternion(30, -45, 5);
        long version = fast.Transform.SetWorldPose(pos, rot);
        slow.Transform.SetPositionAndRotation(pos, rot);

        Assert.Equal(fast.Transform.Version, version);
        Assert.NotEqual(seenVersion, grandchild.Transform.Version);
        Near(slow.Transform.LocalPosition, fast.Transform.LocalPosition);
        // No absolute value here: the local rotations must agree in sign too. A dot above 0.99999
        // allows about half a degree of difference.
        Assert.True(Quaternion.Dot(slow.Transform.LocalRotation, fast.Transform.LocalRotation) > 0.99999f);
        Near(pos, fast.Transform.Position);
        // A quaternion and its negative are the same rotation, so the sign is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, fast.Transform.Rotation)) > 0.99999f);
        // The child below follows: its cached pose was marked dirty.
        Assert.NotEqual(seenChild, grandchild.Transform.Position);
        Near(fast.Transform.TransformPoint(new Vector3(0, 0, 1)), grandchild.Transform.Position);
    }

    /// <summary>
    /// Both cases give the same two vectors with the roles swapped. Staying: (1, 2, 3) − (5, 0, 0)
    /// = (-4, 2, 3), turned back 180 degrees about y to (4, 2, -3) as the local position. Not
    /// staying: (1, 2, 3) turns to (-1, 2, -3), and adding (5, 0, 0) gives (4, 2, -3) in the world.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsOrResetsTheWorldPose(bool worldPositionStays)
    {
        using var scene = new Scene();
        GameObject a = scene.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Euler.ToQuaternion(0, 180, 0);
        GameObject b = scene.CreateObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform, worldPositionStays);
        Assert.Same(a.Transform, b.Transform.Parent);
        // A parented object leaves the scene's roots, and SetParent(null) below brings it back,
        // making two.
        Assert.Single(scene.Roots);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), b.Transform.Position);
            Near(new Vector3(4, 2, -3), b.Transform.LocalPosition);
        }
        else
        {
            Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
            Near(new Vector3(4, 2, -3), b.Transform.Position);
        }

        b.Transform.SetParent(null);
        Assert.Equal(2, scene.Roots.Count);
    }

    [Fact]
    public void Version_MovesWithEveryChangeOfTheChain_EvenWhileTheChildIsUnread()
    {
        using var scene = new Scene();
        GameObject parent = scene.CreateObject("parent");
        GameObject child = scene.CreateObject("child", parent.Transform);
        long seen = child.Transform.Version;
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.NotEqual(seen, child.Transform.Version);
        seen = child.Transform.Version;
        // Marking that stops at a child already dirty must still move its stamp, or a reader
        // holding the stamp from the first move would miss the second.
        parent.Transform.LocalPosition = new Vector3(2, 0, 0); // the child is still dirty from the first move
        Assert.NotEqual(seen, child.Transform.Version);
        seen = child.Transform.Version;
        _ = child.Transform.Position;
        Assert.Equal(seen, child.Transform.Version); // reading does not count as a change
        GameObject other = scene.CreateObject("other");
        // The local pose is kept, so the world pose changes with the parent, and the stamp has to
        // show it.
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.NotEqual(seen, child.Transform.Version);
    }

    /// <summary>
    /// Accepting this would make a loop of parents, and a walk up to the root would never end.
    /// </summary>
    [Fact]
    public void SetParent_UnderOwnDescendant_Throws()
    {
        using var scene = new Scene();
        GameObject a = scene.CreateObject("a");
        GameObject b = scene.CreateObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// At an x of 90 or 270 degrees, different y and z pairs give one rotation, so the angles
    /// themselves cannot be compared. The test converts back and compares rotations.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, 10)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 30, 0)]
    [InlineData(10, 350, 355)]
    public void EulerAngles_RoundTripToTheSameRotation(float x, float y, float z)
    {
        Quaternion q = Euler.ToQuaternion(x, y, z);
        Quaternion back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Euler.FromQuaternion(q)}");
    }

    /// <summary>
    /// A bare name looks one level down; a path descends one level per part. A missing last part
    /// gives null, not the last object that matched. The scene's own Find starts its path with the
    /// name of a root.
    /// </summary>
    [Fact]
    public void Find_ByNameAndPath_OnlyDirectChildrenForAName()
    {
        using var scene = new Scene();
        GameObject rig = scene.CreateObject("Rig");
        GameObject hand = scene.CreateObject("Hand", rig.Transform);
        GameObject arrive = scene.CreateObject("ArrivePos", hand.Transform);
        Assert.Same(hand.Transform, rig.Transform.Find("Hand"));
        Assert.Null(rig.Transform.Find("ArrivePos"));
        Assert.Same(arrive.Transform, rig.Transform.Find("Hand/ArrivePos"));
        Assert.Same(arrive, scene.Find("Rig/Hand/ArrivePos"));
        Assert.Null(rig.Transform.Find("Hand/Missing"));
    }
}
