/*
 * Checks that destroying a component silences the tweens it owns, callbacks included, while
 * unowned tweens play on. Owner exposes the component's helpers, and Make uses them to build one
 * tween per named kind, with callbacks logging into the shared Fixture. The theory lets that tween
 * play, destroys the owner, and compares the log and the moved position before and after. The
 * other tests build their own scenes, and two of them destroy the owner from inside a tween
 * callback.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

/// <summary>Opens the component's owned-tween helpers to the tests.</summary>
internal sealed class Owner : Component
{
    public Tween CallLater(float seconds, Action callback) => DelayedCall(seconds, callback);

    public void CallAgain(float seconds, Action callback) => DelayedCallAgain(seconds, callback);

    /// <summary>
    /// The state is handed to the callback as its argument, so a caller can pass a plain method and
    /// needs no capturing lambda.
    /// </summary>
    public void CallAgain<T>(float seconds, Action<T> callback, T state) where T : class? => DelayedCallAgain(seconds, callback, state);

    public T Owned<T>(T tween) where T : Tween => Own(tween);
}

public class OwnedTweenTests
{
    private sealed record Fixture(global::Fletch.Engine.Scene.Scene Scene, Owner Owner, Transform Other, List<string> Calls);

    /// <summary>How each case makes its owned tween; every callback it makes writes a line into the fixture's log.</summary>
    public static TheoryData<string> Cases => new()
    {
        "delayed call",
        "tween of another object",
        "sequence callbacks and nested tweens",
        "delayed call completed by kill all",
        "delayed call run again",
        "delayed call run again with a value",
    };

    /// <summary>
    /// The labels must match the strings in Cases exactly: an unmatched kind makes no tween and
    /// leaves the theory with nothing to stop.
    /// </summary>
    private static void Make(string kind, Fixture f)
    {
        switch (kind)
        {
            // Both kinds build the same tween and part only in the theory, where the second also
            // calls KillAll.
            case "delayed call":
            case "delayed call completed by kill all":
                f.Owner.CallLater(0.5f, () => f.Calls.Add("delayed"));
                break;
            case "delayed call run again":
                f.Owner.CallAgain(0.5f, () => f.Calls.Add("delayed"));
                break;
            case "delayed call run again with a value":
                f.Owner.CallAgain(0.5f, f.Calls.Add, "delayed");
                break;
            case "tween of another object":
                // Other is a separate object that outlives the owner, so only ownership can stop
                // this move. At 10 units in 1 s it stands near x = 1 when the destroy is
                // requested.
                f.Owner.Owned(f.Other.DoMoveX(10f, 1f).SetEase(Ease.Linear)
                    .OnUpdate(() => f.Calls.Add("update")).OnComplete(() => f.Calls.Add("complete")));
                break;
            case "sequence callbacks and nested tweens":
                // The first callback is due at 0.4 s and the nested move ends at 0.9 s, both well
                // after the owner is gone, so none of the three log lines may appear.
                f.Owner.Owned(f.Scene.Tweens.Sequence()
                    .AppendInterval(0.4f)
                    .AppendCallback(() => f.Calls.Add("callback"))
                    .Append(f.Other.DoMoveX(10f, 0.5f).OnComplete(() => f.Calls.Add("nested")))
                    .OnComplete(() => f.Calls.Add("sequence")));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OwnedTween_RunsNothingAfterItsOwnerIsDestroyed(string kind)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var f = new Fixture(scene, scene.CreateObject("owner").AddComponent<Owner>(), scene.NewObject("other"), new List<string>());
        Make(kind, f);
        // Six frames are 0.1 s, which is short of the 0.5 s delays and the 0.4 s interval, so the
        // owner goes while each tween is still pending.
        scene.RunFrames(6, Frame);
        float xWhenDestroyed = f.Other.Position.X;
        int callsBefore = f.Calls.Count;

        scene.Destroy(f.Owner.GameObject);
        scene.RunFrames(1, Frame);    // the destroy is carried out at the end of this frame
        // The baseline is read after the destroy frame, because the tween may still take one step
        // in it; from here on nothing may change.
        int callsAtDestroy = f.Calls.Count;
        float xAtDestroy = f.Other.Position.X;
        // Completing all tweens would fire any delayed call still held by the manager, so this
        // shows that the owned one is already out of reach.
        if (kind.EndsWith("kill all")) scene.Tweens.KillAll(complete: true);
        scene.RunFrames(120, Frame);

        Assert.Equal(callsAtDestroy, f.Calls.Count);
        Assert.DoesNotContain("delayed", f.Calls);
        Assert.DoesNotContain("complete", f.Calls);
        Assert.DoesNotContain("sequence", f.Calls);
        Assert.Equal(xAtDestroy, f.Other.Position.X);
        Assert.True(f.Other.Position.X < 10f);
        Assert.True(callsAtDestroy - callsBefore <= 1, "at most the frame of the destroy itself still runs");
        Assert.True(xWhenDestroyed <= xAtDestroy);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void OwnedTween_KeepsRunningWhileTheOwnerLives_AndUnownedOnesOutliveIt()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Owner owner = scene.CreateObject("owner").AddComponent<Owner>();
        var calls = new List<string>();
        // Due at 0.25 s, within the first 20 frames (0.33 s); the unowned call is due at 0.5 s,
        // after the owner has been destroyed.
        owner.CallLater(0.25f, () => calls.Add("owned"));
        scene.Tweens.DelayedCall(0.5f, () => calls.Add("unowned"));

        scene.RunFrames(20, Frame);
        scene.Destroy(owner.GameObject);
        scene.RunFrames(30, Frame);

        Assert.Equal(["owned", "unowned"], calls);
    }

    [Fact]
    public void SequenceCallback_ThatDestroysItsOwnerAtOnce_StopsTheRestOfTheTimeline()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Owner owner = scene.CreateObject("owner").AddComponent<Owner>();
        var calls = new List<string>();
        // Both callbacks fall in the same frame's step.
        owner.Owned(scene.Tweens.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() =>
            {
                calls.Add("first");
                // DestroyImmediate acts inside the callback, so the sequence loses its owner
                // halfway through a step and must stop before the second callback, due at the same
                // 0.1 s.
                scene.DestroyImmediate(owner.GameObject);
            })
            .AppendCallback(() => calls.Add("second"))
            .OnComplete(() => calls.Add("sequence")));

        scene.RunFrames(30, Frame);

        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void UpdateCallback_ThatDestroysItsOwnerAtOnce_SkipsTheCompletion()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Owner owner = scene.CreateObject("owner").AddComponent<Owner>();
        Transform other = scene.NewObject("other");
        int completions = 0;
        // With zero duration the first step is also the last, so the update callback destroys the
        // owner just before the completion would run in that same step.
        owner.Owned(other.DoMove(new Vector3(1f, 0f, 0f), 0f)
            .OnUpdate(() => scene.DestroyImmediate(owner.GameObject))
            .OnComplete(() => completions++));

        scene.RunFrames(3, Frame);

        Assert.Equal(0, completions);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }
}
