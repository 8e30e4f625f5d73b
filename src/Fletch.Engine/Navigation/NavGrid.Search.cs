/*
 * Answers queries on a built grid. FindPath runs Search, an A* whose costs are counted in cells,
 * follows the parent links back from the cell reached, and keeps as corners only the cells where
 * LineOfSight from the last corner fails. The search arrays, the heap and _cellPath belong to the
 * grid and are overwritten by each FindPath, so two must not run on one grid at once;
 * NearestWalkable and LineOfSight only read. Entries of _seen and _closed count only when they
 * equal the current _search number.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fletch.Engine.Navigation;

// Searching the grid: nearest walkable cell, A* paths pulled straight, line of sight.
internal sealed partial class NavGrid
{
    /// <summary>The walkable cell whose centre is nearest to the point in xz within <paramref name="maxDistance"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int NearestWalkable(Vector3 p, float maxDistance)
    {
        // A point already in a walkable cell gets that cell without a check against maxDistance.
        int own = CellAt(p.X, p.Z);
        if (own >= 0 && Walkable[own]) return own;
        // A point outside the grid starts from the closest border cell.
        int cx = Math.Clamp((int)MathF.Floor((p.X - OriginX) / CellSize), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - OriginZ) / CellSize), 0, Depth - 1);
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Cells of this ring lie at least (ring - 1) cells away from the point.
            float near = (ring - 1) * CellSize;
            // A hit does not end the search, since a ring's corner is farther than the side of a
            // later ring: 5 cells diagonally is 7.07, 6 straight is 6. It stops once a whole ring
            // is out of reach; with maxDistance 1 and cells of 0.5, ring 3 is still tried and ring
            // 4 is not.
            if (near > 0f && near * near > bestD2) break;
            if (ring == 0)
            {
                Consider(cx, cz, p, ref best, ref bestD2);
                continue;
            }
            // The two rows take the full width including corners; the two columns leave the
            // corners out so that no cell is tested twice.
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
        // Rings run past the grid's border. Cast to uint, a negative index becomes huge, so one
        // comparison covers both ends.
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        int i = z * Width + x;
        if (!Walkable[i]) return;
        float ex = CentreX(x) - p.X, ez = CentreZ(z) - p.Z;
        float d2 = ex * ex + ez * ez;
        // A centre exactly at maxDistance is accepted, and of equally near cells the last one
        // tried wins.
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
        // The start's parent is -1, which ends the walk. The cells come out goal first, hence the
        // reversal.
        for (int c = reached; c != -1; c = _parent[c]) _cellPath[count++] = c;
        Array.Reverse(_cellPath, 0, count);
        Vector3 end = complete ? to : Centre(reached);

        corners.Add(from);
        Vector3 anchor = from;
        // Greedy pull: if the anchor sees cells 1 to 3 but not 4, cell 3 becomes a corner and the
        // next test is from 3 to 5. Cell 4 needs no new test, being one search step from 3.
        for (int j = 1; j < count; j++)
        {
            if (LineOfSight(anchor, Centre(_cellPath[j]))) continue;
            anchor = Centre(_cellPath[j - 1]);
            corners.Add(anchor);
        }
        // The end is a free point in its cell, so it can be hidden although the cell's centre is
        // visible. The path then goes through that centre, unless the anchor is already there.
        if (count > 0 && !LineOfSight(anchor, end))
        {
            Vector3 last = Centre(_cellPath[count - 1]);
            if (Vector3.DistanceSquared(last, anchor) > 1e-12f) corners.Add(last);
        }
        // An end that coincides with the last corner is left out, but a path always has at least
        // two points, even when from equals to.
        if (Vector3.DistanceSquared(end, corners[^1]) > 1e-12f || corners.Count == 1) corners.Add(end);
        return complete;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Search(int start, int goal, out int reached)
    {
        // Raising the number makes all marks of earlier searches stale without clearing the
        // arrays. Before it runs out, the marks are wiped and counting restarts at 1, as 0 means
        // unmarked.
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
            // Remembers the expanded cell with the lowest estimate to the goal, the fallback when
            // the goal is never reached. The start is expanded first, so there is always one.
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
                    // A closed cell is not reopened. The step limit applies to drops as well as
                    // climbs.
                    if (!Walkable[m] || _closed[m] == _search || MathF.Abs(Height[m] - hN) > MaxStep) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    // A diagonal step needs both cells beside it walkable, or the path would cut
                    // an obstacle's corner.
                    if (diagonal && (!Walkable[z * Width + mx] || !Walkable[mz * Width + x])) continue;
                    float ng = _g[n] + (diagonal ? Sqrt2 : 1f);
                    if (_seen[m] != _search)
                    {
                        // First visit in this search: _g and _parent still hold old values, so
                        // they are written without being read.
                        _seen[m] = _search;
                        _g[m] = ng;
                        _parent[m] = n;
                        Push(m, ng + Heuristic(m, gx, gz));
                    }
                    else if (ng < _g[m])
                    {
                        // Seen but not closed means the cell is still in the heap, so its _heapPos
                        // entry is valid for DecreaseKey.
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
        // Diagonal steps cover the shorter axis and straight steps the rest: 5 by 2 cells gives 3
        // + 2 x 1.414 = 5.83 before the factor.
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
        // Works in cell units and walks from border to border, with t running from 0 at a to 1 at
        // b.
        float fx = (a.X - OriginX) / CellSize, fz = (a.Z - OriginZ) / CellSize;
        float tx = (b.X - OriginX) / CellSize, tz = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int endX = (int)MathF.Floor(tx), endZ = (int)MathF.Floor(tz);
        if (!WalkableCell(x, z)) return false;
        float dx = tx - fx, dz = tz - fz;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        // tDelta is the t needed to cross one cell, tMax the t of the next border. From 0.5 to
        // 4.5, tDeltaX is 0.25 and the first border comes at 0.125. An axis without movement gets
        // float.MaxValue, so the other is chosen.
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = stepX > 0 ? (x + 1 - fx) * tDeltaX : stepX < 0 ? (fx - x) * tDeltaX : float.MaxValue;
        float tMaxZ = stepZ > 0 ? (z + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - z) * tDeltaZ : float.MaxValue;
        float h = Height[z * Width + x];
        // Enough for every border crossing. If rounding makes the walk miss the end cell, the loop
        // still ends, here or once the next border lies past t = 1.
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
            // Compared with the previous cell, not the start: heights 0, 0.3, 0.6 pass with a step
            // of 0.4.
            if (MathF.Abs(hn - h) > MaxStep) return false;
            h = hn;
        }
        return true;
    }

    /// <summary>
    /// Bounds come first because a bad x could land in another row: x = -1 in row 1 would read the
    /// last cell of row 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WalkableCell(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walkable[z * Width + x];

    // ---- heap ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int node, float key)
    {
        // Binary min-heap in parallel arrays, smallest key in slot 0, with _heapPos giving each
        // node's slot. A node is pushed once per search, so CellCount slots suffice.
        int i = _heapCount++;
        _heap[i] = node;
        _heapKey[i] = key;
        _heapPos[node] = i;
        SiftUp(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Pop()
    {
        // The heap must not be empty. The last entry fills the root and sinks to its place.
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
        // The node must be in the heap and the new key no larger than the old, since the entry
        // only moves up.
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
            // The children of slot 2 are 5 and 6. The smaller one moves up, otherwise it would end
            // below its larger sibling.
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
        // Read after the exchange, so each node is given its new slot; DecreaseKey would otherwise
        // change the wrong entry.
        _heapPos[_heap[a]] = a;
        _heapPos[_heap[b]] = b;
    }
}
