using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>Where the text sits relative to the label's position.</summary>
public enum LabelAnchor { Center, Bottom, Top }

/// <summary>
/// Text at a world position, always facing the camera and upright on the screen, scaled with distance like the
/// world around it. Drawn after the scene, over it, farther labels first.
/// </summary>
public sealed class TextLabel3D : Component
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private float _outlineWidth = 0.12f;

    /// <summary>The text shown; null shows nothing.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    [field: SerializeField] public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in world units.</summary>
    public float Size
    {
        get => _size;
        set => _size = MathF.Max(0f, value);
    }

    [field: SerializeField] public Color OutlineColor { get; set; } = Color.FromBytes(30, 30, 40);

    /// <summary>Outline thickness as a share of <see cref="Size"/> (0 for none, at most 0.5).</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = Math.Clamp(value, 0f, 0.5f);
    }

    [field: SerializeField] public LabelAnchor Anchor { get; set; } = LabelAnchor.Center;

    protected internal override void OnEnable() => Scene.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<RenderRegistry>()?.Remove(this);
}
