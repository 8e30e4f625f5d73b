using System.Numerics;

namespace Fletch.Engine.Hosting;

/// <summary>A rectangle of whole pixels in a window, <see cref="X"/> and <see cref="Y"/> from its bottom-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public Vector2 Origin => new(X, Y);

    public Vector2 Size => new(Width, Height);
}

/// <summary>
/// The screen shapes a game's layout supports, as width over height, from <see cref="NarrowestAspect"/> to
/// <see cref="WidestAspect"/>. In a window of another shape the game sees and draws a centred view of the nearest
/// supported shape (<see cref="Fit"/>); the host fills the rest of the window with a quiet backdrop.
/// </summary>
public readonly record struct ViewShape(float NarrowestAspect, float WidestAspect)
{
    /// <summary>Every shape: the view is always the whole window.</summary>
    public static ViewShape Any => new(0f, float.PositiveInfinity);

    /// <summary>
    /// The view in a <paramref name="width"/> x <paramref name="height"/> window: the whole window when its shape is
    /// supported, else the largest centred rectangle of the nearest supported shape (full height in a window that
    /// is too wide, full width in one that is too tall). Sides are whole pixels, at least 1; the spare pixel of an
    /// odd margin goes to the right or the top.
    /// </summary>
    public PixelRect Fit(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        float aspect = (float)width / height;
        if (aspect > WidestAspect)
        {
            int w = Math.Clamp((int)MathF.Round(height * WidestAspect), 1, width);
            return new PixelRect((width - w) / 2, 0, w, height);
        }
        if (aspect < NarrowestAspect)
        {
            int h = Math.Clamp((int)MathF.Round(width / NarrowestAspect), 1, height);
            return new PixelRect(0, (height - h) / 2, width, h);
        }
        return new PixelRect(0, 0, width, height);
    }
}
