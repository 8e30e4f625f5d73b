/*
 * Checks how the scene's clock turns frame lengths into game time and fixed steps. Tests change
 * the clock, run frames through the scene, then read the clock or a component that counts its
 * fixed updates.
 */
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Timing;

using Scene = Fletch.Engine.Scene.Scene;

public class ClockTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastStep;
        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed update the delta is the step length, not the frame's.
            LastStep = Time.DeltaTime;
        }
    }

    [Fact]
    public void FixedSteps_FollowGameTime_ThroughSlowMotionAndBack()
    {
        using var scene = new Scene();
        var counter = scene.CreateObject("c").AddComponent<StepCounter>();

        scene.RunFrames(60); // one second at the default 0.02
        // One second holds 50 steps of 0.02; 49 allows for rounding in the accumulated time.
        Assert.InRange(counter.Steps, 49, 50);
        Assert.Equal(0.02f, counter.LastStep);

        // Slow motion: a tenth of the time, steps ten times shorter, so the same count of steps per second.
        counter.Steps = 0;
        scene.Clock.TimeScale = 0.1f;
        scene.Clock.FixedDeltaTime = 0.002f;
        scene.RunFrames(60);
        // A tenth of a second in steps of 0.002 is again about 50.
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(0.002f, counter.LastStep);
        Assert.Equal(0.1f / 60f, scene.Clock.DeltaTime, 6);

        counter.Steps = 0;
        scene.Clock.TimeScale = 1f;
        scene.Clock.FixedDeltaTime = 0.02f;
        scene.RunFrames(60);
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(0.02f, counter.LastStep);
    }

    [Fact]
    public void Clock_ScalesGameTime_ClampsLongFrames_AndIgnoresBadValues()
    {
        using var scene = new Scene();
        scene.Clock.TimeScale = 0.5f;
        scene.RunFrame(0.04f);
        Assert.Equal(0.02f, scene.Clock.DeltaTime, 6);
        Assert.Equal(0.04f, scene.Clock.UnscaledDeltaTime, 6);

        scene.RunFrame(5f); // a stall
        // The 5 second frame is cut to 0.1 before scaling.
        Assert.Equal(0.1f, scene.Clock.UnscaledDeltaTime, 6);

        scene.Clock.TimeScale = -1f;
        scene.Clock.TimeScale = float.NaN;
        scene.Clock.FixedDeltaTime = 0f;
        // Negative, NaN and zero-step assignments were ignored, so earlier values remain.
        Assert.Equal(0.5f, scene.Clock.TimeScale);
        Assert.Equal(0.02f, scene.Clock.FixedDeltaTime);

        // Zero is a valid scale: time stands still while frames still count, 1 + 1 + 10 = 12.
        scene.Clock.TimeScale = 0f;
        double before = scene.Clock.TimeAsDouble;
        scene.RunFrames(10);
        Assert.Equal(before, scene.Clock.TimeAsDouble);
        Assert.Equal(12, scene.Clock.FrameCount);
    }
}
