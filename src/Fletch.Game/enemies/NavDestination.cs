using System.Numerics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Scene;

namespace Fletch.Game.Enemies;

/// <summary>
/// Listener of an enemy's <see cref="EnemyController.EnemyToPlayer"/>: makes the point it carries the destination of
/// the navigation agent on this object.
/// </summary>
public sealed class NavDestination : Component
{
    private NavAgent? _agent;

    public void SetDestination(Vector3 point)
    {
        _agent ??= GetComponent<NavAgent>();
        if (_agent == null)
        {
            Log.Error($"NavDestination on '{Name}' has no navigation agent on its object; the enemy cannot run.");
            return;
        }
        _agent.SetDestination(point);
    }
}
