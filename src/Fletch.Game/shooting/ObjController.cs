using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Game.Core;
using Fletch.Game.Enemies;

namespace Fletch.Game.Shooting;

/// <summary>
/// One arrow's own behaviour, on the direct child of the pooled arrow root that also carries the arrow's box
/// collider, its kinematic body and the tag "Arrow". It grows in when the volley is shown, checks at launch whether
/// its line of flight meets an enemy's head, sticks into the first enemy body it touches and deals its damage there,
/// and bounces off a chest. A touched arrow is never reused: the pool replaces it.
/// </summary>
public sealed class ObjController : Component
{
    /// <summary>Seconds of the scale-in when the arrow is shown.</summary>
    public const float ScaleInSeconds = 0.6f;

    /// <summary>How far the head check looks along the line of flight, world units.</summary>
    public const float HeadRayLength = 100f;

    public const string HeadShotLog = "射线检测到爆头";

    /// <summary>The name of the child that carries the trail.</summary>
    public const string TrailChild = "2";

    /// <summary>The arrow stuck in a body or hit a chest. Never cleared.</summary>
    public bool isTouch;

    /// <summary>The damage this arrow deals per hit, read from the stored "Damage" on its first frame.</summary>
    public int damageValue = 1;

    /// <summary>Not used by any operation.</summary>
    public Vector3 shootDir;

    /// <summary>The arrow's flight, made by the pool at its first launch and run again at every later one.</summary>
    internal Tween? Flight { get; set; }

    private Transform? _root;
    private BoxCollider? _collider;
    private Rigidbody? _body;
    private TrailRenderer? _trail;
    private Vector3 _restScale;
    private int _headRayMask;
    private Tween? _scaleIn;

    protected override void Awake()
    {
        // The pooled object: this component's parent as it was at creation, even after the root is re-parented.
        _root = Transform.Parent;
        _collider = GetComponent<BoxCollider>();
        _body = GetComponent<Rigidbody>();
        _trail = Transform.Find(TrailChild)?.GameObject.GetComponent<TrailRenderer>();
        // A restart can cut a scale-in short; growing back to the scale the arrow was made with keeps it from
        // staying small for good.
        _restScale = Transform.LocalScale;
        _headRayMask = 1 << GameLayers.Character;
        if (_root == null) Log.Error($"ObjController on '{Name}' has no arrow root above it.");
        if (_collider == null) Log.Error($"ObjController on '{Name}' has no box collider on its object.");
    }

    protected override void Start() => damageValue = DataController.Instance?.DataLoad(SettingKeys.Damage) ?? damageValue;

    /// <summary>The scale-in: from nothing to the arrow's own scale over 0.6 s, overshooting a little.</summary>
    public void ArrowInit()
    {
        Transform.LocalScale = Vector3.Zero;
        // One scale-in per arrow, run again each time it is shown.
        if (_scaleIn is not { IsActive: false } || !_scaleIn.ChangeEndValue(_restScale) || !Tween.RerunEnded(_scaleIn)) _scaleIn = MakeScaleIn();
    }

    /// <summary>Makes the arrow's scale-in ahead, stopped, so that its first showing makes nothing (a copy made while a level loads).</summary>
    internal void PrepareScaleIn()
    {
        _scaleIn ??= MakeScaleIn();
        _scaleIn.Kill();
    }

    private Tween MakeScaleIn() => Own(Transform.DoScale(_restScale, ScaleInSeconds)).SetEase(Ease.OutBack);

    /// <summary>
    /// The head check at launch: a ray along the line of flight against the "Character" layer only. A body whose name
    /// holds "Head" (case-sensitive) marks its enemy so its hit reactions play as head hits; no damage is dealt here.
    /// </summary>
    public void RayCheckHitPoint()
    {
        if (_root == null) return;
        PhysicsWorld physics = Scene.GetSystem<PhysicsWorld>();
        if (!physics.Raycast(_root.Position, -_root.Forward, out RaycastHit hit, HeadRayLength, _headRayMask)) return;
        Rigidbody? body = hit.Rigidbody;
        if (body == null || !IsHead(body)) return;
        Log.Info(HeadShotLog);
        if (body.GetComponentInParent<EnemyController>() is { } enemy) enemy.rayCheckHeadShot = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Collider other = collision.Collider;
        if (other.GameObject.Layer != GameLayers.Character || isTouch || _root == null) return;
        Rigidbody? body = other.AttachedRigidbody;
        StopFlight();
        // The arrow jumps to the origin of what it hit and keeps its world rotation.
        Transform hitObject = body != null ? body.Transform : other.Transform;
        _root.SetParent(hitObject, worldPositionStays: true);
        _root.LocalPosition = Vector3.Zero;
        if (body == null || body.GetComponentInParent<EnemyController>() is not { } enemy) return;
        bool isHeadShot = IsHead(body);
        Sounds.Play(isHeadShot ? GameSound.HeadShot : GameSound.Hit);
        enemy.Damage(body, isHeadShot, damageValue);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Chest) || isTouch || _root == null) return;
        StopFlight();
        _root.SetParent(other.Transform, worldPositionStays: true);
        ArrowBounce(_root.GameObject);
    }

    /// <summary>
    /// The bounce off a chest, in the chest's space: a tumble of four half turns while it hops back the way it came
    /// and to a random side, then a short slide further back, after which it is hidden. All of it within a body
    /// length of where it struck: the chest is a unit across, so the arrow stays by it.
    /// </summary>
    public void ArrowBounce(GameObject obj)
    {
        Transform t = obj.Transform;
        // Back along the flight (the arrow flies along its -forward), level, in the chest's space.
        Vector3 back = t.Forward;
        if (t.Parent != null) back = Vector3.Transform(back, Quaternion.Conjugate(t.Parent.Rotation));
        back = new Vector3(back.X, 0f, back.Z);
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        Vector3 side = Vector3.Cross(Vector3.UnitY, back);
        Own(t.DoLocalRotate(new Vector3(-180f, 0f, 0f), 0.15f, RotateMode.Fast)).SetLoops(4, LoopType.Incremental);
        int sign = Random.Range(1, 3) == 1 ? 1 : -1;
        Vector3 end = t.LocalPosition + back * BounceBack + side * (sign * BounceSide);
        Own(t.DoLocalJump(end, BounceHeight, 1, 1f, snapping: false)).OnComplete(() =>
            Own(t.DoBlendableLocalMoveBy(back * BounceSlideStep, 0.2f)).SetLoops(3, LoopType.Incremental)
                .OnComplete(() => obj.SetActive(false)));
    }

    /// <summary>How far a bounced arrow hops back off the chest, to one side, and how high, in the chest's units.</summary>
    public const float BounceBack = 0.45f;
    public const float BounceSide = 0.25f;
    public const float BounceHeight = 0.3f;

    /// <summary>Each of the three steps of the slide after the hop.</summary>
    public const float BounceSlideStep = 0.1f;

    // Marks the arrow touched and ends its flight where it is: collider and trail off, the flight killed without its
    // completion, so the arrow stays visible.
    private void StopFlight()
    {
        isTouch = true;
        if (_collider != null) _collider.Enabled = false;
        // With no collider left the body only costs a follow step every physics step; nothing needs it any more.
        if (_body != null) _body.Enabled = false;
        _root?.DoKill(complete: false);
        if (_trail != null) _trail.Enabled = false;
    }

    private static bool IsHead(Rigidbody body) => body.GameObject.Name.Contains(GameTags.Head, StringComparison.Ordinal);
}
