using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using EngineHinge = Fletch.Engine.Physics.HingeJoint;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Fletch.Bench;

/// <summary>
/// Cost of one fixed step of 20 limp ragdolls and 30 kinematic arrows flying through them, through the engine layer
/// and the same bodies stepped directly with Jitter2, in one run.
/// </summary>
internal static class PhysicsBench
{
    private const int Ragdolls = 20;
    private const int Arrows = 30;
    private const float Step = 0.02f;
    private const int Warmup = 150;
    private const int Measured = 600;
    private const float ArrowSpeed = 40f;

    /// <summary>Engine-side cost and allocation with and without the arrows and the ragdolls, to see where a step's time goes.</summary>
    public static void Probe()
    {
        foreach ((int a, int r) in new[] { (0, 0), (30, 0), (0, 20), (30, 20) })
        {
            (List<double> t, long bytes) = RunEngine(a, r);
            Console.WriteLine($"arrows={a} ragdolls={r} ms={Median(t):F3} alloc/step={bytes / (double)Measured:F1}");
        }
    }

    public static void Run()
    {
        // Alternate the two so that neither gets a warmer machine.
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            (List<double> e, long bytes) = RunEngine();
            engineTimes.AddRange(e);
            allocated = Math.Max(allocated, bytes);
            rawTimes.AddRange(RunRaw());
        }
        double engine = Median(engineTimes);
        double raw = Median(rawTimes);
        Console.WriteLine($"physics_step_ms={engine:F3}");
        Console.WriteLine($"physics_raw_step_ms={raw:F3}");
        Console.WriteLine($"physics_overhead_ratio={engine / raw:F3}");
        Console.WriteLine($"physics_alloc_bytes_per_step={allocated / (double)Measured:F1}");
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static Vector3 RagdollSpot(int i) => new(-1.2f + 0.6f * (i % 5), 0.05f, -0.9f + 0.6f * (i / 5));

    private static Vector3 ArrowStart(int i) => new(-1.45f + 0.1f * i, 0.08f + 0.012f * i, -3f - 0.37f * i);

    // The arrows sweep through the field and come round again.
    private static float ArrowZ(int i, int step)
    {
        float z = ArrowStart(i).Z + ArrowSpeed * Step * step;
        return -3f + ((z + 3f) % 6f + 6f) % 6f;
    }

    private static (List<double> Times, long Allocated) RunEngine(int arrowCount = Arrows, int ragdollCount = Ragdolls)
    {
        var scene = new Fletch.Engine.Scene.Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        GameObject template = HumanoidBuilder.Build();
        for (int i = 0; i < ragdollCount; i++)
        {
            Puppet p = scene.Instantiate(template, RagdollSpot(i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i)).GetComponentInChildren<Puppet>()!;
            p.State = PuppetState.Dead;
        }
        var arrows = new Transform[arrowCount];
        for (int i = 0; i < arrowCount; i++)
        {
            GameObject a = scene.CreateObject("Arrow");
            a.Transform.Position = ArrowStart(i);
            a.AddComponent<BoxCollider>().Size = new Vector3(0.01f, 0.01f, 0.3f);
            var rb = a.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            arrows[i] = a.Transform;
        }

        var times = new List<double>(Measured);
        long before = 0;
        for (int s = 0; s < Warmup + Measured; s++)
        {
            for (int i = 0; i < arrowCount; i++)
            {
                Vector3 p = arrows[i].Position;
                arrows[i].Position = new Vector3(p.X, p.Y, ArrowZ(i, s));
            }
            if (s == Warmup) before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.FixedStep(Step);
            long t1 = Stopwatch.GetTimestamp();
            if (s >= Warmup) times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (times, allocated);
    }

    private sealed class JoinedFilter : IBroadPhaseFilter
    {
        public readonly HashSet<(JBody, JBody)> Joined = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            return !Joined.Contains((a.RigidBody, b.RigidBody));
        }
    }

    /// <summary>The same bodies, shapes and joints as the engine's humanoid, made directly in Jitter2.</summary>
    private static List<double> RunRaw()
    {
        var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = null };
        var filter = new JoinedFilter();
        world.BroadPhaseFilter = filter;
        JBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(20, 1, 20));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        GameObject template = HumanoidBuilder.Build();
        for (int i = 0; i < Ragdolls; i++) AddRawRagdoll(world, filter, template, RagdollSpot(i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i));

        var arrows = new JBody[Arrows];
        for (int i = 0; i < Arrows; i++)
        {
            JBody a = world.CreateRigidBody();
            a.AddShape(new BoxShape(0.01f, 0.01f, 0.3f));
            Vector3 p = ArrowStart(i);
            a.Position = new JVector(p.X, p.Y, p.Z);
            a.MotionType = MotionType.Kinematic;
            arrows[i] = a;
        }

        var times = new List<double>(Measured);
        for (int s = 0; s < Warmup + Measured; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Arrows; i++)
            {
                JBody a = arrows[i];
                float z = ArrowZ(i, s);
                float dz = z - a.Position.Z;
                if (MathF.Abs(dz) > 5f)
                {
                    a.Position = new JVector(a.Position.X, a.Position.Y, z);
                    a.Velocity = JVector.Zero;
                }
                else
                {
                    a.Velocity = new JVector(0, 0, dz / Step);
                }
            }
            world.Step(Step, false);
            long t1 = Stopwatch.GetTimestamp();
            if (s >= Warmup) times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }
        world.Dispose();
        return times;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static void AddRawRagdoll(World world, JoinedFilter filter, GameObject template, Vector3 at, Quaternion turn)
    {
        var bodies = new Dictionary<Fletch.Engine.Physics.Rigidbody, JBody>();
        Vector3 World(Transform t, Vector3 local) => at + Vector3.Transform(t.TransformPoint(local), turn);
        foreach (Fletch.Engine.Physics.Rigidbody rb in template.GetComponentsInChildren<Fletch.Engine.Physics.Rigidbody>())
        {
            Transform t = rb.Transform;
            JBody b = world.CreateRigidBody();
            Collider c = rb.GetComponent<Collider>()!;
            Quaternion rot = turn * t.Rotation;
            RigidBodyShape shape;
            Quaternion shapeTurn = Quaternion.Identity;
            switch (c)
            {
                case BoxCollider box: shape = new BoxShape(box.Size.X, box.Size.Y, box.Size.Z); break;
                case SphereCollider sphere: shape = new SphereShape(sphere.Radius); break;
                case CapsuleCollider capsule: shape = new CapsuleShape(capsule.Radius, capsule.Height - 2 * capsule.Radius); break;
                default: throw new InvalidOperationException(c.GetType().Name);
            }
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Position = J(World(t, c.Center));
            Quaternion r = rot * shapeTurn;
            b.Orientation = new JQuaternion(r.X, r.Y, r.Z, r.W);
            b.SetMassInertia(rb.Mass);
            float linear = 1f - MathF.Exp(-rb.Drag * Step), angular = 1f - MathF.Exp(-rb.AngularDrag * Step);
            b.Damping = (linear, angular);
            bodies[rb] = b;
        }
        foreach (Fletch.Engine.Physics.Joint joint in template.GetComponentsInChildren<Fletch.Engine.Physics.Joint>())
        {
            JBody a = bodies[joint.GetComponent<Fletch.Engine.Physics.Rigidbody>()!];
            JBody b = bodies[joint.ConnectedBody!];
            filter.Joined.Add((a, b));
            filter.Joined.Add((b, a));
            Vector3 anchor = World(joint.Transform, joint.Anchor);
            switch (joint)
            {
                case BallSocketJoint socket:
                {
                    Vector3 axis = Vector3.Normalize(Vector3.Transform(joint.Transform.TransformDirection(socket.Axis), turn));
                    world.CreateConstraint<BallSocket>(a, b).Initialize(J(anchor));
                    world.CreateConstraint<ConeLimit>(a, b).Initialize(J(axis), AngularLimit.FromDegree(0, socket.SwingLimitDegrees));
                    world.CreateConstraint<TwistAngle>(a, b).Initialize(J(axis), J(axis), AngularLimit.FromDegree(socket.TwistMinDegrees, socket.TwistMaxDegrees));
                    break;
                }
                case EngineHinge hinge:
                {
                    Vector3 axis = Vector3.Normalize(Vector3.Transform(joint.Transform.TransformDirection(hinge.Axis), turn));
                    _ = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, J(anchor), J(axis), AngularLimit.FromDegree(hinge.MinDegrees, hinge.MaxDegrees), JointDrive.None);
                    break;
                }
            }
        }
    }
}
