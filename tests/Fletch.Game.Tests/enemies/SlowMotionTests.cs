/*
 * Checks the slow motion that an enemy starts through TimePauseAndStart or a head hit: the clock's
 * scale drops to a tenth, and a tween under EnemyController.TimeRecoverId raises it back to 1.
 * Clock and tween belong to the scene, so calls from different enemies act on the same state. The
 * tests on a ReactionStage step frames and read the clock between them; the restart test runs the
 * whole game to see that leaving an attempt resets it.
 */
using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Physics;
using Fletch.Engine.Timing;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

public class SlowMotionTests
{
    private static readonly Vector3 MuscleAt = new(0f, 0.4f, 1f);

    [Fact]
    public void SlowMotion_DropsToATenth_AndClimbsBackLinearly_ToExactlyScale1AndA002Step()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController enemy, _, _) = stage.Bodies("Spine", MuscleAt);
        stage.Frames(2);
        Clock clock = stage.Scene.Clock;

        enemy.TimePauseAndStart(0.1f, 0.3f);
        Assert.Equal(0.1f, clock.TimeScale, 6);
        Assert.Equal(0.002f, clock.FixedDeltaTime, 6);

        // Game time runs a tenth as fast at first, so 0.3 s of it takes far longer than 0.3 s of real frames.
        var scales = new List<float>();
        // The cap of 300 makes a scale that never recovers fail at the range check below instead
        // of looping forever.
        for (int i = 0; i < 300 && clock.TimeScale < 1f; i++)
        {
            stage.Frames(1);
            scales.Add(clock.TimeScale);
            // The physics step stays at a fiftieth of the scale, 0.002 at 0.1 and 0.02 at 1, so a
            // real second holds the same number of steps at any speed.
            Assert.Equal(clock.TimeScale / 50f, clock.FixedDeltaTime, 6);
        }
        // The scale rises 0.9 in 0.3 s of game time, a slope of 3, so in real time it grows as
        // 0.1·e^(3t). It reaches 1 after ln(10) / 3 = 0.77 s, which is about 46 frames of 1/60 s.
        Assert.InRange(scales.Count, 40, 60); // about ln(10) / 3 s of real time
        Assert.Equal(scales.OrderBy(s => s), scales);
        // No tolerance here: the loop also ends on a scale above 1, so this catches an overshoot.
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0.02f, clock.FixedDeltaTime);

        // The next head shot, from another enemy, climbs back frame for frame the same, in the scene's kept tween.
        (EnemyController other, _, _) = stage.Bodies("Spine", MuscleAt + new Vector3(2f, 0f, 0f));
        stage.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        other.TimePauseAndStart(0.1f, 0.3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var again = new List<float>();
        for (int i = 0; i < 300 && clock.TimeScale < 1f; i++)
        {
            stage.Frames(1);
            again.Add(clock.TimeScale);
        }
        // Compared float for float, which holds only if the second climb starts from the same
        // scale and advances by the same amounts.
        Assert.Equal(scales, again);
        Assert.Equal(0.02f, clock.FixedDeltaTime);
    }

    [Fact]
    public void ASecondSlowMotionDuringARecovery_CompletesItFirst_SoTheyNeverCompound()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController enemy, _, _) = stage.Bodies("Spine", MuscleAt);
        stage.Frames(2);
        Clock clock = stage.Scene.Clock;

        enemy.TimePauseAndStart(0.1f, 0.3f);
        stage.Frames(10);
        Assert.InRange(clock.TimeScale, 0.1f, 0.5f);
        enemy.TimePauseAndStart(0.1f, 0.3f);
        Assert.Equal(0.1f, clock.TimeScale, 6);
        Assert.Equal(0.002f, clock.FixedDeltaTime, 6);
        // A count of 1 shows that the cut recovery was not left running beside the new one.
        // Completing it jumps to the end of the climb, hence the normal scale and step below.
        Assert.Equal(1, stage.Scene.Tweens.KillById(EnemyController.TimeRecoverId, complete: true));
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0.02f, clock.FixedDeltaTime);

        // The same again, a while later: both climbs are the scene's kept ones, the cut one among them.
        stage.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        enemy.TimePauseAndStart(0.1f, 0.3f);
        stage.Frames(10);
        enemy.TimePauseAndStart(0.1f, 0.3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0.1f, clock.TimeScale, 6);
    }

    [Fact]
    public void TwoHeadHitsDuringOneRecovery_SlowTheGameOnceEach_NeverBelowATenth()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController first, _, Rigidbody firstHead) = stage.Bodies("Head", MuscleAt);
        (EnemyController second, _, Rigidbody secondHead) = stage.Bodies("Head", MuscleAt + new Vector3(2f, 0f, 0f));
        stage.Frames(2);
        Clock clock = stage.Scene.Clock;

        first.Damage(firstHead, isHeadShot: true, 1);
        float hit = stage.Time;
        float? slowed = stage.Until(() => clock.TimeScale < 1f, 1f);
        Assert.NotNull(slowed);
        // The slow-down comes about 0.2 s after the hit, not with it; the window allows two frames
        // early and one late.
        Assert.InRange(slowed!.Value - hit, 0.2f - 2 * ReactionStage.Dt, 0.2f + ReactionStage.Dt);

        // Sent as soon as the first slow-down shows, while that climb is still running.
        second.Damage(secondHead, isHeadShot: true, 1);
        float lowest = 1f;
        for (int i = 0; i < 400; i++)
        {
            stage.Frames(1);
            lowest = MathF.Min(lowest, clock.TimeScale);
        }
        // Two decimals only, since each sample is taken after a frame, when the climb may already
        // have left 0.1.
        Assert.Equal(0.1f, lowest, 2);
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0.02f, clock.FixedDeltaTime);
    }

    [Fact]
    public void SlowMotion_StretchesDelayedCallsAndPhysicsAlike()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        (EnemyController enemy, _, Rigidbody muscle) = stage.Bodies("Spine", MuscleAt);
        stage.Frames(2);
        muscle.Velocity = new Vector3(1f, 0f, 0f);
        enemy.TimePauseAndStart(0.1f, 0.3f);
        stage.Scene.Tweens.KillById(EnemyController.TimeRecoverId); // hold at a tenth
        Assert.Equal(0.1f, stage.Scene.Clock.TimeScale, 6);
        float x = muscle.Position.X;
        bool called = false;
        stage.Scene.Tweens.DelayedCall(0.1f, () => called = true);
        // At a tenth of the speed the 0.1 s call is due after 1 s of real time: not yet at 0.5 s,
        // but past at 1.1 s.
        stage.Seconds(0.5f);
        Assert.False(called);
        Assert.InRange(muscle.Position.X - x, 0.04f, 0.07f); // about a tenth of 0.5 units
        stage.Seconds(0.6f);
        Assert.True(called);
    }

    public static TheoryData<string> Ways => new() { "retry", "next", "Q" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void EveryRestart_DuringSlowMotion_StartsTheNextAttemptAtNormalTime(string way)
    {
        using RealGame game = RealGame.Start();
        EnemyController enemy = game.Scene.FindObjectOfType<EnemyController>()!;
        enemy.TimePauseAndStart(0.1f, 0.3f);
        game.Frames(3);
        Assert.True(game.Scene.Clock.TimeScale < 0.5f);

        switch (way)
        {
            case "retry": game.Levels.RestartLevel(); break;
            case "next": game.Levels.NextLevel(); break;
            default: game.Press(Key.Q); break;
        }
        // Read straight after the restart, so the restart itself has to reset the clock. The 30
        // frames that follow show that no leftover recovery tween pulls it down again.
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
        Assert.Equal(0.02f, game.Scene.Clock.FixedDeltaTime);
        game.Frames(30);
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
        Assert.Equal(0.02f, game.Scene.Clock.FixedDeltaTime);
    }
}
