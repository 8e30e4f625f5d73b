using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Navigation;

/// <summary>What a shape means to a <see cref="NavSurface"/>.</summary>
public enum NavShapeKind
{
    /// <summary>Decided by the object's layer: <see cref="NavSurface.ObstacleLayers"/> first, then <see cref="NavSurface.WalkableLayers"/>; otherwise ignored.</summary>
    ByLayer,

    /// <summary>Ground: the top of the box is walked on.</summary>
    Walkable,

    /// <summary>Carved out of the ground below it, widened by the surface's agent radius.</summary>
    Obstacle,
}

/// <summary>A box in world space handed to a surface build: centre, rotation, half its size, its kind and its object's layer.</summary>
public readonly record struct NavShape(Vector3 Center, Quaternion Rotation, Vector3 HalfExtents, NavShapeKind Kind, int Layer);

/// <summary>
/// A component that gives geometry to navigation surfaces when they build (<see cref="NavBox"/> is the plain one).
/// Surfaces read solid box colliders by themselves.
/// </summary>
public interface INavShapeSource
{
    /// <summary>Adds this component's shapes, in world space, to <paramref name="shapes"/>. Called only while a surface builds.</summary>
    void CollectNavShapes(List<NavShape> shapes);
}

/// <summary>
/// A box for navigation, in its object's local space (<see cref="Center"/>, <see cref="Size"/>), scaled and rotated
/// with the object. Ground or obstacle by <see cref="Kind"/>.
/// </summary>
public sealed class NavBox : Component, INavShapeSource
{
    [field: SerializeField] public Vector3 Center { get; set; }
    [field: SerializeField] public Vector3 Size { get; set; } = Vector3.One;
    [field: SerializeField] public NavShapeKind Kind { get; set; } = NavShapeKind.ByLayer;

    public void CollectNavShapes(List<NavShape> shapes)
    {
        Vector3 half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        shapes.Add(new NavShape(Transform.TransformPoint(Center), Transform.Rotation, half, Kind, GameObject.Layer));
    }
}
