/*
 * Fills a scene with 300 moving, tweened objects, some also running a routine, and a pool whose
 * children are switched on and off. Run lets it settle for 120 frames, then times 600 in one go
 * and prints the averages per frame. Building the scene stays outside the measurement.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;

namespace Fletch.Bench;

/// <summary>Cost and allocation of one frame of the bare loop: updates, routines, tweens and activation churn.</summary>
internal static class FrameBench
{
    private sealed class Mover : Component
    {
        public float Speed = 1f;
        protected internal override void Update() => Transform.LocalPosition += new Vector3(0, 0, Speed * Time.DeltaTime);
    }

    private sealed class Pulser : Component
    {
        /// <summary>
        /// One wait object serves every beat, so the loop allocates no new one each time it yields.
        /// </summary>
        private readonly WaitSeconds _wait = new(0.1f);
        public int Beats;
        protected internal override void Start() => StartRoutine(Beat());
        private IEnumerator Beat()
        {
            while (true)
            {
                Beats++;
                yield return _wait;
            }
        }
    }

    // Shows and hides one child a frame, as a pool lending arrows does.
    private sealed class Toggler : Component
    {
        private int _next;
        protected internal override void Update()
        {
            Transform child = Transform.GetChild(_next);
            child.GameObject.SetActive(!child.GameObject.ActiveSelf);
            // Wraps round the children, so there must be at least one. With 30, each is toggled
            // every 30th update and is back in its first state after 60.
            _next = (_next + 1) % Transform.ChildCount;
        }
    }

    public static void Run()
    {
        using var scene = new Scene();
        for (int i = 0; i < 300; i++)
        {
            GameObject go = scene.CreateObject($"m{i}");
            go.AddComponent<Mover>();
            if (i % 6 == 0) go.AddComponent<Pulser>();
            // Endless, so the tweens are still running in the last measured frame; they drive Y
            // while Mover adds only to Z.
            go.Transform.DoLocalMoveY(1f, 2f).SetLoops(-1, LoopType.Yoyo);
        }
        GameObject pool = scene.CreateObject("pool");
        for (int i = 0; i < 30; i++) scene.CreateObject($"arrow{i}", pool.Transform).AddComponent<Mover>();
        pool.AddComponent<Toggler>();

        scene.RunFrames(120); // warm-up
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        scene.RunFrames(frames);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame_ms={ms:F4}");
        // Whole-number division: fewer than 600 bytes over the entire run prints as 0.
        Console.WriteLine($"frame_alloc_bytes={bytes / frames}");
    }
}
