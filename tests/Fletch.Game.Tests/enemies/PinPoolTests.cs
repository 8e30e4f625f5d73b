using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;

namespace Fletch.Game.Tests.Enemies;

/// <summary>The scene's pins serve again, but only once their holder is done with them.</summary>
public sealed class PinPoolTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly PinPool _pool;
    private readonly GameObject _template = ConstraintTemplate.Build();

    public PinPoolTests() => _pool = _scene.GetSystem<PinPool>();

    public void Dispose() => _scene.Dispose();

    private (MuscleBehaviour Muscle, Rigidbody Body) Holder(string name)
    {
        GameObject muscle = _scene.CreateObject(name);
        muscle.AddComponent<SphereCollider>().Radius = 0.1f;
        return (muscle.AddComponent<MuscleBehaviour>(), muscle.AddComponent<Rigidbody>());
    }

    private GameObject Take((MuscleBehaviour Muscle, Rigidbody Body) h, float x) =>
        _pool.Take(_template, new Vector3(x, 0f, 0f), Quaternion.Identity, h.Muscle, h.Body);

    [Fact]
    public void APinTakenOutEarly_WaitsForItsHoldersRelease_BeforeServingAgain()
    {
        var one = Holder("One");
        var two = Holder("Two");
        GameObject a = Take(one, 1f);
        _scene.RunFrames(2, 1f / 60f);
        Assert.True(a.GetComponent<Joint>()!.IsBuilt);

        // The get-up took it out; its muscle's release is still to come, so the next pin is another.
        _pool.TakeOut(a);
        Assert.False(a.ActiveSelf);
        GameObject b = Take(two, 2f);
        Assert.NotSame(a, b);

        // The release came: now the next pin is the first one, moved and holding the new body.
        _pool.Released(a);
        GameObject c = Take(two, 3f);
        Assert.Same(a, c);
        Assert.Equal(new Vector3(3f, 0f, 0f), c.Transform.Position);
        Assert.Same(two.Body, c.GetComponent<Joint>()!.ConnectedBody);
        Assert.True(c.ActiveSelf);
        Assert.Equal((2, 2), (_pool.Count, _pool.Holding));
    }

    [Fact]
    public void AHolderGone_LetsGoOfItsPins_ADestroyedPinIsForgotten_AndAPinNotOfThePoolIsDestroyed()
    {
        var one = Holder("One");
        var two = Holder("Two");
        GameObject a = Take(one, 1f);
        GameObject b = Take(two, 2f);
        _pool.HolderGone(two.Muscle);
        Assert.False(b.ActiveSelf);
        Assert.True(a.ActiveSelf);
        Assert.Equal(1, _pool.Holding);

        _scene.DestroyImmediate(a);
        GameObject c = Take(one, 3f);
        Assert.Same(b, c);
        GameObject d = Take(one, 4f);
        Assert.NotSame(a, d);
        Assert.Equal(2, _pool.Count);

        GameObject stranger = _scene.CreateObject("SomePin");
        _pool.TakeOut(stranger);
        _scene.RunFrame(1f / 60f);
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void ADeadBodysPin_StaysInAtItsRelease_AndServesAgainOnceTakenOut()
    {
        var one = Holder("One");
        GameObject a = Take(one, 1f);
        _pool.Released(a, keepIn: true);
        Assert.True(a.ActiveSelf);
        Assert.NotSame(a, Take(one, 2f));

        // The hand sweeps the body aside: the pin comes out, and its release has come already.
        _pool.TakeOut(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, Take(one, 3f));
    }
}
