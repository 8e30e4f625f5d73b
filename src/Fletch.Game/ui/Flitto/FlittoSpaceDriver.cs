using System.Numerics;

namespace Fletch.Game.UI;

/// <summary>
/// A vector driver of a value the transform holds both in world space and local to its parent (position, Euler
/// angles): each start says which one it tweens, and the read and write hooks follow <see cref="IsLocal"/>.
/// </summary>
public abstract class FlittoSpaceDriver : FlittoVectorDriver
{
    private bool _isLocal;

    /// <summary>The running tween drives the local value (true) or the world one.</summary>
    protected bool IsLocal => _isLocal;

    /// <summary>Starts a tween of the local (<paramref name="isLocal"/>) or world value to <paramref name="target"/>.</summary>
    protected FlittoDriverBase Begin(bool isLocal, Vector3 target, float duration)
    {
        _isLocal = isLocal;
        return Begin(target, duration);
    }
}
