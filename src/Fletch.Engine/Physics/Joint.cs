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
    [SerializeField] private Rigidbody? _connectedBody;
    [SerializeField] private Vector3 _anchor;
    [SerializeField] private bool _enableCollision;

    internal PhysicsWorld? World;
    internal bool Dirty = true;
    internal PhysicsBody? BuiltA;
    internal PhysicsBody? BuiltB;
    private readonly List<Constraint> _constraints = new(3);

    /// <summary>The other body; null joins this object's body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; MarkDirty(); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; MarkDirty(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other (false by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; MarkDirty(); }
    }

    /// <summary>True while the joint holds something in the physics world.</summary>
    public bool IsBuilt => _constraints.Count > 0;

    protected void MarkDirty()
    {
        Dirty = true;
        World?.MarkJointDirty(this);
    }

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);

    internal void Build(JWorld world, JBody a, JBody b)
    {
        Vector3 anchor = Transform.TransformPoint(_anchor);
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
}

/// <summary>
/// A ball-and-socket joint: the bodies share the anchor point and may turn about it, within a swing cone around
/// <see cref="Axis"/> and a twist range about it (angles relative to the pose at build time).
/// </summary>
public sealed class BallSocketJoint : Joint
{
    [SerializeField] private Vector3 _axis = Vector3.UnitY;
    [SerializeField] private float _swingLimitDegrees = 180f;
    [SerializeField] private float _twistMinDegrees = -180f;
    [SerializeField] private float _twistMaxDegrees = 180f;

    /// <summary>The twist axis in this object's local space (along the limb).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; MarkDirty(); }
    }

    /// <summary>Largest angle, in degrees, the axis may swing away from its rest direction; 180 or more leaves it free.</summary>
    public float SwingLimitDegrees
    {
        get => _swingLimitDegrees;
        set { _swingLimitDegrees = value; MarkDirty(); }
    }

    /// <summary>Twist range about the axis in degrees; a span of 360 or more leaves it free.</summary>
    public float TwistMinDegrees
    {
        get => _twistMinDegrees;
        set { _twistMinDegrees = value; MarkDirty(); }
    }

    public float TwistMaxDegrees
    {
        get => _twistMaxDegrees;
        set { _twistMaxDegrees = value; MarkDirty(); }
    }

    private protected override void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld.ToJ());
        into.Add(socket);
        Vector3 axis = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(_axis)) : Vector3.UnitY;
        if (_swingLimitDegrees < 179f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(_swingLimitDegrees, 0.5f, 179f)));
            into.Add(cone);
        }
        if (_twistMaxDegrees - _twistMinDegrees < 360f)
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(Math.Max(-179f, _twistMinDegrees), Math.Min(179f, Math.Max(_twistMinDegrees, _twistMaxDegrees))));
            into.Add(twist);
        }
    }
}

/// <summary>A hinge: the bodies share the anchor and turn about <see cref="Axis"/> only, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    [SerializeField] private Vector3 _axis = Vector3.UnitX;
    [SerializeField] private bool _useLimits;
    [SerializeField] private float _minDegrees = -90f;
    [SerializeField] private float _maxDegrees = 90f;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; MarkDirty(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; MarkDirty(); }
    }

    /// <summary>Lower limit in degrees relative to the pose at build time.</summary>
    public float MinDegrees
    {
        get => _minDegrees;
        set { _minDegrees = value; MarkDirty(); }
    }

    public float MaxDegrees
    {
        get => _maxDegrees;
        set { _maxDegrees = value; MarkDirty(); }
    }

    private protected override void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into)
    {
        Vector3 axis = _axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(_axis)) : Vector3.UnitX;
        AngularLimit limit = _useLimits
            ? AngularLimit.FromDegree(Math.Max(-179f, _minDegrees), Math.Min(179f, Math.Max(_minDegrees, _maxDegrees)))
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
    [SerializeField] private bool _lockRotation = true;

    public bool LockRotation
    {
        get => _lockRotation;
        set { _lockRotation = value; MarkDirty(); }
    }

    private protected override void CreateConstraints(JWorld world, JBody a, JBody b, Vector3 anchorWorld, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld.ToJ());
        into.Add(socket);
        if (_lockRotation)
        {
            var angle = world.CreateConstraint<FixedAngle>(a, b);
            angle.Initialize();
            into.Add(angle);
        }
    }
}
