using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Levels;

namespace Fletch.Bench;

/// <summary>
/// Loading a layout as the level controller does (build the template, copy it into the scene, run its first frame,
/// which builds the navigation surface), then removing it, for no walls, 3 000 and 30 000 walls on the same ground;
/// medians of three runs, each after a full collection. Linear loading makes what the walls add grow 10 times from
/// 3 000 to 30 000; a search before each add (the render registry's, the physics world's) made it about 30.
/// Removal is timed apart, on layouts of one wall to a half-metre cell (the ground as long as the rows need), after
/// the physics world has taken the walls in: on the one ground the higher count stacks a dozen walls in a cell, and
/// each wall's leave of the broad phase visits every box it overlaps, so that ratio grew with the stacking, not the
/// count. Removing 3 000 walls takes about a millisecond, too short to time on a busy machine: the best of seven.
/// 3 000 walls' objects still sit in the caches when they are removed and 30 000 do not, so that ratio also holds how
/// much slower memory is than the caches; 10 000 against 60 000 walls, both past the caches, shows the growth alone.
/// </summary>
internal static class LevelLoadBench
{
    private const int Few = 3_000;
    private const int Many = 30_000;
    private const int PastCaches = 10_000;
    private const int FarPastCaches = 60_000;

    public static void Run()
    {
        Measure(300, spread: false, 0); // warm-up: compile the builders, the copier and the hooks
        double bareLoad = Median(0), fewLoad = Median(Few), manyLoad = Median(Many);
        Console.WriteLine($"level_load_0_walls_ms={bareLoad:F1}");
        Console.WriteLine($"level_load_{Few}_walls_ms={fewLoad:F1}");
        Console.WriteLine($"level_load_{Many}_walls_ms={manyLoad:F1}");
        // The layout without walls (ground, rig, enemy, chest) costs the same in both; the ratio of what the walls add
        // is 10 for linear loading.
        Console.WriteLine($"level_load_ratio_{Many}_over_{Few}={(manyLoad - bareLoad) / (fewLoad - bareLoad):F1}");
        Console.Error.WriteLine("level-load: the ratios are of what the walls add; linear loading gives 10");
        // Removal, each count against its own bare ground.
        double few = BestRemove(Few, Few) - BestRemove(0, Few);
        double many = BestRemove(Many, Many) - BestRemove(0, Many);
        Console.WriteLine($"level_remove_{Few}_walls_ms={few:F2}");
        Console.WriteLine($"level_remove_{Many}_walls_ms={many:F2}");
        Console.WriteLine($"level_remove_ratio_{Many}_over_{Few}={many / few:F1}");
        // Both counts well past what the caches hold: what removal does per wall once every wall comes from memory.
        double past = BestRemove(PastCaches, PastCaches) - BestRemove(0, PastCaches);
        double farPast = BestRemove(FarPastCaches, FarPastCaches) - BestRemove(0, FarPastCaches);
        Console.WriteLine($"level_remove_ratio_{FarPastCaches}_over_{PastCaches}={farPast / past:F1}");
        Console.Error.WriteLine($"level-load: removing {PastCaches} walls {past:F1} ms, {FarPastCaches} {farPast:F1} ms; linear removal gives {FarPastCaches / PastCaches}");
    }

    private static double BestRemove(int walls, int rowsFor)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 7; i++) best = Math.Min(best, Measure(walls, spread: true, rowsFor).RemoveMs);
        return best;
    }

    private static double Median(int walls)
    {
        var runs = new List<double>();
        for (int i = 0; i < 3; i++) runs.Add(Measure(walls, spread: false, 0).LoadMs);
        return runs.Order().ElementAt(1);
    }

    private static (double LoadMs, double RemoveMs) Measure(int walls, bool spread, int rowsFor)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LevelLayout layout = spread ? Spread(walls, rowsFor) : Layout(walls);
        var log = new Log();
        using Scene scene = new Scene(log, new StoredSettings(null, log), 1).MakeActive();
        GameLayers.Register(scene.Layers);

        long start = Stopwatch.GetTimestamp();
        GameObject template = LevelTemplateBuilder.Build(layout, 1);
        GameObject level = scene.Instantiate(template);
        scene.RunFrame(1f / 60f);
        double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // A level is removed after play: the walls are in the physics world's broad phase by then.
        scene.RunFrames(2, 1f / 60f);

        start = Stopwatch.GetTimestamp();
        scene.DestroyImmediate(level);
        scene.RunFrame(1f / 60f);
        double remove = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (load, remove);
    }

    // Small blocks in rows down a 12 x 60 ground, every layout field filled; the blocks overlap at the higher count.
    private static LevelLayout Layout(int walls)
    {
        var blocks = new List<LayoutWall>(walls);
        var colour = Color.FromHex("#C9B28F");
        for (int i = 0; i < walls; i++)
        {
            float x = -5.5f + (i % 23) * 0.5f;
            float z = 2f + (i / 23 % 110) * 0.5f;
            blocks.Add(new LayoutWall(new Vector3(x, 0.2f, z), new Vector3(0.2f, 0.4f, 0.2f), colour));
        }
        return Level(blocks, 60f);
    }

    // The same blocks one to a cell, in as many rows as rowsFor walls need, on a ground that long.
    private static LevelLayout Spread(int walls, int rowsFor)
    {
        var blocks = new List<LayoutWall>(walls);
        var colour = Color.FromHex("#C9B28F");
        for (int i = 0; i < walls; i++)
        {
            blocks.Add(new LayoutWall(new Vector3(-5.5f + (i % 23) * 0.5f, 0.2f, 2f + i / 23 * 0.5f), new Vector3(0.2f, 0.4f, 0.2f), colour));
        }
        return Level(blocks, Math.Max(60f, 6f + (rowsFor + 22) / 23 * 0.5f));
    }

    private static LevelLayout Level(List<LayoutWall> blocks, float length)
    {
        return new LevelLayout(
            "Bench", new LayoutGround(new Vector2(12f, length), Color.FromHex("#9BC46A")), blocks, -2f,
            [Vector3.Zero], [new LayoutEnemy(EnemyType.Normal, 3, 1, new Vector3(0f, 0f, 5f), 180f)],
            new LayoutChest(new Vector3(0f, 0f, 50f), 180f, 20));
    }
}
