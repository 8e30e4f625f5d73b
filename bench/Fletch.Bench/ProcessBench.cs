using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Enemies;

namespace Fletch.Bench;

/// <summary>
/// Figures that need a fresh process: the built program's start-up, ./run.sh's on a second launch, the longest frame of
/// a cold first level with a volley (the runtime compiling as it goes) and how fast the bot plays headless.
/// </summary>
internal static class ProcessBench
{
    private const float Dt = 1f / 60f;
    private const int Launches = 7;

    /// <summary>The repository's root: the nearest folder above the bench holding Fletch.slnx.</summary>
    private static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Fletch.slnx"))) return dir.FullName;
            throw new InvalidOperationException("no Fletch.slnx above " + AppContext.BaseDirectory);
        }
    }

    // What ./run.sh launches: the ready-to-run build it makes when a source changed.
    private static string Program => Path.Combine(Root, "src", "Fletch", "bin", "run", "fletch");

    // Built with the bench (a build-only reference), in the same configuration: the runtime compiles all of it as it runs.
    private static string JitProgram => Path.Combine(Root, "src", "Fletch", "bin", Configuration, "net10.0", "fletch");

    private static string RunSh => Path.Combine(Root, "run.sh");

    private static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";

    /// <summary>Process start to the end of its first frame headless (the run stops after one frame), median of launches.</summary>
    public static void Startup()
    {
        using var data = new TempDir();
        Launch(RunSh, data.Path, "--seconds", "0.01"); // the first launch builds if a source changed
        double program = Median(Launches, () => Launch(Program, data.Path, "--seconds", "0.01"));
        Console.WriteLine($"startup_ms={program:F0}");
        double script = Median(Launches, () => Launch(RunSh, data.Path, "--seconds", "0.01"));
        Console.WriteLine($"run_sh_startup_ms={script:F0}");
        Console.WriteLine($"run_sh_over_program_ms={script - program:F0}");
        Launch(JitProgram, data.Path, "--seconds", "0.01");
        Console.WriteLine($"startup_jit_ms={Median(Launches, () => Launch(JitProgram, data.Path, "--seconds", "0.01")):F0}");
    }

    /// <summary>Game seconds per wall second while the bot plays, start-up included: the first level, then the layout with the most enemies.</summary>
    public static void Speedup()
    {
        const double seconds = 60;
        using (var data = new TempDir())
        {
            Launch(RunSh, data.Path, "--seconds", "0.01"); // builds if a source changed
            Console.WriteLine($"headless_speedup={seconds / (Launch(Program, data.Path, "--autoplay", "--seconds", "60") / 1000):F1}");
        }
        using (var data = new TempDir())
            Console.WriteLine($"headless_speedup_jit={seconds / (Launch(JitProgram, data.Path, "--autoplay", "--seconds", "60") / 1000):F1}");
        int heaviest = RestartBench.MostEnemies();
        using (var data = new TempDir())
        {
            File.WriteAllText(Path.Combine(data.Path, "settings.json"), $"{{\"LevelNumber\": {heaviest}}}");
            Console.Error.WriteLine($"speedup: the heaviest level is layout {heaviest}");
            Console.WriteLine($"headless_speedup_heaviest={seconds / (Launch(Program, data.Path, "--autoplay", "--seconds", "60") / 1000):F1}");
        }
    }

    /// <summary>The longest frame after the first in fresh processes (the median of three), each running <see cref="HitchChild"/>.</summary>
    public static void Hitch()
    {
        var runs = new List<double>();
        string? where = null;
        for (int i = 0; i < 3; i++)
        {
            string output = RunSelf("hitch-child");
            foreach (string line in output.Split('\n'))
            {
                if (line.StartsWith("hitch_child_ms=", StringComparison.Ordinal)) runs.Add(double.Parse(line["hitch_child_ms=".Length..], CultureInfo.InvariantCulture));
                if (line.StartsWith("hitch_child_frame=", StringComparison.Ordinal)) where = line;
            }
        }
        runs.Sort();
        Console.Error.WriteLine($"hitch: runs {string.Join(", ", runs.Select(r => r.ToString("F1", CultureInfo.InvariantCulture)))} ms; last run's {where}");
        Console.WriteLine($"hitch_ms={runs[runs.Count / 2]:F1}");
    }

    /// <summary>
    /// In this fresh process: the first level built, started by a tap, a stroke over its runners at 2 s, 10 s in all;
    /// prints the longest frame after the first and when it was.
    /// </summary>
    public static void HitchChild()
    {
        using Scene scene = BenchGame.Build();
        double longest = 0;
        int at = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Input.BeginFrame();
            Feed(scene, frame);
            scene.RunFrame(Dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (frame > 0 && ms > longest) (longest, at) = (ms, frame);
        }
        Console.WriteLine($"hitch_child_ms={longest.ToString("F2", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"hitch_child_frame={at} ({at * Dt:F2} s; errors logged: {scene.Log.ErrorCount})");
    }

    // A tap to start at 0.2 s; at 2 s one stroke over every runner's hips, a frame a runner, released after the last.
    private static void Feed(Scene scene, int frame)
    {
        const int tap = 12, stroke = 120;
        if (frame == tap || frame == tap + 1) scene.Input.SetPointer(frame == tap, new Vector2(270, 40));
        if (frame < stroke || EnemysManager.Instance is not { } roster || Camera.Main is not { } camera) return;
        int k = frame - stroke;
        if (k < roster.Transform.ChildCount)
        {
            EnemyController? enemy = roster.Transform.GetChild(k).GameObject.GetComponent<EnemyController>();
            if (enemy?.hips == null) return;
            Vector3 p = camera.WorldToScreenPoint(enemy.hips.Transform.Position);
            scene.Input.SetPointer(true, new Vector2(p.X, p.Y));
        }
        else if (k == roster.Transform.ChildCount) scene.Input.SetPointer(false, scene.Input.PointerPosition);
    }

    private static double Median(int count, Func<double> run)
    {
        var runs = new List<double>();
        for (int i = 0; i < count; i++) runs.Add(run());
        runs.Sort();
        return runs[runs.Count / 2];
    }

    // Runs a program headless with its data in the given folder; the wall time in milliseconds.
    private static double Launch(string file, string data, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        foreach (string a in args) info.ArgumentList.Add(a);
        long start = Stopwatch.GetTimestamp();
        using Process process = Process.Start(info)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {process.ExitCode}: {stderr.Result}{stdout.Result}");
        return ms;
    }

    private static string RunSelf(string group)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(group);
        using Process process = Process.Start(info)!;
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{group} exited with {process.ExitCode}: {stderr.Result}");
        return output;
    }

    /// <summary>Runs the ready-to-run program (built by ./run.sh if a source changed) in a window; its standard output and error.</summary>
    public static string RunProgram(string data, params string[] args)
    {
        using (var first = new TempDir()) Launch(RunSh, first.Path, "--seconds", "0.01");
        var info = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return stdout.Result + stderr;
    }

    /// <summary>
    /// Starts the ready-to-run program in a window and times it to the first line of its output that holds
    /// <paramref name="text"/>, in milliseconds from the start; null if no line did. Waits for the program to end.
    /// </summary>
    public static double? TimeToLine(string data, string text, params string[] args)
    {
        using (var first = new TempDir()) Launch(RunSh, first.Path, "--seconds", "0.01");
        var info = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        foreach (string a in args) info.ArgumentList.Add(a);
        long seen = 0;
        void Watch(object sender, DataReceivedEventArgs e)
        {
            if (e.Data != null && e.Data.Contains(text, StringComparison.Ordinal)) Interlocked.CompareExchange(ref seen, Stopwatch.GetTimestamp(), 0);
        }
        long start = Stopwatch.GetTimestamp();
        using Process process = Process.Start(info)!;
        process.OutputDataReceived += Watch;
        process.ErrorDataReceived += Watch;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        long at = Interlocked.Read(ref seen);
        return at == 0 ? null : Stopwatch.GetElapsedTime(start, at).TotalMilliseconds;
    }

    internal sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("fletch-bench-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
