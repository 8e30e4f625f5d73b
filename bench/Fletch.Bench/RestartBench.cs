using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Levels;

namespace Fletch.Bench;

/// <summary>
/// A restart of each built-in layout in the whole game, as a retry does it: the copy in play destroyed, the layout
/// copied in again and its first frame run (which builds its navigation surface). The figure is the heaviest
/// layout's median over several restarts, after one unmeasured restart of each.
/// </summary>
internal static class RestartBench
{
    private const float Dt = 1f / 60f;
    private const int Restarts = 9;

    public static void Run()
    {
        using Scene scene = Build();
        LevelController levels = LevelController.Instance!;
        double worst = 0;
        int worstLayout = 1;
        foreach (int layout in LevelLibrary.BuiltInNumbers)
        {
            levels.JumpLevel(layout);
            scene.RunFrame(Dt);
            var times = new List<double>();
            for (int i = 0; i < Restarts; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long start = Stopwatch.GetTimestamp();
                levels.RestartLevel();
                scene.RunFrame(Dt);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            times.Sort();
            double median = times[times.Count / 2];
            Console.WriteLine($"level_load_layout{layout}_ms={median:F2}");
            if (median > worst) (worst, worstLayout) = (median, layout);
        }
        Console.Error.WriteLine($"level-load: the heaviest restart is layout {worstLayout}; {scene.Log.ErrorCount} errors logged");
        Console.WriteLine($"level_load_ms={worst:F2}");
    }

    /// <summary>The built-in layout with the most enemies (the first of equals).</summary>
    public static int MostEnemies()
    {
        using Scene scene = Build();
        LevelController levels = LevelController.Instance!;
        int best = 1, most = -1;
        foreach (int layout in LevelLibrary.BuiltInNumbers)
        {
            levels.JumpLevel(layout);
            scene.RunFrame(Dt);
            int count = levels.Level!.GetComponentsInChildren<EnemyController>(includeInactive: true).Length;
            if (count > most) (best, most) = (layout, count);
        }
        return best;
    }

    private static Scene Build() => BenchGame.Start();
}
