/*
 * Follows an enemy that was knocked down until it stands up again, or stays down, on a small
 * physics stage without gravity. Damage on a muscle starts the sequence; the tests then run frames
 * and compare the moments at which the puppet, the muscle and the animator change state with fixed
 * delays. Without gravity the hit body meets nothing to be pinned to, so the time-outs decide what
 * follows.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

public class GetUpTests
{
    /// <summary>
    /// The length of one stage frame, used as tolerance because a change is only seen at the end of
    /// a frame.
    /// </summary>
    private const float Frame = ReactionStage.Dt;

    [Theory]
    [InlineData(90f, "GetUpProne")]     // the face looks at the floor below the head
    [InlineData(-90f, "GetUpSupine")]   // at the sky: the ray finds nothing
    [InlineData(0f, "GetUpSupine")]     // level, over an empty floor
    public void TheGetUp_IsChosenByARayAlongTheHeadsForwardAxis(float pitch, string state)
    {
        using ReactionStage stage = ReactionStage.Make(gravity: 0f);
        (EnemyController enemy, _, Rigidbody muscle) = stage.Bodies("Spine", new Vector3(0f, 0.4f, 1f));
        // This stage keeps its floor, unlike the others here, because the ray from the head needs
        // something to find. The head stands in at height 0.3, and only its pitch differs between
        // the cases.
        var head = stage.Scene.CreateObject("HeadBone");
        head.Transform.Position = new Vector3(0f, 0.3f, 1f);
        head.Transform.Rotation = Euler.ToQuaternion(pitch, 0f, 0f);
        enemy.head = head.Transform;
        stage.Frames(2);

        // Nothing to touch: the muscle times out after 3 s and the get-up starts anyway.
        enemy.Damage(muscle, false, 1);
        float hit = stage.Time;
        // Both get-up states begin with the same prefix, so the wait ends on either and the last
        // assertion tells them apart. The limit of 4 s leaves room beyond the 3 s time-out.
        float? gettingUp = stage.Until(() => ReactionStage.StateOf(enemy.myAnimator!).StartsWith("GetUp", StringComparison.Ordinal), 4f);
        Assert.InRange(gettingUp!.Value - hit, 3f - 2 * Frame, 3f + 2 * Frame);
        Assert.Equal(state, ReactionStage.StateOf(enemy.myAnimator!));
    }

    [Fact]
    public void ALegHitThatNeverTouchesGroundOrWall_StillGetsUp_AndComesBackAlive()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        EnemyController enemy = stage.Figure(new Vector3(0f, 1f, 0f));
        Puppet puppet = enemy.puppetController!;
        stage.Frames(10);
        Rigidbody leg = ReactionStage.Part(enemy, "LowerLeg.L");
        MuscleBehaviour legMuscle = leg.GetComponent<MuscleBehaviour>()!;

        enemy.Damage(leg, false, 1);
        float hit = stage.Time;
        // Only the puppet is dead after a leg hit; the enemy itself lives on, which is why the
        // puppet can return to Alive below.
        Assert.Equal(PuppetState.Dead, puppet.LifeState);
        Assert.False(legMuscle.IsFixedPosition);
        float? armed = stage.Until(() => legMuscle.IsFixedPosition, 1f);
        // The delays add up from the hit: the leg is armed at 0.5 s, times out 3 s later at 3.5 s,
        // and the enemy is up after 2 more seconds at 5.5 s.
        Assert.InRange(armed!.Value - hit, 0.5f - 2 * Frame, 0.5f + Frame);

        float? alive = stage.Until(() => puppet.LifeState == PuppetState.Alive, 4f);
        Assert.InRange(alive!.Value - hit, 3.5f - 2 * Frame, 3.5f + 2 * Frame);
        Assert.False(legMuscle.IsFixedPosition);
        float? up = stage.Until(() => !enemy.IsHurt, 3f);
        Assert.InRange(up!.Value - hit, 5.5f - 3 * Frame, 5.5f + 2 * Frame);
        Assert.Equal("", stage.Errors);
    }

    [Fact]
    public void AnEnemyThatDiedByFalling_WithHealthLeft_StaysDownAtTheTimeOut()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController enemy, _, Rigidbody muscle) = stage.Bodies("Arm", new Vector3(0f, 0.4f, 1f));
        Puppet puppet = enemy.puppetController!;
        stage.Frames(2);
        enemy.Damage(muscle, false, 1);
        enemy.Dead(); // as when the body drops below the dead area
        // Health 9 shows that the death did not come from damage, so the get-up has to look at
        // more than the health left.
        Assert.Equal(9, enemy.health);

        // Five seconds is well past the 3 s time-out, so a get-up would have begun by now.
        stage.Seconds(5f);
        Assert.Equal(PuppetState.Dead, puppet.LifeState);
        Assert.False(enemy.isLiving);
        Assert.True(enemy.IsHurt);
        Assert.Equal(0f, enemy.moveSpeed);
        Assert.Equal("Die", ReactionStage.StateOf(enemy.myAnimator!));
        Assert.Null(enemy.PinRoutine);
    }

    [Fact]
    public void StandUp_WhilePinsRemain_DoesNothing()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController enemy, _, Rigidbody muscle) = stage.Bodies("Arm", new Vector3(0f, 0.4f, 1f));
        stage.Frames(2);
        enemy.Damage(muscle, false, 1);
        // One entry in stickNets is enough to count as a remaining pin; the object needs no other
        // parts.
        enemy.stickNets.Add(stage.Scene.CreateObject("SomePin").Transform);
        float pin = enemy.puppetController!.PinWeight;
        enemy.StandUp();
        // The frames give a get-up that was wrongly started time to show itself in the speed or
        // the pin weight.
        stage.Frames(30);
        Assert.True(enemy.IsHurt);
        Assert.Equal(0f, enemy.moveSpeed);
        Assert.Equal(pin, enemy.puppetController.PinWeight);
    }
}
