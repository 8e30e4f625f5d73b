using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Bench;

/// <summary>
/// The heaviest moment of play, headless at 540 x 960 and 60 frames a second: a stage of 20 living ragdoll enemies
/// running at the hand while a 20-arrow volley flies, ten of its arrows laid on five runners so that their bodies
/// react (the rest land on the ground in front of the crowd). Every frame from the release to the end of the refill
/// is timed and its allocation counted; the headline figures are of the frames while arrows fly (launch to the last
/// landing), the sim_volley ones of them all. Over several volleys, the layout restarted between them as a player's
/// retry does, so the crowd is always at the same distance; the first volleys are a warm-up (the runtime's first
/// pass runs unoptimised code).
/// </summary>
internal static class SimBench
{
    private const float Dt = BenchInput.Dt;
    private const int WarmupVolleys = 3;
    private static int MeasuredVolleys => AllocProbe.Sampling ? int.Parse(Environment.GetEnvironmentVariable("VOLLEYS") ?? "200") : 10;
    private const int AgainVolleys = 5;
    // Enough health that every hit enemy reacts and gets up again instead of dying: the stage stays at 20 living.
    private const int Health = 1000;
    private static readonly int[] s_aimed = [1, 2, 3, 6, 7];

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("fletch-bench-").FullName;
        try
        {
            RunnerLevel.Write(dir, EnemyBench.Runners, firstRowZ: 4f, Health);
            var frames = new List<Frame>();
            int collections = 0, reacted = 0, living = 0, laid = 0;
            using Scene scene = Build(dir);
            for (int round = 0; round < WarmupVolleys + MeasuredVolleys; round++)
            {
                if (round > 0) Restart(scene);
                Volley v = OneVolley(scene);
                if (round < WarmupVolleys) continue;
                frames.AddRange(v.Frames);
                collections += v.Collections;
                reacted += v.Reacted;
                living += v.Living;
                laid += v.Laid;
            }
            List<Frame> flight = frames.Where(f => f.Flying).ToList();
            Console.Error.WriteLine($"sim: {flight.Count} frames in flight of {frames.Count} from release to the refill's end, over {MeasuredVolleys} volleys; "
                + $"a volley laid {laid / (double)MeasuredVolleys:F1} arrows, hurt {reacted / (double)MeasuredVolleys:F1} enemies and left {living / (double)MeasuredVolleys:F1} living");
            Print("sim", flight);
            Console.WriteLine($"alloc_bytes_per_frame={flight.Sum(f => f.Bytes) / (double)flight.Count:F1}");
            // The whole volley: also the showing (an arrow a frame), the camera's return and the refill, whose end
            // makes new arrows for those that stuck.
            Print("sim_volley", frames);
            Console.WriteLine($"sim_volley_alloc_bytes_per_frame={frames.Sum(f => f.Bytes) / (double)frames.Count:F1}");
            Console.WriteLine($"sim_volley_alloc_bytes={frames.Sum(f => f.Bytes) / MeasuredVolleys}");
            Console.WriteLine($"sim_gc_collections={collections}");
            // The same stage's second volley, with no retry between: a retry copies the stage anew, so the volley
            // after one also pays its fresh bodies' first contacts and its lists' first growth; this one does not.
            long again = 0;
            for (int i = 0; i < AgainVolleys; i++)
            {
                Restart(scene);
                OneVolley(scene);
                again += OneVolley(scene).Frames.Sum(f => f.Bytes);
            }
            Console.WriteLine($"sim_volley_again_alloc_bytes={again / AgainVolleys}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Print(string name, List<Frame> frames)
    {
        List<double> times = frames.Select(f => f.Ms).Order().ToList();
        Console.WriteLine($"{name}_frame_ms={Percentile(times, 0.5):F3}");
        Console.WriteLine($"{name}_frame_p99_ms={Percentile(times, 0.99):F3}");
        Console.WriteLine($"{name}_frame_max_ms={times[^1]:F3}");
    }

    internal static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    private readonly record struct Frame(double Ms, long Bytes, bool Flying);

    private readonly record struct Volley(List<Frame> Frames, int Collections, int Reacted, int Living, int Laid);

    private static Scene Build(string levels) => BenchGame.Start(levels, amount: 20);

    // What the fail panel's retry and the Q key do, on the same layout: the crowd is back at its start.
    internal static void Restart(Scene scene)
    {
        LevelController.Instance!.RestartLevel();
        MainPanel.Instance!.InitMainUI();
        PoolController pool = PoolController.Instance!;
        for (int i = 0; i < 600 && (pool.isShoot || pool.AvailableCount < pool.objectCount); i++)
        {
            scene.Input.BeginFrame();
            scene.RunFrame(Dt);
        }
    }

    private static Volley OneVolley(Scene scene)
    {
        PoolController pool = scene.FindObjectOfType<PoolController>()!;
        Log log = scene.Log;

        // Starts the attempt (the runners set off) from below the drawing band, where the tap lays no arrow.
        BenchInput.Tap(scene, new Vector2(270, 40));
        scene.RunFrames(45, Dt);
        EnemyController[] enemies = EnemysManager.Instance!.GetComponentsInChildren<EnemyController>();
        if (enemies.Length != EnemyBench.Runners) throw new InvalidOperationException($"{enemies.Length} enemies in the stage");
        Camera camera = Camera.Main!;
        int before = pool.AvailableCount;
        // Two arrows on each aimed runner, hips and chest, so that each is hit although it runs on during the launch.
        foreach (int i in s_aimed)
        {
            Vector3 hips = enemies[i].hips!.Transform.Position;
            BenchInput.Pointer(scene, true, Screen(camera, hips));
            BenchInput.Pointer(scene, true, Screen(camera, hips + new Vector3(0f, 0.45f, -0.2f)));
        }
        // The rest in two rows on the ground between the hand and the crowd, 60 pixels and more apart.
        for (int k = 0; pool.AvailableCount > 0 && k < 48; k++)
        {
            float x = -2.6f + (k % 8) * 0.75f;
            float z = 1.4f + (k / 8 % 3) * 0.8f;
            BenchInput.Pointer(scene, true, Screen(camera, new Vector3(k / 8 % 2 == 0 ? x : -x, 0f, z)));
        }
        int laid = before - pool.AvailableCount;
        BenchInput.Pointer(scene, false, scene.Input.PointerPosition);

        // An arrow is in flight while its collider is on: the launch switches it on, a hit or the flight's end off.
        BoxCollider[] arrows = pool.GetComponentsInChildren<ObjController>(includeInactive: true)
            .Select(a => a.GetComponent<BoxCollider>()!).ToArray();
        var frames = new List<Frame>(600);
        int gcBefore = GC.CollectionCount(0);
        int hurt = 0;
        var wasHurt = new bool[enemies.Length];
        AllocProbe.Measuring = true;
        while (pool.isShoot && frames.Count < 600)
        {
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            scene.Input.BeginFrame();
            scene.RunFrame(Dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            frames.Add(new Frame(ms, allocated, arrows.Any(a => a.Enabled)));
            if (AllocProbe.Sampling) AllocProbe.Frame(frames.Count - 1, allocated);
            for (int i = 0; i < enemies.Length; i++)
            {
                if (enemies[i].IsHurt && !wasHurt[i]) hurt++;
                wasHurt[i] = enemies[i].IsHurt;
            }
        }
        AllocProbe.Measuring = false;
        int living = enemies.Count(e => e.isLiving);
        if (log.ErrorCount > 0) Console.Error.WriteLine($"sim: {log.ErrorCount} errors logged");
        return new Volley(frames, GC.CollectionCount(0) - gcBefore, hurt, living, laid);
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        Vector3 at = camera.WorldToScreenPoint(world);
        return new Vector2(at.X, at.Y);
    }
}
