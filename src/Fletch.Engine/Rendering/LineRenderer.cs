using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon turned towards the camera. Width and colour run from the start values at the
/// first point to the end values at the last, by distance along the line. Rounded end caps and corners use
/// <see cref="NumCapVertices"/> and <see cref="NumCornerVertices"/> extra vertices (0: square ends, sharp joins).
/// The colours multiply the material's colour; lines are not lit.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _positions = [];
    [SerializeField] private int _positionCount;
    [SerializeField] private float _startWidth = 0.1f;
    [SerializeField] private float _endWidth = 0.1f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private Color _endColor = Color.White;
    [SerializeField] private int _numCapVertices;
    [SerializeField] private int _numCornerVertices;
    [SerializeField] private bool _useWorldSpace = true;

    public LineRenderer() => CastShadows = false;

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

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = MathF.Max(0f, value);
    }

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = MathF.Max(0f, value);
    }

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    /// <summary>Extra vertices rounding each end (0 for square ends), at most 90.</summary>
    public int NumCapVertices
    {
        get => _numCapVertices;
        set => _numCapVertices = Math.Clamp(value, 0, 90);
    }

    /// <summary>Extra vertices rounding each corner (0 for a sharp join), at most 90.</summary>
    public int NumCornerVertices
    {
        get => _numCornerVertices;
        set => _numCornerVertices = Math.Clamp(value, 0, 90);
    }

    /// <summary>Points are world positions (true, the default) or local to this object's transform.</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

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
        _useWorldSpace ? GetPosition(index) : Vector3.Transform(GetPosition(index), Transform.LocalToWorldMatrix);

    private void EnsureCapacity(int count)
    {
        if (_positions.Length >= count) return;
        var grown = new Vector3[Math.Max(count, Math.Max(4, _positions.Length * 2))];
        _positions.AsSpan(0, _positionCount).CopyTo(grown);
        _positions = grown;
    }
}
