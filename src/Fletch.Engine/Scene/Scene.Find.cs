namespace Fletch.Engine.Scene;

public sealed partial class Scene
{
    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an object active in the hierarchy, in hierarchy order
    /// (depth first through the roots); inactive objects too when <paramref name="includeInactive"/>. Walks the tree:
    /// call it once and keep the result, never every frame.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (Transform root in _roots)
        {
            T? found = FindIn<T>(root.GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        T? own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in go.Transform.Children)
        {
            T? found = FindIn<T>(child.GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in hierarchy order (see <see cref="FindObjectOfType{T}"/>).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (Transform root in _roots) root.GameObject.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first object active in the hierarchy with this tag, in hierarchy order, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (Transform root in _roots)
        {
            GameObject? found = FindTagIn(root.GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        foreach (Transform child in go.Transform.Children)
        {
            GameObject? found = FindTagIn(child.GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every object active in the hierarchy with this tag, in hierarchy order.</summary>
    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        foreach (Transform root in _roots) CollectTag(root.GameObject, tag, results);
        return results;
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.CompareTag(tag)) results.Add(go);
        foreach (Transform child in go.Transform.Children) CollectTag(child.GameObject, tag, results);
    }

    /// <summary>The root object with this name, or an object at a path "Root/Child/Grandchild"; null if none.</summary>
    public GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        ReadOnlySpan<char> rootName = slash < 0 ? nameOrPath : nameOrPath.AsSpan(0, slash);
        foreach (Transform root in _roots)
        {
            if (!rootName.SequenceEqual(root.Name)) continue;
            if (slash < 0) return root.GameObject;
            Transform? found = root.Find(nameOrPath[(slash + 1)..]);
            if (found != null) return found.GameObject;
        }
        return null;
    }
}
