using System.Numerics;

namespace Fletch.Engine.Mathematics;

public static class RotationMath
{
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
