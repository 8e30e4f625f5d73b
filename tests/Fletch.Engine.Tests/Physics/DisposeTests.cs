/*
 * Checks that disposing a scene also disposes the Jitter world its physics system holds, that
 * disposing again is harmless, and that a scene which never used physics gains no world by being
 * disposed.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using static Fletch.Engine.Tests.Physics.PhysicsTestKit;

namespace Fletch.Engine.Tests.Physics;

using Scene = Fletch.Engine.Scene.Scene;

public class DisposeTests
{
    [Fact]
    public void DisposingTheScene_ReleasesItsJitterWorld_EndsItsFrames_AndASecondDisposeDoesNothing()
    {
        using Scene scene = NewScene();
        Ground(scene);
        Ball(scene, "Ball", new Vector3(0, 1, 0));
        scene.RunFrames(10);
        // Fetched beforehand, so the world can still be inspected once the scene is gone.
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        Assert.False(world.Jitter.IsDisposed);

        scene.Dispose();

        Assert.True(world.Jitter.IsDisposed);
        scene.Dispose();
        world.Dispose();
        Assert.Throws<ObjectDisposedException>(() => scene.RunFrame(1f / 60f));
    }

    [Fact]
    public void ASceneWithoutPhysics_DisposesWithoutMakingAWorld()
    {
        using var scene = new Scene();
        scene.CreateObject("Empty");
        scene.RunFrames(2);

        scene.Dispose();

        // FindSystem only looks, whereas GetSystem could create the very system whose absence is
        // checked.
        Assert.Null(scene.FindSystem<PhysicsWorld>());
    }
}
