using Fletch.Engine.Scene;

namespace Fletch.Game.Core;

/// <summary>
/// Base of the game's managers: <c>T.Instance</c> finds the one instance the scene (or the loaded level layout) holds,
/// on first use, and caches it until its object is destroyed. It never creates one.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    // Where this class keeps its instance in each scene's cache.
    private static readonly int Slot = ManagerCache.NewSlot();

    /// <summary>
    /// The running scene's instance of <typeparamref name="T"/>, searched for when the scene's cache holds none alive.
    /// Null when the scene holds none: each such read searches again and logs two errors, and callers go on without
    /// the manager.
    /// </summary>
    public static T? Instance
    {
        get
        {
            Scene? scene = Scene.Active;
            if (scene == null) return null;
            ManagerCache cache = scene.GetSystem<ManagerCache>();
            if (cache.Get(Slot) is T cached && cached.IsAlive()) return cached;
            T? found = scene.FindObjectOfType<T>();
            cache.Set(Slot, found);
            if (found == null)
            {
                scene.Log.Error("空引用, 请检查你的场景中是否存在该单例;或者在你调用的时候该单例尚且没有Awake()");
                // The managers have no namespace of their own in the message: the bare class name is the full name.
                scene.Log.Error(typeof(T).Name + "is null!!!");
            }
            return found;
        }
    }

    /// <summary>True when the running scene's cache holds no instance or its object was destroyed. Never searches.</summary>
    public static bool IsNull => Scene.Active?.FindSystem<ManagerCache>()?.Get(Slot) is not T cached || !cached.IsAlive();
}

/// <summary>The managers one scene has found, one slot per manager class: each scene keeps its own.</summary>
public sealed class ManagerCache : SceneSystem
{
    private static int s_slots;
    private Component?[] _found = new Component?[16];

    /// <summary>A slot of its own for one manager class, the same in every scene.</summary>
    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    internal Component? Get(int slot) => slot < _found.Length ? _found[slot] : null;

    internal void Set(int slot, Component? manager)
    {
        if (slot >= _found.Length) Array.Resize(ref _found, Math.Max(slot + 1, _found.Length * 2));
        _found[slot] = manager;
    }
}
