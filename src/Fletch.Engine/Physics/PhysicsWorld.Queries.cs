using Fletch.Engine.Mathematics;
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Scene;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Fletch.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private int _rayMask;
    private bool _rayHitTriggers;
    private Transform? _rayIgnore;

    /// <summary>
    /// Takes in now what the next step or query would: colliders, bodies and joints that joined or left, changes of
    /// shape, layer or parent. Nothing moves and no hook runs. A load calls it to make the shapes of objects it made
    /// there, rather than at their first step in play.
    /// </summary>
    public void SyncTransforms() => Sync();

    /// <summary>
    /// Casts a ray against the colliders on the layers of <paramref name="layerMask"/> (bits by layer number) up to
    /// <paramref name="maxDistance"/> world units and reports the nearest hit. Colliders that contain the origin are
    /// not hit; triggers only with <paramref name="hitTriggers"/>. Sees the world as of the last step plus the
    /// colliders added since.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        RaycastIgnoring(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <inheritdoc cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        RaycastIgnoring(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>, skipping colliders at or below <paramref name="ignoreHierarchy"/>.</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Transform? ignoreHierarchy)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !MathUtil.IsFinite(origin) || !(maxDistance > 0f)) return false;
        Sync();
        _rayPre ??= RayPre;
        _rayPost ??= RayPost;
        _rayMask = layerMask;
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignoreHierarchy;
        Vector3 dir = direction / length;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy == null || ColliderOf(proxy) is not Collider c) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = normal.ToN() };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        Collider? c = ColliderOf(proxy);
        if (c == null || !c.Registered) return false;
        if ((_rayMask & (1 << c.CachedLayer)) == 0) return false;
        if (c.IsTrigger && !_rayHitTriggers) return false;
        return _rayIgnore == null || !c.Transform.IsChildOf(_rayIgnore);
    }

    // A ray that starts inside a shape reports lambda 0; such a shape is not a hit.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>Name of the report section <see cref="WriteReport"/> writes.</summary>
    public const string ReportName = "physics";

    /// <summary>
    /// Writes the report's physics section as a JSON object: <c>bodies</c> (rigid bodies in the world),
    /// <c>nonFinite</c> (bodies whose pose or velocity is NaN or infinite) and <c>fellThrough</c> (dynamic bodies below
    /// <see cref="FellThroughHeight"/>).
    /// </summary>
    public void WriteReport(Utf8JsonWriter writer)
    {
        int nonFinite = 0, fell = 0;
        foreach (PhysicsBody b in _bodies)
        {
            Vector3 p = b.Position;
            if (!MathUtil.IsFinite(p) || !MathUtil.IsFinite(b.Rotation) || !MathUtil.IsFinite(b.Velocity)) nonFinite++;
            else if (b.IsDynamic && p.Y < FellThroughHeight) fell++;
        }
        writer.WriteStartObject();
        writer.WriteNumber("bodies", _bodies.Count);
        writer.WriteNumber("nonFinite", nonFinite);
        writer.WriteNumber("fellThrough", fell);
        writer.WriteEndObject();
    }
}
