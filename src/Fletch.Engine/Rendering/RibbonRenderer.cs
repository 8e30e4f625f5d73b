using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// Base of what is drawn as a flat ribbon turned towards the camera (<see cref="LineRenderer"/>,
/// <see cref="TrailRenderer"/>): width and colour run from the start values to the end values along the ribbon, and
/// rounded ends and corners take <see cref="NumCapVertices"/> and <see cref="NumCornerVertices"/> extra vertices
/// (0: square ends, sharp joins). The colours multiply the material's colour; ribbons are not lit and cast no
/// shadow unless told to.
/// </summary>
public abstract class RibbonRenderer : Renderer
{
    /// <summary>Most extra vertices an end or a corner may take.</summary>
    public const int MaxRoundingVertices = 90;

    [SerializeField] private float _startWidth = 0.1f;
    [SerializeField] private float _endWidth;
    [SerializeField] private int _numCapVertices;
    [SerializeField] private int _numCornerVertices;

    /// <summary>A ribbon 0.1 wide and white at its start, ending as <paramref name="endWidth"/> and <paramref name="endColor"/>.</summary>
    protected RibbonRenderer(float endWidth, Color endColor)
    {
        _endWidth = endWidth;
        EndColor = endColor;
        CastShadows = false;
    }

    /// <summary>Width at the start; never negative.</summary>
    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = MathF.Max(0f, value);
    }

    /// <summary>Width at the end; never negative.</summary>
    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = MathF.Max(0f, value);
    }

    [field: SerializeField] public Color StartColor { get; set; } = Color.White;

    [field: SerializeField] public Color EndColor { get; set; }

    /// <summary>Extra vertices rounding each end (0 for square ends), at most <see cref="MaxRoundingVertices"/>.</summary>
    public int NumCapVertices
    {
        get => _numCapVertices;
        set => _numCapVertices = Math.Clamp(value, 0, MaxRoundingVertices);
    }

    /// <summary>Extra vertices rounding each corner (0 for a sharp join), at most <see cref="MaxRoundingVertices"/>.</summary>
    public int NumCornerVertices
    {
        get => _numCornerVertices;
        set => _numCornerVertices = Math.Clamp(value, 0, MaxRoundingVertices);
    }
}
