using System.Numerics;
using Fletch.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fletch.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Triggers have no stay kind: a trigger pair that goes on overlapping queues nothing between
    /// its enter and its exit.
    /// </summary>
    private enum EventKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerExit }

    private readonly record struct PendingEvent(ContactPair Pair, EventKind Kind);

    private struct SweptHit
    {
        public Collider A;
        public Collider B;
        /// <summary>
        /// Fraction of the step's move at which the shapes meet: 0 at the start, 1 at the end.
        /// </summary>
        public float Lambda;
        public Vector3 Point;
        public Vector3 Normal; // from A to B
    }

    /// <summary>Two colliders in contact (or overlapping, for a trigger), with their hook data.</summary>
    private sealed class ContactPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// Set when the pair is made and kept while it lasts, so it also decides which kind of exit
        /// is sent.
        /// </summary>
        public bool Trigger;
        /// <summary>
        /// The value of _stamp in the last pass that saw this pair.
        /// </summary>
        public long Stamp;
        /// <summary>
        /// Set once the pair has ended; DispatchEvents skips whatever is still queued for it.
        /// </summary>
        public bool Removed;
        /// <summary>
        /// The contact as A's hooks see it, so its Collider is B; ForB mirrors it with the normal
        /// and velocity reversed.
        /// </summary>
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
    }

    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pairPool = new();

    private readonly List<ContactPair> _droppedWhileDispatching = new();

    /// <summary>Ended contact pairs kept for the next ones (for tests of the pooling).</summary>
    internal int PooledPairCount => _pairPool.Count;

    /// <summary>Room in the table of touching pairs for <paramref name="more"/> beyond those in it now.</summary>
    internal void ReservePairs(int more)
    {
        if (more > 0) _pairs.EnsureCapacity(_pairs.Count + more);
    }

    /// <summary>How many touching pairs the table holds before it grows (for tests).</summary>
    internal int PairRoom => _pairs.EnsureCapacity(0);
    private readonly List<PendingEvent> _events = new();
    private readonly List<long> _scratchKeys = new();
    private readonly List<SweptHit> _sweptHits = new();
    internal readonly List<(Collider A, Collider B)> _triggerHits = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private long _stamp;
    private bool _dispatching;

    /// <summary>
    /// Puts the smaller id in the high 32 bits, so both argument orders give one key: ids 3 and 7
    /// give 3 x 2^32 + 7 either way. The uint cast keeps the low half from sign-extending into the
    /// high one.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void QueryBox(in JBoundingBox box)
    {
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        Jitter.DynamicTree.Query(ref sink, in box);
    }

    /// <summary>Sweeps a kinematic body's shapes along this step's move and records every collider it meets, nearest first.</summary>
    private void SweepKinematic(PhysicsBody body, Vector3 move, float dt)
    {
        JVector sweepA = move.ToJ();
        JVector posA = body.JBody.Position;
        JQuaternion oriA = body.JBody.Orientation;
        // Hits of bodies swept earlier are already in the list; only the range from here on is
        // sorted below.
        int first = _sweptHits.Count;
        for (int ci = 0; ci < body.Colliders.Count; ci++)
        {
            Collider a = body.Colliders[ci];
            RigidBodyShape? shapeA = a.Shape;
            if (shapeA == null) continue;
            JBoundingBox box = shapeA.WorldBoundingBox;
            JBoundingBox moved = new(box.Min + sweepA, box.Max + sweepA);
            // The box around both the start and the end of the move: on X, a box from 0 to 1 moved
            // by 3 gives 0 to 4.
            JBoundingBox swept = new(JVector.Min(box.Min, moved.Min), JVector.Max(box.Max, moved.Max));
            QueryBox(in swept);
            for (int pi = 0; pi < _proxies.Count; pi++)
            {
                if (_proxies[pi] is not RigidBodyShape shapeB || shapeB.RigidBody?.Tag is not PhysicsBody other) continue;
                if (ReferenceEquals(other, body) || body.IgnoresCollisionWith(other)) continue;
                Collider? b = other.ColliderOf(shapeB);
                if (b == null || !LayersCollide(a.CachedLayer, b.CachedLayer)) continue;
                // A kinematic body makes no contact with static or kinematic solids; only triggers count there.
                if (!other.IsDynamic && !a.IsTrigger && !b.IsTrigger) continue;
                // The sweep only feeds the hooks; with no listener on either side there is nothing to find.
                if (!Heard(a, b)) continue;
                JVector posB = other.JBody.Position;
                JQuaternion oriB = other.JBody.Orientation;
                // The other body is taken to keep its present velocity for the step: 10 units per
                // second over 0.02 s sweeps 0.2 units.
                JVector sweepB = other.IsStatic ? JVector.Zero : other.JBody.Velocity * dt;
                // The tree's boxes are fattened for moving bodies; both shapes' own swept boxes apart, the sweep
                // cannot meet, and it is the costly part.
                if (!SweptBoxesOverlap(in swept, shapeB.WorldBoundingBox, sweepB)) continue;
                if (!NarrowPhase.Sweep(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB, in sweepA, in sweepB,
                        out JVector pA, out JVector pB, out JVector normal, out float lambda)) continue;
                // Above 1 the shapes would meet only after this step's move. Written as a negation
                // so that a NaN is dropped too.
                if (!(lambda <= 1f)) continue;
                // Carries each shape's point along its own path to the moment of impact: a move of
                // 2 with lambda 0.25 shifts A's point by 0.5. The reported point is midway between
                // the two.
                Vector3 atA = pA.ToN() + move * lambda;
                Vector3 atB = pB.ToN() + sweepB.ToN() * lambda;
                Vector3 n = normal.ToN();
                // A normal shorter than about 1e-6 has no usable direction, so the direction of
                // travel stands in, or straight up when there is no move.
                if (n.LengthSquared() < 1e-12f) n = move.LengthSquared() > 0f ? Vector3.Normalize(move) : Vector3.UnitY;
                _sweptHits.Add(new SweptHit { A = a, B = b, Lambda = lambda, Point = (atA + atB) * 0.5f, Normal = n });
            }
        }
        // Nearest first, so the first body on the path is reported first.
        for (int i = first + 1; i < _sweptHits.Count; i++)
        {
            // Insertion sort by Lambda: 0.6, 0.2, 0.4 becomes 0.2, 0.4, 0.6. The strict comparison
            // leaves equal hits in the order they were found.
            SweptHit h = _sweptHits[i];
            int j = i - 1;
            while (j >= first && _sweptHits[j].Lambda > h.Lambda) { _sweptHits[j + 1] = _sweptHits[j]; j--; }
            _sweptHits[j + 1] = h;
        }
    }

    /// <summary>
    /// Only the second box is stretched by its sweep here; the first must already cover its whole
    /// move. Boxes that just touch count as overlapping.
    /// </summary>
    private static bool SweptBoxesOverlap(in JBoundingBox swept, in JBoundingBox box, JVector sweep)
    {
        JVector min = JVector.Min(box.Min, box.Min + sweep), max = JVector.Max(box.Max, box.Max + sweep);
        return min.X <= swept.Max.X && max.X >= swept.Min.X && min.Y <= swept.Max.Y && max.Y >= swept.Min.Y
            && min.Z <= swept.Max.Z && max.Z >= swept.Min.Z;
    }

    /// <summary>Whether a hook on either collider (or its body's object) would hear about this pair.</summary>
    private static bool Heard(Collider a, Collider b) => a.HasPhysicsListeners() || b.HasPhysicsListeners();

    private ContactPair? Touch(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b);
        if (_pairs.TryGetValue(key, out ContactPair? pair))
        {
            if (pair.Stamp == _stamp) return null;
            pair.Stamp = _stamp;
            if (!trigger) _events.Add(new PendingEvent(pair, EventKind.CollisionStay));
            return pair;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.Key = key;
        pair.A = a;
        pair.B = b;
        pair.Trigger = trigger;
        pair.Stamp = _stamp;
        pair.Removed = false;
        pair.ForA.Collider = b;
        pair.ForB.Collider = a;
        pair.ForA.ContactCount = pair.ForB.ContactCount = 0;
        _pairs.Add(key, pair);
        a.PairCount++;
        b.PairCount++;
        _events.Add(new PendingEvent(pair, trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter));
        return pair;
    }

    /// <summary>
    /// A side with no body or a static one counts as standing still. With A moving at 5 and B at 2
    /// along X, A's hooks see 3 and B's see -3.
    /// </summary>
    private static void SetRelativeVelocity(ContactPair pair)
    {
        Vector3 va = pair.A.Body?.IsStatic == false ? pair.A.Body.Velocity : Vector3.Zero;
        Vector3 vb = pair.B.Body?.IsStatic == false ? pair.B.Body.Velocity : Vector3.Zero;
        pair.ForA.RelativeVelocity = va - vb;
        pair.ForB.RelativeVelocity = vb - va;
    }

    /// <summary>
    /// Stores one point for both sides. The normal comes in pointing from first to the other
    /// collider, and first may be either A or B of the pair.
    /// </summary>
    private static void AddPoint(ContactPair pair, Collider first, Vector3 point, Vector3 normalFirstToSecond, float separation)
    {
        // Each side's normal points from the other collider towards it.
        bool firstIsA = ReferenceEquals(first, pair.A);
        Vector3 towardA = firstIsA ? -normalFirstToSecond : normalFirstToSecond;
        int i = pair.ForA.ContactCount;
        // The Points arrays hold four entries; further points are dropped. Both sides share one
        // count, so checking A's is enough.
        if (i >= 4) return;
        pair.ForA.Points[i] = new ContactPoint(point, towardA, separation, pair.A, pair.B);
        pair.ForB.Points[i] = new ContactPoint(point, -towardA, separation, pair.B, pair.A);
        pair.ForA.ContactCount = pair.ForB.ContactCount = i + 1;
    }

    /// <summary>
    /// Builds this pass's events. Swept hits are read before the solver's contacts, so a pair found
    /// by both keeps the point of the sweep.
    /// </summary>
    private void CollectContacts()
    {
        // Makes every existing pair count as unseen until Touch stamps it again.
        _stamp++;
        _events.Clear();

        foreach (SweptHit h in _sweptHits)
        {
            // A collider can leave the world between the sweep and this pass.
            if (!h.A.Registered || !h.B.Registered) continue;
            bool trigger = h.A.IsTrigger || h.B.IsTrigger;
            ContactPair? pair = Touch(h.A, h.B, trigger);
            if (pair == null || trigger) continue;
            // A continuing pair still holds the points of the last pass; they are replaced, not
            // added to.
            pair.ForA.ContactCount = pair.ForB.ContactCount = 0;
            // Separation is 0 because the point is taken at the moment the shapes first meet.
            AddPoint(pair, h.A, h.Point, h.Normal, 0f);
            SetRelativeVelocity(pair);
        }
        _sweptHits.Clear();

        Span<ContactData> contacts = Jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            // No contact slot is in use, so there is no point to report.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_colliderByShape.TryGetValue(cd.Key.Key1, out Collider? c1) || !_colliderByShape.TryGetValue(cd.Key.Key2, out Collider? c2)) continue;
            if (c1.Body == null || c2.Body == null || !Heard(c1, c2)) continue;
            // Contact data is relative to body 1; find which collider that is.
            if (!c1.Body.JBody.Handle.Equals(cd.Body1)) (c1, c2) = (c2, c1);
            ContactPair? pair = Touch(c1, c2, false);
            if (pair == null) continue;
            pair.ForA.ContactCount = pair.ForB.ContactCount = 0;
            // Contact positions are stored as offsets from the bodies' positions; AddContact adds
            // these to get world points.
            JVector p1Base = cd.Body1.Data.Position;
            JVector p2Base = cd.Body2.Data.Position;
            // After the swap above, c1 belongs to body 1, so it is the side the contact's normal
            // starts from. The mask lets through only the slots in use.
            AddContact(pair, c1, ref cd.Contact0, cd.UsageMask & ContactData.MaskContact0, p1Base, p2Base);
            AddContact(pair, c1, ref cd.Contact1, cd.UsageMask & ContactData.MaskContact1, p1Base, p2Base);
            AddContact(pair, c1, ref cd.Contact2, cd.UsageMask & ContactData.MaskContact2, p1Base, p2Base);
            AddContact(pair, c1, ref cd.Contact3, cd.UsageMask & ContactData.MaskContact3, p1Base, p2Base);
            SetRelativeVelocity(pair);
        }

        foreach ((Collider a, Collider b) in _triggerHits)
        {
            if (a.Registered && b.Registered && Heard(a, b)) Touch(a, b, true);
        }
        _triggerHits.Clear();

        // Must run before the scan for unseen pairs, or overlaps found only here would be taken as
        // ended.
        CollectKinematicOverlaps();

        // What is left unstamped is either asleep or over. The loop changes only the pairs, not
        // the dictionary, so enumerating it stays valid.
        foreach (ContactPair pair in _pairs.Values)
        {
            if (pair.Stamp == _stamp) continue;
            if (Sleeping(pair.A.Body) && Sleeping(pair.B.Body))
            {
                // A resting pair whose island sleeps is still touching; Jitter2 just stopped reporting it. It stays,
                // at the points last seen and at rest, so a hook can still pin a body that lies still.
                pair.Stamp = _stamp;
                // Stamping alone keeps a sleeping trigger pair alive, as triggers have no stay
                // hook.
                if (pair.Trigger) continue;
                pair.ForA.RelativeVelocity = pair.ForB.RelativeVelocity = Vector3.Zero;
                _events.Add(new PendingEvent(pair, EventKind.CollisionStay));
                continue;
            }
            // Exit hooks get no points. The pair stays in _pairs until DispatchEvents has sent the
            // exit and recycles it.
            pair.ForA.ContactCount = pair.ForB.ContactCount = 0;
            _events.Add(new PendingEvent(pair, pair.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit));
        }
    }

    /// <summary>
    /// A missing or static body counts as sleeping, so a crate asleep on static ground passes on
    /// both sides, while one active body is enough to end an unseen pair.
    /// </summary>
    private static bool Sleeping(PhysicsBody? body) => body == null || body.IsStatic || !body.IsActive;

    /// <summary>
    /// Reports the midpoint of the two surface points and the gap between them along the normal.
    /// With the normal up, p1 at height 1.0 and p2 at 0.9, the point lies at 0.95 and the
    /// separation is -0.1, an overlap.
    /// </summary>
    private static void AddContact(ContactPair pair, Collider first, ref ContactData.Contact c, uint used, JVector base1, JVector base2)
    {
        if (used == 0) return;
        Vector3 p1 = (base1 + c.RelativePosition1).ToN();
        Vector3 p2 = (base2 + c.RelativePosition2).ToN();
        Vector3 n = c.Normal.ToN();
        AddPoint(pair, first, (p1 + p2) * 0.5f, n, Vector3.Dot(p2 - p1, n));
    }

    /// <summary>
    /// Jitter2 never tests kinematic bodies against static or other kinematic ones, so a kinematic body's trigger
    /// overlaps with those are found here.
    /// </summary>
    private void CollectKinematicOverlaps()
    {
        // Without a trigger no pair could pass the test below, so the tree queries are saved.
        if (TriggerCount == 0) return;
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            PhysicsBody body = _bodies[bi];
            if (!body.IsKinematic) continue;
            for (int ci = 0; ci < body.Colliders.Count; ci++)
            {
                Collider a = body.Colliders[ci];
                RigidBodyShape? shapeA = a.Shape;
                if (shapeA == null) continue;
                // The box at the present pose, with no sweep: this finds overlaps where the body
                // now stands.
                JBoundingBox box = shapeA.WorldBoundingBox;
                QueryBox(in box);
                for (int pi = 0; pi < _proxies.Count; pi++)
                {
                    if (_proxies[pi] is not RigidBodyShape shapeB || shapeB.RigidBody?.Tag is not PhysicsBody other) continue;
                    if (ReferenceEquals(other, body) || other.IsDynamic) continue;
                    Collider? b = other.ColliderOf(shapeB);
                    // The cheap tests come first, so the exact shape test runs only for pairs that
                    // can produce a hook call.
                    if (b == null || !(a.IsTrigger || b.IsTrigger) || !LayersCollide(a.CachedLayer, b.CachedLayer) || !Heard(a, b)) continue;
                    // Two kinematic bodies meet twice in this loop; the pair stamp keeps one.
                    JQuaternion oriA = body.JBody.Orientation, oriB = other.JBody.Orientation;
                    JVector posA = body.JBody.Position, posB = other.JBody.Position;
                    if (NarrowPhase.Overlap(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB)) Touch(a, b, true);
                }
            }
        }
    }

    private void DispatchEvents()
    {
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PendingEvent e = _events[i];
                ContactPair pair = e.Pair;
                if (pair.Removed) continue;
                bool exit = e.Kind is EventKind.CollisionExit or EventKind.TriggerExit;
                // An enter or stay is only worth sending while both colliders are still in the world. Once it is
                // sent, both sides get it: a hook of the first side that switches its own collider off (an arrow
                // that stops on what it hit) must not take the event from the other side.
                if (!exit && (!pair.A.Registered || !pair.B.Registered)) continue;
                if (exit) pair.Removed = true;
                Deliver(pair.A, pair.B, pair.ForA, e.Kind);
                Deliver(pair.B, pair.A, pair.ForB, e.Kind);
            }
        }
        finally
        {
            _dispatching = false;
        }
        for (int i = 0; i < _events.Count; i++)
        {
            ContactPair pair = _events[i].Pair;
            if (_events[i].Kind is EventKind.CollisionExit or EventKind.TriggerExit) Recycle(pair);
        }
        _events.Clear();
        // And those a hook dropped meanwhile (a collider switched off or destroyed on its hit, as a stuck arrow's).
        for (int i = 0; i < _droppedWhileDispatching.Count; i++) Recycle(_droppedWhileDispatching[i]);
        _droppedWhileDispatching.Clear();
    }

    private void Recycle(ContactPair pair)
    {
        // Already back in the pool (an ended pair a hook also dropped).
        if (pair.A == null) return;
        if (_pairs.TryGetValue(pair.Key, out ContactPair? current) && ReferenceEquals(current, pair)) ForgetPair(pair);
        pair.Removed = true;
        pair.A = pair.B = null!;
        pair.ForA.Collider = pair.ForB.Collider = null!;
        // The points name their colliders too: a pooled pair must not keep a destroyed level reachable.
        Array.Clear(pair.ForA.Points);
        Array.Clear(pair.ForB.Points);
        _pairPool.Push(pair);
    }

    /// <summary>
    /// Sends one side's event to the collider's own object and, when the collider sits on a
    /// different object from its body, to the body's object as well. The comparison keeps a shared
    /// object from hearing it twice.
    /// </summary>
    private void Deliver(Collider self, Collider other, Collision data, EventKind kind)
    {
        if (!self.HasPhysicsListeners()) return;
        GameObject go = self.GameObject;
        DeliverTo(go, other, data, kind);
        GameObject? bodyObject = self.Body?.Rigidbody?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverTo(bodyObject, other, data, kind);
    }

    private void DeliverTo(GameObject go, Collider other, Collision data, EventKind kind)
    {
        List<Component> components = go.Components;
        // Components that a hook adds during the loop do not get this event; the second bound in
        // the loop keeps the index valid when a hook removes some.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            // Checked just before each call, so a component that an earlier hook disabled is
            // passed over.
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: c.OnCollisionEnter(data); break;
                    case EventKind.CollisionStay: c.OnCollisionStay(data); break;
                    case EventKind.CollisionExit: c.OnCollisionExit(data); break;
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // A hook that throws is logged by name and the loop goes on, so the other
                // components still get the event.
                Scene.LogHookError(c, kind switch
                {
                    EventKind.CollisionEnter => nameof(Component.OnCollisionEnter),
                    EventKind.CollisionStay => nameof(Component.OnCollisionStay),
                    EventKind.CollisionExit => nameof(Component.OnCollisionExit),
                    EventKind.TriggerEnter => nameof(Component.OnTriggerEnter),
                    _ => nameof(Component.OnTriggerExit),
                }, e);
            }
        }
    }

    private void ForgetPair(ContactPair pair)
    {
        _pairs.Remove(pair.Key);
        pair.A.PairCount--;
        pair.B.PairCount--;
    }

    /// <summary>Forgets every pair of a collider that leaves the world; no exit hook is sent for them.</summary>
    private void DropPairs(Collider c)
    {
        if (c.PairCount == 0) return;
        _scratchKeys.Clear();
        foreach (KeyValuePair<long, ContactPair> kv in _pairs)
        {
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) _scratchKeys.Add(kv.Key);
        }
        foreach (long key in _scratchKeys)
        {
            ContactPair pair = _pairs[key];
            ForgetPair(pair);
            pair.Removed = true;
            // Events still queued for it hold the pair; it goes back to the pool when they are done.
            if (!_dispatching) Recycle(pair);
            else _droppedWhileDispatching.Add(pair);
        }
        _scratchKeys.Clear();
    }

    /// <summary>After a change of the layer table, ends the contacts that the new table forbids.</summary>
    private void DropIgnoredContacts()
    {
        _layerTableChanged = false;
        foreach (PhysicsBody body in _bodies)
        {
            bool again;
            do
            {
                // Removing an arbiter changes the set being enumerated, so the scan stops and
                // starts again after each removal. Three forbidden contacts take four scans, the
                // last of which finds nothing and ends the loop.
                again = false;
                foreach (Arbiter arbiter in body.JBody.Contacts)
                {
                    if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) continue;
                    ref ContactData cd = ref arbiter.Handle.Data;
                    if (!_colliderByShape.TryGetValue(cd.Key.Key1, out Collider? c1) || !_colliderByShape.TryGetValue(cd.Key.Key2, out Collider? c2)) continue;
                    // A contact stays only if the layers still collide and neither body is set to
                    // ignore the other.
                    if (LayersCollide(c1.CachedLayer, c2.CachedLayer) && !b1.IgnoresCollisionWith(b2)) continue;
                    // Only the solver's contact goes here. No hook is called and the pair stays in
                    // _pairs, for a later CollectContacts to judge.
                    Jitter.Remove(arbiter);
                    again = true;
                    break;
                }
            } while (again);
        }
    }
}
