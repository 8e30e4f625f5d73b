using System.Numerics;
using Fletch.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fletch.Engine.Physics;

/// <summary>
/// A collision shape on an object. It is attached to the nearest <see cref="Rigidbody"/> on its object or an ancestor;
/// without one it is static. A trigger reports <c>OnTriggerEnter</c> / <c>OnTriggerExit</c> and never pushes.
/// It joins the physics world when enabled and active and leaves when disabled or destroyed; a change of enabled
/// flag, layer or parent takes effect on the next fixed step. Sizes are scaled by the object's scale when it joins.
/// </summary>
public abstract class Collider : Component
{
    // Runtime state, owned by the physics world.
    internal PhysicsWorld? World;
    internal int Id;
    internal RigidBodyShape? Shape;
    internal PhysicsBody? Body;
    internal int CachedLayer;
    internal Transform? ResolvedParent;
    internal bool Registered;
    // In the world's list of colliders to resolve at the next sync (a flag, so queueing is O(1)).
    internal bool PendingResolve;
    internal bool CountedTrigger;
    // Contact pairs in the world's table that name this collider: one that has none leaves without a scan of them.
    internal int PairCount;
    // The listener scan, kept until a component joins or leaves this object or its body's object (or the body moves).
    private int _scannedVersion = -1;
    private GameObject? _scannedBodyObject;
    private int _scannedBodyVersion;
    private bool _hasListeners;
    // The shape last made and what for: a collider enabled again with the same settings, scale and place on its
    // body gets the same shape back instead of a new one (an arrow is switched on for every flight).
    private RigidBodyShape? _madeShape;
    private Vector3 _madeScale;
    private Vector3 _madeLocalPos;
    private Quaternion _madeLocalRot;

    /// <summary>Whether this collider only reports overlaps (trigger hooks) instead of colliding.</summary>
    [field: SerializeField] public bool IsTrigger { get; set { if (field != value) Set(ref field, value); } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [field: SerializeField] public Vector3 Center { get; set => Set(ref field, value); }

    /// <summary>Friction coefficient; a body uses the value of its first collider.</summary>
    [field: SerializeField] public float Friction { get; set => Set(ref field, value); } = 0.6f;

    /// <summary>Restitution 0..1; a body uses the value of its first collider.</summary>
    [field: SerializeField] public float Bounciness { get; set => Set(ref field, value); }

    /// <summary>
    /// Room for this many bodies touching this collider's body at once, made when the collider joins the body, so that
    /// the body's first contacts in play allocate nothing (a ground every ragdoll falls on): in the body's tables, and
    /// in the world's table of touching pairs beyond the pairs in it then. 0 lets the room grow as contacts come. Room
    /// once made stays while the body lives.
    /// </summary>
    [field: SerializeField]
    public int ContactCapacity
    {
        get;
        set
        {
            field = Math.Max(0, value);
            World?.MakeContactRoom(this);
        }
    }

    /// <summary>Sets a shape setting; the world rebuilds the collider's shape on its next step.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        field = value;
        _madeShape = null;
        World?.MarkColliderDirty(this);
    }

    /// <summary>
    /// The shape for a lossy scale and a pose on the body (the primitive itself when the pose is the body's own):
    /// the one made last time if nothing changed and no body holds it, otherwise a new one.
    /// </summary>
    internal RigidBodyShape ShapeFor(Vector3 scale, Vector3 localPos, Quaternion localRot)
    {
        if (_madeShape is { RigidBody: null } made && scale == _madeScale
            && Vector3.DistanceSquared(localPos, _madeLocalPos) < 1e-12f && MathF.Abs(Quaternion.Dot(localRot, _madeLocalRot)) > 0.9999999f)
        {
            return made;
        }
        RigidBodyShape primitive = CreatePrimitive(scale);
        _madeShape = localPos.LengthSquared() < 1e-12f && MathF.Abs(localRot.W) > 0.999999f
            ? primitive
            : new TransformedShape(primitive, localPos.ToJ(), localRot.ToJMatrix());
        _madeScale = scale;
        _madeLocalPos = localPos;
        _madeLocalRot = localRot;
        return _madeShape;
    }

    /// <summary>The body this collider moves with; null for a static collider or one not in the world yet.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Makes the primitive shape, centred on the origin, for a lossy scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Rotation of the primitive inside the object's local frame (capsule direction).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Radius of a sphere around the centre enclosing the shape at a lossy scale.</summary>
    internal abstract float EnclosingRadius(Vector3 scale);

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);

    /// <summary>Whether a component on this object or its body's object overrides a contact or trigger hook (cached until components change).</summary>
    internal bool HasPhysicsListeners()
    {
        GameObject? bodyObject = Body?.Rigidbody?.GameObject;
        if (bodyObject == GameObject) bodyObject = null;
        int bodyVersion = bodyObject?.ComponentVersion ?? 0;
        if (GameObject.ComponentVersion == _scannedVersion && bodyObject == _scannedBodyObject && bodyVersion == _scannedBodyVersion)
            return _hasListeners;
        _scannedVersion = GameObject.ComponentVersion;
        _scannedBodyObject = bodyObject;
        _scannedBodyVersion = bodyVersion;
        _hasListeners = PhysicsHookTypes.AnyListener(GameObject) || (bodyObject != null && PhysicsHookTypes.AnyListener(bodyObject));
        return _hasListeners;
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [field: SerializeField] public Vector3 Size { get; set => Set(ref field, value); } = Vector3.One;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        Vector3 s = Vector3.Max(Vector3.Abs(Size * scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override float EnclosingRadius(Vector3 scale) => (Size * scale).Length() * 0.5f;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [field: SerializeField] public float Radius { get; set => Set(ref field, value); } = 0.5f;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(MathF.Max(1e-4f, Radius * MaxAbs(scale)));

    internal override float EnclosingRadius(Vector3 scale) => Radius * MaxAbs(scale);
}

/// <summary>
/// A capsule: <see cref="Height"/> is the full length tip to tip along <see cref="Direction"/> (0 x, 1 y, 2 z),
/// <see cref="Radius"/> the radius of its ends. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [field: SerializeField] public float Radius { get; set => Set(ref field, value); } = 0.5f;

    [field: SerializeField] public float Height { get; set => Set(ref field, value); } = 2f;

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    [field: SerializeField] public int Direction { get; set => Set(ref field, Math.Clamp(value, 0, 2)); } = 1;

    internal override Quaternion PrimitiveRotation => Direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        float along = MathF.Abs(Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y });
        float across = Direction switch
        {
            0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            2 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        float r = MathF.Max(1e-4f, Radius * across);
        float length = MathF.Max(0f, Height * along - 2f * r);
        return (r, length);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        return length <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, length);
    }

    internal override float EnclosingRadius(Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        return r + length * 0.5f;
    }
}

/// <summary>Which component classes override a physics hook, read once per class.</summary>
internal static class PhysicsHookTypes
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_listens = new();
    private static readonly string[] s_hooks = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerExit"];

    public static bool AnyListener(GameObject go)
    {
        foreach (Component c in go.Components)
        {
            if (Listens(c.GetType())) return true;
        }
        return false;
    }

    private static bool Listens(Type type) => s_listens.GetOrAdd(type, static t =>
    {
        foreach (string hook in s_hooks)
        {
            foreach (System.Reflection.MethodInfo m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (m.Name == hook && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        }
        return false;
    });
}
