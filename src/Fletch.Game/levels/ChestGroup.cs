using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Hud;

namespace Fletch.Game.Levels;

/// <summary>
/// A level's chest: the "Render" visual (a wooden chest with iron bands and gold corners, its lid "cover", its lock
/// "e", the coin pile "Money" inside and the light that shines out when it opens), the "HitBox" trigger tagged
/// "Chest" with its <see cref="ChestController"/> (the collider off until the chest is shown), the health bar that
/// hangs above it, and "EndPos", where the camera ends the walk from the last stand.
///
/// <para>The visual is modelled in centimetres, as imported models often are: "Render" is scaled by 0.01, so the
/// lock's slide of 10 local units is 10 cm. Its front faces its own -z and the lid hinges on its back edge, so turning
/// the lid to +65 degrees about x swings it up and back; "Render" is turned to face the group's +z, the way the
/// layout's yaw points the chest (180 faces the stands).</para>
/// </summary>
public static class ChestGroup
{
    public const string RenderName = ChestController.RenderName;
    public const string HitBoxName = AnimEvent.HitBoxName;
    public const string MoneyName = "Money";
    public const string LightName = "ChestLight";
    public const string HealthBarName = "HealthBar";
    public const string IdleState = "Idle";

    /// <summary>World units per model unit of "Render".</summary>
    public const float ModelScale = 0.01f;

    /// <summary>The chest's body in model units (width, height, depth); the lid adds <see cref="LidHeight"/>.</summary>
    public static readonly Vector3 Body = new(110f, 58f, 70f);

    public const float LidHeight = 28f;

    /// <summary>Coin objects in the pile.</summary>
    public const int CoinCount = 16;

    /// <summary>The height, world units above the chest's foot, that the camera at "EndPos" looks straight at.</summary>
    public static float AimHeight => (Body.Y + LidHeight) * 0.5f * ModelScale;

    /// <summary>
    /// "EndPos" in the world frame of the chest's foot: at the camera's height over the floor, in front of the chest on
    /// the side the rig comes from (the rig always faces +z), as far back as puts the chest in the middle of the view
    /// at the camera's pitch, so it sits in the drawing band, well within arrow reach and large on screen.
    /// </summary>
    public static Vector3 EndPosOffset
    {
        get
        {
            float height = LevelTemplateBuilder.CameraOffset.Y;
            float back = (height - AimHeight) / MathF.Tan(LevelTemplateBuilder.CameraPitchDegrees * MathUtil.Deg2Rad);
            return new Vector3(0f, height, -back);
        }
    }

    private static readonly Color s_wood = Color.FromHex("#B9773F");
    private static readonly Color s_woodLight = Color.FromHex("#CD8C4E");
    private static readonly Color s_woodDark = Color.FromHex("#7A4424");
    private static readonly Color s_inside = Color.FromHex("#3B2012");
    private static readonly Color s_iron = Color.FromHex("#6F7C8C");
    private static readonly Color s_ironDark = Color.FromHex("#4C5765");
    private static readonly Color s_gold = Color.FromHex("#FFC93C");
    private static readonly Color s_goldDark = Color.FromHex("#D9952B");
    private static readonly Color s_keyhole = Color.FromHex("#2A1A10");

    private static readonly Mesh s_cube = Mesh.CreateBox(1f);
    private static readonly Mesh s_coin = Mesh.CreateCylinder(0.5f, 1f, 9, flatSides: true);
    private static readonly Mesh s_disc = Mesh.CreateCylinder(0.5f, 1f, 32);
    private static readonly Mesh s_cone = Mesh.CreateCone(0.5f, 1f, 20);

    private static readonly Lazy<Mesh> s_bodyMesh = new(BuildBody);
    private static readonly Lazy<Mesh> s_lidMesh = new(BuildLid);
    private static readonly Lazy<Mesh> s_lockMesh = new(BuildLock);
    private static readonly Lazy<Mesh> s_raysMesh = new(BuildRays);
    private static readonly Lazy<Mesh[]> s_coinHeaps = new(BuildCoinHeaps);
    private static readonly Lazy<AnimatorController> s_controller = new(BuildController);

    // Vertex-coloured meshes in one white material; the coins shine a little of their own. The light is unlit and
    // see-through: it is switched on last, so it is drawn after the chest and the floor and blends over them.
    private static readonly Material s_painted = new(Color.White, lit: true, name: "Chest");
    private static readonly Material s_coinMaterial = new(Color.FromHex("#FFD23F"), lit: true, name: "ChestCoin") { Emission = Color.FromHex("#5A3A00") };
    private static readonly Material s_glowOuter = new(new Color(1f, 0.88f, 0.4f, 0.32f), lit: false, name: "ChestGlow");
    private static readonly Material s_glowShine = new(new Color(1f, 0.86f, 0.2f, 0.55f), lit: false, name: "ChestShine");
    private static readonly Material s_glowPool = new(new Color(1f, 0.85f, 0.3f, 0.16f), lit: false, name: "ChestLightPool");

    private static readonly Quaternion s_renderRotation = Euler.ToQuaternion(0f, 180f, 0f);

    public static GameObject Build(Transform parent, LayoutChest chest)
    {
        var group = new GameObject("Chest", parent);
        group.Transform.LocalPosition = chest.Position;
        Quaternion yaw = Euler.ToQuaternion(0f, chest.Yaw, 0f);
        group.Transform.LocalRotation = yaw;

        var shadow = group.AddComponent<BlobShadow>();
        shadow.Footprint = new Vector2(Body.X, Body.Z) * ModelScale;
        shadow.CasterHeight = (Body.Y + LidHeight) * ModelScale;
        shadow.Radius = 0.3f;
        shadow.Opacity = 0.4f;

        BuildRender(group.Transform, out GameObject money, out GameObject light);

        var hitBox = new GameObject(HitBoxName, group.Transform) { Tag = GameTags.Chest };
        float height = (Body.Y + LidHeight) * ModelScale;
        hitBox.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
        var trigger = hitBox.AddComponent<BoxCollider>();
        // A little larger than the chest, so an arrow that grazes an edge counts.
        trigger.Size = new Vector3(Body.X * ModelScale + 0.1f, height + 0.1f, Body.Z * ModelScale + 0.1f);
        trigger.IsTrigger = true;
        trigger.Enabled = false;
        ChestController controller = hitBox.AddComponent<ChestController>();
        controller.health = chest.Health;
        controller.money = money;
        controller.chestLight = light;
        controller.healthLine = BuildHealthBar(group.Transform, height);

        // The rig always faces +z, so "EndPos" stands on the chest's -z side in the world, whatever its yaw.
        var endPos = new GameObject(HandController.EndPosName, group.Transform);
        endPos.Transform.LocalPosition = Vector3.Transform(EndPosOffset, Quaternion.Conjugate(yaw));
        return group;
    }

    private static void BuildRender(Transform group, out GameObject money, out GameObject light)
    {
        var render = new GameObject(RenderName, group);
        render.Transform.LocalRotation = s_renderRotation;
        render.Transform.LocalScale = new Vector3(ModelScale);
        Part(render.Transform, "Body", s_bodyMesh.Value, s_painted);

        // The lid's pivot is its hinge on the back top edge.
        var cover = new GameObject(ChestController.CoverName, render.Transform);
        cover.Transform.LocalPosition = new Vector3(0f, Body.Y, Body.Z * 0.5f);
        Part(cover.Transform, "Lid", s_lidMesh.Value, s_painted);

        var lockObject = new GameObject(ChestController.LockName, render.Transform);
        lockObject.Transform.LocalPosition = new Vector3(0f, Body.Y - 7f, -Body.Z * 0.5f - 2f);
        Part(lockObject.Transform, "Lock", s_lockMesh.Value, s_painted);

        money = BuildCoinPile(render.Transform);
        light = BuildLight(render.Transform);

        // The shakes' closing events reach the chest through the receiver; the animator keys only "Render" itself,
        // never the lid or the lock, which the opening tweens.
        render.AddComponent<AnimEvent>();
        render.AddComponent<Animator>().Controller = s_controller.Value;
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
    }

    // The pile heaps up from a floor of coins to a mound in the middle. Each coin object is a little heap of its own,
    // so a pile that drains in a second and a half (a tenth each) still looks full; they are made bottom first, so
    // draining from the last child takes the top of the heap first.
    private static GameObject BuildCoinPile(Transform render)
    {
        var pile = new GameObject(MoneyName, render);
        pile.Transform.LocalPosition = new Vector3(0f, Body.Y, 0f);
        var random = new System.Random(14);
        float halfX = Body.X * 0.5f - 16f, halfZ = Body.Z * 0.5f - 14f;
        for (int i = 0; i < CoinCount; i++)
        {
            float t = i / (float)(CoinCount - 1);
            // Later heaps gather toward the middle and sit higher.
            float spread = 1f - 0.7f * t;
            float x = ((float)random.NextDouble() * 2f - 1f) * halfX * spread;
            float z = ((float)random.NextDouble() * 2f - 1f) * halfZ * spread;
            float y = -2f + 13f * t;
            var coin = new GameObject($"Coin{i + 1}", pile.Transform);
            coin.Transform.LocalPosition = new Vector3(x, y, z);
            coin.Transform.LocalRotation = Euler.ToQuaternion(0f, (float)random.NextDouble() * 360f, 0f);
            coin.AddComponent<MeshFilter>().Mesh = s_coinHeaps.Value[i % s_coinHeaps.Value.Length];
            coin.AddComponent<MeshRenderer>().Material = s_coinMaterial;
        }
        return pile;
    }

    // A few shapes of heap, each of five to seven coins lying at slants.
    private static Mesh[] BuildCoinHeaps()
    {
        var heaps = new Mesh[3];
        for (int h = 0; h < heaps.Length; h++)
        {
            var random = new System.Random(40 + h);
            var mb = new MeshBuilder();
            int coins = 5 + h;
            for (int k = 0; k < coins; k++)
            {
                float angle = (float)random.NextDouble() * MathF.Tau;
                float reach = k == 0 ? 0f : 5f + (float)random.NextDouble() * 6f;
                var at = new Vector3(MathF.Cos(angle) * reach, k == 0 ? 3f : (float)random.NextDouble() * 2f, MathF.Sin(angle) * reach);
                Quaternion slant = Euler.ToQuaternion(((float)random.NextDouble() - 0.5f) * 60f, (float)random.NextDouble() * 360f, ((float)random.NextDouble() - 0.5f) * 60f);
                mb.Add(s_coin, at, slant, new Vector3(11f, 1.8f, 11f));
            }
            heaps[h] = mb.ToMesh($"CoinHeap{h + 1}");
        }
        return heaps;
    }

    // A fan of see-through rays of warm light out of the open chest, a bright shine over the coins and a soft pool of
    // light on the floor round it.
    private static GameObject BuildLight(Transform render)
    {
        var light = new GameObject(LightName, render);
        light.Transform.LocalPosition = new Vector3(0f, Body.Y, 0f);
        Scenery.Prop(light.Transform, "Rays", s_raysMesh.Value, Vector3.Zero, Vector3.One, s_glowOuter);
        Scenery.Prop(light.Transform, "Shine", s_disc, new Vector3(0f, 8f, 0f), new Vector3(Body.X - 16f, 0.5f, Body.Z - 16f), s_glowShine);
        Scenery.Prop(light.Transform, "Pool", s_disc, new Vector3(0f, 1f - Body.Y, 0f), new Vector3(Body.X * 2.4f, 0.5f, Body.Z * 3f), s_glowPool);
        Scenery.Prop(light.Transform, "PoolCore", s_disc, new Vector3(0f, 1.5f - Body.Y, 0f), new Vector3(Body.X * 1.6f, 0.5f, Body.Z * 2f), s_glowPool);
        light.SetActive(false);
        return light;
    }

    // Rays fanning up from the middle of the chest toward the camera's side: flattened cones with their tips below,
    // long and short by turns.
    private static Mesh BuildRays()
    {
        var mb = new MeshBuilder();
        const int rays = 9;
        for (int i = 0; i < rays; i++)
        {
            float angle = (-50f + 100f * i / (rays - 1)) * MathUtil.Deg2Rad;
            float length = i % 2 == 0 ? 120f : 85f;
            float width = i % 2 == 0 ? 16f : 11f;
            Matrix4x4 m = Matrix4x4.CreateScale(width, length, 1f) * Matrix4x4.CreateRotationX(MathF.PI)
                * Matrix4x4.CreateTranslation(0f, length * 0.5f, 0f) * Matrix4x4.CreateRotationZ(angle)
                * Matrix4x4.CreateTranslation(0f, 0f, -6f + 12f * (i % 3) / 2f);
            mb.Add(s_cone, m);
        }
        return mb.ToMesh("ChestRays");
    }

    /// <summary>A bar as wide as the chest, over it, on a world-space canvas; hidden and transparent until the chest is shown.</summary>
    private static Image BuildHealthBar(Transform group, float chestHeight)
    {
        var barObject = new GameObject(HealthBarName, group);
        barObject.Transform.LocalPosition = new Vector3(0f, chestHeight + 0.5f, 0f); // clear of the lid once it is up
        Canvas canvas = barObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = -1; // under the HUD
        canvas.WorldUnitsPerUnit = 0.005f;
        RectTransform.Of(barObject).SizeDelta = new Vector2(220f, 30f);

        var lineObject = new GameObject("healthLine", barObject.Transform);
        RectTransform.Of(lineObject).Stretch();
        Image line = lineObject.AddComponent<Image>();
        line.Sprite = Sprite.Rounded(15f) with { Color = Color.FromHex("#FFE066"), BottomColor = Color.FromHex("#F2A516") };
        line.FillMethod = FillMethod.Horizontal;
        line.FillOrigin = FillOrigin.Left;
        line.RaycastTarget = false; // a bar in the scene must not catch the finger that draws over it
        line.Alpha = 0f;

        // A dark glass over the whole bar with an ink rim, so the spent part reads as an empty track.
        var frameObject = new GameObject("Frame", lineObject.Transform);
        RectTransform.Of(frameObject).Stretch();
        Image frame = frameObject.AddComponent<Image>();
        frame.Sprite = Sprite.Rounded(15f) with { Color = new Color(0.1f, 0.05f, 0.15f, 0.2f), BorderColor = HudKit.Ink, BorderWidth = 4f };
        frame.RaycastTarget = false;

        lineObject.SetActive(false);
        return line;
    }

    private static Mesh BuildBody()
    {
        var mb = new MeshBuilder();
        float w = Body.X, h = Body.Y, d = Body.Z;
        // Planks: the box in two close tones, with dark seams between them on the front, back and sides.
        mb.Add(s_cube, new Vector3(0f, h * 0.5f, 0f), Quaternion.Identity, new Vector3(w, h, d), s_wood);
        foreach (float y in new[] { h * 0.36f, h * 0.68f })
        {
            mb.Add(s_cube, new Vector3(0f, y, 0f), Quaternion.Identity, new Vector3(w + 0.6f, 1.6f, d + 0.6f), s_woodDark);
        }
        mb.Add(s_cube, new Vector3(0f, h * 0.18f, 0f), Quaternion.Identity, new Vector3(w + 0.3f, h * 0.3f, d + 0.3f), s_woodLight);
        // The foot and the rim.
        mb.Add(s_cube, new Vector3(0f, 3f, 0f), Quaternion.Identity, new Vector3(w + 4f, 6f, d + 4f), s_woodDark);
        mb.Add(s_cube, new Vector3(0f, h - 2f, 0f), Quaternion.Identity, new Vector3(w + 2f, 4f, d + 2f), s_goldDark);
        // The dark inside, seen once the lid is up.
        mb.Add(s_cube, new Vector3(0f, h + 0.2f, 0f), Quaternion.Identity, new Vector3(w - 10f, 0.6f, d - 10f), s_inside);
        // Iron bands round the body, gold corners.
        foreach (float x in new[] { -w * 0.3f, w * 0.3f })
        {
            mb.Add(s_cube, new Vector3(x, h * 0.5f, 0f), Quaternion.Identity, new Vector3(10f, h + 1f, d + 2.4f), s_iron);
            mb.Add(s_cube, new Vector3(x, h * 0.5f, 0f), Quaternion.Identity, new Vector3(3f, h + 1.4f, d + 3f), s_ironDark);
        }
        foreach (float x in new[] { -w * 0.5f, w * 0.5f })
        {
            foreach (float z in new[] { -d * 0.5f, d * 0.5f })
                mb.Add(s_cube, new Vector3(x, h * 0.5f, z), Quaternion.Identity, new Vector3(9f, h + 1.2f, 9f), s_gold);
        }
        // The hasp plate the lock hangs on.
        mb.Add(s_cube, new Vector3(0f, h - 10f, -d * 0.5f - 0.8f), Quaternion.Identity, new Vector3(22f, 16f, 1.6f), s_goldDark);
        return mb.ToMesh("ChestBody");
    }

    // The lid in the frame of its hinge: it reaches forward (-z) over the body, a low stepped vault with the bands
    // running over it.
    private static Mesh BuildLid()
    {
        var mb = new MeshBuilder();
        float w = Body.X + 2f, d = Body.Z + 2f;
        float cz = -Body.Z * 0.5f;
        (float Y, float Height, float Depth)[] steps = [(0f, 12f, d), (12f, 9f, d - 16f), (21f, 7f, d - 38f)];
        for (int i = 0; i < steps.Length; i++)
        {
            (float y, float height, float depth) = steps[i];
            mb.Add(s_cube, new Vector3(0f, y + height * 0.5f, cz), Quaternion.Identity, new Vector3(w, height, depth), i % 2 == 0 ? s_wood : s_woodLight);
            foreach (float x in new[] { -Body.X * 0.3f, Body.X * 0.3f })
                mb.Add(s_cube, new Vector3(x, y + height * 0.5f, cz), Quaternion.Identity, new Vector3(10f, height + 1f, depth + 1.6f), s_iron);
        }
        // Gold trim along the lid's front edge and its two ends.
        mb.Add(s_cube, new Vector3(0f, 2.5f, cz - d * 0.5f), Quaternion.Identity, new Vector3(w + 1f, 5f, 2.4f), s_gold);
        foreach (float x in new[] { -w * 0.5f, w * 0.5f })
            mb.Add(s_cube, new Vector3(x, LidHeight * 0.5f, cz), Quaternion.Identity, new Vector3(2.4f, LidHeight, d - 6f), s_goldDark);
        return mb.ToMesh("ChestLid");
    }

    // A chunky gold padlock facing -z, its keyhole on the front.
    private static Mesh BuildLock()
    {
        var mb = new MeshBuilder();
        Quaternion facing = Euler.ToQuaternion(90f, 0f, 0f);
        mb.Add(s_cube, new Vector3(0f, 0f, 0f), Quaternion.Identity, new Vector3(18f, 16f, 6f), s_gold);
        mb.Add(s_cube, new Vector3(0f, 9f, 0.5f), Quaternion.Identity, new Vector3(12f, 4f, 3f), s_goldDark);
        mb.Add(s_disc, new Vector3(0f, 1.5f, -3.1f), facing, new Vector3(5f, 0.6f, 5f), s_keyhole);
        mb.Add(s_cube, new Vector3(0f, -2.5f, -3.1f), Quaternion.Identity, new Vector3(2f, 5f, 0.6f), s_keyhole);
        return mb.ToMesh("ChestLock");
    }

    /// <summary>
    /// "Render"'s animator: a resting state and the two shakes, a rocking hop to either side that ends on the rest pose
    /// and calls ShakeOver. Only "Render"'s own transform is keyed.
    /// </summary>
    private static AnimatorController BuildController()
    {
        const float length = 0.42f;
        Vector3 rest = new(ModelScale);
        var idle = new AnimationClip(IdleState, 0.1f, loop: false)
            .AddPosition("", Interpolation.Linear, (0f, Vector3.Zero))
            .AddRotation("", Interpolation.Linear, (0f, s_renderRotation))
            .AddScale("", Interpolation.Linear, (0f, rest));
        var controller = new AnimatorController("Chest").AddState(IdleState, idle);
        for (int side = 1; side <= 2; side++)
        {
            float roll = side == 1 ? 7f : -7f;
            Quaternion Tilt(float r, float pitch) => s_renderRotation * Euler.ToQuaternion(pitch, 0f, r);
            var clip = new AnimationClip(ChestController.ShakeStatePrefix + side, length, loop: false)
                .AddPosition("", Interpolation.Smooth, (0f, Vector3.Zero), (0.1f, new Vector3(0f, 0.05f, 0f)), (0.22f, Vector3.Zero), (0.3f, new Vector3(0f, 0.015f, 0f)), (length, Vector3.Zero))
                .AddRotation("", Interpolation.Smooth, (0f, s_renderRotation), (0.08f, Tilt(roll, -4f)), (0.18f, Tilt(-roll * 0.6f, 2f)), (0.28f, Tilt(roll * 0.3f, 0f)), (length, s_renderRotation))
                .AddScale("", Interpolation.Smooth, (0f, rest * new Vector3(1.08f, 0.9f, 1.08f)), (0.1f, rest * new Vector3(0.96f, 1.06f, 0.96f)), (0.22f, rest), (length, rest))
                .AddEvent(length, nameof(AnimEvent.ShakeOver));
            controller.AddState(clip.Name, clip);
        }
        return controller;
    }
}
