using Fletch.Game.Core;

namespace Fletch.Game.Shooting;

/// <summary>
/// Shows the player's stroke. So far only its per-frame action list; the line that follows the finger comes with the
/// drawing itself.
/// </summary>
public sealed class MsPaint : MonoSingleton<MsPaint>
{
    /// <summary>The per-frame action; holds <see cref="Paint"/> while drawing is switched on.</summary>
    public Action? action;

    protected override void Update()
    {
        PoolController? pool = PoolController.Instance;
        if (pool == null || pool.isShoot || !pool.hasArrow) return;
        action?.Invoke();
    }

    /// <summary>One frame of drawing (not built yet).</summary>
    public void Paint()
    {
    }
}
