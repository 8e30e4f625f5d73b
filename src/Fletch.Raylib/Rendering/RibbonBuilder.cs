/*
 * Builds the triangles of a thick line that turns its flat side to the eye. Call Begin, then
 * AddPoint for each point, then Build, and read the first VertexCount entries of Vertices, three
 * to a triangle. Build finds a sideways direction per segment, lays quads along the segments, then
 * adds corner fans and end caps, all written through Tri. Points survive Build, so it can run
 * again for another eye.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Fletch.Raylib.Rendering;

/// <summary>
/// Turns a polyline into camera-facing triangles: a strip of quads (mitred joins, or per-segment quads with round
/// fans at corners) and optional round end caps. Reuses its buffers; nothing is allocated once they have grown.
/// </summary>
internal sealed class RibbonBuilder
{
    private Vector3[] _points = new Vector3[64];
    private float[] _widths = new float[64];
    private RlColor[] _colors = new RlColor[64];
    /// <summary>
    /// Sideways direction of the segment from point k to k + 1, so only _count - 1 entries are in
    /// use.
    /// </summary>
    private Vector3[] _sides = new Vector3[64];
    private int _count;

    /// <summary>
    /// Tri replaces this array when it grows, so fetch it again after each Build; entries from
    /// VertexCount on are left over from earlier lines.
    /// </summary>
    public RibbonVertex[] Vertices = new RibbonVertex[1024];
    public int VertexCount;

    public void Begin()
    {
        _count = 0;
        VertexCount = 0;
    }

    /// <summary>Adds a point; points closer than a hair to the previous one merge into it.</summary>
    public void AddPoint(Vector3 p, float width, RlColor color)
    {
        // The limit is a squared distance, so it means 0.00001 units. The earlier point keeps its
        // own width and colour. Skipping also keeps segments from having zero length, which Build
        // relies on when it normalises their directions.
        if (_count > 0 && Vector3.DistanceSquared(_points[_count - 1], p) < 1e-10f) return;
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _widths, _count * 2);
            Array.Resize(ref _colors, _count * 2);
            Array.Resize(ref _sides, _count * 2);
        }
        _points[_count] = p;
        _widths[_count] = width;
        _colors[_count] = color;
        _count++;
    }

    public int PointCount => _count;

    /// <summary>Builds the triangles of the added points as seen from <paramref name="eye"/>.</summary>
    public void Build(Vector3 eye, Vector3 fallbackSide, int capVertices, int cornerVertices)
    {
        VertexCount = 0;
        if (_count == 0) return;
        if (_count == 1)
        {
            // A line of coincident points: a round dot when it has caps, else nothing.
            if (capVertices > 0) Dot(_points[0], _widths[0] * 0.5f, _colors[0], eye, Math.Max(6, capVertices * 2 + 2));
            return;
        }

        for (int k = 0; k + 1 < _count; k++)
        {
            Vector3 d = _points[k + 1] - _points[k];
            Vector3 view = eye - (_points[k] + _points[k + 1]) * 0.5f;
            // Perpendicular to both the segment and the line of sight from its middle. A segment
            // pointing straight at the eye gives a cross product near zero, hence the fallback,
            // which is used at the length it is given.
            Vector3 side = Vector3.Cross(d, view);
            _sides[k] = side.LengthSquared() > 1e-20f ? Vector3.Normalize(side) : fallbackSide;
        }

        // Mitred quads share their edge at a join, so nothing is left to fill. Otherwise each quad
        // keeps its own segment's side, which opens a wedge on the outside of a bend; the fans
        // below cover both sides, so the outer one need not be worked out.
        if (cornerVertices == 0)
        {
            for (int i = 0; i + 1 < _count; i++)
            {
                Vector3 sa = JoinSide(i), sb = JoinSide(i + 1);
                Quad(_points[i], _points[i + 1], sa * (_widths[i] * 0.5f), sb * (_widths[i + 1] * 0.5f), _colors[i], _colors[i + 1]);
            }
        }
        else
        {
            for (int i = 0; i + 1 < _count; i++)
            {
                Vector3 s = _sides[i];
                Quad(_points[i], _points[i + 1], s * (_widths[i] * 0.5f), s * (_widths[i + 1] * 0.5f), _colors[i], _colors[i + 1]);
            }
            for (int i = 1; i + 1 < _count; i++)
            {
                float r = _widths[i] * 0.5f;
                Vector3 forward = Vector3.Normalize(_points[i] - _points[i - 1]);
                Arc(_points[i], _sides[i - 1] * r, _sides[i] * r, forward * r, cornerVertices + 1, _colors[i]);
                Arc(_points[i], -_sides[i - 1] * r, -_sides[i] * r, forward * r, cornerVertices + 1, _colors[i]);
            }
        }

        if (capVertices > 0)
        {
            int last = _count - 1;
            Vector3 startDir = Vector3.Normalize(_points[1] - _points[0]);
            Vector3 endDir = Vector3.Normalize(_points[last] - _points[last - 1]);
            Cap(_points[0], _sides[0] * (_widths[0] * 0.5f), -startDir * (_widths[0] * 0.5f), capVertices + 1, _colors[0]);
            Cap(_points[last], _sides[last - 1] * (_widths[last] * 0.5f), endDir * (_widths[last] * 0.5f), capVertices + 1, _colors[last]);
        }
    }

    // Mitred side at point i, the miter capped at twice the half width.
    private Vector3 JoinSide(int i)
    {
        if (i == 0) return _sides[0];
        if (i == _count - 1) return _sides[_count - 2];
        Vector3 sum = _sides[i - 1] + _sides[i];
        if (sum.LengthSquared() < 1e-8f) return _sides[i];
        Vector3 m = Vector3.Normalize(sum);
        // Dividing by the cosine keeps the edges parallel to the segments. In a right-angle bend
        // the cosine is 0.707 and the side grows to 1.414; from 120 degrees between the sides, the
        // floor of 0.5 holds it at 2.
        float cos = MathF.Max(Vector3.Dot(m, _sides[i]), 0.5f);
        return m / cos;
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 sa, Vector3 sb, RlColor ca, RlColor cb)
    {
        Tri(a - sa, ca, a + sa, ca, b + sb, cb);
        Tri(a - sa, ca, b + sb, cb, b - sb, cb);
    }

    // Half disc from +side through the outward direction to -side.
    private void Cap(Vector3 centre, Vector3 side, Vector3 outward, int steps, RlColor color)
    {
        Vector3 prev = side;
        for (int j = 1; j <= steps; j++)
        {
            // With capVertices 1 there are 2 steps: the rim goes from side to outward (90 degrees)
            // to -side (180 degrees), making two triangles.
            float a = MathF.PI * j / steps;
            Vector3 next = side * MathF.Cos(a) + outward * MathF.Sin(a);
            Tri(centre, color, centre + prev, color, centre + next, color);
            prev = next;
        }
    }

    // Fan between two radii of equal length; through the hinted direction when they are opposite.
    private void Arc(Vector3 centre, Vector3 from, Vector3 to, Vector3 hint, int steps, RlColor color)
    {
        float r = from.Length();
        if (r < 1e-8f) return;
        Vector3 a = from / r, b = to / r;
        // Rounding can push the dot product of unit vectors just past 1, where Acos gives NaN.
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle < 1e-3f) return;
        // The part of b at right angles to a, so that a and ortho span the turn and the last step
        // lands on b. In a full reversal b is -a and this vanishes; the hint then picks which half
        // circle to sweep.
        Vector3 ortho = b - a * cos;
        ortho = ortho.LengthSquared() > 1e-10f ? Vector3.Normalize(ortho) : Vector3.Normalize(hint);
        Vector3 prev = from;
        for (int j = 1; j <= steps; j++)
        {
            float t = angle * j / steps;
            Vector3 next = (a * MathF.Cos(t) + ortho * MathF.Sin(t)) * r;
            Tri(centre, color, centre + prev, color, centre + next, color);
            prev = next;
        }
    }

    private void Dot(Vector3 centre, float radius, RlColor color, Vector3 eye, int steps)
    {
        Vector3 view = Vector3.Normalize(eye - centre);
        // Seen almost from straight above or below, the cross product with Y would shrink towards
        // zero, so X takes its place.
        Vector3 u = Vector3.Cross(view, MathF.Abs(view.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        u = Vector3.Normalize(u);
        Vector3 v = Vector3.Cross(view, u);
        for (int j = 0; j < steps; j++)
        {
            float a0 = MathF.Tau * j / steps, a1 = MathF.Tau * (j + 1) / steps;
            Tri(centre, color,
                centre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius, color,
                centre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius, color);
        }
    }

    private void Tri(Vector3 a, RlColor ca, Vector3 b, RlColor cb, Vector3 c, RlColor cc)
    {
        // One doubling is enough for three more vertices: 341 triangles fill 1023 of the first
        // 1024 entries, and the next one needs 1026, so the array grows to 2048.
        if (VertexCount + 3 > Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
        Vertices[VertexCount++] = new RibbonVertex(a, ca);
        Vertices[VertexCount++] = new RibbonVertex(b, cb);
        Vertices[VertexCount++] = new RibbonVertex(c, cc);
    }
}

internal readonly record struct RibbonVertex(Vector3 Position, RlColor Color);
