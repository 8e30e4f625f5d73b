using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.UI;

namespace Fletch.Engine.Rendering;

/// <summary>
/// Puts world-space canvases on screen through the scene's main camera (<see cref="RenderRegistry.MainCamera"/>, read
/// at each call, so a new layout's camera takes over). Hand it to <see cref="EventSystem.WorldProjection"/>.
/// </summary>
public sealed class MainCameraUiProjection(RenderRegistry registry) : IUiWorldProjection
{
    /// <summary>
    /// The point's screen pixel and the pixels one world unit spans at its depth; false without a main camera or
    /// when the point lies on or behind the camera's near plane.
    /// </summary>
    public bool TryProject(Vector3 worldPoint, out Vector2 screenPixels, out float pixelsPerWorldUnit)
    {
        screenPixels = default;
        pixelsPerWorldUnit = 0f;
        Camera? camera = registry.MainCamera;
        if (camera == null) return false;
        Vector3 screen = camera.WorldToScreenPoint(worldPoint);
        if (!(screen.Z > camera.NearClipPlane)) return false;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        screenPixels = new Vector2(screen.X, screen.Y);
        pixelsPerWorldUnit = camera.ScreenSize.Y / (2f * screen.Z * tanHalf);
        return true;
    }
}
