using Fletch.Game.Core;

namespace Fletch.Game.Shooting;

/// <summary>
/// The arrow pool. So far only its flags and its per-frame action list; laying arrows and firing the volley come with
/// the shooting itself.
/// </summary>
public sealed class PoolController : MonoSingleton<PoolController>
{
    /// <summary>The per-frame action; holds <see cref="ArrowEvent"/> while the player has control.</summary>
    public Action? action;
    /// <summary>A volley is in progress.</summary>
    public bool isShoot;
    /// <summary>The pool can give arrows.</summary>
    public bool hasArrow;
    /// <summary>When true the drawing panel is not shown again at the end of a refill.</summary>
    public bool notShowDraw;

    protected override void Update() => action?.Invoke();

    /// <summary>One frame of laying and firing arrows (not built yet).</summary>
    public void ArrowEvent()
    {
    }

    /// <summary>Re-shows on every pooled arrow the model of the stored damage level (not built yet).</summary>
    public void ArrowLevelUp()
    {
    }

    /// <summary>Re-reads "Amount" as the pool size and adds <paramref name="addAmount"/> arrows (not built yet).</summary>
    public void RefreshObjectAmount(int addAmount)
    {
    }
}
