/*
 * Checks the push a hit gives to an enemy's hips and to the muscle that was hit, and the limp
 * state that follows. The expected forces are worked out in Table from the direction hand to
 * muscle, and compared with the velocities the physics step produces and with KnockBackForces
 * itself. Gravity and ground are switched off, so that any velocity seen comes from the hit.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

public class KnockBackTests
{
    /// <summary>
    /// From the hand at (0, 0.5, -3) this gives the offset (0.3, -0.1, 4), a push mostly along z
    /// and slightly downward.
    /// </summary>
    private static readonly Vector3 MuscleAt = new(0.3f, 0.4f, 1f);

    /// <summary>
    /// Each row holds the tag, whether the aiming ray found the head, the force on the hips and the
    /// force on the hit muscle. The direction d must have length 1, since several rows scale it
    /// directly. An unknown tag gets the same forces as the spine.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3> Table(Vector3 d) => new()
    {
        { "Head", false, (d / 10f + Vector3.UnitY) * 13000f, d * 1500f },
        { "Arm", true, (d / 10f + Vector3.UnitY) * 13000f, d * 1500f },  // the aiming ray found the head: a head reaction
        { "Arm", false, 2f * Vector3.Normalize(d - Vector3.UnitY / 3f) * 300f, Vector3.Normalize(d - Vector3.UnitY / 3f) * 300f },
        { "Leg", false, (d / 10f + Vector3.UnitY) * 10000f, d * 1000f },
        { "Spine", false, Vector3.Zero, Vector3.Normalize(d + Vector3.UnitY) * 4500f },
        { "Untagged", false, Vector3.Zero, Vector3.Normalize(d + Vector3.UnitY) * 4500f },
    };

    // The hand stands at (0, 0.5, -3); the push runs from it to the hit muscle.
    public static TheoryData<string, bool, Vector3, Vector3> Cases => Table(Vector3.Normalize(MuscleAt - new Vector3(0f, 0.5f, -3f)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHit_AddsItsBodyPartsForcesOnce_AsPlainForces_HipsAndHitMuscle(string tag, bool rayFoundHead, Vector3 hipsForce, Vector3 muscleForce)
    {
        // Two step lengths tell a plain force from an impulse. A force of 4500 gives 90 / mass at
        // 0.02 and 9 / mass at 0.002, while an impulse would give the same velocity for both.
        foreach (float step in new[] { 0.02f, 0.002f })
        {
            using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
            (EnemyController enemy, Rigidbody hips, Rigidbody muscle) = stage.Bodies(tag, MuscleAt);
            stage.Frames(2);
            stage.Scene.Clock.FixedDeltaTime = step;
            enemy.rayCheckHeadShot = rayFoundHead;

            enemy.Damage(muscle, isHeadShot: tag == "Head", 1);
            // Damage only queues the forces, so the velocities are read after the step count has
            // gone up.
            long steps = stage.Physics.StepCount;
            Assert.NotNull(stage.Until(() => stage.Physics.StepCount > steps, 1f));

            // A plain force changes the velocity by force x step / mass, on the step after it was added.
            AssertClose(hipsForce * step / hips.Mass, hips.Velocity);
            AssertClose(muscleForce * step / muscle.Mass, muscle.Velocity);
            Vector3 hipsAfter = hips.Velocity, muscleAfter = muscle.Velocity;
            // Velocities that stay the same over more frames show that the forces were added for
            // one step only.
            stage.Frames(3);
            AssertClose(hipsAfter, hips.Velocity);
            AssertClose(muscleAfter, muscle.Velocity);
        }
    }

    [Fact]
    public void TheForceTable_GivesTheLengthsOfTheRules()
    {
        Vector3 d = Vector3.Normalize(new Vector3(1f, 0.2f, 3f));
        // The arm's direction is normalized after its downward tilt, so the lengths are exactly
        // 300 for the muscle and twice that for the hips, whatever d is.
        Assert.Equal(300f, EnemyController.KnockBackForces("Arm", d).Muscle.Length(), 3);
        Assert.Equal(600f, EnemyController.KnockBackForces("Arm", d).Hips.Length(), 3);
        Assert.Equal(4500f, EnemyController.KnockBackForces("Other", d).Muscle.Length(), 2);
        Assert.Equal(1500f, EnemyController.KnockBackForces("Head", d).Muscle.Length(), 2);
        Assert.Equal(1000f, EnemyController.KnockBackForces("Leg", d).Muscle.Length(), 2);
        // Tags are compared exactly.
        Assert.Equal(Vector3.Zero, EnemyController.KnockBackForces("head", d).Hips);
    }

    [Fact]
    public void EveryReaction_GoesLimp_AndCrossFadesToDie_ALegHitAlsoKillsThePuppet()
    {
        foreach (string tag in new[] { "Arm", "Leg", "Spine" })
        {
            using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
            (EnemyController enemy, _, Rigidbody muscle) = stage.Bodies(tag, MuscleAt);
            Puppet puppet = enemy.puppetController!;
            stage.Frames(2);
            // A speed is set first, so that the 0 read after the hit proves that the reaction
            // stopped the enemy.
            enemy.moveSpeed = 0.2f;
            enemy.Damage(muscle, false, 1);
            Assert.True(enemy.IsHurt);
            Assert.Equal(0f, enemy.moveSpeed);
            Assert.Equal((1f, 0f, 0.4f), (puppet.MappingWeight, puppet.PinWeight, puppet.MuscleWeight));
            Assert.Equal(tag == "Leg" ? PuppetState.Dead : PuppetState.Alive, puppet.LifeState);
            stage.Frames(1);
            Assert.Equal("Die", ReactionStage.StateOf(enemy.myAnimator!));
            Assert.Equal("", stage.Errors);
        }
    }

    [Fact]
    public void AHitWhileHurt_TakesDamage_ButStartsNothing()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController enemy, Rigidbody hips, Rigidbody muscle) = stage.Bodies("Spine", MuscleAt);
        stage.Frames(2);
        enemy.Damage(muscle, false, 1);
        stage.Frames(3);
        // Both bodies are stopped and the pin weight is set to 0.3, a value no reaction sets, so a
        // second reaction would show in either.
        muscle.Velocity = Vector3.Zero;
        hips.Velocity = Vector3.Zero;
        enemy.puppetController!.PinWeight = 0.3f;

        enemy.Damage(muscle, false, 2);
        stage.Frames(3);
        // The health starts at 10 and loses 1 and then 2: the damage counts even though no new
        // reaction begins.
        Assert.Equal(7, enemy.health);
        Assert.Equal(Vector3.Zero, muscle.Velocity);
        Assert.Equal(0.3f, enemy.puppetController.PinWeight);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance is a thousandth of the expected length, but at least 0.001, so that an
        // expected zero can be compared too.
        float tolerance = 1e-3f * MathF.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
