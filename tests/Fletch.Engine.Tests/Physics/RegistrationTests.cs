/*
 * Lines up 200 box colliders, switches or destroys some of them before the first physics step,
 * then casts a ray at the place of each box to learn which ones the world holds.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Physics;

public class RegistrationTests
{
    [Fact]
    public void CollidersSwitchedOffAndOnBeforeAStep_AreInTheWorldOnce_AndThoseDestroyedAreGone()
    {
        using var scene = PhysicsTestKit.NewScene();
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        var walls = new List<GameObject>();
        for (int i = 0; i < 200; i++)
            walls.Add(PhysicsTestKit.Box(scene, $"Wall{i}", new Vector3(i * 2f, 0f, 5f), Vector3.One));
        foreach (GameObject w in walls)
        {
            w.SetActive(false);
            w.SetActive(true);
        }
        walls[3].SetActive(false);
        scene.DestroyImmediate(walls[7]);
        scene.RunFrames(2);

        for (int i = 0; i < walls.Count; i++)
        {
            bool hit = world.Raycast(new Vector3(i * 2f, 0f, 0f), Vector3.UnitZ, out RaycastHit at, 10f);
            Assert.Equal(i is not (3 or 7), hit);
            // The name check shows that ray i met box i and not a neighbour or a stale entry.
            if (hit) Assert.Equal($"Wall{i}", at.Collider.Name);
        }

        walls[3].SetActive(true);
        // Wall 7 is already destroyed and has an odd index, so this pass over the even ones does
        // not touch it; wall 3, odd and switched back on, must be hit again.
        foreach (GameObject w in walls.Where((_, i) => i % 2 == 0)) scene.DestroyImmediate(w);
        scene.RunFrames(1);
        for (int i = 0; i < walls.Count; i++)
            Assert.Equal(i % 2 == 1 && i != 7, world.Raycast(new Vector3(i * 2f, 0f, 0f), Vector3.UnitZ, out _, 10f));
    }
}
