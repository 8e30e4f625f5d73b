using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Levels;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;

namespace Fletch.Game.Editor;

/// <summary>Which side of a wall a resize handle drags.</summary>
public enum WallSide
{
    Left,
    Right,
    Near,
    Far,
}

/// <summary>
/// What the editor shows of a layout in the scene: the ground and the walls as boxes in their colours, enemies as
/// capsules of their height (blue runners, purple elites, red bosses), stands as numbered discs, the chest as a gold
/// box; a yellow frame round the selected object, red frames round the objects at fault, and handles on the sides of
/// a selected wall. Objects are kept and moved, not made again, when the layout changes. It also answers which object
/// a ray from the camera meets first.
/// </summary>
public sealed class EditorView
{
    private const float FrameThickness = 0.07f;
    private const float HandleSize = 0.35f;
    private const float EnemyWidth = 0.6f;
    private static readonly Vector3 StandSize = new(0.9f, 0.1f, 0.9f);
    private static readonly Vector3 ChestSize = new(1.2f, 0.8f, 0.9f);

    private static readonly Mesh s_cube = Mesh.CreateBox(1f);
    private static readonly Mesh s_disc = Mesh.CreateCylinder(0.5f, 1f, 24);
    private static readonly Mesh s_capsule = Mesh.CreateCapsule(0.5f, 2f);

    public static readonly Color Selected = Color.FromHex("#FFE14D");
    public static readonly Color Faulty = Color.FromHex("#E5383B");

    private readonly Scene _scene;
    private readonly Transform _root;
    private readonly GameObject _ground;
    private readonly List<GameObject> _walls = new();
    private readonly List<GameObject> _enemies = new();
    private readonly List<GameObject> _stands = new();
    private readonly GameObject _chest;
    private readonly List<GameObject> _frameBars = new();
    private readonly GameObject[] _reachBars = new GameObject[4];
    private readonly GameObject[] _handles = new GameObject[4];
    private int _framesUsed;

    public EditorView(Scene scene)
    {
        _scene = scene;
        _root = scene.CreateObject("EditorLevel").Transform;
        _ground = Solid("Ground", s_cube, Color.White);
        _chest = Solid("Chest", s_cube, Color.FromHex("#E0A526"));
        for (int i = 0; i < _handles.Length; i++) _handles[i] = Solid($"Handle{(WallSide)i}", s_cube, Color.White, unlit: true);
        for (int i = 0; i < _reachBars.Length; i++) _reachBars[i] = Solid("Reach", s_cube, Reach, unlit: true);
    }

    public static readonly Color Reach = Color.FromHex("#FFF3B0");

    /// <summary>
    /// Outlines on the floor where strokes from <paramref name="stand"/> reach on a screen <paramref name="aspect"/>
    /// wide over high (null: none): the drawing band's corners, seen from the stand's camera, where their rays meet
    /// the floor or an arrow's flight ends.
    /// </summary>
    public void ShowReach(Vector3? stand, float aspect)
    {
        if (stand is not { } at)
        {
            foreach (GameObject bar in _reachBars) bar.SetActive(false);
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        FloorReach(at, aspect, corners);
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = corners[i], b = corners[(i + 1) % 4];
            Vector3 d = b - a;
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            Place(_reachBars[i], (a + b) * 0.5f + new Vector3(0f, 0.03f, 0f), new Vector3(FrameThickness, FrameThickness, d.Length() + FrameThickness), yaw, Reach);
        }
    }

    /// <summary>
    /// The floor points (at the stand's height) of the drawing band's corners seen from <paramref name="stand"/>'s
    /// camera: near left, near right, far right, far left. A corner whose ray meets the floor beyond an arrow's flight
    /// (or never) ends where the flight does, below it.
    /// </summary>
    public static void FloorReach(Vector3 stand, float aspect, Span<Vector3> corners)
    {
        Vector3 eye = stand + LevelTemplateBuilder.CameraOffset;
        Quaternion turn = Euler.ToQuaternion(LevelTemplateBuilder.CameraPitchDegrees, 0f, 0f);
        float tan = MathF.Tan(LevelTemplateBuilder.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        ReadOnlySpan<float> xs = [UI.ScreenFit.MinRangeXShare, UI.ScreenFit.MaxRangeXShare, UI.ScreenFit.MaxRangeXShare, UI.ScreenFit.MinRangeXShare];
        ReadOnlySpan<float> ys = [UI.ScreenFit.MinRangeYShare, UI.ScreenFit.MinRangeYShare, UI.ScreenFit.MaxRangeYShare, UI.ScreenFit.MaxRangeYShare];
        for (int i = 0; i < 4; i++)
        {
            var view = new Vector3((xs[i] * 2f - 1f) * tan * aspect, (ys[i] * 2f - 1f) * tan, 1f);
            Vector3 dir = Vector3.Normalize(Vector3.Transform(view, turn));
            float flightEnd = Shooting.PoolController.Depth * view.Length() + Shooting.PoolController.FlightDistance;
            float toFloor = dir.Y < -1e-5f ? (stand.Y - eye.Y) / dir.Y : float.PositiveInfinity;
            Vector3 p = eye + dir * MathF.Min(toFloor, flightEnd);
            corners[i] = p with { Y = stand.Y };
        }
    }

    /// <summary>The root every editor object hangs under (hidden while the level is played).</summary>
    public GameObject Root => _root.GameObject;

    private GameObject Solid(string name, Mesh mesh, Color color, bool unlit = false)
    {
        GameObject go = _scene.CreateObject(name, _root);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material(color, lit: !unlit, name: name);
        return go;
    }

    private static void Place(GameObject go, Vector3 position, Vector3 scale, float yaw, Color color)
    {
        go.SetActive(true);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Euler.ToQuaternion(0f, yaw, 0f);
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material!.Color = color;
    }

    private static GameObject Take(List<GameObject> pool, int index, Func<GameObject> make)
    {
        while (pool.Count <= index) pool.Add(make());
        return pool[index];
    }

    private static void HideFrom(List<GameObject> pool, int count)
    {
        for (int i = count; i < pool.Count; i++) pool[i].SetActive(false);
    }

    public static Color ColorOf(EnemyType type) => type switch
    {
        EnemyType.Elite => Color.FromHex("#8E5CC9"),
        EnemyType.Boss => Color.FromHex("#D9463B"),
        _ => Color.FromHex("#3D7DD8"),
    };

    /// <summary>Shows <paramref name="layout"/> with <paramref name="selected"/> framed yellow and <paramref name="faulty"/> framed red.</summary>
    /// <remarks>Seen from a stand (<paramref name="fromStand"/>), that stand's own number is left out: it would fill the view.</remarks>
    public void Show(LevelLayout layout, EditorObject? selected, IReadOnlyList<EditorProblem> faulty, int? fromStand = null)
    {
        Vector2 g = layout.Ground.Size;
        Place(_ground, new Vector3(0f, -LevelTemplateBuilder.GroundThickness * 0.5f, LevelTemplateBuilder.GroundStartZ + g.Y * 0.5f),
            new Vector3(g.X, LevelTemplateBuilder.GroundThickness, g.Y), 0f, layout.Ground.Color);

        for (int i = 0; i < layout.Walls.Count; i++)
        {
            LayoutWall w = layout.Walls[i];
            Place(Take(_walls, i, () => Solid("Wall", s_cube, Color.White)), w.Center, w.Size, 0f, w.Color);
        }
        HideFrom(_walls, layout.Walls.Count);

        for (int i = 0; i < layout.Enemies.Count; i++)
        {
            LayoutEnemy e = layout.Enemies[i];
            float height = EnemyFigure.HeightOf(e.Type);
            float width = EnemyWidth * (e.Type == EnemyType.Boss ? 1.4f : 1f);
            GameObject go = Take(_enemies, i, () => Numbered(Solid("Enemy", s_capsule, Color.White)));
            Place(go, e.Position + new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height * 0.5f, width), e.Yaw, ColorOf(e.Type));
            SetNumber(go, e.Stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        HideFrom(_enemies, layout.Enemies.Count);

        for (int i = 0; i < layout.Stands.Count; i++)
        {
            GameObject go = Take(_stands, i, () => Numbered(Solid("Stand", s_disc, Color.White)));
            Place(go, layout.Stands[i] + new Vector3(0f, StandSize.Y * 0.5f, 0f), StandSize, 0f, Color.FromHex("#F4F1DE"));
            SetNumber(go, i == fromStand ? "" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        HideFrom(_stands, layout.Stands.Count);

        if (layout.Chest is { } c) Place(_chest, c.Position + new Vector3(0f, ChestSize.Y * 0.5f, 0f), ChestSize, c.Yaw, Color.FromHex("#E0A526"));
        else _chest.SetActive(false);

        _framesUsed = 0;
        foreach (EditorProblem p in faulty)
        {
            if (p.Target is { } o && o.IsIn(layout) && o != selected) Frame(layout, o, Faulty);
        }
        if (selected is { } s && s.IsIn(layout)) Frame(layout, s, Selected);
        HideFrom(_frameBars, _framesUsed);

        bool wall = selected is { Kind: EditorObjectKind.Wall } sw && sw.IsIn(layout);
        for (int i = 0; i < _handles.Length; i++)
        {
            if (!wall)
            {
                _handles[i].SetActive(false);
                continue;
            }
            Place(_handles[i], HandleAt(layout.Walls[selected!.Value.Index], (WallSide)i), new Vector3(HandleSize), 0f, Color.White);
        }
    }

    private GameObject Numbered(GameObject go)
    {
        GameObject text = _scene.CreateObject("Number", go.Transform);
        TextLabel3D label = text.AddComponent<TextLabel3D>();
        label.Color = Color.FromHex("#2B1B3D");
        label.Size = 0.3f;
        label.OutlineColor = Color.White;
        label.OutlineWidth = 0.2f;
        label.Anchor = LabelAnchor.Bottom;
        return go;
    }

    // The number floats just above the object, whatever its scale.
    private static void SetNumber(GameObject go, string text)
    {
        Transform t = go.Transform.GetChild(0);
        Vector3 scale = go.Transform.LocalScale;
        t.LocalPosition = new Vector3(0f, 0.6f + 0.2f / scale.Y, 0f);
        t.LocalScale = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z);
        t.GameObject.GetComponent<TextLabel3D>()!.Text = text;
    }

    /// <summary>Where the handle of <paramref name="side"/> of a wall sits: the middle of that side, at the wall's top.</summary>
    public static Vector3 HandleAt(LayoutWall w, WallSide side)
    {
        Vector3 half = w.Size * 0.5f;
        float top = w.Center.Y + half.Y + HandleSize * 0.5f;
        return side switch
        {
            WallSide.Left => new Vector3(w.Center.X - half.X, top, w.Center.Z),
            WallSide.Right => new Vector3(w.Center.X + half.X, top, w.Center.Z),
            WallSide.Near => new Vector3(w.Center.X, top, w.Center.Z - half.Z),
            _ => new Vector3(w.Center.X, top, w.Center.Z + half.Z),
        };
    }

    private void Frame(LevelLayout layout, EditorObject o, Color color)
    {
        (Vector3 min, Vector3 max) = Bounds(layout, o);
        float y = MathF.Max(max.Y, 0f) + 0.02f;
        float margin = o.Kind == EditorObjectKind.Ground ? 0f : 0.08f;
        float x0 = min.X - margin, x1 = max.X + margin, z0 = min.Z - margin, z1 = max.Z + margin;
        float t = FrameThickness;
        Bar(new Vector3((x0 + x1) * 0.5f, y, z0), new Vector3(x1 - x0 + t, t, t), color);
        Bar(new Vector3((x0 + x1) * 0.5f, y, z1), new Vector3(x1 - x0 + t, t, t), color);
        Bar(new Vector3(x0, y, (z0 + z1) * 0.5f), new Vector3(t, t, z1 - z0 + t), color);
        Bar(new Vector3(x1, y, (z0 + z1) * 0.5f), new Vector3(t, t, z1 - z0 + t), color);
    }

    private void Bar(Vector3 center, Vector3 size, Color color) =>
        Place(Take(_frameBars, _framesUsed++, () => Solid("Frame", s_cube, Color.White, unlit: true)), center, size, 0f, color);

    /// <summary>The box an object fills (its pick box): a wall's own, an enemy's body, a stand's disc, the chest, the floor.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(LevelLayout layout, EditorObject o)
    {
        switch (o.Kind)
        {
            case EditorObjectKind.Wall:
            {
                LayoutWall w = layout.Walls[o.Index];
                return (w.Center - w.Size * 0.5f, w.Center + w.Size * 0.5f);
            }
            case EditorObjectKind.Enemy:
            {
                LayoutEnemy e = layout.Enemies[o.Index];
                float half = EnemyWidth * (e.Type == EnemyType.Boss ? 0.7f : 0.5f);
                return (e.Position - new Vector3(half, 0f, half), e.Position + new Vector3(half, EnemyFigure.HeightOf(e.Type), half));
            }
            case EditorObjectKind.Stand:
                return (layout.Stands[o.Index] - StandSize * new Vector3(0.5f, 0f, 0.5f), layout.Stands[o.Index] + StandSize * new Vector3(0.5f, 1f, 0.5f));
            case EditorObjectKind.Chest:
                return (layout.Chest!.Position - ChestSize * new Vector3(0.5f, 0f, 0.5f), layout.Chest.Position + ChestSize * new Vector3(0.5f, 1f, 0.5f));
            default:
            {
                Vector2 g = layout.Ground.Size;
                float start = LevelTemplateBuilder.GroundStartZ;
                return (new Vector3(-g.X * 0.5f, -LevelTemplateBuilder.GroundThickness, start), new Vector3(g.X * 0.5f, 0f, start + g.Y));
            }
        }
    }

    /// <summary>
    /// The object <paramref name="ray"/> meets first: a handle of the selected wall, else the nearest enemy, stand,
    /// chest or wall, else the ground; null when it meets none.
    /// </summary>
    public static EditorPick? Pick(LevelLayout layout, Ray ray, EditorObject? selected)
    {
        if (selected is { Kind: EditorObjectKind.Wall } sw && sw.IsIn(layout))
        {
            for (int i = 0; i < 4; i++)
            {
                Vector3 h = HandleAt(layout.Walls[sw.Index], (WallSide)i);
                // A handle is grabbed a little beyond its cube.
                if (Hit(ray, h - new Vector3(HandleSize * 0.8f), h + new Vector3(HandleSize * 0.8f)) is not null) return new EditorPick(sw, (WallSide)i);
            }
        }
        EditorObject? best = null;
        float nearest = float.PositiveInfinity;
        void Try(EditorObject o)
        {
            (Vector3 min, Vector3 max) = Bounds(layout, o);
            if (Hit(ray, min, max) is { } t && t < nearest)
            {
                nearest = t;
                best = o;
            }
        }
        for (int i = 0; i < layout.Enemies.Count; i++) Try(EditorObject.Enemy(i));
        for (int i = 0; i < layout.Stands.Count; i++) Try(EditorObject.Stand(i));
        if (layout.Chest != null) Try(EditorObject.Chest);
        // Small things stand on walls' feet: they win over a wall the ray meets at about the same place.
        if (best == null)
        {
            for (int i = 0; i < layout.Walls.Count; i++) Try(EditorObject.Wall(i));
        }
        if (best == null) Try(EditorObject.Ground);
        return best is { } found ? new EditorPick(found, null) : null;
    }

    /// <summary>Where a ray meets the box, as its distance along the ray, or null (the slab test).</summary>
    public static float? Hit(Ray ray, Vector3 min, Vector3 max)
    {
        Vector3 d = Vector3.Normalize(ray.Direction);
        float enter = 0f, leave = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], dir = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t0 = (lo - o) / dir, t1 = (hi - o) / dir;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return null;
        }
        return enter;
    }

    /// <summary>Where <paramref name="ray"/> meets the floor's plane (y = <paramref name="height"/>), or null when it never does.</summary>
    public static Vector3? OnPlane(Ray ray, float height = 0f)
    {
        Vector3 d = Vector3.Normalize(ray.Direction);
        if (MathF.Abs(d.Y) < 1e-6f) return null;
        float t = (height - ray.Origin.Y) / d.Y;
        return t < 0f ? null : ray.Origin + d * t;
    }
}

/// <summary>What a click meets: an object, or a side handle of the selected wall.</summary>
public readonly record struct EditorPick(EditorObject Target, WallSide? Handle);
