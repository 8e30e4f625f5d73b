using System.Diagnostics.CodeAnalysis;
namespace Fletch.Engine.Scene;

/// <summary>Anything that can be destroyed and asked whether it was.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// An object made with <c>new GameObject(name)</c> belongs to no scene (a template): its components never run.
/// Objects of a scene are made with <see cref="Scene.CreateObject"/> or copied from a template with
/// <see cref="Scene.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed class GameObject : IDestroyable
{
    internal readonly List<Component> Components = new();
    private int _componentVersion;
    private bool _activeSelf = true;

    /// <summary>Makes an object outside any scene, for building templates.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent?.GameObject.Scene)
    {
        if (parent != null)
        {
            parent.AttachChildRaw(Transform);
            Scene?.OnObjectCreated(this);
        }
    }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    private int _layer;

    /// <summary>Layer number 0-31; names are in <see cref="LayerTable"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Scene?.OnLayerChanged(this);
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active, and the object belongs to a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the own active flag. Becoming active in the hierarchy runs creation hooks of components that have not had
    /// theirs (in ascending ordering value) and enable hooks; becoming inactive runs disable hooks and ends the routines
    /// of the components below.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        bool shouldBe = Scene != null && _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);
        if (shouldBe == ActiveInHierarchy) return;
        if (shouldBe)
        {
            Scene!.Activate(this);
        }
        else
        {
            Scene!.Deactivate(this);
        }
    }

    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.GameObject = this;
        AddComponentRaw(component);
        Scene?.OnComponentAdded(component);
    }

    /// <summary>Changes whenever a component joins or leaves this object (compare with a value read before).</summary>
    internal int ComponentVersion => _componentVersion;

    internal void AddComponentRaw(Component component)
    {
        Components.Add(component);
        _componentVersion++;
    }

    internal void RemoveComponentRaw(Component component)
    {
        if (Components.Remove(component)) _componentVersion++;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in Components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in Components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first in hierarchy order.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForSearch()) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        T? own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in go.Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            T? found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> on this object and below it, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForSearch()) return;
        CollectInChildren(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        go.GetComponents(results);
        foreach (Transform child in go.Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            CollectInChildren(child.GameObject, results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeSelf) continue;
            T? found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // Templates have no scene and so are never active in the hierarchy; searches inside them go by the own flags.
    private bool IsActiveForSearch() => Scene == null ? _activeSelf : ActiveInHierarchy;

    public override string ToString() => $"GameObject({Name})";
}

/// <summary>Tells a live object from a null or destroyed one. The engine never overloads <c>==</c>.</summary>
public static class Live
{
    public static bool IsAlive([NotNullWhen(true)] this IDestroyable? obj) => obj != null && !obj.IsDestroyed;
}
