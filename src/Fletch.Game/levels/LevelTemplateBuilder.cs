using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Levels;

/// <summary>
/// Turns a level layout into the template the level controller copies: the ground with its navigation surface, the
/// walls, the kill height marker, the stand points, the enemy roster, the rig (hand manager and camera) and some
/// scenery around the arena.
/// </summary>
public static class LevelTemplateBuilder
{
    /// <summary>Thickness of the floor box; its top face is at y = 0.</summary>
    public const float GroundThickness = 0.5f;

    /// <summary>Where the ground starts behind the first stand point (the format's "z = -2").</summary>
    public const float GroundStartZ = -2f;

    /// <summary>The rig's camera relative to the stand point: just behind and above the hand, looking down the arena.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 2.1f, -2.7f);
    public const float CameraPitchDegrees = 24f;
    public const float FieldOfView = 50f;

    /// <summary>The sky behind every layout: a clear blue fading to a pale horizon, which the far haze also takes.</summary>
    public static readonly Color SkyTop = Color.FromHex("#5AAAF0");
    public static readonly Color SkyBottom = Color.FromHex("#DDF1FB");

    public static GameObject Build(LevelLayout layout, int number)
    {
        var root = new GameObject($"Level{number}");
        root.AddComponent<LayoutInfo>().layoutName = layout.Name;
        var materials = new Dictionary<Color, Material>();
        Material MaterialOf(Color c) => materials.TryGetValue(c, out Material? m) ? m : materials[c] = new Material(c);

        BuildGround(root.Transform, layout, MaterialOf);

        var walls = new GameObject("Walls", root.Transform);
        foreach (LayoutWall wall in layout.Walls)
        {
            var w = new GameObject("Wall", walls.Transform) { Layer = GameLayers.Wall };
            w.Transform.LocalPosition = wall.Center;
            w.AddComponent<MeshFilter>().Mesh = ArenaLook.Wall(wall.Size, wall.Color);
            w.AddComponent<MeshRenderer>().Material = MaterialOf(Color.White);
            w.AddComponent<BoxCollider>().Size = wall.Size;
            ArenaLook.GroundShadow(w.Transform, wall.Center, wall.Size);
        }

        var deadArea = new GameObject("DeadArea", root.Transform) { Tag = GameTags.DeadArea };
        deadArea.Transform.LocalPosition = new Vector3(0f, layout.DeadAreaY, 0f);

        var stands = new GameObject("Stands", root.Transform);
        var standPoints = new Transform[layout.Stands.Count];
        for (int i = 0; i < layout.Stands.Count; i++)
        {
            var stand = new GameObject($"Stand{i + 1}", stands.Transform);
            stand.Transform.LocalPosition = layout.Stands[i];
            standPoints[i] = stand.Transform;
            if (BackstopAhead(layout, i) is { } ahead) AddBackstop(stand.Transform, ahead);
        }

        // The roster: every enemy of the layout is a direct child of this object.
        var roster = new GameObject("Enemys", root.Transform);
        roster.AddComponent<EnemysManager>();

        var rig = new GameObject("PlayerRig", root.Transform);
        rig.Transform.LocalPosition = layout.Stands[0];
        HandController hand = HandRig.Build(rig.Transform, CameraOffset, CameraPitchDegrees, FieldOfView);
        hand.arrivePos = standPoints;
        hand.maxStage = layout.MaxStage;
        var camera = new GameObject("Main Camera", rig.Transform) { Tag = GameTags.MainCamera };
        camera.Transform.LocalPosition = CameraOffset;
        camera.Transform.LocalRotation = Euler.ToQuaternion(CameraPitchDegrees, 0f, 0f);
        Camera cam = camera.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 200f;
        cam.SkyTopColor = SkyTop;
        cam.SkyBottomColor = SkyBottom;
        camera.AddComponent<FixMobileDepth>();
        CameraRig.Equip(camera);
        hand.cam = camera.Transform;

        for (int i = 0; i < layout.Enemies.Count; i++)
        {
            LayoutEnemy e = layout.Enemies[i];
            EnemyController enemy = EnemyFigure.Build(e.Type, hand, $"Enemy{i + 1} ({e.Type}, stage {e.Stage})");
            enemy.stage = e.Stage;
            enemy.health = e.Health;
            Transform t = enemy.Transform;
            t.SetParent(roster.Transform, worldPositionStays: false);
            t.LocalPosition = e.Position;
            t.LocalRotation = Euler.ToQuaternion(0f, e.Yaw, 0f);
        }
        if (layout.Chest is { } chest) hand.chest = ChestGroup.Build(root.Transform, chest).Transform;

        Scenery.Plant(root.Transform, layout, number, MaterialOf);
        return root;
    }

    /// <summary>How far inside the reach of a stage's tallest figure, or in front of a wall, its stand's backstop stands.</summary>
    public const float BackstopInset = 0.3f;

    /// <summary>How high above what it lies on a body's middle is when it lies down.</summary>
    public const float LyingMiddle = 0.1f;

    /// <summary>
    /// How far ahead of stand <paramref name="index"/> (along +z) its backstop stands, or null for a stage without
    /// enemies: where the ray through the top of the drawing band comes down to the middle of the stage's tallest
    /// figure, a little nearer, or in front of the first wall ahead whose top no stroke reaches (a body knocked onto it
    /// would lie out of reach). A body held there, lying or standing up again, is where strokes reach it.
    /// </summary>
    public static float? BackstopAhead(LevelLayout layout, int index)
    {
        Vector3 stand = layout.Stands[index];
        if (!float.IsFinite(stand.X + stand.Y + stand.Z)) return null;
        float middle = -1f;
        foreach (LayoutEnemy e in layout.Enemies)
        {
            if (e.Stage == index + 1) middle = MathF.Max(middle, EnemyFigure.MiddleOf(e.Type));
        }
        if (middle < 0f) return null;
        VolleyReach reach = LevelRules.ReachAt(stand, ScreenFit.NarrowestAspect);
        float ahead = reach.FloorReachAhead(stand, stand.Y + middle) - BackstopInset;
        foreach (LayoutWall w in layout.Walls)
        {
            Vector3 half = w.Size * 0.5f;
            float near = w.Center.Z - half.Z - stand.Z;
            // Walls beside the stand or behind it, and those beyond the line already, are no matter.
            if (!float.IsFinite(near + w.Center.X + w.Center.Y + half.X + half.Y) || near <= 0f || near - BackstopInset >= ahead) continue;
            var onTop = new Vector3(Math.Clamp(stand.X, w.Center.X - half.X, w.Center.X + half.X), w.Center.Y + half.Y + LyingMiddle, stand.Z + near);
            if (!reach.Covers(onTop)) ahead = near - BackstopInset;
        }
        return ahead;
    }

    // The marker of the line across the arena beyond which a knocked body is held back (see EnemyController.HoldBack).
    // A marker and no wall: a wall would stop bodies coming back as well, and the runners would not path around it.
    private static void AddBackstop(Transform stand, float ahead)
    {
        var backstop = new GameObject(HandController.BackstopName, stand);
        backstop.Transform.LocalPosition = new Vector3(0f, 0f, ahead);
    }

    private static void BuildGround(Transform root, LevelLayout layout, Func<Color, Material> materialOf)
    {
        Vector2 size = layout.Ground.Size;
        var ground = new GameObject("Ground", root) { Layer = GameLayers.Groud };
        ground.Transform.LocalPosition = new Vector3(0f, -GroundThickness * 0.5f, GroundStartZ + size.Y * 0.5f);
        var boxSize = new Vector3(size.X, GroundThickness, size.Y);
        ground.AddComponent<MeshFilter>().Mesh = ArenaLook.Floor(boxSize, layout.Ground.Color);
        ground.AddComponent<MeshRenderer>().Material = materialOf(Color.White);
        BoxCollider floor = ground.AddComponent<BoxCollider>();
        floor.Size = boxSize;
        // Every body of every figure may lie on the ground at once; room made at the load spares the play its growth.
        floor.ContactCapacity = layout.Enemies.Count * HumanoidBuilder.MuscleCount;

        NavSurface surface = ground.AddComponent<NavSurface>();
        surface.WalkableLayers = 1 << GameLayers.Groud;
        surface.ObstacleLayers = 1 << GameLayers.Wall;
        surface.Collect = NavCollect.Scene;
        ground.AddComponent<GroundNav>();
    }
}
