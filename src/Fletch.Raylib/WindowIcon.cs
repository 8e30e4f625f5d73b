using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib;

/// <summary>
/// The game's icon, drawn from code so no image file is needed: an arrow in flight across a target. The window takes
/// it at <see cref="Size"/>; the release's desktop icons are drawn at <see cref="ReleaseSizes"/> (tools/Fletch.Icons).
/// </summary>
public static class WindowIcon
{
    /// <summary>The window's icon size in pixels (square); the drawing is laid out on this grid.</summary>
    public const int Size = 64;

    /// <summary>The sizes of the desktop icons a release ships.</summary>
    public static readonly int[] ReleaseSizes = [64, 128, 256];

    /// <summary>Draws the icon, <paramref name="size"/> pixels square, each shape scaled from the 64-pixel layout; the caller unloads the image.</summary>
    public static Image Create(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        float s = size / (float)Size;
        Vector2 P(float x, float y) => new(x * s, y * s);
        int R(float r) => Math.Max(1, (int)MathF.Round(r * s));

        Image image = GenImageColor(size, size, new Color(0, 0, 0, 0));
        // The target: rings from the outside in.
        Vector2 centre = P(36, 36);
        ImageDrawCircleV(ref image, centre, R(26), new Color(250, 246, 236, 255));
        ImageDrawCircleV(ref image, centre, R(22), new Color(214, 58, 52, 255));
        ImageDrawCircleV(ref image, centre, R(16), new Color(250, 246, 236, 255));
        ImageDrawCircleV(ref image, centre, R(10), new Color(214, 58, 52, 255));
        ImageDrawCircleV(ref image, centre, R(4), new Color(250, 208, 72, 255));

        // The arrow: a wooden shaft from the lower left into the bull's-eye, a steel head, green fletching.
        var shaft = new Color(120, 78, 42, 255);
        ImageDrawLineEx(ref image, P(6, 58), P(34, 30), R(5), shaft);
        ImageDrawTriangle(ref image, P(40, 24), P(29, 29), P(35, 35), new Color(70, 78, 92, 255));
        var feather = new Color(86, 176, 96, 255);
        ImageDrawTriangle(ref image, P(6, 58), P(14, 50), P(4, 46), feather);
        ImageDrawTriangle(ref image, P(6, 58), P(18, 60), P(14, 50), feather);
        return image;
    }

    /// <summary>Writes the icon at <paramref name="size"/> as a PNG file; false when it cannot be written.</summary>
    public static bool WritePng(int size, string path)
    {
        Image image = Create(size);
        try
        {
            return ExportImage(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
