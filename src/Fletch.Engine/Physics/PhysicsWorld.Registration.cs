using Fletch.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Fletch.Engine.Physics;

// Registration: colliders, bodies and joints join and leave; changes are taken in by Sync at the next step or query.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        // A second call does nothing. The collider has no body until Sync attaches it.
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
        // A pending entry stays queued; the next sync skips it while it is unregistered.
        _colliders.Remove(c);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered) return;
        // Sync skips a queued collider that still has a body, so it must be detached here to be
        // resolved again.
        if (c.Body != null) Detach(c);
        QueueResolve(c);
    }

    private void QueueResolve(Collider c)
    {
        // The flag keeps one entry per collider. A collider that leaves and rejoins before the
        // next sync reuses the entry still queued.
        if (c.PendingResolve) return;
        c.PendingResolve = true;
        _pendingColliders.Add(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.World = this;
        PhysicsBody? body = rb.Parked;
        rb.Parked = null;
        if (body != null && body.World != this)
        {
            body.World.Jitter.Remove(body.JBody);
            body = null;
        }
        if (body != null) body.Unpark(_nextJoinIndex++);
        else body = new PhysicsBody(this, rb, rb.Transform) { JoinIndex = _nextJoinIndex++ };
        rb.Body = body;
        body.ReserveJoints(rb.JointCapacity);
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

    /// <summary>
    /// Queues joints that have this body on either side, since a body coming or going changes what
    /// they must be built against.
    /// </summary>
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
        // ReleaseJoint removes the joint from body.Joints, so the loop runs over a copy; the
        // collider loop below goes backwards for the same reason.
        foreach (Joint j in body.Joints.ToArray()) ReleaseJoint(j);
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            Collider c = body.Colliders[i];
            Detach(c);
            // With rb.Body null by the next sync, the collider goes to the nearest ancestor body,
            // or becomes static if there is none.
            if (c.Registered) QueueResolve(c);
        }
        _bodies.Remove(body);
        // Must follow the collider loop, because each Detach marks this body dirty again.
        if (body.InDirtyList) _dirtyBodies.Remove(body);
        // Kept for the next enable (pooled objects go off and on all the time); a destroy lets it go.
        body.Park();
        rb.Parked = body;
        rb.Body = null;
        rb.ClearPending();
        MarkJointsOf(rb);
    }

    /// <summary>A destroyed rigid body: leaves the world, and its kept body with it.</summary>
    internal void Forget(Rigidbody rb)
    {
        // Parks the body if it is still live. If it was disabled earlier this returns at once, and
        // the body parked then is the one removed below.
        Unregister(rb);
        if (rb.Parked is not { } parked) return;
        rb.Parked = null;
        parked.World.Jitter.Remove(parked.JBody);
    }

    internal void Register(Joint j)
    {
        j.World = this;
        // Must come before MarkJointDirty, which queues only joints found in the list.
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
        if (body.InDirtyList) return;
        body.InDirtyList = true;
        _dirtyBodies.Add(body);
    }

    /// <summary>
    /// The step's filter compares the layer cached by Attach, so colliders on this object are
    /// attached again to refresh it.
    /// </summary>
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
                // Nothing of ours reaches it any more; Jitter2 lets it go at the next sync, with every other static
                // body that left since (see LetStaticsGo).
                _leavingStatics.Add(body.JBody);
                if (body.InDirtyList && _dirtyBodies.Remove(body)) body.InDirtyList = false;
                return;
            }
        }
        MarkBodyDirty(body);
    }

    /// <summary>
    /// Walks up from the collider's own object and returns the first rigid body that is live in a
    /// world. A disabled one is passed over: with a live body on the root and a disabled one on the
    /// arm, a collider on the hand gets the root's.
    /// </summary>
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
        }
        c.Body = body;
        c.CachedLayer = c.GameObject.Layer;
        c.ResolvedParent = c.Transform.Parent;
        c.CountedTrigger = c.IsTrigger;
        if (c.CountedTrigger) TriggerCount++;
        body.Colliders.Add(c);
        MakeContactRoom(c);
        MarkBodyDirty(body);
    }

    /// <summary>The room <paramref name="c"/> asks for, in its body's tables and the table of touching pairs; none before it has a body.</summary>
    internal void MakeContactRoom(Collider c)
    {
        if (c.Body == null) return;
        c.Body.ReserveContacts(c.ContactCapacity);
        ReservePairs(c.ContactCapacity);
    }

    /// <summary>Takes in every registration, attachment, layer, parent and joint change made since the last call.</summary>
    internal void Sync()
    {
        LetStaticsGo();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            Collider c = _pendingColliders[i];
            c.PendingResolve = false;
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
            body.InDirtyList = false;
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

    /// <summary>
    /// Removes from Jitter2 the static bodies whose last collider left since the last sync, the last to leave first. A
    /// static body leaves nothing behind in our tables when its collider goes (its contact pairs are dropped then), and
    /// no step or query reads Jitter2 before a sync, so what the world does is the same as if each had gone at once.
    /// Together, last first, they cost less: a destroyed layout's walls leave Jitter2's lists from their ends, where
    /// one at a time each moved the last body, shape and island into its place.
    /// </summary>
    private void LetStaticsGo()
    {
        for (int i = _leavingStatics.Count - 1; i >= 0; i--) Jitter.Remove(_leavingStatics[i]);
        _leavingStatics.Clear();
        if (_leavingStatics.Capacity > KeptLeavingCapacity) _leavingStatics.Capacity = KeptLeavingCapacity;
    }

    private void ReleaseJoint(Joint j)
    {
        // BuiltA and BuiltB are the bodies the joint was last built with, which may differ from
        // those it names now. The no-collide entry is held on both sides and removed from both.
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
        // A missing, destroyed or disabled connected body counts as null, and a single null side
        // is tied to Jitter's NullBody instead.
        PhysicsBody? b = connected != null && connected.IsAlive() ? connected.Body : null;
        if (a == null && b == null) return;
        // Two nulls have already returned above, so equality here means one real body on both
        // sides.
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
}
