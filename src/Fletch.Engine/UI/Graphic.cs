using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>
/// Something a canvas draws (an <see cref="Image"/> or a <see cref="Label"/>) and the pointer can hit. It joins its
/// canvas's drawing list while enabled and active; drawing order is hierarchy order, later siblings on top.
/// </summary>
public abstract class Graphic : Component, Fletch.Engine.Tweening.IAlphaTarget, Fletch.Engine.Tweening.IColorTarget
{
    private RectTransform? _rect;

    // Place in the hierarchy as of the last rebuild of the drawing lists (see EventSystem.Refresh).
    internal Canvas? OwnerCanvas;
    internal Transform[] Chain = [];
    internal int[] Path = [];
    internal int ComponentIndex;
    internal Transform? OrphanParent;
    internal CanvasGroup[] Groups = [];
    internal Button? Handler;
    internal Button? TintSource;
    internal bool Registered;

    /// <summary>The colour; multiplies the sprite's colours or the text colour.</summary>
    [field: SerializeField] public Color Color { get; set; } = Color.White;

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }

    /// <summary>Whether the pointer can hit this graphic (it then blocks what lies below it).</summary>
    [field: SerializeField] public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect.IsAlive() ? _rect : (_rect = RectTransform.Of(GameObject));

    /// <summary>The canvas that draws this graphic as of the last refresh of the drawing lists, or null.</summary>
    public Canvas? Canvas => OwnerCanvas;

    /// <summary>
    /// The colour as drawn: <see cref="Color"/> times the tint of the button that uses this graphic (pressed,
    /// disabled...), its alpha times that of every enclosing <see cref="CanvasGroup"/> (the groups as of the last
    /// <see cref="EventSystem.Refresh"/>, which the renderer runs before drawing).
    /// </summary>
    public Color DrawColor
    {
        get
        {
            Color c = Color;
            if (TintSource.IsAlive() && TintSource.IsActiveAndEnabled) c *= TintSource.CurrentTint;
            return c with { A = c.A * EventSystem.GroupAlpha(Groups) };
        }
    }

    protected internal sealed override void OnEnable() => Scene.GetSystem<EventSystem>().AddGraphic(this);

    protected internal sealed override void OnDisable() => Scene.FindSystem<EventSystem>()?.RemoveGraphic(this);
}
