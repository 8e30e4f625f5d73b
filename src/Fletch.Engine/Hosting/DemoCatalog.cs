using System.Diagnostics.CodeAnalysis;

namespace Fletch.Engine.Hosting;

/// <summary>The sandbox scenes --demo NAME can run instead of the game, by name.</summary>
public sealed class DemoCatalog
{
    private readonly SortedDictionary<string, IGameSetup> _demos = new(StringComparer.Ordinal);

    /// <summary>The names, sorted.</summary>
    public IReadOnlyCollection<string> Names => _demos.Keys;

    /// <summary>Adds a demo; a name may be registered once.</summary>
    public void Register(string name, IGameSetup setup)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(setup);
        if (!_demos.TryAdd(name, setup))
            throw new ArgumentException($"Demo '{name}' is already registered.", nameof(name));
    }

    public bool TryGet(string name, [NotNullWhen(true)] out IGameSetup? setup) => _demos.TryGetValue(name, out setup);

    /// <summary>"unknown demo 'x' (available: a, b)" or "(available: none)".</summary>
    public string UnknownMessage(string name) =>
        $"unknown demo '{name}' (available: {(_demos.Count == 0 ? "none" : string.Join(", ", _demos.Keys))})";
}
