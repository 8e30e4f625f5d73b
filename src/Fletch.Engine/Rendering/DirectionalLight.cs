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
    [SerializeField] private float _intensity = 0.72f;

    [field: SerializeField] public Color Color { get; set; } = Color.FromBytes(255, 238, 210);

    /// <summary>Multiplies <see cref="Color"/>; 0 leaves only ambient light.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathF.Max(0f, value);
    }

    [field: SerializeField] public Color AmbientSkyColor { get; set; } = Color.FromBytes(128, 138, 160);

    [field: SerializeField] public Color AmbientGroundColor { get; set; } = Color.FromBytes(92, 84, 80);

    /// <summary>The unit direction the light travels in (the transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Scene.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<RenderRegistry>()?.Remove(this);
}
