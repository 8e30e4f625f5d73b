using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Game.Figures;

/// <summary>
/// The pin a muscle is nailed down with: an object at the contact point whose joint holds the connected muscle at that
/// point in the world. The muscle may still turn about the pin, so a body nailed by one hand hangs and swings from it.
/// </summary>
public static class ConstraintTemplate
{
    public const string ResourcePath = "Constraint";

    public static GameObject Build()
    {
        var pin = new GameObject("Constraint");
        var joint = pin.AddComponent<FixedJoint>();
        joint.LockRotation = false;
        return pin;
    }
}
