using Fletch.Bench;

// Usage: dotnet run -c Release --project bench/Fletch.Bench -- [group ...]; no group runs them all.
var groups = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["copy"] = CopyBench.Run,
    ["enemies"] = EnemyBench.Run,
    ["level-load"] = LevelLoadBench.Run,
    ["frame"] = FrameBench.Run,
    ["nav"] = NavBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["physics-probe"] = PhysicsBench.Probe,
    ["volley"] = VolleyBench.Run,
    ["sim"] = SimBench.Run,
    ["startup"] = ProcessBench.Startup,
    ["hitch"] = ProcessBench.Hitch,
    ["speedup"] = ProcessBench.Speedup,
    ["restart"] = RestartBench.Run,
    ["guide"] = GuideBench.Run,
    ["guide-allocs"] = () => AllocProbe.Around("guide", GuideBench.Run),
    ["sim-allocs"] = () => AllocProbe.Around("sim", SimBench.Run),
};
// Run by the hitch group in a fresh process of its own; not part of a full run.
var hidden = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase) { ["hitch-child"] = ProcessBench.HitchChild };
string[] wanted = args.Length > 0 ? args : groups.Keys.Where(k => !k.EndsWith("-allocs", StringComparison.Ordinal) && !k.EndsWith("-probe", StringComparison.Ordinal)).ToArray();
foreach (string name in wanted)
{
    if (!groups.TryGetValue(name, out Action? run) && !hidden.TryGetValue(name, out run))
    {
        Console.Error.WriteLine($"unknown benchmark group '{name}' (available: {string.Join(", ", groups.Keys)})");
        return 2;
    }
    run();
}
return 0;
