/*
 * Checks how an armed muscle ends its wait: by pinning to a floor, by timing out, or by being
 * disarmed early. Each test gets a stage from OnFloor, whose handler logs the time and pin of
 * every call, then arms the muscle through IsFixedPosition and steps frames. A null pin in the log
 * means the muscle was disarmed without being nailed. Stages gather in _stages and are disposed
 * after the test.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

public sealed class MuscleBehaviourTests : IDisposable
{
    private const float Frame = ReactionStage.Dt;

    private readonly List<ReactionStage> _stages = new();

    public void Dispose()
    {
        foreach (ReactionStage stage in _stages) stage.Dispose();
    }

    // A free muscle of a bare enemy resting on a collider of the given layer, with a handler that records its calls.
    private (ReactionStage Stage, EnemyController Enemy, MuscleBehaviour Muscle, List<(float Time, GameObject? Pin)> Calls) OnFloor(int layer)
    {
        // With no gravity and no ground of its own, the stage leaves the muscle where it is put,
        // touching just the floor built below.
        ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        _stages.Add(stage);
        GameObject floor = stage.Scene.CreateObject("Floor", stage.Level.Transform);
        floor.Layer = layer;
        // The box is 0.5 thick, so its top lies at y = 0. The muscle's sphere has radius 0.03 and
        // its centre at y = 0.025, so it overlaps the top by 0.005 and is in contact from the
        // start.
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        (EnemyController enemy, _, Rigidbody body) = stage.Bodies("Arm", new Vector3(0f, 0.025f, 1f));
        MuscleBehaviour muscle = body.GetComponent<MuscleBehaviour>()!;
        var calls = new List<(float, GameObject?)>();
        muscle.onFixedPositionEvent = (self, pin) =>
        {
            Assert.Same(muscle.GameObject, self);
            calls.Add((stage.Time, pin));
        };
        stage.Frames(3);
        return (stage, enemy, muscle, calls);
    }

    [Fact]
    public void AnEarlierDisarmCallback_DisarmsAMuscleArmedAgainBeforeItFires()
    {
        (ReactionStage stage, EnemyController enemy, MuscleBehaviour muscle, var calls) = OnFloor(GameLayers.Groud);
        stage.Seconds(1f - stage.Time);
        muscle.IsFixedPosition = true;
        stage.Frames(3);
        (float pinnedAt, GameObject? pin) = Assert.Single(calls);
        Assert.NotNull(pin);
        Assert.False(muscle.IsFixedPosition);

        // Out of the way: take the pin out and lift the muscle off the floor.
        enemy.stickNets.Clear();
        stage.Scene.DestroyImmediate(pin!);
        muscle.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 1f, 1f);
        // Pinned just after 1 s, the first callback is due just after 4 s. Arming again at 3.5 s
        // puts the second timeout at 6.5 s, so the time of disarming tells which callback did it.
        stage.Seconds(3.5f - stage.Time);
        muscle.IsFixedPosition = true;

        // The callback the pinning started fires at pinnedAt + 3 and finds the muscle armed.
        float? disarmed = stage.Until(() => !muscle.IsFixedPosition, 2f);
        Assert.InRange(disarmed!.Value - pinnedAt, 3f - 2 * Frame, 3f + 2 * Frame);
        Assert.Equal(2, calls.Count);
        Assert.Null(calls[1].Pin);
        // Runs past 6.5 s, where the second arming's own timeout falls, to show that it adds no
        // third call.
        stage.Seconds(4f);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void AContactOnAnotherLayer_LeavesTheMuscleArmed_UntilItTimesOut()
    {
        (ReactionStage stage, EnemyController enemy, MuscleBehaviour muscle, var calls) = OnFloor(GameLayers.Default);
        muscle.IsFixedPosition = true;
        float armed = stage.Time;
        // Stops short of the 3 s timeout, so the muscle must still be armed.
        stage.Seconds(2.5f);
        Assert.True(muscle.IsFixedPosition);
        Assert.Empty(calls);
        float? out_ = stage.Until(() => calls.Count > 0, 1f);
        Assert.InRange(out_!.Value - armed, 3f - 2 * Frame, 3f + 2 * Frame);
        Assert.Null(calls[0].Pin);
        Assert.Empty(enemy.stickNets);
    }

    [Fact]
    public void ADeadEnemysArmedMuscle_MakesNoPin_ButStillTellsItsHandler()
    {
        (ReactionStage stage, EnemyController enemy, MuscleBehaviour muscle, var calls) = OnFloor(GameLayers.Groud);
        enemy.isLiving = false;
        muscle.IsFixedPosition = true;
        // Just past the 3 s timeout, so the single call without a pin has come by then.
        stage.Seconds(3.2f);
        Assert.Empty(enemy.stickNets);
        Assert.Null(Assert.Single(calls).Pin);
    }

    [Fact]
    public void APinStillInPlaceAfter6s_IsTakenOut_AndALivingEnemyStandsUp()
    {
        (ReactionStage stage, EnemyController enemy, MuscleBehaviour muscle, var calls) = OnFloor(GameLayers.Groud);
        muscle.IsFixedPosition = true;
        stage.Frames(3);
        GameObject pin = Assert.Single(calls).Pin!;
        float pinnedAt = calls[0].Time;
        float? removed = stage.Until(() => !pin.ActiveSelf, 7f);
        Assert.InRange(removed!.Value - pinnedAt, 6f - 2 * Frame, 6f + 2 * Frame);
        Assert.Empty(enemy.stickNets);
        // The pool still counts its one pin, but nothing holds it.
        Assert.Equal((1, 0), (stage.Pins.Count, stage.Pins.Holding));
        Assert.Equal(EnemyController.StandUpSpeed, enemy.moveSpeed);
    }
}
