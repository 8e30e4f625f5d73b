/*
 * Checks that static walls give the broad phase no candidate pairs, and that Jitter's bodies and
 * tree proxies keep in step with the scene when walls are destroyed, toggled or replaced. Each
 * test builds its own scene through PhysicsTestKit, runs it for a while, then compares Jitter's
 * own counts with raycasts and with the hooks a HookRecorder logged. WallsOnGround supplies the
 * walls, on layer 8 so that raycasts can mask for them.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Physics;

public class BroadPhaseTests
{
    // Walls standing on the ground, touching it and (every other one) each other.
    private static GameObject WallsOnGround(Fletch.Engine.Scene.Scene scene, int count)
    {
        GameObject walls = scene.CreateObject("Walls");
        for (int i = 0; i < count; i++)
        {
            // Integer division makes rows of ten: wall 13 stands at x -1.5, z -2. Centres are 1
            // apart while half widths alternate between 0.6 and 0.5, so neighbours overlap by 0.1
            // and would show up as pairs if static shapes were paired.
            GameObject w = PhysicsTestKit.Box(scene, $"Wall{i}", new Vector3(-4.5f + i % 10, 0.5f, -4f + i / 10 * 2f), new Vector3(i % 2 == 0 ? 1.2f : 1f, 1f, 1f), layer: 8);
            w.Transform.SetParent(walls.Transform, worldPositionStays: true);
        }
        return walls;
    }

    [Fact]
    public void StaticShapes_MakeNoPotentialPairs_WhileABodyAmongThemStillMeetsThem()
    {
        using var scene = PhysicsTestKit.NewScene();
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        PhysicsTestKit.Ground(scene);
        WallsOnGround(scene, 40);
        scene.RunFrames(3);
        Assert.Equal(0, world.Jitter.DynamicTree.HashSetInfo.Count);

        // A ball dropped between the walls lands on the ground and rolls into none of them.
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(-4f, 1.5f, -3f), radius: 0.3f);
        var seen = ball.AddComponent<HookRecorder>();
        scene.RunUntil(() => seen.Hooks("Ground").Any(), 120);
        Assert.True(world.Jitter.DynamicTree.HashSetInfo.Count > 0);
        scene.RunSeconds(2f);
        Assert.Contains("enter", seen.Hooks("Ground"));
        // At z -3 with radius 0.3 the ball keeps 0.2 clear of the row ending at -3.5 and the one
        // starting at -2.5, so a wall event here would report a touch that never happened.
        Assert.DoesNotContain(seen.Events, e => e.Other.StartsWith("Wall", StringComparison.Ordinal));
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);

        // Switched off it parks as a static body without shapes; switched on it meets the ground again.
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Enabled = false;
        scene.RunFrames(2);
        ball.Transform.Position = new Vector3(-4f, 1f, -3f);
        rb.Enabled = true;
        // Cleared before the next step runs, so the enter asserted below can only come from the
        // second fall.
        seen.Events.Clear();
        scene.RunSeconds(2f);
        Assert.Contains("enter", seen.Hooks("Ground"));
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
    }

    // On the ball: destroys the walls at once from inside its first contact hook with one of them.
    private sealed class WallBreaker : Component
    {
        public GameObject? Walls;
        /// <summary>
        /// Stays -1 until the walls break; the test polls for zero or more.
        /// </summary>
        public long BrokeAtStep = -1;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Walls is also the once-only guard: it is set to null after the break, so later
            // contacts return here.
            if (Walls == null || !collision.GameObject.Name.StartsWith("Wall", StringComparison.Ordinal)) return;
            BrokeAtStep = Scene.GetSystem<PhysicsWorld>().StepCount;
            // Takes the parent and its 40 children while the contact that raised this hook is
            // still being reported.
            Scene.DestroyImmediate(Walls);
            Walls = null;
        }
    }

    [Fact]
    public void WallsDestroyedTogether_InsideAContactHookWithOne_LeaveNoPairsNorContacts_AndTheWorldGoesOn()
    {
        using var scene = PhysicsTestKit.NewScene();
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        PhysicsTestKit.Ground(scene);
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(-4.5f, 0.3f, -6f), radius: 0.3f);
        var seen = ball.AddComponent<HookRecorder>();
        scene.RunFrames(2);
        // Both counts are taken after two frames with just the ground and the ball, so the walls
        // must add exactly 40 bodies and later leave none behind.
        int bodiesBefore = world.Jitter.RigidBodies.Count;
        int proxiesBefore = world.Jitter.DynamicTree.Proxies.Count;

        GameObject walls = WallsOnGround(scene, 40);
        ball.AddComponent<WallBreaker>().Walls = walls;
        scene.RunFrames(2);
        Assert.Equal(bodiesBefore + 40, world.Jitter.RigidBodies.Count);
        // Rolled into the first wall of the first row.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f);
        var breaker = ball.GetComponent<WallBreaker>()!;
        // The ball touches the wall face at z -4.5 when its centre is at -4.8: 1.2 units from the
        // start, about 0.4 seconds at speed 3.
        Assert.True(scene.RunUntil(() => breaker.BrokeAtStep >= 0, 120));
        Assert.True(walls.IsDestroyed);

        // Gone for every query at once, and from Jitter2 with the query's sync.
        for (int i = 0; i < 10; i++)
            Assert.False(world.Raycast(new Vector3(-4.5f + i, 0.5f, -8f), Vector3.UnitZ, out _, 20f, layerMask: 1 << 8));
        Assert.Equal(bodiesBefore, world.Jitter.RigidBodies.Count);
        Assert.Equal(proxiesBefore, world.Jitter.DynamicTree.Proxies.Count);

        // Marks the log's length so that the wall contact which set off the break is left out of
        // the checks below.
        int eventsAtBreak = seen.Events.Count;
        // Pushed again, the ball rolls over the ground through where the walls stood.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f);
        scene.RunSeconds(1.5f);
        // No exit for the destroyed walls, and nothing from them after.
        Assert.DoesNotContain(seen.Events.Skip(eventsAtBreak), e => e.Other.StartsWith("Wall", StringComparison.Ordinal));
        Assert.Contains(seen.Events.Skip(eventsAtBreak), e => e is { Hook: "stay", Other: "Ground" });
        // The first row filled z -4.5 to -3.5, so beyond -3 the ball has passed right through its
        // place.
        Assert.True(ball.Transform.Position.Z > -3f, $"ball at {ball.Transform.Position}");
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
        // An exception in a hook is logged rather than thrown to the test, so the error count is
        // what would reveal one.
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void AWallSwitchedOffAndOn_AndOneDestroyedAndMadeAgain_BeforeAStep_AreEachInTheWorldOnce()
    {
        using var scene = PhysicsTestKit.NewScene();
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        PhysicsTestKit.Ground(scene);
        GameObject walls = WallsOnGround(scene, 20);
        scene.RunFrames(2);
        int bodies = world.Jitter.RigidBodies.Count;

        // Child 3 is Wall3 at x -1.5 and child 5 is Wall5 at x 0.5. No frame runs between these
        // changes, so the world meets them all together.
        GameObject flicker = walls.Transform.GetChild(3).GameObject;
        flicker.SetActive(false);
        flicker.SetActive(true);
        scene.DestroyImmediate(walls.Transform.GetChild(5).GameObject);
        GameObject again = PhysicsTestKit.Box(scene, "Again", new Vector3(0.5f, 0.5f, -4f), Vector3.One, layer: 8);
        scene.RunFrames(1);

        // One wall out and one in keeps the total; a wall added twice or left behind would shift
        // it.
        Assert.Equal(bodies, world.Jitter.RigidBodies.Count);
        Assert.True(world.Raycast(new Vector3(-1.5f, 0.5f, -8f), Vector3.UnitZ, out RaycastHit hit, 20f, layerMask: 1 << 8));
        // Wall13 stands behind in the same column at z -2, so a hit alone proves little; the name
        // shows that Wall3 itself came back.
        Assert.Equal("Wall3", hit.Collider.Name);
        Assert.True(world.Raycast(new Vector3(0.5f, 0.5f, -8f), Vector3.UnitZ, out hit, 20f, layerMask: 1 << 8));
        Assert.Same(again, hit.Collider.GameObject);
        Assert.Equal(0, world.Jitter.DynamicTree.HashSetInfo.Count);
    }
}
