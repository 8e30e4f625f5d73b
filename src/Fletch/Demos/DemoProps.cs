using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Figures;

namespace Fletch.Demos;

/// <summary>Colours of one chunky humanoid.</summary>
internal sealed record HumanoidLook(Color Shirt, Color Pants, Color Skin, Color Hair, Color Shoes)
{
    public static readonly HumanoidLook Red = new(Color.FromHex("#E8604C"), Color.FromHex("#3B3F58"), Color.FromHex("#F5C8A0"), Color.FromHex("#6B3E26"), Color.FromHex("#2B2D42"));
    public static readonly HumanoidLook Blue = new(Color.FromHex("#4C8DE8"), Color.FromHex("#E6D6A6"), Color.FromHex("#E8B48A"), Color.FromHex("#2B2D42"), Color.FromHex("#8B5A3C"));
    public static readonly HumanoidLook Green = new(Color.FromHex("#5CC06E"), Color.FromHex("#5A4A7A"), Color.FromHex("#F2C29A"), Color.FromHex("#E8A23C"), Color.FromHex("#2B2D42"));
    public static readonly HumanoidLook Yellow = new(Color.FromHex("#F5C63C"), Color.FromHex("#3E7CC4"), Color.FromHex("#C98E64"), Color.FromHex("#2B2D42"), Color.FromHex("#E8604C"));
    public static readonly HumanoidLook Purple = new(Color.FromHex("#A47BE0"), Color.FromHex("#3B3F58"), Color.FromHex("#F5C8A0"), Color.FromHex("#C2452F"), Color.FromHex("#F2F2F2"));
}

/// <summary>
/// Builders for the demo dioramas: the toy-like humanoid over <see cref="HumanoidSkeleton"/>, trees, rocks and
/// flowers merged into one static mesh, a grass slab with earthy sides, and blob shadows. Everything is built once
/// when a demo scene is made.
/// </summary>
internal static class DemoProps
{
    /// <summary>The demos' main camera (tagged, sky gradient) and warm sun; returns the camera.</summary>
    public static Camera CameraAndSun(Scene scene, Vector3 position, float pitchDegrees, float fieldOfView, float farClip)
    {
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = position;
        cameraObject.Transform.EulerAngles = new Vector3(pitchDegrees, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = farClip;
        camera.SkyTopColor = Color.FromHex("#5AAAF0");
        camera.SkyBottomColor = Color.FromHex("#DDF1FB");

        GameObject sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(52f, -32f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.78f;
        light.AmbientSkyColor = Color.FromHex("#8C98B4");
        light.AmbientGroundColor = Color.FromHex("#6A5E56");
        return camera;
    }

    public static readonly Color Grass = Color.FromHex("#9BC46A");
    public static readonly Color GrassDark = Color.FromHex("#86B25A");
    public static readonly Color Soil = Color.FromHex("#9C6B45");
    public static readonly Color SoilDark = Color.FromHex("#7A5134");
    public static readonly Color Sand = Color.FromHex("#E6D6A6");
    public static readonly Color Stone = Color.FromHex("#B4BCC8");
    public static readonly Color StoneDark = Color.FromHex("#8E98A8");
    public static readonly Color WallStone = Color.FromHex("#BFB3A3");
    public static readonly Color WallStoneDark = Color.FromHex("#A3968A");
    public static readonly Color WallStoneLight = Color.FromHex("#CDC2B2");
    public static readonly Color Bark = Color.FromHex("#8B5A3C");
    public static readonly Color Leaves = Color.FromHex("#4FA64B");
    public static readonly Color LeavesLight = Color.FromHex("#6CC05A");
    public static readonly Color Water = Color.FromHex("#5EB8E8");
    public static readonly Color WaterLight = Color.FromHex("#8FD3F5");
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Gold = Color.FromHex("#F2C230");

    private static readonly Mesh Cube = Mesh.CreateBox(1f);
    private static readonly Mesh Ball = Mesh.CreateSphere(0.5f, 14, 8);
    private static readonly Mesh Pebble = Mesh.CreateSphere(0.5f, 7, 4).ToFlatShaded();
    private static readonly Mesh Capsule = Mesh.CreateCapsule(0.5f, 2f, 12, 3);
    private static readonly Mesh Post = Mesh.CreateCylinder(0.5f, 1f, 8, flatSides: true);
    private static readonly Mesh Disc = Mesh.CreateCylinder(0.5f, 1f, 24);
    private static readonly Mesh Cone = Mesh.CreateCone(0.5f, 1f, 8).ToFlatShaded();

    /// <summary>A plain white lit material: the colour comes from the vertex tints.</summary>
    public static Material Tinted() => new(Color.White, lit: true, name: "Tinted");

    /// <summary>
    /// Makes a humanoid under <paramref name="parent"/> (or at the root) standing at <paramref name="position"/>:
    /// the skeleton's bones, one skinned mesh of rounded parts (each part follows one bone), dot eyes and a blob
    /// shadow. Returns the character root; an <see cref="Animator"/> added there drives the bones by their paths.
    /// </summary>
    public static GameObject Humanoid(Scene scene, string name, Vector3 position, float yawDegrees, HumanoidLook look)
    {
        GameObject root = scene.CreateObject(name);
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        Dictionary<string, Transform> bones = HumanoidSkeleton.Build(root);

        IReadOnlyList<(string Name, string? Parent, Vector3 LocalPosition)> skeleton = HumanoidSkeleton.Bones;
        var boneArray = new Transform[skeleton.Count];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < skeleton.Count; i++)
        {
            boneArray[i] = bones[skeleton[i].Name];
            index[skeleton[i].Name] = i;
        }

        // Parts are placed in the character's own space in the rest pose; the skeleton is half a unit tall.
        var mb = new MeshBuilder();
        int hips = index[HumanoidSkeleton.Hips], spine = index[HumanoidSkeleton.Spine], head = index[HumanoidSkeleton.Head];
        mb.Add(Ball, new Vector3(0f, 0.235f, 0f), Quaternion.Identity, new Vector3(0.15f, 0.09f, 0.12f), look.Pants, hips);
        mb.Add(Capsule, new Vector3(0f, 0.32f, 0f), Quaternion.Identity, new Vector3(0.16f, 0.11f, 0.125f), look.Shirt, spine);
        mb.Add(Ball, new Vector3(0f, 0.445f, 0f), Quaternion.Identity, new Vector3(0.17f, 0.16f, 0.16f), look.Skin, head);
        mb.Add(Ball, new Vector3(0f, 0.468f, -0.012f), Quaternion.Identity, new Vector3(0.18f, 0.13f, 0.165f), look.Hair, head);
        mb.Add(Ball, new Vector3(-0.028f, 0.447f, 0.074f), Quaternion.Identity, new Vector3(0.022f, 0.03f, 0.018f), Ink, head, subMesh: 1);
        mb.Add(Ball, new Vector3(0.028f, 0.447f, 0.074f), Quaternion.Identity, new Vector3(0.022f, 0.03f, 0.018f), Ink, head, subMesh: 1);
        mb.Add(Ball, new Vector3(0f, 0.425f, 0.079f), Quaternion.Identity, new Vector3(0.03f, 0.016f, 0.012f), Color.FromHex("#B8584A"), head, subMesh: 1);
        foreach ((string upper, string lower, float side) in new[] { (HumanoidSkeleton.UpperArmL, HumanoidSkeleton.LowerArmL, -1f), (HumanoidSkeleton.UpperArmR, HumanoidSkeleton.LowerArmR, 1f) })
        {
            float x = side * 0.088f;
            mb.Add(Capsule, new Vector3(x, 0.357f, 0f), Quaternion.Identity, new Vector3(0.056f, 0.06f, 0.056f), look.Shirt, index[upper]);
            mb.Add(Capsule, new Vector3(x, 0.272f, 0f), Quaternion.Identity, new Vector3(0.048f, 0.05f, 0.048f), look.Skin, index[lower]);
            mb.Add(Ball, new Vector3(x, 0.222f, 0f), Quaternion.Identity, new Vector3(0.052f), look.Skin, index[lower]);
        }
        foreach ((string upper, string lower, float side) in new[] { (HumanoidSkeleton.UpperLegL, HumanoidSkeleton.LowerLegL, -1f), (HumanoidSkeleton.UpperLegR, HumanoidSkeleton.LowerLegR, 1f) })
        {
            float x = side * 0.042f;
            mb.Add(Capsule, new Vector3(x, 0.18f, 0f), Quaternion.Identity, new Vector3(0.066f, 0.07f, 0.066f), look.Pants, index[upper]);
            mb.Add(Capsule, new Vector3(x, 0.07f, 0f), Quaternion.Identity, new Vector3(0.058f, 0.06f, 0.058f), look.Pants, index[lower]);
            mb.Add(Ball, new Vector3(x, 0.02f, 0.016f), Quaternion.Identity, new Vector3(0.062f, 0.045f, 0.09f), look.Shoes, index[lower]);
        }

        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = mb.ToMesh(name);
        skin.Bones = boneArray;
        skin.Materials = [Tinted(), new Material(Color.White, lit: false, name: "Face")];
        skin.BindToCurrentPose();

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.16f;
        shadow.Opacity = 0.35f;
        return root;
    }

    /// <summary>
    /// Dresses a ragdoll copied from a <see cref="HumanoidBuilder"/> template of the default height: one skinned mesh
    /// of rounded parts on its character, each following the drawn bone of one muscle (so it shows whatever the
    /// puppet maps, the animation or the physical body), a face with dot eyes, and a blob shadow under the pelvis.
    /// The parts sit round the colliders, a little chunkier, so a tap on a part hits it. Call it while the bones are
    /// still in their rest pose (before the first frame). Returns the renderer.
    /// </summary>
    public static SkinnedMeshRenderer DressRagdoll(GameObject figure, HumanoidLook look)
    {
        Puppet puppet = figure.GetComponentInChildren<Puppet>() ?? throw new ArgumentException($"{figure.Name} has no puppet", nameof(figure));
        Transform character = puppet.CharacterRoot ?? throw new ArgumentException($"{figure.Name} has no character", nameof(figure));
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        CollectBones(character, found);
        string[] names = HumanoidBuilder.PartNames.ToArray();
        var bones = new Transform[names.Length];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            bones[i] = found.TryGetValue(names[i], out Transform? bone) ? bone : throw new ArgumentException($"{figure.Name} has no bone {names[i]}", nameof(figure));
            index[names[i]] = i;
        }

        // In the character's space in the rest pose: a figure half a unit tall facing +z.
        var mb = new MeshBuilder();
        int pelvis = index[HumanoidSkeleton.Hips], spine = index["Spine"], head = index["Head"];
        mb.Add(Ball, new Vector3(0f, 0.245f, 0f), Quaternion.Identity, new Vector3(0.15f, 0.1f, 0.115f), look.Pants, pelvis);
        mb.Add(Capsule, new Vector3(0f, 0.342f, 0f), Quaternion.Identity, new Vector3(0.158f, 0.078f, 0.118f), look.Shirt, spine);
        mb.Add(Ball, new Vector3(0f, 0.45f, 0f), Quaternion.Identity, new Vector3(0.148f), look.Skin, head);
        mb.Add(Ball, new Vector3(0f, 0.473f, -0.01f), Quaternion.Identity, new Vector3(0.158f, 0.112f, 0.148f), look.Hair, head);
        mb.Add(Ball, new Vector3(-0.025f, 0.452f, 0.066f), Quaternion.Identity, new Vector3(0.019f, 0.027f, 0.014f), Ink, head, subMesh: 1);
        mb.Add(Ball, new Vector3(0.025f, 0.452f, 0.066f), Quaternion.Identity, new Vector3(0.019f, 0.027f, 0.014f), Ink, head, subMesh: 1);
        mb.Add(Ball, new Vector3(-0.045f, 0.432f, 0.056f), Quaternion.Identity, new Vector3(0.022f, 0.014f, 0.01f), Color.FromHex("#F59A8C"), head, subMesh: 1);
        mb.Add(Ball, new Vector3(0.045f, 0.432f, 0.056f), Quaternion.Identity, new Vector3(0.022f, 0.014f, 0.01f), Color.FromHex("#F59A8C"), head, subMesh: 1);
        foreach ((string upper, string lower, float side) in new[] { ("UpperArm.L", "LowerArm.L", -1f), ("UpperArm.R", "LowerArm.R", 1f) })
        {
            float x = side * 0.092f;
            mb.Add(Capsule, new Vector3(x, 0.33f, 0f), Quaternion.Identity, new Vector3(0.052f, 0.055f, 0.052f), look.Shirt, index[upper]);
            mb.Add(Capsule, new Vector3(x, 0.24f, 0f), Quaternion.Identity, new Vector3(0.044f, 0.05f, 0.044f), look.Skin, index[lower]);
            mb.Add(Ball, new Vector3(x, 0.196f, 0f), Quaternion.Identity, new Vector3(0.054f), look.Skin, index[lower]);
        }
        foreach ((string upper, string lower, float side) in new[] { ("UpperLeg.L", "LowerLeg.L", -1f), ("UpperLeg.R", "LowerLeg.R", 1f) })
        {
            float x = side * 0.042f;
            mb.Add(Capsule, new Vector3(x, 0.165f, 0f), Quaternion.Identity, new Vector3(0.066f, 0.06f, 0.066f), look.Pants, index[upper]);
            mb.Add(Capsule, new Vector3(x, 0.07f, 0f), Quaternion.Identity, new Vector3(0.058f, 0.05f, 0.058f), look.Pants, index[lower]);
            mb.Add(Ball, new Vector3(x, 0.022f, 0.014f), Quaternion.Identity, new Vector3(0.064f, 0.044f, 0.092f), look.Shoes, index[lower]);
        }

        var skin = character.GameObject.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = mb.ToMesh(figure.Name);
        skin.Bones = bones;
        skin.Materials = [Tinted(), new Material(Color.White, lit: false, name: "Face")];
        skin.BindToCurrentPose();

        var shadow = bones[pelvis].GameObject.AddComponent<BlobShadow>();
        shadow.Radius = 0.17f;
        shadow.Opacity = 0.35f;
        shadow.FadeHeight = 1.2f;
        return skin;
    }

    private static void CollectBones(Transform t, Dictionary<string, Transform> into)
    {
        foreach (Transform child in t.Children)
        {
            into.TryAdd(child.GameObject.Name, child);
            CollectBones(child, into);
        }
    }

    /// <summary>
    /// A grass slab whose top is the plane y = 0 over <paramref name="min"/>..<paramref name="max"/> (x, z), with
    /// earthy sides like a toy base, walkable for a <see cref="NavSurface"/> on the returned object.
    /// </summary>
    public static GameObject GroundSlab(Scene scene, Vector2 min, Vector2 max)
    {
        Vector2 size = max - min;
        Vector2 centre = (min + max) * 0.5f;
        var mb = new MeshBuilder();
        Slab(mb, min, max);
        GameObject ground = Static(scene, "Ground", mb.ToMesh("Ground"));
        var nav = ground.AddComponent<NavBox>();
        nav.Center = new Vector3(centre.X, -0.05f, centre.Y);
        nav.Size = new Vector3(size.X, 0.1f, size.Y);
        nav.Kind = NavShapeKind.Walkable;
        return ground;
    }

    /// <summary>The grass slab of <see cref="GroundSlab"/> (top at y = 0 over min..max in x, z) added to a mesh.</summary>
    public static void Slab(MeshBuilder mb, Vector2 min, Vector2 max)
    {
        Vector2 size = max - min;
        Vector2 centre = (min + max) * 0.5f;
        mb.Add(Cube, new Vector3(centre.X, -0.05f, centre.Y), Quaternion.Identity, new Vector3(size.X, 0.1f, size.Y), Grass);
        mb.Add(Cube, new Vector3(centre.X, -0.22f, centre.Y), Quaternion.Identity, new Vector3(size.X - 0.04f, 0.24f, size.Y - 0.04f), Soil);
        mb.Add(Cube, new Vector3(centre.X, -0.42f, centre.Y), Quaternion.Identity, new Vector3(size.X - 0.1f, 0.16f, size.Y - 0.1f), SoilDark);
    }

    /// <summary>
    /// A low wall of staggered stones in a few shades filling the box at <paramref name="centre"/> of
    /// <paramref name="size"/> (axis-aligned, long along x), in courses about <paramref name="courseHeight"/> tall.
    /// </summary>
    public static void StoneWall(MeshBuilder mb, Vector3 centre, Vector3 size, float courseHeight = 0.1f)
    {
        Color[] stones = [WallStone, WallStoneDark, WallStoneLight];
        int courses = Math.Max(1, (int)MathF.Round(size.Y / courseHeight));
        float h = size.Y / courses;
        float left = centre.X - size.X / 2f, right = centre.X + size.X / 2f, bottom = centre.Y - size.Y / 2f;
        for (int course = 0; course < courses; course++)
        {
            float y = bottom + h * (course + 0.5f);
            // Upper courses step in a little, like a dry-stone wall.
            float depth = size.Z - course * 0.02f;
            float x = left - (course % 2) * 0.12f;
            for (int k = 0; x < right - 0.01f; k++)
            {
                float w = 0.22f + 0.06f * ((k * 7 + course * 3) % 3);
                float x0 = MathF.Max(x, left), x1 = MathF.Min(x + w, right);
                if (x1 - x0 > 0.04f)
                    Block(mb, new Vector3((x0 + x1) / 2f, y, centre.Z), new Vector3(x1 - x0 - 0.018f, h - 0.014f, depth), stones[(k + course) % 3]);
                x += w;
            }
        }
    }

    /// <summary>An object drawing <paramref name="mesh"/> with the tinted material.</summary>
    public static GameObject Static(Scene scene, string name, Mesh mesh, Transform? parent = null)
    {
        GameObject go = scene.CreateObject(name, parent);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = Tinted();
        return go;
    }

    /// <summary>Adds a navigation obstacle box (world centre and size) on a new child of <paramref name="parent"/>.</summary>
    public static void Obstacle(Scene scene, Transform parent, Vector3 centre, Vector3 size)
    {
        GameObject go = scene.CreateObject("Obstacle", parent);
        go.Transform.Position = centre;
        var box = go.AddComponent<NavBox>();
        box.Size = size;
        box.Kind = NavShapeKind.Obstacle;
    }

    public static void Shadow(Scene scene, Vector3 at, float radius, float opacity = 0.3f)
    {
        GameObject go = scene.CreateObject("Shadow");
        go.Transform.Position = at;
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Radius = radius;
        shadow.Opacity = opacity;
    }

    /// <summary>A low-poly tree (trunk and two stacked cones) of roughly <paramref name="height"/> units.</summary>
    public static void Tree(MeshBuilder mb, Vector3 at, float height, float yawDegrees = 0f)
    {
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        float trunk = height * 0.3f;
        mb.Add(Post, at + new Vector3(0f, trunk * 0.5f, 0f), yaw, new Vector3(height * 0.12f, trunk, height * 0.12f), Bark);
        mb.Add(Cone, at + new Vector3(0f, trunk + height * 0.25f, 0f), yaw, new Vector3(height * 0.62f, height * 0.5f, height * 0.62f), Leaves);
        mb.Add(Cone, at + new Vector3(0f, trunk + height * 0.52f, 0f), yaw, new Vector3(height * 0.44f, height * 0.4f, height * 0.44f), LeavesLight);
    }

    /// <summary>A faceted rock of about <paramref name="size"/> (x, y, z), sitting on the ground.</summary>
    public static void Rock(MeshBuilder mb, Vector3 at, Vector3 size, float yawDegrees = 0f, bool dark = false)
    {
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        mb.Add(Pebble, at + new Vector3(0f, size.Y * 0.35f, 0f), yaw, size, dark ? StoneDark : Stone);
    }

    /// <summary>A little flower: stem and a coloured head.</summary>
    public static void Flower(MeshBuilder mb, Vector3 at, Color petals)
    {
        mb.Add(Post, at + new Vector3(0f, 0.04f, 0f), Quaternion.Identity, new Vector3(0.012f, 0.08f, 0.012f), Leaves);
        mb.Add(Pebble, at + new Vector3(0f, 0.085f, 0f), Quaternion.Identity, new Vector3(0.06f, 0.03f, 0.06f), petals);
        mb.Add(Pebble, at + new Vector3(0f, 0.098f, 0f), Quaternion.Identity, new Vector3(0.024f), Gold);
    }

    /// <summary>A flat patch laid on the ground (a path, a darker grass tuft, a pond).</summary>
    public static void Patch(MeshBuilder mb, Vector3 at, Vector2 radii, Color color, float lift = 0.004f)
    {
        mb.Add(Disc, at + new Vector3(0f, lift * 0.5f, 0f), Quaternion.Identity, new Vector3(radii.X * 2f, lift, radii.Y * 2f), color);
    }

    /// <summary>
    /// A flat strip of <paramref name="width"/> laid just above the ground through <paramref name="points"/> (xz;
    /// at least two, in order), with a rounded far end.
    /// </summary>
    public static void Strip(MeshBuilder mb, IReadOnlyList<Vector2> points, float width, Color color, float lift = 0.006f)
    {
        int n = points.Count;
        var vertices = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var indices = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            Vector2 along = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            along = Vector2.Normalize(along);
            var side = new Vector2(along.Y, -along.X) * (width * 0.5f);
            vertices[2 * i] = new Vector3(points[i].X - side.X, lift, points[i].Y - side.Y);
            vertices[2 * i + 1] = new Vector3(points[i].X + side.X, lift, points[i].Y + side.Y);
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
        }
        for (int i = 0; i + 1 < n; i++)
        {
            // Clockwise seen from above: the engine's front faces.
            int l0 = 2 * i, r0 = 2 * i + 1, l1 = 2 * i + 2, r1 = 2 * i + 3, k = i * 6;
            indices[k] = l0; indices[k + 1] = l1; indices[k + 2] = r0;
            indices[k + 3] = r0; indices[k + 4] = l1; indices[k + 5] = r1;
        }
        mb.Add(Mesh.FromTriangles(vertices, indices, normals), Matrix4x4.Identity, color);
        Vector2 end = points[n - 1];
        Patch(mb, new Vector3(end.X, 0f, end.Y), new Vector2(width * 0.5f, width * 0.5f), color, lift);
    }

    /// <summary>A flat-topped box laid on the ground, e.g. a path tile or a wall stone.</summary>
    public static void Block(MeshBuilder mb, Vector3 centre, Vector3 size, Color color, float yawDegrees = 0f)
    {
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        mb.Add(Cube, centre, yaw, size, color);
    }
}
