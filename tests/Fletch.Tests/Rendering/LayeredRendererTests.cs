/*
 * Checks that a layered renderer calls its layers in the order given and counts the bytes they
 * allocate only once a warm-up is over. The private layer records its name in a list shared
 * between layers and can be told from which frame to allocate. Both tests draw one frame more than
 * the warm-up, so exactly one frame is measured.
 */
using Fletch.Raylib;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Tests.Rendering;

// Nothing here calls into Raylib: the layers are stand-ins.
public class LayeredRendererTests
{
    private sealed class Layer(List<string> calls, string name, int allocateFromFrame = int.MaxValue) : ISceneRenderer
    {
        private int _frame;
        public object? Kept;

        public void Draw(Scene scene, in RenderView view)
        {
            calls.Add(name);
            // The count is compared before it is raised, so 0 allocates from the first draw on,
            // while the default is out of reach here. Storing the array in a field keeps the
            // allocation real.
            if (_frame++ >= allocateFromFrame) Kept = new byte[1000];
        }
    }

    [Fact]
    public void Layers_DrawInOrder_AndOnlyAllocationsAfterTheWarmUpCount()
    {
        var calls = new List<string>();
        var quiet = new Layer(calls, "scene");
        var allocating = new Layer(calls, "canvas", allocateFromFrame: 0);
        var renderer = new LayeredRenderer(quiet, allocating);
        using var scene = new Scene();

        for (int i = 0; i < LayeredRenderer.WarmUpFrames; i++) renderer.Draw(scene, RenderView.Whole(10, 10));
        Assert.Equal(0, renderer.SteadyAllocatedBytes);
        Assert.Equal(["scene", "canvas"], calls.Take(2));

        renderer.Draw(scene, RenderView.Whole(10, 10));
        Assert.Equal(LayeredRenderer.WarmUpFrames + 1, renderer.Frames);
        // One measured frame holds one 1000-byte array; the range leaves room for its object
        // header.
        Assert.InRange(renderer.SteadyAllocatedBytes, 1000, 1200);
        Assert.True(renderer.DrawTicks > 0);
    }

    [Fact]
    public void Disposing_LogsTheCostOfDrawing()
    {
        using var scene = new Scene();
        var renderer = new LayeredRenderer(new Layer([], "scene"));
        for (int i = 0; i <= LayeredRenderer.WarmUpFrames; i++) renderer.Draw(scene, RenderView.Whole(10, 10));

        // The renderer meets the scene only through Draw, and its summary is looked for in that
        // scene's log.
        renderer.Dispose();

        Assert.Contains(scene.Log.Recent, line => line.Contains($"drew {LayeredRenderer.WarmUpFrames + 1} frames")
            && line.Contains($"0 bytes allocated while drawing after the first {LayeredRenderer.WarmUpFrames} frames"));
    }
}
