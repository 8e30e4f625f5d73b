using System.Diagnostics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;

namespace Fletch.Raylib;

/// <summary>
/// Draws several renderers one over the other, in order (the 3D scene first, then the canvases). Keeps the cost of
/// drawing (time spent in the layers, bytes they allocate once warmed up) and logs it when disposed, so a window
/// run tells how heavy its drawing was.
/// </summary>
public sealed class LayeredRenderer(params ISceneRenderer[] layers) : ISceneRenderer, IDisposable
{
    /// <summary>Frames drawn before allocations are counted: the first frames load fonts, shaders and meshes.</summary>
    public const int WarmUpFrames = 120;

    private readonly long[] _layerTicks = new long[layers.Length];
    private Log? _log;

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Stopwatch ticks spent inside the layers' draws (the CPU side; the GPU may finish later).</summary>
    public long DrawTicks { get; private set; }

    /// <summary>Bytes the layers allocated on the drawing thread after <see cref="WarmUpFrames"/>.</summary>
    public long SteadyAllocatedBytes { get; private set; }

    public void Draw(Scene scene, in RenderView view)
    {
        _log ??= scene.Log;
        for (int i = 0; i < layers.Length; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            layers[i].Draw(scene, view);
            long spent = Stopwatch.GetTimestamp() - start;
            _layerTicks[i] += spent;
            DrawTicks += spent;
            if (Frames >= WarmUpFrames) SteadyAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            view.FinishPass();
        }
        Frames++;
    }

    public void Prepare()
    {
        foreach (ISceneRenderer layer in layers) layer.Prepare();
    }

    public void Dispose()
    {
        foreach (ISceneRenderer layer in layers) (layer as IDisposable)?.Dispose();
        if (Frames > 0)
        {
            double ms = DrawTicks * 1000.0 / Stopwatch.Frequency / Frames;
            string each = string.Join(", ", layers.Select((layer, i) =>
                $"{layer.GetType().Name} {_layerTicks[i] * 1000.0 / Stopwatch.Frequency / Frames:0.00}"));
            string steady = Frames > WarmUpFrames
                ? $"{SteadyAllocatedBytes} bytes allocated while drawing after the first {WarmUpFrames} frames"
                : "too few frames to count allocations";
            _log?.Info($"drew {Frames} frames, {ms:0.00} ms each in the renderers on average ({each}); {steady}");
        }
    }
}
