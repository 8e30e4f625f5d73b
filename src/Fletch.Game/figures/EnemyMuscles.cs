using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Game.Enemies;

namespace Fletch.Game.Figures;

/// <summary>The hit-reaction content of an enemy: a <see cref="MuscleBehaviour"/> on every muscle an arrow can hit.</summary>
public static class EnemyMuscles
{
    /// <summary>Equips every muscle of <paramref name="enemy"/>'s puppet that has a collider.</summary>
    public static void Equip(EnemyController enemy)
    {
        Puppet? puppet = enemy.puppetController;
        if (puppet == null) return;
        foreach (Muscle muscle in puppet.GameObject.GetComponentsInChildren<Muscle>(includeInactive: true))
        {
            if (muscle.GetComponent<Collider>() == null || muscle.GetComponent<MuscleBehaviour>() != null) continue;
            MuscleBehaviour behaviour = muscle.GameObject.AddComponent<MuscleBehaviour>();
            behaviour.enemy = enemy;
            behaviour.puppetController = puppet;
        }
    }
}
