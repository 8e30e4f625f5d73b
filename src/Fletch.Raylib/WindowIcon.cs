using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib;

/// <summary>The window's icon, drawn at start-up so no image file is needed: an arrow in flight across a target.</summary>
internal static class WindowIcon
{
    /// <summary>Icon size in pixels (square).</summary>
    public const int Size = 64;

    /// <summary>Draws the icon; the caller unloads the image.</summary>
    public static Image Create()
    {
        Image image = GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        // The target: rings from the outside in.
        var centre = new Vector2(36, 36);
        ImageDrawCircleV(ref image, centre, 26, new Color(250, 246, 236, 255));
        ImageDrawCircleV(ref image, centre, 22, new Color(214, 58, 52, 255));
        ImageDrawCircleV(ref image, centre, 16, new Color(250, 246, 236, 255));
        ImageDrawCircleV(ref image, centre, 10, new Color(214, 58, 52, 255));
        ImageDrawCircleV(ref image, centre, 4, new Color(250, 208, 72, 255));

        // The arrow: a wooden shaft from the lower left into the bull's-eye, a steel head, green fletching.
        var shaft = new Color(120, 78, 42, 255);
        ImageDrawLineEx(ref image, new Vector2(6, 58), new Vector2(34, 30), 5, shaft);
        ImageDrawTriangle(ref image, new Vector2(40, 24), new Vector2(29, 29), new Vector2(35, 35), new Color(70, 78, 92, 255));
        var feather = new Color(86, 176, 96, 255);
        ImageDrawTriangle(ref image, new Vector2(6, 58), new Vector2(14, 50), new Vector2(4, 46), feather);
        ImageDrawTriangle(ref image, new Vector2(6, 58), new Vector2(18, 60), new Vector2(14, 50), feather);
        return image;
    }
}
