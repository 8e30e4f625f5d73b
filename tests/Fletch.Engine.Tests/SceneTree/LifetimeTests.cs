/*
 * Checks when destroyed or deactivated objects stop receiving hooks and what becomes of their
 * routines. Ticker runs an endless routine that counts its resumptions, so a count that stands
 * still shows that the engine ended it. Tests step frames by hand and compare counts taken before
 * and after each change.
 */
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using System.Collections;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;
using static HookOrderTests;

public class LifetimeTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public Routine? Routine;
        /// <summary>
        /// Start does not run again on reactivation, so Routine goes on referring to the first
        /// routine.
        /// </summary>
        protected internal override void Start() => Routine = StartRoutine(Tick());
        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_AndStopsHooksAndRoutines()
    {
        using var scene = new Scene();
        GameObject root = scene.CreateObject("root");
        GameObject child = scene.CreateObject("child", root.Transform);
        var ticker = child.AddComponent<Ticker>();
        var rec = child.AddComponent<Plain>();
        rec.Label = "rec";
        scene.RunFrames(2);
        int ticks = ticker.Ticks;

        scene.Destroy(root);
        // Destroy only queues the object, so it stays alive until the next frame has run.
        Assert.False(root.IsDestroyed);
        Assert.True(root.IsAlive());
        scene.RunFrame(1f / 60f);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(ticker.IsAlive());
        Assert.True(ticker.Routine!.IsDone);
        Assert.Null(scene.Find("root"));
        int ticksAtDestroy = ticker.Ticks;
        Assert.Equal(ticks + 1, ticksAtDestroy); // it still ran in the frame the destroy was asked for

        List<string> calls = CallsOf(scene);
        // The list is not cleared in this test, so only its last two entries are compared.
        Assert.Equal(new[] { "rec.OnDisable", "rec.OnDestroy" }, calls.Skip(calls.Count - 2));
        scene.RunFrames(3);
        Assert.Equal(ticksAtDestroy, ticker.Ticks);
        Assert.DoesNotContain("rec.Update", calls.Skip(calls.IndexOf("rec.OnDestroy")));
    }

    [Fact]
    public void DestroyImmediate_RemovesAtOnce_AndNullIsNotAlive()
    {
        using var scene = new Scene();
        GameObject go = scene.CreateObject("go");
        scene.DestroyImmediate(go);
        Assert.True(go.IsDestroyed);
        Assert.Empty(scene.Roots);
        // IsAlive is an extension method, so it can be called on null and must answer false
        // instead of throwing.
        Assert.False(((GameObject?)null).IsAlive());
        scene.DestroyImmediate(go); // twice is harmless
    }

    [Fact]
    public void Routine_EndsWhenItsObjectBecomesInactive_AndIsNotResumedOnReactivation()
    {
        using var scene = new Scene();
        GameObject go = scene.CreateObject("go");
        var ticker = go.AddComponent<Ticker>();
        scene.RunFrames(3);
        int ticks = ticker.Ticks;
        go.SetActive(false);
        go.SetActive(true);
        Routine first = ticker.Routine!;
        // Checked after reactivation: one inactive moment is enough to end the routine for good,
        // and the tick count then stays fixed.
        Assert.True(first.IsDone);
        scene.RunFrames(3);
        Assert.Equal(ticks, ticker.Ticks);
    }
}
