namespace Fletch.Raylib;

/// <summary>
/// Draws a scene into the window. Called by <see cref="WindowHost"/> once per frame after the frame loop, between
/// BeginDrawing and EndDrawing, with the view already applied (<see cref="RenderView"/>): draw as if the view were
/// the whole screen, <see cref="RenderView.Width"/> x <see cref="RenderView.Height"/> pixels. It only reads the scene. If it also implements
/// <see cref="IDisposable"/>, the host disposes it while the window (and its GL context) still exists.
/// </summary>
public interface ISceneRenderer
{
    void Draw(Engine.Scene.Scene scene, in RenderView view);

    /// <summary>
    /// Called once before the window opens (no GL context yet): a renderer may start making what its first frame
    /// needs on worker threads, such as font atlases, so that the first frame only uploads it.
    /// </summary>
    void Prepare()
    {
    }
}
