/*
 * Builds several scenes side by side and checks that work in one leaves the others as they were.
 * The stamp test compares version numbers from scenes built by the same Build steps, and the
 * active-scene test uses a probe component that records Scene.Active inside its hooks.
 */
using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>Two scenes on one thread share nothing: change stamps, parent changes and which one is active.</summary>
public class SceneIsolationTests
{
    private sealed class SeesActive : Component
    {
        public Scene? AtAwake;
        public Scene? AtDestroy;

        protected internal override void Awake() => AtAwake = Scene.Active;
        protected internal override void OnDestroy() => AtDestroy = Scene.Active;
    }

    /// <summary>
    /// The stamps of separate scenes are compared, so the creations and moves here must run in the
    /// same order on each call.
    /// </summary>
    private static (Transform Parent, Transform Child) Build(Scene scene)
    {
        Transform parent = scene.CreateObject("parent").Transform;
        Transform child = scene.CreateObject("child", parent).Transform;
        parent.Position = new Vector3(1f, 2f, 3f);
        child.LocalPosition = Vector3.UnitX;
        return (parent, child);
    }

    [Fact]
    public void ChangeStamps_CountPerScene_SoAnotherScenesChangesLeaveThemAlone()
    {
        using var a = new Scene();
        (Transform parentA, Transform childA) = Build(a);
        long childVersion = childA.Version;
        long hierarchy = a.HierarchyVersion;

        using var b = new Scene();
        (Transform parentB, Transform childB) = Build(b);
        childB.SetParent(null);
        childB.SetParent(parentB);
        for (int i = 0; i < 10; i++) parentB.Position += Vector3.UnitY;

        Assert.Equal(childVersion, childA.Version);
        Assert.Equal(hierarchy, a.HierarchyVersion);
        // The same building steps give the same stamps in any scene, whatever ran before.
        (Transform _, Transform childC) = Build(new Scene());
        Assert.Equal(childVersion, childC.Version);
        // Scene b went through two parent changes and ten moves after Build, so its child must
        // have left the stamp it shares with the others.
        Assert.NotEqual(childVersion, childB.Version);
    }

    [Fact]
    public void MakingAScene_LeavesTheActiveOneAlone_AndItsHooksSeeTheirOwnScene()
    {
        using Scene a = new Scene().MakeActive();

        using var b = new Scene();
        Assert.Same(a, Scene.Active);

        // Awake has run by the time AddComponent returns, with b active just for the hook; a is
        // active again straight after.
        SeesActive probe = b.CreateObject("probe").AddComponent<SeesActive>();
        Assert.Same(b, probe.AtAwake);
        Assert.Same(a, Scene.Active);

        // OnDestroy also runs within the call, and the probe's field can still be read afterwards.
        b.DestroyImmediate(probe.GameObject);
        Assert.Same(b, probe.AtDestroy);
        Assert.Same(a, Scene.Active);

        b.RunFrame(1f / 60f);
        Assert.Same(b, Scene.Active); // running a frame makes its scene active for good
    }
}
