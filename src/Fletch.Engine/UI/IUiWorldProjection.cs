using System.Numerics;

namespace Fletch.Engine.UI;

/// <summary>
/// Puts world-space canvases on screen: implemented over the main camera by the rendering side and handed to
/// <see cref="EventSystem.WorldProjection"/>.
/// </summary>
public interface IUiWorldProjection
{
    /// <summary>
    /// The screen point of <paramref name="worldPoint"/> in pixels from the bottom-left, and how many pixels one world
    /// unit facing the camera spans there. False when the point is behind the camera.
    /// </summary>
    bool TryProject(Vector3 worldPoint, out Vector2 screenPixels, out float pixelsPerWorldUnit);
}
