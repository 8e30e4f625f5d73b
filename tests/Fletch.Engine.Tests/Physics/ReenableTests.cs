/*
 * Checks that a rigid body switched off and on again keeps no velocity, pending force, sleep or
 * contact from before, and starts from its transform's current pose. The tests switch the object
 * off, move it, switch it on, and compare the next steps with what a new body would do; SwitchOff
 * and SwitchOn do this for the whole object or for its components alone. Events are cleared around
 * the switch so that the hooks read afterwards belong to the new life. The last test measures the
 * allocations of repeated switching.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Physics;

/// <summary>A rigid body switched off and on again (a pooled object) comes back as a fresh one.</summary>
public class ReenableTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(false)]   // the object goes off
    [InlineData(true)]    // only the rigid body and its collider go off
    public void ABodyEnabledAgain_StartsAtItsTransform_StillAndAwake_AndMeetsTheGroundAgainWithNoStaleContact(bool componentsOnly)
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        PhysicsTestKit.Ground(scene);
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(0f, 0.5f, 0f), radius: 0.25f);
        HookRecorder hooks = ball.AddComponent<HookRecorder>();
        var rb = ball.GetComponent<Rigidbody>()!;
        scene.RunSeconds(1f);                        // landed: touching the ground
        Assert.Contains("enter", hooks.Hooks("Ground"));
        rb.Velocity = new Vector3(3f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 5f, 0f);
        // Forces wait for the next step, and none runs before the switch, so this one is still
        // unapplied when the body goes off.
        rb.AddForce(new Vector3(0f, 500f, 0f));      // pending when switched off: dropped

        SwitchOff(ball, componentsOnly);
        scene.RunFrames(3, Dt);
        // Moved while off and far from the ground, so both a return to the old pose and a leftover
        // contact would be visible.
        ball.Transform.Position = new Vector3(4f, 2f, 1f);
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        hooks.Events.Clear();
        SwitchOn(ball, componentsOnly);

        scene.RunFrames(1, Dt);
        // One step of falling from the new pose, nothing of the old motion or force.
        Assert.InRange(rb.Position.X, 3.999f, 4.001f);
        Assert.InRange(rb.Position.Z, 0.999f, 1.001f);
        // One step of 1/60 second under gravity gives a speed of about 0.16 and a drop of about
        // 0.003, which sets these narrow ranges.
        Assert.InRange(rb.Position.Y, 1.99f, 2f);
        Assert.InRange(rb.Velocity.Y, -0.2f, 0f);
        Assert.Equal(0f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 3);
        Assert.False(rb.IsSleeping);
        Assert.Empty(hooks.Events);                  // far from the ground: no stay or exit left from before

        scene.RunSeconds(1.5f);
        // The first ground event must be an enter; a stay would mean that the contact from before
        // the switch had survived.
        Assert.Equal("enter", hooks.Hooks("Ground").First());
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f);   // resting on the ground again
    }

    [Fact]
    public void ABodySwitchedOffAsleep_IsAwakeWhenSwitchedOnAgain_AndFalls()
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        PhysicsTestKit.Ground(scene);
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(0f, 0.25f, 0f), radius: 0.25f);
        var rb = ball.GetComponent<Rigidbody>()!;
        Assert.True(scene.RunUntil(() => rb.IsSleeping, 1200, Dt), "the ball never fell asleep");
        // Off, moved and on again with no frame between, so the sleeping state has to be cleared
        // by the switch itself and not by a step spent disabled.
        ball.SetActive(false);
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.SetActive(true);
        scene.RunSeconds(0.25f);
        Assert.False(rb.IsSleeping);
        // Half of 9.81 times 0.25 squared is about 0.31, so the ball should be near y 2.69.
        Assert.InRange(rb.Position.Y, 2.5f, 2.8f);     // about a quarter second of free fall
    }

    [Fact]
    public void ABodyEnabledAgainWhereItStillTouches_EntersAgain_AsANewBodyWould()
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        PhysicsTestKit.Ground(scene);
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(0f, 0.25f, 0f), radius: 0.25f);
        HookRecorder hooks = ball.AddComponent<HookRecorder>();
        scene.RunSeconds(0.5f);
        ball.SetActive(false);
        // A frame passes while the ball is off, so its old contact is dropped before the events
        // are cleared.
        scene.RunFrames(1, Dt);
        hooks.Events.Clear();
        ball.SetActive(true);
        scene.RunFrames(2, Dt);
        // Two frames give one step each: the enter on the first and a stay on the second, with no
        // exit left over from switching off.
        Assert.Equal(["enter", "stay"], hooks.Hooks("Ground"));
    }

    [Fact]
    public void AKinematicBodyEnabledAgain_FollowsItsTransform_AndMeetsATriggerAgain()
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        GameObject gate = PhysicsTestKit.Box(scene, "Gate", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f), trigger: true);
        GameObject arrow = PhysicsTestKit.Box(scene, "Arrow", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.6f));
        var rb = arrow.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        HookRecorder hooks = arrow.AddComponent<HookRecorder>();
        // The second round starts with the arrow beyond the gate at z 12. It is put back at the
        // origin while off, and that jump must raise no gate event.
        for (int round = 0; round < 2; round++)
        {
            arrow.SetActive(false);
            arrow.Transform.Position = Vector3.Zero;
            arrow.SetActive(true);
            hooks.Events.Clear();
            for (int i = 0; i < 60; i++)
            {
                // Moves 0.2 a frame, less than the gate's thickness of 0.5, so the arrow cannot
                // skip over it. Sixty frames add up to z 12, the value checked below.
                arrow.Transform.Position += new Vector3(0f, 0f, 0.2f);
                scene.RunFrames(1, Dt);
            }
            Assert.Equal(["trigger-enter", "trigger-exit"], hooks.Hooks("Gate"));
            Assert.InRange(rb.Position.Z, 11.9f, 12.1f);
        }
        Assert.NotNull(gate);
    }

    [Fact]
    public void SwitchingABodyAndItsColliderOffAndOn_AllocatesNothing_OnceItHasBeenOnce()
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        PhysicsTestKit.Ground(scene);
        GameObject arrow = PhysicsTestKit.Box(scene, "Arrow", new Vector3(0f, 2f, 0f), new Vector3(0.1f, 0.1f, 0.6f));
        arrow.AddComponent<Rigidbody>().IsKinematic = true;
        var box = arrow.GetComponent<BoxCollider>()!;
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            long spent = ThreadAllocations.During(() =>
            {
                // As the arrow pool does: the object off with its collider, on again, the collider on at launch.
                arrow.SetActive(false);
                // The collider goes off separately, so the object comes back on for a frame with a
                // body that has no active shape.
                box.Enabled = false;
                scene.RunFrames(1, Dt);
                arrow.Transform.Position = new Vector3(round, 2f, 0f);
                arrow.SetActive(true);
                scene.RunFrames(1, Dt);
                box.Enabled = true;
                scene.RunFrames(1, Dt);
            });
            // The first round may allocate while tables and pools fill; only the two after it
            // count.
            if (round > 0) allocated += spent;
        }
        Assert.Equal(0, allocated);
        // The last round left the arrow at x 2, y 2. A ray down from y 5 meets it before the
        // ground, which shows that the collider is solid again after all the switching.
        Assert.True(scene.GetSystem<PhysicsWorld>().Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Arrow", hit.Collider.Name);
    }

    private static void SwitchOff(GameObject go, bool componentsOnly)
    {
        // With the whole object off, the components keep their own Enabled flags, so SwitchOn has
        // to be given the same choice to undo it.
        if (!componentsOnly) { go.SetActive(false); return; }
        go.GetComponent<Rigidbody>()!.Enabled = false;
        go.GetComponent<SphereCollider>()!.Enabled = false;
    }

    private static void SwitchOn(GameObject go, bool componentsOnly)
    {
        if (!componentsOnly) { go.SetActive(true); return; }
        // The reverse of SwitchOff's order: the collider is back on before the body is enabled, so
        // the body has its shape from the start.
        go.GetComponent<SphereCollider>()!.Enabled = true;
        go.GetComponent<Rigidbody>()!.Enabled = true;
    }
}
