using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Game.UI;

namespace Fletch.Game.Shooting;

/// <summary>Why a point lies out of a volley's reach.</summary>
public enum ReachMiss
{
    /// <summary>Within reach.</summary>
    None,
    /// <summary>Nearer than the plane the arrows are laid on.</summary>
    TooNear,
    /// <summary>It shows above the drawing band.</summary>
    AboveBand,
    /// <summary>It shows below the drawing band.</summary>
    BelowBand,
    /// <summary>It shows beside the drawing band.</summary>
    BesideBand,
    /// <summary>Farther than an arrow flies.</summary>
    BeyondFlight,
    /// <summary>Below the floor, out of the arena (a body falling off it): lower than <see cref="VolleyReach.GroundTolerance"/> under it.</summary>
    BelowFloor,
}

/// <summary>
/// Where a volley can go from one camera pose. An arrow is laid under the finger, which lays only inside the drawing
/// band, on the plane <see cref="PoolController.Depth"/> in front of the camera, and flies
/// <see cref="PoolController.FlightDistance"/> units straight on along the camera's ray through that point (arrows pass
/// through the ground and walls). So a point is within reach when it shows inside the band, lies beyond the laying
/// plane and no farther along its ray than an arrow flies.
/// </summary>
public readonly struct VolleyReach
{
    /// <summary>How far above or below the floor's top face (y = 0) an enemy or the chest may stand and still be on it.</summary>
    public const float GroundTolerance = 0.25f;

    private readonly Vector3 _camera;
    private readonly Quaternion _toView;
    // The band as slopes of view-space rays: x / depth and y / depth at its edges.
    private readonly Vector2 _min;
    private readonly Vector2 _max;

    /// <summary>
    /// The reach of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>, with a vertical
    /// field of view of <paramref name="fieldOfView"/> degrees on a screen <paramref name="aspect"/> wide over high,
    /// whose drawing band runs from <paramref name="bandMin"/> to <paramref name="bandMax"/> as shares of the screen
    /// (from the bottom-left).
    /// </summary>
    public VolleyReach(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, Vector2 bandMin, Vector2 bandMax)
    {
        _camera = position;
        _toView = Quaternion.Conjugate(rotation);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var scale = new Vector2(tanHalf * aspect, tanHalf);
        _min = (bandMin * 2f - Vector2.One) * scale;
        _max = (bandMax * 2f - Vector2.One) * scale;
    }

    /// <summary>
    /// The reach of <paramref name="camera"/> from the drawing pose its <paramref name="rig"/> keeps (where it stands
    /// while the player draws, whatever move it is in now), over the screen's drawing band as the screen fitting set it.
    /// </summary>
    public static VolleyReach OfDrawingPose(Camera camera, CamController rig)
    {
        Fletch.Engine.Scene.Transform? parent = rig.Transform.Parent;
        Vector3 position = parent != null ? parent.TransformPoint(rig.drawPos) : rig.drawPos;
        Quaternion rotation = parent != null ? parent.Rotation * rig.drawRotate : rig.drawRotate;
        Vector2 screen = camera.ScreenSize;
        var bandMin = new Vector2(ScreenFit.minRangeX, ScreenFit.minRangeY) / screen;
        var bandMax = new Vector2(ScreenFit.maxRangeX, ScreenFit.maxRangeY) / screen;
        return new VolleyReach(position, rotation, camera.FieldOfView, camera.Aspect, bandMin, bandMax);
    }

    /// <summary>Whether the band has room to draw in (a program without screen fitting has none).</summary>
    public bool HasBand => _max.X > _min.X && _max.Y > _min.Y;

    public bool Covers(Vector3 point) => Miss(point) == ReachMiss.None;

    /// <summary>Why an arrow cannot reach <paramref name="point"/>, or <see cref="ReachMiss.None"/> when one can.</summary>
    public ReachMiss Miss(Vector3 point)
    {
        Vector3 v = Vector3.Transform(point - _camera, _toView);
        if (!(v.Z >= PoolController.Depth)) return ReachMiss.TooNear;
        float x = v.X / v.Z, y = v.Y / v.Z;
        if (y > _max.Y) return ReachMiss.AboveBand;
        if (y < _min.Y) return ReachMiss.BelowBand;
        if (x < _min.X || x > _max.X) return ReachMiss.BesideBand;
        // Along its ray the arrow starts where the ray crosses the laying plane.
        float along = v.Length();
        return along - along * (PoolController.Depth / v.Z) <= PoolController.FlightDistance ? ReachMiss.None : ReachMiss.BeyondFlight;
    }

    /// <summary>
    /// The farthest point straight ahead on the floor (height <paramref name="floorY"/>) an arrow reaches, as a
    /// distance from <paramref name="from"/> along the floor: where the ray through the middle of the band's top edge
    /// meets it, or below the end of the flight if that comes first (as when the top of the band looks above the
    /// horizon). Below this point on the floor, and nearer, arrows pass over a figure whose middle is that high.
    /// </summary>
    public float FloorReachAhead(Vector3 from, float floorY) => FloorReachThrough((_min.X + _max.X) * 0.5f, from, floorY);

    /// <summary>
    /// Like <see cref="FloorReachAhead"/> but the farthest of the band's whole top edge: its ends reach farther than its
    /// middle, sideways.
    /// </summary>
    public float FloorReach(Vector3 from, float floorY) =>
        MathF.Max(FloorReachAhead(from, floorY), MathF.Max(FloorReachThrough(_min.X, from, floorY), FloorReachThrough(_max.X, from, floorY)));

    private float FloorReachThrough(float slopeX, Vector3 from, float floorY)
    {
        var view = new Vector3(slopeX, _max.Y, 1f);
        Vector3 dir = Vector3.Normalize(Vector3.Transform(view, Quaternion.Conjugate(_toView)));
        float flightEnd = PoolController.Depth * view.Length() + PoolController.FlightDistance;
        float toFloor = dir.Y < -1e-5f ? (floorY - _camera.Y) / dir.Y : float.PositiveInfinity;
        Vector3 at = _camera + dir * MathF.Min(toFloor, flightEnd);
        return new Vector2(at.X - from.X, at.Z - from.Z).Length();
    }
}
