using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// A sun: parallel light travelling along its transform's forward, plus the ambient light of the whole scene (a sky
/// colour for surfaces facing up blending to a ground colour for surfaces facing down). The first enabled light of a
/// scene lights it (<see cref="RenderRegistry.Sun"/>).
/// </summary>
public sealed class DirectionalLight : Component
{
    [SerializeField] private Color _color = Color.FromBytes(255, 238, 210);
    [SerializeField] private float _intensity = 0.72f;
    [SerializeField] private Color _ambientSkyColor = Color.FromBytes(128, 138, 160);
    [SerializeField] private Color _ambientGroundColor = Color.FromBytes(92, 84, 80);

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Multiplies <see cref="Color"/>; 0 leaves only ambient light.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathF.Max(0f, value);
    }

    public Color AmbientSkyColor
    {
        get => _ambientSkyColor;
        set => _ambientSkyColor = value;
    }

    public Color AmbientGroundColor
    {
        get => _ambientGroundColor;
        set => _ambientGroundColor = value;
    }

    /// <summary>The unit direction the light travels in (the transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Scene.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<RenderRegistry>()?.Remove(this);
}
