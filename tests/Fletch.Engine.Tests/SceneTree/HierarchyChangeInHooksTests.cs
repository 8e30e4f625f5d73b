/*
 * Changes the tree from inside disable and destroy hooks and checks that the walk in progress
 * still ends in a consistent scene. Hooked runs whatever delegate a test assigns, and its update
 * count shows whether the component is still being driven. Further tests cover wake order in a
 * batch, a wait condition that throws, and a copy placed under a scaled parent. Plain and CallsOf
 * come from HookOrderTests through the static using.
 */
using System.Collections;
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;
using static HookOrderTests;

/// <summary>Hooks that change the tree while the engine is walking it.</summary>
public class HierarchyChangeInHooksTests
{
    private sealed class Hooked : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns; while they are null the hooks do nothing.
        /// </summary>
        public Action? OnDis, OnDes;
        public int Updates;
        protected internal override void OnDisable() => OnDis?.Invoke();
        protected internal override void OnDestroy() => OnDes?.Invoke();
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void AChildMovedOutByItsParentsDisableHook_StaysActiveAndKeepsUpdating()
    {
        using var scene = new Scene();
        GameObject parent = scene.CreateObject("parent");
        GameObject child = scene.CreateObject("child", parent.Transform);
        Hooked p = parent.AddComponent<Hooked>();
        Hooked c = child.AddComponent<Hooked>();
        p.OnDis = () => child.Transform.SetParent(null);
        scene.RunFrame(1f / 60f);

        parent.SetActive(false);
        // Read after the parent is off, so the next three frames must add exactly 3 if the moved
        // child is still running.
        int updates = c.Updates;
        scene.RunFrames(3);
        Assert.True(c.IsActiveAndEnabled);
        Assert.Equal(updates + 3, c.Updates);
    }

    [Fact]
    public void AChildDetachedByADestroyHook_GoesWithItsParent_AndLeavesNothingInTheTree()
    {
        using var scene = new Scene();
        GameObject enemy = scene.CreateObject("enemy");
        GameObject arrow = scene.CreateObject("arrow", enemy.Transform);
        arrow.Tag = "Arrow";
        // By the time this hook runs the arrow is already going with its parent, so moving it to
        // the top level must neither save it nor leave it among the roots or tags.
        enemy.AddComponent<Hooked>().OnDes = () => arrow.Transform.SetParent(null);
        scene.DestroyImmediate(enemy);
        Assert.True(arrow.IsDestroyed);
        Assert.Empty(scene.Roots);
        Assert.Null(scene.FindWithTag("Arrow"));
    }

    [Fact]
    public void AComponentDestroyQueuedByADestroyHook_IsCarriedOutInTheSameFrame()
    {
        using var scene = new Scene();
        GameObject a = scene.CreateObject("a");
        Hooked b = scene.CreateObject("b").AddComponent<Hooked>();
        // Queues b while the queue is already being carried out for a, so entries added during
        // that pass must be taken in the same pass.
        a.AddComponent<Hooked>().OnDes = () => scene.Destroy(b);
        scene.RunFrame(1f / 60f);
        scene.Destroy(a);
        scene.RunFrame(1f / 60f);
        int updates = b.Updates;
        Assert.True(b.IsDestroyed);
        scene.RunFrame(1f / 60f);
        Assert.Equal(updates, b.Updates);
    }

    [Fact]
    public void ABatch_WakesTiesInHierarchyOrder_EvenWhenAChildGotItsComponentFirst()
    {
        using var scene = new Scene();
        using (scene.Batch())
        {
            GameObject parent = scene.CreateObject("parent");
            GameObject child = scene.CreateObject("child", parent.Transform);
            // Added before the parent's component, so waking in order of addition would put the
            // child first.
            child.AddComponent<Plain>();
            parent.AddComponent<Plain>();
        }
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable" }, CallsOf(scene));
    }

    private sealed class Waiter : Component
    {
        public Func<bool> Condition = () => false;
        protected internal override void Start() => StartRoutine(Body());
        /// <summary>
        /// The lambda reads Condition on each check instead of capturing its value, so a test can
        /// replace it after the component is added.
        /// </summary>
        private IEnumerator Body() { yield return Wait.Until(() => Condition()); }
    }

    [Fact]
    public void AThrowingWaitCondition_EndsItsRoutine_IsLogged_AndTheFrameGoesOn()
    {
        using var scene = new Scene();
        Waiter w = scene.CreateObject("w").AddComponent<Waiter>();
        string? missing = null;
        // Reading Length of null throws each time the condition is evaluated. One logged error
        // after ten frames shows that the routine was ended and not tried again.
        w.Condition = () => missing!.Length > 0;
        GameObject mover = scene.CreateObject("mover");
        Fletch.Engine.Tweening.TransformTweens.DoLocalMoveX(mover.Transform, 1f, 0.1f);
        scene.RunFrames(10);
        Assert.Equal(1f, mover.Transform.LocalPosition.X);
        Assert.Equal(1, scene.Log.ErrorCount);
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void ACopyPlacedUnderAScaledParent_KeepingItsWorldPose_KeepsItsWorldScale()
    {
        using var scene = new Scene();
        GameObject parent = scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2f);
        GameObject source = scene.CreateObject("source");
        source.Transform.Position = new Vector3(1, 2, 3);
        // The parent doubles everything, so keeping a world scale of 1 needs a local scale of 0.5
        // on the copy.
        GameObject copy = scene.Instantiate(source, parent.Transform, worldPositionStays: true);
        Assert.Equal(Vector3.One, copy.Transform.LossyScale);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-5f);
    }
}
