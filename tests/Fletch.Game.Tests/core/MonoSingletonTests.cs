/*
 * The tests check how a MonoSingleton finds, caches and forgets its instance, using a small probe
 * type in bare scenes. Reading Instance searches the active scene when nothing usable is cached,
 * while IsNull only looks at the cache. The cache belongs to a scene, so MakeActive decides which
 * instance a read returns and has to come before it.
 */
using Fletch.Engine.Scene;
using Fletch.Game.Core;

namespace Fletch.Game.Tests.Core;

using Scene = Fletch.Engine.Scene.Scene;

public class MonoSingletonTests
{
    private sealed class Probe : MonoSingleton<Probe>;

    /// <summary>
    /// This text must match the logged message character for character, because the test compares
    /// whole log lines.
    /// </summary>
    private const string FirstError = "空引用, 请检查你的场景中是否存在该单例;或者在你调用的时候该单例尚且没有Awake()";

    [Fact]
    public void Instance_IsFoundOnFirstUse_ThenCached_AndSearchedAgainAfterDestroy()
    {
        using var scene = new Scene().MakeActive();
        GameObject first = scene.CreateObject("first");
        Probe a = first.AddComponent<Probe>();
        Assert.True(MonoSingleton<Probe>.IsNull); // IsNull never searches

        Assert.Same(a, Probe.Instance);
        Assert.False(Probe.IsNull);

        // A second instance does not replace the cached one.
        scene.CreateObject("second").AddComponent<Probe>();
        Assert.Same(a, Probe.Instance);

        // Inactive but alive: still reachable.
        first.SetActive(false);
        Assert.Same(a, Probe.Instance);

        scene.DestroyImmediate(first);
        Assert.True(Probe.IsNull);
        // The read searches again and finds the second probe. The error count of 0 below shows
        // that it was found, as a miss would be logged.
        Assert.NotSame(a, Probe.Instance);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void MissingInstance_LogsBothErrorsOnEveryRead_AndIsFoundOnceItExists()
    {
        using var scene = new Scene().MakeActive();
        Assert.Null(Probe.Instance);
        Assert.Null(Probe.Instance);
        // Each failed read logs two lines, so two reads give four: a miss is not remembered or
        // silenced. The type name runs straight into the rest of the message.
        Assert.Equal(new[] { "[error] " + FirstError, "[error] Probeis null!!!", "[error] " + FirstError, "[error] Probeis null!!!" }, scene.Log.Recent);

        GameObject inactive = scene.CreateObject("inactive");
        inactive.AddComponent<Probe>();
        inactive.SetActive(false);
        Assert.Null(Probe.Instance); // an inactive object is not found at the first lookup

        Probe p = scene.CreateObject("p").AddComponent<Probe>();
        Assert.Same(p, Probe.Instance);
    }

    [Fact]
    public void AnInstanceFromAnEarlierScene_IsNotReturnedForANewOne()
    {
        using var old = new Scene().MakeActive();
        Probe fromOld = old.CreateObject("p").AddComponent<Probe>();
        // This read fills the cache from the old scene; without it a stale instance could not show
        // up below.
        Assert.Same(fromOld, Probe.Instance);

        using var fresh = new Scene().MakeActive();
        Probe fromFresh = fresh.CreateObject("p").AddComponent<Probe>();
        Assert.Same(fromFresh, Probe.Instance);
    }

    [Fact]
    public void TwoScenesOnOneThread_EachKeepsItsOwnInstance_AndNeitherSeesTheOther()
    {
        using var a = new Scene().MakeActive();
        Probe inA = a.CreateObject("p").AddComponent<Probe>();
        Assert.Same(inA, Probe.Instance);

        // Both scenes stay alive from here, so only the switch of the active scene can explain the
        // empty cache.
        using var b = new Scene().MakeActive();
        Assert.True(Probe.IsNull);
        Probe inB = b.CreateObject("p").AddComponent<Probe>();
        Assert.Same(inB, Probe.Instance);

        // Back in the first scene, its own instance is still the one in use: no search, nothing from the second.
        a.MakeActive();
        Assert.False(Probe.IsNull);
        Assert.Same(inA, Probe.Instance);

        // Destroying the instance of the inactive scene must clear that scene's cache and leave
        // the active one's alone.
        b.DestroyImmediate(inB.GameObject);
        Assert.False(Probe.IsNull);
        b.MakeActive();
        Assert.True(Probe.IsNull);
        Assert.Equal(0, a.Log.ErrorCount + b.Log.ErrorCount);
    }
}
