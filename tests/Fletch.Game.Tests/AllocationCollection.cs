namespace Fletch.Game.Tests;

/// <summary>
/// Tests that count the bytes a running game scene allocates run alone, after the parallel ones. Scenes in one process
/// share their templates and the engine's per-type caches, and with other scenes stepping on other threads the count
/// picked up a few hundred bytes now and then (about one full run in sixteen under load; never alone).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
