using Fletch.Engine.Collections;
using System.Numerics;
using Fletch.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Fletch.Engine.Physics;

/// <summary>
/// The physics world of a scene, over Jitter2: <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>. It advances by the scene's
/// fixed step (game time; the step may change between steps, e.g. 0.002 s in slow motion) in step 4 of the frame:
/// after the fixed hooks it applies pending forces, moves kinematic bodies towards their transforms, lets puppets drive
/// their muscles, steps, writes dynamic poses to their transforms and then calls the contact and trigger hooks.
/// Colliders, bodies and joints join and leave it from their enable and disable hooks; such changes, and changes of
/// layer or parent, are taken in at the start of the next step (or of the next query).
///
/// <para>Contacts while asleep: bodies that come to rest fall asleep by islands (Jitter2 then stops solving and
/// reporting their contacts). A pair that was touching when its island fell asleep keeps touching: it reports
/// contact-stay on every step, with the points last seen and zero relative velocity, and no exit, until a body
/// wakes and the contact really ends. Pinning a resting body through contact-stay (a hit muscle nailed to the ground
/// or a wall) therefore works whether or not it sleeps.</para>
///
/// <para>The Jitter2 world keeps its bodies and contacts in memory outside the managed heap: its scene disposes it
/// (<see cref="Scene.Scene.Dispose"/>), after which it no longer steps or answers queries.</para>
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, IFixedStepSystem, IDisposable
{
    /// <summary>Every layer except "Ignore Raycast" (2): the mask raycasts use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal readonly JWorld Jitter;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<PhysicsBody> _bodies = new();
    // An order-keeping list with O(1) joins and leaves: a layout of n walls loads and unloads in O(n).
    private readonly JoinOrderList<Collider> _colliders = new();
    // Static bodies whose collider left, for Jitter2 to let go at the next sync; a level's thousands are not kept.
    private readonly List<Jitter2.Dynamics.RigidBody> _leavingStatics = new();
    private const int KeptLeavingCapacity = 256;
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
        Jitter.DynamicTree.Filter = MayMeet;
        Jitter.BroadPhaseFilter = _filter;
        Jitter.NarrowPhaseFilter = _filter;
        for (int i = 0; i < 32; i++) _layerMasks[i] = uint.MaxValue;
    }

    /// <summary>
    /// Which shapes the broad phase keeps as a potential pair: those of two bodies, unless both are static. Jitter2 tests
    /// a pair only when one of its bodies is dynamic and one is awake, so two static bodies never meet; kept, a layout's
    /// walls standing on its ground filled the pair table with one pair each, walked on every step and looked up in a
    /// table too big for the caches on every wall's leave. A body here is static for as long as it has shapes (a parked
    /// rigid body turns static only after its shapes are gone, and gets them back after it turned dynamic or kinematic).
    /// </summary>
    private static bool MayMeet(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        return a is not RigidBodyShape { RigidBody.Tag: PhysicsBody { IsStatic: true } }
            || b is not RigidBodyShape { RigidBody.Tag: PhysicsBody { IsStatic: true } };
    }

    protected internal override void Attached() => Scene.LayerChanged += OnLayerChanged;

    /// <summary>Releases the Jitter2 world's memory. Calling it again does nothing.</summary>
    public void Dispose() => Jitter.Dispose();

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
}

/// <summary>Something that drives bodies every fixed step just before the physics step (puppets).</summary>
internal interface IPhysicsStepListener
{
    void BeforePhysicsStep(float stepSeconds);
}
