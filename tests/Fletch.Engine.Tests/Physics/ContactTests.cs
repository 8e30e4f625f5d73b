/*
 * Checks which collision and trigger hooks components receive, how often, and with what points and
 * normals. Most tests drop or slide an object into another, let the scene run, and read the event
 * list of a HookRecorder on one or both sides. Small private components act from inside hooks or
 * Update: they pin a body, throw, switch a collider off, or swap a listener in. The expected
 * sequences are exact in many places, so an extra, missing or repeated hook fails the test.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using static Fletch.Engine.Tests.Physics.PhysicsTestKit;

namespace Fletch.Engine.Tests.Physics;

using Scene = Fletch.Engine.Scene.Scene;

public class ContactTests
{
    [Fact]
    public void ContactHooks_BeginOnce_StayEachStep_EndOnce_WithPointsAndNormalsFacingEachSide()
    {
        using Scene scene = NewScene();
        GameObject ground = Ground(scene);
        GameObject ball = Ball(scene, "Ball", new Vector3(0, 0.4f, 0));
        var ballLog = ball.AddComponent<HookRecorder>();
        var groundLog = ground.AddComponent<HookRecorder>();

        scene.RunSeconds(1.5f);
        Assert.Equal("enter", ballLog.Events[0].Hook);
        Assert.Equal("Ground", ballLog.Events[0].Other);
        Assert.All(ballLog.Events.Skip(1), e => Assert.Equal("stay", e.Hook));
        // A stay on every step after the one the contact began.
        long[] steps = ballLog.Events.Select(e => e.Step).ToArray();
        // Step numbers must rise by exactly one, so both a skipped step and two reports within one
        // step are caught.
        for (int i = 1; i < steps.Length; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
        var enter = ballLog.Events[0];
        Assert.True(enter.Points >= 1);
        // The normal points towards the object that hears the hook: up for the ball, and down for
        // the ground, as checked further on.
        Assert.True(Vector3.Dot(enter.Normal, Vector3.UnitY) > 0.99f, $"ball normal {enter.Normal}");
        Assert.InRange(enter.Point.Y, -0.03f, 0.03f);
        Assert.InRange(enter.Point.X, -0.01f, 0.01f);
        Assert.True(Vector3.Dot(groundLog.Events[0].Normal, -Vector3.UnitY) > 0.99f, $"ground normal {groundLog.Events[0].Normal}");
        // Each side hears every step of the contact, so both logs have the same length.
        Assert.Equal(ballLog.Events.Count, groundLog.Events.Count);

        // VelocityChange sets the ball off at 6 units per second whatever its mass. After 0.3
        // seconds it is still rising, so no second enter can follow the exit.
        ball.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        scene.RunSeconds(0.3f);
        Assert.Equal("exit", ballLog.Events[^1].Hook);
        // By the time of the exit the shapes are apart, so it carries no contact points.
        Assert.Equal(0, ballLog.Events[^1].Points);
        Assert.Single(ballLog.Events, e => e.Hook == "exit");
        Assert.Single(ballLog.Events, e => e.Hook == "enter");
        Assert.Equal("exit", groundLog.Events[^1].Hook);
    }

    [Fact]
    public void RestingBody_KeepsReportingContactStay_WhileItsIslandSleeps_WithTheLastPointsAndNoExit()
    {
        using Scene scene = NewScene();
        Ground(scene);
        GameObject crate = scene.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.1f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var rb = crate.AddComponent<Rigidbody>();
        var log = crate.AddComponent<HookRecorder>();
        var world = scene.GetSystem<PhysicsWorld>();

        Assert.True(scene.RunUntil(() => rb.IsSleeping, 600), "the crate should fall asleep on the ground");
        // The step count at which sleep was seen; later events are compared with it to isolate
        // those of the sleeping second.
        long asleepAt = world.StepCount;
        scene.RunSeconds(1f);
        Assert.True(rb.IsSleeping);

        var whileAsleep = log.Events.Where(e => e.Step > asleepAt).ToList();
        // One event for each step taken asleep: a sleeping island must not silence the stay hook
        // or double it.
        Assert.Equal(world.StepCount - asleepAt, whileAsleep.Count);
        Assert.All(whileAsleep, e =>
        {
            Assert.Equal("stay", e.Hook);
            Assert.Equal("Ground", e.Other);
            Assert.True(e.Points >= 1);
            Assert.True(Vector3.Dot(e.Normal, Vector3.UnitY) > 0.99f, $"normal {e.Normal}");
            Assert.InRange(e.Point.Y, -0.02f, 0.02f);
        });
        Assert.DoesNotContain("exit", log.Hooks());

        // Woken and lifted off, it leaves the ground once.
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.VelocityChange);
        // Short enough that the crate, thrown up at 4 units per second, is still in the air and
        // cannot land and leave a second time.
        scene.RunSeconds(0.2f);
        Assert.Single(log.Events, e => e.Hook == "exit");
    }

    /// <summary>A component with no physics hooks: it only makes the object's component list longer.</summary>
    private sealed class Plain : Component;

    /// <summary>Once armed, swaps the plain component beside it for a listener in its frame update; the destroy waits for the frame's end.</summary>
    private sealed class Swapper : Component
    {
        public bool armed;
        public HookRecorder? listener;

        protected internal override void Update()
        {
            // The listener check makes the swap happen once, though Update keeps running with
            // armed set.
            if (!armed || listener != null) return;
            // Destroy leaves the component in place until the frame ends while AddComponent works
            // at once, so the object briefly holds one component more and ends with the same
            // count.
            Destroy(GameObject.GetComponent<Plain>()!);
            listener = GameObject.AddComponent<HookRecorder>();
        }
    }

    // The listener scan is cached per collider: one component gone and one added in the same frame leave the object's
    // component count as it was, and the cache must still see the new listener.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ListenerAddedInTheFrameAComponentIsDestroyed_GetsTheContactHooks(bool deferred)
    {
        using Scene scene = NewScene();
        Ground(scene);
        GameObject ball = Ball(scene, "Ball", new Vector3(0, 0.1f, 0));
        Plain plain = ball.AddComponent<Plain>();
        Swapper swapper = ball.AddComponent<Swapper>();
        // Lets the ball settle on the ground first, so the contact exists and the cached scan has
        // found no listener before the swap.
        scene.RunSeconds(0.5f);

        HookRecorder listener;
        if (deferred)
        {
            swapper.armed = true;
            scene.RunFrame(1f / 60f);
            listener = swapper.listener!;
        }
        else
        {
            // The direct variant removes and adds between frames, so the count is already back to
            // its old value before the next step.
            scene.DestroyImmediate(plain);
            listener = ball.AddComponent<HookRecorder>();
        }
        // Confirms that the removal really took place; otherwise the component count would have
        // changed and the cache would not be put to the test.
        Assert.Null(ball.GetComponent<Plain>());
        scene.RunSeconds(0.5f);

        // Looks for a stay, not an enter, because the contact began before the listener was there.
        Assert.Contains("stay", listener.Hooks("Ground"));
    }

    /// <summary>Pins its body where it touches a wall, on the first contact-stay after it is armed (as a hit muscle is).</summary>
    private sealed class Nail : Component
    {
        public bool Armed;
        public FixedJoint? Pin;

        protected internal override void OnCollisionStay(Collision collision)
        {
            if (!Armed || collision.GameObject.Layer != 8) return;
            // Disarmed before anything is created, so later stays add no second pin.
            Armed = false;
            GameObject pin = Scene.CreateObject("Pin");
            pin.Transform.Position = collision.GetContact(0).Point;
            Pin = pin.AddComponent<FixedJoint>();
            // The pin object has no rigid body of its own, so the joint ties the crate to a fixed
            // place in the world.
            Pin.ConnectedBody = GetComponent<Rigidbody>();
        }
    }

    [Fact]
    public void ABodyAsleepAgainstAWall_IsNailedThroughContactStay_AndTheNailHoldsItAgainstAShove()
    {
        using Scene scene = NewScene();
        GameObject wall = Box(scene, "Wall", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 0.2f), layer: 8);
        GameObject crate = scene.CreateObject("Crate");
        crate.Layer = 6;
        // The wall's top is at y 1 and the crate's half height is 0.1, so it starts exactly at
        // rest on the wall.
        crate.Transform.Position = new Vector3(0, 1.1f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var rb = crate.AddComponent<Rigidbody>();
        var nail = crate.AddComponent<Nail>();
        // The crate must be asleep before arming, so that the nail depends on the stay hook still
        // reaching a sleeping body.
        Assert.True(scene.RunUntil(() => rb.IsSleeping, 600), "the crate should fall asleep on the wall");

        nail.Armed = true;
        scene.RunFrames(2);
        Assert.NotNull(nail.Pin);
        // The contact point lies on the wall's top at y 1, within 0.02.
        Assert.InRange(nail.Pin.Transform.Position.Y, 0.98f, 1.02f);
        Vector3 nailedAt = crate.Transform.Position;
        // The joint was added inside a hook, so it gets further frames to be built before the
        // shove tests it.
        scene.RunFrames(2);
        Assert.True(nail.Pin.IsBuilt);

        rb.AddForce(new Vector3(2, 1, 0), ForceMode.VelocityChange);
        scene.RunSeconds(1f);
        // A free crate would move far more than 0.03 in a second after a push of 2 units per
        // second sideways.
        Assert.True(Vector3.Distance(nailedAt, crate.Transform.Position) < 0.03f, $"the nail let go: {nailedAt} -> {crate.Transform.Position}");
    }

    [Fact]
    public void HookThatThrows_IsLogged_AndOtherComponentsStillHearIt()
    {
        using Scene scene = NewScene();
        Ground(scene);
        GameObject ball = Ball(scene, "Ball", new Vector3(0, 0.2f, 0));
        // Added ahead of the recorder, so a throw that ended the dispatch would keep the enter
        // from it.
        ball.AddComponent<Thrower>();
        var log = ball.AddComponent<HookRecorder>();
        scene.RunSeconds(0.5f);
        Assert.Contains("enter", log.Hooks());
        Assert.True(scene.Log.ErrorCount >= 1);
        Assert.Contains(scene.Log.Recent, l => l.Contains("OnCollisionEnter"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// How the body gets through the trigger: by falling under gravity, or by having its transform
    /// moved each frame.
    /// </summary>
    public enum Mover { DynamicFalls, KinematicMovedByTransform }

    [Theory]
    [InlineData(Mover.DynamicFalls)]
    [InlineData(Mover.KinematicMovedByTransform)]
    public void StaticTrigger_ReportsEnterThenExit_AndDoesNotPush(Mover mover)
    {
        using Scene scene = NewScene();
        // Set explicitly because the fall's numbers rest on it: in 1.5 seconds the body drops
        // about 11 units, through the zone between y 2.25 and 1.75, and reaches a speed near 14.7.
        scene.GetSystem<PhysicsWorld>().Gravity = new Vector3(0, -9.81f, 0);
        GameObject zone = Box(scene, "Zone", new Vector3(0, 2, 0), new Vector3(1, 0.5f, 1), trigger: true);
        var zoneLog = zone.AddComponent<HookRecorder>();
        GameObject body = Ball(scene, "Body", new Vector3(0, 4, 0));
        var bodyLog = body.AddComponent<HookRecorder>();
        var rb = body.GetComponent<Rigidbody>()!;
        if (mover == Mover.KinematicMovedByTransform)
        {
            rb.IsKinematic = true;
            body.AddComponent<Slide>().Velocity = new Vector3(0, -3, 0);
        }

        scene.RunSeconds(1.5f);
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, bodyLog.Hooks());
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, zoneLog.Hooks());
        Assert.Equal("Zone", bodyLog.Events[0].Other);
        // The scene has no ground, so only the trigger could stop the body. The kinematic one goes
        // from y 4 to about -0.5 at speed 3.
        Assert.True(body.Transform.Position.Y < 1f, "the trigger must not hold the body");
        if (mover == Mover.DynamicFalls) Assert.True(rb.Velocity.Y < -8f, "the trigger must not slow the body");
    }

    [Fact]
    public void KinematicTrigger_OverADynamicBody_ReportsBothSides()
    {
        using Scene scene = NewScene();
        Ground(scene);
        GameObject ball = Ball(scene, "Ball", new Vector3(0, 0.1f, 0));
        var ballLog = ball.AddComponent<HookRecorder>();
        GameObject sweep = Box(scene, "Sweep", new Vector3(-3, 0.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), trigger: true);
        sweep.AddComponent<Rigidbody>().IsKinematic = true;
        sweep.AddComponent<Slide>().Velocity = new Vector3(2, 0, 0);
        // At speed 2 the sweep goes from x -3 to about 3, passing over the ball completely, so an
        // exit must follow the enter.
        scene.RunSeconds(3f);
        Assert.Equal(new[] { "trigger-enter", "trigger-exit" }, ballLog.Hooks("Sweep"));
        Assert.InRange(ball.Transform.Position.X, -0.05f, 0.05f);
    }

    /// <summary>
    /// Which side switches its own collider off on entry. The cases cover either order of delivery,
    /// since the side heard first may be the one that stops.
    /// </summary>
    public enum Stopper { TheMover, TheTrigger, Both }

    [Theory]
    [InlineData(Stopper.TheMover)]
    [InlineData(Stopper.TheTrigger)]
    [InlineData(Stopper.Both)]
    public void ATriggerEnter_ReachesBothSides_WhenTheFirstSideSwitchesItsOwnColliderOff(Stopper stopper)
    {
        // An arrow (kinematic, moved by a tween) stops its flight when it enters a chest's trigger and switches its
        // collider off there; the chest counts the same entry in its own hook. Whichever side hears it first, the other
        // must hear it too, once.
        using Scene scene = NewScene();
        GameObject zone = Box(scene, "Zone", new Vector3(0, 0, 2), new Vector3(1, 1, 0.5f), trigger: true);
        var zoneLog = zone.AddComponent<HookRecorder>();
        GameObject arrow = Box(scene, "Arrow", new Vector3(0, 0, 0), new Vector3(0.05f, 0.05f, 0.3f));
        arrow.AddComponent<Rigidbody>().IsKinematic = true;
        arrow.AddComponent<Slide>().Velocity = new Vector3(0, 0, 3);
        var arrowLog = arrow.AddComponent<HookRecorder>();
        if (stopper is Stopper.TheMover or Stopper.Both) arrow.AddComponent<ColliderOffOnEnter>();
        if (stopper is Stopper.TheTrigger or Stopper.Both) zone.AddComponent<ColliderOffOnEnter>();

        // The arrow's tip meets the zone's face at z 1.75 when its centre is at 1.6, after about
        // 0.53 seconds. Slide then carries it on past the zone's far side.
        scene.RunSeconds(1.5f);
        // No exit is expected although the arrow moves on, because a collider switched off drops
        // the contact without one.
        Assert.Equal(new[] { "trigger-enter" }, arrowLog.Hooks());
        Assert.Equal(new[] { "trigger-enter" }, zoneLog.Hooks());
    }

    /// <summary>Switches its object's collider off in its trigger-enter hook.</summary>
    internal sealed class ColliderOffOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }

    /// <summary>Moves its object in Update, as a tween would.</summary>
    internal sealed class Slide : Component
    {
        public Vector3 Velocity;
        /// <summary>
        /// Writes the transform and not the body's velocity, so a kinematic body has to follow its
        /// transform for the physics to notice the motion.
        /// </summary>
        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }
}
