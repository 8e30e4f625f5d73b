using Fletch.Engine.Navigation;
using Fletch.Engine.Scene;

namespace Fletch.Game.Enemies;

/// <summary>Rebuilds the navigation mesh of a level's ground on the level's first frame.</summary>
public sealed class GroundNav : Component
{
    private NavSurface? navSurface;

    protected override void Awake()
    {
        navSurface = GetComponent<NavSurface>();
        if (navSurface == null) Log.Error($"GroundNav on '{Name}' has no navigation surface on its object; enemies cannot walk.");
    }

    protected override void Start() => BuildNavMesh();

    /// <summary>Drops the surface's navigation data and builds it anew from the scene's current geometry.</summary>
    public void BuildNavMesh()
    {
        if (navSurface == null) return;
        navSurface.RemoveData();
        navSurface.BuildNavMesh();
    }
}
