using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Enemies;

/// <summary>
/// The player's big hand. While the player draws it follows the finger across the drawing area and returns to its
/// rest position on release. It owns the level's stages: it counts the kills of the current stage, and when the stage
/// is cleared it takes control away, waits, carries the rig (hand and camera, its parent) to the next stand point and
/// starts that stage's enemies; after the last stage it walks the rig to the chest. An enemy's attack kills it.
///
/// <para>Content: the hand's parent is the player rig, which also holds the camera and "HandLookPoint"; the hand's
/// children are "CenterPoint" (animator with "HandMove", "HandWalk", "Normal") and "ArrivePos".</para>
/// </summary>
public sealed class HandController : MonoSingleton<HandController>
{
    public const string CenterPointName = "CenterPoint";
    public const string ArrivePosName = "ArrivePos";
    public const string HandLookPointName = "HandLookPoint";
    public const string EndPosName = "EndPos";
    /// <summary>
    /// The child of a stand point that marks, across the arena, how far from it knocked bodies may fly: beyond, strokes
    /// from the stand would no longer reach them.
    /// </summary>
    public const string BackstopName = "Backstop";

    /// <summary>How far in front of the camera the hand follows the finger, in world units.</summary>
    public const float FollowDepth = 1.3f;

    /// <summary>Seconds between a stage's last death and the move on.</summary>
    public const float StageClearDelay = 2f;
    public const float JumpSeconds = 2f;
    public const float JumpHeight = 1f;
    public const float WalkSeconds = 1.5f;
    public const float FailDelay = 2.5f;

    /// <summary>Seconds before the walk to the chest at which the bodies in its way are swept aside.</summary>
    public const float SweepLead = 0.5f;

    /// <summary>Half the width of the floor the hand passes over on its walk, seen from the camera.</summary>
    public const float SweepHalfWidth = 0.45f;

    public Transform? chest;
    public Transform? cam;
    private Vector3 originalPos;
    public GameObject? normalHand;
    public GameObject? drawHand;
    public bool isLiving = true;

    /// <summary>The per-frame action; holds <see cref="HandMove"/> while the player has control.</summary>
    public Action? action;

    public int enemyKillAmount;

    /// <summary>Stand points: entry i is where the rig goes for stage i + 1 (entry 0, where it starts, is not read).</summary>
    public Transform[] arrivePos = [];

    public int maxStage;
    private int currentStage;
    // The last stage clears once: the count is not reset after it, so every later death (a straggler, a fall) would
    // otherwise walk to the chest again and give control back, even over the win panel.
    private bool _lastStageCleared;
    // From a stage's clear until the rig lands at the next stand: deaths meanwhile count, and the next clear waits for
    // the landing (a second move at once would fight the first over the rig, and each would give control back).
    private bool _movingOn;

    // Children looked up once; the layout never renames them.
    private Transform? _arrivePoint;
    private Animator? _centerAnimator;

    /// <summary>The stage being fought (1 from the first frame).</summary>
    public int CurrentStage => currentStage;

    /// <summary>
    /// The rig stands at the stand of the stage being fought: not on its way to the next one, nor done with the last.
    /// </summary>
    public bool IsAtStand => !_movingOn && !_lastStageCleared;

    /// <summary>The world z of the current stand's backstop, beyond which knocked bodies are held back; null for none.</summary>
    public float? BackstopZ { get; private set; }

    /// <summary>The hand's rest world position.</summary>
    public Vector3 OriginalPosition => originalPos;

    /// <summary>The child "ArrivePos": the point the enemies run to.</summary>
    public Transform? ArrivePoint
    {
        get
        {
            if (!_arrivePoint.IsAlive()) _arrivePoint = Transform.Find(ArrivePosName);
            return _arrivePoint;
        }
    }

    private Animator? CenterAnimator
    {
        get
        {
            if (!_centerAnimator.IsAlive()) _centerAnimator = Transform.Find(CenterPointName)?.GameObject.GetComponent<Animator>();
            return _centerAnimator;
        }
    }

    protected override void Start()
    {
        originalPos = Transform.Position;
        currentStage = 1;
        if (arrivePos.Length > 0 && arrivePos[0] != null) RaiseBackstop(arrivePos[0]);
    }

    protected override void Update()
    {
        HandBlend();
        if (!DrawingArea.NothingSelected) return;
        action?.Invoke();
    }

    /// <summary>Follows the finger inside the drawing area while it is held; back to rest when it lifts.</summary>
    public void HandMove()
    {
        if (Input.PointerHeld)
        {
            Vector2 at = Input.PointerPosition;
            if (Scene.GetSystem<DrawingArea>().IsOutside(at)) return;
            normalHand?.SetActive(false);
            drawHand?.SetActive(true);
            if (Camera.Main is { } camera) Transform.Position = camera.ScreenToWorldPoint(new Vector3(at.X, at.Y, FollowDepth));
        }
        else if (Input.PointerUp)
        {
            Transform.Position = originalPos;
        }
    }

    /// <summary>Back to the resting look when the finger lifts; runs every frame, also while a control is selected.</summary>
    public void HandBlend()
    {
        if (!Input.PointerUp) return;
        normalHand?.SetActive(true);
        drawHand?.SetActive(false);
    }

    /// <summary>
    /// Gives control to the player: drawing, shooting and the hand's movement, each once however often control is
    /// given (the game flow gives it too, at an attempt's first release), so one <see cref="RemoveControl"/> takes it.
    /// </summary>
    public void AddControl()
    {
        PoolController? pool = PoolController.Instance;
        MsPaint? paint = MsPaint.Instance;
        if (pool != null) pool.notShowDraw = false;
        MainPanel.Instance?.drawPanel?.SetActive(true);
        action -= HandMove;
        action += HandMove;
        if (paint != null)
        {
            paint.action -= paint.Paint;
            paint.action += paint.Paint;
        }
        if (pool != null)
        {
            pool.action -= pool.ArrowEvent;
            pool.action += pool.ArrowEvent;
        }
    }

    /// <summary>
    /// Takes control away; the hand goes back to rest in its resting look, and the arrows of a stroke still held go
    /// back to the pool.
    /// </summary>
    public void RemoveControl()
    {
        PoolController? pool = PoolController.Instance;
        MsPaint? paint = MsPaint.Instance;
        if (pool != null)
        {
            pool.notShowDraw = true;
            pool.ReturnLaid();
        }
        normalHand?.SetActive(true);
        drawHand?.SetActive(false);
        Transform.Position = originalPos;
        action -= HandMove;
        if (paint != null) paint.action -= paint.Paint;
        if (pool != null) pool.action -= pool.ArrowEvent;
    }

    /// <summary>
    /// The stage-clear test, run after every enemy death. Counts only: a death from any stage counts toward the
    /// current one, and a stage is cleared once the kills reach the number of its enemies. While the rig moves on to
    /// the next stand the deaths are counted but the test waits: it runs again on the landing. A dead hand clears no
    /// stage: the attempt is failed, and moving on would give control back over the fail panel.
    /// </summary>
    public void CheckEnemyAmount()
    {
        EnemysManager? roster = EnemysManager.Instance;
        if (!isLiving || _lastStageCleared || _movingOn || roster == null || enemyKillAmount < roster.GetLiveEnemys(currentStage)) return;
        RemoveControl();
        if (currentStage < maxStage)
        {
            currentStage += 1;
            enemyKillAmount = 0;
            _movingOn = true;
            DelayedCall(StageClearDelay, () =>
            {
                // Without a stand point for the stage the rig stays where it is, and without control; a hand killed
                // during the wait stays where it died.
                if (isLiving && currentStage - 1 < arrivePos.Length) ArriveToAnotherPlane(arrivePos[currentStage - 1]);
            });
        }
        else
        {
            _lastStageCleared = true;
            DelayedCall(StageClearDelay - SweepLead, ClearTheWay);
            DelayedCall(StageClearDelay, () =>
            {
                if (isLiving) WalkToChest();
            });
        }
    }

    // The rig moves by the offset that brings the camera's recorded world position onto the chest's "EndPos".
    private Vector3? WalkTarget(Transform? rig)
    {
        Transform? endPos = chest?.Find(EndPosName);
        CamController? camera = cam?.GameObject.GetComponent<CamController>();
        if (rig == null || endPos == null || camera == null) return null;
        return endPos.Position - (camera.worldPos - rig.Position);
    }

    // The bodies lying where the hand will pass on its walk (the floor it covers on screen) are flung aside, so the
    // hand never walks through a corpse.
    private void ClearTheWay()
    {
        Transform? rig = Transform.Parent;
        if (WalkTarget(rig) is not { } target || cam == null) return;
        // The floor behind the hand as the camera sees it: along the line from the camera through the hand.
        Vector3 eye = cam.Position, hand = Transform.Position;
        float floor = rig!.Position.Y;
        if (eye.Y - hand.Y < 1e-3f) return;
        Vector3 under = eye + (hand - eye) * ((eye.Y - floor) / (eye.Y - hand.Y));
        EnemysManager.Instance?.SweepAside(under, under + (target - rig.Position), SweepHalfWidth);
    }

    private void WalkToChest()
    {
        CenterAnimator?.Play("HandWalk");
        Transform? rig = Transform.Parent;
        if (WalkTarget(rig) is not { } target)
        {
            Log.Error($"HandController on '{Name}': the walk to the chest needs the rig, the chest's \"{EndPosName}\" and the camera's CamController; the hand stays.");
            return;
        }
        Own(rig!.DoMove(target, WalkSeconds)).OnComplete(() =>
        {
            if (!isLiving) return;
            CenterAnimator?.CrossFade("Normal", 0.2f);
            originalPos = Transform.Position;
            AddControl();
            chest?.GameObject.GetComponentInChildren<ChestController>()?.Show();
        });
    }

    /// <summary>
    /// Jumps the rig to <paramref name="pos"/>; on landing gives control back, takes that stand's backstop and starts
    /// the stage's enemies. A stage whose kills were all counted on the way (stray arrows, falls) clears at once.
    /// </summary>
    public void ArriveToAnotherPlane(Transform pos)
    {
        Transform? rig = Transform.Parent;
        if (rig == null) return;
        Own(rig.DoJump(pos.Position, JumpHeight, 1, JumpSeconds)).SetEase(Ease.Linear).OnComplete(() =>
        {
            _movingOn = false;
            if (!isLiving) return;
            originalPos = Transform.Position;
            cam?.GameObject.GetComponent<CamController>()?.ResetWorldPos();
            RaiseBackstop(pos);
            AddControl();
            EnemysManager.Instance?.ShowEnemy(currentStage);
            CheckEnemyAmount();
        });
    }

    private void RaiseBackstop(Transform stand) => BackstopZ = stand.Find(BackstopName)?.Position.Z;

    /// <summary>Kills the hand: control goes, the camera plays its death move, and the failure shows 2.5 s later.</summary>
    public void PlayerDead()
    {
        isLiving = false;
        MainPanel? hud = MainPanel.Instance;
        hud?.drawPanel?.SetActive(false);
        if (PoolController.Instance is { } pool) pool.notShowDraw = true;
        Transform.Position = originalPos;
        CenterAnimator?.Play("HandMove");
        if (cam?.GameObject.GetComponent<Animator>() is { } camMove)
        {
            camMove.Enabled = true;
            camMove.Play("CamMove");
        }
        RemoveControl();
        DelayedCall(FailDelay, () => MainPanel.Instance?.Failed());
    }
}
