using System.Numerics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Shooting;

namespace Fletch.Game.Enemies;

/// <summary>
/// Where strokes reach an enemy: the stand's backstop holds knocked bodies back within reach, and an enemy that stays
/// out of reach anyway is knocked out of the fight, so no body the player cannot hit keeps an attempt from its end.
/// </summary>
public sealed partial class EnemyController
{
    /// <summary>
    /// Seconds of game time an enemy in the fight may stay where no stroke reaches it, and not on its way in, before
    /// it counts as knocked out of the fight. Longer than a knocked runner takes to get up and set off again.
    /// </summary>
    public const float OutOfReachSeconds = 6f;

    /// <summary>Below this speed (units per second) a runner with a path counts as stuck, not on its way in.</summary>
    public const float StuckSpeed = 0.02f;

    /// <summary>Share of its speed away from the hand a body part keeps, turned back, when it meets the backstop.</summary>
    public const float BackstopBounce = 0.2f;

    // Its stage has been shown: it was sent running, or (a boss) told to stand its ground.
    private bool _sentOff;
    private float _outOfReachFor;
    private Camera? _camera;
    private CamController? _cameraRig;

    /// <summary>
    /// Knocks the enemy out of the fight once it has stayed <see cref="OutOfReachSeconds"/> where no stroke reaches it
    /// (or out of the arena), while the hand stands fighting its stage or a later one and it is not running in: a body
    /// knocked where the player cannot hit it, or that cannot come back from there, would otherwise leave the attempt
    /// with neither a win nor a fail. It dies there, and the death counts as any other.
    /// </summary>
    public void CheckReach()
    {
        ReachMiss miss = ReachMiss.None;
        if (!InFight() || IsRunningIn() || (miss = Reach(out Vector3 middle)) == ReachMiss.None)
        {
            _outOfReachFor = 0f;
            return;
        }
        _outOfReachFor += Time.DeltaTime;
        if (_outOfReachFor < OutOfReachSeconds) return;
        Log.Info(FormattableString.Invariant(
            $"Enemy '{Name}' stayed out of arrow reach for {OutOfReachSeconds:0} s ({MissText(miss)}, at [{middle.X:0.0}, {middle.Y:0.0}, {middle.Z:0.0}]): knocked out of the fight."));
        Dead();
    }

    private static string MissText(ReachMiss miss) => miss switch
    {
        ReachMiss.AboveBand => "above the drawing band",
        ReachMiss.BelowBand => "below the drawing band",
        ReachMiss.BesideBand => "beside the drawing band",
        ReachMiss.BeyondFlight => "beyond an arrow's flight",
        ReachMiss.TooNear => "nearer than arrows are laid",
        ReachMiss.BelowFloor => "below the floor, out of the arena",
        _ => "within reach",
    };

    private bool InFight() =>
        isLiving && _sentOff && hand != null && hand.isLiving && hand.IsAtStand && stage <= hand.CurrentStage && _flow is { isGameStart: true };

    private bool IsRunningIn() =>
        !isHurt && moveSpeed > 0f && _agent is { HasPath: true } agent && agent.Velocity.LengthSquared() > StuckSpeed * StuckSpeed;

    // Why arrows laid in the drawing band, seen from the camera's drawing pose, miss the middle of the body (the root
    // muscle), if they do; below the floor it is out of the arena. Without a camera or a band nothing can be judged,
    // and it counts as within reach.
    private ReachMiss Reach(out Vector3 middle)
    {
        middle = default;
        if (puppetController == null || puppetController.Transform.ChildCount == 0) return ReachMiss.None;
        if (!_camera.IsAlive() || !_cameraRig.IsAlive())
        {
            _camera = hand?.cam?.GameObject.GetComponent<Camera>();
            _cameraRig = hand?.cam?.GameObject.GetComponent<CamController>();
            if (_camera == null || _cameraRig == null) return ReachMiss.None;
        }
        VolleyReach reach = VolleyReach.OfDrawingPose(_camera!, _cameraRig!);
        if (!reach.HasBand) return ReachMiss.None;
        middle = puppetController.Transform.GetChild(0).Position;
        return middle.Y < -VolleyReach.GroundTolerance ? ReachMiss.BelowFloor : reach.Miss(middle);
    }

    protected override void FixedUpdate() => HoldBack();

    /// <summary>
    /// The backstop of the hand's stand: a part of a limp body (knocked, or dead) of a stage in the fight that has
    /// flown beyond it and still moves away from the hand is turned back there, so the body comes down where strokes
    /// still reach it. Before each physics step, so a fast knock cannot carry it far past; a body coming back (a
    /// runner on its way in) passes freely.
    /// </summary>
    public void HoldBack()
    {
        if ((!isHurt && isLiving) || !_sentOff || hand is not { IsAtStand: true, BackstopZ: { } line } || stage > hand.CurrentStage) return;
        if (puppetController == null) return;
        IReadOnlyList<Muscle> muscles = puppetController.Muscles;
        for (int i = 0; i < muscles.Count; i++)
        {
            if (muscles[i].Rigidbody is not { } body) continue;
            Vector3 v = body.Velocity;
            if (v.Z <= 0f || body.Position.Z <= line) continue;
            body.Velocity = v with { Z = -v.Z * BackstopBounce };
        }
    }
}
