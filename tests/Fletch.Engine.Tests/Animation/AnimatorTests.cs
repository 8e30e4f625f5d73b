/*
 * Tests how an Animator plays, fades and switches the states of a controller, and when it calls
 * the event methods of its clips. Most tests build a small controller from Hold and RampX clips,
 * pass it to Make for a scene with one bone, run a fixed number of frames and compare the bone's
 * pose with a value worked out by hand. EventReceiver counts the event calls, and a MemoryLogSink
 * keeps the logged errors. Frames are stepped by the test with a given length, so the expected
 * numbers follow from frames times seconds.
 */
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tests.Diagnostics;
using SceneWorld = Fletch.Engine.Scene.Scene;

namespace Fletch.Engine.Tests.Animation;

/// <summary>
/// Target of the clip events: each method leaves a count or its argument behind, so a test can tell
/// how often and with what value it was called.
/// </summary>
public sealed class EventReceiver : Component
{
    public int Steps;
    public int Done;
    public readonly List<int> Ints = new();
    public readonly List<float> Floats = new();
    public readonly List<string> Texts = new();
    /// <summary>
    /// Runs inside the event call, after Done has been raised, which lets a test change the
    /// animator's state in the middle of its update.
    /// </summary>
    public Action? OnDoneHook;

    /// <summary>
    /// Private on purpose for the tests: the events that name it still arrive, so binding has to
    /// find non-public methods too.
    /// </summary>
    private void OnStep() => Steps++;
    public void OnDone() { Done++; OnDoneHook?.Invoke(); }
    public void OnInt(int value) => Ints.Add(value);
    public void OnFloat(float value) => Floats.Add(value);
    public void OnText(string value) => Texts.Add(value);
}

public class AnimatorTests
{
    /// <summary>
    /// Twenty of these frames make one second of game time at time scale 1.
    /// </summary>
    private const float Dt = 0.05f;

    private sealed class Rig
    {
        public required SceneWorld Scene;
        public required GameObject Root;
        public required Transform Bone;
        public required Animator Animator;
        public required EventReceiver Receiver;
        public required MemoryLogSink Log;
    }

    /// <summary>
    /// Builds a character with one child named Bone, the path that the clips animate. The receiver
    /// has to be added before the controller is set, because setting it binds the event names to
    /// methods and throws when one is not found.
    /// </summary>
    private static Rig Make(AnimatorController controller)
    {
        var log = new MemoryLogSink();
        var scene = new SceneWorld();
        scene.Log.AddSink(log);
        GameObject root = scene.CreateObject("Character");
        Transform bone = scene.CreateObject("Bone", root.Transform).Transform;
        var receiver = root.AddComponent<EventReceiver>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return new Rig { Scene = scene, Root = root, Bone = bone, Animator = animator, Receiver = receiver, Log = log };
    }

    /// <summary>
    /// One key at time 0 gives the same pose at every clip time, so any change seen in the bone
    /// comes from a fade or a switch. The length still counts, since fade durations and normalized
    /// times are fractions of it.
    /// </summary>
    private static AnimationClip Hold(string name, Vector3 position, float yawDegrees, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop)
            .AddPosition("Bone", Interpolation.Linear, (0f, position))
            .AddEuler("Bone", Interpolation.Linear, (0f, new Vector3(0f, yawDegrees, 0f)));

    /// <summary>
    /// Moves X evenly from 0 to toX. With toX equal to the length, X reads as the clip time in
    /// seconds: a 2 s ramp to 2 stands at 0.6 after 0.6 s.
    /// </summary>
    private static AnimationClip RampX(string name, float length, float toX, bool loop = false) =>
        new AnimationClip(name, length, loop).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero), (length, new Vector3(toX, 0f, 0f)));

    /// <summary>
    /// Angle about the Y axis in degrees, from -180 to 180. For a pure yaw a, W is cos(a/2) and Y
    /// is sin(a/2), so the two arguments become sin a and cos a; at 90 degrees they are 1 and 0.
    /// </summary>
    private static float YawOf(Quaternion q) => MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.X * q.X)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(2, 0.2f)]
    [InlineData(5, 0.5f)]
    [InlineData(8, 0.8f)]
    public void CrossFade_BlendsBetweenThePoses_LinearlyInGameTime(int framesIntoFade, float expectedWeight)
    {
        // B differs from A in X, Z and yaw by different amounts, so a weight applied to the wrong
        // channel would show.
        var controller = new AnimatorController("c")
            .AddState("A", Hold("A", Vector3.Zero, 0f))
            .AddState("B", Hold("B", new Vector3(1f, 0f, 2f), 90f));
        Rig r = Make(controller);
        r.Scene.RunFrames(3, Dt);

        // Half of A's 1 s length: a 0.5 s fade, so each 0.05 s frame adds a weight of 0.1.
        r.Animator.CrossFade("B", 0.5f);
        r.Scene.RunFrames(framesIntoFade, Dt);

        Assert.True(r.Animator.IsInTransition());
        // The state being left stays the current one for the whole fade; the target is only the
        // next state until the fade ends.
        Assert.Equal("A", r.Animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal("B", r.Animator.GetNextAnimatorStateInfo().Name);
        Assert.Equal(expectedWeight, r.Animator.TransitionProgress, 3);
        Vector3 p = r.Bone.LocalPosition;
        Assert.Equal(expectedWeight, p.X, 3);
        Assert.Equal(2f * expectedWeight, p.Z, 3);
        // Rotation has to turn at an even rate. At weight 0.2 this asks for 18 degrees, while a
        // normalized linear blend of the two quaternions would give about 17.1 and fail at one
        // decimal.
        Assert.Equal(90f * expectedWeight, YawOf(r.Bone.LocalRotation), 1);
    }

    [Fact]
    public void CrossFade_Completes_IntoTheNewState_WithItsExactPose()
    {
        var controller = new AnimatorController("c")
            .AddState("A", Hold("A", Vector3.Zero, 0f))
            .AddState("B", Hold("B", new Vector3(1f, 0f, 2f), 90f));
        Rig r = Make(controller);
        r.Scene.RunFrames(1, Dt);
        r.Animator.CrossFade("B", 0.5f);
        // 0.55 s, one frame more than the 0.5 s fade takes.
        r.Scene.RunFrames(11, Dt);

        Assert.False(r.Animator.IsInTransition());
        Assert.Equal("B", r.Animator.CurrentStateName);
        // Compared without a tolerance: once the fade is over, the pose must be B's own, with
        // nothing of A mixed in.
        Assert.Equal(new Vector3(1f, 0f, 2f), r.Bone.LocalPosition);
        Assert.Equal(90f, YawOf(r.Bone.LocalRotation), 2);
    }

    [Fact]
    public void CrossFade_DuringAFade_BlendsFromThePoseOfThatMoment()
    {
        // C is 2 s long while A and B are 1 s, which shows whose length scales a fade. If C's
        // length were used, the second fade would take 2 s and X would be only 1.125 after 0.5 s,
        // not 1.75.
        var controller = new AnimatorController("c")
            .AddState("A", Hold("A", Vector3.Zero, 0f))
            .AddState("B", Hold("B", new Vector3(1f, 0f, 0f), 0f))
            .AddState("C", Hold("C", new Vector3(3f, 0f, 0f), 0f, length: 2f));
        Rig r = Make(controller);
        r.Scene.RunFrames(1, Dt);
        r.Animator.CrossFade("B", 1f);
        r.Scene.RunFrames(10, Dt);
        // A's 1 s length makes this a 1 s fade, so ten frames give weight 0.5 between 0 and 1.
        // This blended value is where the next fade starts.
        Assert.Equal(0.5f, r.Bone.LocalPosition.X, 3);

        // The fade is measured on B, the state being entered (1 s long): after 0.5 s it is half-way from 0.5 to 3.
        r.Animator.CrossFade("C", 1f);
        r.Scene.RunFrames(10, Dt);
        // 0.5 + (3 - 0.5) * 0.5 = 1.75. Starting from B's full pose instead would give 2.
        Assert.Equal(1.75f, r.Bone.LocalPosition.X, 3);
        Assert.Equal("C", r.Animator.GetNextAnimatorStateInfo().Name);
        r.Scene.RunFrames(10, Dt);
        Assert.Equal(3f, r.Bone.LocalPosition.X, 4);
        Assert.Equal("C", r.Animator.CurrentStateName);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void Play_StartsTheState_AtItsNormalizedTime(float normalizedTime)
    {
        var controller = new AnimatorController("c")
            .AddState("Idle", Hold("Idle", Vector3.Zero, 0f))
            .AddState("Ramp", RampX("Ramp", 2f, 2f));
        Rig r = Make(controller);
        r.Scene.RunFrames(2, Dt);

        r.Animator.Play("Ramp", 0, normalizedTime);
        // Checked before another frame runs: Play changes the state and its time at once, not at
        // the next update.
        Assert.Equal("Ramp", r.Animator.CurrentStateName);
        Assert.Equal(normalizedTime, r.Animator.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
        r.Scene.RunFrames(2, Dt);

        // The normalized start is scaled by the 2 s length and both frames count in full. From
        // 0.25 that is 0.5 + 0.1 = 0.6 s, so X is 0.6 and the normalized time 0.3.
        float clipTime = normalizedTime * 2f + 2 * Dt;
        Assert.Equal(clipTime, r.Bone.LocalPosition.X, 4);
        Assert.Equal(clipTime / 2f, r.Animator.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
        Assert.False(r.Animator.IsInTransition());
    }

    [Fact]
    public void CrossFade_WithZeroDuration_SwitchesAtOnce_AtTheGivenStart()
    {
        var controller = new AnimatorController("c")
            .AddState("Idle", Hold("Idle", new Vector3(5f, 0f, 0f), 0f))
            .AddState("Ramp", RampX("Ramp", 2f, 2f));
        Rig r = Make(controller);
        r.Scene.RunFrames(2, Dt);
        // The last argument is the normalized start in the target: 0.5 of 2 s puts the ramp at X =
        // 1, and one frame later at 1.05. Idle holds X at 5, so any remainder of it in the pose
        // would be plain to see.
        r.Animator.CrossFade("Ramp", 0f, 0, 0.5f);
        Assert.False(r.Animator.IsInTransition());
        r.Scene.RunFrames(1, Dt);
        Assert.Equal(1f + Dt, r.Bone.LocalPosition.X, 4);
    }

    [Fact]
    public void UnknownStateOrLayer_IsLogged_AndChangesNothing()
    {
        var controller = new AnimatorController("c").AddState("Idle", Hold("Idle", Vector3.Zero, 0f));
        Rig r = Make(controller);
        r.Scene.RunFrames(1, Dt);
        r.Animator.Play("Nope");
        // The state exists but the layer does not, so this is refused for a different reason than
        // the call above. Neither call throws; each adds one error.
        r.Animator.CrossFade("Idle", 0.2f, layer: 3);
        Assert.Equal("Idle", r.Animator.CurrentStateName);
        Assert.False(r.Animator.IsInTransition());
        Assert.Equal(2, r.Log.Errors.Count);
        Assert.Contains("Nope", r.Log.Errors[0]);
    }

    /// <summary>
    /// Covers frames shorter than the clip, longer than it and longer than two passes, since an
    /// event must be counted by the time crossed and not by the number of frames.
    /// </summary>
    [Theory]
    // loop, frame seconds, frames; the event sits at 0.5 s of a 1 s clip
    [InlineData(true, 0.1f, 27)]
    [InlineData(true, 1.2f, 3)]   // every frame longer than the clip
    [InlineData(true, 2.3f, 2)]   // a frame spanning more than two passes
    [InlineData(true, 0.05f, 9)]  // before the first pass reaches it
    [InlineData(false, 0.1f, 27)]
    [InlineData(false, 1.2f, 3)]
    public void Event_FiresOncePerPassOverItsTime_AlsoAcrossLongFrames(bool loop, float frameSeconds, int frames)
    {
        var clip = new AnimationClip("Walk", 1f, loop).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero)).AddEvent(0.5f, "OnStep");
        Rig r = Make(new AnimatorController("c").AddState("Walk", clip));
        // Raises the clock's limit on a single frame, so that the frames of 1.2 s and 2.3 s count
        // in full.
        r.Scene.Clock.MaximumDeltaTime = 10f;
        r.Scene.RunFrames(frames, frameSeconds);

        double total = (double)frameSeconds * frames;
        // A looping clip passes the event at 0.5, 1.5, 2.5 s and so on. Three frames of 1.2 s make
        // 3.6 s: floor(3.1) + 1 = 4 calls. A clip that does not loop passes it once, however long
        // it runs on.
        int expected = total < 0.5 ? 0 : loop ? (int)Math.Floor(total - 0.5) + 1 : 1;
        Assert.Equal(expected, r.Receiver.Steps);
    }

    [Theory]
    [InlineData(0f, 3)]     // at the start: on entering, then at each wrap (0.5 and 1.0)
    [InlineData(0.5f, 2)]   // at the end of a looping clip: at each wrap
    [InlineData(0.25f, 2)]
    public void LoopingEvent_AtTheWrap_FiresOncePerPass(float eventTime, int expected)
    {
        var clip = new AnimationClip("Loop", 0.5f, loop: true).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero)).AddEvent(eventTime, "OnStep");
        Rig r = Make(new AnimatorController("c").AddState("Loop", clip));
        // 1.2 s over a 0.5 s clip: passes start at 0, 0.5 and 1.0, and the third is cut off at 0.2
        // s. That is why the event at 0.25 fires twice, and why one at either end of the clip must
        // not fire for both sides of the same wrap.
        r.Scene.RunFrames(12, 0.1f);
        Assert.Equal(expected, r.Receiver.Steps);
    }

    [Fact]
    public void Events_PassTheirArgument_ToTheMatchingMethod()
    {
        var clip = new AnimationClip("Args", 1f, loop: false)
            .AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero))
            .AddEvent(0.1f, "OnInt", 7)
            .AddEvent(0.2f, "OnFloat", 2.5f)
            .AddEvent(0.3f, "OnText", "boom")
            .AddEvent(0.4f, "OnStep", 3);   // no int overload: the parameterless method gets it
        Rig r = Make(new AnimatorController("c").AddState("Args", clip));
        // Exactly the clip's 1 s, so all four events have been passed.
        r.Scene.RunFrames(20, Dt);
        // Comparing whole lists checks the value and also that each event was delivered just once.
        Assert.Equal([7], r.Receiver.Ints);
        Assert.Equal([2.5f], r.Receiver.Floats);
        Assert.Equal(["boom"], r.Receiver.Texts);
        Assert.Equal(1, r.Receiver.Steps);
    }

    [Fact]
    public void UnknownEventMethod_FailsWhenBound_NotWhilePlaying()
    {
        var clip = new AnimationClip("Attack", 1f, loop: true).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero)).AddEvent(0.6f, "PlayerDaed");
        var controller = new AnimatorController("c").AddState("Attack", clip);

        var scene = new SceneWorld();
        var log = new MemoryLogSink();
        scene.Log.AddSink(log);
        GameObject live = scene.CreateObject("Enemy");
        live.AddComponent<EventReceiver>();
        var animator = live.AddComponent<Animator>();
        // On an object in a scene, setting the controller binds it at once, so the mistake
        // surfaces here and not 0.6 s into the clip. The message has to name both the method and
        // the clip to be of use.
        var ex = Assert.Throws<AnimationBindingException>(() => animator.Controller = controller);
        Assert.Contains("PlayerDaed", ex.Message);
        Assert.Contains("Attack", ex.Message);

        // The same content copied from a template: the copy's creation reports it once; frames add nothing.
        var template = new GameObject("EnemyTemplate");
        _ = new GameObject("Bone", template.Transform);
        template.AddComponent<EventReceiver>();
        // Does not throw here, because the template is in no scene; the binding error comes when
        // Instantiate makes the copy.
        template.AddComponent<Animator>().Controller = controller;
        scene.Instantiate(template);
        Assert.Single(log.Errors, e => e.Contains("PlayerDaed"));
        // Taken after the copy was made. The 60 frames that follow last 3 s, which is three passes
        // over the event at 0.6 s, and none may add an error.
        int errors = scene.Log.ErrorCount;
        scene.RunFrames(60, Dt);
        Assert.Equal(errors, scene.Log.ErrorCount);
    }

    [Fact]
    public void ExitTimeTransition_CrossFadesToItsTarget_WhenTheStateEnds()
    {
        // The event sits at the very end of the clip, the same moment as the exit, so the test
        // also shows that leaving the state does not swallow it.
        var getUp = RampX("GetUp", 1f, 1f).AddEvent(1f, "OnDone");
        var controller = new AnimatorController("c")
            .AddState("Run", Hold("Run", new Vector3(0f, 0f, 5f), 0f, length: 0.5f))
            .AddState("GetUp", getUp)
            .AddExitTransition("GetUp", "Run", exitTime: 1f, duration: 0.25f);
        Rig r = Make(controller);
        // Needed because Run was added first and is the state that would otherwise play.
        r.Animator.Play("GetUp");

        r.Scene.RunFrames(18, Dt);   // 0.9 s
        Assert.Equal("GetUp", r.Animator.CurrentStateName);
        Assert.False(r.Animator.IsInTransition());
        Assert.Equal(0, r.Receiver.Done);

        r.Scene.RunFrames(4, Dt);    // 1.1 s: 0.1 s into a 0.25 s fade
        Assert.True(r.Animator.IsInTransition());
        Assert.Equal("Run", r.Animator.GetNextAnimatorStateInfo().Name);
        // The duration is a fraction of GetUp's 1 s length, giving a 0.25 s fade, and 0.1 / 0.25 =
        // 0.4.
        Assert.Equal(0.4f, r.Animator.TransitionProgress, 3);
        // Run plays from the start of the fade, so it has done 0.1 s of its 0.5 s length.
        Assert.Equal(0.2f, r.Animator.GetNextAnimatorStateInfo().NormalizedTime, 3);
        Assert.Equal(1, r.Receiver.Done);
        // GetUp leaves Z at 0 and Run holds it at 5, so weight 0.4 gives 2.
        Assert.Equal(2f, r.Bone.LocalPosition.Z, 3);

        r.Scene.RunFrames(4, Dt);    // 1.3 s
        Assert.Equal("Run", r.Animator.CurrentStateName);
        Assert.False(r.Animator.IsInTransition());
        // Run keeps the time it gained while fading in: 0.3 s since the exit at 1.0 s, over 0.5 s,
        // is 0.6. Restarting it when the fade ended would give only 0.1.
        Assert.Equal(0.6f, r.Animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        Assert.Equal(1, r.Receiver.Done);
    }

    /// <summary>
    /// The same 1.3 s as one frame or as two must end in the same state, so time left after the
    /// exit has to be carried into the fade.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1)]
    [InlineData(0.65f, 2)]
    public void ExitTimeTransition_InsideALongFrame_UsesTheRestOfTheFrame(float frameSeconds, int frames)
    {
        var controller = new AnimatorController("c")
            .AddState("Run", Hold("Run", Vector3.Zero, 0f, length: 0.5f))
            .AddState("GetUp", RampX("GetUp", 1f, 1f).AddEvent(1f, "OnDone"))
            .AddExitTransition("GetUp", "Run", exitTime: 1f, duration: 0.5f);
        Rig r = Make(controller);
        r.Scene.Clock.MaximumDeltaTime = 10f;
        r.Animator.Play("GetUp");
        r.Scene.RunFrames(frames, frameSeconds);

        // 1.3 s: the exit at 1.0 s, then 0.3 s of a 0.5 s fade.
        Assert.True(r.Animator.IsInTransition());
        Assert.Equal(0.6f, r.Animator.TransitionProgress, 3);
        // Equal to the progress because the fade and Run's clip both last 0.5 s; the time left
        // over from the frame moves both.
        Assert.Equal(0.6f, r.Animator.GetNextAnimatorStateInfo().NormalizedTime, 3);
        Assert.Equal(1, r.Receiver.Done);
        // GetUp stays at its end value of 1 with weight 0.4, and Run adds 0.
        Assert.Equal(0.4f, r.Bone.LocalPosition.X, 3);
    }

    [Fact]
    public void ExitTimeTransition_WithZeroDuration_SwitchesAtTheExitTime()
    {
        var controller = new AnimatorController("c")
            .AddState("Idle", RampX("Idle", 1f, 1f, loop: true))
            .AddState("Shake", Hold("Shake", new Vector3(9f, 0f, 0f), 0f, length: 0.5f, loop: false).AddEvent(0.5f, "OnDone"))
            .AddExitTransition("Shake", "Idle", exitTime: 1f, duration: 0f);
        Rig r = Make(controller);
        r.Animator.Play("Shake");
        // Shake ends at 0.5 s and Idle takes over in the same update, without a blended pose
        // between them. X is then 0.1, where any share of Shake's 9 would stand out.
        r.Scene.RunFrames(12, Dt);   // 0.6 s: Idle has run 0.1 s
        Assert.Equal("Idle", r.Animator.CurrentStateName);
        Assert.Equal(1, r.Receiver.Done);
        Assert.Equal(0.1f, r.Bone.LocalPosition.X, 3);
    }

    [Fact]
    public void ExitTimeOnAnEvent_FiresTheEventOnce()
    {
        var loop = new AnimationClip("Loop", 1f, loop: true).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero)).AddEvent(0.5f, "OnStep");
        var end = new AnimationClip("End", 1f, loop: false).AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero)).AddEvent(1f, "OnDone");
        var controller = new AnimatorController("c")
            .AddState("Loop", loop)
            .AddState("End", end)
            .AddState("Rest", Hold("Rest", Vector3.One, 0f))
            .AddExitTransition("Loop", "End", exitTime: 0.5f, duration: 0.5f)
            .AddExitTransition("End", "Rest", exitTime: 1f, duration: 1f);
        // The starting state is Loop. Its event at 0.5 s and End's event at 1 s fall on the exit
        // times of their states, where an update that is split at the exit could count them twice.
        Rig r = Make(controller);
        r.Scene.Clock.MaximumDeltaTime = 10f;
        // Both exits land exactly on an event; the source goes on playing during each fade.
        r.Scene.RunFrames(1, 0.5f);
        // Half of the 0.5 s fade into End: Loop moves on to 0.75 s and must not fire the event at
        // 0.5 s again.
        r.Scene.RunFrames(1, 0.25f);
        // Completes that fade after 0.25 s, then plays End from 0.5 s to its end at 1 s, which
        // fires OnDone and starts the fade into Rest.
        r.Scene.RunFrames(1, 0.75f);
        // Half of the 1 s fade into Rest, with End still the source at its last moment, where its
        // event must stay silent.
        r.Scene.RunFrames(1, 0.5f);
        Assert.Equal(1, r.Receiver.Steps);
        Assert.Equal(1, r.Receiver.Done);
        Assert.True(r.Animator.IsInTransition());
        Assert.Equal("Rest", r.Animator.GetNextAnimatorStateInfo().Name);
    }

    [Fact]
    public void DisabledAnimator_FreezesThePose_AndResumesWhereItStopped()
    {
        var controller = new AnimatorController("c").AddState("Ramp", RampX("Ramp", 2f, 2f));
        Rig r = Make(controller);
        r.Scene.RunFrames(10, Dt);
        Assert.Equal(0.5f, r.Bone.LocalPosition.X, 4);

        r.Animator.Enabled = false;
        // One second goes by while disabled. The state's time must stand still along with the
        // pose, so that this second is not caught up later.
        r.Scene.RunFrames(20, Dt);
        Assert.Equal(0.5f, r.Bone.LocalPosition.X, 4);
        Assert.Equal(0.25f, r.Animator.GetCurrentAnimatorStateInfo().NormalizedTime, 4);

        r.Animator.Enabled = true;
        r.Scene.RunFrames(2, Dt);
        // 0.5 s before the pause plus two frames after it; with the pause counted X would be 1.6.
        Assert.Equal(0.6f, r.Bone.LocalPosition.X, 4);
    }

    [Fact]
    public void PlayWhileDisabled_SwitchesTheState_ShownOnceEnabled()
    {
        var controller = new AnimatorController("c")
            .AddState("Idle", Hold("Idle", Vector3.Zero, 0f))
            .AddState("Cam", Hold("Cam", new Vector3(0f, 4f, 0f), 0f));
        Rig r = Make(controller);
        r.Animator.Enabled = false;
        r.Scene.RunFrames(3, Dt);
        r.Animator.Play("Cam");
        // The switch itself does not wait for an update, so code can prepare a state on a disabled
        // animator. Only the writing of the pose waits.
        Assert.Equal("Cam", r.Animator.CurrentStateName);
        r.Scene.RunFrames(3, Dt);
        Assert.Equal(Vector3.Zero, r.Bone.LocalPosition);
        r.Animator.Enabled = true;
        r.Scene.RunFrames(1, Dt);
        Assert.Equal(new Vector3(0f, 4f, 0f), r.Bone.LocalPosition);
    }

    [Fact]
    public void Animation_RunsInGameTime()
    {
        var controller = new AnimatorController("c").AddState("Ramp", RampX("Ramp", 2f, 2f));
        Rig r = Make(controller);
        // One second of real frames at a tenth of the speed moves the ramp by 0.1 s. With scale 0
        // further frames still run, but the pose must hold.
        r.Scene.Clock.TimeScale = 0.1f;
        r.Scene.RunFrames(60, 1f / 60f);
        Assert.Equal(0.1f, r.Bone.LocalPosition.X, 3);
        r.Scene.Clock.TimeScale = 0f;
        r.Scene.RunFrames(60, 1f / 60f);
        Assert.Equal(0.1f, r.Bone.LocalPosition.X, 3);
    }

    [Fact]
    public void EventHandler_ThatSwitchesState_StopsTheRestOfTheOldState()
    {
        var first = new AnimationClip("First", 1f, loop: true)
            .AddPosition("Bone", Interpolation.Linear, (0f, Vector3.Zero))
            .AddEvent(0.2f, "OnDone")
            .AddEvent(0.4f, "OnStep");
        var controller = new AnimatorController("c")
            .AddState("First", first)
            .AddState("Second", RampX("Second", 1f, 1f));
        Rig r = Make(controller);
        // Calls Play from within the event, while the animator is still working through the frame
        // that fired it.
        r.Receiver.OnDoneHook = () => r.Animator.Play("Second", 0, 0.5f);
        r.Scene.Clock.MaximumDeltaTime = 10f;
        // A single frame that spans both events, at 0.2 s and 0.4 s. The second belongs to the
        // state the handler has just left, so it must be dropped.
        r.Scene.RunFrames(1, 0.6f);

        Assert.Equal(1, r.Receiver.Done);
        Assert.Equal(0, r.Receiver.Steps);
        Assert.Equal("Second", r.Animator.CurrentStateName);
        // Second shows exactly the start that Play asked for. The 0.4 s left in the frame is not
        // added, unlike at an exit transition; otherwise X would be 0.9.
        Assert.Equal(0.5f, r.Bone.LocalPosition.X, 4);
    }

    [Fact]
    public void TemplateCopies_ShareTheController_ButAnimateTheirOwnBones()
    {
        var controller = new AnimatorController("c")
            .AddState("Left", Hold("Left", new Vector3(-1f, 0f, 0f), 0f))
            .AddState("Right", Hold("Right", new Vector3(1f, 0f, 0f), 0f));
        var scene = new SceneWorld();
        var template = new GameObject("Enemy");
        Transform templateBone = new GameObject("Bone", template.Transform).Transform;
        template.AddComponent<Animator>().Controller = controller;

        GameObject a = scene.Instantiate(template);
        GameObject b = scene.Instantiate(template);
        // Only this copy is switched, so the other must stay in Left. The controller is one shared
        // object, which means the current state and its time have to be kept per animator.
        b.GetComponent<Animator>()!.Play("Right");
        scene.RunFrames(2, Dt);

        Assert.Same(controller, a.GetComponent<Animator>()!.Controller);
        Assert.Equal(-1f, a.Transform.Find("Bone")!.LocalPosition.X);
        Assert.Equal(1f, b.Transform.Find("Bone")!.LocalPosition.X);
        // The template is in no scene and is not animated, so its bone keeps the position it was
        // created with.
        Assert.Equal(Vector3.Zero, templateBone.LocalPosition);
    }

    [Fact]
    public void SteadyPlay_DoesNotAllocate()
    {
        // A run with an event at each step and an idle, on a small chain of bones, blended both ways.
        var run = new AnimationClip("Run", 0.6f, loop: true)
            .AddPosition("Hips", Interpolation.Smooth, (0f, new Vector3(0f, 0.24f, 0f)), (0.3f, new Vector3(0f, 0.23f, 0f)), (0.6f, new Vector3(0f, 0.24f, 0f)))
            .AddEuler("Hips/Leg", Interpolation.Smooth, (0f, new Vector3(-35f, 0f, 0f)), (0.3f, new Vector3(35f, 0f, 0f)), (0.6f, new Vector3(-35f, 0f, 0f)))
            .AddEuler("Hips/Leg/Shin", Interpolation.Linear, (0f, new Vector3(10f, 0f, 0f)), (0.6f, new Vector3(80f, 0f, 0f)));
        run.AddEvent(0f, "OnInt", 0);
        run.AddEvent(0.3f, "OnInt", 1);
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .AddPosition("Hips", Interpolation.Smooth, (0f, new Vector3(0f, 0.25f, 0f)), (1f, new Vector3(0f, 0.246f, 0f)), (2f, new Vector3(0f, 0.25f, 0f)))
            .AddEuler("Hips/Leg", Interpolation.Linear, (0f, Vector3.Zero));
        var controller = new AnimatorController("Walker").AddState("Idle", idle).AddState("Run", run);
        controller.DefaultState = "Idle";
        var scene = new SceneWorld();
        GameObject root = scene.CreateObject("Walker");
        GameObject hips = scene.CreateObject("Hips", root.Transform);
        GameObject leg = scene.CreateObject("Leg", hips.Transform);
        scene.CreateObject("Shin", leg.Transform);
        var receiver = root.AddComponent<EventReceiver>();
        // Room for all the event values in advance, because a list that grows during the
        // measurement would be counted as an allocation.
        receiver.Ints.Capacity = 10_000;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Play("Run");
        // Animate is called directly, so the measurement holds the animation work alone and not
        // the rest of a scene frame.
        AnimationSystem system = scene.GetSystem<AnimationSystem>();
        // Warm up every path measured below (first calls may set up lazily), then measure.
        for (int i = 0; i < 60; i++)
        {
            // Leaving Run, the fade lasts 0.3 of 0.6 s, about 11 frames, so it ends before the
            // next one begins. Leaving Idle it is 0.3 of 2 s, or 36 frames, and is still running
            // when the warm-up stops.
            if (i == 10) animator.CrossFade("Idle", 0.3f);
            if (i == 30) animator.CrossFade("Run", 0.3f);
            system.Animate(1f / 60f);
        }

        // The delegate and its captured variables are created before During is entered, so they
        // are not part of what it measures.
        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // Both fades are repeated inside the measurement, so starting, blending and
                // finishing a fade have to be free of allocations as well as plain playback.
                if (i == 100) animator.CrossFade("Idle", 0.3f);
                if (i == 200) animator.CrossFade("Run", 0.3f);
                system.Animate(1f / 60f);
            }
        });
        Assert.Equal(0, allocated);
        // Makes sure the zero was not reached by firing nothing. The last 400 frames alone are
        // about 6.7 s of Run, with an event due each 0.3 s, or roughly 22 calls.
        Assert.True(receiver.Ints.Count > 20);
    }
}
