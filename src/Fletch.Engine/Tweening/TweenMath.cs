/*
 * Gives the tween core its arithmetic for floats, vectors and colours: TweenManager.To passes one
 * of these structs as the second type argument of ValueTween, beside the value type it handles.
 * The operations are static and keep no state, so no instance is needed and calls can come in any
 * order.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Tweening;

/// <summary>The arithmetic a tweened value type needs; implemented by structs so the generic core never boxes.</summary>
internal interface ITweenMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T value, float factor);
    static abstract T Round(T value);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float value, float factor) => value * factor;
    /// <summary>
    /// Midpoints go to the nearest even number, the MathF.Round default: 2.5 gives 2 and 3.5 gives
    /// 4.
    /// </summary>
    public static float Round(float value) => MathF.Round(value);
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 value, float factor) => value * factor;
    public static Vector3 Round(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}

internal struct ColorMath : ITweenMath<Color>
{
    /// <summary>
    /// Alpha is added like the other channels, so a colour change affects opacity too.
    /// </summary>
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color value, float factor) => new(value.R * factor, value.G * factor, value.B * factor, value.A * factor);
    /// <summary>
    /// Returns the colour unchanged, so a channel of 0.4 stays 0.4 instead of becoming 0.
    /// </summary>
    public static Color Round(Color value) => value;
}
