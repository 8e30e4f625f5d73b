using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>
/// The drawing area of one scene: the screen-pixel rectangle from the bottom-left, bounds inclusive, in which a touch
/// may draw and move the hand. The scene's <see cref="ScreenFit"/> sets it when created; until then every bound is 0.
/// Each scene has its own, so two games on one thread never see each other's screen.
/// </summary>
public sealed class DrawingArea : SceneSystem
{
    public int MinX { get; private set; }
    public int MinY { get; private set; }
    public int MaxX { get; private set; }
    public int MaxY { get; private set; }

    /// <summary>The area's centre in screen pixels.</summary>
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f);

    internal void Set(int minX, int minY, int maxX, int maxY) => (MinX, MinY, MaxX, MaxY) = (minX, minY, maxX, maxY);

    /// <summary>Puts every bound back to 0, as in a scene that has no <see cref="ScreenFit"/>.</summary>
    public void Reset() => Set(0, 0, 0, 0);

    /// <summary>Whether <paramref name="position"/> lies outside: beyond a bound on either axis. The bounds themselves are inside.</summary>
    public bool IsOutside(Vector2 position) => position.X > MaxX || position.X < MinX || position.Y > MaxY || position.Y < MinY;

    /// <summary>
    /// The finger gate of drawing, laying arrows and moving the hand: <see cref="NothingSelected"/> and
    /// <paramref name="position"/> is inside the area.
    /// </summary>
    public bool TakesFinger(Vector2 position) => NothingSelected && !IsOutside(position);

    /// <summary>No UI element is selected: a touch belongs to the game, not to a control (the first half of the gate).</summary>
    public static bool NothingSelected => EventSystem.Current?.CurrentSelected == null;
}
