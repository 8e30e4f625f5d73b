using System.Numerics;
using Fletch.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Fletch.Engine.Physics;

/// <summary>
/// The physics world of a scene, over Jitter2: <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>. It advances by the scene's
/// fixed step (game time; the step may change between steps, e.g. 0.002 s in slow motion) in step 4 of the frame:
/// after the fixed hooks it applies pending forces, moves kinematic bodies towards their transforms, lets puppets drive
/// their muscles, steps, writes dynamic poses to their transforms and then calls the contact and trigger hooks.
/// Colliders, bodies and joints join and leave it from their enable and disable hooks; such changes, and changes of
/// layer or parent, are taken in at the start of the next step (or of the next query).
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, IFixedStepSystem
{
    /// <summary>Every layer except "Ignore Raycast" (2): the mask raycasts use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal readonly JWorld Jitter;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _statics = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _dirtyJoints = new();
    private readonly List<IPhysicsStepListener> _stepListeners = new();
    private readonly Dictionary<ulong, Collider> _colliderByShape = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly LayerFilter _filter;
    private bool _bodyOrderDirty;
    private long _orderedHierarchy = -1;
    private long _nextJoinIndex;
    internal int TriggerCount;
    private int _nextColliderId = 1;

    public PhysicsWorld()
    {
        Jitter = new JWorld
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
        };
        _filter = new LayerFilter(this);
        Jitter.BroadPhaseFilter = _filter;
        Jitter.NarrowPhaseFilter = _filter;
        for (int i = 0; i < 32; i++) _layerMasks[i] = uint.MaxValue;
        InitContacts();
    }

    protected internal override void Attached() => Scene.LayerChanged += OnLayerChanged;

    /// <summary>Gravity in units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToN();
        set => Jitter.Gravity = value.ToJ();
    }

    /// <summary>
    /// Whether the solver works in a fixed order so that runs repeat exactly across processes (needed for seeded
    /// replays; on by default, about 1.4 times the cost).
    /// </summary>
    public bool Deterministic
    {
        get => Jitter.SolveMode == SolveMode.Deterministic;
        set => Jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Solver substeps per fixed step (2 by default: keeps ragdoll joints tight at 0.02 s and 0.002 s steps).</summary>
    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>A kinematic body whose transform moved faster than this (units per second) is teleported instead of pushed.</summary>
    public float MaxKinematicFollowSpeed { get; set; } = 250f;

    /// <summary>Height under which a dynamic body counts as fallen through the world in <see cref="WriteReport"/>.</summary>
    public float FellThroughHeight { get; set; } = -50f;

    /// <summary>Rigid bodies (dynamic and kinematic) in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The step of the last fixed step in seconds of game time (the scene's fixed step before the first).</summary>
    public float LastStepSeconds { get; private set; } = 0.02f;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---- layer table ----

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again); from the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "A layer is a number from 0 to 31.");
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        _layerTableChanged = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    private bool _layerTableChanged;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        c.Registered = true;
        c.Id = _nextColliderId++;
        _colliders.Add(c);
        QueueResolve(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
        _colliders.Remove(c);
        _pendingColliders.Remove(c);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered) return;
        if (c.Body != null) Detach(c);
        QueueResolve(c);
    }

    private void QueueResolve(Collider c)
    {
        if (!_pendingColliders.Contains(c)) _pendingColliders.Add(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.World = this;
        var body = new PhysicsBody(this, rb, rb.Transform);
        rb.Body = body;
        body.JoinIndex = _nextJoinIndex++;
        body.ApplyMotion();
        _bodies.Add(body);
        _bodyOrderDirty = true;
        MarkBodyDirty(body);
        // Colliders below that were static or on an ancestor's body now belong to this one.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders) MarkColliderDirty(c);
        _scratchColliders.Clear();
        MarkJointsOf(rb);
    }

    private void MarkJointsOf(Rigidbody rb)
    {
        foreach (Joint j in _joints)
        {
            if (j.GameObject == rb.GameObject || ReferenceEquals(j.ConnectedBody, rb)) MarkJointDirty(j);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        PhysicsBody? body = rb.Body;
        if (body == null) return;
        foreach (Joint j in body.Joints.ToArray()) ReleaseJoint(j);
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            Collider c = body.Colliders[i];
            Detach(c);
            if (c.Registered) QueueResolve(c);
        }
        Jitter.Remove(body.JBody);
        _bodies.Remove(body);
        _dirtyBodies.Remove(body);
        rb.Body = null;
        rb.ClearPending();
        MarkJointsOf(rb);
    }

    internal void Register(Joint j)
    {
        j.World = this;
        if (!_joints.Contains(j)) _joints.Add(j);
        MarkJointDirty(j);
    }

    internal void Unregister(Joint j)
    {
        ReleaseJoint(j);
        _joints.Remove(j);
        _dirtyJoints.Remove(j);
    }

    internal void MarkJointDirty(Joint j)
    {
        j.Dirty = true;
        if (_joints.Contains(j) && !_dirtyJoints.Contains(j)) _dirtyJoints.Add(j);
    }

    internal void AddStepListener(IPhysicsStepListener listener)
    {
        if (!_stepListeners.Contains(listener)) _stepListeners.Add(listener);
    }

    internal void RemoveStepListener(IPhysicsStepListener listener) => _stepListeners.Remove(listener);

    internal void OnShapeCreated(Collider c, RigidBodyShape shape) => _colliderByShape[shape.ShapeId] = c;

    private void MarkBodyDirty(PhysicsBody body)
    {
        body.ShapesDirty = true;
        if (!_dirtyBodies.Contains(body)) _dirtyBodies.Add(body);
    }

    private void OnLayerChanged(GameObject go)
    {
        _scratchColliders.Clear();
        go.GetComponents(_scratchColliders);
        foreach (Collider c in _scratchColliders) MarkColliderDirty(c);
        _scratchColliders.Clear();
    }

    private void Detach(Collider c)
    {
        DropPairs(c);
        if (c.Shape != null) _colliderByShape.Remove(c.Shape.ShapeId);
        c.Shape = null;
        if (c.CountedTrigger) TriggerCount--;
        c.CountedTrigger = false;
        PhysicsBody? body = c.Body;
        c.Body = null;
        if (body == null) return;
        body.Colliders.Remove(c);
        if (body.IsStatic)
        {
            if (body.Colliders.Count == 0)
            {
                Jitter.Remove(body.JBody);
                _statics.Remove(body);
                _dirtyBodies.Remove(body);
                return;
            }
        }
        MarkBodyDirty(body);
    }

    private static Rigidbody? FindBodyFor(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        Rigidbody? rb = FindBodyFor(c);
        PhysicsBody body;
        if (rb != null)
        {
            body = rb.Body!;
        }
        else
        {
            body = new PhysicsBody(this, null, c.Transform);
            _statics.Add(body);
        }
        c.Body = body;
        c.CachedLayer = c.GameObject.Layer;
        c.ResolvedParent = c.Transform.Parent;
        c.CountedTrigger = c.IsTrigger;
        if (c.CountedTrigger) TriggerCount++;
        body.Colliders.Add(c);
        MarkBodyDirty(body);
    }

    /// <summary>Takes in every registration, attachment, layer, parent and joint change made since the last call.</summary>
    internal void Sync()
    {
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            Collider c = _pendingColliders[i];
            if (!c.Registered || c.Body != null) continue;
            Attach(c);
        }
        _pendingColliders.Clear();

        // Colliders not on their body's own object: a new parent (or a body appearing above) moves them.
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            PhysicsBody? body = c.Body;
            if (body == null) continue;
            if (body.Rigidbody != null && body.Transform == c.Transform) continue;
            if (c.ResolvedParent != c.Transform.Parent || !ReferenceEquals(FindBodyFor(c), body.Rigidbody))
            {
                Detach(c);
                Attach(c);
            }
            else if (body.IsStatic && c.Transform.Version != body.WrittenVersion)
            {
                MarkBodyDirty(body);
            }
        }

        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            PhysicsBody body = _dirtyBodies[i];
            if (body.ShapesDirty) body.RebuildShapes();
        }
        _dirtyBodies.Clear();

        // After any change of parents a body may sit below one written after it.
        long hierarchy = Scene.HierarchyVersion;
        if (hierarchy != _orderedHierarchy)
        {
            _orderedHierarchy = hierarchy;
            _bodyOrderDirty = true;
        }
        if (_bodyOrderDirty)
        {
            _bodyOrderDirty = false;
            foreach (PhysicsBody b in _bodies)
            {
                b.Depth = 0;
                for (Transform? t = b.Transform.Parent; t != null; t = t.Parent) b.Depth++;
            }
            // Parents before children, so a child's pose is written after its parent moved it.
            // Ties keep the order of joining, so sorting again never reorders bodies.
            _bodies.Sort(static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.JoinIndex.CompareTo(y.JoinIndex));
        }

        for (int i = 0; i < _dirtyJoints.Count; i++) BuildJoint(_dirtyJoints[i]);
        _dirtyJoints.Clear();
    }

    private void ReleaseJoint(Joint j)
    {
        if (j.BuiltA != null) { j.BuiltA.Joints.Remove(j); if (j.BuiltB != null) j.BuiltA.NoCollide.Remove(j.BuiltB); }
        if (j.BuiltB != null) { j.BuiltB.Joints.Remove(j); if (j.BuiltA != null) j.BuiltB.NoCollide.Remove(j.BuiltA); }
        j.Release(Jitter);
    }

    private void BuildJoint(Joint j)
    {
        ReleaseJoint(j);
        j.Dirty = false;
        if (!j.IsActiveAndEnabled) return;
        Rigidbody? own = j.GameObject.GetComponent<Rigidbody>();
        PhysicsBody? a = own?.Body;
        Rigidbody? connected = j.ConnectedBody;
        PhysicsBody? b = connected != null && connected.IsAlive() ? connected.Body : null;
        if (a == null && b == null) return;
        if (ReferenceEquals(a, b))
        {
            Scene.Log.Error($"{j.GetType().Name} on '{j.Name}' connects its body to itself; it holds nothing.");
            return;
        }
        j.Build(Jitter, a?.JBody ?? Jitter.NullBody, b?.JBody ?? Jitter.NullBody);
        j.BuiltA = a;
        j.BuiltB = b;
        a?.Joints.Add(j);
        b?.Joints.Add(j);
        if (a != null && b != null && !j.EnableCollision)
        {
            a.NoCollide.Add(b);
            b.NoCollide.Add(a);
        }
        a?.WakeUp();
        b?.WakeUp();
    }

    // ---- the step ----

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

    private void PrepareDynamic(PhysicsBody body, float dt)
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
        if (!JitterInterop.IsFinite(dv) || !JitterInterop.IsFinite(dw)) return;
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
        if (!JitterInterop.IsFinite(move) || move.Length() * invDt > MaxKinematicFollowSpeed)
        {
            body.TeleportToTransform();
            return;
        }
        Vector3 spin = Fletch.Engine.Mathematics.RotationMath.RotationVector(body.Rotation, rot) * invDt;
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

    internal Collider? ColliderOf(IDynamicTreeProxy proxy) =>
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

/// <summary>Something that drives bodies every fixed step just before the physics step (puppets).</summary>
internal interface IPhysicsStepListener
{
    void BeforePhysicsStep(float stepSeconds);
}
