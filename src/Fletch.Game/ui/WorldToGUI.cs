using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>Turns world positions into positions on the UI canvas.</summary>
public static class WorldToGUI
{
    /// <summary>
    /// Where <paramref name="position"/> appears on screen through <paramref name="mainCamera"/>, relative to the
    /// centre of <paramref name="Canvas"/>, in its units: the screen offset from the centre as a fraction of the screen,
    /// times the canvas size. A point behind the camera gives a mirrored position.
    /// </summary>
    public static Vector2 WorldPosToGUI(Camera mainCamera, Vector3 position, RectTransform Canvas)
    {
        Vector3 s = mainCamera.WorldToScreenPoint(position);
        Vector2 screen = mainCamera.ScreenSize;
        Vector2 size = Canvas.Rect.Size;
        float x = (s.X - screen.X * 0.5f) / screen.X * size.X;
        float y = (s.Y - screen.Y * 0.5f) / screen.Y * size.Y;
        return new Vector2(x, y);
    }
}
