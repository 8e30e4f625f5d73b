using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;

namespace Fletch.Game.Figures;

/// <summary>
/// The enemies of the layouts: a ragdoll humanoid from <see cref="HumanoidBuilder"/> with the enemy's animator,
/// navigation agent and animation-event receiver on "character (1)", a chunky skinned body coloured by kind, a face
/// with dot eyes that turns to crosses at death, the body greying at death, and a bold health number above the head.
/// Normal runs in red, Elite in steel armour with a helmet, Boss is half as tall again, in purple with a crown.
/// </summary>
public static class EnemyFigure
{
    /// <summary>How close to the arrive point the agent stops (well inside the attack distance of about 0.447).</summary>
    public const float StoppingDistance = 0.3f;

    /// <summary>World units between the top of a standing figure and the bottom of its health number.</summary>
    public const float LabelClearance = 0.05f;

    private enum Slot { Shirt, Pants, Skin, Hair, Shoes, Gear }

    private sealed record Kind(float Height, Color Shirt, Color Pants, Color Skin, Color Hair, Color Shoes, Color Gear, Color Label);

    private static readonly Kind s_normal = new(0.5f, Color.FromHex("#E8604C"), Color.FromHex("#3B3F58"), Color.FromHex("#F5C8A0"),
        Color.FromHex("#6B3E26"), Color.FromHex("#2B2D42"), Color.FromHex("#E8604C"), Color.White);
    private static readonly Kind s_elite = new(0.54f, Color.FromHex("#8A9BB3"), Color.FromHex("#5A4A3E"), Color.FromHex("#E8B48A"),
        Color.FromHex("#2B2D42"), Color.FromHex("#3A2E28"), Color.FromHex("#C5D0DD"), Color.FromHex("#DDE8FF"));
    private static readonly Kind s_boss = new(0.8f, Color.FromHex("#7A4FB8"), Color.FromHex("#2B2D42"), Color.FromHex("#D9A57E"),
        Color.FromHex("#1E1E28"), Color.FromHex("#1E1E28"), Color.FromHex("#F2C230"), Color.FromHex("#FFD84A"));

    // Greys of different lightness, so a dead body still reads as a figure.
    private static readonly Color[] s_dead =
    [
        Color.FromHex("#9C9C9C"), Color.FromHex("#6F6F6F"), Color.FromHex("#B8B8B8"), Color.FromHex("#5A5A5A"),
        Color.FromHex("#4A4A4A"), Color.FromHex("#A8A8A8"),
    ];

    private static readonly Color s_ink = Color.FromHex("#2B2D42");
    private static readonly Color s_cheek = Color.FromHex("#F59A8C");

    // A figure stands about 50 pixels tall on a portrait screen: smooth normals hide the few facets, and every
    // triangle costs a software rasteriser time whatever its size.
    private static readonly Mesh s_ball = Mesh.CreateSphere(0.5f, 9, 6);
    private static readonly Mesh s_capsule = Mesh.CreateCapsule(0.5f, 2f, 8, 2);
    // Hands, feet, arms and legs are a few pixels across.
    private static readonly Mesh s_knob = Mesh.CreateSphere(0.5f, 7, 5);
    private static readonly Mesh s_limb = Mesh.CreateCapsule(0.5f, 2f, 6, 2);
    private static readonly Mesh s_dot = Mesh.CreateSphere(0.5f, 5, 3);
    private static readonly Mesh s_box = Mesh.CreateBox(1f);
    private static readonly Mesh s_cylinder = Mesh.CreateCylinder(0.5f, 1f, 10);
    private static readonly Mesh s_cone = Mesh.CreateCone(0.5f, 1f, 6).ToFlatShaded();

    // One controller per kind: the clips move the hips by the figure's height.
    private static readonly Dictionary<EnemyType, AnimatorController> s_controllers = new();

    // One body mesh and one set of materials per kind, shared by every enemy of that kind.
    private static readonly Dictionary<EnemyType, (Mesh Body, Material[] Normal, Material[] Dead)> s_looks = new();
    private static readonly Material s_faceMaterial = new(s_ink, lit: false, name: "Face");
    private static readonly Material s_cheekMaterial = new(s_cheek, lit: false, name: "Cheek");
    private static readonly object s_lock = new();

    /// <summary>
    /// Builds one enemy template of <paramref name="type"/> (outside any scene) that attacks <paramref name="hand"/>.
    /// Its stage and health are the caller's to set.
    /// </summary>
    public static EnemyController Build(EnemyType type, HandController? hand, string name = "Enemy")
    {
        Kind kind = KindOf(type);
        float s = kind.Height / HumanoidSkeleton.Height;
        GameObject root = HumanoidBuilder.Build(new HumanoidOptions
        {
            Name = name,
            CharacterName = EnemyController.CharacterName,
            Height = kind.Height,
            Layer = GameLayers.Character,
            HeadTag = GameTags.Head,
            ArmTag = GameTags.Arm,
            LegTag = GameTags.Leg,
        });
        Puppet puppet = root.GetComponentInChildren<Puppet>()!;
        puppet.GroundLayers = 1 << GameLayers.Groud;
        Transform character = puppet.CharacterRoot!;
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(character, bones);

        Animator animator = character.GameObject.AddComponent<Animator>();
        animator.Controller = ControllerOf(type, kind);
        NavAgent agent = character.GameObject.AddComponent<NavAgent>();
        agent.Speed = 0f;
        agent.StoppingDistance = StoppingDistance;
        agent.Radius = 0.08f * s;
        // The enemy turns itself toward the hand; the agent only carries it.
        agent.UpdateRotation = false;
        character.GameObject.AddComponent<AnimEvent>().hand = hand;
        NavDestination destination = character.GameObject.AddComponent<NavDestination>();

        (Mesh body, Material[] normal, Material[] dead) = LookOf(type, kind);
        var skin = character.GameObject.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = body;
        skin.Bones = HumanoidSkeleton.Bones.Select(b => bones[b.Name]).ToArray();
        skin.Materials = normal;
        // A dark rim, so every kind reads on every ground, whatever the player's colour vision.
        skin.OutlineColor = Color.FromHex("#1C1C28");

        Transform headBone = bones[HumanoidSkeleton.Head];
        GameObject normalFace = Face(headBone, "normalFace", s, dead: false);
        GameObject deadFace = Face(headBone, "deadFace", s, dead: true);
        deadFace.SetActive(false);

        var shadow = bones[HumanoidSkeleton.Hips].GameObject.AddComponent<BlobShadow>();
        shadow.Radius = 0.17f * s;
        shadow.Opacity = 0.35f;
        shadow.FadeHeight = 1.2f;

        // Above the highest thing on the figure (hair, the helmet's crest, the crown), not just the head.
        float top = body.GetBounds().Max.Y;
        var label = new GameObject("HealthText", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, top + LabelClearance, 0f);
        TextLabel3D text = label.AddComponent<TextLabel3D>();
        text.Size = 0.1f * MathF.Sqrt(s);
        text.Color = kind.Label;
        text.OutlineColor = Color.FromHex("#1C1C28");
        text.OutlineWidth = 0.22f;
        text.Anchor = LabelAnchor.Bottom;
        HeadLabel follow = label.AddComponent<HeadLabel>();
        follow.target = headBone;
        follow.height = top - (headBone.Position.Y - character.Position.Y) + LabelClearance;

        Rigidbody hips = puppet.Transform.GetChild(0).GameObject.GetComponent<Rigidbody>()!;
        EnemyController enemy = root.AddComponent<EnemyController>();
        enemy.enemyType = type;
        enemy.normalMaterial = normal;
        enemy.deadMaterial = dead;
        enemy.normalFace = normalFace;
        enemy.deadFace = deadFace;
        enemy.skinnedMeshRenderer = skin;
        enemy.puppetController = puppet;
        enemy.healthText = text;
        enemy.hand = hand;
        enemy.myAnimator = animator;
        enemy.head = headBone;
        enemy.hips = hips;
        enemy.myRigidbody = hips;
        enemy.EnemyToPlayer = new EventVector3();
        enemy.EnemyToPlayer.AddListener(destination.SetDestination);
        EnemyMuscles.Equip(enemy);

        // Bind after the enemy is complete: the body mesh is drawn as built in this rest pose.
        skin.BindToCurrentPose();
        return enemy;
    }

    /// <summary>How tall a figure of <paramref name="type"/> stands, world units.</summary>
    public static float HeightOf(EnemyType type) => KindOf(type).Height;

    /// <summary>How high above its feet a standing figure's hips are: the middle of the body, where strokes aim.</summary>
    public static float MiddleOf(EnemyType type) => HeightOf(type) * (HumanoidSkeleton.HipsHeight / HumanoidSkeleton.Height);

    private static Kind KindOf(EnemyType type) => type switch
    {
        EnemyType.Elite => s_elite,
        EnemyType.Boss => s_boss,
        _ => s_normal,
    };

    private static AnimatorController ControllerOf(EnemyType type, Kind kind)
    {
        lock (s_lock)
        {
            if (!s_controllers.TryGetValue(type, out AnimatorController? controller))
            {
                controller = HumanoidClips.EnemyController(footstepMethod: null, attackHitMethod: nameof(AnimEvent.PlayerDead), height: kind.Height);
                s_controllers.Add(type, controller);
            }
            return controller;
        }
    }

    private static (Mesh, Material[], Material[]) LookOf(EnemyType type, Kind kind)
    {
        lock (s_lock)
        {
            if (s_looks.TryGetValue(type, out var look)) return look;
            Mesh mesh = BodyMesh(type, kind.Height / HumanoidSkeleton.Height);
            Color[] colors = [kind.Shirt, kind.Pants, kind.Skin, kind.Hair, kind.Shoes, kind.Gear];
            int slots = mesh.SubMeshCount;
            var normal = new Material[slots];
            var dead = new Material[slots];
            for (int i = 0; i < slots; i++)
            {
                normal[i] = new Material(colors[i], lit: true, name: $"{type}.{(Slot)i}");
                dead[i] = new Material(s_dead[i], lit: true, name: $"{type}.{(Slot)i}.Dead");
            }
            look = (mesh, normal, dead);
            s_looks[type] = look;
            return look;
        }
    }

    // Parts placed in the character's space in the rest pose of a figure 0.5 tall, scaled by s; each follows one bone.
    private static Mesh BodyMesh(EnemyType type, float s)
    {
        var mb = new MeshBuilder();
        int Bone(string name) => IndexOf(name);
        void Part(Mesh mesh, Vector3 at, Vector3 size, Slot slot, string bone, Quaternion? turn = null) =>
            mb.Add(mesh, at * s, turn ?? Quaternion.Identity, size * s, Color.White, Bone(bone), (int)slot);

        Part(s_ball, new(0f, 0.245f, 0f), new(0.15f, 0.1f, 0.115f), Slot.Pants, HumanoidSkeleton.Hips);
        Part(s_capsule, new(0f, 0.342f, 0f), new(0.158f, 0.078f, 0.118f), Slot.Shirt, HumanoidSkeleton.Spine);
        Part(s_ball, new(0f, 0.45f, 0f), new(0.148f), Slot.Skin, HumanoidSkeleton.Head);
        Part(s_ball, new(0f, 0.473f, -0.01f), new(0.158f, 0.112f, 0.148f), Slot.Hair, HumanoidSkeleton.Head);
        foreach ((string upper, string lower, float side) in new[] { (HumanoidSkeleton.UpperArmL, HumanoidSkeleton.LowerArmL, -1f), (HumanoidSkeleton.UpperArmR, HumanoidSkeleton.LowerArmR, 1f) })
        {
            float x = side * 0.092f;
            Part(s_limb, new(x, 0.33f, 0f), new(0.052f, 0.055f, 0.052f), Slot.Shirt, upper);
            Part(s_limb, new(x, 0.24f, 0f), new(0.044f, 0.05f, 0.044f), Slot.Skin, lower);
            Part(s_knob, new(x, 0.196f, 0f), new(0.054f), Slot.Skin, lower);
        }
        foreach ((string upper, string lower, float side) in new[] { (HumanoidSkeleton.UpperLegL, HumanoidSkeleton.LowerLegL, -1f), (HumanoidSkeleton.UpperLegR, HumanoidSkeleton.LowerLegR, 1f) })
        {
            float x = side * 0.042f;
            Part(s_limb, new(x, 0.165f, 0f), new(0.066f, 0.06f, 0.066f), Slot.Pants, upper);
            Part(s_limb, new(x, 0.07f, 0f), new(0.058f, 0.05f, 0.058f), Slot.Pants, lower);
            Part(s_knob, new(x, 0.022f, 0.014f), new(0.064f, 0.044f, 0.092f), Slot.Shoes, lower);
        }

        switch (type)
        {
            case EnemyType.Elite:
                // A round helmet with a nose guard, shoulder plates and a breastplate.
                Part(s_ball, new(0f, 0.482f, -0.004f), new(0.17f, 0.13f, 0.165f), Slot.Gear, HumanoidSkeleton.Head);
                Part(s_cylinder, new(0f, 0.452f, -0.004f), new(0.176f, 0.02f, 0.17f), Slot.Gear, HumanoidSkeleton.Head);
                Part(s_box, new(0f, 0.45f, 0.078f), new(0.016f, 0.05f, 0.012f), Slot.Gear, HumanoidSkeleton.Head);
                Part(s_box, new(0f, 0.55f, -0.005f), new(0.022f, 0.04f, 0.12f), Slot.Shoes, HumanoidSkeleton.Head);
                Part(s_knob, new(-0.095f, 0.375f, 0f), new(0.07f, 0.05f, 0.07f), Slot.Gear, HumanoidSkeleton.UpperArmL);
                Part(s_knob, new(0.095f, 0.375f, 0f), new(0.07f, 0.05f, 0.07f), Slot.Gear, HumanoidSkeleton.UpperArmR);
                Part(s_capsule, new(0f, 0.345f, 0.012f), new(0.15f, 0.065f, 0.11f), Slot.Gear, HumanoidSkeleton.Spine);
                break;
            case EnemyType.Boss:
                // A gold crown of five points and a belt with a buckle.
                Part(s_cylinder, new(0f, 0.525f, -0.005f), new(0.1f, 0.03f, 0.1f), Slot.Gear, HumanoidSkeleton.Head);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5f;
                    Part(s_cone, new(MathF.Sin(a) * 0.042f, 0.553f, -0.005f + MathF.Cos(a) * 0.042f), new(0.026f, 0.03f, 0.026f), Slot.Gear, HumanoidSkeleton.Head);
                }
                Part(s_cylinder, new(0f, 0.275f, 0f), new(0.165f, 0.022f, 0.13f), Slot.Hair, HumanoidSkeleton.Hips);
                Part(s_box, new(0f, 0.275f, 0.064f), new(0.03f, 0.026f, 0.01f), Slot.Gear, HumanoidSkeleton.Hips);
                break;
        }
        return mb.ToMesh($"Enemy.{type}");
    }

    private static int IndexOf(string bone)
    {
        IReadOnlyList<(string Name, string? Parent, Vector3 LocalPosition)> all = HumanoidSkeleton.Bones;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == bone) return i;
        }
        throw new ArgumentException($"no bone {bone}", nameof(bone));
    }

    // Dots for eyes and rosy cheeks while living; crosses and a flat mouth when dead. In the head bone's space.
    private static readonly Dictionary<(float Scale, bool Dead), (Mesh Face, Mesh Cheeks)> s_faces = new();

    private static GameObject Face(Transform headBone, string name, float s, bool dead)
    {
        var face = new GameObject(name, headBone);
        (Mesh faceMesh, Mesh cheekMesh) = FaceMeshes(s, dead);
        face.AddComponent<MeshFilter>().Mesh = faceMesh;
        face.AddComponent<MeshRenderer>().Material = s_faceMaterial;
        if (!dead)
        {
            var blush = new GameObject("cheeks", face.Transform);
            blush.AddComponent<MeshFilter>().Mesh = cheekMesh;
            blush.AddComponent<MeshRenderer>().Material = s_cheekMaterial;
        }
        return face;
    }

    private static (Mesh, Mesh) FaceMeshes(float s, bool dead)
    {
        lock (s_lock)
        {
            if (s_faces.TryGetValue((s, dead), out var made)) return made;
        }
        // The parts are placed in the figure's space; the face hangs on the head bone, this high in the rest pose.
        float headY = HumanoidSkeleton.HipsHeight + BoneOffset(HumanoidSkeleton.Spine).Y + BoneOffset(HumanoidSkeleton.Head).Y;
        var mb = new MeshBuilder();
        var cheeks = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = new Vector3(side * 0.025f, 0.452f - headY, 0.066f);
            if (dead)
            {
                foreach (float turn in new[] { 45f, -45f })
                    mb.Add(s_box, (eye + new Vector3(0f, 0f, 0.006f)) * s, Euler.ToQuaternion(0f, 0f, turn), new Vector3(0.03f, 0.008f, 0.006f) * s);
            }
            else
            {
                mb.Add(s_dot, eye * s, Quaternion.Identity, new Vector3(0.019f, 0.027f, 0.014f) * s);
                cheeks.Add(s_dot, new Vector3(side * 0.045f, 0.432f - headY, 0.056f) * s, Quaternion.Identity, new Vector3(0.022f, 0.014f, 0.01f) * s);
            }
        }
        if (dead) mb.Add(s_box, new Vector3(0f, 0.424f - headY, 0.071f) * s, Quaternion.Identity, new Vector3(0.03f, 0.007f, 0.006f) * s);
        (Mesh, Mesh) built = (mb.ToMesh(dead ? "deadFace" : "normalFace"), cheeks.ToMesh("cheeks"));
        lock (s_lock) s_faces[(s, dead)] = built;
        return built;
    }

    private static Vector3 BoneOffset(string bone) => HumanoidSkeleton.Bones[IndexOf(bone)].LocalPosition;

    private static void Collect(Transform t, Dictionary<string, Transform> into)
    {
        foreach (Transform child in t.Children)
        {
            into.TryAdd(child.Name, child);
            Collect(child, into);
        }
    }
}

/// <summary>Keeps a label a fixed height above a moving bone, upright whatever the bone does (after the pose is drawn).</summary>
public sealed class HeadLabel : Component
{
    public Transform? target;
    public float height;

    protected override void LateUpdate()
    {
        if (target != null) Transform.Position = target.Position + new Vector3(0f, height, 0f);
    }
}
