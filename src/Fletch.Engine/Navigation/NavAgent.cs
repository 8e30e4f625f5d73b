using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Navigation;

/// <summary>
/// Moves its transform over a <see cref="NavSurface"/> along the shortest path to <see cref="Destination"/> at
/// <see cref="Speed"/> units per second of game time, keeping to the surface's walkable cells and its ground height,
/// and stops when the distance left along the path is <see cref="StoppingDistance"/>. No acceleration and no
/// avoidance of other agents.
///
/// <para>It moves in its own frame update (step 5). Its ordering value of 100 puts it after ordinary game components,
/// so speed and destination set in their updates apply in the same frame. Setting the destination plans the path at
/// once; the path is planned again when the destination is set, on <see cref="Warp"/>, when a surface is built or
/// dropped, and when anything else moved the transform since the agent last placed it (a script, a tween, a parent,
/// a ragdoll getting up where it fell): the next update then plans from where the transform is, so the agent never
/// walks back to a path it was taken off. An agent off the walkable cells (in an obstacle's margin) first walks
/// straight to the nearest walkable cell.</para>
/// </summary>
[ExecutionOrder(100)]
public sealed class NavAgent : Component
{
    private readonly NavPath _path = new();
    private float[] _suffix = new float[32];   // path length from corner i to the end
    private NavigationSystem? _system;
    private NavSurface? _surface;
    private int _plannedVersion = -1;
    private int _corner;
    private float _remaining;
    private bool _hasDestination;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _placed;        // where the agent last left its transform
    private bool _hasPlaced;

    /// <summary>Units per second of game time.</summary>
    [field: SerializeField] public float Speed { get; set; } = 0.5f;

    /// <summary>Degrees per second of game time the agent turns to face its motion (about y); 0 or less turns at once.</summary>
    [field: SerializeField] public float AngularSpeed { get; set; } = 360f;

    /// <summary>Distance along the path, from the end, at which the agent stops.</summary>
    [field: SerializeField] public float StoppingDistance { get; set; }

    /// <summary>The agent's size for game code and drawing; the surface carves by its own <see cref="NavSurface.AgentRadius"/>.</summary>
    [field: SerializeField] public float Radius { get; set; } = 0.1f;

    /// <summary>Height of the transform above the ground it walks on.</summary>
    [field: SerializeField] public float BaseOffset { get; set; }

    /// <summary>Whether the agent turns its transform toward its motion.</summary>
    [field: SerializeField] public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>
    /// Where the agent goes. Setting it plans the path at once (see <see cref="SetDestination"/>); it reads back the
    /// point last set, not the point on the surface.
    /// </summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasDestination => _hasDestination;

    /// <summary>True while the agent holds a path (complete or partial) on a built surface.</summary>
    public bool HasPath => _path.Status != NavPathStatus.Invalid;

    public NavPathStatus PathStatus => _path.Status;

    /// <summary>Corners of the current path from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>Distance left along the path after this frame's move; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? _remaining : 0f;

    /// <summary>This frame's motion in units per second of game time; zero when it did not move.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The surface the current path lies on, if any.</summary>
    public NavSurface? Surface => HasPath ? _surface : null;

    protected internal override void Awake() => _system = Scene.GetSystem<NavigationSystem>();

    /// <summary>
    /// Sets the destination and plans the path now from the agent's position. True when a path was found (a partial
    /// one when the point cannot be reached); false when no surface is built yet, in which case the agent plans as
    /// soon as one is.
    /// </summary>
    public bool SetDestination(Vector3 destination)
    {
        _destination = destination;
        _hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the destination and the path; the agent stands.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _path.Clear();
        _remaining = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>
    /// Moves the agent to the surface point nearest to <paramref name="position"/> (within one unit; otherwise to the
    /// position itself, and false) and plans anew toward its destination, if it has one.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        _system ??= Scene.GetSystem<NavigationSystem>();
        NavSurface? surface = _system.FindSurface(position);
        bool onSurface = false;
        if (surface != null && surface.SamplePosition(position, 1f, out Vector3 ground))
        {
            position = ground + new Vector3(0f, BaseOffset, 0f);
            onSurface = true;
        }
        Transform.Position = position;
        _velocity = Vector3.Zero;
        if (_hasDestination) Plan();
        else MarkPlaced();
        return onSurface;
    }

    protected internal override void Update()
    {
        // Moved by someone else: the old path no longer starts here.
        if (_hasPlaced && Vector3.DistanceSquared(Transform.Position, _placed) > MovedDistance * MovedDistance)
        {
            if (_hasDestination) Plan();
            else MarkPlaced();
        }
        if (_hasDestination && _system != null && _system.Version != _plannedVersion) Plan();
        float dt = Time.DeltaTime;
        _velocity = Vector3.Zero;
        if (!HasPath || IsStopped || !(Speed > 0f) || !(dt > 0f)) return;

        float allowed = MathF.Min(Speed * dt, _remaining - MathF.Max(0f, StoppingDistance));
        if (allowed <= 0f) return;

        Vector3 start = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        Vector3 pos = start;
        IReadOnlyList<Vector3> corners = _path.Corners;
        while (allowed > 0f && _corner < corners.Count)
        {
            Vector3 target = corners[_corner];
            float seg = Vector3.Distance(pos, target);
            if (seg <= allowed)
            {
                pos = target;
                allowed -= seg;
                _corner++;
            }
            else
            {
                pos += (target - pos) * (allowed / seg);
                allowed = 0f;
            }
        }
        _remaining = _corner < corners.Count ? Vector3.Distance(pos, corners[_corner]) + _suffix[_corner] : 0f;

        Vector3 moved = pos - start;
        _velocity = moved / dt;
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-12f)
        {
            Quaternion want = Transform.LookRotation(flat, Vector3.UnitY);
            Transform.SetPositionAndRotation(pos + new Vector3(0f, BaseOffset, 0f), TurnTowards(Transform.Rotation, want, AngularSpeed * dt));
        }
        else
        {
            Transform.Position = pos + new Vector3(0f, BaseOffset, 0f);
        }
        MarkPlaced();
    }

    // Reading back a world position through a parent's matrix may differ from what was written by a rounding error.
    private const float MovedDistance = 1e-4f;

    private void MarkPlaced()
    {
        _placed = Transform.Position;
        _hasPlaced = true;
    }

    private bool Plan()
    {
        _path.Clear();
        _remaining = 0f;
        _corner = 0;
        if (GameObject.Scene == null) return false;
        MarkPlaced();
        _system ??= Scene.GetSystem<NavigationSystem>();
        _plannedVersion = _system.Version;
        Vector3 from = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        _surface = _system.FindSurface(from);
        if (_surface == null || !_surface.CalculatePath(from, _destination, _path)) return false;

        IReadOnlyList<Vector3> c = _path.Corners;
        if (_suffix.Length < c.Count) _suffix = new float[Math.Max(c.Count, _suffix.Length * 2)];
        _suffix[c.Count - 1] = 0f;
        for (int i = c.Count - 2; i >= 0; i--) _suffix[i] = _suffix[i + 1] + Vector3.Distance(c[i], c[i + 1]);
        // The first corner is the start on the surface; if the agent stands off it, that is where it walks first.
        _corner = Vector3.DistanceSquared(c[0], from) < 1e-10f ? 1 : 0;
        _remaining = _corner < c.Count ? Vector3.Distance(from, c[_corner]) + _suffix[_corner] : 0f;
        return true;
    }

    private static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        if (maxDegrees <= 0f) return to;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
