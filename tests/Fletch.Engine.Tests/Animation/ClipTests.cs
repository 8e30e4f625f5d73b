/*
 * Checks animation content itself: how a track is sampled between, at and beyond its keys, and
 * what clips and controllers refuse. The sampling tests build a clip, take its first track and
 * call Sample directly, without a scene. The binding tests need one, because giving a controller
 * to an Animator on a scene object is what resolves the bone paths and locks the content.
 */
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Scene;
using SceneWorld = Fletch.Engine.Scene.Scene;

namespace Fletch.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// X rises from 0 to 1 in the first second and falls back in the next, so samples at 0.5 and
    /// 1.5 s mirror each other.
    /// </summary>
    private static AnimationTrack Track(Interpolation interpolation) =>
        new AnimationClip("c", 2f, loop: false)
            .AddPosition("Bone", interpolation, (0f, Vector3.Zero), (1f, Vector3.One), (2f, Vector3.Zero))
            .Tracks[0];

    /// <summary>
    /// In the smooth case the slope at the middle key is (0 - 0) / 2 = 0. Half-way through a 1 s
    /// segment, Hermite gives 0.5 + 0.125 * slope of the end key, so 0.5625 means a slope of 0.5
    /// there.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 0.5f, 0.5f)]
    [InlineData(Interpolation.Linear, 1.5f, 0.5f)]
    [InlineData(Interpolation.Smooth, 0.5f, 0.5625f)]   // Hermite with tangents (p2 - p0) / (t2 - t0)
    [InlineData(Interpolation.Smooth, 1.5f, 0.5625f)]
    public void Tracks_InterpolateBetweenKeys(Interpolation interpolation, float time, float expected)
    {
        Assert.Equal(expected, Track(interpolation).Sample(time).X, 4);
    }

    [Theory]
    [InlineData(Interpolation.Linear)]
    [InlineData(Interpolation.Smooth)]
    public void Tracks_PassThroughTheirKeys_AndHoldBeyondThem(Interpolation interpolation)
    {
        AnimationTrack t = Track(interpolation);
        // Before the first key and after the last there is nothing to interpolate, so these two
        // are compared without tolerance.
        Assert.Equal(0f, t.Sample(-1f).X);
        Assert.Equal(1f, t.Sample(1f).X, 5);
        Assert.Equal(0f, t.Sample(2f).X, 5);
        Assert.Equal(0f, t.Sample(9f).X);
    }

    [Fact]
    public void LinearRotation_Slerps_TheShortWay()
    {
        Quaternion from = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        Quaternion to = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);   // same rotation, other sign
        AnimationTrack t = new AnimationClip("r", 1f, loop: false).AddRotation("Bone", Interpolation.Linear, (0f, from), (1f, to)).Tracks[0];
        Vector4 v = t.Sample(0.5f);
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        // Abs accepts either sign of the quaternion, as both stand for the same rotation, and Min
        // keeps a W rounded to just above 1 from making Acos return NaN. The expected 0.6 is
        // half-way between 0.1 and 1.1.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(q.W)));
        Assert.Equal(0.6f, angle, 4);
    }

    [Fact]
    public void SmoothLoopingTrack_IsContinuousAcrossTheWrap()
    {
        var clip = new AnimationClip("loop", 1f, loop: true)
            .AddPosition("Bone", Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, Vector3.One), (0.6f, new Vector3(0.5f)), (1f, Vector3.Zero));
        AnimationTrack t = clip.Tracks[0];
        // Across the wrap the neighbours of the end key are 0.6 s (0.5) and 1.3 s (1): slope 0.5 / 0.7 on both sides.
        float before = (t.Sample(1f, 1f).X - t.Sample(0.9999f, 1f).X) / 0.0001f;
        float after = (t.Sample(0.0001f, 1f).X - t.Sample(0f, 1f).X) / 0.0001f;
        // The second argument of Sample is the loop length, which lets the end keys find
        // neighbours across the wrap. The tolerance leaves room for float rounding, magnified by
        // dividing by 0.0001 s.
        Assert.Equal(0.714f, before, 0.03f);
        Assert.Equal(0.714f, after, 0.03f);
    }

    /// <summary>
    /// Each mistake throws in the call that makes it: zero length, two keys at one time, an event
    /// past the clip's end, a repeated state name. Transitions and the default state must name a
    /// state that has already been added.
    /// </summary>
    [Fact]
    public void BadContent_IsRefused_WhenBuilt()
    {
        var clip = new AnimationClip("c", 1f, loop: false);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("zero", 0f, loop: false));
        Assert.Throws<ArgumentException>(() => clip.AddPosition("Bone", Interpolation.Linear, (0.5f, Vector3.Zero), (0.5f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(2f, "OnStep"));
        var controller = new AnimatorController("c").AddState("A", clip);
        Assert.Throws<ArgumentException>(() => controller.AddState("A", clip));
        Assert.Throws<ArgumentException>(() => controller.AddExitTransition("A", "Missing"));
        Assert.Throws<ArgumentException>(() => controller.DefaultState = "Missing");
    }

    [Fact]
    public void BoundContent_BecomesReadOnly()
    {
        var clip = new AnimationClip("c", 1f, loop: false).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero));
        var controller = new AnimatorController("c").AddState("A", clip);
        var scene = new SceneWorld();
        GameObject go = scene.CreateObject("x");
        scene.CreateObject("Bone", go.Transform);
        // The assignment alone locks both the controller and its clip; no frame has to run. The
        // two calls below would otherwise be valid, so the lock is what they run into.
        go.AddComponent<Animator>().Controller = controller;
        Assert.Throws<InvalidOperationException>(() => controller.AddState("B", clip));
        Assert.Throws<InvalidOperationException>(() => clip.AddEvent(0.5f, "OnStep"));
    }

    [Fact]
    public void MissingBonePath_IsLoggedOnce_AndTheOtherTracksStillPlay()
    {
        var clip = new AnimationClip("c", 1f, loop: false)
            .AddPosition("Bone", Interpolation.Linear, (0f, new Vector3(1f, 2f, 3f)))
            .AddPosition("Nope/Bone", Interpolation.Linear, (0f, Vector3.One))
            .AddScale("Nope/Bone", Interpolation.Linear, (0f, Vector3.One));
        var scene = new SceneWorld();
        GameObject go = scene.CreateObject("x");
        Transform bone = scene.CreateObject("Bone", go.Transform).Transform;
        go.AddComponent<Animator>().Controller = new AnimatorController("c").AddState("A", clip);
        scene.RunFrames(2, 0.05f);
        // Two tracks use the missing path and two frames run, yet there is one error: it is
        // reported per path, not per track or frame.
        Assert.Equal(1, scene.Log.ErrorCount);
        Assert.Equal(new Vector3(1f, 2f, 3f), bone.LocalPosition);
    }
}
