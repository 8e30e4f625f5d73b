using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using Fletch.Game.Core;

namespace Fletch.Game.Enemies;

/// <summary>
/// One enemy of a level: a ragdoll humanoid that waits until its stage is shown, runs to the hand's arrive point,
/// faces the hand and attacks on arrival. Arrows lower its health through <see cref="Damage"/>; at 0, or when its
/// ragdoll falls below the dead area, it dies and the hand counts the kill.
///
/// <para>Content: the object carrying this component is the enemy's root; under it lie the animated character
/// "character (1)" (animator, navigation agent) and the puppet's object, whose first child is the root muscle.</para>
/// </summary>
public sealed partial class EnemyController : Component
{
    public const string CharacterName = "character (1)";
    public const string AttackLog = "攻击玩家";

    /// <summary>Squared distance to the arrive point below which the enemy attacks (about 0.447 units).</summary>
    public const float AttackDistanceSquared = 0.2f;

    public EnemyType enemyType;
    public Material[]? deadMaterial;
    public Material[]? normalMaterial;
    public GameObject? deadFace;
    public GameObject? normalFace;
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public Puppet? puppetController;
    public TextLabel3D? healthText;
    public int health;
    public bool isLiving = true;
    public bool rayCheckHeadShot;
    public HandController? hand;
    private Vector3 arrivePos;
    public int stage;
    private Transform? deadArea;
    public float moveSpeed = 50f;
    public Animator? myAnimator;
    private Transform? player;
    private Routine? _pinRoutine;
    public Transform? head;
    public Rigidbody? hips;
    public Rigidbody? myRigidbody;
    // Room for the pins one volley may drive into an enemy, made with it: a fresh stage's first pins then add nothing.
    public readonly List<Transform> stickNets = new(4);
    private bool isHurt;
    public EventVector3? EnemyToPlayer = new();
    private bool isAttack;

    // Found by name on first use and kept: a search every frame would cost more than the frame's own work.
    private Transform? _character;
    private Animator? _characterAnimator;
    private NavAgent? _agent;
    private Transform? _handLookPoint;
    private GameManager? _flow;
    // Kept while it lives: arrows of one volley land in the same physics step, and a search each would walk the scene.
    private HandController? _knockBackHand;

    /// <summary>The parent of the puppet's object: the enemy's root.</summary>
    public Transform? Root => puppetController?.Transform.Parent;

    /// <summary>The animated character "character (1)" under <see cref="Root"/>; it carries the animator and the navigation agent.</summary>
    public Transform? Character
    {
        get
        {
            if (_character.IsAlive()) return _character;
            _character = Root?.Find(CharacterName);
            _characterAnimator = _character?.GameObject.GetComponent<Animator>();
            _agent = _character?.GameObject.GetComponent<NavAgent>();
            return _character;
        }
    }

    // The animator on "character (1)" (found with it).
    private Animator? CharacterAnimator => Character != null ? _characterAnimator : null;

    /// <summary>Where the enemy runs to; (0, 0, 0) until <see cref="GetArrivePos"/> has run.</summary>
    public Vector3 ArrivePosition => arrivePos;

    /// <summary>The enemy has started its attack.</summary>
    public bool IsAttacking => isAttack;

    /// <summary>A hit reaction is under way.</summary>
    public bool IsHurt => isHurt;

    protected override void Start()
    {
        moveSpeed = 0f;
        // Without a game flow (a layout on its own) the game never counts as started.
        _flow = Scene.FindObjectOfType<GameManager>(includeInactive: true);
        deadArea = Scene.FindWithTag(GameTags.DeadArea)?.Transform;
        if (deadArea == null) Log.Error($"Enemy '{Name}': no object tagged \"{GameTags.DeadArea}\" in the scene; it cannot die by falling.");
        ShowHealth();
    }

    /// <summary>
    /// An arrow hit <paramref name="attackBody"/> (a muscle of this enemy) for <paramref name="value"/>, twice that on
    /// the head. Health never drops below 0; the hit reaction runs before the death test, also for the killing hit.
    /// </summary>
    public void Damage(Rigidbody attackBody, bool isHeadShot, int value)
    {
        health -= isHeadShot ? value * 2 : value;
        health = Math.Max(0, health);
        ShowHealth();
        ReduceHp(attackBody.Transform);
        if (health <= 0) Dead();
    }

    /// <summary>Looks up the hand (the knock-back's origin) and starts the hit reaction on <paramref name="injuredPart"/>.</summary>
    public void ReduceHp(Transform injuredPart)
    {
        if (!_knockBackHand.IsAlive()) _knockBackHand = Scene.FindObjectOfType<HandController>();
        player = _knockBackHand?.Transform;
        NewPatternBeAttacked(injuredPart);
    }

    /// <summary>
    /// Kills the enemy once: stills the animation, drops the puppet, shows the dead face and look, takes the health
    /// number away and tells the hand.
    /// </summary>
    public void Dead()
    {
        if (!isLiving) return;
        isLiving = false;
        Sounds.Play(GameSound.Kill);
        if (CharacterAnimator is { } animator) animator.Enabled = false;
        if (puppetController != null) puppetController.LifeState = PuppetState.Dead;
        normalFace?.SetActive(false);
        deadFace?.SetActive(true);
        if (skinnedMeshRenderer != null && deadMaterial != null) skinnedMeshRenderer.Materials = deadMaterial;
        // A "0" over every corpse only clutters the field; the grey body and crossed eyes say it is dead.
        if (healthText != null) healthText.Enabled = false;
        if (hand == null) return;
        hand.enemyKillAmount += 1;
        hand.CheckEnemyAmount();
    }

    /// <summary>Flings the body: its pins come out and every part of it takes <paramref name="velocity"/>.</summary>
    public void BrushAside(Vector3 velocity)
    {
        PinPool pins = Scene.GetSystem<PinPool>();
        foreach (Transform pin in stickNets)
        {
            if (pin.IsAlive()) pins.TakeOut(pin.GameObject);
        }
        stickNets.Clear();
        if (puppetController == null) return;
        foreach (Muscle muscle in puppetController.Muscles)
        {
            if (muscle.Rigidbody is not { } body) continue;
            body.WakeUp();
            body.Velocity = velocity;
        }
    }

    /// <summary>Kills the enemy when its root muscle has fallen below the dead area.</summary>
    public void CheckFalling()
    {
        if (deadArea == null || puppetController == null || puppetController.Transform.ChildCount == 0) return;
        if (puppetController.Transform.GetChild(0).Position.Y < deadArea.Position.Y) Dead();
    }

    /// <summary>Records the world position of the hand's "ArrivePos", the point this enemy runs to.</summary>
    public void GetArrivePos()
    {
        Transform? point = hand?.ArrivePoint;
        if (point != null) arrivePos = point.Position;
    }

    /// <summary>Starts the run toward the hand when <paramref name="value"/> is this enemy's stage; a boss never runs.</summary>
    public void EnemyEvent(int value)
    {
        if (value != stage) return;
        _sentOff = true;
        switch (enemyType)
        {
            case EnemyType.Normal:
                CharacterAnimator?.CrossFade("Run", 0.1f);
                moveSpeed = 0.2f;
                break;
            case EnemyType.Elite:
                CharacterAnimator?.CrossFade("Run", 0.5f);
                moveSpeed = 0.3f;
                break;
            default:
                return;
        }
        EnemyToPlayer?.Invoke(arrivePos);
    }

    protected override void Update()
    {
        Transform? character = Character;
        if (_agent != null) _agent.Speed = moveSpeed;
        CheckFalling();
        CheckReach();
        if (isHurt || _flow is not { isGameStart: true } || character == null) return;

        Transform? look = HandLookPoint();
        if (look != null)
        {
            // Only about the vertical axis: the look point is taken at the character's own height.
            Vector3 at = character.Position;
            Vector3 target = look.Position;
            character.LookAt(new Vector3(target.X, at.Y, target.Z));
        }

        if (!isAttack && Vector3.DistanceSquared(character.Position, arrivePos) < AttackDistanceSquared)
        {
            Log.Info(AttackLog);
            CharacterAnimator?.CrossFade("Attack", 0.5f);
            isAttack = true;
        }
    }

    private Transform? HandLookPoint()
    {
        if (_handLookPoint.IsAlive()) return _handLookPoint;
        _handLookPoint = hand?.Transform.Parent?.Find(HandController.HandLookPointName);
        return _handLookPoint;
    }

    // Health texts, each made the first time it shows and kept: a hit then writes a string made before. A slot is
    // written whole, so scenes on other threads at most make the same text twice.
    private static readonly string?[] s_numbers = new string?[1000];

    private void ShowHealth()
    {
        if (healthText == null) return;
        healthText.Text = (uint)health < (uint)s_numbers.Length
            ? s_numbers[health] ??= health.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : health.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
