/*
 * Checks WithoutDestroyedTargets, which returns a delegate list without the entries whose target
 * has been destroyed. Delegates are immutable, so a caller must go on with the returned value,
 * which may be null.
 */
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;
using Fletch.Engine.Tests.Diagnostics;

public class LiveCallbacksTests
{
    private sealed class Listener : Component
    {
        public readonly List<int> Heard = new();
        public void Hear(int value) => Heard.Add(value);
    }

    [Fact]
    public void EntriesOfDestroyedTargets_AreDropped_LiveOnesKeepTheirOrderAndCount()
    {
        using var scene = new Scene();
        Listener gone = scene.CreateObject("gone").AddComponent<Listener>();
        Listener kept = scene.CreateObject("kept").AddComponent<Listener>();
        // Not a scene object, so it cannot be destroyed and its entry has to stay.
        var plain = new List<int>();
        Action<int>? callbacks = kept.Hear;
        callbacks += gone.Hear;
        // The same method is added twice on purpose: both entries must survive, so kept hears 7
        // two times.
        callbacks += kept.Hear;
        callbacks += plain.Add;
        callbacks += gone.Hear;

        scene.DestroyImmediate(gone.GameObject);
        callbacks = callbacks.WithoutDestroyedTargets();
        callbacks!.Invoke(7);

        Assert.Equal([kept, kept, plain], callbacks.GetInvocationList().Select(d => d.Target));
        Assert.Equal([7, 7], kept.Heard);
        Assert.Empty(gone.Heard);
        Assert.Equal([7], plain);
    }

    [Fact]
    public void ALiveList_IsReturnedAsItIs_WithoutAllocating()
    {
        using var scene = new Scene();
        Listener a = scene.CreateObject("a").AddComponent<Listener>();
        Action<int>? callbacks = a.Hear;
        callbacks += a.Hear;
        Action<int>? none = null;
        // The same instance comes back when there is nothing to remove, so the usual case costs no
        // new delegate.
        Assert.Same(callbacks, callbacks.WithoutDestroyedTargets());
        Assert.Null(none.WithoutDestroyedTargets());

        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            // Repeated 100 times inside one measurement, so an allocation on any of the calls
            // makes the total differ from 0.
            for (int i = 0; i < 100; i++) _ = callbacks.WithoutDestroyedTargets();
        }));
    }

    [Fact]
    public void DestroyingEveryTarget_LeavesNoList()
    {
        using var scene = new Scene();
        Listener a = scene.CreateObject("a").AddComponent<Listener>();
        Action<int>? callbacks = a.Hear;
        callbacks += a.Hear;
        scene.DestroyImmediate(a.GameObject);
        // A delegate cannot have an empty invocation list, so null stands for no entries and
        // callers must check for it before invoking.
        Assert.Null(callbacks.WithoutDestroyedTargets());
    }
}
