using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fletch.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 values; nothing outside this folder sees Jitter2 types.</summary>
internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Makes room in the body's set of contacts, and its list of bodies it is tied to, for <paramref name="count"/> touching bodies at once.</summary>
    public static void ReserveContacts(this RigidBody body, int count)
    {
        ContactSet(body).EnsureCapacity(count);
        Connections(body).EnsureCapacity(count);
    }

    /// <summary>Makes room in the body's set of constraints for <paramref name="count"/> at once.</summary>
    public static void ReserveConstraints(this RigidBody body, int count)
    {
        ConstraintSet(body).EnsureCapacity(count);
        Connections(body).EnsureCapacity(count);
    }

    /// <summary>How many constraints the body's set holds before it grows.</summary>
    public static int ConstraintRoom(this RigidBody body) => ConstraintSet(body).EnsureCapacity(0);

    /// <summary>How many touching bodies the body's set of contacts holds before it grows.</summary>
    public static int ContactRoom(this RigidBody body) => ContactSet(body).EnsureCapacity(0);

    // Jitter2 starts a body's tables empty and grows them as contacts and constraints come, with no public way to size them.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Jitter2.Dynamics.Constraints.Constraint> ConstraintSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);
}
