using Fletch.Engine.Scene;

namespace Qen;

/// <summary>
/// The panel registry at the root of the UI. When created (ordering value −99, before ordinary components) it builds,
/// once, a table of the panels on its object and below it, keyed by the full name of each panel's concrete class.
/// The table is never updated: panels made or destroyed later are not added or removed. Static access goes to the
/// registry in use; a second registry in the same scene gets no table of its own.
/// </summary>
[ExecutionOrder(-99)]
public sealed class UIManager : Component
{
    private UIPanel[]? _panels;
    private Dictionary<string, UIPanel>? _panelDict;

    /// <summary>
    /// The registry in use: the running scene's if it is alive, else the first active registry of the running scene,
    /// whose table is then built. With no registry in the scene it logs an error and returns null.
    /// </summary>
    private static UIManager? Instance
    {
        get
        {
            Scene? scene = Scene.Active;
            if (scene?.FindSystem<InUse>()?.Registry is { } inUse && inUse.IsAlive()) return inUse;
            UIManager? found = scene?.FindObjectOfType<UIManager>();
            if (found == null)
            {
                scene?.Log.Error("UIManager: no active UIManager in the scene, so there is no panel table to look in.");
                return null;
            }
            return found.Init();
        }
    }

    protected override void Awake() => Init();

    private UIManager Init()
    {
        InUse inUse = Scene.GetSystem<InUse>();
        if (inUse.Registry is { } current && current.IsAlive()) return current;
        inUse.Registry = this;
        // A registry found again after another was destroyed keeps the table it built then.
        if (_panelDict != null) return this;

        _panels = GetComponentsInChildren<UIPanel>(includeInactive: true);
        _panelDict = new Dictionary<string, UIPanel>();
        foreach (UIPanel panel in _panels)
        {
            if (panel.addToUIManager) _panelDict[KeyOf(panel.GetType())] = panel;
            panel.isShowIng = panel.GameObject.ActiveInHierarchy;
        }
        return this;
    }

    /// <summary>
    /// The registered panel of exactly class <typeparamref name="T"/> (a panel of a derived class does not count).
    /// Throws <see cref="KeyNotFoundException"/> when no such panel is in the table; returns null (error logged) when
    /// the running scene has no registry.
    /// </summary>
    public static T? GetPanel<T>() where T : UIPanel
    {
        UIManager? registry = Instance;
        if (registry == null) return null;
        string key = KeyOf(typeof(T));
        if (!registry._panelDict!.TryGetValue(key, out UIPanel? panel))
            throw new KeyNotFoundException($"UIManager: no panel of class {key} is registered.");
        return (T)panel;
    }

    /// <summary>Shows the registered panel of class <typeparamref name="T"/> with an empty list, so it keeps its earlier <c>Args</c>. Fails as <see cref="GetPanel{T}"/>.</summary>
    public static void ShowPanel<T>() where T : UIPanel => GetPanel<T>()?.Show(new List<object?>());

    /// <summary>Hides the registered panel of class <typeparamref name="T"/> with a null argument. Fails as <see cref="GetPanel{T}"/>.</summary>
    public static void HidePanel<T>() where T : UIPanel => GetPanel<T>()?.Hide(null);

    // The full name tells apart same-named panel classes of different namespaces.
    private static string KeyOf(Type type) => type.FullName ?? type.Name;

    // The registry each scene uses: a second one in the same scene gets no table of its own.
    private sealed class InUse : SceneSystem
    {
        public UIManager? Registry { get; set; }
    }
}
