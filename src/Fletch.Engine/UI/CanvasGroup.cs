using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

/// <summary>
/// Settings for everything at and below its object: an alpha multiplied into every graphic, whether buttons there
/// take presses, and whether graphics there can be hit at all. Groups nest (values combine) unless
/// <see cref="IgnoreParentGroups"/>. A disabled group component has no effect.
/// </summary>
public sealed class CanvasGroup : Component, Fletch.Engine.Tweening.IAlphaTarget
{
    [SerializeField] private float _alpha = 1f;

    /// <summary>0..1, clamped.</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every button below non-interactable (drawn with its disabled tint).</summary>
    [field: SerializeField] public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every graphic below.</summary>
    [field: SerializeField] public bool BlocksRaycasts { get; set; } = true;

    [field: SerializeField] public bool IgnoreParentGroups { get; set; }

    protected internal override void OnEnable() => Scene.GetSystem<EventSystem>().MarkStructureChanged();

    protected internal override void OnDisable() => Scene.FindSystem<EventSystem>()?.MarkStructureChanged();
}
