using Fletch.Engine.Tests.Diagnostics;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;

namespace Fletch.Engine.Tests.Tweening;

/// <summary>A delayed call that runs an ended call's tween again fires as a new call would, and allocates nothing.</summary>
public class DelayedCallAgainTests
{
    private const int RoundFrames = 60;

    private sealed class Tag(int id)
    {
        public int Id { get; } = id;
    }

    /// <summary>
    /// Rounds of the same calls: some made before a frame, one made by another's callback during the tween pass, one of
    /// no length, one with a value, and (when <paramref name="withPlain"/>) plain delayed calls between them. Returns
    /// what fired, in order, with its frame; and the bytes of the last round.
    /// </summary>
    private static (List<(int Id, int Frame)> Fired, long LastRound) Run(bool again, bool withPlain, int rounds)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Owner owner = scene.CreateObject("owner").AddComponent<Owner>();
        var fired = new List<(int, int)>(rounds * 16);
        var calls = new Action[8];
        for (int i = 0; i < calls.Length; i++)
        {
            int id = i;
            calls[i] = () => fired.Add((id, scene.Clock.FrameCount));
        }
        Action<Tag> tagged = t => fired.Add((100 + t.Id, scene.Clock.FrameCount));
        var tags = new[] { new Tag(1), new Tag(2) };
        void Call(int id, float seconds)
        {
            if (again) owner.CallAgain(seconds, calls[id]);
            else owner.CallLater(seconds, calls[id]);
        }
        void CallWith(Tag tag, float seconds)
        {
            if (again) owner.CallAgain(seconds, tagged, tag);
            else owner.CallLater(seconds, Bind(tagged, tag));
        }
        // The first call's callback makes another while the tween pass runs: it must not take the ending call's place.
        Action first = calls[0];
        calls[0] = () =>
        {
            first();
            Call(5, 0.2f);
        };

        long lastRound = 0;
        for (int round = 0; round < rounds; round++)
        {
            long before = 0;
            if (round == rounds - 1)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            for (int frame = 0; frame < RoundFrames; frame++)
            {
                if (frame == 0)
                {
                    Call(0, 0.2f);
                    Call(1, 0.5f);
                    if (withPlain) owner.CallLater(0.2f, calls[2]);
                    Call(3, 0f);
                    CallWith(tags[0], 0.3f);
                    CallWith(tags[1], 0.1f);
                }
                if (frame == 5)
                {
                    Call(4, 0.1f);
                    if (withPlain) owner.CallLater(0.1f, calls[6]);
                }
                scene.RunFrame(Frame);
            }
            if (round == rounds - 1) lastRound = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (fired, lastRound);
    }

    // Its own method: a closure over the value is made only where the plain call needs one.
    private static Action Bind(Action<Tag> callback, Tag tag) => () => callback(tag);

    [Fact]
    public void CallsRunAgain_FireInTheSameFramesAndOrderAsNewCalls()
    {
        (List<(int, int)> plain, _) = Run(again: false, withPlain: true, rounds: 3);
        (List<(int, int)> again, _) = Run(again: true, withPlain: true, rounds: 3);
        Assert.Equal(3 * 9, plain.Count);
        Assert.Equal(plain, again);
    }

    [Fact]
    public void CallsRunAgain_AllocateNothingOnceAsManyWereMadeAsWaitAtOnce()
    {
        (_, long plain) = Run(again: false, withPlain: false, rounds: 3);
        (List<(int, int)> fired, long again) = Run(again: true, withPlain: false, rounds: 3);
        Assert.Equal(3 * 7, fired.Count);
        Assert.True(plain > 0);
        Assert.Equal(0, again);
    }

    [Fact]
    public void ACallKilledWithEverything_IsRunAgainByTheNextCall_AndADestroyedOwnersCallNeverFires()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Owner a = scene.CreateObject("a").AddComponent<Owner>();
        Owner b = scene.CreateObject("b").AddComponent<Owner>();
        var fired = new List<string>();
        a.CallAgain(0.5f, () => fired.Add("killed"));
        scene.RunFrames(3, Frame);
        scene.Tweens.KillAll();
        scene.RunFrames(1, Frame);

        // The killed call's tween is run again for another owner, whose destroy then drops it.
        b.CallAgain(0.2f, fired.Add, "b");
        a.CallAgain(0.2f, () => fired.Add("a"));
        Assert.Equal(2, scene.Tweens.ActiveCount);
        scene.Destroy(b.GameObject);
        scene.RunFrames(30, Frame);
        Assert.Equal(["a"], fired);
        Assert.Equal(0, scene.Tweens.ActiveCount);

        // A destroyed owner's call is made and dropped, and takes no spare from the living.
        b.CallAgain(0.1f, () => fired.Add("destroyed"));
        a.CallAgain(0.1f, () => fired.Add("a again"));
        scene.RunFrames(30, Frame);
        Assert.Equal(["a", "a again"], fired);
    }
}
