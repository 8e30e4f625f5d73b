using System.Collections;
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;
using Fletch.Game.Core;

namespace Fletch.Game.Enemies;

/// <summary>
/// The hit reactions: a hit goes limp, is knocked away from the hand by the body part struck and arms that muscle to
/// be pinned where it lands (<see cref="MuscleBehaviour"/>); a head reaction also slows the whole game for a moment.
/// Once the muscle is pinned or times out the enemy stays down if it is dead, or plays a get-up chosen by which way its
/// face points, raises its pin weight in steps, loses the pin and stands up.
/// </summary>
public sealed partial class EnemyController
{
    /// <summary>Id of the slow-motion recovery tween; only one runs in the game.</summary>
    public const string TimeRecoverId = "TimeRecover";

    /// <summary>The project's fixed step at time scale 1; the slow motion's recovery writes scale / <see cref="NormalStepsPerSecond"/>.</summary>
    public const float NormalFixedStep = 1f / NormalStepsPerSecond;

    /// <summary>Fixed steps per second of game time at the normal time scale.</summary>
    public const float NormalStepsPerSecond = 50f;

    // Puppet weights of a body that has gone limp: it falls and reacts to hits.
    public const float LimpMappingWeight = 1f;
    public const float LimpPinWeight = 0f;
    public const float LimpMuscleWeight = 0.4f;

    /// <summary>Pin weight the get-up climbs to while the enemy is still down.</summary>
    public const float GetUpPinWeight = 0.4f;

    /// <summary>One step of the pin-weight ramp, added in single precision (so 0.4 to 1 ends at 1.0000001).</summary>
    public const float PinWeightStep = 0.1f;

    /// <summary>Seconds of game time between steps of the pin-weight ramp.</summary>
    public const float PinStepSeconds = 0.2f;

    /// <summary>Seconds from the end of the climb to 0.4 until the pin is taken out and the enemy stands.</summary>
    public const float GetUpFinishSeconds = 1f;

    /// <summary>Seconds after a head reaction before the slow motion starts.</summary>
    public const float HeadShotSlowDelay = 0.2f;
    public const float SlowMotionRate = 0.1f;
    public const float SlowMotionSeconds = 0.3f;

    /// <summary>Seconds after a leg hit before the leg is armed to be pinned.</summary>
    public const float LegArmDelay = 0.5f;

    /// <summary>Speed after standing up, for every kind of enemy.</summary>
    public const float StandUpSpeed = 0.3f;

    public const string DieState = "Die";
    public const string HeadShotState = "HeadShot";
    public const string GetUpProneState = "GetUpProne";
    public const string GetUpSupineState = "GetUpSupine";

    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    // What a hit reaction calls and runs, made with the enemy: its first hit in play then allocates none of it.
    private readonly Action<GameObject, GameObject?> _onFixedPosition;
    private readonly Action _slowMotion;
    private readonly Action _standUpDone;
    private readonly Action<MuscleBehaviour> _arm;
    private readonly Action _stayDead;
    private readonly Action _climbed;
    private readonly Action<GameObject?> _getUpFinish;
    private readonly PinRamp _ramp;
    // The ramp's routines, started again in turn: the one just stopped stays listed until the next resume pass.
    private Routine _rampA, _rampB;
    private bool _rampInB;
    private GameObject? _climbPin;
    private PhysicsWorld? _physics;

    public EnemyController()
    {
        _onFixedPosition = FixedPositionEvent;
        _slowMotion = () => TimePauseAndStart(SlowMotionRate, SlowMotionSeconds);
        _standUpDone = HandBackToAnimation;
        _arm = Arm;
        _stayDead = StayDead;
        _climbed = Climbed;
        _getUpFinish = GetUpFinish;
        _ramp = new PinRamp(this);
        _rampA = MakeRoutine();
        _rampB = MakeRoutine();
    }

    /// <summary>The pin-weight routine running now, if any.</summary>
    internal Routine? PinRoutine => _pinRoutine is { IsDone: false } r ? r : null;

    /// <summary>
    /// The knock-back of a hit on <paramref name="bodyPart"/> ("Head", "Arm", "Leg" or any other tag), pushing along
    /// <paramref name="d"/>, the unit direction from the hand to the hit muscle: the plain forces on the hips and on the
    /// hit muscle, each added once.
    /// </summary>
    public static (Vector3 Hips, Vector3 Muscle) KnockBackForces(string bodyPart, Vector3 d)
    {
        switch (bodyPart)
        {
            case GameTags.Head:
                return ((d / 10f + Up) * 13000f, d * 5000f * 0.3f);
            case GameTags.Arm:
                Vector3 a = Unit(d + Down / 3f) * 1500f * 0.2f;
                return (2f * a, a);
            case GameTags.Leg:
                return ((d / 10f + Up) * 10000f, d * 5000f * 0.2f);
            default:
                return (Vector3.Zero, Unit(d + Up) * 15000f * 0.3f);
        }
    }

    // Called only by ReduceHp, with the transform of the hit body.
    private void NewPatternBeAttacked(Transform injuredPart)
    {
        if (isHurt) return;
        isHurt = true;
        MuscleBehaviour? injuredBev = injuredPart.GameObject.GetComponent<MuscleBehaviour>();
        string bodyPart = rayCheckHeadShot ? GameTags.Head : injuredPart.GameObject.Tag;
        StopRoutine(_pinRoutine);
        _pinRoutine = null;

        moveSpeed = 0f;
        GoLimp();
        myAnimator?.CrossFade(DieState, 0.2f);

        // Away from the hand; a hand standing on the muscle (or none) leaves only the upward parts.
        Vector3 d = player != null ? Unit(injuredPart.Position - player.Position) : Vector3.Zero;
        (Vector3 hipsForce, Vector3 muscleForce) = KnockBackForces(bodyPart, d);
        switch (bodyPart)
        {
            case GameTags.Head:
                myAnimator?.CrossFade(HeadShotState, 0.2f);
                DelayedCallAgain(HeadShotSlowDelay, _slowMotion);
                break;
            case GameTags.Leg:
                if (puppetController != null) puppetController.LifeState = PuppetState.Dead;
                break;
        }
        if (hipsForce != Vector3.Zero) hips?.AddForce(hipsForce, ForceMode.Force);
        injuredPart.GameObject.GetComponent<Rigidbody>()?.AddForce(muscleForce, ForceMode.Force);

        if (injuredBev == null)
        {
            Log.Error($"Enemy '{Name}': the hit body '{injuredPart.Name}' has no {nameof(MuscleBehaviour)}, so nothing can pin it or get the enemy up.");
            return;
        }
        if (bodyPart == GameTags.Leg) DelayedCallAgain(LegArmDelay, _arm, injuredBev);
        else Arm(injuredBev);
    }

    private void Arm(MuscleBehaviour muscle)
    {
        muscle.IsFixedPosition = true;
        muscle.onFixedPositionEvent = _onFixedPosition;
    }

    /// <summary>The armed muscle was pinned (<paramref name="ga"/> is the pin) or timed out (<paramref name="ga"/> is null).</summary>
    private void FixedPositionEvent(GameObject puppet, GameObject? ga)
    {
        _ = puppet;
        // A body that fell below the dead area died with health left; it must stay down like any other dead enemy.
        if (health <= 0 || !isLiving)
        {
            isLiving = false;
            DelayedCallAgain(1f, _stayDead);
            return;
        }

        myAnimator?.CrossFade(FaceDown() ? GetUpProneState : GetUpSupineState, 0f, 0, 0f);
        if (puppetController != null) puppetController.LifeState = PuppetState.Alive;
        StopRoutine(_pinRoutine);
        // Only this climb can end with the pin read here: any later climb stops it first.
        _climbPin = ga;
        _pinRoutine = StartRamp(GetUpPinWeight, _climbed);
    }

    private void StayDead()
    {
        if (puppetController != null) puppetController.LifeState = PuppetState.Dead;
    }

    private void Climbed()
    {
        GameObject? pin = _climbPin;
        _climbPin = null;
        DelayedCallAgain(GetUpFinishSeconds, _getUpFinish, pin);
    }

    private void GetUpFinish(GameObject? ga)
    {
        if (isLiving)
        {
            if (ga != null && stickNets.Remove(ga.Transform)) Scene.GetSystem<PinPool>().TakeOut(ga);
            StandUp();
            return;
        }
        // Killed while getting up: limp again, and the pin stays where it holds the body.
        GoLimp();
        StopRoutine(_pinRoutine);
        _pinRoutine = null;
    }

    // The face points down when a ray along the head's forward axis finds something below the head.
    private bool FaceDown()
    {
        if (head == null) return false;
        _physics ??= Scene.GetSystem<PhysicsWorld>();
        Vector3 from = head.Position;
        return _physics.Raycast(from, head.Forward, out RaycastHit hit) && from.Y > hit.Point.Y;
    }

    // Only one ramp runs at a time: every start stops the one before, so one ramp object and two routines serve all.
    private Routine StartRamp(float target, Action action)
    {
        PinRamp ramp = _ramp.Begin(target, PinStepSeconds, action);
        _rampInB = !_rampInB;
        return _rampInB ? _rampB = StartRoutine(ramp, _rampB) : _rampA = StartRoutine(ramp, _rampA);
    }

    /// <summary>
    /// The pin-weight ramp: steps the puppet's pin weight by 0.1 toward the target, the first step at once and one
    /// every wait interval, waits once more and calls the action. The weight may overshoot by less than a step.
    /// </summary>
    private sealed class PinRamp(EnemyController enemy) : IEnumerator
    {
        private enum Step : byte { Start, Up, Down, Last, Done }

        private readonly WaitSeconds _wait = Wait.Seconds(PinStepSeconds);
        private Step _step;
        private float _target;
        private Action? _action;
        private Puppet? _puppet;

        public object? Current { get; private set; }

        public PinRamp Begin(float target, float waitInterval, Action? action)
        {
            _step = Step.Start;
            _target = target;
            _wait.Seconds = waitInterval;
            _action = action;
            _puppet = null;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case Step.Start:
                    _puppet = enemy.puppetController;
                    if (_puppet == null) return WaitLast();
                    _step = _puppet.PinWeight <= _target ? Step.Up : Step.Down;
                    return MoveNext();
                case Step.Up:
                    if (!(_puppet!.PinWeight < _target)) return WaitLast();
                    _puppet.PinWeight += PinWeightStep;
                    Current = _wait;
                    return true;
                case Step.Down:
                    if (!(_puppet!.PinWeight > _target)) return WaitLast();
                    _puppet.PinWeight -= PinWeightStep;
                    Current = _wait;
                    return true;
                case Step.Last:
                    Action? action = _action;
                    _step = Step.Done;
                    _action = null;
                    _puppet = null;
                    action?.Invoke();
                    return false;
                default:
                    return false;
            }
        }

        private bool WaitLast()
        {
            _step = Step.Last;
            Current = _wait;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Stands the enemy up unless a pin still holds it: it is no longer hurt and runs at 0.3 at once, while its pin
    /// weight climbs to 1, after which the body is handed back to the animation.
    /// </summary>
    public void StandUp()
    {
        if (stickNets.Count > 0) return;
        StopRoutine(_pinRoutine);
        _pinRoutine = StartRamp(1f, _standUpDone);
        moveSpeed = StandUpSpeed;
        isHurt = false;
    }

    private void HandBackToAnimation()
    {
        if (puppetController == null) return;
        puppetController.MappingWeight = 0f;
        puppetController.MuscleWeight = 1f;
    }

    /// <summary>
    /// Slow motion: completes a recovery still under way (back to time scale 1 and a 0.02 s step), multiplies the time
    /// scale and the fixed step by <paramref name="rate"/>, then climbs linearly from 0.1 back to 1 over
    /// <paramref name="time"/> seconds of game time, which the slow motion itself stretches.
    /// </summary>
    public void TimePauseAndStart(float rate, float time)
    {
        Tweens.KillById(TimeRecoverId, complete: true);
        Clock clock = Time;
        clock.TimeScale *= rate;
        clock.FixedDeltaTime *= rate;
        Scene.GetSystem<TimeRecovery>().Start(time);
    }

    private void GoLimp()
    {
        if (puppetController == null) return;
        puppetController.MappingWeight = LimpMappingWeight;
        puppetController.PinWeight = LimpPinWeight;
        puppetController.MuscleWeight = LimpMuscleWeight;
    }

    // Unit length, or zero for a vector too short to have a direction.
    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
