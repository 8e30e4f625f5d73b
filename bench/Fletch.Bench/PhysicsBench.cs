using System.Diagnostics;
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Figures;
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
/// and the same bodies stepped directly with Jitter2, in one run. The arrows listen for their hits as a game's arrows
/// do, so the engine sweeps them against the limbs they pass and reads their contacts back for the hooks. The headline
/// ratio compares with Jitter2 stepping the bodies alone; a second one with a raw loop that also finds the arrows' hits
/// with one ray along each arrow's path a step, as a game on Jitter2 alone would have to.
/// Both worlds are built in the same order with the same materials and run the same simulation, which the run checks
/// (a pile of ragdolls is chaotic: two differently built worlds settle differently and cost differently).
/// </summary>
internal static class PhysicsBench
{
    private const int Ragdolls = 20;
    private const int Arrows = 30;
    private const float Step = 0.02f;
    private const int Warmup = 150;
    private const int Measured = 600;
    private const float ArrowSpeed = 40f;
    private static readonly Vector3 ArrowSize = new(0.01f, 0.01f, 0.3f);

    /// <summary>
    /// Where a step's time goes: the engine with and without the arrows and the ragdolls, then Jitter2's own step
    /// sections in both worlds (the difference inside Jitter2's step is what the engine's filters cost).
    /// </summary>
    public static void Probe()
    {
        foreach ((int a, int r) in new[] { (0, 0), (30, 0), (0, 20), (30, 20) })
        {
            (List<double> t, long bytes) = RunEngine(a, r);
            Console.Error.WriteLine($"arrows={a} ragdolls={r} ms={Median(t):F3} alloc/step={bytes / (double)Measured:F1}");
        }
        for (int round = 0; round < 2; round++)
        {
            var sections = new double[(int)World.Timings.Last];
            var engineSections = new long[7];
            var stepOnly = new List<double>();
            (List<double> total, _) = RunEngine(sections: sections, engineSections: engineSections, stepOnly: stepOnly);
            List<double> bare = RunRaw(rays: false);
            Console.Error.WriteLine($"median ms: engine={Median(total):F3} engine-jitter2-step={Median(stepOnly):F3} raw-bare={Median(bare):F3}");
            Console.Error.WriteLine("engine layer us/step: " + string.Join(" ", engineSections.Select((v, i) =>
                $"{EngineSections[i]}={v * 1e6 / Stopwatch.Frequency / Measured:F1}")));
            Print("engine", sections);
            Array.Clear(sections);
            RunRaw(sections);
            Print("raw", sections);
        }

        static void Print(string name, double[] sections) =>
            Console.Error.WriteLine($"{name} jitter2 us/step: " + string.Join(" ", sections.Select((v, i) => $"{(World.Timings)i}={v / Measured * 1000:F1}")));
    }

    private static readonly string[] EngineSections = ["sync", "bodies", "listeners", "step", "poses", "contacts", "hooks"];

    public static void Run()
    {
        // One unmeasured round first: the engine's own code starts unoptimised (tiered JIT) and a whole first round
        // of it would otherwise count, while Jitter2's hot paths are shared by both worlds and warm after the first.
        RunEngine();
        RunRaw();
        // Alternate the two so that neither gets a warmer machine.
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        var bareTimes = new List<double>();
        long allocated = 0;
        bool same = true;
        // On a loaded machine the load drifts between runs: each round's ratio is of runs next to each other, the
        // order turned every round, and the figure is the median of the rounds' ratios.
        var ratios = new List<double>();
        var rayRatios = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            List<double> e = [], r = [], b = [];
            for (int k = 0; k < 3; k++)
            {
                switch ((k + round) % 3)
                {
                    case 0:
                        (e, long bytes) = RunEngine();
                        allocated = Math.Max(allocated, bytes);
                        break;
                    case 1:
                        r = RunRaw();
                        same &= s_enginePose == s_rawPose && s_engineHits > 0;
                        break;
                    default:
                        b = RunRaw(rays: false);
                        same &= s_enginePose == s_rawPose;
                        break;
                }
            }
            ratios.Add(Median(e) / Median(b));
            rayRatios.Add(Median(e) / Median(r));
            engineTimes.AddRange(e);
            rawTimes.AddRange(r);
            bareTimes.AddRange(b);
        }
        Console.WriteLine($"physics_step_ms={Median(engineTimes):F3}");
        Console.WriteLine($"physics_raw_step_ms={Median(bareTimes):F3}");
        Console.WriteLine($"physics_overhead_ratio={Median(ratios):F3}");
        Console.WriteLine($"physics_raw_ray_step_ms={Median(rawTimes):F3}");
        Console.WriteLine($"physics_overhead_ratio_ray_tested={Median(rayRatios):F3}");
        Console.WriteLine($"physics_alloc_bytes_per_step={allocated / (double)Measured:F1}");
        Console.WriteLine($"physics_same_simulation={(same ? "yes" : "NO")}");
        Console.WriteLine($"physics_arrow_hits_engine={s_engineHits}");
        Console.WriteLine($"physics_arrow_hits_raw={s_rawHits}");
        Console.Error.WriteLine("physics: physics_overhead_ratio is against Jitter2 stepping the same bodies alone, with no hit test for the arrows; "
            + "the ray-tested ratio against Jitter2 plus one ray along each arrow's path a step, the least a game on Jitter2 alone needs to catch thin limbs. "
            + "Same simulation: the final poses of both worlds are equal. Hits: the engine's hook calls on contact begin, the raw loop's steps a ray met a limb.");
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static Vector3 RagdollSpot(int i) => new(-1.2f + 0.6f * (i % 5), 0.05f, -0.9f + 0.6f * (i / 5));

    private static Quaternion RagdollTurn(int i) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i);

    private static Vector3 ArrowStart(int i) => new(-1.45f + 0.1f * i, 0.08f + 0.012f * i, -3f - 0.37f * i);

    // The arrows sweep through the field and come round again.
    private static float ArrowZ(int i, int step)
    {
        float z = ArrowStart(i).Z + ArrowSpeed * Step * step;
        return -3f + ((z + 3f) % 6f + 6f) % 6f;
    }

    private static double s_rawPose, s_enginePose;
    private static long s_rawHits, s_engineHits;

    // A fingerprint of where every body ended up, to check that the two worlds ran the same simulation.
    private static double PoseSum(World world)
    {
        double sum = 0;
        int k = 0;
        foreach (JBody b in world.RigidBodies)
        {
            k++;
            sum += k * (b.Position.X + 2.0 * b.Position.Y + 3.0 * b.Position.Z);
        }
        return sum;
    }

    private static void AddSections(World world, double[]? sections)
    {
        if (sections == null) return;
        ReadOnlySpan<double> t = world.DebugTimings;
        for (int i = 0; i < sections.Length && i < t.Length; i++) sections[i] += t[i];
    }

    private static (List<double> Times, long Allocated) RunEngine(int arrowCount = Arrows, int ragdollCount = Ragdolls, double[]? sections = null, long[]? engineSections = null, List<double>? stepOnly = null)
    {
        using var scene = new Fletch.Engine.Scene.Scene();
        var world = scene.GetSystem<PhysicsWorld>();
        Transform[] arrows = SetUpEngine(scene, arrowCount, ragdollCount);
        var times = new List<double>(Measured);
        long before = 0;
        ArrowHits.Hits = 0;
        for (int s = 0; s < Warmup + Measured; s++)
        {
            MoveEngineArrows(arrows, s);
            if (s == Warmup)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                world.StepTimings = engineSections;
            }
            long t0 = Stopwatch.GetTimestamp();
            long stepBefore = engineSections?[3] ?? 0;
            world.FixedStep(Step);
            long t1 = Stopwatch.GetTimestamp();
            if (s < Warmup) continue;
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            stepOnly?.Add((engineSections![3] - stepBefore) * 1000.0 / Stopwatch.Frequency);
            AddSections(world.Jitter, sections);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        s_enginePose = PoseSum(world.Jitter);
        s_engineHits = ArrowHits.Hits;
        return (times, allocated);
    }

    private static Transform[] SetUpEngine(Fletch.Engine.Scene.Scene scene, int arrowCount, int ragdollCount)
    {
        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        GameObject template = HumanoidBuilder.Build();
        for (int i = 0; i < ragdollCount; i++)
        {
            Puppet p = scene.Instantiate(template, RagdollSpot(i), RagdollTurn(i)).GetComponentInChildren<Puppet>()!;
            p.LifeState = PuppetState.Dead;
        }
        var arrows = new Transform[arrowCount];
        for (int i = 0; i < arrowCount; i++)
        {
            GameObject a = scene.CreateObject("Arrow");
            a.Transform.Position = ArrowStart(i);
            a.AddComponent<BoxCollider>().Size = ArrowSize;
            var rb = a.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            a.AddComponent<ArrowHits>();
            arrows[i] = a.Transform;
        }
        return arrows;
    }

    private static void MoveEngineArrows(Transform[] arrows, int s)
    {
        for (int i = 0; i < arrows.Length; i++)
        {
            Vector3 p = arrows[i].Position;
            arrows[i].Position = new Vector3(p.X, p.Y, ArrowZ(i, s));
        }
    }

    /// <summary>What a game's arrow does with its hits, at its cheapest: it counts them.</summary>
    private sealed class ArrowHits : Component
    {
        public static long Hits;

        protected internal override void OnCollisionEnter(Collision collision) => Hits++;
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

    /// <summary>
    /// The same bodies, shapes, materials and joints as the engine's scene, made directly in Jitter2 in the order the
    /// engine makes them (bodies, then shapes, then joints), so that both worlds take the same path through a chaotic
    /// pile of ragdolls: otherwise the figures compare two different simulations.
    /// </summary>
    private static List<double> RunRaw(double[]? sections = null, bool rays = true)
    {
        (World world, JBody[] arrows) = BuildRaw();
        ArrowRay? ray = rays ? new ArrowRay(world) : null;
        var times = new List<double>(Measured);
        for (int s = 0; s < Warmup + Measured; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            StepRaw(arrows, s, ray);
            world.Step(Step, false);
            long t1 = Stopwatch.GetTimestamp();
            if (s < Warmup) continue;
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            AddSections(world, sections);
        }
        s_rawPose = PoseSum(world);
        if (ray != null) s_rawHits = ray.Hits;
        world.Dispose();
        return times;
    }

    private static (World, JBody[]) BuildRaw()
    {
        var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = null };
        var filter = new JoinedFilter();
        world.BroadPhaseFilter = filter;
        GameObject template = HumanoidBuilder.Build();
        Fletch.Engine.Physics.Rigidbody[] parts = template.GetComponentsInChildren<Fletch.Engine.Physics.Rigidbody>().ToArray();

        var ragdolls = new JBody[Ragdolls][];
        for (int i = 0; i < Ragdolls; i++)
        {
            ragdolls[i] = new JBody[parts.Length];
            for (int k = 0; k < parts.Length; k++)
            {
                JBody b = world.CreateRigidBody();
                b.Damping = Damping(parts[k].Drag, parts[k].AngularDrag);
                ragdolls[i][k] = b;
            }
        }
        var arrows = new JBody[Arrows];
        for (int i = 0; i < Arrows; i++)
        {
            JBody a = world.CreateRigidBody();
            a.MotionType = MotionType.Kinematic;
            a.Damping = Damping(0f, 0.05f);
            arrows[i] = a;
        }
        JBody ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;

        for (int i = 0; i < Ragdolls; i++) AddRawShapes(ragdolls[i], parts, RagdollSpot(i), RagdollTurn(i));
        for (int i = 0; i < Arrows; i++)
        {
            JBody a = arrows[i];
            a.Position = J(ArrowStart(i));
            a.Orientation = JQuaternion.Identity;
            a.AddShape(new BoxShape(ArrowSize.X, ArrowSize.Y, ArrowSize.Z), MassInertiaUpdateMode.Preserve);
            a.Friction = 0.6f;
            a.SetMassInertia(1f);
        }
        ground.Position = new JVector(0, -0.5f, 0);
        ground.Orientation = JQuaternion.Identity;
        ground.AddShape(new BoxShape(20, 1, 20), MassInertiaUpdateMode.Preserve);
        ground.Friction = 0.6f;
        for (int i = 0; i < Ragdolls; i++) AddRawJoints(world, filter, ragdolls[i], parts, RagdollSpot(i), RagdollTurn(i));

        return (world, arrows);
    }

    private static void StepRaw(JBody[] arrows, int s, ArrowRay? ray)
    {
        for (int i = 0; i < arrows.Length; i++)
        {
            JBody a = arrows[i];
            float z = ArrowZ(i, s);
            float dz = z - a.Position.Z;
            if (s == 0 || MathF.Abs(dz) > 5f)
            {
                a.Position = new JVector(a.Position.X, a.Position.Y, z);
                a.Velocity = JVector.Zero;
            }
            else
            {
                a.Velocity = new JVector(0, 0, dz * (1f / Step));
                ray?.Cast(a, dz);
            }
        }
    }

    /// <summary>The hit test a game on Jitter2 alone needs for thin limbs: a ray along the arrow's shaft and this step's move, against dynamic bodies.</summary>
    private sealed class ArrowRay
    {
        private readonly World _world;
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.RayCastFilterPost _post = static r => r.Lambda > 0f;
        private JBody? _self;
        public long Hits;

        public ArrowRay(World world)
        {
            _world = world;
            _pre = proxy => proxy is RigidBodyShape shape && shape.RigidBody != _self && shape.RigidBody.MotionType == MotionType.Dynamic;
        }

        public void Cast(JBody arrow, float dz)
        {
            _self = arrow;
            JVector tail = arrow.Position - new JVector(0, 0, ArrowSize.Z * 0.5f);
            if (_world.DynamicTree.RayCast(tail, JVector.UnitZ, ArrowSize.Z + dz, _pre, _post, out IDynamicTreeProxy? proxy, out _, out _) && proxy != null) Hits++;
        }
    }

    private static (float, float) Damping(float drag, float angularDrag) =>
        (Math.Clamp(1f - MathF.Exp(-drag * Step), 0f, 1f), Math.Clamp(1f - MathF.Exp(-angularDrag * Step), 0f, 1f));
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    // Poses are read from the template's transforms placed where the engine's copy stands, so both worlds start alike.
    private static void AddRawShapes(JBody[] bodies, Fletch.Engine.Physics.Rigidbody[] parts, Vector3 at, Quaternion turn)
    {
        parts[0].Transform.Root.SetPositionAndRotation(at, turn);
        for (int k = 0; k < parts.Length; k++)
        {
            Fletch.Engine.Physics.Rigidbody rb = parts[k];
            Transform t = rb.Transform;
            Collider c = rb.GetComponent<Collider>()!;
            RigidBodyShape shape = c switch
            {
                BoxCollider box => new BoxShape(box.Size.X, box.Size.Y, box.Size.Z),
                SphereCollider sphere => new SphereShape(sphere.Radius),
                CapsuleCollider capsule => new CapsuleShape(capsule.Radius, capsule.Height - 2 * capsule.Radius),
                _ => throw new InvalidOperationException(c.GetType().Name),
            };
            JBody b = bodies[k];
            b.Position = J(t.Position + Vector3.Transform(c.Center * t.LossyScale, t.Rotation));
            Quaternion r = t.Rotation;
            b.Orientation = new JQuaternion(r.X, r.Y, r.Z, r.W);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Friction = c.Friction;
            b.Restitution = c.Bounciness;
            b.SetMassInertia(rb.Mass);
        }
    }

    private static void AddRawJoints(World world, JoinedFilter filter, JBody[] bodies, Fletch.Engine.Physics.Rigidbody[] parts, Vector3 at, Quaternion turn)
    {
        parts[0].Transform.Root.SetPositionAndRotation(at, turn);
        foreach (Fletch.Engine.Physics.Joint joint in parts[0].GameObject.GetComponentsInChildren<Fletch.Engine.Physics.Joint>())
        {
            JBody a = bodies[Array.IndexOf(parts, joint.GetComponent<Fletch.Engine.Physics.Rigidbody>()!)];
            JBody b = bodies[Array.IndexOf(parts, joint.ConnectedBody!)];
            filter.Joined.Add((a, b));
            filter.Joined.Add((b, a));
            Vector3 anchor = joint.Transform.TransformPoint(joint.Anchor);
            switch (joint)
            {
                case BallSocketJoint socket:
                {
                    Vector3 axis = Vector3.Normalize(joint.Transform.TransformDirection(socket.Axis));
                    world.CreateConstraint<BallSocket>(a, b).Initialize(J(anchor));
                    world.CreateConstraint<ConeLimit>(a, b).Initialize(J(axis), AngularLimit.FromDegree(0, socket.SwingLimitDegrees));
                    world.CreateConstraint<TwistAngle>(a, b).Initialize(J(axis), J(axis), AngularLimit.FromDegree(socket.TwistMinDegrees, socket.TwistMaxDegrees));
                    break;
                }
                case EngineHinge hinge:
                {
                    Vector3 axis = Vector3.Normalize(joint.Transform.TransformDirection(hinge.Axis));
                    _ = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, J(anchor), J(axis), AngularLimit.FromDegree(hinge.MinDegrees, hinge.MaxDegrees), JointDrive.None);
                    break;
                }
            }
        }
    }
}
