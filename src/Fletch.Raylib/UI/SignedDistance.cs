namespace Fletch.Raylib.UI;

/// <summary>
/// Signed distance fields of anti-aliased coverage bitmaps, for text drawn smooth at any size with outlines of any
/// width up to the spread. A field pixel holds 0.5 on the shape's edge, more inside and less outside:
/// <c>0.5 - distance / (2 * spread)</c>, clamped to 0..1, with distance in source pixels (negative inside). The edge of
/// a partly covered pixel is placed within it from its coverage, so the field keeps the rasteriser's sub-pixel detail
/// (the two-grid exact Euclidean transform of Felzenszwalb and Huttenlocher).
/// </summary>
internal sealed class SignedDistance
{
    private const float Far = 1e20f;

    private float[] _outer = [];
    private float[] _inner = [];
    private float[] _f = [];
    private float[] _d = [];
    private float[] _z = [];
    private int[] _v = [];

    public SignedDistance(int spread)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(spread, 1);
        Spread = spread;
    }

    /// <summary>Pixels of field around the shape on every side, and the distance that reaches 0 or 1.</summary>
    public int Spread { get; }

    /// <summary>
    /// The field of a <paramref name="width"/> x <paramref name="height"/> coverage bitmap (row-major, 0..255), padded
    /// by <see cref="Spread"/> on each side: written to <paramref name="field"/> of (width + 2 spread) x
    /// (height + 2 spread) bytes.
    /// </summary>
    public void Compute(ReadOnlySpan<byte> coverage, int width, int height, Span<byte> field)
    {
        int w = width + 2 * Spread, h = height + 2 * Spread, n = w * h;
        if (coverage.Length < width * height) throw new ArgumentException("coverage is smaller than width x height", nameof(coverage));
        if (field.Length < n) throw new ArgumentException("field is smaller than the padded size", nameof(field));
        Ensure(n, Math.Max(w, h));

        // Outside the bitmap: empty. Each grid holds the squared distance to the nearest pixel of its kind.
        Array.Fill(_outer, Far, 0, n);
        Array.Fill(_inner, 0f, 0, n);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float a = coverage[y * width + x] / 255f;
                int i = (y + Spread) * w + x + Spread;
                if (a >= 1f)
                {
                    _outer[i] = 0f;
                    _inner[i] = Far;
                }
                else if (a > 0f)
                {
                    float d = 0.5f - a;
                    _outer[i] = d > 0f ? d * d : 0f;
                    _inner[i] = d < 0f ? d * d : 0f;
                }
            }
        }
        Transform2D(_outer, w, h);
        Transform2D(_inner, w, h);

        float scale = 1f / (2f * Spread);
        for (int i = 0; i < n; i++)
        {
            float distance = MathF.Sqrt(_outer[i]) - MathF.Sqrt(_inner[i]);
            float value = Math.Clamp(0.5f - distance * scale, 0f, 1f);
            field[i] = (byte)(value * 255f + 0.5f);
        }
    }

    private void Ensure(int n, int line)
    {
        if (_outer.Length < n)
        {
            _outer = new float[n];
            _inner = new float[n];
        }
        if (_f.Length < line)
        {
            _f = new float[line];
            _d = new float[line];
            _v = new int[line];
            _z = new float[line + 1];
        }
    }

    // Where the parabolas rooted at samples q and r cross.
    private float Intersection(int q, int r) => (_f[q] + q * q - (_f[r] + r * r)) / (2f * (q - r));

    private void Transform2D(float[] grid, int w, int h)
    {
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) _f[y] = grid[y * w + x];
            Transform1D(h);
            for (int y = 0; y < h; y++) grid[y * w + x] = _d[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, _f, 0, w);
            Transform1D(w);
            Array.Copy(_d, 0, grid, y * w, w);
        }
    }

    // Squared distance along one line: the lower envelope of parabolas rooted at each sample.
    private void Transform1D(int n)
    {
        int k = 0;
        _v[0] = 0;
        _z[0] = -Far;
        _z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float s = Intersection(q, _v[k]);
            // z[0] is minus "infinity", so this stops at the first parabola at the latest.
            while (s <= _z[k])
            {
                k--;
                s = Intersection(q, _v[k]);
            }
            k++;
            _v[k] = q;
            _z[k] = s;
            _z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (_z[k + 1] < q) k++;
            int r = _v[k];
            _d[q] = (q - r) * (q - r) + _f[r];
        }
    }
}
