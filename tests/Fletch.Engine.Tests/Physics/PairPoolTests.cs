using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Physics;

/// <summary>Contact pairs go back to the pool however they end, so steady play makes no new ones.</summary>
public class PairPoolTests
{
    private const float Dt = 1f / 60f;

    // Switches its own collider off (or destroys it) on its first touch, as an arrow stopping on what it hit does.
    private sealed class StopOnHit : Component
    {
        public bool DestroyCollider;
        public int Hits;

        protected internal override void OnCollisionEnter(Collision c)
        {
            Hits++;
            Collider own = GetComponent<Collider>()!;
            if (DestroyCollider) Scene.DestroyImmediate(own);
            else own.Enabled = false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APairDroppedByItsOwnHook_GoesBackToThePool_AndTheNextTouchTakesIt(bool destroy)
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        PhysicsTestKit.Ground(scene);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        GameObject first = PhysicsTestKit.Ball(scene, "First", new Vector3(0f, 0.3f, 0f), radius: 0.25f);
        StopOnHit hook = first.AddComponent<StopOnHit>();
        hook.DestroyCollider = destroy;
        Assert.True(scene.RunUntil(() => hook.Hits > 0, 120, Dt), "the ball never touched the ground");
        Assert.Equal(1, world.PooledPairCount);

        // A second ball meets the ground with the pooled pair: the pool is empty again, not grown.
        GameObject second = PhysicsTestKit.Ball(scene, "Second", new Vector3(2f, 0.3f, 0f), radius: 0.25f);
        HookRecorder hooks = second.AddComponent<HookRecorder>();
        Assert.True(scene.RunUntil(() => hooks.Hooks("Ground").Any(), 120, Dt), "the second ball never touched the ground");
        Assert.Equal(0, world.PooledPairCount);
        Assert.Equal(1, hook.Hits);
    }

    [Fact]
    public void ACollidersPairs_AreCountedThroughEveryEnd_SoOneThatLeavesStillDropsThem()
    {
        // A leaving collider with no pairs skips the search of the pair table: its count must hold through a contact
        // that ends (exit) and a new one, or the ground's leave would keep a pair naming a destroyed collider.
        Scene.Scene scene = PhysicsTestKit.NewScene();
        GameObject ground = PhysicsTestKit.Ground(scene);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(0f, 0.3f, 0f), radius: 0.25f);
        HookRecorder hooks = ball.AddComponent<HookRecorder>();
        Collider ballCollider = ball.GetComponent<Collider>()!;
        Collider groundCollider = ground.GetComponent<Collider>()!;
        Assert.True(scene.RunUntil(() => hooks.Hooks("Ground").Contains("enter"), 120, Dt), "the ball never touched the ground");
        ball.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 3f, 0f);
        Assert.True(scene.RunUntil(() => hooks.Hooks("Ground").Contains("exit"), 60, Dt), "lifted, the ball never left the ground");
        Assert.Equal(0, ballCollider.PairCount);
        Assert.True(scene.RunUntil(() => hooks.Hooks("Ground").Count(h => h == "enter") == 2, 240, Dt), "the ball never came down again");
        Assert.Equal(1, ballCollider.PairCount);
        Assert.Equal(1, groundCollider.PairCount);

        hooks.Events.Clear();
        int pooled = world.PooledPairCount;
        scene.DestroyImmediate(groundCollider);
        scene.RunFrames(5, Dt);
        Assert.Equal(0, ballCollider.PairCount);
        Assert.DoesNotContain("exit", hooks.Hooks("Ground"));
        Assert.Equal(pooled + 1, world.PooledPairCount);
    }
}
