using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Fletch.Bench;

/// <summary>
/// Drawing in a real window, when a display is there, on the heaviest moment's stage (20 runners that stay alive, 20
/// arrows, two strokes laid over them by a script):
/// <list type="bullet">
/// <item>the frame as the player gets it, swap to swap: 10 s of play at --fps 1000, its game seconds over its frames
/// (from the run's report), at 540 x 960 and 1536 x 2048, the median of three runs (<c>window_frame_*</c>);</item>
/// <item>from the same runs, the renderers' own time per frame the program logs at exit, the time inside their draw
/// calls only (<c>renderer_draw_*</c>);</item>
/// <item>whether --fps 60 holds: 20 s at 540 x 960, frames over game seconds (<c>fps60_held</c>);</item>
/// <item>launch to the first frame shown: from starting the program to the log line its first swap writes, the
/// median of five launches (<c>window_first_frame_ms</c>).</item>
/// </list>
/// </summary>
internal static partial class RenderBench
{
    private const int Runs = 3;
    private const int FirstFrameLaunches = 5;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            foreach (string name in (string[])["window_frame_ms", "window_frame_1536_ms", "renderer_draw_ms", "renderer_draw_1536_ms", "fps60_held", "window_first_frame_ms"])
                Console.WriteLine($"{name}=skipped");
            return;
        }
        using var levels = new ProcessBench.TempDir();
        RunnerLevel.Write(levels.Path, EnemyBench.Runners, firstRowZ: 4f, health: 1000);
        string script = Path.Combine(levels.Path, "volleys.txt");
        // Pixels from the bottom-left: a tap below the drawing band starts, then a stroke across the crowd, twice.
        File.WriteAllText(script, "0.5 tap 270 40\n1.5 drag 40 430 500 470 0.6\n6.0 drag 40 470 500 430 0.6\n");

        (string frame, string draw) = Medians(levels.Path, script, "540x960");
        (string frame1536, string draw1536) = Medians(levels.Path, script, "1536x2048");
        Console.WriteLine($"window_frame_ms={frame}");
        Console.WriteLine($"window_frame_1536_ms={frame1536}");
        Console.WriteLine($"renderer_draw_ms={draw}");
        Console.WriteLine($"renderer_draw_1536_ms={draw1536}");

        WindowRun? held = Play(levels.Path, script, "540x960", fps: 60, seconds: 20);
        Console.WriteLine($"fps60_held={(held is { } h ? (h.Frames / h.Seconds).ToString("F2", CultureInfo.InvariantCulture) : "skipped")}");
        Console.WriteLine($"window_first_frame_ms={FirstFrame()}");
    }

    private readonly record struct WindowRun(long Frames, double Seconds, double DrawMs);

    // The median game milliseconds per frame and the median renderers' draw time of three runs at --fps 1000.
    private static (string Frame, string Draw) Medians(string levels, string script, string size)
    {
        var frames = new List<double>();
        var draws = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            if (Play(levels, script, size, fps: 1000, seconds: 10) is not { } run) return ("skipped", "skipped");
            double ms = run.Seconds * 1000 / run.Frames;
            frames.Add(ms);
            draws.Add(run.DrawMs);
            Console.Error.WriteLine($"render {size}: {run.Frames} frames in {run.Seconds:F2} game seconds, {ms:F2} ms a frame swap to swap, {run.DrawMs:F2} ms of it in the renderers");
        }
        frames.Sort();
        draws.Sort();
        return (frames[Runs / 2].ToString("F2", CultureInfo.InvariantCulture), draws[Runs / 2].ToString("F2", CultureInfo.InvariantCulture));
    }

    // One window run on the stage; its frames and game seconds from the report, the renderers' time from the log.
    private static WindowRun? Play(string levels, string script, string size, int fps, int seconds)
    {
        using var data = new ProcessBench.TempDir();
        File.WriteAllText(Path.Combine(data.Path, "settings.json"), "{\"Amount\": 20}");
        string report = Path.Combine(data.Path, "report.json");
        string output = ProcessBench.RunProgram(data.Path, "--size", size, "--fps", fps.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--levels", levels, "--script", script, "--report", report);
        Match m = DrawLine().Match(output);
        if (!m.Success || !File.Exists(report))
        {
            Console.Error.WriteLine($"render {size}: the run left no report or drawing line: {output}");
            return null;
        }
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        long frames = doc.RootElement.GetProperty("frames").GetInt64();
        double played = doc.RootElement.GetProperty("seconds").GetDouble();
        return new WindowRun(frames, played, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    // Launch to the first frame's log line, which the program writes right after its first swap: the median of launches.
    private static string FirstFrame()
    {
        var times = new List<double>();
        for (int i = 0; i < FirstFrameLaunches; i++)
        {
            using var data = new ProcessBench.TempDir();
            double? ms = ProcessBench.TimeToLine(data.Path, "first frame shown", "--seconds", "0.1");
            if (ms == null) return "skipped";
            times.Add(ms.Value);
        }
        times.Sort();
        Console.Error.WriteLine($"first frame: launches {string.Join(", ", times.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))} ms");
        return times[times.Count / 2].ToString("F0", CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"drew \d+ frames, ([0-9.]+) ms each in the renderers")]
    private static partial Regex DrawLine();
}
