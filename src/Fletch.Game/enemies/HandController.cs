using Fletch.Engine.UI;
using Fletch.Game.Core;

namespace Fletch.Game.Enemies;

/// <summary>
/// The player's big hand. So far only its per-frame action list, which it runs every frame while no UI element is
/// selected; following the finger, stages and death come with the hand itself.
/// </summary>
public sealed class HandController : MonoSingleton<HandController>
{
    /// <summary>The per-frame action; holds <see cref="HandMove"/> while the player has control.</summary>
    public Action? action;

    protected override void Update()
    {
        if (action != null && EventSystem.Current?.CurrentSelected == null) action();
    }

    /// <summary>The hand's frame of following the finger (not built yet).</summary>
    public void HandMove()
    {
    }
}
