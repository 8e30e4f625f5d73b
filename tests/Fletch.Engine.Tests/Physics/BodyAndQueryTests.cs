/*
 * Exercises the physics world through whole scenes: layers, ray queries, force modes, step size,
 * joints, template copies and the link between bodies and transforms. Each test gets a fresh scene
 * from the kit, adds objects with its helpers or by hand, runs the clock forward and then reads
 * transforms, velocities or hits. Settings changed between runs are expected to show up once a
 * further step has run, so the order of change, run and assert matters. Positions are checked
 * against ranges wide enough for solver error yet narrow enough to tell the wrong behaviour apart.
 */
using Fletch.Engine.Mathematics;
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using static Fletch.Engine.Tests.Physics.PhysicsTestKit;

namespace Fletch.Engine.Tests.Physics;

using Scene = Fletch.Engine.Scene.Scene;

public class BodyAndQueryTests
{
    [Fact]
    public void LayerTable_LetsIgnoredLayersPassThrough_AndALayerChangeTakesEffectOnTheNextStep()
    {
        using Scene scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        // The pair is set as (7, 9) but read back as (9, 7), so the table has to be symmetric. The
        // ghost on layer 9 can then only drop if the ground counts as layer 7, while layer 8 still
        // collides with it.
        world.IgnoreLayerCollision(7, 9);
        Assert.True(world.GetIgnoreLayerCollision(9, 7));
        Ground(scene);
        GameObject resting = Ball(scene, "Resting", new Vector3(-1, 0.1f, 0), layer: 8);
        GameObject ghost = Ball(scene, "Ghost", new Vector3(1, 0.1f, 0), layer: 9);
        scene.RunSeconds(0.5f);
        Assert.InRange(resting.Transform.Position.Y, 0.08f, 0.12f);
        Assert.True(ghost.Transform.Position.Y < -0.5f);

        // The ball is already lying on the ground when its layer changes, so the existing contact
        // has to be dropped as well as new ones refused. A body left asleep or a cached pair would
        // keep it near 0.1 and fail the check.
        resting.Layer = 9;
        scene.RunSeconds(0.5f);
        Assert.True(resting.Transform.Position.Y < -0.3f, $"after the layer change it should fall, at {resting.Transform.Position.Y}");

        world.IgnoreLayerCollision(7, 9, false);
        Assert.False(world.GetIgnoreLayerCollision(7, 9));
    }

    [Fact]
    public void Raycast_WithCharacterMask_SeesOnlyCharacterColliders_WithinItsLength()
    {
        using Scene scene = NewScene();
        var world = scene.GetSystem<PhysicsWorld>();
        Box(scene, "Wall", new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), layer: 8);
        GameObject body = Ball(scene, "Body", new Vector3(0, 0, 5), radius: 0.25f, layer: 6);
        body.GetComponent<Rigidbody>()!.UseGravity = false;
        // The zone is nearer than both the wall and the body, so a query that forgot to skip
        // triggers by default would report it first.
        Box(scene, "Zone", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), layer: 6, trigger: true);
        int character = scene.Layers.GetMask("Character");

        // The direction has length 3, yet the distance must come back in world units: the wall's
        // near face is at 2 - 0.2 / 2 = 1.9. Measured in multiples of the direction it would be
        // about 0.63.
        Assert.True(world.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ * 3), out RaycastHit first));
        Assert.Equal("Wall", first.Collider.Name);
        Assert.InRange(first.Distance, 1.89f, 1.91f);
        Assert.True(Vector3.Dot(first.Normal, -Vector3.UnitZ) > 0.99f);
        Assert.Null(first.Rigidbody);

        // The wall on layer 8 stands in the way, so reaching the body shows that the mask filters
        // colliders before the closest hit is chosen. The sphere's near point is at 5 - 0.25 =
        // 4.75.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, character));
        Assert.Equal("Body", hit.Collider.Name);
        Assert.Same(body.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.InRange(hit.Point.Z, 4.74f, 4.76f);

        // The limit of 4.5 ends short of the sphere's surface at 4.75, so the same ray now misses.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.5f, character));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit trig, 100f, character, hitTriggers: true));
        Assert.Equal("Zone", trig.Collider.Name);
        // A ray that starts inside a collider does not hit it.
        Assert.False(world.Raycast(new Vector3(0, 0, 5), Vector3.UnitX, out _, 10f, character));
    }

    /// <summary>
    /// Expected speeds by mode: Force gives amount * step / mass, as in 13000 * 0.002 / 12 =
    /// 2.1667; Impulse gives amount / mass, 10 / 2 = 5; Acceleration gives amount * step, 10 *
    /// 0.002 = 0.02; VelocityChange gives the amount itself, whatever the mass or step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, ForceMode.Force, 10f, 2f, 0.1f)]
    [InlineData(0.002f, ForceMode.Force, 10f, 2f, 0.01f)]
    [InlineData(0.002f, ForceMode.Force, 13000f, 12f, 2.1666667f)]
    [InlineData(0.02f, ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(0.002f, ForceMode.Acceleration, 10f, 2f, 0.02f)]
    [InlineData(0.02f, ForceMode.VelocityChange, 3f, 2f, 3f)]
    public void Force_ChangesVelocityOnTheNextStep_ByTheModesRule(float step, ForceMode mode, float amount, float mass, float expected)
    {
        using Scene scene = NewScene();
        scene.Clock.FixedDeltaTime = step;
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        GameObject ball = Ball(scene, "Ball", Vector3.Zero, mass: mass);
        var rb = ball.GetComponent<Rigidbody>()!;
        // With gravity and drag both zero, the added force is the sole source of a velocity
        // change, so the result can be compared to three decimals.
        rb.Drag = 0f;
        scene.RunFrame(step);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // AddForce only queues its effect; the velocity must stay untouched until a step consumes
        // it.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.RunFrame(step);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // A second step without a new call must leave the speed alone, which shows that the queued
        // force was cleared after use. Kept, it would double the result.
        scene.RunFrame(step);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void SlowMotionStep_SlowsTheFallSmoothly_WithoutChangingItsCourseInGameTime()
    {
        float FallAfter(bool slowMotionHalfway)
        {
            using Scene scene = NewScene();
            GameObject ball = Ball(scene, "Ball", new Vector3(0, 10, 0));
            ball.GetComponent<Rigidbody>()!.Drag = 2f;
            scene.RunFrames(15, 0.02f);
            if (slowMotionHalfway)
            {
                // Time scale and step shrink together by ten: a 0.1 s frame is 0.01 s of game
                // time, or five steps of 0.002 s, and 30 such frames add the same 0.3 s as the
                // other branch.
                scene.Clock.TimeScale = 0.1f;
                scene.Clock.FixedDeltaTime = 0.002f;
                scene.RunFrames(30, 0.1f);
            }
            else
            {
                scene.RunFrames(15, 0.02f);
            }
            return ball.GetComponent<Rigidbody>()!.Velocity.Y;
        }
        // Both runs cover 0.6 s of game time; damping is per second, so the smaller step does not brake the fall.
        float normal = FallAfter(false);
        // With drag 2 and gravity 9.81 the speed tends to 9.81 / 2 = 4.9, and after 0.6 s it is
        // 4.9 * (1 - e^-1.2), about 3.4. Without drag it would be near 5.9, outside the range.
        Assert.InRange(normal, -3.6f, -3.1f);
        Assert.InRange(FallAfter(true) - normal, -0.2f, 0.2f);
    }

    [Fact]
    public void Pin_HoldsALimbWhereItWasMade_AndReleasesItWhenRemoved()
    {
        using Scene scene = NewScene();
        GameObject limb = scene.CreateObject("Limb");
        limb.Transform.Position = new Vector3(0, 2, 0);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 0.3f;
        capsule.Center = new Vector3(0, -0.15f, 0);
        limb.AddComponent<Rigidbody>().Mass = 2f;

        // The pin is a template copied where needed, its body connected afterwards.
        var template = new GameObject("Constraint");
        template.AddComponent<FixedJoint>();
        scene.Resources.Register("Constraint", () => template);
        // The limb falls a little before it is pinned, so the pin has to hold the pose at the
        // moment of connection and not the starting one.
        scene.RunSeconds(0.1f);
        Vector3 pinnedAt = limb.Transform.Position;
        GameObject pin = scene.Instantiate(scene.Resources.Load<GameObject>("Constraint")!, pinnedAt, Quaternion.Identity);
        // The joint exists in the scene before it has a body, so it must pick up a connection made
        // after the copy was created.
        pin.GetComponent<FixedJoint>()!.ConnectedBody = limb.GetComponent<Rigidbody>();

        limb.GetComponent<Rigidbody>()!.AddForce(new Vector3(300, 0, 0));
        scene.RunSeconds(1f);
        Assert.True(Vector3.Distance(pinnedAt, limb.Transform.Position) < 0.02f, $"moved to {limb.Transform.Position}");

        scene.Destroy(pin);
        scene.RunSeconds(0.5f);
        // Free fall for 0.5 s covers about 1.2 m, so 0.9 leaves room for drag while ruling out a
        // joint that outlives its destroyed object.
        Assert.True(limb.Transform.Position.Y < pinnedAt.Y - 0.9f, $"released limb should fall, at {limb.Transform.Position}");
    }

    [Fact]
    public void CopiesOfATemplate_KeepEveryColliderAndJointSetting_AndChangesOnACopyLeaveTheTemplateAlone()
    {
        using Scene scene = NewScene();
        var template = new GameObject("Limb");
        var capsule = template.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.04f;
        capsule.Height = 0.3f;
        // Deliberately out of range: the copy is expected to read 2, so the value is clamped to
        // the last axis. Wrapping would give 7 % 3 = 1.
        capsule.Direction = 7;
        capsule.Center = new Vector3(0, -0.15f, 0);
        capsule.Friction = 0.2f;
        capsule.Bounciness = 0.3f;
        capsule.IsTrigger = true;
        template.AddComponent<Rigidbody>();
        var hinge = template.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.MinDegrees = -10f;
        hinge.MaxDegrees = 120f;
        hinge.Anchor = new Vector3(0, 0.1f, 0);
        hinge.EnableCollision = true;
        var socket = template.AddComponent<BallSocketJoint>();
        socket.SwingLimitDegrees = 40f;
        socket.TwistMinDegrees = -5f;
        socket.TwistMaxDegrees = 15f;

        GameObject copy = scene.Instantiate(template);
        var c = copy.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.04f, 0.3f, 2, new Vector3(0, -0.15f, 0), 0.2f, 0.3f, true), (c.Radius, c.Height, c.Direction, c.Center, c.Friction, c.Bounciness, c.IsTrigger));
        var h = copy.GetComponent<HingeJoint>()!;
        Assert.Equal((Vector3.UnitZ, true, -10f, 120f, new Vector3(0, 0.1f, 0), true), (h.Axis, h.UseLimits, h.MinDegrees, h.MaxDegrees, h.Anchor, h.EnableCollision));
        var b = copy.GetComponent<BallSocketJoint>()!;
        // The socket's axis was not set above, so UnitY here is the default, which has to survive
        // copying along with the changed limits.
        Assert.Equal((Vector3.UnitY, 40f, -5f, 15f), (b.Axis, b.SwingLimitDegrees, b.TwistMinDegrees, b.TwistMaxDegrees));

        c.Radius = 0.1f;
        h.MaxDegrees = 30f;
        Assert.Equal(0.04f, capsule.Radius);
        Assert.Equal(120f, hinge.MaxDegrees);
        scene.RunSeconds(0.1f);
        // The hinge has no connected body, yet it must be built, since its own object carries a
        // Rigidbody.
        Assert.True(h.IsBuilt);
    }

    [Fact]
    public void JointConnectedBody_CanBeRemovedAndSetAgainAtRunTime()
    {
        using Scene scene = NewScene();
        GameObject anchor = scene.CreateObject("Anchor");
        anchor.Transform.Position = new Vector3(0, 3, 0);
        var joint = anchor.AddComponent<BallSocketJoint>();
        GameObject bob = Ball(scene, "Bob", new Vector3(0, 2.5f, 0));
        joint.ConnectedBody = bob.GetComponent<Rigidbody>();
        scene.RunSeconds(0.5f);
        Assert.True(joint.IsBuilt);
        Assert.InRange(Vector3.Distance(bob.Transform.Position, anchor.Transform.Position), 0.48f, 0.52f);

        // The anchor object was given no Rigidbody, so without a connected body the joint has
        // nothing to act on: it must come apart and let the bob fall from about 2.5 to below 2.2.
        joint.ConnectedBody = null;
        scene.RunSeconds(0.3f);
        Assert.False(joint.IsBuilt);
        Assert.True(bob.Transform.Position.Y < 2.2f);

        joint.ConnectedBody = bob.GetComponent<Rigidbody>();
        // On reconnection the joint must adopt the current separation. Going back to the old
        // length of 0.5 would pull the bob up by more than the 0.05 allowed, and its falling speed
        // has to be stopped too.
        Vector3 heldAt = bob.Transform.Position;
        scene.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(heldAt, bob.Transform.Position) < 0.05f);
    }

    [Fact]
    public void ReparentedCollider_MovesWithItsNewBody_FromTheNextStep()
    {
        using Scene scene = NewScene();
        Ground(scene);
        GameObject carrier = Ball(scene, "Carrier", new Vector3(0, 1, 0));
        GameObject block = Box(scene, "Block", new Vector3(3, 0.5f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        scene.RunSeconds(0.2f);
        // A box with no Rigidbody on itself or above it belongs to no body; this is the state that
        // reparenting has to change.
        Assert.Null(block.GetComponent<BoxCollider>()!.AttachedRigidbody);
        block.Transform.SetParent(carrier.Transform);
        scene.RunFrame(0.02f);
        Assert.Same(carrier.GetComponent<Rigidbody>(), block.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void BodyBelowAnotherThroughAPlainObject_FollowsItsOwnBody_AfterTheObjectIsReparented()
    {
        using Scene scene = NewScene();
        Ground(scene);
        // The child body joins first, so only a new ordering puts its new ancestor before it.
        GameObject holder = scene.CreateObject("Holder");
        GameObject child = Ball(scene, "Child", new Vector3(2, 0.6f, 0), radius: 0.1f);
        child.Transform.SetParent(holder.Transform);
        // The carrier sits deeper than the child did, so the old depths would put the child first.
        GameObject outer = scene.CreateObject("Outer");
        GameObject inner = scene.CreateObject("Inner", outer.Transform);
        GameObject carrier = Ball(scene, "Carrier", new Vector3(0, 0.5f, 0), radius: 0.2f);
        carrier.Transform.SetParent(inner.Transform);
        scene.RunSeconds(0.1f);
        // Only the plain holder is reparented, so the child's direct parent stays the same. The
        // body order must still react to the change higher up: the child goes from depth 1 to
        // depth 4, below the carrier at depth 2.
        holder.Transform.SetParent(carrier.Transform);
        // The carrier has to move for a wrong order to show: writing its transform after the
        // child's would drag the child's object away from its body.
        carrier.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        for (int i = 0; i < 30; i++)
        {
            scene.RunFrame(0.02f);
            // Written after its ancestor each step, the child's object stands where its body is.
            Assert.True(Vector3.Distance(child.GetComponent<Rigidbody>()!.Position, child.Transform.Position) < 1e-4f);
        }
        Assert.True(child.Transform.Position.Y < 0.2f && child.Transform.Position.Y > 0f, $"child rests on the ground, at {child.Transform.Position}");
    }

    [Fact]
    public void KinematicBody_ThatRested_StillFollowsItsTransformWhenItMovesAgain()
    {
        using Scene scene = NewScene();
        Ground(scene);
        GameObject pusher = Box(scene, "Pusher", new Vector3(-1, 0.15f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Rigidbody rb = pusher.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        GameObject ball = Ball(scene, "Ball", new Vector3(0, 0.1f, 0));
        // Half a second without movement gives the kinematic body time to settle into rest, the
        // state from which it must wake.
        scene.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Vector3 ballAt = ball.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            // The pusher is moved through its transform, 0.02 per 0.02 s frame, or 1 m/s. Over 50
            // frames its front face goes from -0.85 to 0.15, past the ball's start at 0, so the
            // ball must be shoved ahead.
            pusher.Transform.Position += new Vector3(0.02f, 0, 0);
            scene.RunFrame(0.02f);
        }
        Assert.True(Vector3.Distance(pusher.Transform.Position, rb.Position) < 1e-3f);
        Assert.True(ball.Transform.Position.X > ballAt.X + 0.2f, $"the ball was shoved, at {ball.Transform.Position}");
        scene.RunSeconds(0.2f);
        // The velocity derived from the moving transform must fall back to zero once the transform
        // stops, or the body would go on pushing what it touches.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }
}
