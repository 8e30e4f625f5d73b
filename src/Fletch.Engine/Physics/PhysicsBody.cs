using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fletch.Engine.Physics;

/// <summary>
/// One Jitter2 body with the colliders on it: the body of a <see cref="Physics.Rigidbody"/>, or the static body of
/// one collider that has no rigid body. The Jitter2 body's origin is the centre of mass (the centre of the colliders
/// on the object itself), so it turns about the right point; <see cref="ComOffset"/> maps it back to the object.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly JBody JBody;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    public readonly List<PhysicsBody> NoCollide = new(2);
    public readonly List<Joint> Joints = new(2);

    /// <summary>Offset from the object's origin to the body origin, in the object's scaled local axes.</summary>
    public Vector3 ComOffset;
    public int Depth;
    public long JoinIndex;
    /// <summary>A kinematic body that was given no motion on its last step (with <see cref="WrittenVersion"/> its transform's version then).</summary>
    public bool FollowStill;
    public long WrittenVersion = -1;
    public bool NeedsTeleport = true;
    public bool ShapesDirty = true;
    // In the world's list of bodies whose shapes are rebuilt at the next sync (a flag, so marking is O(1)).
    internal bool InDirtyList;
    public Vector3 AppliedVelocityChange;
    public Vector3 AppliedAngularChange;

    public PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, Transform transform)
    {
        World = world;
        Rigidbody = rigidbody;
        Transform = transform;
        JBody = world.Jitter.CreateRigidBody();
        JBody.Tag = this;
        if (rigidbody == null)
        {
            JBody.MotionType = MotionType.Static;
        }
        for (Transform? t = transform.Parent; t != null; t = t.Parent) Depth++;
    }

    public bool IsStatic => Rigidbody == null;

    public bool IsKinematic => Rigidbody != null && Rigidbody.IsKinematic;

    public bool IsDynamic => Rigidbody != null && !Rigidbody.IsKinematic;

    public bool IsActive => JBody.IsActive;

    public Vector3 Position => JBody.Position.ToN();

    public Quaternion Rotation => JBody.Orientation.ToN();

    public Vector3 ObjectPosition => Position - Vector3.Transform(ComOffset, Rotation);

    public Vector3 Velocity
    {
        get => JBody.Velocity.ToN();
        set { if (MathUtil.IsFinite(value)) { JBody.Velocity = value.ToJ(); WakeUp(); } }
    }

    public Vector3 AngularVelocity
    {
        get => JBody.AngularVelocity.ToN();
        set { if (MathUtil.IsFinite(value)) { JBody.AngularVelocity = value.ToJ(); WakeUp(); } }
    }

    public float InverseInertiaScalar
    {
        get
        {
            ref JSymmetricMatrix m = ref JBody.Data.InverseInertiaWorld;
            return (m.M11 + m.M22 + m.M33) / 3f;
        }
    }

    public void ChangeVelocity(Vector3 linear, Vector3 angular)
    {
        ref RigidBodyData data = ref JBody.Data;
        data.Velocity += linear.ToJ();
        data.AngularVelocity += angular.ToJ();
        if (!data.IsActive) JBody.SetActivationState(true);
    }

    public void WakeUp()
    {
        if (!IsStatic) JBody.SetActivationState(true);
    }

    /// <summary>The collider of one of this body's shapes.</summary>
    public Collider? ColliderOf(RigidBodyShape shape)
    {
        List<Collider> list = Colliders;
        if (list.Count == 1) return list[0];
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Shape, shape)) return list[i];
        }
        return null;
    }

    public bool IgnoresCollisionWith(PhysicsBody other)
    {
        List<PhysicsBody> list = NoCollide;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], other)) return true;
        }
        return false;
    }

    public void ApplyMotion()
    {
        if (Rigidbody == null) return;
        JBody.MotionType = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        JBody.AffectedByGravity = Rigidbody.UseGravity;
        CollisionDetectionMode mode = Rigidbody.CollisionDetectionMode;
        JBody.EnableCcd = !Rigidbody.IsKinematic && mode is CollisionDetectionMode.Continuous or CollisionDetectionMode.ContinuousDynamic;
        ApplyDamping();
        NeedsTeleport = true;
    }

    public void ApplyMass()
    {
        if (Rigidbody == null) return;
        JBody.SetMassInertia(Rigidbody.Mass);
    }

    public void ApplyDamping()
    {
        if (Rigidbody == null) return;
        float dt = World.LastStepSeconds;
        // Jitter2 damps per step; convert the per-second rates so a change of step does not change the feel.
        float linear = 1f - MathF.Exp(-Rigidbody.Drag * dt);
        float angular = 1f - MathF.Exp(-Rigidbody.AngularDrag * dt);
        JBody.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    public void TeleportToTransform()
    {
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        JBody.Position = (pos + Vector3.Transform(ComOffset, rot)).ToJ();
        JBody.Orientation = rot.ToJ();
        if (IsKinematic)
        {
            JBody.Velocity = JVector.Zero;
            JBody.AngularVelocity = JVector.Zero;
            FollowStill = true;
        }
        WrittenVersion = Transform.Version;
        NeedsTeleport = false;
    }

    /// <summary>
    /// Writes the body's pose to its object (dynamic bodies, after a step, parents first so that a parent's world
    /// pose is already the new one) and returns the transform's version afterwards.
    /// </summary>
    public long WritePose()
    {
        Quaternion rot = Rotation;
        Vector3 pos = Position - Vector3.Transform(ComOffset, rot);
        if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(rot)) return Transform.Version;
        return Transform.SetWorldPose(pos, rot);
    }

    /// <summary>
    /// Takes the body out of play while its rigid body is disabled, keeping the Jitter2 body (which cannot be added
    /// back once removed): its shapes go, so no contact is left and nothing meets it; it turns static, which zeroes
    /// its velocities and puts it to sleep, so it costs no step. <see cref="Unpark"/> brings it back as a fresh body.
    /// </summary>
    public void Park()
    {
        RemoveShapes();
        JBody.MotionType = MotionType.Static;
        JBody.Force = JVector.Zero;
        JBody.Torque = JVector.Zero;
        InDirtyList = false;
    }

    /// <summary>
    /// Readies a parked body to join again, as a new one would: pose from the transform at the next sync; the velocities
    /// were zeroed by parking, and the motion type set next wakes it.
    /// </summary>
    public void Unpark(long joinIndex)
    {
        JoinIndex = joinIndex;
        ComOffset = Vector3.Zero;
        FollowStill = false;
        WrittenVersion = -1;
        NeedsTeleport = true;
        ShapesDirty = true;
        AppliedVelocityChange = Vector3.Zero;
        AppliedAngularChange = Vector3.Zero;
    }

    // One shape at a time: Jitter2's ClearShapes makes a set of shape ids on every call.
    private void RemoveShapes()
    {
        ReadOnlyList<RigidBodyShape> shapes = JBody.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) JBody.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Removes every shape, recomputes the centre of mass and adds the shapes of the enabled colliders anew.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        RemoveShapes();
        Vector3 objPos = Transform.Position;
        Quaternion objRot = Transform.Rotation;

        Vector3 com = Vector3.Zero;
        int own = 0;
        Vector3 scale = Transform.LossyScale;
        foreach (Collider c in Colliders)
        {
            if (c.GameObject != Transform.GameObject) continue;
            com += c.Center * scale;
            own++;
        }
        ComOffset = IsStatic || own == 0 ? Vector3.Zero : com / own;
        Vector3 bodyPos = objPos + Vector3.Transform(ComOffset, objRot);
        Quaternion bodyRot = objRot;
        if (IsStatic && Colliders.Count == 1)
        {
            // A static body sits on its shape so the shape needs no transform.
            Collider only = Colliders[0];
            bodyPos = only.Transform.TransformPoint(only.Center);
            bodyRot = only.Transform.Rotation * only.PrimitiveRotation;
            ComOffset = Vector3.Transform(bodyPos - objPos, Quaternion.Conjugate(objRot));
        }
        JBody.Position = bodyPos.ToJ();
        JBody.Orientation = bodyRot.ToJ();

        Quaternion invBody = Quaternion.Conjugate(bodyRot);
        for (int i = 0; i < Colliders.Count; i++)
        {
            Collider c = Colliders[i];
            Vector3 centre = c.Transform.TransformPoint(c.Center);
            Quaternion shapeRot = c.Transform.Rotation * c.PrimitiveRotation;
            Vector3 localPos = Vector3.Transform(centre - bodyPos, invBody);
            Quaternion localRot = Quaternion.Normalize(invBody * shapeRot);
            RigidBodyShape shape = c.ShapeFor(c.Transform.LossyScale, localPos, localRot);
            c.Shape = shape;
            World.OnShapeCreated(c, shape);
            JBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        if (Colliders.Count > 0)
        {
            JBody.Friction = Colliders[0].Friction;
            JBody.Restitution = Math.Clamp(Colliders[0].Bounciness, 0f, 1f);
        }
        if (Rigidbody != null) JBody.SetMassInertia(Rigidbody.Mass);
        WrittenVersion = Transform.Version;
    }
}
