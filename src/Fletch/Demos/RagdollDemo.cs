using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Figures;

namespace Fletch.Demos;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>The ragdoll sandbox as a setup the host can run with <c>--demo ragdoll</c>.</summary>
public sealed class RagdollDemoSetup : IGameSetup
{
    public void Build(Scene scene, HostOptions options) => RagdollDemo.Build(scene);
}

/// <summary>
/// Ragdolls on a grass slab in front of a low stone wall: two stand on their pins, three are dropped limp from
/// above. A tap shoots the camera's ray and knocks the part it hits; a standing figure that was knocked gets up
/// again where it fell. The report section "ragdoll" counts the knocks and the figures down and standing.
/// </summary>
public sealed class RagdollDemo : Component
{
    public const int GroundLayer = GameLayers.Groud;
    public const int WallLayer = GameLayers.Wall;
    public const int CharacterLayer = GameLayers.Character;
    public const string ReportName = "ragdoll";

    /// <summary>Height of the root muscle (the pelvis) above the ground over which a figure counts as standing.</summary>
    public const float StandingHeight = 0.18f;

    private static readonly Vector2 GroundMin = new(-1.4f, 0.05f);
    private static readonly Vector2 GroundMax = new(1.4f, 3.6f);
    private static readonly Vector3 WallCentre = new(-0.1f, 0.18f, 2.85f);
    private static readonly Vector3 WallSize = new(1.9f, 0.36f, 0.22f);

    /// <summary>Seconds a knocked figure lies before it gets up.</summary>
    public float GetUpDelay { get; set; } = 2.5f;

    /// <summary>Seconds over which a figure's pins take hold as it gets up.</summary>
    public float RiseSeconds { get; set; } = 0.6f;

    /// <summary>Seconds the dropped figures lie after the start before they get up.</summary>
    public float LandDelay { get; set; } = 1f;

    /// <summary>Impulse of a tap's knock along the ray.</summary>
    public float TapImpulse { get; set; } = 35f;

    public Label? KnockLabel { get; private set; }
    public Transform? Pop { get; private set; }

    private readonly List<(Puppet Puppet, float Timer)> _down = new();
    private readonly List<Puppet> _figures = new();

    /// <summary>Knocks that hit a body part since the start (taps and direct calls).</summary>
    public int Knocks { get; private set; }

    /// <summary>The puppets of the figures, in the order they were made (the standing ones first).</summary>
    public IReadOnlyList<Puppet> Figures => _figures;

    /// <summary>Figures alive, fully pinned and with the pelvis up at standing height.</summary>
    public int FiguresStanding
    {
        get
        {
            int n = 0;
            foreach (Puppet p in _figures)
            {
                if (IsStanding(p)) n++;
            }
            return n;
        }
    }

    public int FiguresDown => _figures.Count - FiguresStanding;

    public static RagdollDemo Build(Scene scene)
    {
        GameLayers.Register(scene.Layers);
        var world = scene.GetSystem<PhysicsWorld>();
        world.FellThroughHeight = -0.5f;

        GameObject controller = scene.CreateObject("RagdollDemo");
        RagdollDemo demo = controller.AddComponent<RagdollDemo>();
        using (scene.Batch())
        {
            BuildView(scene);
            BuildGround(scene);

            GameObject template = HumanoidBuilder.Build(new HumanoidOptions
            {
                Name = "Enemy",
                CharacterName = "character (1)",
                Layer = CharacterLayer,
                HeadTag = "Head",
                ArmTag = "Arm",
                LegTag = "Leg",
            });
            // Two figures held by their pins, facing the camera, and a few limp ones dropped from above behind them.
            (Vector3 At, float Yaw, HumanoidLook Look)[] standing =
            [
                (new Vector3(-0.35f, 0f, 0.6f), MathF.PI, HumanoidLook.Red),
                (new Vector3(0.4f, 0f, 1.1f), MathF.PI - 0.35f, HumanoidLook.Blue),
            ];
            foreach ((Vector3 at, float yaw, HumanoidLook look) in standing)
            {
                GameObject figure = scene.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                Puppet p = figure.GetComponentInChildren<Puppet>()!;
                // Draw the physical body at all times, so a tap hits what is seen.
                p.MappingWeight = 1f;
                DemoProps.DressRagdoll(figure, look);
                demo._figures.Add(p);
            }
            HumanoidLook[] dropped = [HumanoidLook.Green, HumanoidLook.Yellow, HumanoidLook.Purple];
            for (int i = 0; i < dropped.Length; i++)
            {
                var at = new Vector3(-0.55f + 0.42f * i, 0.7f + 0.3f * i, 2.0f + 0.3f * (i % 2));
                Quaternion turn = Quaternion.CreateFromYawPitchRoll(0.7f * i + 0.4f, 0.4f + 0.3f * i, 0.2f * i);
                GameObject limp = scene.Instantiate(template, at, turn);
                Puppet p = limp.GetComponentInChildren<Puppet>()!;
                DemoProps.DressRagdoll(limp, dropped[i]);
                demo._figures.Add(p);
                demo.GoLimp(p, demo.LandDelay);
            }
            demo.BuildHud(scene);
            demo.BuildPop(scene);
        }
        scene.GetSystem<HostServices>().AddReportSection(new RagdollReport(demo));
        return demo;
    }

    private static void BuildView(Scene scene)
    {
        DemoProps.CameraAndSun(scene, new Vector3(0f, 2.9f, -1.75f), 38f, 42f, 40f);
    }

    private static void BuildGround(Scene scene)
    {
        Vector2 size = GroundMax - GroundMin;
        Vector2 centre = (GroundMin + GroundMax) * 0.5f;
        var slab = new MeshBuilder();
        DemoProps.Slab(slab, GroundMin, GroundMax);
        (float X, float Z, float R)[] tufts = [(-0.9f, 0.35f, 0.22f), (1.0f, 0.55f, 0.2f), (-0.85f, 1.7f, 0.26f), (0.9f, 2.3f, 0.22f), (-0.2f, 3.3f, 0.18f)];
        foreach ((float x, float z, float r) in tufts)
            DemoProps.Patch(slab, new Vector3(x, 0f, z), new Vector2(r, r * 0.8f), DemoProps.GrassDark, 0.003f);
        Color[] petals = [Color.FromHex("#FF8FB1"), Color.White, Color.FromHex("#FFD34D"), Color.FromHex("#B58CFF")];
        (float X, float Z)[] flowers = [(-1.2f, 0.2f), (-1.25f, 0.6f), (1.2f, 0.25f), (1.25f, 1.0f), (-1.22f, 1.4f), (1.2f, 1.9f), (-1.2f, 2.5f), (1.25f, 3.3f), (-0.6f, 3.35f), (0.75f, 3.4f)];
        for (int i = 0; i < flowers.Length; i++)
            DemoProps.Flower(slab, new Vector3(flowers[i].X, 0f, flowers[i].Z), petals[i % petals.Length]);
        GameObject ground = DemoProps.Static(scene, "Ground", slab.ToMesh("Ground"));
        ground.Layer = GroundLayer;
        ground.Transform.Position = Vector3.Zero;
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Center = new Vector3(centre.X, -0.25f, centre.Y);
        groundBox.Size = new Vector3(size.X, 0.5f, size.Y);

        var stones = new MeshBuilder();
        DemoProps.StoneWall(stones, Vector3.Zero, WallSize);
        GameObject wall = DemoProps.Static(scene, "Wall", stones.ToMesh("Wall"));
        wall.Layer = WallLayer;
        wall.Transform.Position = WallCentre;
        wall.AddComponent<BoxCollider>().Size = WallSize;
        DemoProps.Shadow(scene, WallCentre with { Y = 0f } + new Vector3(-0.6f, 0f, 0.05f), 0.45f, 0.16f);
        DemoProps.Shadow(scene, WallCentre with { Y = 0f } + new Vector3(0.6f, 0f, 0.05f), 0.45f, 0.16f);

        // Trees and rocks along the back edge, out of the ragdolls' way.
        var props = new MeshBuilder();
        (float X, float Z, float H)[] trees = [(-1.1f, 3.3f, 0.8f), (1.12f, 3.25f, 0.95f), (-0.35f, 3.35f, 0.62f)];
        for (int i = 0; i < trees.Length; i++)
        {
            (float x, float z, float h) = trees[i];
            var at = new Vector3(x, 0f, z);
            DemoProps.Tree(props, at, h, i * 23f);
            DemoProps.Shadow(scene, at, h * 0.32f, 0.28f);
        }
        DemoProps.Rock(props, new Vector3(0.5f, 0f, 3.3f), new Vector3(0.2f, 0.14f, 0.16f), 30f);
        DemoProps.Rock(props, new Vector3(0.62f, 0f, 3.23f), new Vector3(0.11f, 0.08f, 0.09f), 10f, dark: true);
        DemoProps.Rock(props, new Vector3(-1.22f, 0f, 0.9f), new Vector3(0.16f, 0.12f, 0.13f), 70f);
        DemoProps.Static(scene, "Scenery", props.ToMesh("Scenery"));
    }

    private void BuildHud(Scene scene)
    {
        GameObject canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        Transform root = canvas.Transform;

        RectTransform pill = scene.CreateObject("HintPill", root).AddComponent<RectTransform>();
        pill.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(860f, 130f));
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = Sprite.Rounded(65f) with { Color = DemoProps.Ink with { A = 0.62f } };
        back.RaycastTarget = false;
        RectTransform text = scene.CreateObject("HintText", pill.Transform).AddComponent<RectTransform>();
        text.Stretch(0f, 4f, 0f, 0f);
        AddLabel(text, "Tap a ragdoll to knock it", 56f);

        RectTransform count = scene.CreateObject("KnockText", root).AddComponent<RectTransform>();
        count.Place(new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(600f, 80f));
        KnockLabel = AddLabel(count, KnockText(0), 46f);
    }

    private static Label AddLabel(RectTransform rect, string text, float size)
    {
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.OutlineColor = DemoProps.Ink;
        label.OutlineWidth = 6f;
        label.RaycastTarget = false;
        return label;
    }

    private static string KnockText(int knocks) => knocks == 1 ? "1 knock" : $"{knocks} knocks";

    // One small burst reused for every knock, hidden at zero scale between them.
    private void BuildPop(Scene scene)
    {
        GameObject pop = scene.CreateObject("Knock Pop");
        pop.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.5f, 12, 6);
        pop.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#FFE27A"), lit: false, name: "Pop");
        pop.Transform.LocalScale = Vector3.Zero;
        Pop = pop.Transform;
    }

    /// <summary>
    /// Knocks what the ray hits (a click's screen ray): an impulse along the ray on the hit body part. A figure that
    /// was standing goes limp and gets up where it fell after <see cref="GetUpDelay"/> seconds. False if nothing was hit.
    /// </summary>
    public bool KnockAlong(Ray ray, float impulse = 30f)
    {
        if (!Scene.GetSystem<PhysicsWorld>().Raycast(ray, out RaycastHit hit, 100f, 1 << CharacterLayer)) return false;
        if (hit.Rigidbody is not Rigidbody body) return false;
        Knock(body, hit.Point, Vector3.Normalize(ray.Direction) * impulse);
        return true;
    }

    /// <summary>Knocks one body part with an impulse at a world point; counts in <see cref="Knocks"/>.</summary>
    public void Knock(Rigidbody hitBody, Vector3 point, Vector3 impulse)
    {
        Puppet? puppet = hitBody.GetComponentInParent<Puppet>();
        if (puppet != null && puppet.LifeState == PuppetState.Alive) GoLimp(puppet, GetUpDelay);
        hitBody.AddForceAtPosition(impulse, point, ForceMode.Impulse);
        Knocks++;
        if (KnockLabel != null) KnockLabel.Text = KnockText(Knocks);
        if (Pop != null)
        {
            Pop.DoKill();
            Pop.Position = point;
            Pop.LocalScale = new Vector3(0.03f);
            Pop.DoScale(0.11f, 0.07f).SetEase(Ease.OutQuad).OnComplete(() => Pop.DoScale(0f, 0.12f).SetEase(Ease.InQuad));
        }
    }

    // Limp as a hit enemy is (the body falls and reacts, the joints keep some tone), up again after the delay.
    private void GoLimp(Puppet puppet, float getUpAfterSeconds)
    {
        puppet.MappingWeight = 1f;
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0.4f;
        _down.RemoveAll(d => d.Puppet == puppet);
        _down.Add((puppet, getUpAfterSeconds));
    }

    protected override void Update()
    {
        if (Input.PointerDown) Tap(Input.PointerPosition);

        for (int i = _down.Count - 1; i >= 0; i--)
        {
            (Puppet puppet, float timer) = _down[i];
            timer -= Time.DeltaTime;
            _down[i] = (puppet, timer);
            if (timer > 0f) continue;
            // The drawn pose stays the physical one, and the pins take hold over RiseSeconds, so the figure is seen
            // rising rather than popping up.
            puppet.MuscleWeight = 1f;
            puppet.PinWeight = MathF.Min(1f, puppet.PinWeight + Time.DeltaTime / RiseSeconds);
            if (puppet.PinWeight >= 1f) _down.RemoveAt(i);
        }
    }

    // A press not taken by the HUD knocks whatever is under it.
    private void Tap(Vector2 at)
    {
        Camera? camera = Camera.Main;
        if (camera == null) return;
        EventSystem? ui = EventSystem.Current;
        if (ui != null && (ui.CurrentSelected != null || ui.Raycast(at) != null)) return;
        // The camera's ray is the mathematics one; the physics world takes its own.
        KnockAlong(camera.ScreenPointToRay(at), TapImpulse);
    }

    private static bool IsStanding(Puppet p)
    {
        if (p.LifeState != PuppetState.Alive || p.PinWeight < 1f || p.Muscles.Count == 0) return false;
        float ground = p.CharacterRoot?.Position.Y ?? 0f;
        return p.Muscles[0].Transform.Position.Y - ground > StandingHeight;
    }
}

/// <summary>The report section "ragdoll": how many knocks landed and how many figures are down and standing.</summary>
internal sealed class RagdollReport(RagdollDemo demo) : IReportSection
{
    public string Name => RagdollDemo.ReportName;

    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("knocks", demo.Knocks);
        writer.WriteNumber("figuresDown", demo.FiguresDown);
        writer.WriteNumber("figuresStanding", demo.FiguresStanding);
        writer.WriteEndObject();
    }
}
