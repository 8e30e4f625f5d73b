using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>What tools report about a named UI element.</summary>
/// <param name="GameObject">The element's object.</param>
/// <param name="Active">Active in the hierarchy.</param>
/// <param name="ScreenRect">Its rectangle in screen pixels from the bottom-left.</param>
/// <param name="Text">The text of a label on the object, else null.</param>
public readonly record struct UiElementInfo(GameObject GameObject, bool Active, Rect ScreenRect, string? Text);

public sealed partial class EventSystem
{
    /// <summary>
    /// The UI object (one with a <see cref="RectTransform"/>) of this name: the first active one in hierarchy order,
    /// else the first inactive one; null if none. Walks the scene: for tools and scripts, not for every frame.
    /// </summary>
    public GameObject? FindUiElement(string name)
    {
        GameObject? inactive = null;
        foreach (Transform root in Scene.Roots)
        {
            GameObject? found = FindIn(root, name, ref inactive);
            if (found != null) return found;
        }
        return inactive;
    }

    private static GameObject? FindIn(Transform t, string name, ref GameObject? inactive)
    {
        GameObject go = t.GameObject;
        if (!go.IsDestroyed && string.Equals(go.Name, name, StringComparison.Ordinal) && go.GetComponent<RectTransform>() != null)
        {
            if (go.ActiveInHierarchy) return go;
            inactive ??= go;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject? found = FindIn(t.GetChild(i), name, ref inactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Describes the UI element of this name (see <see cref="FindUiElement"/>); false if there is none.</summary>
    public bool TryDescribeElement(string name, out UiElementInfo info)
    {
        GameObject? go = FindUiElement(name);
        if (go == null)
        {
            info = default;
            return false;
        }
        RectTransform rect = go.GetComponent<RectTransform>()!;
        info = new UiElementInfo(go, go.ActiveInHierarchy, rect.ScreenRect, go.GetComponent<Label>()?.Text);
        return true;
    }

    /// <summary>
    /// The screen point a click on the named element aims at: the centre of its rectangle, in pixels from the
    /// bottom-left. False when there is no such element or it is not active in the hierarchy.
    /// </summary>
    public bool TryGetClickPoint(string name, out Vector2 screenPoint)
    {
        screenPoint = default;
        if (!TryDescribeElement(name, out UiElementInfo info) || !info.Active) return false;
        screenPoint = info.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        return true;
    }
}
