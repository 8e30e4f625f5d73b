/*
 * Measures Scene.Instantiate on a synthetic level and prints its object count, the median
 * milliseconds and the average kilobytes per copy. Run builds one template, copies it 20 times
 * unmeasured, then 50 times measured, and destroys each copy before making the next so that copies
 * do not pile up.
 */
using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Bench;

/// <summary>Cost of copying a level-sized template (a few hundred objects with cross references).</summary>
internal static class CopyBench
{
    /// <summary>
    /// Gives the copier a reference, a list of references and plain values to carry over.
    /// </summary>
    private sealed class Part : Component
    {
        public Transform? Target;
        public List<Transform> Links = new();
        public float Health = 3f;
        public Vector3 Offset = new(0, 0.1f, 0);
    }

    public static void Run()
    {
        GameObject template = BuildLayout(enemies: 20, partsPerEnemy: 14);
        int objects = Count(template.Transform);
        using var scene = new Scene();
        for (int i = 0; i < 20; i++) scene.DestroyImmediate(scene.Instantiate(template)); // warm-up: compile the copiers

        var times = new List<double>();
        long allocated = 0;
        for (int i = 0; i < 50; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            GameObject copy = scene.Instantiate(template);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Kept after both readings, so that removal is not charged to the copy.
            scene.DestroyImmediate(copy);
        }
        // Sorted for the median: index 25 of 50, which one slow run barely moves.
        times.Sort();
        Console.WriteLine($"copy_layout_objects={objects}");
        Console.WriteLine($"copy_layout_ms={times[times.Count / 2]:F3}");
        Console.WriteLine($"copy_layout_alloc_kb={allocated / 50 / 1024}");
    }

    /// <summary>
    /// With Run's arguments this makes 1 root + 20 enemies + 20 x 14 parts = 301 objects.
    /// </summary>
    private static GameObject BuildLayout(int enemies, int partsPerEnemy)
    {
        var root = new GameObject("Level");
        for (int e = 0; e < enemies; e++)
        {
            var enemy = new GameObject($"Enemy{e}", root.Transform);
            Part hub = enemy.AddComponent<Part>();
            Transform parent = enemy.Transform;
            for (int p = 0; p < partsPerEnemy; p++)
            {
                var part = new GameObject($"Part{p}", parent);
                part.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                Part c = part.AddComponent<Part>();
                c.Target = enemy.Transform;
                hub.Links.Add(part.Transform);
                // Parts 0 to 2 hang from the enemy, 3 to 5 from part 2 and so on, so 14 parts nest
                // five levels deep.
                if (p % 3 == 2) parent = part.Transform;
            }
        }
        return root;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (Transform c in t.Children) n += Count(c);
        return n;
    }
}
