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
        Assert.DoesNotContain(seen.Events, e => e.Other.StartsWith("Wall", StringComparison.Ordinal));
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);

        // Switched off it parks as a static body without shapes; switched on it meets the ground again.
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Enabled = false;
        scene.RunFrames(2);
        ball.Transform.Position = new Vector3(-4f, 1f, -3f);
        rb.Enabled = true;
        seen.Events.Clear();
        scene.RunSeconds(2f);
        Assert.Contains("enter", seen.Hooks("Ground"));
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
    }
}
