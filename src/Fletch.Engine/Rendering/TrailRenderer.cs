using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object. In its late hook (step 9 of the frame) it records the object's world
/// position when it has moved at least <see cref="MinVertexDistance"/> since the last point, and forgets points older
/// than <see cref="Time"/> seconds of game time, so slow motion slows the fade. Width and colour run from the start
/// values at the object to the end values at the oldest point. Switching <see cref="Emitting"/> off stops new
/// points while the old ones fade; disabling the component hides the trail, and enabling it again starts afresh.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [SerializeField] private float _time = 0.5f;
    [SerializeField] private float _startWidth = 0.1f;
    [SerializeField] private float _endWidth;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private Color _endColor = Color.White.WithAlpha(0f);
    [SerializeField] private float _minVertexDistance = 0.05f;
    [SerializeField] private bool _emitting = true;
    [SerializeField] private int _numCapVertices;
    [SerializeField] private int _numCornerVertices;

    // Recorded points, oldest first, in a ring.
    private Vector3[] _points = new Vector3[16];
    private float[] _times = new float[16];
    private int _first;
    private int _count;

    public TrailRenderer() => CastShadows = false;

    /// <summary>Seconds of game time a point lives; at least a tiny positive value.</summary>
    public new float Time
    {
        get => _time;
        set => _time = MathF.Max(1e-4f, value);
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

    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = MathF.Max(0f, value);
    }

    public bool Emitting
    {
        get => _emitting;
        set => _emitting = value;
    }

    public int NumCapVertices
    {
        get => _numCapVertices;
        set => _numCapVertices = Math.Clamp(value, 0, 90);
    }

    public int NumCornerVertices
    {
        get => _numCornerVertices;
        set => _numCornerVertices = Math.Clamp(value, 0, 90);
    }

    /// <summary>Recorded points (not counting the live head at the object).</summary>
    public int PointCount => _count;

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest, with the game time it was recorded at.</summary>
    public (Vector3 Position, float Time) GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        int i = (_first + index) % _points.Length;
        return (_points[i], _times[i]);
    }

    /// <summary>Forgets every recorded point (e.g. after a teleport, so no streak joins the two places).</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        Clear();
        base.OnEnable();
    }

    protected internal override void LateUpdate()
    {
        float now = Scene.Clock.Time;
        while (_count > 0 && now - _times[_first] > _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!_emitting) return;
        Vector3 p = Transform.Position;
        if (_count > 0)
        {
            int last = (_first + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[last], p) < _minVertexDistance * _minVertexDistance) return;
        }
        Push(p, now);
    }

    private void Push(Vector3 p, float time)
    {
        if (_count == _points.Length)
        {
            var points = new Vector3[_points.Length * 2];
            var times = new float[_points.Length * 2];
            for (int k = 0; k < _count; k++)
            {
                int i = (_first + k) % _points.Length;
                points[k] = _points[i];
                times[k] = _times[i];
            }
            _points = points;
            _times = times;
            _first = 0;
        }
        int at = (_first + _count) % _points.Length;
        _points[at] = p;
        _times[at] = time;
        _count++;
    }
}
