using Fletch.Engine.Scene;

namespace Fletch.Game.Economy;

/// <summary>
/// A level's treasure chest, on its "HitBox" (trigger collider tagged "Chest"). So far only the shake flag and the
/// call that makes it hittable; health, shakes and the opening come with the chest itself.
/// </summary>
public sealed class ChestController : Component
{
    /// <summary>A shake animation is playing; cleared by the shake's closing animation event.</summary>
    public bool isShake;

    /// <summary>Makes the chest hittable once the hand has arrived (not built yet).</summary>
    public void Show()
    {
    }
}
