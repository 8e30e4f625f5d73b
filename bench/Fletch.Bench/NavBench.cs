/*
 * Lays out a ground box and twelve wall boxes, then times three things on one surface: the first
 * build, 20 rebuilds and 50 path queries. The first build is reported alone because it also
 * carries one-time costs such as compiling; the others are given as medians. The paths run on the
 * mesh left by the last rebuild.
 */
using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Bench;

/// <summary>Building the navigation surface of a 20 x 20 arena with walls and obstacles, and a path across it.</summary>
internal static class NavBench
{
    public static void Run()
    {
        using var scene = new Scene();
        GameObject ground = scene.CreateObject("Ground");
        ground.Layer = 7;
        // Half the 0.5 thickness below zero puts the top face at y = 0, the height of the path's
        // end points.
        ground.Transform.Position = new Vector3(0f, -0.25f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);
        for (int i = 0; i < 12; i++)
        {
            GameObject wall = scene.CreateObject($"Wall{i}");
            wall.Layer = 8;
            // Four columns by three rows: wall 6 has column 2 and row 1, so it stands at x = 2, z
            // = -1.
            wall.Transform.Position = new Vector3(-8f + (i % 4) * 5f, 0.5f, -7f + (i / 4) * 6f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1f, 0.4f);
        }
        NavSurface surface = ground.AddComponent<NavSurface>();
        // The masks must match the layers set above: bit 7 for the ground, bit 8 for the walls.
        surface.WalkableLayers = 1 << 7;
        surface.ObstacleLayers = 1 << 8;
        surface.Collect = NavCollect.Scene;

        long cold = Stopwatch.GetTimestamp();
        surface.BuildNavMesh();
        double coldMs = Stopwatch.GetElapsedTime(cold).TotalMilliseconds;

        var builds = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // Inside the timed span, so nav_build_ms covers dropping the old data as well as
            // building anew.
            surface.RemoveData();
            surface.BuildNavMesh();
            builds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        builds.Sort();

        var path = new NavPath();
        var paths = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            long start = Stopwatch.GetTimestamp();
            surface.CalculatePath(new Vector3(-9f, 0f, -9f), new Vector3(9f, 0f, 9f), path);
            paths.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        paths.Sort();

        Console.WriteLine($"nav_build_first_ms={coldMs:F2}");
        Console.WriteLine($"nav_build_ms={builds[builds.Count / 2]:F2}");
        Console.WriteLine($"nav_path_ms={paths[paths.Count / 2]:F3}");
        Console.WriteLine($"nav_walkable_cells={surface.LastBuild.WalkableCells}");
    }
}
