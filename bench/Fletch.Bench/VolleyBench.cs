using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Bench;

/// <summary>
/// The whole game headless at 540 x 960 and 60 frames a second, with 20 runners coming at the hand: a 20-arrow
/// volley drawn over them, timed frame by frame from the release to the end of the refill (showing, launch, hits and
/// hit reactions, the camera's return, the refill that replaces the stuck arrows).
/// </summary>
internal static class VolleyBench
{
    private const float Dt = BenchInput.Dt;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("fletch-bench-").FullName;
        try
        {
            // Close enough to be under the drawing band, far enough that nobody arrives before the refill ends.
            RunnerLevel.Write(dir, EnemyBench.Runners, firstRowZ: 4f);
            var times = new List<double>();
            long bytes = 0, steadyBytes = 0;
            int hits = 0, steadyHits = 0;
            for (int round = 0; round < 4; round++)
            {
                // Round 0 is a warm-up: the runtime's first pass runs unoptimised code.
                using Scene scene = Build(dir);
                (List<double> t, long b, _, int h) = OneVolley(scene);
                // The same volley again after two retries: what a volley costs in steady play, the scene warm and
                // the pool's copies made ahead by a load (the first ones are made with the scene).
                SimBench.Restart(scene);
                OneVolley(scene);
                SimBench.Restart(scene);
                (_, _, long steady, int stuck) = OneVolley(scene);
                if (round == 0) continue;
                times.AddRange(t);
                bytes += b;
                steadyBytes += steady;
                hits += h;
                steadyHits += stuck;
            }
            // The slowest frames are events (the launch, hits, the refill's end making new arrows), not steady frames.
            times.Sort();
            Console.WriteLine($"volley_frames={times.Count}");
            Console.Error.WriteLine($"volley: arrows stuck: {hits / 3} a volley ({steadyHits / 3} in the steady one after two retries)");
            Console.WriteLine($"volley_frame_ms_median={times[times.Count / 2]:F4}");
            Console.WriteLine($"volley_frame_ms_p95={times[(int)(times.Count * 0.95)]:F4}");
            Console.WriteLine($"volley_frame_ms_max={times[^1]:F4}");
            Console.WriteLine($"volley_alloc_bytes_per_frame={bytes / Math.Max(1, times.Count)}");
            // From the stroke's first point to the refill's end, engine and game, every stuck arrow replaced.
            Console.WriteLine($"volley_alloc_bytes={steadyBytes / 3}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Scene Build(string levels) => BenchGame.Start(levels, amount: 20);

    // Times and bytes from the release to the refill's end, the bytes from the stroke's first point, arrows stuck.
    private static (List<double> Times, long Bytes, long WholeBytes, int Hits) OneVolley(Scene scene)
    {
        PoolController pool = scene.FindObjectOfType<PoolController>()!;
        EnemysManager roster = scene.FindObjectOfType<EnemysManager>()!;

        BenchInput.Tap(scene, new Vector2(270, 300));          // starts the attempt; the runners set off
        scene.RunFrames(60, Dt);
        // One stroke over every runner's hips; the pool lays an arrow wherever the finger is 50 pixels on.
        Camera camera = Camera.Main!;
        var stroke = new List<Vector2>();
        foreach (Transform child in roster.Transform.Children)
        {
            Vector3 at = camera.WorldToScreenPoint(child.GameObject.GetComponent<EnemyController>()!.hips!.Transform.Position);
            stroke.Add(new Vector2(at.X, at.Y));
        }
        long strokeStart = GC.GetAllocatedBytesForCurrentThread();
        foreach (Vector2 at in stroke) BenchInput.Pointer(scene, true, at);
        BenchInput.Pointer(scene, false, scene.Input.PointerPosition);

        var times = new List<double>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (pool.isShoot && times.Count < 600)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Input.BeginFrame();
            scene.RunFrame(Dt);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        long end = GC.GetAllocatedBytesForCurrentThread();
        int stuck = roster.GetComponentsInChildren<ObjController>(includeInactive: true).Length;
        return (times, end - before, end - strokeStart, stuck);
    }
}
