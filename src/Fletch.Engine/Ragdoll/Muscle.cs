using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Ragdoll;

/// <summary>
/// One physical part of a <see cref="Puppet"/>: the <see cref="Rigidbody"/> on this object (with its collider and the
/// joint to the parent muscle) follows <see cref="Target"/>, a bone of the animated character.
/// </summary>
public sealed class Muscle : Component
{
    // Runtime state, owned by the puppet.
    internal Rigidbody? Body;
    internal int ParentIndex = -1;
    internal int TargetParentIndex = -1;
    internal Vector3 OffsetPosition;       // the bone in this muscle's frame
    internal Quaternion OffsetRotation = Quaternion.Identity;
    internal Vector3 AnimatedLocalPosition; // the bone's local pose as the animation left it
    internal Quaternion AnimatedLocalRotation = Quaternion.Identity;
    internal bool HasWritten;
    internal Vector3 WrittenLocalPosition;
    internal Quaternion WrittenLocalRotation;
    internal Vector3 AnimatedPosition;     // the bone's animated world pose
    internal Quaternion AnimatedRotation = Quaternion.Identity;
    internal Vector3 TargetPosition;       // where this muscle's object should be
    internal Quaternion TargetRotation = Quaternion.Identity;
    internal Vector3 TargetVelocity;

    /// <summary>The bone of the animated character this muscle follows.</summary>
    [field: SerializeField] public Transform? Target { get; set; }

    /// <summary>Multiplies the puppet's pin weight for this muscle (1 by default).</summary>
    [field: SerializeField] public float PinWeightScale { get; set => field = MathF.Max(0f, value); } = 1f;

    /// <summary>Multiplies the puppet's muscle weight for this muscle (1 by default).</summary>
    [field: SerializeField] public float MuscleWeightScale { get; set => field = MathF.Max(0f, value); } = 1f;

    public Rigidbody? Rigidbody => Body ?? GetComponent<Rigidbody>();

    /// <summary>World position the pin pulls this muscle's object to (the bone's animated pose).</summary>
    public Vector3 TargetPositionWorld => TargetPosition;

    public Quaternion TargetRotationWorld => TargetRotation;
}
