using System.Numerics;

namespace Fletch.Game.Enemies;

/// <summary>
/// An event with one world position as its argument. Its listeners are content: a template binds them to components
/// inside the template, and each copy calls its own copies of those components.
/// </summary>
[Serializable]
public sealed class EventVector3
{
    /// <summary>The listeners, called in the order they were added.</summary>
    public Action<Vector3>? listeners;

    public void AddListener(Action<Vector3> listener) => listeners += listener;

    public void RemoveListener(Action<Vector3> listener) => listeners -= listener;

    public void Invoke(Vector3 value) => listeners?.Invoke(value);
}
