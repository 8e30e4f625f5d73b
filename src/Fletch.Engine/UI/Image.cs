using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>How an image is partly filled.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,
    /// <summary>Filled from the left or right edge (<see cref="FillOrigin.Left"/> / <see cref="FillOrigin.Right"/>).</summary>
    Horizontal,
    /// <summary>Filled from the bottom or top edge.</summary>
    Vertical,
    /// <summary>A pie about the centre, starting at the given edge's direction.</summary>
    Radial360,
}

public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite drawn over the object's rectangle, optionally partly filled (gauges, timers).</summary>
public sealed class Image : Graphic
{
    [SerializeField] private float _fillAmount = 1f;

    /// <summary>What is drawn; null draws a plain rectangle.</summary>
    [field: SerializeField] public Sprite? Sprite { get; set; }

    [field: SerializeField] public FillMethod FillMethod { get; set; }

    /// <summary>
    /// Where the fill starts. Horizontal uses Left or Right (others mean Left), Vertical Bottom or Top (others mean
    /// Bottom); Radial360 starts in the direction of the named edge, seen from the centre.
    /// </summary>
    [field: SerializeField] public FillOrigin FillOrigin { get; set; }

    /// <summary>Direction of a radial fill on screen.</summary>
    [field: SerializeField] public bool FillClockwise { get; set; } = true;

    /// <summary>Share drawn when filled, 0 (nothing) to 1 (whole); values outside are clamped, NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
