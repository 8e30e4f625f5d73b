using Fletch.Bench;

// Usage: dotnet run -c Release --project bench/Fletch.Bench -- [group ...]; no group runs them all but the probes.
// Standard output holds only name=value lines; notes go to standard error.
// The budgeted figures' groups first, then the finer ones; the probes print what allocates and are run by name only.
var groups = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["sim"] = SimBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["render"] = RenderBench.Run,
    ["level-load"] = () =>
    {
        RestartBench.Run();
        LevelLoadBench.Run();
    },
    ["startup"] = ProcessBench.Startup,
    ["hitch"] = ProcessBench.Hitch,
    ["speedup"] = ProcessBench.Speedup,
    ["enemies"] = EnemyBench.Run,
    ["volley"] = VolleyBench.Run,
    ["guide"] = GuideBench.Run,
    ["frame"] = FrameBench.Run,
    ["copy"] = CopyBench.Run,
    ["nav"] = NavBench.Run,
    ["physics-probe"] = PhysicsBench.Probe,
    ["sim-allocs"] = () => AllocProbe.Around("sim", SimBench.Run),
    ["guide-allocs"] = () => AllocProbe.Around("guide", GuideBench.Run),
};
// Run by the hitch group in a fresh process of its own; not part of a full run.
var hidden = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase) { ["hitch-child"] = ProcessBench.HitchChild };
// The difficulty figures take options of their own and play for minutes: run by name only, on their own.
int person = Array.IndexOf(args, "person");
if (person >= 0)
{
    if (person > 0)
    {
        Console.Error.WriteLine("the person group takes the rest of the command line as its options: name it first, alone");
        return 2;
    }
    return PersonBench.Run(args[1..]);
}
string[] wanted = args.Length > 0 ? args : groups.Keys.Where(k => !k.EndsWith("-allocs", StringComparison.Ordinal) && !k.EndsWith("-probe", StringComparison.Ordinal)).ToArray();
foreach (string name in wanted)
{
    if (!groups.TryGetValue(name, out Action? run) && !hidden.TryGetValue(name, out run))
    {
        Console.Error.WriteLine($"unknown benchmark group '{name}' (available: {string.Join(", ", groups.Keys)}, and {PersonBench.Usage})");
        return 2;
    }
    run();
}
return 0;
