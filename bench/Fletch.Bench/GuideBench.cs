using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Hud;

namespace Fletch.Bench;

/// <summary>
/// Allocation of a frame of the first level after the start tap, before any stroke: its runners coming, the hint's
/// finger sweeping, the hand and the HUD. Nothing in it is an event, so it should allocate nothing.
/// </summary>
internal static class GuideBench
{
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        using Scene scene = BenchGame.Start();
        foreach (bool held in new[] { true, false })
        {
            scene.Input.BeginFrame();
            scene.Input.SetPointer(held, new Vector2(270, 40));
            scene.RunFrame(Dt);
        }
        for (int i = 0; i < 300; i++) Frame(scene);
        int frames = AllocProbe.Sampling ? 60_000 : 300;
        AllocProbe.Measuring = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame(scene);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocProbe.Measuring = false;
        bool shown = scene.FindObjectOfType<GuideHand>() != null;
        Console.Error.WriteLine($"guide: the hint {(shown ? "shows" : "does not show")}; {scene.Log.ErrorCount} errors logged");
        Console.WriteLine($"level1_idle_alloc_bytes_per_frame={bytes / (double)frames:F1}");
    }

    private static void Frame(Scene scene)
    {
        scene.Input.BeginFrame();
        scene.RunFrame(Dt);
    }
}
