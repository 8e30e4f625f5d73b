using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fletch.Engine.Physics;

// The fixed step: forces, kinematic bodies following their transforms, puppets, the Jitter2 step, poses written back,
// contact hooks; and the filters Jitter2 calls during the step.
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step of <paramref name="stepSeconds"/> of game time (called by the scene's frame loop).</summary>
    public void FixedStep(float stepSeconds)
    {
        if (!(stepSeconds > 0f)) return;
        long t0 = StepTimings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (stepSeconds != LastStepSeconds)
        {
            LastStepSeconds = stepSeconds;
            foreach (PhysicsBody b in _bodies) b.ApplyDamping();
        }
        Sync();
        if (_layerTableChanged) DropIgnoredContacts();
        Mark(0, ref t0);

        _sweptHits.Clear();
        float invDt = 1f / stepSeconds;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            if (body.IsKinematic) FollowTransform(body, stepSeconds, invDt);
            else PrepareDynamic(body, stepSeconds);
        }
        Mark(1, ref t0);
        for (int i = 0; i < _stepListeners.Count; i++) _stepListeners[i].BeforePhysicsStep(stepSeconds);
        Mark(2, ref t0);

        _triggerHits.Clear();
        // The narrow-phase filter only records trigger overlaps; without triggers Jitter2 need not call it per contact.
        Jitter.NarrowPhaseFilter = TriggerCount > 0 ? _filter : null;
        Jitter.Step(stepSeconds, false);
        StepCount++;
        Mark(3, ref t0);

        // Parents come first, so every ancestor of a body has been written when it is: its version is final here.
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!body.IsDynamic) continue;
            if (body.IsActive)
            {
                body.WrittenVersion = body.WritePose();
                continue;
            }
            if (body.AppliedVelocityChange != Vector3.Zero || body.AppliedAngularChange != Vector3.Zero)
            {
                // The island fell asleep on the very step the change was given, which drops it: give it again.
                body.Rigidbody!.PendingVelocityChange += body.AppliedVelocityChange;
                body.Rigidbody.PendingAngularVelocityChange += body.AppliedAngularChange;
                body.Rigidbody.HasPending = true;
                body.WakeUp();
            }
            body.WrittenVersion = body.Transform.Version;
        }
        Mark(4, ref t0);
        CollectContacts();
        Mark(5, ref t0);
        DispatchEvents();
        Mark(6, ref t0);
    }

    /// <summary>Bench probe: when set, each step adds its sections' ticks (sync, bodies, listeners, step, poses, contacts, hooks).</summary>
    internal long[]? StepTimings;

    private void Mark(int section, ref long since)
    {
        if (StepTimings == null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        StepTimings[section] += now - since;
        since = now;
    }

    private static void PrepareDynamic(PhysicsBody body, float dt)
    {
        if (body.NeedsTeleport || body.Transform.Version != body.WrittenVersion) body.TeleportToTransform();
        body.AppliedVelocityChange = Vector3.Zero;
        body.AppliedAngularChange = Vector3.Zero;
        Rigidbody rb = body.Rigidbody!;
        if (!rb.HasPending) return;
        Vector3 dv = rb.PendingVelocityChange + rb.PendingForce * (dt / rb.Mass);
        Vector3 angularImpulse = rb.PendingAngularImpulse + rb.PendingTorque * dt;
        Vector3 dw = rb.PendingAngularVelocityChange;
        if (angularImpulse != Vector3.Zero)
        {
            JVector l = angularImpulse.ToJ();
            dw += JVector.Transform(l, body.JBody.Data.InverseInertiaWorld).ToN();
        }
        rb.ClearPending();
        if (!MathUtil.IsFinite(dv) || !MathUtil.IsFinite(dw)) return;
        body.JBody.Velocity = (body.Velocity + dv).ToJ();
        body.JBody.AngularVelocity = (body.AngularVelocity + dw).ToJ();
        body.JBody.SetActivationState(true);
        body.AppliedVelocityChange = dv;
        body.AppliedAngularChange = dw;
    }

    private void FollowTransform(PhysicsBody body, float dt, float invDt)
    {
        Transform t = body.Transform;
        long version = t.Version;
        // Resting where its transform has stood since the last step: nothing to push, nothing to sweep.
        if (body.FollowStill && !body.NeedsTeleport && version == body.WrittenVersion) return;
        body.FollowStill = false;
        Quaternion rot = t.Rotation;
        Vector3 target = t.Position + Vector3.Transform(body.ComOffset, rot);
        if (body.NeedsTeleport)
        {
            body.TeleportToTransform();
            return;
        }
        Vector3 from = body.Position;
        Vector3 move = target - from;
        if (!MathUtil.IsFinite(move) || move.Length() * invDt > MaxKinematicFollowSpeed)
        {
            body.TeleportToTransform();
            return;
        }
        Vector3 spin = RotationMath.RotationVector(body.Rotation, rot) * invDt;
        body.WrittenVersion = version;
        // Below a micron and a microradian per step what is left is rounding from the last push: the body rests.
        body.FollowStill = move.LengthSquared() < 1e-12f && (spin * dt).LengthSquared() < 1e-12f;
        if (body.FollowStill)
        {
            body.JBody.Velocity = JVector.Zero;
            body.JBody.AngularVelocity = JVector.Zero;
            return;
        }
        // Setting a kinematic body's velocity also wakes it for the step.
        body.JBody.Velocity = (move * invDt).ToJ();
        body.JBody.AngularVelocity = spin.ToJ();
        CollisionDetectionMode mode = body.Rigidbody!.CollisionDetectionMode;
        if (mode != CollisionDetectionMode.Discrete && move.LengthSquared() > 1e-12f) SweepKinematic(body, move, dt);
    }

    // ---- filters (called by Jitter2 during the step, on this thread since steps are single-threaded) ----

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody?.Tag is PhysicsBody body ? body.ColliderOf(shape) : null;

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            if (sa.RigidBody?.Tag is not PhysicsBody ba || sb.RigidBody?.Tag is not PhysicsBody bb) return true;
            Collider? ca = ba.ColliderOf(sa);
            Collider? cb = bb.ColliderOf(sb);
            if (ca == null || cb == null) return false;
            if (!world.LayersCollide(ca.CachedLayer, cb.CachedLayer)) return false;
            return !ba.IgnoresCollisionWith(bb);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is not PhysicsBody ba || shapeB.RigidBody?.Tag is not PhysicsBody bb) return true;
            Collider? ca = ba.ColliderOf(shapeA);
            Collider? cb = bb.ColliderOf(shapeB);
            if (ca == null || cb == null) return false;
            if (!ca.IsTrigger && !cb.IsTrigger) return true;
            world._triggerHits.Add((ca, cb));
            return false;
        }
    }
}
