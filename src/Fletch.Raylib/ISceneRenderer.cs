namespace Fletch.Raylib;

/// <summary>
/// Draws a scene into the window. Called by <see cref="WindowHost"/> once per frame after the frame loop, between
/// BeginDrawing and EndDrawing, with the render size in pixels; it only reads the scene. If it also implements
/// <see cref="IDisposable"/>, the host disposes it while the window (and its GL context) still exists.
/// </summary>
public interface ISceneRenderer
{
    void Draw(Engine.Scene.Scene scene, int width, int height);
}
