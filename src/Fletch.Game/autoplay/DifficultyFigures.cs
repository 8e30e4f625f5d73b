using System.Collections.Concurrent;
using System.Globalization;

namespace Fletch.Game.Autoplay;

/// <summary>A window size in pixels, written WxH.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Reads "WxH" with positive whole numbers.</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        int x = text.IndexOf('x', StringComparison.Ordinal);
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 1 || h < 1) return false;
        size = new WindowSize(w, h);
        return true;
    }
}

/// <summary>One difficulty target and whether the figures meet it.</summary>
/// <param name="Name">A short name, the same for every run: "first_wins_540x960".</param>
/// <param name="Holds">Whether the figures meet it.</param>
/// <param name="Figure">What was measured against what it asks, for people.</param>
public readonly record struct Target(string Name, bool Holds, string Figure);

/// <summary>
/// What to measure: the window sizes the person and the bot play at, the seeds of the first-attempt and loop figures,
/// the view shapes the stage starts are looked at, and the layouts. Every part can be left out by giving it nothing.
/// </summary>
public sealed record DifficultyPlan
{
    public static readonly IReadOnlyList<WindowSize> DefaultSizes = [new(540, 960), new(1536, 2048), new(500, 1080)];

    /// <summary>The shapes from 3:4 to 9:19.5 at a 1080-pixel width: 3:4, 2:3, 9:16, 9:18, 9:19.5.</summary>
    public static readonly IReadOnlyList<WindowSize> DefaultShapes = [new(1080, 1440), new(1080, 1620), new(1080, 1920), new(1080, 2160), new(1080, 2340)];

    public IReadOnlyList<WindowSize> Sizes { get; init; } = DefaultSizes;

    /// <summary>Seeds of the person's first attempt at level 1.</summary>
    public IReadOnlyList<int> FirstSeeds { get; init; } = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>Seeds of the person's first loop.</summary>
    public IReadOnlyList<int> LoopSeeds { get; init; } = [0, 1, 2];

    /// <summary>Whether the bot's first attempts are measured.</summary>
    public bool Bot { get; init; } = true;

    /// <summary>Whether the stage starts are looked at, at <see cref="Shapes"/> and <see cref="Sizes"/>.</summary>
    public bool Band { get; init; } = true;

    /// <summary>Shapes the stage starts are looked at, beside <see cref="Sizes"/>.</summary>
    public IReadOnlyList<WindowSize> Shapes { get; init; } = DefaultShapes;

    /// <summary>The shapes the stage starts are looked at: none without <see cref="Band"/>.</summary>
    public IEnumerable<WindowSize> BandShapes => Band ? Shapes.Concat(Sizes).Distinct() : [];

    /// <summary>Whether straight strokes through standing runners are drawn.</summary>
    public bool Strokes { get; init; } = true;

    /// <summary>The layouts of the loop, the bot, the stage starts and the strokes: 1 to this.</summary>
    public int Layouts { get; init; } = 6;

    /// <summary>A folder of level files played in place of the built-in ones (as <c>--levels</c>).</summary>
    public string? Levels { get; init; }

    /// <summary>Trials run at once, each on a thread of its own.</summary>
    public int Parallelism { get; init; } = Environment.ProcessorCount;
}

/// <summary>
/// The difficulty figures: the person's first attempts at level 1, the person's first loop, the bot's first attempts,
/// where the enemies show at each stage's start, and straight strokes through standing runners; and the targets the
/// layouts are tuned to, read from them. Trials run in parallel, each in a game of its own.
/// </summary>
public sealed class DifficultyFigures
{
    /// <summary>Wins of the person's first attempt at level 1 a size needs, out of ten seeds.</summary>
    public const double FirstWinShare = 0.9;

    /// <summary>Attempts a level the loop may need on average, and at most.</summary>
    public const double MeanAttempts = 2;
    public const int MaxAttempts = 4;

    private DifficultyFigures(DifficultyPlan plan) => Plan = plan;

    public DifficultyPlan Plan { get; }

    public Dictionary<(WindowSize Size, int Seed), LevelFigure> First { get; } = new();
    public Dictionary<(WindowSize Size, int Seed), IReadOnlyList<LevelFigure>> Loops { get; } = new();
    public Dictionary<(WindowSize Size, int Level), LevelFigure> Bot { get; } = new();
    public Dictionary<(WindowSize Shape, int Layout), IReadOnlyList<StageStart>> Starts { get; } = new();
    public Dictionary<(WindowSize Size, int Layout), IReadOnlyList<BodyStroke>> Strokes { get; } = new();

    /// <summary>Measures what <paramref name="plan"/> asks for; <paramref name="note"/> hears of each trial as it ends.</summary>
    public static DifficultyFigures Measure(DifficultyPlan plan, Action<string>? note = null)
    {
        var figures = new DifficultyFigures(plan);
        var jobs = new List<(string Name, Action<DifficultyFigures> Run)>();
        var gate = new object();
        foreach (WindowSize size in plan.Sizes)
        {
            foreach (int seed in plan.FirstSeeds)
                jobs.Add(($"first {size} seed {seed}", f =>
                {
                    LevelFigure r = PersonTrials.FirstAttempt(size.Width, size.Height, seed, 1, plan.Levels);
                    lock (gate) f.First[(size, seed)] = r;
                }
                ));
            foreach (int seed in plan.LoopSeeds)
                jobs.Add(($"loop {size} seed {seed}", f =>
                {
                    IReadOnlyList<LevelFigure> r = PersonTrials.Loop(size.Width, size.Height, seed, plan.Layouts, plan.Levels);
                    lock (gate) f.Loops[(size, seed)] = r;
                }
                ));
            for (int level = 1; plan.Bot && level <= plan.Layouts; level++)
            {
                int l = level;
                jobs.Add(($"bot {size} level {l}", f =>
                {
                    LevelFigure r = PersonTrials.BotFirstAttempt(size.Width, size.Height, l, 0, plan.Levels);
                    lock (gate) f.Bot[(size, l)] = r;
                }
                ));
            }
            for (int layout = 1; plan.Strokes && layout <= plan.Layouts; layout++)
            {
                int l = layout;
                jobs.Add(($"strokes {size} layout {l}", f =>
                {
                    IReadOnlyList<BodyStroke> r = PersonTrials.StraightStrokes(size.Width, size.Height, l, levels: plan.Levels);
                    lock (gate) f.Strokes[(size, l)] = r;
                }
                ));
            }
        }
        foreach (WindowSize shape in plan.BandShapes)
        {
            for (int layout = 1; layout <= plan.Layouts; layout++)
            {
                int l = layout;
                jobs.Add(($"starts {shape} layout {l}", f =>
                {
                    IReadOnlyList<StageStart> r = PersonTrials.StageStarts(shape.Width, shape.Height, l, plan.Levels);
                    lock (gate) f.Starts[(shape, l)] = r;
                }
                ));
            }
        }
        // The long ones first, so the last to finish are short.
        jobs.Sort(static (a, b) => Weight(b.Name).CompareTo(Weight(a.Name)));
        var failures = new ConcurrentQueue<Exception>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, plan.Parallelism) };
        // Each trial on a thread of its own: a game keeps per-thread state, and a pool thread may carry another's.
        Parallel.ForEach(jobs, options, job =>
        {
            var thread = new Thread(() =>
            {
                try
                {
                    job.Run(figures);
                    note?.Invoke(job.Name);
                }
                catch (Exception e)
                {
                    failures.Enqueue(new InvalidOperationException($"{job.Name}: {e.Message}", e));
                }
            });
            thread.Start();
            thread.Join();
        });
        if (!failures.IsEmpty) throw new AggregateException(failures);
        return figures;
    }

    private static int Weight(string job) =>
        job.StartsWith("loop", StringComparison.Ordinal) ? 3 : job.StartsWith("strokes", StringComparison.Ordinal) ? 2 : job.StartsWith("first", StringComparison.Ordinal) ? 1 : 0;

    /// <summary>Every figure as name=value lines, in a fixed order.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (WindowSize size in Plan.Sizes)
        {
            foreach (int seed in Plan.FirstSeeds)
                if (First.TryGetValue((size, seed), out LevelFigure f)) yield return $"person_first_{size}_seed{seed}={Describe(f)}";
            if (Plan.FirstSeeds.Count > 0) yield return $"person_first_{size}_wins={FirstWins(size)}/{Plan.FirstSeeds.Count}";

            foreach (int seed in Plan.LoopSeeds)
                if (Loops.TryGetValue((size, seed), out IReadOnlyList<LevelFigure>? loop))
                    foreach (LevelFigure f in loop) yield return $"person_loop_{size}_seed{seed}_level{f.Level}={Describe(f)}";
            for (int level = 1; Plan.LoopSeeds.Count > 0 && level <= Plan.Layouts; level++)
            {
                List<LevelFigure> at = LoopLevel(size, level);
                string p = $"person_loop_{size}_level{level}";
                yield return $"{p}_won={at.Count(static f => f.Outcome == Outcome.Won)}/{Plan.LoopSeeds.Count}";
                if (at.Count == 0) continue;
                yield return $"{p}_attempts_avg={Number(at.Average(static f => f.Attempts))}";
                yield return $"{p}_attempts_max={at.Max(static f => f.Attempts)}";
                yield return $"{p}_strokes_avg={Number(at.Average(static f => f.Strokes))}";
                yield return $"{p}_volleys_avg={Number(at.Average(static f => f.Volleys))}";
                yield return $"{p}_seconds_avg={Number(at.Average(static f => f.Seconds))}";
            }

            for (int level = 1; Plan.Bot && level <= Plan.Layouts; level++)
                if (Bot.TryGetValue((size, level), out LevelFigure f)) yield return $"bot_first_{size}_level{level}={Describe(f)}";

            for (int layout = 1; Plan.Strokes && layout <= Plan.Layouts; layout++)
            {
                if (!Strokes.TryGetValue((size, layout), out IReadOnlyList<BodyStroke>? strokes)) continue;
                foreach (IGrouping<string, BodyStroke> runner in strokes.GroupBy(static s => s.Enemy))
                    yield return $"stroke_{size}_layout{layout}_{Key(runner.Key)}={runner.Count(static s => s.Hit)}/{runner.Count()} hit, "
                        + $"{Number(runner.Average(static s => s.Laid))} arrows laid a stroke{(runner.First().InBand ? "" : ", body outside the band")}";
                yield return $"stroke_{size}_layout{layout}_hits={strokes.Count(static s => s.Hit)}/{strokes.Count}";
                yield return $"stroke_{size}_layout{layout}_hits_in_band={strokes.Count(static s => s.Hit && s.InBand)}/{strokes.Count(static s => s.InBand)}";
            }
        }
        foreach (WindowSize shape in Plan.BandShapes)
        {
            for (int layout = 1; layout <= Plan.Layouts; layout++)
            {
                if (!Starts.TryGetValue((shape, layout), out IReadOnlyList<StageStart>? starts)) continue;
                foreach (IGrouping<int, StageStart> stage in starts.GroupBy(static s => s.Stage))
                {
                    StageStart worst = stage.MinBy(static s => s.Margin);
                    yield return $"band_{shape}_layout{layout}_stage{stage.Key}={stage.Count(static s => s.WhollyInside)}/{stage.Count()} wholly inside, "
                        + $"{stage.Count(static s => s.BodyInside)} bodies inside; nearest the edge {worst.Enemy} at {Number(worst.Margin)} px";
                }
            }
        }
    }

    /// <summary>The targets the layouts are tuned to, one per size (the band one per shape), in a fixed order.</summary>
    public IEnumerable<Target> Targets()
    {
        foreach (WindowSize size in Plan.Sizes)
        {
            if (Plan.FirstSeeds.Count > 0)
            {
                int wins = FirstWins(size);
                int needed = (int)Math.Ceiling(FirstWinShare * Plan.FirstSeeds.Count - 1e-9);
                yield return new Target($"first_wins_{size}", wins >= needed, $"{wins} of {Plan.FirstSeeds.Count} first attempts at level 1 won, {needed} needed");
            }
            if (Plan.LoopSeeds.Count > 0)
            {
                List<LevelFigure> all = [.. Loops.Where(p => p.Key.Size == size).SelectMany(static p => p.Value)];
                bool finished = Plan.LoopSeeds.All(seed => Loops.TryGetValue((size, seed), out var l) && l.Count == Plan.Layouts && l.All(static f => f.Outcome == Outcome.Won));
                double mean = all.Count > 0 ? all.Average(static f => f.Attempts) : double.PositiveInfinity;
                int most = all.Count > 0 ? all.Max(static f => f.Attempts) : int.MaxValue;
                yield return new Target($"loop_attempts_{size}", finished && mean <= MeanAttempts && most <= MaxAttempts,
                    $"{(finished ? "every seed won levels 1-" + Plan.Layouts : "not every seed won levels 1-" + Plan.Layouts)}; "
                    + $"{Number(mean)} attempts a level on average (at most {Number(MeanAttempts)}), {most} at most (at most {MaxAttempts})");
                double[] strokes = [.. Enumerable.Range(1, Plan.Layouts).Select(l => LoopLevel(size, l) is { Count: > 0 } at ? at.Average(static f => f.Strokes) : double.NaN)];
                bool rising = finished && strokes.Zip(strokes.Skip(1)).All(static p => p.Second > p.First);
                yield return new Target($"loop_strokes_rise_{size}", rising,
                    $"strokes a level, levels 1-{Plan.Layouts}: {string.Join(", ", strokes.Select(Number))}; each level more than the one before");
            }
            if (Plan.Bot)
            {
                int[] lost = [.. Enumerable.Range(1, Plan.Layouts).Where(l => !Bot.TryGetValue((size, l), out var f) || f.Outcome != Outcome.Won)];
                yield return new Target($"bot_first_{size}", lost.Length == 0,
                    lost.Length == 0 ? $"the bot won levels 1-{Plan.Layouts} on the first attempt" : $"the bot did not win on the first attempt: levels {string.Join(", ", lost)}");
            }
            if (Plan.Strokes)
            {
                // A body outside the band is the band target's to mend: no stroke lays anything there.
                List<BodyStroke> all = [.. Strokes.Where(p => p.Key.Size == size).SelectMany(static p => p.Value).Where(static s => s.InBand)];
                int missed = all.Count(static s => !s.Hit);
                string worst = string.Join("; ", all.Where(static s => !s.Hit).GroupBy(static s => (s.Layout, s.Enemy)).OrderByDescending(static g => g.Count()).Take(4)
                    .Select(static g => $"layout {g.Key.Layout} {g.Key.Enemy} missed {g.Count()}"));
                yield return new Target($"stroke_hits_{size}", all.Count > 0 && missed == 0,
                    $"{all.Count - missed} of {all.Count} straight strokes through a standing runner's body inside the band hit it{(missed > 0 ? ": " + worst : "")}");
            }
        }
        foreach (WindowSize shape in Plan.BandShapes)
        {
            List<StageStart> all = [.. Starts.Where(p => p.Key.Shape == shape).SelectMany(static p => p.Value)];
            if (all.Count == 0) continue;
            List<StageStart> outside = [.. all.Where(static s => !s.WhollyInside)];
            string which = string.Join("; ", outside.Take(6).Select(static s => $"layout {s.Layout} stage {s.Stage} {s.Enemy} {Number(s.Margin)} px"));
            yield return new Target($"band_{shape}", outside.Count == 0,
                $"{all.Count - outside.Count} of {all.Count} enemies wholly inside the band at their stage's start{(outside.Count > 0 ? ": outside " + which + (outside.Count > 6 ? "; ..." : "") : "")}");
        }
    }

    private int FirstWins(WindowSize size) => Plan.FirstSeeds.Count(seed => First.TryGetValue((size, seed), out LevelFigure f) && f.Outcome == Outcome.Won);

    private List<LevelFigure> LoopLevel(WindowSize size, int level) =>
        [.. Plan.LoopSeeds.Select(seed => Loops.TryGetValue((size, seed), out var l) ? l.FirstOrDefault(f => f.Level == level) : default).Where(static f => f.Level > 0)];

    private static string Describe(LevelFigure f) =>
        $"{f.Outcome.ToString().ToLowerInvariant()}, {f.Attempts} attempt{(f.Attempts == 1 ? "" : "s")}, {f.Strokes} strokes, {f.Volleys} volleys, {Number(f.Seconds)} s";

    private static string Key(string enemy) => new([.. enemy.Where(static c => char.IsAsciiLetterOrDigit(c)).Select(char.ToLowerInvariant)]);

    private static string Number(double v) =>
        double.IsFinite(v) ? Math.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
}
