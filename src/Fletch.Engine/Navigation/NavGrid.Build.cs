/*
 * Turns rotated boxes into a ground height and a walkable flag per cell. Build sizes the grid from
 * the walkable boxes alone and hands over to Rasterise, whose steps depend on their order: heights
 * first, then obstacles, which are judged against those heights, then the distance to missing
 * ground, and last the flags that combine the three. TopOfBox finds heights in box space, while
 * ConvexHull and DistanceToConvex treat an obstacle as its footprint in the xz plane. Obstacle
 * parts beyond the grid are clipped by CellRange and do not enlarge it.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fletch.Engine.Navigation;

// Building the grid from walkable and obstacle boxes.
internal sealed partial class NavGrid
{

    /// <summary>
    /// Returns null with a reason in error, or a grid with error null. The cell size must be above
    /// zero, since extents are divided by it. The grid's arrays are rented, so whoever drops the
    /// grid has to call Release.
    /// </summary>
    public static NavGrid? Build(List<NavShape> walkable, List<NavShape> obstacles, NavBuildSettings s, out string? error)
    {
        error = null;
        if (walkable.Count == 0)
        {
            error = "no walkable shapes";
            return null;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (NavShape w in walkable)
        {
            Corners(w, corners);
            foreach (Vector3 c in corners)
            {
                minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
                minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            }
        }
        float cell = s.CellSize;
        // One empty cell all round, so the ground's outer edge is an edge of the grid's ground.
        float originX = minX - cell, originZ = minZ - cell;
        // The 2 is the empty cell on either side: ground 1 unit wide with cells of 0.25 gives 4 +
        // 2 = 6 columns. Counted in long so that the product is compared with the limit before the
        // casts to int.
        long width = (long)MathF.Ceiling((maxX - minX) / cell) + 2;
        long depth = (long)MathF.Ceiling((maxZ - minZ) / cell) + 2;
        if (width * depth > MaxCells || width <= 0 || depth <= 0)
        {
            error = $"{width} x {depth} cells of {cell} is more than {MaxCells}; use larger cells";
            return null;
        }
        var grid = new NavGrid(cell, originX, originZ, (int)width, (int)depth, s.MaxStepHeight);
        grid.Rasterise(walkable, obstacles, s);
        return grid;
    }

    // Runs once per build or path query, over every cell: compiled optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rasterise(List<NavShape> walkable, List<NavShape> obstacles, NavBuildSettings s)
    {
        int n = CellCount;
        // Rented arrays keep old contents and may be longer than asked, so the first n entries are
        // reset here.
        Array.Fill(Height, float.NaN, 0, n);
        Span<Vector3> corners = stackalloc Vector3[8];

        foreach (NavShape w in walkable)
        {
            Corners(w, corners);
            CellRange(corners, 0f, out int x0, out int z0, out int x1, out int z1);
            Quaternion inv = Quaternion.Inverse(w.Rotation);
            Vector3 up = Vector3.Transform(Vector3.UnitY, inv);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // The cell centre is taken at world y = 0, so the distance along up that
                    // TopOfBox returns is already a world height. An unrotated box centred at y =
                    // 2 with half height 0.5 gives o.Y = -2 and top = 0.5 + 2 = 2.5.
                    Vector3 o = Vector3.Transform(new Vector3(CentreX(x), 0f, CentreZ(z)) - w.Center, inv);
                    if (!TopOfBox(o, up, w.HalfExtents, out float top)) continue;
                    int i = z * Width + x;
                    if (float.IsNaN(Height[i]) || top > Height[i]) Height[i] = top;
                }
            }
        }

        bool[] blocked = ArrayPool<bool>.Shared.Rent(n);
        Array.Clear(blocked, 0, n);
        var hull = new List<Vector2>(8);
        var points = new Vector2[8];
        float r = s.AgentRadius;
        foreach (NavShape o in obstacles)
        {
            Corners(o, corners);
            float minY = float.MaxValue, maxY = float.MinValue;
            for (int k = 0; k < 8; k++)
            {
                points[k] = new Vector2(corners[k].X, corners[k].Z);
                minY = MathF.Min(minY, corners[k].Y);
                maxY = MathF.Max(maxY, corners[k].Y);
            }
            ConvexHull(points, hull);
            // Widened by the radius, because cells outside the footprint can still be too close to
            // it.
            CellRange(corners, r, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * Width + x;
                    float h = Height[i];
                    if (float.IsNaN(h) || blocked[i]) continue;
                    // Only what stands between the feet (above a step) and the head is in the way.
                    if (maxY <= h + s.MaxStepHeight || minY >= h + s.AgentHeight) continue;
                    if (DistanceToConvex(new Vector2(CentreX(x), CentreZ(z)), hull) < r) blocked[i] = true;
                }
            }
        }

        // Keep the agent radius from the ground's edges: chamfer distance (in cells) to the nearest cell without ground.
        float[] edge = ArrayPool<float>.Shared.Rent(n);
        // Cells without ground are the zero seeds. The empty border ring guarantees that such
        // seeds exist, so the two sweeps leave a finite distance in every ground cell.
        for (int i = 0; i < n; i++) edge[i] = float.IsNaN(Height[i]) ? 0f : float.MaxValue;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                float d = edge[i];
                if (d == 0f) continue;
                if (x > 0) d = MathF.Min(d, edge[i - 1] + 1f);
                if (z > 0)
                {
                    d = MathF.Min(d, edge[i - Width] + 1f);
                    if (x > 0) d = MathF.Min(d, edge[i - Width - 1] + Sqrt2);
                    if (x < Width - 1) d = MathF.Min(d, edge[i - Width + 1] + Sqrt2);
                }
                edge[i] = d;
            }
        }
        // The first sweep only carried distances from lower x and z; this one runs backwards to
        // bring in those from the other side.
        for (int z = Depth - 1; z >= 0; z--)
        {
            for (int x = Width - 1; x >= 0; x--)
            {
                int i = z * Width + x;
                float d = edge[i];
                if (d == 0f) continue;
                if (x < Width - 1) d = MathF.Min(d, edge[i + 1] + 1f);
                if (z < Depth - 1)
                {
                    d = MathF.Min(d, edge[i + Width] + 1f);
                    if (x < Width - 1) d = MathF.Min(d, edge[i + Width + 1] + Sqrt2);
                    if (x > 0) d = MathF.Min(d, edge[i + Width - 1] + Sqrt2);
                }
                edge[i] = d;
            }
        }
        // The edge lies half a cell beyond the last ground cell's centre.
        float minEdgeCells = r / CellSize + 0.5f - 1e-4f;
        int count = 0;
        // With radius 0.1 and cells of 0.1 the limit is just under 1.5: a ground cell beside the
        // edge (1, or 1.41 diagonally) fails and the next one in (2) passes. The small slack keeps
        // rounding from rejecting a cell exactly at the limit.
        for (int i = 0; i < n; i++)
        {
            bool ok = !float.IsNaN(Height[i]) && !blocked[i] && edge[i] >= minEdgeCells;
            Walkable[i] = ok;
            if (ok) count++;
        }
        WalkableCount = count;
        ArrayPool<bool>.Shared.Return(blocked);
        ArrayPool<float>.Shared.Return(edge);
    }

    /// <summary>
    /// Inclusive cell range under the corners' xz bounds, clamped to the grid. Bounds wholly
    /// outside give an end below the start, so the caller's loops do not run.
    /// </summary>
    private void CellRange(ReadOnlySpan<Vector3> corners, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (Vector3 c in corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        x0 = Math.Max(0, (int)MathF.Floor((minX - margin - OriginX) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - margin - OriginZ) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX + margin - OriginX) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ + margin - OriginZ) / CellSize));
    }

    /// <summary>
    /// Fills eight entries, one per combination of signs, so the span must hold at least eight.
    /// </summary>
    private static void Corners(in NavShape s, Span<Vector3> corners)
    {
        int k = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    corners[k++] = s.Center + Vector3.Transform(new Vector3(sx * s.HalfExtents.X, sy * s.HalfExtents.Y, sz * s.HalfExtents.Z), s.Rotation);
    }

    // The highest point of the box on the vertical line through the origin o (box space), up being world up in box space.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TopOfBox(Vector3 o, Vector3 up, Vector3 half, out float top)
    {
        // The interval tMin to tMax is the part of the vertical line inside the slabs tested so
        // far; each axis narrows it.
        float tMin = float.MinValue, tMax = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? up.X : a == 1 ? up.Y : up.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                // The line runs parallel to this pair of faces: it either misses the box or is not
                // limited by them, and dividing by da would blow up.
                if (MathF.Abs(oa) > ha) { top = 0f; return false; }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            // A negative da swaps which face is met first, hence the min and max.
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        }
        // The line leaves the box at its highest point; the value means something only when the
        // interval is not empty.
        top = tMax;
        return tMin <= tMax;
    }

    /// <summary>
    /// Monotone chain: sorts points in place, then walks them forwards for the lower side and
    /// backwards for the upper, giving a counter-clockwise hull. An upright box projects its eight
    /// corners onto four points in pairs; the duplicates drop out because their cross product is
    /// zero.
    /// </summary>
    private static void ConvexHull(Vector2[] points, List<Vector2> hull)
    {
        Array.Sort(points, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        hull.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int k = 0; k < points.Length; k++)
            {
                Vector2 p = pass == 0 ? points[k] : points[points.Length - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 1e-9f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // The last point of one pass is the first of the other, so it is removed to appear
            // once.
            hull.RemoveAt(hull.Count - 1);
        }
    }

    /// <summary>
    /// Positive when o, a, b turn counter-clockwise, zero when they lie on one line.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceToConvex(Vector2 p, List<Vector2> hull)
    {
        if (hull.Count == 0) return float.MaxValue;
        // A flat footprint leaves fewer than three points and has no interior, so only the
        // distance to its segment counts.
        bool inside = hull.Count >= 3;
        float best = float.MaxValue;
        for (int k = 0; k < hull.Count; k++)
        {
            Vector2 a = hull[k], b = hull[(k + 1) % hull.Count];
            // Relies on the counter-clockwise order from ConvexHull: a point to the right of any
            // edge is outside.
            if (Cross(a, b, p) < 0f) inside = false;
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            // Clamping keeps the nearest point on the edge itself; a zero-length edge is measured
            // from its point a.
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return inside ? 0f : best;
    }
}
