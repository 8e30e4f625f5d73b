using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;

namespace Fletch.Game.Figures;

/// <summary>Content choices for <see cref="HumanoidBuilder.Build"/>: names, tags and layer of the parts, size and mass.</summary>
public sealed class HumanoidOptions
{
    public string Name { get; set; } = "Humanoid";
    /// <summary>Name of the animated character (the bones' root).</summary>
    public string CharacterName { get; set; } = "Character";
    public string PuppetName { get; set; } = "Puppet";
    /// <summary>Standing height in world units (top of the head).</summary>
    public float Height { get; set; } = 0.5f;
    /// <summary>Mass of the whole body, shared out over the muscles like a person's.</summary>
    public float TotalMass { get; set; } = 60f;
    /// <summary>Layer of every muscle object.</summary>
    public int Layer { get; set; }
    public string HeadTag { get; set; } = "Untagged";
    public string ArmTag { get; set; } = "Untagged";
    public string LegTag { get; set; } = "Untagged";
    public string BodyTag { get; set; } = "Untagged";
    /// <summary>Angular damping of the muscles per second; some keeps a limp body from flailing.</summary>
    public float AngularDrag { get; set; } = 2f;
}

/// <summary>
/// Builds the template of the game's figure: a root holding the animated character (the bones of
/// <see cref="HumanoidSkeleton"/>, facing +z, feet on the root's origin; an animator added there plays
/// <see cref="HumanoidClips"/>) and the puppet, whose muscles (one per bone and named like it, the hips first)
/// carry a body, a collider and a joint to the parent muscle with limits like a person's. A muscle's object name
/// holds "Head" only for the head. Meshes are added to the bones afterwards (they follow whatever the puppet maps).
/// </summary>
public static class HumanoidBuilder
{
    private enum Kind { Body, Head, Arm, Leg }

    private enum Shape { Box, Sphere, Capsule }

    /// <summary>A muscle: its bone, kind (chooses the tag), collider in the bone's frame and share of the mass.</summary>
    private sealed record Part(string Bone, Kind Kind, Shape Shape, Vector3 Size, Vector3 Center, float MassShare);

    // For a figure 0.5 units tall, in the order of the skeleton's bones; x is the figure's right, "L" parts on -x.
    private static readonly Part[] Parts =
    [
        new(HumanoidSkeleton.Hips, Kind.Body, Shape.Box, new(0.13f, 0.08f, 0.08f), Vector3.Zero, 0.20f),
        new(HumanoidSkeleton.Spine, Kind.Body, Shape.Box, new(0.14f, 0.11f, 0.075f), new(0, 0.055f, 0), 0.22f),
        new(HumanoidSkeleton.Head, Kind.Head, Shape.Sphere, new(0.055f, 0, 0), new(0, 0.05f, 0), 0.08f),
        new(HumanoidSkeleton.UpperArmL, Kind.Arm, Shape.Capsule, new(0.022f, 0.095f, 0), new(0, -0.0475f, 0), 0.03f),
        new(HumanoidSkeleton.LowerArmL, Kind.Arm, Shape.Capsule, new(0.02f, 0.09f, 0), new(0, -0.045f, 0), 0.02f),
        new(HumanoidSkeleton.UpperArmR, Kind.Arm, Shape.Capsule, new(0.022f, 0.095f, 0), new(0, -0.0475f, 0), 0.03f),
        new(HumanoidSkeleton.LowerArmR, Kind.Arm, Shape.Capsule, new(0.02f, 0.09f, 0), new(0, -0.045f, 0), 0.02f),
        new(HumanoidSkeleton.UpperLegL, Kind.Leg, Shape.Capsule, new(0.03f, 0.105f, 0), new(0, -0.0525f, 0), 0.10f),
        new(HumanoidSkeleton.LowerLegL, Kind.Leg, Shape.Capsule, new(0.027f, 0.11f, 0), new(0, -0.055f, 0), 0.06f),
        new(HumanoidSkeleton.UpperLegR, Kind.Leg, Shape.Capsule, new(0.03f, 0.105f, 0), new(0, -0.0525f, 0), 0.10f),
        new(HumanoidSkeleton.LowerLegR, Kind.Leg, Shape.Capsule, new(0.027f, 0.11f, 0), new(0, -0.055f, 0), 0.06f),
    ];

    /// <summary>How many muscles a figure has.</summary>
    public static int MuscleCount => Parts.Length;

    /// <summary>What a muscle may touch at once (the ground, a wall, arrows, other figures), made room for at its copy.</summary>
    public const int MuscleContactCapacity = 16;

    /// <summary>
    /// Joints a muscle may have at once, made room for at its copy: its own and those of the limbs it holds, with a
    /// pin or two among them.
    /// </summary>
    public const int MuscleJointCapacity = 4;

    /// <summary>The names of the muscles (and of their bones), root first.</summary>
    public static IEnumerable<string> PartNames => Parts.Select(p => p.Bone);

    /// <summary>Builds the template (an object tree outside any scene); copy it with <c>scene.Instantiate</c>.</summary>
    public static GameObject Build(HumanoidOptions? options = null)
    {
        options ??= new HumanoidOptions();
        float s = options.Height / HumanoidSkeleton.Height;
        float shareSum = Parts.Sum(p => p.MassShare);

        var root = new GameObject(options.Name);
        var character = new GameObject(options.CharacterName, root.Transform);
        var puppetObject = new GameObject(options.PuppetName, root.Transform);
        var puppet = puppetObject.AddComponent<Puppet>();
        puppet.CharacterRoot = character.Transform;

        Dictionary<string, Transform> bones = HumanoidSkeleton.Build(character);
        var parents = HumanoidSkeleton.Bones.ToDictionary(b => b.Name, b => b.Parent, StringComparer.Ordinal);
        var muscles = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (Part p in Parts)
        {
            Transform bone = bones[p.Bone];
            bone.LocalPosition *= s;
            string? parent = parents[p.Bone];
            Transform muscleParent = parent == null ? puppetObject.Transform : muscles[parent].Transform;
            var muscle = new GameObject(p.Bone, muscleParent)
            {
                Tag = p.Kind switch { Kind.Head => options.HeadTag, Kind.Arm => options.ArmTag, Kind.Leg => options.LegTag, _ => options.BodyTag },
                Layer = options.Layer,
            };
            muscle.Transform.LocalPosition = bone.LocalPosition;
            muscles[p.Bone] = muscle;

            AddCollider(muscle, p, s);
            var rb = muscle.AddComponent<Rigidbody>();
            rb.Mass = options.TotalMass * p.MassShare / shareSum;
            rb.AngularDrag = options.AngularDrag;
            rb.Drag = 0.05f;
            rb.JointCapacity = MuscleJointCapacity;
            muscle.AddComponent<Muscle>().Target = bone;
            if (parent != null) AddJoint(muscle, p, muscles[parent].GetComponent<Rigidbody>()!);
        }
        return root;
    }

    private static void AddCollider(GameObject muscle, Part p, float s)
    {
        Collider collider;
        switch (p.Shape)
        {
            case Shape.Box:
                var box = muscle.AddComponent<BoxCollider>();
                box.Size = p.Size * s;
                collider = box;
                break;
            case Shape.Sphere:
                var sphere = muscle.AddComponent<SphereCollider>();
                sphere.Radius = p.Size.X * s;
                collider = sphere;
                break;
            default:
                var capsule = muscle.AddComponent<CapsuleCollider>();
                capsule.Radius = p.Size.X * s;
                capsule.Height = p.Size.Y * s;
                capsule.Direction = 1;
                collider = capsule;
                break;
        }
        collider.Center = p.Center * s;
        collider.ContactCapacity = MuscleContactCapacity;
    }

    private static void AddJoint(GameObject muscle, Part p, Rigidbody parent)
    {
        // Limits of a person; hinge angles count the parent's turn against the limb, so a knee bends to negative angles.
        switch (p.Bone)
        {
            case HumanoidSkeleton.Spine:
                Socket(muscle, parent, Vector3.UnitY, 25f, -20f, 20f);
                break;
            case HumanoidSkeleton.Head:
                Socket(muscle, parent, Vector3.UnitY, 35f, -50f, 50f);
                break;
            case HumanoidSkeleton.UpperArmL or HumanoidSkeleton.UpperArmR:
                Socket(muscle, parent, -Vector3.UnitY, 80f, -45f, 45f);
                break;
            case HumanoidSkeleton.UpperLegL or HumanoidSkeleton.UpperLegR:
                Socket(muscle, parent, -Vector3.UnitY, 60f, -25f, 25f);
                break;
            case HumanoidSkeleton.LowerArmL or HumanoidSkeleton.LowerArmR:
                Hinge(muscle, parent, -2f, 140f);
                break;
            default:
                Hinge(muscle, parent, -140f, 2f);
                break;
        }
    }

    private static void Socket(GameObject muscle, Rigidbody parent, Vector3 axis, float swing, float twistMin, float twistMax)
    {
        var joint = muscle.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = parent;
        joint.Axis = axis;
        joint.SwingLimitDegrees = swing;
        joint.TwistMinDegrees = twistMin;
        joint.TwistMaxDegrees = twistMax;
    }

    private static void Hinge(GameObject muscle, Rigidbody parent, float min, float max)
    {
        var joint = muscle.AddComponent<HingeJoint>();
        joint.ConnectedBody = parent;
        joint.Axis = Vector3.UnitX;
        joint.UseLimits = true;
        joint.MinDegrees = min;
        joint.MaxDegrees = max;
    }
}
