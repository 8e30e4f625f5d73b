using System.Globalization;
using System.Text.RegularExpressions;

namespace Fletch.Bench;

/// <summary>
/// Drawing in a real window, when a display is there: the program run for 10 s on the heaviest moment's stage (20
/// runners that stay alive, 20 arrows) with two strokes laid over them by a script, at 540 x 960 and 1536 x 2048. The
/// figure is the renderers' own time per frame the program logs at exit (an average over the run's frames), the median
/// of three runs.
/// </summary>
internal static partial class RenderBench
{
    private const int Runs = 3;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render_frame_ms=skipped");
            Console.WriteLine("render_frame_1536_ms=skipped");
            return;
        }
        using var levels = new ProcessBench.TempDir();
        RunnerLevel.Write(levels.Path, EnemyBench.Runners, firstRowZ: 4f, health: 1000);
        string script = Path.Combine(levels.Path, "volleys.txt");
        // Pixels from the bottom-left: a tap below the drawing band starts, then a stroke across the crowd, twice.
        File.WriteAllText(script, "0.5 tap 270 40\n1.5 drag 40 430 500 470 0.6\n6.0 drag 40 470 500 430 0.6\n");
        Console.WriteLine($"render_frame_ms={Median(levels.Path, script, "540x960")}");
        Console.WriteLine($"render_frame_1536_ms={Median(levels.Path, script, "1536x2048")}");
    }

    private static string Median(string levels, string script, string size)
    {
        var runs = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            using var data = new ProcessBench.TempDir();
            File.WriteAllText(Path.Combine(data.Path, "settings.json"), "{\"Amount\": 20}");
            string output = ProcessBench.RunProgram(data.Path, "--size", size, "--seconds", "10", "--levels", levels, "--script", script);
            Match m = DrawLine().Match(output);
            if (!m.Success) return "skipped";
            runs.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            Console.Error.WriteLine($"render {size}: {m.Value}");
        }
        runs.Sort();
        return runs[runs.Count / 2].ToString("F2", CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"drew \d+ frames, ([0-9.]+) ms each in the renderers[^;]*")]
    private static partial Regex DrawLine();
}
