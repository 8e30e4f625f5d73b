using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

/// <summary>A figure standing with one arm against a wall, hit on that arm from the other side: the arm is nailed at once.</summary>
public sealed class PinningTests : IDisposable
{
    private const float Frame = ReactionStage.Dt;

    private readonly List<ReactionStage> _stages = new();

    public void Dispose()
    {
        foreach (ReactionStage stage in _stages) stage.Dispose();
    }

    private sealed record Pinned(ReactionStage Stage, EnemyController Enemy, Rigidbody Arm, GameObject Pin, float T);

    private Pinned ArmNailedToAWall(int health = 10)
    {
        // The hand stands to the figure's side, so the push runs into the wall.
        ReactionStage stage = ReactionStage.Make(handAt: new Vector3(-3f, 0.35f, 0f));
        _stages.Add(stage);
        EnemyController enemy = stage.Figure(Vector3.Zero, health: health);
        stage.Frames(30);
        Rigidbody arm = enemy.GetComponentsInChildren<Rigidbody>().Where(r => r.CompareTag("Arm")).MaxBy(r => r.Position.X)!;
        float side = arm.Position.X + 0.015f;
        stage.Wall(new Vector3(side + 0.1f, 0.5f, 0f), new Vector3(0.2f, 1f, 2f));
        stage.Frames(10);
        Assert.Empty(enemy.stickNets);

        enemy.Damage(arm, false, 1);
        float? t = stage.Until(() => enemy.stickNets.Count > 0, 0.5f);
        Assert.NotNull(t);
        return new Pinned(stage, enemy, arm, enemy.stickNets[0].GameObject, t!.Value);
    }

    [Fact]
    public void AnArmNailedToAWall_GetsUpOnTheRulesTimeline()
    {
        (ReactionStage stage, EnemyController enemy, _, GameObject pin, float t) = ArmNailedToAWall();
        Puppet puppet = enemy.puppetController!;
        Assert.Contains(ReactionStage.StateOf(enemy.myAnimator!), new[] { "GetUpProne", "GetUpSupine" });
        Assert.Equal(0.1f, puppet.PinWeight);
        Assert.Equal(PuppetState.Alive, puppet.LifeState);

        // The climb to 0.4: a step every 0.2 s.
        float? at04 = stage.Until(() => puppet.PinWeight >= 0.4f, 2f);
        Assert.InRange(at04!.Value - t, 0.6f - 2 * Frame, 0.6f + 2 * Frame);
        Assert.Equal(0.4f, puppet.PinWeight);

        // It ends at t + 1.0; a second later the pin comes out and the enemy stands.
        float? standing = stage.Until(() => !enemy.IsHurt, 3f);
        Assert.InRange(standing!.Value - t, 2.0f - 2 * Frame, 2.0f + 2 * Frame);
        Assert.Empty(enemy.stickNets);
        Assert.Equal(EnemyController.StandUpSpeed, enemy.moveSpeed);
        Assert.Equal(0.5f, puppet.PinWeight, 5); // the climb to 1 takes its first step at once
        stage.Frames(1);
        Assert.False(pin.ActiveSelf);
        Assert.False(pin.GetComponent<Joint>()!.IsBuilt);

        // The climb to 1 takes 6 steps and ends at t + 3.4, handing the body back to the animation.
        float? handedBack = stage.Until(() => puppet.MappingWeight == 0f, 3f);
        Assert.InRange(handedBack!.Value - t, 3.4f - 2 * Frame, 3.4f + 2 * Frame);
        Assert.Equal(1.0000001f, puppet.PinWeight);
        Assert.Equal(1f, puppet.MuscleWeight);

        // The pin's own callback at t + 6 finds it gone and stands nothing up again.
        stage.Seconds(6.5f - (stage.Time - t));
        Assert.Equal(1.0000001f, puppet.PinWeight);
        Assert.Equal(0f, puppet.MappingWeight);
        Assert.False(enemy.IsHurt);
        Assert.Equal("", stage.Errors);
        // Its muscle is done with it now, so the next pin of the scene is this one again.
        Assert.Equal((1, 0), (stage.Pins.Count, stage.Pins.Holding));
    }

    [Fact]
    public void APin_IsAtTheContactPoint_UpAlongTheWallsNormal_AndOutlivesTheLevel_WhichLetsItGo()
    {
        (ReactionStage stage, _, Rigidbody arm, GameObject pin, _) = ArmNailedToAWall();
        Assert.Null(pin.Transform.Parent);
        Assert.InRange(Vector3.Distance(pin.Transform.Position, arm.Position), 0f, 0.08f);
        // The wall's face looks along -x, toward the arm.
        Assert.True(Vector3.Dot(pin.Transform.Up, -Vector3.UnitX) > 0.9f, $"up {pin.Transform.Up}");
        Joint joint = pin.GetComponent<Joint>()!;
        Assert.Same(arm, joint.ConnectedBody);
        stage.Frames(1);
        Assert.True(joint.IsBuilt);
        Assert.Equal((1, 1), (stage.Pins.Count, stage.Pins.Holding));

        // A restart takes the level: the pin lets go of the destroyed arm and waits for the next level's first.
        stage.Scene.DestroyImmediate(stage.Level);
        stage.Frames(1);
        Assert.False(pin.IsDestroyed);
        Assert.False(pin.ActiveSelf);
        Assert.False(joint.IsBuilt);
        Assert.Equal((1, 0), (stage.Pins.Count, stage.Pins.Holding));
        Assert.Equal("", stage.Errors);
    }

    [Fact]
    public void ANailedArm_HoldsTheLimpBodyAtTheWall_UntilThePinComesOut()
    {
        (ReactionStage stage, EnemyController enemy, Rigidbody arm, GameObject pin, float t) = ArmNailedToAWall();
        Vector3 nail = pin.Transform.Position;
        float drift = 0f;
        while (stage.Time - t < 1.9f)
        {
            stage.Frames(1);
            drift = MathF.Max(drift, Vector3.Distance(nail, arm.Position));
        }
        Assert.InRange(drift, 0f, 0.1f);
        Assert.True(enemy.IsHurt);
    }

    [Fact]
    public void AnEnemyKilledWhileGettingUp_StaysDownAndStaysPinned()
    {
        (ReactionStage stage, EnemyController enemy, Rigidbody arm, GameObject pin, float t) = ArmNailedToAWall();
        Puppet puppet = enemy.puppetController!;
        stage.Seconds(1.5f);
        enemy.Damage(arm, false, 100);
        Assert.False(enemy.isLiving);

        stage.Seconds(2.2f - (stage.Time - t));
        Assert.Equal((1f, 0f, 0.4f), (puppet.MappingWeight, puppet.PinWeight, puppet.MuscleWeight));
        Assert.Null(enemy.PinRoutine);
        Assert.Same(pin.Transform, Assert.Single(enemy.stickNets));

        stage.Seconds(6.5f - (stage.Time - t));
        Assert.True(pin.ActiveSelf);
        Assert.Single(enemy.stickNets);
        Assert.Equal(1, stage.Pins.Holding);
        Assert.True(enemy.IsHurt);
        Assert.Equal(PuppetState.Dead, puppet.LifeState);
    }
}
