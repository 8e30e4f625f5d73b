/*
 * Checks when routines resume, counted in frames and game time. A host component records each step
 * with the frame it ran in, and the tests compare that record with the expected frames after
 * driving the scene by hand. The routine bodies are local functions that share the test's
 * variables, so a test can change a condition between runs.
 */
using System.Collections;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;

namespace Fletch.Engine.Tests.Timing;

using Scene = Fletch.Engine.Scene.Scene;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<(string Step, int Frame)> Steps = new();
        public void Mark(string step) => Steps.Add((step, Time.FrameCount));
    }

    private static (Scene, Host) MakeHost()
    {
        var scene = new Scene();
        var host = scene.CreateObject("host").AddComponent<Host>();
        return (scene, host);
    }

    [Fact]
    public void Waits_ResumeAtTheRightFrames_InGameTime()
    {
        (Scene scene, Host host) = MakeHost();
        scene.RunFrame(1f / 60f); // frame 1
        var wait = Wait.Seconds(0.1f);
        bool flag = false;
        IEnumerator Body()
        {
            host.Mark("start");
            yield return null;
            host.Mark("next");
            yield return wait;
            host.Mark("tenth");
            yield return wait; // reused wait object
            host.Mark("tenth again");
            yield return Wait.Until(() => flag);
            host.Mark("until");
        }
        // The body runs up to its first yield inside this call, so "start" carries frame 1
        // although no further frame has run.
        host.StartRoutine(Body());
        scene.RunFrames(30);
        flag = true;
        scene.RunFrames(2);
        // A wait of 0.1 is six frames of 1/60: 2 + 6 = 8, then 8 + 6 = 14, so the reused wait
        // counts afresh. The flag is set after frame 31, and the condition is met in frame 32.
        Assert.Equal(new[] { ("start", 1), ("next", 2), ("tenth", 8), ("tenth again", 14), ("until", 32) }, host.Steps);
    }

    [Fact]
    public void TimedWait_StretchesWithTimeScale()
    {
        (Scene scene, Host host) = MakeHost();
        scene.Clock.TimeScale = 0.5f;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            host.Mark("done");
        }
        host.StartRoutine(Body());
        // At half speed 0.5 game seconds take 60 frames, so 59 must not be enough.
        scene.RunFrames(59);
        Assert.Empty(host.Steps);
        scene.RunFrame(1f / 60f);
        Assert.Single(host.Steps);
    }

    [Fact]
    public void StoppingByHandle_EndsBeforeTheNextStep_AndNestedRoutinesRunInline()
    {
        (Scene scene, Host host) = MakeHost();
        IEnumerator Inner()
        {
            host.Mark("inner");
            yield return null;
            host.Mark("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            host.Mark("outer");
            yield return null;
            host.Mark("never");
        }
        Routine r = host.StartRoutine(Outer());
        scene.RunFrame(1f / 60f);
        // One frame finishes the inner routine and carries straight on into the outer one; nesting
        // costs no extra frame.
        Assert.Equal(new[] { "inner", "inner done", "outer" }, host.Steps.Select(s => s.Step));
        r.Stop();
        // The second stop proves that repeating it is harmless.
        r.Stop();
        scene.RunFrames(3);
        Assert.True(r.IsDone);
        Assert.DoesNotContain(host.Steps, s => s.Step == "never");
    }

    [Fact]
    public void RoutineOnAnInactiveObject_DoesNotStart_AndSaysWhy()
    {
        (Scene scene, Host host) = MakeHost();
        host.GameObject.SetActive(false);
        static IEnumerator Body() { yield break; }
        Routine r = host.StartRoutine(Body());
        // The caller still gets a handle, already done, instead of null.
        Assert.True(r.IsDone);
        Assert.Equal(1, scene.Log.ErrorCount);
    }
}
