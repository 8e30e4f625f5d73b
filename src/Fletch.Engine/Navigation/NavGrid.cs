using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fletch.Engine.Navigation;

/// <summary>Settings of one grid build.</summary>
internal readonly record struct NavBuildSettings(float CellSize, float AgentRadius, float AgentHeight, float MaxStepHeight);

/// <summary>
/// The walkable grid of a surface: square cells in the xz plane, each with the height of the ground under its centre
/// and a walkable flag (ground there, not within the agent radius of an obstacle or of the ground's edge). Building
/// it from shapes is in NavGrid.Build.cs; the path search over it (A* on the 8-connected cells, no corner cutting,
/// steps up to the step height, then the path pulled straight wherever the line between two points stays on
/// walkable cells) in NavGrid.Search.cs. Search buffers are made with the grid, so queries do not allocate.
/// </summary>
internal sealed partial class NavGrid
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

    // ---- cells ----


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
}
