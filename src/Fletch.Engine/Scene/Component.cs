using System.Collections;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Input;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Storage;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;

namespace Fletch.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks below on its one thread; game code
/// never runs a loop of its own.
///
/// <para>One frame, in this order (<see cref="Scene.RunFrame"/>):</para>
/// <list type="number">
/// <item>The host's input drivers feed input (<see cref="Input.IInputDriver"/>): pointer pressed / held / released this
/// frame, its position, keys that went down; a press and a release between two frames are seen on two frames.</item>
/// <item>Pointer systems (the UI event system) handle the pointer, so this frame's hooks already see the new selection.</item>
/// <item><see cref="Start"/> of every enabled component of an active object that has not had it, in ascending
/// ordering value then creation order; components made by these calls get theirs in the same pass.</item>
/// <item>Fixed steps, while the accumulated game time holds one (capped per frame): <see cref="FixedUpdate"/>, then
/// the fixed-step systems (physics step, then contact and trigger hooks).</item>
/// <item><see cref="Update"/> of every started, enabled component of an active object: ascending ordering value, then
/// creation order.</item>
/// <item>Routines resume (next-frame waits, due timed waits, met conditions).</item>
/// <item>Tweens and delayed callbacks advance by the frame's game time.</item>
/// <item>Animation systems advance (events fire), then puppets map their pose onto the drawn skeleton.</item>
/// <item><see cref="LateUpdate"/> in the same order as updates; deferred destroys are carried out; stored settings
/// are written if they changed.</item>
/// <item>The host draws; drawing only reads state.</item>
/// </list>
///
/// <para>A paused frame (<see cref="Scene.Paused"/>) runs steps 1 and 2, then only the <see cref="Update"/> of
/// components marked <see cref="RunsWhilePausedAttribute"/>, then the deferred destroys and the settings write: no
/// starts, fixed steps, routines, tweens, animation or late updates, and no game time passes.</para>
///
/// <para>Creation: <see cref="Awake"/> runs once, when the object is first active in the hierarchy; for a batch (the
/// starting scene, a copied template, a subtree becoming active) in ascending ordering value
/// (<see cref="ExecutionOrderAttribute"/>), ties in hierarchy order. <see cref="OnEnable"/> follows each Awake when
/// the component is enabled, and runs again whenever it becomes enabled and active; <see cref="OnDisable"/> mirrors
/// it. <see cref="OnDestroy"/> runs once for a component that had its Awake.</para>
///
/// <para>An exception thrown by a hook is logged as an error and the frame goes on.</para>
/// </summary>
public abstract class Component : IDestroyable, Collections.IJoinOrderItem
{
    internal HookState State;
    // Its slot in the one engine list it sits in (a registry's or the physics world's), kept by that list.
    private int _joinSlot;
    internal long CreationSeq;
    internal List<Routine>? Routines;
    private bool _enabled = true;

    int Collections.IJoinOrderItem.JoinSlot { get => _joinSlot; set => _joinSlot = value; }

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The scene this component runs in. Only valid for a component of a scene object.</summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' belongs to a template, not to a scene.");

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public bool IsDestroyed => (State & HookState.Destroyed) != 0;

    /// <summary>Whether the frame hooks run. Changing it on an active object runs <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Scene?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    // Facades over the running scene's services, for convenience in game code.
    protected Clock Time => Scene.Clock;
    protected InputState Input => Scene.Input;
    protected Log Log => Scene.Log;
    protected RandomSource Random => Scene.Random;
    protected StoredSettings Settings => Scene.Settings;
    protected TweenManager Tweens => Scene.Tweens;

    // ---- hooks ----

    /// <summary>Creation: once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>First frame: once, before the first <see cref="Update"/>, in step 3 of the frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame (step 5). <see cref="Clock.DeltaTime"/> is this frame's game time.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every fixed step (step 4). <see cref="Clock.DeltaTime"/> is the fixed step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Every frame after routines, tweens and animation (step 9).</summary>
    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDestroy() { }

    // ---- physics hooks: after each physics step, on the main thread (step 4), to the components of the collider's
    // object and of its body's object. The Collision is reused next step: read it inside the hook. An enter or stay
    // found in a step reaches both sides, even when the first side's hook switches a collider off. ----

    /// <summary>A contact of one of this object's colliders began in the last physics step.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    /// <summary>
    /// A contact went on through another physics step (not sent on the step it began). Sent on every step while the
    /// colliders touch, also while the bodies rest and their island sleeps (then with the contact points last seen
    /// and zero relative velocity), so a hook can pin a body that lies still.
    /// </summary>
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }

    /// <summary>A contact ended in the last physics step (no contact points). Not sent when a collider is disabled or destroyed.</summary>
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    /// <summary>One of this object's colliders and a trigger (either side) began to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>An overlap with a trigger ended. Not sent when a collider is disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    // ---- look-ups ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this component: its first step runs now, later steps at step 6 of the frame loop.
    /// It ends when it finishes, when stopped by its handle, or when this component is destroyed or its object
    /// becomes inactive (it is not resumed when the object becomes active again).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>
    /// <see cref="StartRoutine(IEnumerator)"/> in the handle <paramref name="kept"/> when that routine of this component
    /// has ended and left the scheduler, for a caller that holds the only handle and starts a routine again and again:
    /// the handle comes back running, and nothing is made. Otherwise a new routine. Either way it runs as a new one would.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? kept) => Scene.Routines.Start(this, routine, kept);

    /// <summary>
    /// A routine handle of this component that has not started (<see cref="Routine.IsDone"/> is true), for
    /// <see cref="StartRoutine(IEnumerator, Routine?)"/> to start in: a component can make the routines it will run
    /// when it is made, so that their first start in play makes nothing.
    /// </summary>
    public Routine MakeRoutine()
    {
        Routines ??= new List<Routine>(2);
        return new Routine(this) { IsDone = true };
    }

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
    }

    // ---- owned tweens ----

    /// <summary>
    /// Runs <paramref name="callback"/> once after <paramref name="seconds"/> of game time, like
    /// <see cref="TweenManager.DelayedCall"/>, owned by this component (see <see cref="Own{T}"/>): it never runs once
    /// this component is destroyed.
    /// </summary>
    protected Tween DelayedCall(float seconds, Action callback) => Own(Tweens.DelayedCall(seconds, callback));

    /// <summary>
    /// <see cref="DelayedCall(float, Action)"/> for a call whose handle nobody keeps: the scene runs again the tween of
    /// an ended call of the same kind instead of making one, so a call made again and again (a hit reaction's)
    /// allocates nothing once. It fires in the same frame and order as a new call would.
    /// </summary>
    protected void DelayedCallAgain(float seconds, Action callback) => Tweens.DelayedCallAgain(this, seconds, callback);

    /// <summary>
    /// <see cref="DelayedCallAgain(float, Action)"/> handing <paramref name="callback"/> a value, so that the callback
    /// can be one kept delegate instead of a closure made each time; the call lets the value go once it has run.
    /// </summary>
    protected void DelayedCallAgain<T>(float seconds, Action<T> callback, T state) where T : class? =>
        Tweens.DelayedCallAgain(this, seconds, callback, state);

    /// <summary>
    /// Makes this component the owner of <paramref name="tween"/> (a tween, sequence or delayed call) and returns it.
    /// From the moment this component is destroyed (<see cref="IsDestroyed"/>: when a destroy of it or of its object
    /// is carried out, at the end of the frame for <c>Destroy</c>, at once for <c>DestroyImmediate</c>) the tween is
    /// dropped: it writes no more values and none of its callbacks run (update, completion, a sequence's callbacks and
    /// those of its nested tweens), whatever its target, and a kill with completing only stops it. It keeps running
    /// while the object is inactive. Unowned tweens keep the rules of <see cref="TweenManager"/>.
    /// </summary>
    protected T Own<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Owner = this;
        return tween;
    }

    // ---- scene helpers ----

    public GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Scene.Instantiate(template, parent, worldPositionStays);

    public void Destroy(GameObject obj) => Scene.Destroy(obj);

    public void Destroy(Component component) => Scene.Destroy(component);

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}

[Flags]
internal enum HookState : byte
{
    None = 0,
    Awoken = 1,
    Enabled = 2,     // OnEnable ran without a matching OnDisable
    Started = 4,
    StartQueued = 8,
    Listed = 16,     // in the scene's frame lists
    Destroyed = 32,
}

/// <summary>
/// The ordering value of a component class: creation hooks of a batch and frame hooks run in ascending value
/// (default 0). Inherited by subclasses unless they declare their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Marks a component class whose <see cref="Component.Update"/> also runs while the scene is paused
/// (<see cref="Scene.Paused"/>): a pause menu that reads the keys that end the pause. Inherited by subclasses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunsWhilePausedAttribute : Attribute;

/// <summary>
/// Marks a non-public field as content: copied from a template to its copies. Public fields are content unless
/// marked <see cref="NonSerializedAttribute"/>; other non-public fields start from the constructor's values.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
