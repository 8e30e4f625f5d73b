/*
 * These tests make sure that a level left before the first touch is fully let go. Skipping with Q
 * or retrying replaces the layout, whose EnemysManager has hooked itself into the GameManager's
 * action; the hook has to go with the layout, or the next touch would start enemies that are gone.
 * The same leak is looked for in three ways: through the delegate list, through weak references
 * and through the size of the heap.
 */
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Core;

/// <summary>Levels skipped (Q) or retried before the first touch leave nothing behind in the game flow.</summary>
public class SkippedLevelTests
{
    private static GameManager Flow(RealGame g) => g.Scene.FindObjectOfType<GameManager>()!;

    /// <summary>
    /// The roster is looked up through the current layout on each call, so it must be fetched again
    /// after a skip or retry.
    /// </summary>
    private static EnemysManager Roster(RealGame g) => g.Levels.Level!.GetComponentInChildren<EnemysManager>()!;

    private static void Retry(RealGame g)
    {
        // What the fail panel's retry button does.
        g.Levels.RestartLevel();
        g.Hud.InitMainUI();
    }

    [Theory]
    [InlineData("Q", 1)]
    [InlineData("Q", 3)]
    [InlineData("retry", 1)]
    [InlineData("retry", 2)]
    [InlineData("both", 2)]
    public void SkipsBeforeTheFirstTouch_LeaveOnlyTheRosterInTheScene_AndTheTouchStartsItsStage1(string how, int times)
    {
        using RealGame g = RealGame.Start();
        for (int i = 0; i < times; i++)
        {
            // The case \"both\" passes both conditions, so each round skips a level and then
            // retries the new one.
            if (how != "retry") g.Press(Key.Q);
            if (how != "Q") Retry(g);
            g.Frames(2);
        }

        GameManager flow = Flow(g);
        EnemysManager roster = Roster(g);
        // One entry is left however often the level changed, and its target is the roster in the
        // scene. A leftover entry from an old layout would fail here before any touch.
        Delegate entry = Assert.Single(flow.action!.GetInvocationList());
        Assert.Same(roster, entry.Target);

        g.Touch();

        // The touch uses up the action, so a second touch cannot start stage 1 again.
        Assert.Null(flow.action);
        Assert.True(flow.isGameStart);
        EnemyController[] stage1 = roster.GetComponentsInChildren<EnemyController>().Where(e => e.stage == 1).ToArray();
        Assert.NotEmpty(stage1);
        Assert.All(stage1, e => Assert.InRange(e.moveSpeed, 0.2f, 0.3f));
        Assert.Equal("", g.Errors);
    }

    [Fact]
    public void SkippedLayouts_AreNotKeptReachable()
    {
        using RealGame g = RealGame.Start();
        List<WeakReference<GameObject>> skipped = SkipLevels(g, 20);

        // The second collection frees objects that were only waiting for their finalizers during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Collecting the indexes, not just a count, lets a failure show which skips are still
        // held.
        int[] kept = Enumerable.Range(0, skipped.Count).Where(i => skipped[i].TryGetTarget(out _)).ToArray();
        Assert.Empty(kept);
        Assert.Equal("", g.Errors);
    }

    // Apart from the test's body, so no stack slot of its own keeps the last layout alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<GameObject>> SkipLevels(RealGame g, int count)
    {
        var skipped = new List<WeakReference<GameObject>>();
        for (int i = 0; i < count; i++)
        {
            skipped.Add(new WeakReference<GameObject>(g.Levels.Level!));
            g.Press(Key.Q);
            g.Frames(1);
        }
        return skipped;
    }
}

/// <summary>Measures the whole process's heap, so it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "Heap";
}

[Collection(HeapCollection.Name)]
public class SkippedLevelHeapTests
{
    private static long HeapAfterCollecting()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void TheHeap_StaysFlat_AfterManySkipsBeforeTheFirstTouch()
    {
        using RealGame g = RealGame.Start();
        // The first few skips let caches and pools fill, so the baseline does not count one-time
        // growth as a leak.
        for (int i = 0; i < 5; i++) g.Press(Key.Q);
        long afterFew = HeapAfterCollecting();
        for (int i = 0; i < 100; i++) g.Press(Key.Q);
        long afterMany = HeapAfterCollecting();

        // Each skipped layout that stayed reachable would add about 250 KiB.
        Assert.True(afterMany < afterFew * 1.2, $"heap {afterFew / 1024} KiB after 5 skips, {afterMany / 1024} KiB after 105");
        Assert.Equal("", g.Errors);
    }
}
