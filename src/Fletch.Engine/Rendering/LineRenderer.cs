using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// A polyline drawn as a ribbon (see <see cref="RibbonRenderer"/>). Width and colour run from the start values at the
/// first point to the end values at the last, by distance along the line.
/// </summary>
public sealed class LineRenderer : RibbonRenderer
{
    [SerializeField] private Vector3[] _positions = [];
    [SerializeField] private int _positionCount;

    /// <summary>A white line 0.1 wide along its whole length.</summary>
    public LineRenderer() : base(0.1f, Color.White)
    {
    }

    /// <summary>
    /// The number of points drawn. Growing it keeps the existing points and adds points at the origin; shrinking it
    /// drops the last ones. Negative values count as 0.
    /// </summary>
    public int PositionCount
    {
        get => _positionCount;
        set
        {
            int count = Math.Max(0, value);
            EnsureCapacity(count);
            for (int i = _positionCount; i < count; i++) _positions[i] = Vector3.Zero;
            _positionCount = count;
        }
    }

    /// <summary>Points are world positions (true, the default) or local to this object's transform.</summary>
    [field: SerializeField] public bool UseWorldSpace { get; set; } = true;

    /// <summary>The first <see cref="PositionCount"/> points as stored (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _positionCount);

    /// <summary>Sets point <paramref name="index"/>; throws when it is not below <see cref="PositionCount"/>.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of a line with {_positionCount} points.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of a line with {_positionCount} points.");
        return _positions[index];
    }

    /// <summary>
    /// Copies the first <see cref="PositionCount"/> of <paramref name="positions"/> (fewer if it is shorter; the
    /// rest are kept). Returns how many were set.
    /// </summary>
    public int SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(positions.Length, _positionCount);
        positions[..n].CopyTo(_positions);
        return n;
    }

    public int SetPositions(List<Vector3> positions) => SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) =>
        UseWorldSpace ? GetPosition(index) : Vector3.Transform(GetPosition(index), Transform.LocalToWorldMatrix);

    private void EnsureCapacity(int count)
    {
        if (_positions.Length >= count) return;
        var grown = new Vector3[Math.Max(count, Math.Max(4, _positions.Length * 2))];
        _positions.AsSpan(0, _positionCount).CopyTo(grown);
        _positions = grown;
    }
}
