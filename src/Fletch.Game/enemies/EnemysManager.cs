using Fletch.Game.Core;

namespace Fletch.Game.Enemies;

/// <summary>
/// The roster of a level's enemies: its object is the parent of every enemy of the loaded layout. So far it only
/// takes the stage-start call of the game flow; counting and starting the enemies come with the enemies themselves.
/// </summary>
public sealed class EnemysManager : MonoSingleton<EnemysManager>
{
    /// <summary>Starts the enemies of <paramref name="stage"/> (none exist in the layouts yet).</summary>
    public void ShowEnemy(int stage)
    {
    }
}
