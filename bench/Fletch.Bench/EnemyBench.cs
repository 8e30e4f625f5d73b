using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Enemies;

namespace Fletch.Bench;

/// <summary>
/// Cost and allocation of a frame of the whole game while 20 ragdoll enemies run at the hand (animators, agents,
/// puppets and their physics, the enemies' facing and attack tests, the hand and the HUD).
/// </summary>
internal static class EnemyBench
{
    public const int Runners = 20;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("fletch-bench-").FullName;
        try
        {
            // Far enough that nobody arrives within the measured frames.
            RunnerLevel.Write(dir, Runners, firstRowZ: 9f);

            using Scene scene = BenchGame.Start(dir);
            const float dt = BenchInput.Dt;
            BenchInput.Tap(scene, new Vector2(270, 480));

            EnemysManager roster = scene.FindObjectOfType<EnemysManager>()!;
            int running = roster.Transform.Children.Count(c => c.GameObject.GetComponent<EnemyController>()!.moveSpeed > 0f);
            // Warm-up long enough for the runtime to finish re-compiling hot methods, which allocates.
            for (int i = 0; i < 900; i++)
            {
                scene.Input.BeginFrame();
                scene.RunFrame(dt);
            }
            const int frames = 600;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                scene.Input.BeginFrame();
                scene.RunFrame(dt);
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int stillRunning = roster.Transform.Children.Count(c => c.GameObject.GetComponent<EnemyController>() is { isLiving: true, IsAttacking: false });
            Console.WriteLine($"enemies_running={running}");
            Console.Error.WriteLine($"enemies: still running at the end: {stillRunning}, errors logged: {scene.Log.ErrorCount}");
            Console.WriteLine($"enemies_frame_ms={ms:F4}");
            Console.WriteLine($"enemies_frame_alloc_bytes={bytes / frames}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
