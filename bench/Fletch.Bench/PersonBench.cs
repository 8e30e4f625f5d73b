using System.Diagnostics;
using System.Globalization;
using Fletch.Game.Autoplay;

namespace Fletch.Bench;

/// <summary>
/// The difficulty figures: the person of --autoplay person and the bot playing headless, where the enemies show at each
/// stage's start, straight strokes through standing runners; then the targets the layouts are tuned to, each met or not.
/// </summary>
/// <remarks>
/// Options, after the group's name: <c>--sizes WxH[,WxH...]</c> (default 540x960,1536x2048,500x1080),
/// <c>--seeds LIST</c> (the first attempts at level 1, default 0-9), <c>--loop-seeds LIST</c> (default 0-2),
/// <c>--shapes WxH[,...]|none</c> (the stage starts, beside the sizes), <c>--no-band</c> (no stage starts at all),
/// <c>--no-bot</c>, <c>--no-strokes</c>,
/// <c>--layouts N</c> (default 6), <c>--levels DIR</c> and <c>--threads N</c>. A LIST is "none" or numbers and
/// ranges: "0,3,5-9".
/// </remarks>
internal static class PersonBench
{
    public const string Usage =
        "person [--sizes WxH,...] [--seeds LIST] [--loop-seeds LIST] [--shapes WxH,...|none] [--no-band] [--no-bot] [--no-strokes] [--layouts N] [--levels DIR] [--threads N]";

    public static int Run(IReadOnlyList<string> args)
    {
        DifficultyPlan plan = new();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool takes = true;
            bool ok = name switch
            {
                "--sizes" => Sizes(value, out var sizes) && sizes.Count > 0 && Set(() => plan = plan with { Sizes = sizes }),
                "--shapes" => Sizes(value, out var shapes) && Set(() => plan = plan with { Shapes = shapes }),
                "--no-band" => !(takes = false) && Set(() => plan = plan with { Band = false }),
                "--seeds" => Seeds(value, out var seeds) && Set(() => plan = plan with { FirstSeeds = seeds }),
                "--loop-seeds" => Seeds(value, out var seeds) && Set(() => plan = plan with { LoopSeeds = seeds }),
                "--layouts" => Whole(value, out int layouts) && layouts >= 1 && Set(() => plan = plan with { Layouts = layouts }),
                "--threads" => Whole(value, out int threads) && threads >= 1 && Set(() => plan = plan with { Parallelism = threads }),
                "--levels" => Directory.Exists(value) && Set(() => plan = plan with { Levels = value }),
                "--no-bot" => !(takes = false) && Set(() => plan = plan with { Bot = false }),
                "--no-strokes" => !(takes = false) && Set(() => plan = plan with { Strokes = false }),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"person: cannot read {name}{(takes && value != null ? " " + value : "")}; usage: {Usage}");
                return 2;
            }
            if (takes) i++;
        }

        var clock = Stopwatch.StartNew();
        int done = 0;
        DifficultyFigures figures = DifficultyFigures.Measure(plan, job =>
            Console.Error.WriteLine($"person: {Interlocked.Increment(ref done)} done, {job} ({clock.Elapsed.TotalSeconds:F0} s)"));
        foreach (string line in figures.Lines()) Console.WriteLine(line);
        foreach (Target target in figures.Targets())
            Console.WriteLine($"target_{target.Name}={(target.Holds ? "met" : "NOT MET")}: {target.Figure}");
        Console.WriteLine($"person_wall_seconds={clock.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture)}");
        return 0;
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private static bool Whole(string? text, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool Sizes(string? text, out IReadOnlyList<WindowSize> sizes)
    {
        var list = new List<WindowSize>();
        sizes = list;
        if (text == null) return false;
        if (text == "none") return true;
        foreach (string part in text.Split(','))
        {
            if (!WindowSize.TryParse(part.Trim(), out WindowSize size)) return false;
            list.Add(size);
        }
        return true;
    }

    private static bool Seeds(string? text, out IReadOnlyList<int> seeds)
    {
        var list = new List<int>();
        seeds = list;
        if (text == null) return false;
        if (text == "none") return true;
        foreach (string part in text.Split(','))
        {
            string[] ends = part.Trim().Split('-');
            if (ends.Length > 2 || !Whole(ends[0], out int from)) return false;
            int to = from;
            if (ends.Length == 2 && (!Whole(ends[1], out to) || to < from || to - from > 10_000)) return false;
            for (int seed = from; seed <= to; seed++) list.Add(seed);
        }
        return true;
    }
}
