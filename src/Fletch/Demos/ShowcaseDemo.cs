/*
 * Assembles a small outdoor scene in code: ground and scenery, two animated characters, a pointer
 * that draws or gives orders, a HUD, and a report on what they did. Build works in dependency
 * order: the obstacles come before the navigation mesh, the mesh before the walker that asks it
 * for a path, and the hero and walker before the HUD and pointer that take them. Once built, the
 * components run themselves from their own Update methods. ShowcaseReport keeps references to them
 * and reads their state whenever it is written, so nothing has to push values to it.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Animation;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Figures;

namespace Fletch.Demos;

/// <summary>
/// The engine showcase (--demo showcase): a small meadow diorama with a skinned hero jogging round a pond and
/// cross-fading between idle and run every few seconds (its footsteps are animation events that log a line), a
/// second character that walks round a stone wall to where the ground is tapped (at start it heads for a point
/// behind the wall), a label over the hero, a line drawn by dragging, and a HUD with a gauge, a counter and a
/// button. Its report section "showcase" says what happened.
/// </summary>
internal sealed class ShowcaseDemo : IGameSetup
{
    /// <summary>
    /// Serves both as the key the demo catalog registers this setup under and as the report
    /// section's name, so a change here alters both.
    /// </summary>
    public const string Name = "showcase";

    /// <summary>Seconds of game time the hero stays in a state before cross-fading to the other.</summary>
    public const float SwitchSeconds = 3f;

    /// <summary>Cross-fade length as a share of the state being left.</summary>
    public const float FadeFraction = 0.25f;

    public const string ButtonName = "TapButton";

    public static readonly Vector3 WalkerStart = new(0.85f, 0f, 0.3f);
    /// <summary>
    /// Chosen so that the direct way is blocked: the line from WalkerStart crosses the wall's z of
    /// 2.2 at x of about 0.64, inside the wall's span of -0.45 to 1.15, so the path has to bend
    /// round an end.
    /// </summary>
    public static readonly Vector3 WalkerFirstDestination = new(0.5f, 0f, 3.4f);
    /// <summary>
    /// Y is half of WallSize.Y, which stands the wall's base on the ground at 0.
    /// </summary>
    public static readonly Vector3 WallCentre = new(0.35f, 0.15f, 2.2f);
    public static readonly Vector3 WallSize = new(1.6f, 0.3f, 0.22f);
    public static readonly Vector3 PondCentre = new(-0.75f, 0f, 0.9f);

    /// <summary>
    /// Corners in the ground plane: the vector's Y holds world Z.
    /// </summary>
    private static readonly Vector2 GroundMin = new(-1.8f, -1.0f);
    private static readonly Vector2 GroundMax = new(1.8f, 5.4f);

    public void Build(Scene scene, HostOptions options)
    {
        DemoProps.CameraAndSun(scene, new Vector3(0f, 4.2f, -3.4f), 42f, 48f, 60f);

        GameObject ground = DemoProps.GroundSlab(scene, GroundMin, GroundMax);
        BuildScenery(scene, ground.Transform);
        // Built after BuildScenery, so that the obstacles exist, and before BuildWalker, which
        // requests a path at once. AgentRadius matches the Radius given to the walker's agent.
        var surface = ground.AddComponent<NavSurface>();
        surface.CellSize = 0.05f;
        surface.AgentRadius = 0.12f;
        surface.BuildNavMesh();

        ShowcaseHero hero = BuildHero(scene);
        ShowcaseWalker walker = BuildWalker(scene);
        ShowcasePointer pointer = BuildPointer(scene, walker);
        ShowcaseHud hud = ShowcaseHud.Build(scene, hero);

        HostServices services = scene.GetSystem<HostServices>();
        services.AddReportSection(new ShowcaseReport(hero, walker, hud, pointer));
        if (!options.Headless)
            scene.CreateObject("Frame Timer").AddComponent<FrameTimer>();
    }

    /// <summary>
    /// Collects the drawn shapes in one MeshBuilder that becomes a single static mesh at the end.
    /// The obstacles are placed by separate calls, so moving a drawn prop means moving its obstacle
    /// too.
    /// </summary>
    private static void BuildScenery(Scene scene, Transform ground)
    {
        var mb = new MeshBuilder();

        // A sandy path from the front edge to the back, and darker tufts to break up the grass.
        var path = new List<Vector2>();
        // Gives 40 points, from z = -0.99 to about 4.86, with x swaying between 0.18 and 0.62.
        for (float z = GroundMin.Y + 0.01f; z < 4.9f; z += 0.15f)
            path.Add(new Vector2(0.4f + 0.22f * MathF.Sin(z * 1.3f), z));
        DemoProps.Strip(mb, path, 0.5f, DemoProps.Sand);
        (float X, float Z, float R)[] tufts = [(-1.2f, -0.5f, 0.3f), (1.3f, 0.4f, 0.25f), (-0.2f, 4.0f, 0.35f), (1.35f, 4.6f, 0.25f), (-1.3f, 2.4f, 0.28f)];
        foreach ((float x, float z, float r) in tufts)
            DemoProps.Patch(mb, new Vector3(x, 0f, z), new Vector2(r, r * 0.8f), DemoProps.GrassDark, 0.003f);

        // The pond the hero jogs round, rimmed with pebbles.
        DemoProps.Patch(mb, PondCentre, new Vector2(0.3f, 0.3f), DemoProps.Water, 0.012f);
        // One pebble every 30 degrees at radius 0.32, just outside the water's 0.3; numbers 0, 3,
        // 6 and 9 are dark.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var at = PondCentre + new Vector3(MathF.Sin(a) * 0.32f, 0f, MathF.Cos(a) * 0.32f);
            DemoProps.Rock(mb, at, new Vector3(0.07f, 0.045f, 0.06f), i * 37f, dark: i % 3 == 0);
        }
        // Keeps the walker out of the pond. The hero's track at radius 0.45 cuts this square's
        // corners, which does not hinder it, because it sets its own transform and follows no
        // navigation path.
        DemoProps.Obstacle(scene, ground, PondCentre + new Vector3(0f, 0.1f, 0f), new Vector3(0.7f, 0.2f, 0.7f));

        // The low stone wall the walker goes round: three courses of staggered stones in a few shades.
        Color[] stones = [DemoProps.WallStone, DemoProps.WallStoneDark, DemoProps.WallStoneLight];
        float left = WallCentre.X - WallSize.X / 2f, right = WallCentre.X + WallSize.X / 2f;
        const float courseHeight = 0.1f;
        // Three courses of 0.1 fill WallSize.Y of 0.3. Neither number is derived from it, so a new
        // wall height needs both checked, while the obstacle follows WallSize by itself.
        for (int course = 0; course < 3; course++)
        {
            float y = courseHeight * (course + 0.5f);
            // Each course is 0.03 thinner than the one below: 0.22, 0.19, 0.16.
            float depth = WallSize.Z - course * 0.03f;
            // The middle course starts 0.12 further left, so its joints do not line up with those
            // above and below.
            float x = left - (course % 2) * 0.12f;
            for (int k = 0; x < right - 0.01f; k++)
            {
                // The remainder equals k % 3 in each course, so widths repeat as 0.22, 0.28, 0.34
                // and the stagger comes from the shifted start alone.
                float w = 0.22f + 0.06f * ((k * 7 + course * 3) % 3);
                // Trims stones to the wall's ends. The middle course's first stone runs from -0.57
                // to -0.35 and is cut to start at -0.45, leaving 0.10, drawn 0.082 wide after the
                // joint gap.
                float x0 = MathF.Max(x, left), x1 = MathF.Min(x + w, right);
                // Drops slivers of 0.04 or less, of which the 0.018 gap would leave little.
                if (x1 - x0 > 0.04f)
                    DemoProps.Block(mb, new Vector3((x0 + x1) / 2f, y, WallCentre.Z), new Vector3(x1 - x0 - 0.018f, courseHeight - 0.014f, depth), stones[(k + course) % 3]);
                // Advances by the full width, not the trimmed one, so trimming does not move later
                // joints.
                x += w;
            }
        }
        DemoProps.Patch(mb, PondCentre + new Vector3(-0.05f, 0f, 0.06f), new Vector2(0.14f, 0.1f), DemoProps.WaterLight, 0.014f);
        DemoProps.Obstacle(scene, ground, WallCentre, WallSize);
        DemoProps.Shadow(scene, WallCentre with { Y = 0f } + new Vector3(-0.5f, 0f, 0f), 0.35f, 0.18f);
        DemoProps.Shadow(scene, WallCentre with { Y = 0f } + new Vector3(0.5f, 0f, 0f), 0.35f, 0.18f);

        (float X, float Z, float H)[] trees = [(-1.45f, -0.55f, 0.7f), (1.45f, 1.3f, 0.85f), (-1.4f, 3.0f, 0.95f), (1.5f, 3.9f, 0.8f), (-0.45f, 4.85f, 1.05f), (0.95f, 5.0f, 0.85f), (-1.5f, 4.9f, 0.8f), (-1.5f, 1.7f, 0.65f)];
        for (int i = 0; i < trees.Length; i++)
        {
            (float x, float z, float h) = trees[i];
            var at = new Vector3(x, 0f, z);
            DemoProps.Tree(mb, at, h, i * 23f);
            DemoProps.Shadow(scene, at, h * 0.34f, 0.3f);
            // The footprint is 0.3 of the tree's height, 0.21 across for a tree of 0.7, so the
            // walker can pass close to the trunk.
            DemoProps.Obstacle(scene, ground, at + new Vector3(0f, 0.2f, 0f), new Vector3(h * 0.3f, 0.4f, h * 0.3f));
        }

        (float X, float Z, float S)[] rocks = [(1.3f, -0.6f, 0.24f), (-0.55f, 2.95f, 0.2f), (1.35f, 2.7f, 0.26f), (0.2f, 4.3f, 0.22f)];
        for (int i = 0; i < rocks.Length; i++)
        {
            (float x, float z, float s) = rocks[i];
            var at = new Vector3(x, 0f, z);
            DemoProps.Rock(mb, at, new Vector3(s * 1.3f, s, s), i * 50f);
            DemoProps.Rock(mb, at + new Vector3(s * 0.6f, 0f, -s * 0.3f), new Vector3(s * 0.6f, s * 0.5f, s * 0.5f), i * 20f, dark: true);
            DemoProps.Shadow(scene, at, s * 0.9f, 0.25f);
            DemoProps.Obstacle(scene, ground, at + new Vector3(0f, 0.1f, 0f), new Vector3(s * 1.3f, 0.2f, s));
        }

        Color[] petals = [Color.FromHex("#FF8FB1"), Color.White, Color.FromHex("#FFD34D"), Color.FromHex("#B58CFF")];
        // The fixed seed repeats the same meadow on each run.
        var random = new RandomSource(7);
        for (int i = 0; i < 26; i++)
        {
            var at = new Vector3(random.Range(GroundMin.X + 0.15f, GroundMax.X - 0.15f), 0f, random.Range(GroundMin.Y + 0.15f, GroundMax.Y - 0.15f));
            // Keeps flowers off the path, the hero's track and the wall. The position is drawn
            // before this test, so a rejected flower still uses up its turn: at most 26 appear,
            // and changing a clearance does not shift the others.
            if (MathF.Abs(at.X - 0.4f) < 0.5f || Vector3.Distance(at, PondCentre) < 0.65f || (MathF.Abs(at.Z - WallCentre.Z) < 0.25f && MathF.Abs(at.X - WallCentre.X) < 1f))
                continue;
            DemoProps.Flower(mb, at, petals[i % petals.Length]);
        }

        DemoProps.Static(scene, "Scenery", mb.ToMesh("Scenery"));
    }

    private static ShowcaseHero BuildHero(Scene scene)
    {
        // Matches the hero's starting angle of pi, whose offset is (0, 0, -TrackRadius), so the
        // first update does not make it jump.
        GameObject root = DemoProps.Humanoid(scene, "Hero", PondCentre + new Vector3(0f, 0f, -ShowcaseHero.TrackRadius), 90f, HumanoidLook.Red);
        GameObject labelObject = scene.CreateObject("Hero Label", root.Transform);
        labelObject.Transform.LocalPosition = new Vector3(0f, 0.68f, 0f);
        var label = labelObject.AddComponent<TextLabel3D>();
        label.Size = 0.11f;
        label.Color = Color.White;
        label.OutlineColor = DemoProps.Ink;
        label.OutlineWidth = 0.16f;

        var hero = root.AddComponent<ShowcaseHero>();
        hero.Label = label;
        hero.PondCentre = PondCentre;

        var controller = new AnimatorController("Showcase Hero");
        // The state names must be the hero's own constants, since it cross-fades by them and
        // compares them to weigh its run.
        controller.AddState(ShowcaseHero.RunState, HumanoidClips.Run());
        controller.AddState(ShowcaseHero.IdleState, HumanoidClips.Idle());
        controller.DefaultState = ShowcaseHero.RunState;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        hero.Animator = animator;
        // Must follow the Animator assignment: without one, TargetState answers Idle and the label
        // would show that.
        hero.ShowState();
        return hero;
    }

    private static ShowcaseWalker BuildWalker(Scene scene)
    {
        GameObject root = DemoProps.Humanoid(scene, "Walker", WalkerStart, 180f, HumanoidLook.Blue);
        var controller = new AnimatorController("Showcase Walker");
        controller.AddState(ShowcaseWalker.IdleState, HumanoidClips.Idle());
        // ShowcaseWalker has no footstep handler, so its run clip is made without a method to
        // call.
        controller.AddState(ShowcaseWalker.RunState, HumanoidClips.Run(footstepMethod: null));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 0.85f;
        agent.AngularSpeed = 540f;
        agent.Radius = 0.12f;
        agent.Warp(WalkerStart);

        GameObject marker = scene.CreateObject("Destination Marker");
        var mb = new MeshBuilder();
        // Three discs shrinking from 0.12 to 0.045, each 0.001 higher than the last, so the
        // smaller ones show on top as rings.
        DemoProps.Patch(mb, Vector3.Zero, new Vector2(0.12f, 0.12f), DemoProps.Gold, 0.01f);
        DemoProps.Patch(mb, new Vector3(0f, 0.001f, 0f), new Vector2(0.075f, 0.075f), Color.White, 0.01f);
        DemoProps.Patch(mb, new Vector3(0f, 0.002f, 0f), new Vector2(0.045f, 0.045f), DemoProps.Gold, 0.01f);
        marker.AddComponent<MeshFilter>().Mesh = mb.ToMesh("Marker");
        marker.AddComponent<MeshRenderer>().Material = new Material(Color.White, lit: false, name: "Marker");
        marker.SetActive(false);

        var walker = root.AddComponent<ShowcaseWalker>();
        walker.Agent = agent;
        walker.Animator = animator;
        walker.Marker = marker.Transform;
        // Comes last because GoTo returns at once without an Agent and cannot show the marker
        // without Marker. It also switches on the marker hidden above.
        walker.GoTo(WalkerFirstDestination);
        return walker;
    }

    private static ShowcasePointer BuildPointer(Scene scene, ShowcaseWalker walker)
    {
        GameObject lineObject = scene.CreateObject("Drawn Line");
        var line = lineObject.AddComponent<LineRenderer>();
        line.StartWidth = 0.026f;
        line.EndWidth = 0.018f;
        line.StartColor = Color.FromHex("#FF4F6D");
        line.EndColor = Color.FromHex("#FFB347");
        line.NumCapVertices = 4;
        line.NumCornerVertices = 3;
        line.Material = new Material(Color.White, lit: false, name: "Stroke");

        // Shares the line's object. A tap reaches the walker through this component, and a drag
        // fills the line.
        var pointer = lineObject.AddComponent<ShowcasePointer>();
        pointer.Line = line;
        pointer.Walker = walker;
        return pointer;
    }
}

/// <summary>The report section "showcase": what the hero's animator, the walker, the HUD and the drawn line did.</summary>
internal sealed class ShowcaseReport(ShowcaseHero hero, ShowcaseWalker walker, ShowcaseHud hud, ShowcasePointer pointer) : IReportSection
{
    public string Name => ShowcaseDemo.Name;

    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("animationEvents", hero.Footsteps);
        writer.WriteNumber("crossFades", hero.CrossFades);
        // During a cross-fade this is still the state being left, unlike TargetState. A missing
        // animator is written as JSON null.
        writer.WriteString("state", hero.Animator?.CurrentStateName);
        writer.WriteStartObject("agent");
        writer.WriteBoolean("arrived", walker.Arrived);
        WriteVector(writer, "position", walker.Transform.Position);
        // The point that was asked for; the marker stands at the path's last corner, which can
        // differ.
        WriteVector(writer, "destination", walker.Destination);
        writer.WriteEndObject();
        writer.WriteNumber("buttonClicks", hud.Clicks);
        // Zero after a tap, since a tap clears the line, and otherwise the points of the latest
        // drag.
        writer.WriteNumber("linePoints", pointer.Line?.PositionCount ?? 0);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes [x, y, z] as a property of the object currently open, rounded to three decimals:
    /// 1.23456 becomes 1.235.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter writer, string name, Vector3 v)
    {
        writer.WriteStartArray(name);
        writer.WriteNumberValue(MathF.Round(v.X, 3));
        writer.WriteNumberValue(MathF.Round(v.Y, 3));
        writer.WriteNumberValue(MathF.Round(v.Z, 3));
        writer.WriteEndArray();
    }
}
