using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Navigation;

/// <summary>Where a surface gathers its shapes when it builds.</summary>
public enum NavCollect
{
    /// <summary>From shape sources and box colliders on the surface's object and below it (active ones).</summary>
    Children,

    /// <summary>From every active shape source and box collider in the scene.</summary>
    Scene,
}

/// <summary>What the last build of a surface found.</summary>
public readonly record struct NavBuildReport(int WalkableShapes, int ObstacleShapes, int Width, int Depth, int WalkableCells);

/// <summary>
/// A walkable surface for <see cref="NavAgent"/>s: a grid of square cells built from boxes given by
/// <see cref="INavShapeSource"/> components (<see cref="NavBox"/>) and by solid <see cref="BoxCollider"/>s, whose
/// world box counts by its object's layer. Walkable boxes
/// give the ground (the top of the box under each cell's centre, the highest if several); obstacle boxes standing
/// between a step and the agent's head are carved out widened by <see cref="AgentRadius"/>, and the ground's
/// edges are kept <see cref="AgentRadius"/> away too. A box's kind is its own, or by its object's layer
/// (<see cref="ObstacleLayers"/> first, then <see cref="WalkableLayers"/>).
///
/// <para>Nothing is built by itself: <see cref="BuildNavMesh"/> drops the current data and builds anew from the
/// scene as it is; <see cref="RemoveData"/> drops it. Agents re-plan their paths after either. Content settings
/// are read at build time.</para>
/// </summary>
public sealed class NavSurface : Component
{
    private readonly List<NavShape> _shapes = new();
    private readonly List<NavShape> _walkable = new();
    private readonly List<NavShape> _obstacles = new();
    private NavigationSystem? _system;
    private NavGrid? _grid;
    private bool _registered;

    /// <summary>Side of a grid cell in world units. Smaller cells follow shapes closer and cost more.</summary>
    [field: SerializeField] public float CellSize { get; set; } = 0.1f;

    /// <summary>How far agents keep from obstacles and edges, in world units.</summary>
    [field: SerializeField] public float AgentRadius { get; set; } = 0.1f;

    /// <summary>Obstacles whose bottom is above the ground by this much or more do not block.</summary>
    [field: SerializeField] public float AgentHeight { get; set; } = 0.5f;

    /// <summary>Largest height difference between neighbouring cells an agent walks over; lower obstacles are ignored.</summary>
    [field: SerializeField] public float MaxStepHeight { get; set; } = 0.05f;

    [field: SerializeField] public int WalkableLayers { get; set; } = ~0;

    [field: SerializeField] public int ObstacleLayers { get; set; }

    [field: SerializeField] public NavCollect Collect { get; set; } = NavCollect.Children;

    public bool HasData => _grid != null;

    /// <summary>What the last successful build found.</summary>
    public NavBuildReport LastBuild { get; private set; }

    internal NavGrid? Grid => _grid;

    protected internal override void Awake() => _system = Scene.GetSystem<NavigationSystem>();

    protected internal override void OnEnable()
    {
        if (_grid != null) Register();
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => RemoveData();

    /// <summary>
    /// Drops the current data, then builds the grid from the shapes found now. Errors (no walkable shape, a grid too
    /// large for the cell size, bad settings) are logged and leave the surface without data. Not meant for every
    /// frame: it allocates the grid.
    /// </summary>
    public void BuildNavMesh()
    {
        RemoveData();
        Scene.Scene scene = Scene;
        if (!(CellSize > 0f) || !(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(MaxStepHeight >= 0f))
        {
            scene.Log.Error($"NavSurface on '{Name}': bad settings (cell {CellSize}, radius {AgentRadius}, height {AgentHeight}, step {MaxStepHeight}); nothing built.");
            return;
        }
        GatherShapes(scene);
        var settings = new NavBuildSettings(CellSize, AgentRadius, AgentHeight, MaxStepHeight);
        NavGrid? grid = NavGrid.Build(_walkable, _obstacles, settings, out string? error);
        if (grid == null)
        {
            scene.Log.Error($"NavSurface on '{Name}': {error}; nothing built.");
            return;
        }
        _grid = grid;
        LastBuild = new NavBuildReport(_walkable.Count, _obstacles.Count, grid.Width, grid.Depth, grid.WalkableCount);
        if (IsActiveAndEnabled) Register();
    }

    /// <summary>Drops the surface's data; agents on it stop until it is built again.</summary>
    public void RemoveData()
    {
        Unregister();
        _grid?.Release();
        _grid = null;
    }

    /// <summary>Whether the point's xz lies on a walkable cell.</summary>
    public bool IsWalkable(Vector3 position) => _grid != null && _grid.IsWalkable(position);

    /// <summary>
    /// The nearest point on the surface to <paramref name="position"/> within <paramref name="maxDistance"/> (xz):
    /// the point itself at ground height if its cell is walkable, else the nearest walkable cell's centre.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 onSurface)
    {
        onSurface = position;
        if (_grid == null) return false;
        int cell = _grid.NearestWalkable(position, maxDistance);
        if (cell < 0) return false;
        onSurface = _grid.CellAt(position.X, position.Z) == cell ? new Vector3(position.X, _grid.Height[cell], position.Z) : _grid.Centre(cell);
        return true;
    }

    /// <summary>
    /// The shortest path over the surface from <paramref name="from"/> to <paramref name="to"/> (both moved onto the
    /// surface first, any distance). Partial when the end cannot be reached: it then ends at the reachable point
    /// nearest to it. Does not allocate once the path's list has grown to size.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (_grid == null) return false;
        int start = _grid.NearestWalkable(from, float.MaxValue);
        int goal = _grid.NearestWalkable(to, float.MaxValue);
        if (start < 0 || goal < 0) return false;
        Vector3 a = _grid.CellAt(from.X, from.Z) == start ? new Vector3(from.X, _grid.Height[start], from.Z) : _grid.Centre(start);
        Vector3 b = _grid.CellAt(to.X, to.Z) == goal ? new Vector3(to.X, _grid.Height[goal], to.Z) : _grid.Centre(goal);
        bool complete = _grid.FindPath(a, start, b, goal, path.CornerList);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>Whether the point's xz lies within the grid of this surface.</summary>
    public bool Covers(Vector3 position) => _grid != null && _grid.ContainsXZ(position);

    private void GatherShapes(Scene.Scene scene)
    {
        _shapes.Clear();
        _walkable.Clear();
        _obstacles.Clear();
        var sources = new List<INavShapeSource>();
        var boxes = new List<BoxCollider>();
        if (Collect == NavCollect.Scene)
        {
            foreach (Transform root in scene.Roots)
            {
                root.GameObject.GetComponentsInChildren(sources);
                root.GameObject.GetComponentsInChildren(boxes);
            }
        }
        else
        {
            GameObject.GetComponentsInChildren(sources);
            GameObject.GetComponentsInChildren(boxes);
        }
        foreach (INavShapeSource source in sources)
        {
            if (source is Component { Enabled: false }) continue;
            source.CollectNavShapes(_shapes);
        }
        // Solid boxes are level geometry: walkable or an obstacle by their object's layer.
        foreach (BoxCollider box in boxes)
        {
            if (!box.Enabled || box.IsTrigger) continue;
            Vector3 half = Vector3.Abs(box.Size * box.Transform.LossyScale) * 0.5f;
            _shapes.Add(new NavShape(box.WorldCenter, box.Transform.Rotation, half, NavShapeKind.ByLayer, box.GameObject.Layer));
        }
        foreach (NavShape s in _shapes)
        {
            NavShapeKind kind = s.Kind;
            if (kind == NavShapeKind.ByLayer)
            {
                int bit = 1 << (s.Layer & 31);
                kind = (ObstacleLayers & bit) != 0 ? NavShapeKind.Obstacle : (WalkableLayers & bit) != 0 ? NavShapeKind.Walkable : kind;
            }
            if (kind == NavShapeKind.Walkable) _walkable.Add(s);
            else if (kind == NavShapeKind.Obstacle) _obstacles.Add(s);
        }
    }

    private void Register()
    {
        if (_registered || _system == null) return;
        _registered = true;
        _system.Add(this);
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        _system?.Remove(this);
    }
}

public enum NavPathStatus { Invalid, Partial, Complete }

/// <summary>A path over a surface: its corners from start to end (world positions at ground height) and whether it reaches the end.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new(32);

    public IReadOnlyList<Vector3> Corners => CornerList;

    public NavPathStatus Status { get; internal set; }

    /// <summary>Sum of the straight pieces between the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>
/// The built surfaces of a scene, for agents to find theirs. <see cref="Version"/> changes whenever a surface is
/// built, dropped, enabled or disabled, so agents know to plan again.
/// </summary>
public sealed class NavigationSystem : SceneSystem
{
    private readonly List<NavSurface> _surfaces = new();

    public int Version { get; private set; }

    public IReadOnlyList<NavSurface> Surfaces => _surfaces;

    internal void Add(NavSurface surface)
    {
        _surfaces.Add(surface);
        Version++;
    }

    internal void Remove(NavSurface surface)
    {
        if (_surfaces.Remove(surface)) Version++;
    }

    /// <summary>The first surface whose grid covers the point's xz; else the first surface; null when none is built.</summary>
    public NavSurface? FindSurface(Vector3 position)
    {
        foreach (NavSurface s in _surfaces)
        {
            if (s.Covers(position)) return s;
        }
        return _surfaces.Count > 0 ? _surfaces[0] : null;
    }
}
