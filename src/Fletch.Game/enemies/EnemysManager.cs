using Fletch.Game.Core;

namespace Fletch.Game.Enemies;

/// <summary>
/// The roster of a level's enemies: its object's direct children, in child order, each carrying an
/// <see cref="EnemyController"/>. It counts the enemies of a stage and starts them when the stage is shown.
/// </summary>
public sealed class EnemysManager : MonoSingleton<EnemysManager>
{
    /// <summary>The number of enemies of <paramref name="stage"/>, dead or alive.</summary>
    public int GetLiveEnemys(int stage)
    {
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (EnemyAt(i) is { } enemy && enemy.stage == stage) count++;
        }
        return count;
    }

    /// <summary>Sends every enemy of <paramref name="stage"/> toward the hand's arrive point; the others stay as they are.</summary>
    public void ShowEnemy(int stage)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (EnemyAt(i) is not { } enemy || enemy.stage != stage) continue;
            enemy.GetArrivePos();
            enemy.EnemyEvent(stage);
        }
    }

    /// <summary>Shows or hides the health numbers of the living enemies (the dead have none).</summary>
    public void ShowHealth(bool shown)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (EnemyAt(i) is { healthText: { } label } enemy) label.Enabled = shown && enemy.isLiving;
        }
    }

    /// <summary>The number of enemies of kind <see cref="EnemyType.Normal"/>.</summary>
    public int GetNormalEnemyAmount()
    {
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (EnemyAt(i) is { enemyType: EnemyType.Normal }) count++;
        }
        return count;
    }

    private EnemyController? EnemyAt(int child) => Transform.GetChild(child).GameObject.GetComponent<EnemyController>();
}
