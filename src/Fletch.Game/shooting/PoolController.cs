using System.Collections;
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.UI;

namespace Fletch.Game.Shooting;

/// <summary>
/// Owns the player's arrows and turns a stroke into a volley. It keeps as many hidden arrows as the stored "Amount"
/// as children of its own object; while the finger moves it lays one, still hidden, under the finger each time the
/// finger is more than 50 pixels (of a 1080-wide view) from where the last one was laid; on release the laid arrows
/// appear one per frame and fly 0.6 s later, while the arrow gauge refills; after the refill the arrows that hit
/// nothing come back and the ones that stuck are replaced by new ones. A volley in steady play allocates next to nothing: each arrow keeps its
/// tweens and physics body from volley to volley, and the new arrows are copies made ahead while the level loaded.
/// </summary>
public sealed class PoolController : MonoSingleton<PoolController>
{
    /// <summary>
    /// Pixels (straight line) the pointer must move from the last laid arrow before the next is laid, counted in a
    /// view <see cref="LayReferenceWidth"/> pixels wide: the spacing was chosen for a phone screen, and measured in
    /// raw pixels it would lay arrows twice as far apart, against everything drawn, in a 540-pixel window.
    /// </summary>
    public const float LayDistance = 50f;

    /// <summary>The view width, in pixels, that <see cref="LayDistance"/> is counted in.</summary>
    public const float LayReferenceWidth = 1080f;

    /// <summary>Distance in front of the camera of the plane arrows are laid on: the stroke line's plane.</summary>
    public const float Depth = MsPaint.Depth;

    /// <summary>Seconds of game time from the frame after the last arrow appears to the launch.</summary>
    public const float LaunchDelay = 0.6f;

    /// <summary>Seconds of game time from the frame after the last arrow appears to the camera's return.</summary>
    public const float CameraReturnDelay = 1.5f;

    /// <summary>How far an arrow flies, world units against its forward axis, and for how long.</summary>
    public const float FlightDistance = 15f;
    public const float FlightSeconds = 2.5f;

    /// <summary>The wait between two steps of the gauge refill, seconds of game time.</summary>
    public const float RefillStepSeconds = 0.02f;

    /// <summary>The arrow template; set by the scene.</summary>
    public GameObject? objectTemplate;

    /// <summary>The pool's nominal size, the stored "Amount".</summary>
    public int objectCount;

    private Queue<GameObject> availableObjects = new();
    private Vector3 lastMousePosition;

    /// <summary>A volley is in progress, from the release until the end of the refill.</summary>
    public bool isShoot;

    /// <summary>The pool can give arrows: cleared when it runs empty, set when first filled and after each refill.</summary>
    public bool hasArrow;

    /// <summary>The per-frame action; holds <see cref="ArrowEvent"/> while the player has control.</summary>
    public Action? action;

    // The arrows laid by the current stroke, in laying order; one list for the whole volley, emptied by the refill.
    private List<GameObject> shootArrows = new();

    /// <summary>When true the drawing panel is not shown again at the end of a refill. It does not stop laying arrows.</summary>
    public bool notShowDraw;

    private readonly WaitSeconds _refillWait = new(RefillStepSeconds);
    private List<GameObject> _launchArrows = new();
    private Tween? _launchCall;
    private Tween? _cameraReturnCall;
    private bool _reportedNoTemplate;
    // Copies of the template made ahead while a level loads, taken by the making of an arrow during play so that
    // replacing the arrows that stuck allocates nothing there. They wait inactive under a holder of their own (the
    // pool's children are its arrows) and exactly as a copy is made, so a taken one is what a new copy would be.
    private readonly Stack<GameObject> _reserve = new();
    private GameObject? _reserveHolder;
    private GameObject? _reserveTemplate;

    /// <summary>Arrows waiting in the pool (all hidden).</summary>
    public int AvailableCount => availableObjects.Count;

    /// <summary>Arrows laid by the stroke being drawn (or flying in the volley under way).</summary>
    public int LaidCount => shootArrows.Count;

    /// <summary>
    /// <see cref="LayDistance"/> in pixels of a view <paramref name="viewWidth"/> pixels wide, so that one stroke lays
    /// the same arrows at every window size. A view of no width keeps the plain 50 pixels.
    /// </summary>
    public static float LayPixels(float viewWidth) =>
        viewWidth >= 1f ? LayDistance * viewWidth / LayReferenceWidth : LayDistance;

    protected override void Awake()
    {
        RefreshObjectAmount();
        InitFillPool();
        FillReserve();
    }

    protected override void Start() => RefreshFillAmount(SetAmount(), availableObjects.Count);

    protected override void Update() => action?.Invoke();

    /// <summary>Makes <see cref="objectCount"/> arrows, then marks the pool as able to give arrows.</summary>
    public void InitFillPool()
    {
        for (int n = 0; n < objectCount; n++) MakeArrow();
        hasArrow = true;
    }

    /// <summary>Makes <paramref name="addCount"/> more arrows (none for 0 or less); <see cref="hasArrow"/> is left as it is.</summary>
    public void FillPool(int addCount)
    {
        for (int n = 0; n < addCount; n++) MakeArrow();
    }

    /// <summary>
    /// Hides the arrow and queues it, ending a flight still under way without its completion: left running, it would
    /// drag the arrow off the finger when it is laid again and hide it in the middle of its next volley. Its collider
    /// goes off too, as the flight's end would have done (a restart can kill a flight before that), so the arrow
    /// touches nothing while it is shown before its next launch. A destroyed arrow (stuck in a layout that a restart
    /// removed) is never queued.
    /// </summary>
    public void ReturnPool(GameObject arrow)
    {
        if (!arrow.IsAlive()) return;
        arrow.Transform.DoKill(complete: false);
        arrow.SetActive(false);
        if (ArrowCollider(arrow) is { } box) box.Enabled = false;
        availableObjects.Enqueue(arrow);
    }

    /// <summary>The oldest pooled arrow, still hidden; null (and <see cref="hasArrow"/> false) when the pool is empty.</summary>
    public GameObject? GetFromPool()
    {
        if (availableObjects.Count == 0)
        {
            hasArrow = false;
            return null;
        }
        GameObject arrow = availableObjects.Dequeue();
        RefreshFillAmount(SetAmount(), availableObjects.Count);
        return arrow;
    }

    /// <summary>The fraction of the pool available: queue length over <see cref="objectCount"/> (0 for an empty nominal size).</summary>
    public float SetAmount() => objectCount > 0 ? availableObjects.Count / (float)objectCount : 0f;

    /// <summary>Reads the pool's nominal size from the stored "Amount".</summary>
    public void RefreshObjectAmount() => objectCount = LoadSetting(SettingKeys.Amount);

    /// <summary>The amount upgrade: re-reads "Amount", makes <paramref name="value"/> more arrows and shows a full gauge.</summary>
    public void RefreshObjectAmount(int value)
    {
        objectCount = LoadSetting(SettingKeys.Amount);
        FillPool(value);
        RefreshFillAmount(1f, availableObjects.Count);
    }

    /// <summary>
    /// The damage upgrade: every arrow still under the pool (pooled or flying) switches to the look of the stored
    /// damage level, and deals that damage from now on. An arrow reads its damage once, on its first frame, so
    /// without this one that had already flown would show the new look and still hit as hard as before. Arrows
    /// stuck elsewhere keep theirs.
    /// </summary>
    public void ArrowLevelUp()
    {
        int look = LookIndex();
        int damage = LoadSetting(SettingKeys.Damage);
        for (int c = 0; c < Transform.ChildCount; c++)
        {
            GameObject arrow = Transform.GetChild(c).GameObject;
            if (BehaviourOf(arrow) is { } behaviour) behaviour.damageValue = damage;
            if (LooksOf(arrow) is not { } looks) continue;
            for (int k = 1; k < looks.ChildCount; k++) looks.GetChild(k).GameObject.SetActive(false);
            if (look < looks.ChildCount) looks.GetChild(look).GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Puts the arrows of a stroke that was never released back into the pool, called when control goes and at every
    /// new attempt: left laid, they would be missing from the next attempt's gauge and fly with its first volley,
    /// from the stand where they were laid. A volley under way keeps its arrows; its refill recycles them.
    /// </summary>
    public void ReturnLaid()
    {
        if (isShoot || shootArrows.Count == 0) return;
        for (int n = 0; n < shootArrows.Count; n++) ReturnPool(shootArrows[n]);
        shootArrows.Clear();
        hasArrow = availableObjects.Count > 0;
        RefreshFillAmount(SetAmount(), availableObjects.Count);
    }

    /// <summary>One frame of the arrow logic: lays arrows along the stroke and starts the volley on release.</summary>
    public void ArrowEvent()
    {
        Vector2 pointer = Input.PointerPosition;
        var screen = new Vector3(pointer, 0f);
        bool lay = Input.PointerHeld
            && Vector3.Distance(screen, lastMousePosition) > LayPixels(Input.ScreenSize.X)
            && DrawingArea.NothingSelected
            && !isShoot;
        if (lay)
        {
            // Outside the area the gate is shut: nothing more this frame.
            if (!Scene.GetSystem<DrawingArea>().TakesFinger(pointer)) return;
            // Recorded even when the pool turns out to be empty.
            lastMousePosition = screen;
            GameObject? arrow = GetFromPool();
            if (arrow != null && Camera.Main is { } camera)
            {
                Vector3 at = camera.ScreenToWorldPoint(new Vector3(pointer, Depth));
                Vector3 toCamera = camera.Transform.Position - at;
                arrow.Transform.SetPositionAndRotation(at, Transform.LookRotation(toCamera, Vector3.UnitY));
                shootArrows.Add(arrow);
                Sounds.Play(GameSound.Stroke);
            }
            else if (arrow != null)
            {
                // Without a camera there is nowhere to lay it; it goes back rather than being lost.
                ReturnPool(arrow);
            }
        }
        else if (Input.PointerUp && shootArrows.Count > 0)
        {
            StartRoutine(CreateArrow(shootArrows));
        }
        if (availableObjects.Count == 0) hasArrow = false;
    }

    /// <summary>Shows the laid arrows one per frame while the camera lifts, then hands them to <see cref="ShootArrows"/>.</summary>
    public IEnumerator CreateArrow(List<GameObject> objs)
    {
        if (isShoot) yield break;
        isShoot = true;
        CamController.Instance?.ShootCam();
        MainPanel.Instance?.drawPanel?.SetActive(false);
        for (int n = 0; n < objs.Count; n++)
        {
            GameObject arrow = objs[n];
            if (arrow.IsAlive())
            {
                arrow.SetActive(true);
                BehaviourOf(arrow)?.ArrowInit();
            }
            yield return Wait.NextFrame;
        }
        ShootArrows(objs);
    }

    /// <summary>Schedules the launch (0.6 s) and the camera's return (1.5 s), and starts the gauge refill.</summary>
    public void ShootArrows(List<GameObject> objs)
    {
        // The delayed calls are kept and run again for the next volley; while the kept launch is still pending
        // (never in play: a volley waits for the last one's refill) this volley gets a launch of its own.
        if (_launchCall == null || Tween.RerunEnded(_launchCall))
        {
            _launchArrows = objs;
            _launchCall ??= DelayedCall(LaunchDelay, () => Launch(_launchArrows));
        }
        else
        {
            LaunchOfItsOwn(objs);
        }
        if (!Tween.RerunEnded(_cameraReturnCall)) _cameraReturnCall = DelayedCall(CameraReturnDelay, static () => CamController.Instance?.DrawCam());
        StartRoutine(FullAmount(objs, RefillStepSeconds));
    }

    /// <summary>
    /// Refills the gauge in 0.01 steps, one per wait, then recycles the volley: an arrow that stuck or bounced is
    /// replaced by a new one, the others go back to the pool.
    /// </summary>
    public IEnumerator FullAmount(List<GameObject> objs, float waitTime)
    {
        // Single precision on purpose: after 100 additions v is still just below 1, so the gauge takes 101 steps.
        float v = 0f;
        _refillWait.Seconds = waitTime;
        do
        {
            RefreshFillAmount(v, 0);
            v += 0.01f;
            yield return _refillWait;
        }
        while (v < 1f);

        for (int n = 0; n < objs.Count; n++)
        {
            GameObject arrow = objs[n];
            // An arrow destroyed with the layout it stuck in (a restart during the volley) counts as touched.
            if (!arrow.IsAlive() || BehaviourOf(arrow) is not { } behaviour || behaviour.isTouch) FillPool(1);
            else ReturnPool(arrow);
        }
        objs.Clear();
        RefreshFillAmount(v, availableObjects.Count);
        if (!notShowDraw) MainPanel.Instance?.drawPanel?.SetActive(true);
        isShoot = false;
        hasArrow = true;
    }

    // Apart, so that the usual volley captures nothing.
    private void LaunchOfItsOwn(List<GameObject> objs) => DelayedCall(LaunchDelay, () => Launch(objs));

    private void Launch(List<GameObject> objs)
    {
        Sounds.Play(GameSound.Release);
        for (int n = 0; n < objs.Count; n++)
        {
            GameObject arrow = objs[n];
            if (!arrow.IsAlive()) continue;
            BoxCollider? box = ArrowCollider(arrow);
            if (box != null) box.Enabled = true;
            Transform root = arrow.Transform;
            Vector3 by = root.Forward * -FlightDistance;
            ObjController? behaviour = BehaviourOf(arrow);
            // The arrow keeps its flight for the next volley: the same tween, run again along its new line.
            Tween? flight = behaviour?.Flight;
            if (flight is not { IsActive: false } || !flight.ChangeEndValue(by) || !Tween.RerunEnded(flight))
            {
                flight = MakeFlight(arrow, box, by);
                if (behaviour != null) behaviour.Flight = flight;
            }
            behaviour?.RayCheckHitPoint();
        }
    }

    // Apart from the launch loop, so that a flight run again captures nothing.
    private Tween MakeFlight(GameObject arrow, BoxCollider? box, Vector3 by) =>
        Own(arrow.Transform.DoBlendableLocalMoveBy(by, FlightSeconds))
            .SetEase(Ease.OutQuint)
            .OnComplete(() =>
            {
                if (box != null) box.Enabled = false;
                arrow.SetActive(false);
            });

    private void MakeArrow()
    {
        if (objectTemplate == null)
        {
            if (!_reportedNoTemplate) Log.Error($"PoolController on '{Name}' has no arrow template; no arrows are made.");
            _reportedNoTemplate = true;
            return;
        }
        GameObject copy = TakeReserved() ?? Instantiate(objectTemplate);
        int look = LookIndex();
        if (LooksOf(copy) is { } looks && look < looks.ChildCount) looks.GetChild(look).GameObject.SetActive(true);
        else Log.Error($"Arrow template '{objectTemplate.Name}' has no look {look} under its first child.");
        copy.Transform.SetParent(Transform, worldPositionStays: true);
        copy.Transform.Rotation = objectTemplate.Transform.Rotation;
        ReturnPool(copy);
    }

    /// <summary>
    /// Makes copies of the arrow template ahead, until as many wait as the pool's nominal size (a volley's worth of
    /// stuck arrows). Called while a level loads; the making of an arrow during play then takes one instead of
    /// copying the template there. When they run out (many arrows stuck within one level) arrows are copied as before.
    /// </summary>
    public void FillReserve()
    {
        if (objectTemplate == null) return;
        if (!ReferenceEquals(_reserveTemplate, objectTemplate))
        {
            // Copies of another template are not what a copy made now would be.
            while (_reserve.Count > 0) Destroy(_reserve.Pop());
            _reserveTemplate = objectTemplate;
        }
        if (!_reserveHolder.IsAlive()) _reserveHolder = Scene.CreateObject("ArrowReserve");
        int first = _reserve.Count;
        while (_reserve.Count < objectCount) _reserve.Push(Instantiate(objectTemplate));
        if (_reserve.Count == first) return;
        // Made ahead with the copies while they are still on: their physics shapes (the collider, off until a launch,
        // is switched on for it), and their tweens, stopped until each copy's first volley runs them.
        int made = 0;
        foreach (GameObject copy in _reserve)
        {
            if (made++ == _reserve.Count - first) break;
            if (ArrowCollider(copy) is { } box) box.Enabled = true;
        }
        Scene.GetSystem<PhysicsWorld>().SyncTransforms();
        made = 0;
        foreach (GameObject copy in _reserve)
        {
            if (made++ == _reserve.Count - first) break;
            if (ArrowCollider(copy) is { } box) box.Enabled = false;
            copy.SetActive(false);
            copy.Transform.SetParent(_reserveHolder!.Transform, worldPositionStays: true);
            if (BehaviourOf(copy) is not { } behaviour) continue;
            behaviour.PrepareScaleIn();
            behaviour.Flight = MakeFlight(copy, ArrowCollider(copy), Vector3.Zero);
            behaviour.Flight.Kill();
        }
    }

    /// <summary>Copies made ahead and not taken yet.</summary>
    public int ReservedCount => _reserve.Count;

    /// <summary>Whether <paramref name="arrow"/> (a root) is a copy made ahead, not yet one of the pool's arrows.</summary>
    internal bool IsReserved(GameObject arrow) => _reserveHolder != null && arrow.Transform.Parent == _reserveHolder.Transform;

    private GameObject? TakeReserved()
    {
        if (!ReferenceEquals(_reserveTemplate, objectTemplate)) return null;
        while (_reserve.Count > 0)
        {
            GameObject copy = _reserve.Pop();
            if (copy.IsAlive()) return copy;
        }
        return null;
    }

    // The look for the stored damage level: 1 to 5, higher levels show look 5. Child 0 of the holder is never a look,
    // so a damage level below 1 (a hand-edited settings file) shows look 1.
    private static int LookIndex() => Math.Clamp(LoadSetting(SettingKeys.Damage), 1, 5);

    private static Transform? LooksOf(GameObject arrow) => arrow.Transform.ChildCount > 0 ? arrow.Transform.GetChild(0) : null;

    // The arrow's collider: the first box collider on the root or below it, root first.
    private static BoxCollider? ArrowCollider(GameObject arrow) => arrow.GetComponentInChildren<BoxCollider>(includeInactive: true);

    private static ObjController? BehaviourOf(GameObject arrow) => arrow.GetComponentInChildren<ObjController>(includeInactive: true);

    private static int LoadSetting(string key) => DataController.Instance?.DataLoad(key) ?? 0;

    private static void RefreshFillAmount(float value, int amount) => MainPanel.Instance?.RefreshFillAmount(value, amount);
}
