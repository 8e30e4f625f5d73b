using Fletch.Bench;

// Benchmark groups: `dotnet run -c Release --project bench/Fletch.Bench -- <group>`; no argument runs them all.
var groups = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = PhysicsBench.Run,
    ["physics-probe"] = PhysicsBench.Probe,
};

if (args.Length == 0)
{
    foreach (Action run in groups.Values) run();
    return 0;
}
foreach (string name in args)
{
    if (!groups.TryGetValue(name, out Action? run))
    {
        Console.Error.WriteLine($"unknown benchmark group '{name}'; groups: {string.Join(", ", groups.Keys)}");
        return 2;
    }
    run();
}
return 0;
