using Fletch.Engine.Diagnostics;
using Fletch.Engine.Input;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Storage;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;

namespace Fletch.Engine.Scene;

/// <summary>
/// One running game world: the object tree, its clock, input, services and systems, and the frame loop
/// (<see cref="RunFrame"/>; the order of a frame is documented on <see cref="Component"/>). Everything belongs to the
/// scene, so two scenes in one process share nothing. Disposing it releases what its systems hold outside the
/// managed heap (the physics world's memory); whoever makes a scene disposes it when done with it.
/// </summary>
public sealed partial class Scene : IDisposable
{
    [ThreadStatic] private static Scene? t_active;

    private readonly List<Transform> _roots = new();
    private readonly List<SceneSystem> _systems = new();
    private readonly List<IPointerSystem> _pointerSystems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IAnimationSystem> _animationSystems = new();
    private long _nextCreationSeq;
    private long _lastTransformStamp;
    private bool _disposed;

    public Scene(Log? log = null, StoredSettings? settings = null, int seed = 0)
    {
        Log = log ?? new Log();
        Settings = settings ?? new StoredSettings(null, Log);
        Random = new RandomSource(seed);
        Clock = new Clock();
        Input = new InputState();
        Tweens = new TweenManager(Log);
        Routines = new RoutineScheduler(Clock, (owner, e) => LogHookError(owner, "routine", e));
        Layers = new LayerTable();
        Resources = new ResourceRegistry(Log);
    }

    /// <summary>
    /// The facade for code that has no component at hand (scene singletons): the scene last made active on this thread
    /// (<see cref="MakeActive"/>, or <see cref="RunFrame"/>, which makes its scene active for good). While a scene runs
    /// hooks outside a frame (creation, enable, disable and destroy hooks of objects made, switched or destroyed from
    /// code), it is the active one for their duration and the caller's comes back afterwards. Making a scene does not
    /// make it active. Null until a scene is made active on this thread.
    /// </summary>
    public static Scene? Active => t_active;

    /// <summary>Makes this scene the one <see cref="Active"/> returns on this thread; returns it.</summary>
    public Scene MakeActive()
    {
        t_active = this;
        return this;
    }

    /// <summary>Makes this scene active until the scope ends, for hooks run outside a frame.</summary>
    private HookScope EnterHooks()
    {
        var scope = new HookScope(t_active);
        t_active = this;
        return scope;
    }

    private readonly struct HookScope(Scene? previous) : IDisposable
    {
        public void Dispose() => t_active = previous;
    }

    public Clock Clock { get; }
    public InputState Input { get; }
    public Log Log { get; }
    public RandomSource Random { get; private set; }
    public StoredSettings Settings { get; }
    public TweenManager Tweens { get; }
    public RoutineScheduler Routines { get; }
    public LayerTable Layers { get; }
    public ResourceRegistry Resources { get; }

    /// <summary>The next change stamp of a transform of this scene (see <see cref="Transform.Version"/>).</summary>
    internal long NextTransformStamp() => ++_lastTransformStamp;

    /// <summary>Changes whenever a transform of this scene gets another parent (compare with a value read before).</summary>
    internal long HierarchyVersion { get; private set; }

    internal void OnHierarchyChanged() => HierarchyVersion++;

    /// <summary>Starts the random numbers afresh from a seed (the command line's --seed).</summary>
    public void Reseed(int seed) => Random = new RandomSource(seed);

    /// <summary>The objects at the top of the tree, in order.</summary>
    public IReadOnlyList<Transform> Roots => _roots;

    // ---- systems ----

    /// <summary>The systems made so far, in the order they were made.</summary>
    public IReadOnlyList<SceneSystem> Systems => _systems;

    /// <summary>
    /// Disposes the systems that hold something to release, last made first; afterwards the scene no longer runs
    /// frames (<see cref="ObjectDisposedException"/>). Its objects stay as they were for a look inside. Calling it again
    /// does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _systems.Count - 1; i >= 0; i--) (_systems[i] as IDisposable)?.Dispose();
    }

    /// <summary>The scene's system of type <typeparamref name="T"/>, made and attached on first request.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (SceneSystem s in _systems)
        {
            if (s is T found) return found;
        }
        var system = new T { Scene = this };
        _systems.Add(system);
        if (system is IPointerSystem p) InsertByOrder(_pointerSystems, p, system.Order);
        if (system is IFixedStepSystem f) InsertByOrder(_fixedSystems, f, system.Order);
        if (system is IAnimationSystem a) InsertByOrder(_animationSystems, a, system.Order);
        system.Attached();
        return system;
    }

    /// <summary>The scene's system of type <typeparamref name="T"/> if one was made, else null.</summary>
    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (SceneSystem s in _systems)
        {
            if (s is T found) return found;
        }
        return null;
    }

    private static void InsertByOrder<TPhase>(List<TPhase> list, TPhase item, int order)
    {
        int i = list.Count;
        while (i > 0 && ((SceneSystem)(object)list[i - 1]!).Order > order) i--;
        list.Insert(i, item);
    }

    // ---- objects ----

    /// <summary>Makes an object in this scene, at the root or under <paramref name="parent"/>, active.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        if (parent != null && parent.GameObject.Scene != this)
            throw new InvalidOperationException($"Parent '{parent.Name}' is not in this scene.");
        var go = new GameObject(name, this);
        if (parent != null) parent.AttachChildRaw(go.Transform);
        OnObjectCreated(go);
        return go;
    }

    internal void OnObjectCreated(GameObject go)
    {
        if (go.Transform.Parent == null) _roots.Add(go.Transform);
        go.UpdateActiveInHierarchy();
    }

    internal void OnParentChanging(Transform t)
    {
        if (t.Parent == null) _roots.Remove(t);
    }

    internal void OnParentChanged(Transform t)
    {
        if (t.Parent == null) _roots.Add(t);
    }

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal void SetRootIndex(Transform t, int index)
    {
        if (!_roots.Remove(t)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }

    internal void OnLayerChanged(GameObject go) => LayerChanged?.Invoke(go);

    /// <summary>Raised when an object's layer changes (the physics world re-filters its colliders).</summary>
    public event Action<GameObject>? LayerChanged;

    internal long NextCreationSeq() => _nextCreationSeq++;

    internal void LogHookError(Component c, string hook, Exception e)
    {
        Log.Error($"{c.GetType().Name}.{hook} on '{c.GameObject.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
