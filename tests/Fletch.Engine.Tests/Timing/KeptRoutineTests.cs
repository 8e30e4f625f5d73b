using System.Collections;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;

namespace Fletch.Engine.Tests.Timing;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>A routine started again in its kept handle runs as a new routine would.</summary>
public class KeptRoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<(string Step, int Frame)> Steps = new(64);
        public void Mark(string step) => Steps.Add((step, Time.FrameCount));
    }

    private static IEnumerator Body(Host host, string name)
    {
        host.Mark(name + " start");
        yield return null;
        host.Mark(name + " next");
        yield return Wait.Seconds(0.05f);
        host.Mark(name + " end");
    }

    // Body's steps with names made ahead, so that a step allocates nothing.
    private static IEnumerator Steps(Host host)
    {
        host.Mark("start");
        yield return null;
        host.Mark("next");
        yield return Wait.Seconds(0.05f);
        host.Mark("end");
    }

    // Starts a routine, later stops it and at once starts another, then lets one end and starts again after it:
    // with kept handles or without, the steps come in the same frames.
    private static (List<(string, int)> Steps, List<Routine> Handles) Run(bool keep)
    {
        var scene = new Scene();
        Host host = scene.CreateObject("host").AddComponent<Host>();
        var handles = new List<Routine>();
        Routine? kept = null;
        Routine Start(string name)
        {
            Routine r = keep ? host.StartRoutine(Body(host, name), kept) : host.StartRoutine(Body(host, name));
            handles.Add(r);
            return kept = r;
        }
        scene.RunFrame(1f / 60f);
        Routine a = Start("a");
        scene.RunFrame(1f / 60f);
        a.Stop();
        Start("b");       // the stopped one is still listed: a new routine
        scene.RunFrames(10, 1f / 60f);
        Start("c");       // b ended and left: its handle comes back running
        scene.RunFrames(10, 1f / 60f);
        return (host.Steps, handles);
    }

    [Fact]
    public void ARoutineStartedInItsKeptHandle_StepsInTheSameFramesAsANewOne()
    {
        (List<(string, int)> fresh, List<Routine> freshHandles) = Run(keep: false);
        (List<(string, int)> kept, List<Routine> keptHandles) = Run(keep: true);
        Assert.Equal(8, fresh.Count);
        Assert.Equal(fresh, kept);
        Assert.Equal(3, freshHandles.Distinct().Count());
        Assert.NotSame(keptHandles[0], keptHandles[1]);
        Assert.Same(keptHandles[1], keptHandles[2]);
        Assert.True(keptHandles[2].IsDone);
    }

    [Fact]
    public void AKeptHandleOfAnotherComponent_IsNotTaken()
    {
        var scene = new Scene();
        Host one = scene.CreateObject("one").AddComponent<Host>();
        Host two = scene.CreateObject("two").AddComponent<Host>();
        Routine first = one.StartRoutine(Body(one, "one"));
        scene.RunFrames(10, 1f / 60f);
        Assert.True(first.IsDone);
        Routine second = two.StartRoutine(Body(two, "two"), first);
        Assert.NotSame(first, second);
        Assert.Same(two, second.Owner);
        Assert.True(first.IsDone);
    }

    [Fact]
    public void ARoutineMadeAhead_StartsInItsHandle_StepsAsANewOne_AndItsStartMakesNothing()
    {
        var scene = new Scene();
        Host host = scene.CreateObject("host").AddComponent<Host>();
        Routine made = host.MakeRoutine();
        Assert.True(made.IsDone);
        IEnumerator body = Steps(host);
        // The scheduler's own list grows with the scene's first routine.
        Host other = scene.CreateObject("other").AddComponent<Host>();
        other.StartRoutine(Body(other, "w"));
        scene.RunFrames(10, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Routine started = host.StartRoutine(body, made);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int startFrame = host.Steps[0].Frame;
        scene.RunFrames(10, 1f / 60f);

        Assert.Same(made, started);
        Assert.Equal(0, allocated);
        Assert.Equal(["start", "next", "end"], host.Steps.Select(s => s.Step));
        Assert.Equal(startFrame + 1, host.Steps[1].Frame);
        Assert.True(made.IsDone);
    }
}
