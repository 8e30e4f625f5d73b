/*
 * Pins down the order in which the engine calls lifecycle hooks on creation, activation, update
 * and destruction. Components derived from Recorder append "label.hook" to a list that belongs to
 * their scene, and each test compares that list with the expected sequence. Tests clear the list
 * between phases so that a comparison covers only the latest step. Creation runs by ascending
 * execution order and then by hierarchy, while destruction follows the hierarchy alone.
 */
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;

public class HookOrderTests
{
    internal abstract class Recorder : Component
    {
        public string Label = "";
        protected internal override void Awake() => Record("Awake");
        protected internal override void OnEnable() => Record("OnEnable");
        protected internal override void OnDisable() => Record("OnDisable");
        protected internal override void Start() => Record("Start");
        protected internal override void Update() => Record("Update");
        protected internal override void OnDestroy() => Record("OnDestroy");
        /// <summary>
        /// Falls back to the object's name while the label is empty, which is the case when Awake
        /// runs inside AddComponent, before a caller can set the label.
        /// </summary>
        protected void Record(string hook) => CallsOf(Scene).Add($"{(Label.Length > 0 ? Label : Name)}.{hook}");
    }

    // Each test gets its own call list through the scene, so parallel test classes cannot interfere.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, List<string>> s_calls = new();
    /// <summary>
    /// Creates an empty list on the first request for a scene. The table holds its keys weakly, so
    /// it does not keep finished scenes alive.
    /// </summary>
    internal static List<string> CallsOf(Scene scene) => s_calls.GetOrCreateValue(scene);

    [ExecutionOrder(-101)] internal sealed class Early : Recorder;
    [ExecutionOrder(-99)] internal sealed class Middle : Recorder;
    /// <summary>
    /// Has no attribute, and the expected sequence places it between -99 and 5.
    /// </summary>
    internal sealed class Plain : Recorder;
    [ExecutionOrder(5)] internal sealed class Late : Recorder;

    /// <summary>
    /// The label is set only after AddComponent returns. On an active object outside a batch, Awake
    /// and OnEnable have by then been recorded under the object's name, so tests that expect labels
    /// there must use a batch.
    /// </summary>
    private static T Add<T>(GameObject go, string label) where T : Recorder, new()
    {
        var c = go.AddComponent<T>();
        c.Label = label;
        return c;
    }

    [Fact]
    public void BatchCreation_RunsInAscendingOrder_TiesInHierarchyOrder_ThenStartBeforeFirstUpdate()
    {
        using var scene = new Scene();
        // Holds back the creation hooks until the batch is disposed, when every component exists
        // and has its label.
        using (scene.Batch())
        {
            GameObject a = scene.CreateObject("a");
            Add<Plain>(a, "plainA");
            Add<Late>(a, "late");
            GameObject b = scene.CreateObject("b", a.Transform);
            // Sits on the child object, yet its order of -99 puts it ahead of plainA on the
            // parent; hierarchy decides only between equal orders, as with plainA and plainB.
            Add<Middle>(b, "middle");
            Add<Plain>(b, "plainB");
            GameObject c = scene.CreateObject("c");
            // Created last but expected first, because -101 is the lowest order in the batch.
            Add<Early>(c, "early");
        }
        Assert.Equal(new[]
        {
            "early.Awake", "early.OnEnable", "middle.Awake", "middle.OnEnable",
            "plainA.Awake", "plainA.OnEnable", "plainB.Awake", "plainB.OnEnable", "late.Awake", "late.OnEnable",
        }, CallsOf(scene));

        CallsOf(scene).Clear();
        scene.RunFrame(1f / 60f);
        Assert.Equal(new[]
        {
            "early.Start", "middle.Start", "plainA.Start", "plainB.Start", "late.Start",
            "early.Update", "middle.Update", "plainA.Update", "plainB.Update", "late.Update",
        }, CallsOf(scene));
    }

    [Fact]
    public void CreationIsDeferred_UntilTheObjectIsFirstActiveInTheHierarchy()
    {
        using var scene = new Scene();
        GameObject parent = scene.CreateObject("parent");
        parent.SetActive(false);
        GameObject child = scene.CreateObject("child", parent.Transform);
        Add<Plain>(child, "child");
        scene.RunFrames(3);
        Assert.Empty(CallsOf(scene));

        // Now the parent is on and the child is off, so the child is still not active in the
        // hierarchy and creation must go on waiting.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(CallsOf(scene)); // child still inactive itself

        child.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, CallsOf(scene));

        CallsOf(scene).Clear();
        // Toggled before any frame has run: disable and enable repeat, Awake does not, and the
        // pending Start still comes just once, ahead of the first update.
        parent.SetActive(false);
        parent.SetActive(true);
        scene.RunFrame(1f / 60f);
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable", "child.Start", "child.Update" }, CallsOf(scene));
    }

    [Fact]
    public void DisabledComponent_GetsAwakeButNoStartOrUpdate_UntilEnabled()
    {
        using var scene = new Scene();
        GameObject go = scene.CreateObject("go");
        using (scene.Batch())
        {
            var c = Add<Plain>(go, "c");
            // Switched off while the batch still holds the hooks back. Awake runs regardless, but
            // OnEnable and Start wait until the component is enabled.
            c.Enabled = false;
        }
        scene.RunFrames(2);
        Assert.Equal(new[] { "c.Awake" }, CallsOf(scene));

        CallsOf(scene).Clear();
        go.GetComponent<Plain>()!.Enabled = true;
        scene.RunFrame(1f / 60f);
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Update" }, CallsOf(scene));
    }

    private sealed class Spawner : Component
    {
        public int Frame;
        protected internal override void Update()
        {
            // Spawns on the first update only, so the second frame adds nothing but the new
            // object's own Start and Update.
            if (++Frame != 1) return;
            var child = Scene.CreateObject("spawned");
            child.AddComponent<Plain>(); // Awake runs inside AddComponent, before any field is set
        }
    }

    [Fact]
    public void ComponentMadeDuringUpdate_AwakesAtOnce_StartsAndUpdatesNextFrame()
    {
        using var scene = new Scene();
        scene.CreateObject("spawner").AddComponent<Spawner>();
        scene.RunFrame(1f / 60f);
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, CallsOf(scene));
        scene.RunFrame(1f / 60f);
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawned.Update" }, CallsOf(scene));
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so a total of 2 shows that the exception did not stop the
            // component from being called in the next frame.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void HookException_IsLogged_AndTheFrameGoesOn()
    {
        using var scene = new Scene();
        var thrower = scene.CreateObject("t").AddComponent<Thrower>();
        Add<Plain>(scene.CreateObject("p"), "p");
        scene.RunFrames(2);
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, CallsOf(scene).Count(c => c == "p.Update"));
        Assert.Equal(2, scene.Log.ErrorCount);
        Assert.Contains("Thrower.Update on 't' threw InvalidOperationException: boom", scene.Log.Recent[0]);
    }

    // Records, at its disable hook, what it sees of the subtree; can destroy another component from there.
    internal sealed class Watcher : Recorder
    {
        public GameObject? Root;
        public Component? DestroyOnDisable;
        public bool SawSubtreeGoing;

        protected internal override void OnDisable()
        {
            // Records first, so this entry comes before those of any component destroyed below.
            base.OnDisable();
            // Stays false if no root is set or if any component below it, inactive ones included,
            // is on an object not yet destroyed. It therefore proves that the whole subtree is
            // marked before the first disable hook runs.
            SawSubtreeGoing = Root != null && Root.GetComponentsInChildren<Component>(includeInactive: true)
                .All(c => c.GameObject.IsDestroyed && !c.GameObject.ActiveInHierarchy);
            if (DestroyOnDisable != null) Scene.DestroyImmediate(DestroyOnDisable);
        }
    }

    [Fact]
    public void DestroyingASubtree_RunsEveryDisableHookThenEveryDestroyHook_InHierarchyOrder_EachOnce()
    {
        using var scene = new Scene();
        GameObject root = scene.CreateObject("root");
        GameObject left = scene.CreateObject("left", root.Transform);
        GameObject leaf = scene.CreateObject("leaf", left.Transform);
        GameObject right = scene.CreateObject("right", root.Transform);
        GameObject sleeping = scene.CreateObject("sleeping", right.Transform);
        // Switched off before it gets a component, so that component never wakes and must receive
        // neither a disable nor a destroy hook.
        sleeping.SetActive(false);
        var first = Add<Watcher>(root, "root.a");
        first.Root = root;
        Add<Plain>(root, "root.b");
        var second = Add<Watcher>(left, "left.a");
        Plain gone = Add<Plain>(left, "left.b");
        Plain after = Add<Plain>(left, "left.c");
        // Has order 5 but is expected to get its destroy hook before right.a, which shows that
        // teardown ignores execution order.
        Add<Late>(leaf, "leaf.a");
        // Its disable hook runs here and is cleared from the list before the destruction, so only
        // its destroy hook is expected later.
        Add<Plain>(right, "right.a").Enabled = false;
        Add<Plain>(sleeping, "sleeping.a");
        // A disable hook that destroys a component of the subtree still going: that one's hooks run inside it, the
        // rest run once each and none is skipped.
        second.DestroyOnDisable = gone;
        scene.RunFrames(1);
        CallsOf(scene).Clear();

        scene.DestroyImmediate(root);

        // The two left.b calls are nested in left.a's disable hook, which is why one destroy hook
        // appears before the disable pass is over.
        Assert.Equal(
        [
            "root.a.OnDisable", "root.b.OnDisable", "left.a.OnDisable", "left.b.OnDisable", "left.b.OnDestroy",
            "left.c.OnDisable", "leaf.a.OnDisable",
            "root.a.OnDestroy", "root.b.OnDestroy", "left.a.OnDestroy", "left.c.OnDestroy", "leaf.a.OnDestroy", "right.a.OnDestroy",
        ], CallsOf(scene));
        Assert.True(first.SawSubtreeGoing);
        Assert.True(after.IsDestroyed);
        Assert.DoesNotContain(root.Transform, scene.Roots);
        Assert.Empty(scene.FindObjectsOfType<Plain>());
    }
}
