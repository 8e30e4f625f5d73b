using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Physics;

/// <summary>
/// A rigid body moved by the physics world. Its colliders are those on its object and on descendants that have no
/// body of their own. A dynamic body writes its pose to its transform after every fixed step (children follow); a
/// kinematic body follows its transform, driven by velocity from its previous pose so that it shoves what it touches,
/// and still reports contacts and triggers. Moving the transform of a dynamic body teleports it.
/// Forces of every <see cref="ForceMode"/> act on the next fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private CollisionDetectionMode _collisionDetection = CollisionDetectionMode.Discrete;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    // The body kept while disabled, so enabling again makes nothing new; see OnDisable.
    internal PhysicsBody? Parked;

    // Forces, impulses and velocity changes waiting for the next step (world space). Forces are kept apart so they
    // are scaled by the step that actually runs.
    internal Vector3 PendingForce;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;
    internal bool HasPending;

    /// <summary>Mass in kilograms (any positive value); inertia is shaped by the colliders and scaled to it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear damping per second of game time (0: none); kept independent of the fixed step.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); Body?.ApplyDamping(); }
    }

    /// <summary>Angular damping per second of game time.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); Body?.ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.ApplyMotion(); }
    }

    /// <summary>
    /// Room for this many joints on the body at once (its own, those of bodies joined to it, pins), made when the body
    /// enters the physics world, so that a joint made in play (a pin) allocates no new tables of the body; 0 lets the
    /// room grow as joints come. Room once made stays while the body lives.
    /// </summary>
    [field: SerializeField]
    public int JointCapacity
    {
        get;
        set
        {
            field = Math.Max(0, value);
            Body?.ReserveJoints(field);
        }
    }

    /// <summary>A kinematic body ignores forces and follows its transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.ApplyMotion();
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set { _collisionDetection = value; Body?.ApplyMotion(); }
    }

    /// <summary>Linear velocity of the centre of mass in world units per second (zero before the body joins the world).</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? Vector3.Zero;
        set { if (Body != null && !_isKinematic) Body.Velocity = value; }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set { if (Body != null && !_isKinematic) Body.AngularVelocity = value; }
    }

    /// <summary>World position of the body's object as the physics world has it; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body?.ObjectPosition ?? Transform.Position;
        set { Transform.Position = value; Body?.TeleportToTransform(); }
    }

    public Quaternion Rotation
    {
        get => Body?.Rotation ?? Transform.Rotation;
        set { Transform.Rotation = value; Body?.TeleportToTransform(); }
    }

    /// <summary>World position of the centre of mass (the centre of the colliders on this object).</summary>
    public Vector3 WorldCenterOfMass => Body?.Position ?? Transform.Position;

    /// <summary>True while the body's island sleeps.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.WakeUp();

    /// <summary>
    /// Adds a force at the centre of mass, acting on the next fixed step: Force changes velocity by force x step / mass,
    /// Acceleration by acceleration x step, Impulse by impulse / mass, VelocityChange by itself. Ignored on kinematic bodies.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !MathUtil.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingVelocityChange += force / _mass; break;
            default: PendingVelocityChange += force; break;
        }
        MarkPending();
    }

    /// <summary>Adds a force at a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/>, plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !MathUtil.IsFinite(force) || !MathUtil.IsFinite(worldPoint)) return;
        AddForce(force, mode);
        Vector3 arm = worldPoint - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += Vector3.Cross(arm, force); break;
            case ForceMode.Acceleration: PendingTorque += Vector3.Cross(arm, force * _mass); break;
            case ForceMode.Impulse: PendingAngularImpulse += Vector3.Cross(arm, force); break;
            default: PendingAngularImpulse += Vector3.Cross(arm, force * _mass); break;
        }
    }

    /// <summary>Adds a torque (world axes) acting on the next fixed step: Force and Impulse go through the inertia, Acceleration and VelocityChange do not.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !MathUtil.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocityChange += torque * (Scene.Clock.FixedDeltaTime); break;
            default: PendingAngularVelocityChange += torque; break;
        }
        MarkPending();
    }

    private void MarkPending()
    {
        HasPending = true;
        if (!_isKinematic) Body?.WakeUp();
    }

    internal void ClearPending()
    {
        PendingForce = PendingVelocityChange = PendingTorque = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    // ---- for drives that act inside the step (puppet muscles) ----

    /// <summary>Offset from the object's origin to the centre of mass, in the object's scaled local axes.</summary>
    internal Vector3 CenterOfMassOffset => Body?.ComOffset ?? Vector3.Zero;

    /// <summary>A scalar stand-in for the inverse inertia (mean of the world tensor's diagonal); 0 when not dynamic.</summary>
    internal float InverseInertiaScalar => Body != null && Body.IsDynamic ? Body.InverseInertiaScalar : 0f;

    /// <summary>Changes the velocities at once (used just before a step).</summary>
    internal void ChangeVelocityNow(Vector3 linear, Vector3 angular)
    {
        if (Body == null || !Body.IsDynamic || !MathUtil.IsFinite(linear) || !MathUtil.IsFinite(angular)) return;
        Body.ChangeVelocity(linear, angular);
    }

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().Register(this);

    /// <summary>
    /// Leaves the world until enabled again. The body is kept, so a pooled object going off and on allocates nothing;
    /// it comes back as a fresh one: at its transform's pose, with no velocity, no pending force, no contact (a pair
    /// that touched before the disable enters again, as with a new body) and awake.
    /// </summary>
    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Forget(this);
}
