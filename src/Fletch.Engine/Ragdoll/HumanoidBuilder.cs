using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Ragdoll;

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
/// Builds the template of a small humanoid: a root holding the animated character (plain bone transforms, facing +z,
/// feet on the root's origin) and the puppet, whose muscles (pelvis first; spine, head, upper and lower arms and legs)
/// carry a body, a collider and a joint to the parent muscle with limits like a person's. Later content adds meshes
/// to the bones. Part names: Pelvis, Spine, Head, UpperArm.L/R, LowerArm.L/R, UpperLeg.L/R, LowerLeg.L/R.
/// </summary>
public static class HumanoidBuilder
{
    private enum Kind { Body, Head, Arm, Leg }

    private enum Shape { Box, Sphere, Capsule }

    private sealed record Part(string Name, string? Parent, Kind Kind, Vector3 Pivot, Shape Shape, Vector3 Size, Vector3 Center, float MassShare);

    // Measured for a figure 0.5 units tall; x is the figure's right, "L" parts on -x.
    private static readonly Part[] Parts =
    [
        new("Pelvis", null, Kind.Body, new(0, 0.25f, 0), Shape.Box, new(0.13f, 0.08f, 0.08f), Vector3.Zero, 0.20f),
        new("Spine", "Pelvis", Kind.Body, new(0, 0.29f, 0), Shape.Box, new(0.14f, 0.11f, 0.075f), new(0, 0.055f, 0), 0.22f),
        new("Head", "Spine", Kind.Head, new(0, 0.395f, 0), Shape.Sphere, new(0.055f, 0, 0), new(0, 0.05f, 0), 0.08f),
        new("UpperArm.L", "Spine", Kind.Arm, new(-0.09f, 0.375f, 0), Shape.Capsule, new(0.022f, 0.095f, 0), new(0, -0.0475f, 0), 0.03f),
        new("LowerArm.L", "UpperArm.L", Kind.Arm, new(-0.09f, 0.28f, 0), Shape.Capsule, new(0.02f, 0.09f, 0), new(0, -0.045f, 0), 0.02f),
        new("UpperArm.R", "Spine", Kind.Arm, new(0.09f, 0.375f, 0), Shape.Capsule, new(0.022f, 0.095f, 0), new(0, -0.0475f, 0), 0.03f),
        new("LowerArm.R", "UpperArm.R", Kind.Arm, new(0.09f, 0.28f, 0), Shape.Capsule, new(0.02f, 0.09f, 0), new(0, -0.045f, 0), 0.02f),
        new("UpperLeg.L", "Pelvis", Kind.Leg, new(-0.04f, 0.215f, 0), Shape.Capsule, new(0.03f, 0.105f, 0), new(0, -0.0525f, 0), 0.10f),
        new("LowerLeg.L", "UpperLeg.L", Kind.Leg, new(-0.04f, 0.11f, 0), Shape.Capsule, new(0.027f, 0.11f, 0), new(0, -0.055f, 0), 0.06f),
        new("UpperLeg.R", "Pelvis", Kind.Leg, new(0.04f, 0.215f, 0), Shape.Capsule, new(0.03f, 0.105f, 0), new(0, -0.0525f, 0), 0.10f),
        new("LowerLeg.R", "UpperLeg.R", Kind.Leg, new(0.04f, 0.11f, 0), Shape.Capsule, new(0.027f, 0.11f, 0), new(0, -0.055f, 0), 0.06f),
    ];

    /// <summary>The names of the parts, root first.</summary>
    public static IEnumerable<string> PartNames => Parts.Select(p => p.Name);

    /// <summary>Builds the template (an object tree outside any scene); copy it with <c>scene.Instantiate</c>.</summary>
    public static GameObject Build(HumanoidOptions? options = null)
    {
        options ??= new HumanoidOptions();
        float s = options.Height / 0.5f;
        float shareSum = Parts.Sum(p => p.MassShare);

        var root = new GameObject(options.Name);
        var character = new GameObject(options.CharacterName, root.Transform);
        var puppetObject = new GameObject(options.PuppetName, root.Transform);
        var puppet = puppetObject.AddComponent<Puppet>();
        puppet.CharacterRoot = character.Transform;

        var bones = new Dictionary<string, Transform>();
        var muscles = new Dictionary<string, GameObject>();
        foreach (Part p in Parts)
        {
            Vector3 pivot = p.Pivot * s;
            Transform boneParent = p.Parent == null ? character.Transform : bones[p.Parent];
            var bone = new GameObject(p.Name, boneParent);
            bone.Transform.LocalPosition = pivot - (p.Parent == null ? Vector3.Zero : Parts.First(q => q.Name == p.Parent).Pivot * s);
            bones[p.Name] = bone.Transform;

            Transform muscleParent = p.Parent == null ? puppetObject.Transform : muscles[p.Parent].Transform;
            var muscle = new GameObject(p.Name, muscleParent)
            {
                Tag = p.Kind switch { Kind.Head => options.HeadTag, Kind.Arm => options.ArmTag, Kind.Leg => options.LegTag, _ => options.BodyTag },
                Layer = options.Layer,
            };
            muscle.Transform.LocalPosition = bone.Transform.LocalPosition;
            muscles[p.Name] = muscle;

            AddCollider(muscle, p, s);
            var rb = muscle.AddComponent<Rigidbody>();
            rb.Mass = options.TotalMass * p.MassShare / shareSum;
            rb.AngularDrag = options.AngularDrag;
            rb.Drag = 0.05f;
            muscle.AddComponent<Muscle>().Target = bone.Transform;
            if (p.Parent != null) AddJoint(muscle, p, muscles[p.Parent].GetComponent<Rigidbody>()!);
        }
        return root;
    }

    private static void AddCollider(GameObject muscle, Part p, float s)
    {
        switch (p.Shape)
        {
            case Shape.Box:
                var box = muscle.AddComponent<BoxCollider>();
                box.Size = p.Size * s;
                box.Center = p.Center * s;
                break;
            case Shape.Sphere:
                var sphere = muscle.AddComponent<SphereCollider>();
                sphere.Radius = p.Size.X * s;
                sphere.Center = p.Center * s;
                break;
            default:
                var capsule = muscle.AddComponent<CapsuleCollider>();
                capsule.Radius = p.Size.X * s;
                capsule.Height = p.Size.Y * s;
                capsule.Center = p.Center * s;
                capsule.Direction = 1;
                break;
        }
    }

    private static void AddJoint(GameObject muscle, Part p, Rigidbody parent)
    {
        // Limits of a person; hinge angles count the parent's turn against the limb, so a knee bends to negative angles.
        switch (p.Name)
        {
            case "Spine":
                Socket(muscle, parent, Vector3.UnitY, 25f, -20f, 20f);
                break;
            case "Head":
                Socket(muscle, parent, Vector3.UnitY, 35f, -50f, 50f);
                break;
            case "UpperArm.L" or "UpperArm.R":
                Socket(muscle, parent, -Vector3.UnitY, 80f, -45f, 45f);
                break;
            case "UpperLeg.L" or "UpperLeg.R":
                Socket(muscle, parent, -Vector3.UnitY, 60f, -25f, 25f);
                break;
            case "LowerArm.L" or "LowerArm.R":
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
