using System.Numerics;
using Fletch.Engine.Scene;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Fletch.Engine.Physics;

/// <summary>
/// A joint between this object's <see cref="Rigidbody"/> (or the world when the object has none) and
/// <see cref="ConnectedBody"/> (or the world when null). It is made from the poses at the moment it is built: on the
/// first fixed step after it is enabled and after every change of <see cref="ConnectedBody"/>, <see cref="Anchor"/> or
/// its limits, so a joint holds its bodies where they were then. Setting <see cref="ConnectedBody"/> to null, disabling
/// or destroying the joint releases it on the next step. Bodies joined with <see cref="EnableCollision"/> false do not
/// collide with each other.
/// </summary>
public abstract class Joint : Component
{
    internal PhysicsWorld? World;
    internal bool Dirty = true;
    internal PhysicsBody? BuiltA;
    internal PhysicsBody? BuiltB;
    private readonly List<Constraint> _constraints = new(3);

    /// <summary>The other body; null joins this object's body to the world.</summary>
    [field: SerializeField] public Rigidbody? ConnectedBody { get; set => Set(ref field, value); }

    /// <summary>The joint's point in this object's local space.</summary>
    [field: SerializeField] public Vector3 Anchor { get; set => Set(ref field, value); }

    /// <summary>Whether the two joined bodies still collide with each other (false by default).</summary>
    [field: SerializeField] public bool EnableCollision { get; set => Set(ref field, value); }

    /// <summary>True while the joint holds something in the physics world.</summary>
    public bool IsBuilt => _constraints.Count > 0;

    /// <summary>Sets a joint setting; the joint is built anew from the poses of its next step.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        field = value;
        Dirty = true;
        World?.MarkJointDirty(this);
    }

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);

    internal void Build(JWorld world, JBody a, JBody b)
    {
        Vector3 anchor = Transform.TransformPoint(Anchor);
        CreateConstraints(world, a, b, anchor, _constraints);
    }

    internal void Release(JWorld world)
    {
        foreach (Constraint c in _constraints)
        {
            if (c.IsValid) world.Remove(c);
        }
        _constraints.Clear();
        BuiltA = BuiltB = null;
    }

    private protected abstract void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into);

    /// <summary>The most Jitter2 constraints one joint makes (a ball socket with swing and twist limits).</summary>
    internal const int MostConstraints = 3;
}

/// <summary>
/// A ball-and-socket joint: the bodies share the anchor point and may turn about it, within a swing cone around
/// <see cref="Axis"/> and a twist range about it (angles relative to the pose at build time).
/// </summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>The twist axis in this object's local space (along the limb).</summary>
    [field: SerializeField] public Vector3 Axis { get; set => Set(ref field, value); } = Vector3.UnitY;

    /// <summary>Largest angle, in degrees, the axis may swing away from its rest direction; 180 or more leaves it free.</summary>
    [field: SerializeField] public float SwingLimitDegrees { get; set => Set(ref field, value); } = 180f;

    /// <summary>Twist range about the axis in degrees; a span of 360 or more leaves it free.</summary>
    [field: SerializeField] public float TwistMinDegrees { get; set => Set(ref field, value); } = -180f;

    [field: SerializeField] public float TwistMaxDegrees { get; set => Set(ref field, value); } = 180f;

    private protected override void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld.ToJ());
        into.Add(socket);
        Vector3 axis = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(Axis)) : Vector3.UnitY;
        if (SwingLimitDegrees < 179f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimitDegrees, 0.5f, 179f)));
            into.Add(cone);
        }
        if (TwistMaxDegrees - TwistMinDegrees < 360f)
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(Math.Max(-179f, TwistMinDegrees), Math.Min(179f, Math.Max(TwistMinDegrees, TwistMaxDegrees))));
            into.Add(twist);
        }
    }
}

/// <summary>A hinge: the bodies share the anchor and turn about <see cref="Axis"/> only, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The hinge axis in this object's local space.</summary>
    [field: SerializeField] public Vector3 Axis { get; set => Set(ref field, value); } = Vector3.UnitX;

    [field: SerializeField] public bool UseLimits { get; set => Set(ref field, value); }

    /// <summary>Lower limit in degrees relative to the pose at build time.</summary>
    [field: SerializeField] public float MinDegrees { get; set => Set(ref field, value); } = -90f;

    [field: SerializeField] public float MaxDegrees { get; set => Set(ref field, value); } = 90f;

    private protected override void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into)
    {
        Vector3 axis = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(Axis)) : Vector3.UnitX;
        AngularLimit limit = UseLimits
            ? AngularLimit.FromDegree(Math.Max(-179f, MinDegrees), Math.Min(179f, Math.Max(MinDegrees, MaxDegrees)))
            : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, anchorWorld.ToJ(), axis.ToJ(), limit, JointDrive.None);
        foreach (Constraint c in hinge.Constraints) into.Add(c);
    }
}

/// <summary>
/// A pin: holds the connected body at the anchor point, and with <see cref="LockRotation"/> (default) also at its
/// orientation, relative to this object's body or to the world.
/// </summary>
public sealed class FixedJoint : Joint
{
    [field: SerializeField] public bool LockRotation { get; set => Set(ref field, value); } = true;

    private protected override void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld.ToJ());
        into.Add(socket);
        if (LockRotation)
        {
            var angle = world.CreateConstraint<FixedAngle>(a, b);
            angle.Initialize();
            into.Add(angle);
        }
    }
}
