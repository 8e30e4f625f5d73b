using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Shooting;

namespace Fletch.Game.Figures;

/// <summary>
/// On one look of an arrow: while the look is shown the arrow's trail (its sibling "2") takes the look's colour, so
/// a gold arrow leaves a golden streak and a flame arrow an orange one. The trail itself is never switched by looks.
/// </summary>
public sealed class ArrowLookTint : Component
{
    /// <summary>The trail's colour at the arrow; it fades to nothing at the trail's end.</summary>
    public Color trailColor = Color.White;

    protected override void OnEnable()
    {
        if (Transform.Parent?.Find(ObjController.TrailChild)?.GameObject.GetComponent<TrailRenderer>() is not { } trail) return;
        trail.StartColor = trailColor;
        trail.EndColor = trailColor.WithAlpha(0f);
    }
}
