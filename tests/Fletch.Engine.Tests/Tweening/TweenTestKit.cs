using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Tweening;

/// <summary>Runs a piece of test code in a component hook, so it happens at the hook's step of a real frame.</summary>
internal sealed class Probe : Component
{
    public Action? EachUpdate;
    public Action? EachLateUpdate;

    protected internal override void Update() => EachUpdate?.Invoke();
    protected internal override void LateUpdate() => EachLateUpdate?.Invoke();
}

/// <summary>A plain float with a getter and setter to tween.</summary>
internal sealed class FloatBox
{
    public float Value;
    public int Writes;

    public float Get() => Value;

    public void Set(float v)
    {
        Value = v;
        Writes++;
    }
}

internal static class TweenTestKit
{
    public const float Frame = 1f / 60f;

    public static Transform NewObject(this global::Fletch.Engine.Scene.Scene scene, string name = "cube", Vector3 position = default)
    {
        Transform t = scene.CreateObject(name).Transform;
        t.Position = position;
        return t;
    }

    /// <summary>Signed angle in degrees of the turn from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    public static float SignedTurnAbout(Quaternion from, Quaternion to, Vector3 axis)
    {
        Quaternion d = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        float along = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), axis);
        float angle = 2f * MathF.Atan2(along, d.W);
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        if (angle < -MathF.PI) angle += 2f * MathF.PI;
        return angle * (180f / MathF.PI);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
