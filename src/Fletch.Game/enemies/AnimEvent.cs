using Fletch.Engine.Scene;
using Fletch.Game.Economy;

namespace Fletch.Game.Enemies;

/// <summary>
/// Receives animation events on the animated object: an enemy's attack kills the hand through
/// <see cref="PlayerDead"/>, a chest's shake ends through <see cref="ShakeOver"/>.
/// </summary>
public sealed class AnimEvent : Component
{
    public const string HitBoxName = "HitBox";

    public HandController? hand;

    /// <summary>Kills the hand once, however many attacks reach it.</summary>
    public void PlayerDead()
    {
        if (hand == null || !hand.isLiving) return;
        hand.isLiving = false;
        hand.PlayerDead();
    }

    /// <summary>Clears the shake flag of the chest on the sibling "HitBox".</summary>
    public void ShakeOver()
    {
        ChestController? chest = Transform.Parent?.Find(HitBoxName)?.GameObject.GetComponent<ChestController>();
        if (chest != null) chest.isShake = false;
    }
}
