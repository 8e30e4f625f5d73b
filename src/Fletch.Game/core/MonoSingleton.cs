using Fletch.Engine.Scene;

namespace Fletch.Game.Core;

/// <summary>
/// Base of the game's managers: <c>T.Instance</c> finds the one instance the scene (or the loaded level layout) holds,
/// on first use, and caches it until its object is destroyed. It never creates one.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    // One cache per closed type and thread: tests run several games side by side, each on its own thread. A cache
    // no other thread can see needs no lock.
    [ThreadStatic] private static T? _instance;

    /// <summary>
    /// The running scene's instance of <typeparamref name="T"/>, searched for when the cache is empty. Null when the
    /// scene holds none: each such read searches again and logs two errors, and callers go on without the manager.
    /// </summary>
    public static T? Instance
    {
        get
        {
            Scene? scene = Scene.Active;
            if (IsLiveIn(_instance, scene)) return _instance;
            _instance = scene?.FindObjectOfType<T>();
            if (_instance == null)
            {
                var log = scene?.Log;
                log?.Error("空引用, 请检查你的场景中是否存在该单例;或者在你调用的时候该单例尚且没有Awake()");
                // The managers have no namespace of their own in the message: the bare class name is the full name.
                log?.Error(typeof(T).Name + "is null!!!");
            }
            return _instance;
        }
    }

    /// <summary>True when the cache is empty or its object was destroyed. Never searches.</summary>
    public static bool IsNull => !IsLiveIn(_instance, Scene.Active);

    // A manager cached from another scene (an earlier game on this thread) does not count as live here.
    private static bool IsLiveIn(T? instance, Scene? scene) => instance.IsAlive() && instance!.GameObject.Scene == scene;
}
