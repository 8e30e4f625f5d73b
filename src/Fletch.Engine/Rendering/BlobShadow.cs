using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under the object: the cheap shadow of a body. It lies on the horizontal plane at
/// <see cref="GroundHeight"/> below the object, shrinks and fades as the object rises, and vanishes at
/// <see cref="FadeHeight"/> above the ground or below it. With a <see cref="Footprint"/> it is a soft rounded
/// rectangle instead (the shadow of a block standing on the ground): the footprint widened by <see cref="Radius"/> of
/// soft edge all round, and drawn out away from the sun by <see cref="CasterHeight"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    [SerializeField] private float _radius = 0.3f;
    [SerializeField] private float _opacity = 0.4f;
    [SerializeField] private float _fadeHeight = 2f;
    [SerializeField] private Vector2 _footprint;
    [SerializeField] private float _casterHeight;

    /// <summary>Radius of the disc in world units when the object stands on the ground.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>World y of the ground the disc lies on.</summary>
    [field: SerializeField] public float GroundHeight { get; set; }

    /// <summary>Height above the ground at which the disc has faded out.</summary>
    public float FadeHeight
    {
        get => _fadeHeight;
        set => _fadeHeight = MathF.Max(1e-3f, value);
    }

    /// <summary>
    /// Size in x and z (world units, unturned) of the block casting the shadow; zero for the disc of a body.
    /// </summary>
    public Vector2 Footprint
    {
        get => _footprint;
        set => _footprint = Vector2.Max(Vector2.Zero, value);
    }

    /// <summary>Height of the block above the ground: its shadow reaches this far along the sunlight.</summary>
    public float CasterHeight
    {
        get => _casterHeight;
        set => _casterHeight = MathF.Max(0f, value);
    }

    public bool IsRectangle => _footprint.X > 0f && _footprint.Y > 0f;

    /// <summary>
    /// The rectangle of a footprint shadow on the ground for light travelling along <paramref name="lightDirection"/>:
    /// its centre offset from the object in x and z and its half size, not counting the soft edge. A low sun is
    /// treated as 15 degrees up, so the shadow stays short.
    /// </summary>
    public (Vector2 Offset, Vector2 HalfSize) RectangleFor(Vector3 lightDirection)
    {
        float down = MathF.Max(-lightDirection.Y, 0.26f);
        var reach = new Vector2(lightDirection.X, lightDirection.Z) * (_casterHeight / down);
        return (reach * 0.5f, _footprint * 0.5f + Vector2.Abs(reach) * 0.5f);
    }

    /// <summary>Radius and opacity for an object at world height <paramref name="y"/>; opacity 0 when not drawn.</summary>
    public (float Radius, float Opacity) Evaluate(float y)
    {
        float h = y - GroundHeight;
        if (h < -0.05f || h >= _fadeHeight) return (0f, 0f);
        float t = Math.Clamp(h / _fadeHeight, 0f, 1f);
        return (_radius * (1f - 0.4f * t), _opacity * (1f - t));
    }

    protected internal override void OnEnable() => Scene.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => Scene.FindSystem<RenderRegistry>()?.Remove(this);
}
