using System.Numerics;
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

    /// <summary>How far past the body's middle its limbs reach, world units.</summary>
    public const float BodyReach = 0.35f;

    /// <summary>How fast a swept body is thrown up, units per second: it is in the air about half a second.</summary>
    public const float SweepLift = 2.5f;

    /// <summary>
    /// Flings aside the dead whose bodies lie within <paramref name="halfWidth"/> of the ground path from
    /// <paramref name="from"/> to <paramref name="to"/> (or a body's reach beyond its ends), each off the side of the
    /// path it lies on, far enough that no limb stays in the way.
    /// </summary>
    public void SweepAside(Vector3 from, Vector3 to, float halfWidth)
    {
        var start = new Vector2(from.X, from.Z);
        Vector2 along = new Vector2(to.X, to.Z) - start;
        float length = along.Length();
        Vector2 forward = length > 1e-4f ? along / length : Vector2.UnitY;
        var right = new Vector2(forward.Y, -forward.X);
        float airborne = 2f * SweepLift / 9.81f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (EnemyAt(i) is not { isLiving: false, hips: { } hips } enemy) continue;
            Vector2 p = new Vector2(hips.Position.X, hips.Position.Z) - start;
            float ahead = Vector2.Dot(p, forward);
            float side = Vector2.Dot(p, right);
            if (ahead < -BodyReach || ahead > length + BodyReach || MathF.Abs(side) >= halfWidth + BodyReach) continue;
            // A body on the line goes either way, by its place in the roster.
            float sign = MathF.Abs(side) > 0.02f ? MathF.Sign(side) : (i % 2 == 0 ? 1f : -1f);
            // The ground takes some of the speed when the body lands: throw it half as far again.
            float sideways = 1.5f * (halfWidth + 2f * BodyReach - MathF.Abs(side)) / airborne;
            enemy.BrushAside(new Vector3(right.X, 0f, right.Y) * (sign * sideways) + new Vector3(0f, SweepLift, 0f));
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
