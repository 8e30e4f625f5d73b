/*
 * Turns the registry's lines and trails into triangles in world space, using one shared
 * RibbonBuilder. DrawLine and DrawTrail each begin a ribbon, add points through AddRibbonPoint,
 * build it for the current eye and pass it to EmitRibbon, which queues it in rlgl's batch. Since
 * the builder is shared, a ribbon must be emitted before the next one begins. Draw runs this with
 * the camera matrices and depth test set and backface culling off.
 */
using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;
using EngineColor = Fletch.Engine.Mathematics.Color;

namespace Fletch.Raylib.Rendering;

// Lines and trails, drawn as camera-facing ribbons.
public sealed unsafe partial class SceneRenderer
{
    private readonly RibbonBuilder _ribbon = new();

    private void DrawLines(RenderRegistry registry, Vector3 eye, Vector3 right)
    {
        IReadOnlyList<LineRenderer> list = registry.Lines;
        for (int i = 0; i < list.Count; i++) DrawLine(list[i], eye, right);
    }

    private void DrawLine(LineRenderer line, Vector3 eye, Vector3 right)
    {
        int n = line.PositionCount;
        if (n == 0) return;
        EngineColor tint = line.Material?.Color ?? EngineColor.White;
        ReadOnlySpan<Vector3> points = line.Positions;
        bool world = line.UseWorldSpace;
        Matrix4x4 toWorld = world ? Matrix4x4.Identity : line.Transform.LocalToWorldMatrix;

        // Width and colour follow the distance along the line.
        float total = 0f;
        // Measured on the stored points, before toWorld, as run is below, so the two agree. Points
        // at 0, 1 and 4 on an axis give a total of 4 and fractions 0, 0.25 and 1.
        for (int k = 1; k < n; k++) total += Vector3.Distance(points[k - 1], points[k]);
        _ribbon.Begin();
        float run = 0f;
        for (int k = 0; k < n; k++)
        {
            if (k > 0) run += Vector3.Distance(points[k - 1], points[k]);
            Vector3 p = world ? points[k] : Vector3.Transform(points[k], toWorld);
            // When all points coincide the total is 0; the start values are used rather than
            // dividing 0 by 0.
            AddRibbonPoint(line, p, total > 0f ? run / total : 0f, tint);
        }
        _ribbon.Build(eye, right, line.NumCapVertices, line.NumCornerVertices);
        // Colours in between are blended from the two ends, so testing the ends is enough.
        EmitRibbon(translucent: line.StartColor.A * tint.A < 0.999f || line.EndColor.A * tint.A < 0.999f);
    }

    private void DrawTrails(RenderRegistry registry, Vector3 eye, Vector3 right, float now)
    {
        IReadOnlyList<TrailRenderer> list = registry.Trails;
        for (int i = 0; i < list.Count; i++) DrawTrail(list[i], eye, right, now);
    }

    private void DrawTrail(TrailRenderer trail, Vector3 eye, Vector3 right, float now)
    {
        int n = trail.PointCount;
        if (n == 0) return;
        EngineColor tint = trail.Material?.Color ?? EngineColor.White;
        _ribbon.Begin();
        // From the object (newest) back to the oldest point, fading by age.
        if (trail.Emitting) AddRibbonPoint(trail, trail.Transform.Position, 0f, tint);
        // The highest index is the newest point. The object's own position, added first, keeps the
        // ribbon attached to it between recorded points.
        for (int k = n - 1; k >= 0; k--)
        {
            (Vector3 p, float time) = trail.GetPoint(k);
            // With a lifetime of 2, a point recorded 0.5 ago gets 0.25; one past its lifetime is
            // held at the end values.
            float age = Math.Clamp((now - time) / trail.Lifetime, 0f, 1f);
            AddRibbonPoint(trail, p, age, tint);
        }
        // A single point spans no length; this happens when a trail that has stopped emitting is
        // down to its last point.
        if (_ribbon.PointCount < 2) return;
        _ribbon.Build(eye, right, trail.NumCapVertices, trail.NumCornerVertices);
        EmitRibbon(translucent: true);
    }

    // t runs 0..1 from the ribbon's start values to its end values.
    private void AddRibbonPoint(RibbonRenderer style, Vector3 p, float t, EngineColor tint)
    {
        // A width going from 0.4 to 0 is 0.3 at t 0.25.
        float width = style.StartWidth + (style.EndWidth - style.StartWidth) * t;
        _ribbon.AddPoint(p, width, RaylibColors.ToRaylib(EngineColor.Lerp(style.StartColor, style.EndColor, t) * tint));
    }

    private void EmitRibbon(bool translucent)
    {
        int count = _ribbon.VertexCount;
        if (count == 0) return;
        // Still tested against depth but not written, so a see-through ribbon does not hide what
        // is drawn behind it later.
        if (translucent) Rlgl.DisableDepthMask();
        RibbonVertex[] v = _ribbon.Vertices;
        Rlgl.Begin(DrawMode.Triangles);
        for (int k = 0; k < count; k += 3)
        {
            // Asked for a whole triangle at a time, so a full batch is flushed between triangles
            // and never inside one.
            Rlgl.CheckRenderBatchLimit(3);
            for (int j = 0; j < 3; j++)
            {
                RibbonVertex x = v[k + j];
                Rlgl.Color4ub(x.Color.R, x.Color.G, x.Color.B, x.Color.A);
                Rlgl.Vertex3f(x.Position.X, x.Position.Y, x.Position.Z);
            }
        }
        Rlgl.End();
        if (translucent)
        {
            // rlgl only queues vertices; without this flush they would be drawn after the mask is
            // back on and write depth after all.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }
}
