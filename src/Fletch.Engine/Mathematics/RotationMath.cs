using System.Numerics;

namespace Fletch.Engine.Mathematics;

public static class RotationMath
{
    /// <summary>
    /// The shortest rotation that turns the direction <paramref name="from"/> onto <paramref name="to"/> (neither needs
    /// unit length); identity when either is zero, a half turn about an axis across <paramref name="from"/> when they
    /// point opposite ways.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (!(from.LengthSquared() > 1e-12f) || !(to.LengthSquared() > 1e-12f)) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot < -0.99999f)
        {
            Vector3 across = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(across), MathF.PI);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + dot));
    }

    /// <summary>The rotation vector (axis x angle in radians, the shortest way) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Vector3 RotationVector(Quaternion from, Quaternion to)
    {
        Quaternion d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return axis * 2f;
        float angle = 2f * MathF.Atan2(sin, d.W);
        return axis * (angle / sin);
    }
}
