using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> changes a body's velocity. Every mode acts on the next fixed step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons: velocity changes by force x fixed step / mass.</summary>
    Force,
    /// <summary>An acceleration: velocity changes by acceleration x fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>How a body looks for contacts between fixed steps.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts where the shapes overlap at a step; fast bodies may pass through thin ones.</summary>
    Discrete,
    /// <summary>Kinematic bodies sweep their motion each step; dynamic bodies use the solver's continuous detection (costly).</summary>
    Continuous,
    /// <summary>As <see cref="Continuous"/>.</summary>
    ContinuousDynamic,
    /// <summary>Kinematic bodies sweep their motion each step; dynamic bodies stay discrete (cheap; fine for slow limbs).</summary>
    ContinuousSpeculative,
}

/// <summary>What a raycast hit.</summary>
public struct RaycastHit
{
    public Collider Collider { get; set; }
    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; set; }
    /// <summary>The surface normal at the hit point, pointing out of the hit collider.</summary>
    public Vector3 Normal { get; set; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/> in world units.</summary>
    public float Distance { get; set; }

    /// <summary>The body the hit collider is attached to; null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>One point of a contact, seen from <see cref="ThisCollider"/>.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
{
    /// <summary>World point of the contact (on the surface of the other collider).</summary>
    public Vector3 Point { get; } = point;

    /// <summary>Unit normal pointing from the other collider towards this one (up for a body resting on the ground).</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Distance between the shapes along the normal; negative when they overlap.</summary>
    public float Separation { get; } = separation;

    public Collider ThisCollider { get; } = thisCollider;

    public Collider OtherCollider { get; } = otherCollider;
}

/// <summary>
/// A contact as a contact hook sees it: the other collider, its body and object, and up to four contact points.
/// The engine reuses the instance for the next step: read it inside the hook and keep copies of what you need.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's body; null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of this side relative to the other at the time of the contact, in units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Number of contact points; 0 in <c>OnCollisionExit</c>.</summary>
    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return Points[index];
    }
}
