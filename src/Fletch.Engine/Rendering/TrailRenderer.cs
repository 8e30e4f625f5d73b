using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object. In its late hook (step 9 of the frame) it records the object's world
/// position when it has moved at least <see cref="MinVertexDistance"/> since the last point, and forgets points older
/// than <see cref="Lifetime"/> seconds of game time, so slow motion slows the fade. It is drawn as a ribbon (see
/// <see cref="RibbonRenderer"/>) whose width and colour run from the start values at the object to the end values at
/// the oldest point. Switching <see cref="Emitting"/> off stops new points while the old ones fade; disabling the
/// component hides the trail, and enabling it again starts afresh.
/// </summary>
public sealed class TrailRenderer : RibbonRenderer
{
    [SerializeField] private float _lifetime = 0.5f;
    [SerializeField] private float _minVertexDistance = 0.05f;

    // Recorded points, oldest first, in a ring.
    private Vector3[] _points = new Vector3[16];
    private float[] _times = new float[16];
    private int _first;
    private int _count;

    /// <summary>A trail that narrows to nothing and fades out towards its oldest point.</summary>
    public TrailRenderer() : base(0f, Color.White.WithAlpha(0f))
    {
    }

    /// <summary>Seconds of game time a point lives; at least a tiny positive value.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set => _lifetime = MathF.Max(1e-4f, value);
    }

    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = MathF.Max(0f, value);
    }

    [field: SerializeField] public bool Emitting { get; set; } = true;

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
        while (_count > 0 && now - _times[_first] > _lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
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
