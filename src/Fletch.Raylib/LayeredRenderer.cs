using Fletch.Engine.Scene;

namespace Fletch.Raylib;

/// <summary>Draws several renderers one over the other, in order (the 3D scene first, then the canvases).</summary>
public sealed class LayeredRenderer(params ISceneRenderer[] layers) : ISceneRenderer, IDisposable
{
    public void Draw(Scene scene, in RenderView view)
    {
        foreach (ISceneRenderer layer in layers)
        {
            layer.Draw(scene, view);
            view.FinishPass();
        }
    }

    public void Dispose()
    {
        foreach (ISceneRenderer layer in layers) (layer as IDisposable)?.Dispose();
    }
}
