using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Content;
using Fletch.Game.Shooting;

namespace Fletch.Bench;

/// <summary>
/// The real game headless at 540 x 960 and 60 frames a second: a 20-arrow volley drawn across the stage-1 runners,
/// timed frame by frame from the release to the end of the refill (showing, launch, hits, camera return, refill).
/// </summary>
internal static class VolleyBench
{
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        var times = new List<double>();
        long bytes = 0;
        int frames = 0;
        for (int round = 0; round < 4; round++)
        {
            // Round 0 is a warm-up: the runtime's first pass runs unoptimised code.
            (List<double> t, long b) = OneVolley();
            if (round == 0) continue;
            times.AddRange(t);
            bytes += b;
            frames += t.Count;
        }
        // The slowest frames are events (the launch, hits, the refill's end making new arrows), not steady frames.
        times.Sort();
        Console.WriteLine($"volley_frames={frames}");
        Console.WriteLine($"volley_frame_ms_median={times[times.Count / 2]:F4}");
        Console.WriteLine($"volley_frame_ms_p95={times[(int)(times.Count * 0.95)]:F4}");
        Console.WriteLine($"volley_frame_ms_max={times[^1]:F4}");
        Console.WriteLine($"volley_alloc_bytes_per_frame={bytes / Math.Max(1, frames)}");
    }

    private static (List<double> Times, long Bytes) OneVolley()
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        settings.SetInt("Amount", 20);
        settings.SetInt("LevelNumber", 2);
        Scene scene = new Scene(log, settings, seed: 1).MakeActive();
        scene.Input.ScreenSize = new Vector2(540, 960);
        GameScene.Build(scene, new HostOptions { Headless = true });
        scene.RunFrame(Dt);
        PoolController pool = scene.FindObjectOfType<PoolController>()!;

        Tap(scene, new Vector2(270, 300));          // starts the attempt; the runners set off
        scene.RunFrames(60, Dt);
        // 20 arrows on a zigzag across the runners' line, each more than 50 pixels from the last.
        for (int k = 0; k < 20; k++) Pointer(scene, true, new Vector2(60 + 21 * k, k % 2 == 0 ? 610 : 660));
        Pointer(scene, false, new Vector2(480, 660));

        var times = new List<double>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (pool.isShoot && times.Count < 600)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Input.BeginFrame();
            scene.RunFrame(Dt);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Tap(Scene scene, Vector2 at)
    {
        Pointer(scene, true, at);
        Pointer(scene, false, at);
    }

    private static void Pointer(Scene scene, bool held, Vector2 at)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(held, at);
        scene.RunFrame(Dt);
    }
}
