using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fletch.Engine.Navigation;

/// <summary>Settings of one grid build.</summary>
internal readonly record struct NavBuildSettings(float CellSize, float AgentRadius, float AgentHeight, float MaxStepHeight);

/// <summary>
/// The walkable grid of a surface: square cells in the xz plane, each with the height of the ground under its centre
/// and a walkable flag (ground there, not within the agent radius of an obstacle or of the ground's edge). Also the
/// path search over it: A* on the 8-connected cells (no corner cutting, steps up to the step height), then the path
/// pulled straight wherever the line between two points stays on walkable cells. Search buffers are made with the
/// grid, so queries do not allocate.
/// </summary>
internal sealed class NavGrid
{
    public const int MaxCells = 4_000_000;
    private const float Sqrt2 = 1.41421356f;

    public readonly float CellSize;
    public readonly float OriginX;
    public readonly float OriginZ;
    public readonly int Width;
    public readonly int Depth;
    public readonly float MaxStep;
    // Rented: a rebuilt level would otherwise put a dozen large arrays on the large-object heap each time.
    // Longer than CellCount; only the first CellCount entries mean anything.
    public readonly float[] Height;     // NaN: no ground
    public readonly bool[] Walkable;
    public int WalkableCount;

    // A* buffers
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private readonly int[] _heapPos;
    private readonly int[] _cellPath;
    private bool _released;
    private int _heapCount;
    private int _search;

    private NavGrid(float cellSize, float originX, float originZ, int width, int depth, float maxStep)
    {
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        MaxStep = maxStep;
        int n = width * depth;
        Height = ArrayPool<float>.Shared.Rent(n);
        Walkable = ArrayPool<bool>.Shared.Rent(n);
        _g = ArrayPool<float>.Shared.Rent(n);
        _parent = ArrayPool<int>.Shared.Rent(n);
        _seen = ArrayPool<int>.Shared.Rent(n);
        _closed = ArrayPool<int>.Shared.Rent(n);
        _heap = ArrayPool<int>.Shared.Rent(n);
        _heapKey = ArrayPool<float>.Shared.Rent(n);
        _heapPos = ArrayPool<int>.Shared.Rent(n);
        _cellPath = ArrayPool<int>.Shared.Rent(n);
        Array.Clear(_seen, 0, n);
        Array.Clear(_closed, 0, n);
    }

    /// <summary>Gives the buffers back; the grid must not be used afterwards.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        ArrayPool<float>.Shared.Return(Height);
        ArrayPool<bool>.Shared.Return(Walkable);
        ArrayPool<float>.Shared.Return(_g);
        ArrayPool<int>.Shared.Return(_parent);
        ArrayPool<int>.Shared.Return(_seen);
        ArrayPool<int>.Shared.Return(_closed);
        ArrayPool<int>.Shared.Return(_heap);
        ArrayPool<float>.Shared.Return(_heapKey);
        ArrayPool<int>.Shared.Return(_heapPos);
        ArrayPool<int>.Shared.Return(_cellPath);
    }

    public int CellCount => Width * Depth;

    // ---- build ----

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
        float tMin = float.MinValue, tMax = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? up.X : a == 1 ? up.Y : up.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-7f)
            {
                if (MathF.Abs(oa) > ha) { top = 0f; return false; }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        }
        top = tMax;
        return tMin <= tMax;
    }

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
            hull.RemoveAt(hull.Count - 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceToConvex(Vector2 p, List<Vector2> hull)
    {
        if (hull.Count == 0) return float.MaxValue;
        bool inside = hull.Count >= 3;
        float best = float.MaxValue;
        for (int k = 0; k < hull.Count; k++)
        {
            Vector2 a = hull[k], b = hull[(k + 1) % hull.Count];
            if (Cross(a, b, p) < 0f) inside = false;
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return inside ? 0f : best;
    }

    // ---- queries ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float CentreX(int x) => OriginX + (x + 0.5f) * CellSize;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float CentreZ(int z) => OriginZ + (z + 0.5f) * CellSize;
    public Vector3 Centre(int i) => new(CentreX(i % Width), Height[i], CentreZ(i / Width));

    /// <summary>The cell containing the point's xz, or -1 outside the grid.</summary>
    public int CellAt(float px, float pz)
    {
        int x = (int)MathF.Floor((px - OriginX) / CellSize);
        int z = (int)MathF.Floor((pz - OriginZ) / CellSize);
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return -1;
        return z * Width + x;
    }

    public bool IsWalkable(Vector3 p)
    {
        int i = CellAt(p.X, p.Z);
        return i >= 0 && Walkable[i];
    }

    public bool ContainsXZ(Vector3 p) => CellAt(p.X, p.Z) >= 0;

    /// <summary>The walkable cell whose centre is nearest to the point in xz within <paramref name="maxDistance"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int NearestWalkable(Vector3 p, float maxDistance)
    {
        int own = CellAt(p.X, p.Z);
        if (own >= 0 && Walkable[own]) return own;
        int cx = Math.Clamp((int)MathF.Floor((p.X - OriginX) / CellSize), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - OriginZ) / CellSize), 0, Depth - 1);
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Cells of this ring lie at least (ring - 1) cells away from the point.
            float near = (ring - 1) * CellSize;
            if (near > 0f && near * near > bestD2) break;
            if (ring == 0)
            {
                Consider(cx, cz, p, ref best, ref bestD2);
                continue;
            }
            for (int d = -ring; d <= ring; d++)
            {
                Consider(cx + d, cz - ring, p, ref best, ref bestD2);
                Consider(cx + d, cz + ring, p, ref best, ref bestD2);
                if (d == -ring || d == ring) continue;
                Consider(cx - ring, cz + d, p, ref best, ref bestD2);
                Consider(cx + ring, cz + d, p, ref best, ref bestD2);
            }
        }
        return best;
    }

    private void Consider(int x, int z, Vector3 p, ref int best, ref float bestD2)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        int i = z * Width + x;
        if (!Walkable[i]) return;
        float ex = CentreX(x) - p.X, ez = CentreZ(z) - p.Z;
        float d2 = ex * ex + ez * ez;
        if (d2 <= bestD2)
        {
            bestD2 = d2;
            best = i;
        }
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="from"/> to <paramref name="to"/>, both
    /// already on walkable cells: the start, the turning points (cell centres) and the end. False when the end cannot
    /// be reached: the path then leads to the reachable cell nearest to it.
    /// </summary>
    public bool FindPath(Vector3 from, int startCell, Vector3 to, int goalCell, List<Vector3> corners)
    {
        corners.Clear();
        bool complete = Search(startCell, goalCell, out int reached);
        int count = 0;
        for (int c = reached; c != -1; c = _parent[c]) _cellPath[count++] = c;
        Array.Reverse(_cellPath, 0, count);
        Vector3 end = complete ? to : Centre(reached);

        corners.Add(from);
        Vector3 anchor = from;
        for (int j = 1; j < count; j++)
        {
            if (LineOfSight(anchor, Centre(_cellPath[j]))) continue;
            anchor = Centre(_cellPath[j - 1]);
            corners.Add(anchor);
        }
        if (count > 0 && !LineOfSight(anchor, end))
        {
            Vector3 last = Centre(_cellPath[count - 1]);
            if (Vector3.DistanceSquared(last, anchor) > 1e-12f) corners.Add(last);
        }
        if (Vector3.DistanceSquared(end, corners[^1]) > 1e-12f || corners.Count == 1) corners.Add(end);
        return complete;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Search(int start, int goal, out int reached)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen, 0, CellCount);
            Array.Clear(_closed, 0, CellCount);
            _search = 1;
        }
        int gx = goal % Width, gz = goal / Width;
        _heapCount = 0;
        _seen[start] = _search;
        _g[start] = 0f;
        _parent[start] = -1;
        Push(start, Heuristic(start, gx, gz));
        int best = start;
        float bestH = float.MaxValue;

        while (_heapCount > 0)
        {
            int n = Pop();
            if (n == goal)
            {
                reached = goal;
                return true;
            }
            _closed[n] = _search;
            float hn = Heuristic(n, gx, gz);
            if (hn < bestH) { bestH = hn; best = n; }
            int x = n % Width, z = n / Width;
            float hN = Height[n];
            for (int dz = -1; dz <= 1; dz++)
            {
                int mz = z + dz;
                if ((uint)mz >= (uint)Depth) continue;
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int mx = x + dx;
                    if ((uint)mx >= (uint)Width) continue;
                    int m = mz * Width + mx;
                    if (!Walkable[m] || _closed[m] == _search || MathF.Abs(Height[m] - hN) > MaxStep) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!Walkable[z * Width + mx] || !Walkable[mz * Width + x])) continue;
                    float ng = _g[n] + (diagonal ? Sqrt2 : 1f);
                    if (_seen[m] != _search)
                    {
                        _seen[m] = _search;
                        _g[m] = ng;
                        _parent[m] = n;
                        Push(m, ng + Heuristic(m, gx, gz));
                    }
                    else if (ng < _g[m])
                    {
                        _g[m] = ng;
                        _parent[m] = n;
                        DecreaseKey(m, ng + Heuristic(m, gx, gz));
                    }
                }
            }
        }
        reached = best;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Heuristic(int n, int gx, int gz)
    {
        int dx = Math.Abs(n % Width - gx), dz = Math.Abs(n / Width - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair above the octile distance breaks ties toward the goal without losing optimality in practice.
        return (hi - lo + Sqrt2 * lo) * 1.0001f;
    }

    /// <summary>
    /// True when the segment's xz trace crosses only walkable cells with no step above the step height; through an
    /// exact cell corner both side cells must be walkable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float fx = (a.X - OriginX) / CellSize, fz = (a.Z - OriginZ) / CellSize;
        float tx = (b.X - OriginX) / CellSize, tz = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int endX = (int)MathF.Floor(tx), endZ = (int)MathF.Floor(tz);
        if (!WalkableCell(x, z)) return false;
        float dx = tx - fx, dz = tz - fz;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = stepX > 0 ? (x + 1 - fx) * tDeltaX : stepX < 0 ? (fx - x) * tDeltaX : float.MaxValue;
        float tMaxZ = stepZ > 0 ? (z + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - z) * tDeltaZ : float.MaxValue;
        float h = Height[z * Width + x];
        int guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (tMaxX > 1f) break;
                // Through a corner: both cells beside it must be walkable.
                if (!WalkableCell(x + stepX, z) || !WalkableCell(x, z + stepZ)) return false;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f) break;
                x += stepX; tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f) break;
                z += stepZ; tMaxZ += tDeltaZ;
            }
            if (!WalkableCell(x, z)) return false;
            float hn = Height[z * Width + x];
            if (MathF.Abs(hn - h) > MaxStep) return false;
            h = hn;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WalkableCell(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walkable[z * Width + x];

    // ---- heap ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int node, float key)
    {
        int i = _heapCount++;
        _heap[i] = node;
        _heapKey[i] = key;
        _heapPos[node] = i;
        SiftUp(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapKey[0] = _heapKey[_heapCount];
            _heapPos[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DecreaseKey(int node, float key)
    {
        int i = _heapPos[node];
        _heapKey[i] = key;
        SiftUp(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= _heapKey[i]) break;
            Swap(i, p);
            i = p;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SiftDown(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _heapCount && _heapKey[l] < _heapKey[m]) m = l;
            if (r < _heapCount && _heapKey[r] < _heapKey[m]) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        (_heapKey[a], _heapKey[b]) = (_heapKey[b], _heapKey[a]);
        _heapPos[_heap[a]] = a;
        _heapPos[_heap[b]] = b;
    }
}
