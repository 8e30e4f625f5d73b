using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Demos;

/// <summary>
/// The showcase hero: cross-fades between run and idle every <see cref="ShowcaseDemo.SwitchSeconds"/> of game time,
/// jogs round the pond as fast as the run pose weighs in the blend, turns to the camera while idle, and counts the
/// run clip's footstep events (each logs an information line).
/// </summary>
internal sealed class ShowcaseHero : Component
{
    public const string RunState = "Run";
    public const string IdleState = "Idle";
    public const float TrackRadius = 0.45f;
    public const float RunSpeed = 0.8f;

    public Animator? Animator;
    public TextLabel3D? Label;
    public Vector3 PondCentre;

    private float _timer;
    private float _angle = MathF.PI;   // on the near side of the pond
    private string? _shownState;

    public int Footsteps { get; private set; }
    public int CrossFades { get; private set; }

    /// <summary>Share of the current stay that has passed, 0..1 (the HUD gauge).</summary>
    public float SwitchProgress => MathUtil.Clamp01(_timer / ShowcaseDemo.SwitchSeconds);

    /// <summary>The state the hero is in or fading into.</summary>
    public string TargetState
    {
        get
        {
            if (Animator == null) return IdleState;
            return Animator.IsInTransition() ? Animator.GetNextAnimatorStateInfo().Name ?? IdleState : Animator.CurrentStateName ?? IdleState;
        }
    }

    protected override void Update()
    {
        if (Animator == null) return;
        float dt = Time.DeltaTime;
        _timer += dt;
        if (_timer >= ShowcaseDemo.SwitchSeconds)
        {
            _timer -= ShowcaseDemo.SwitchSeconds;
            Animator.CrossFade(TargetState == RunState ? IdleState : RunState, ShowcaseDemo.FadeFraction);
            CrossFades++;
            ShowState();
        }

        float run = RunWeight();
        if (run > 0f)
        {
            _angle += run * RunSpeed / TrackRadius * dt;
            var offset = new Vector3(MathF.Sin(_angle), 0f, MathF.Cos(_angle)) * TrackRadius;
            // Running anticlockwise seen from above: facing along the tangent.
            var facing = new Vector3(MathF.Cos(_angle), 0f, -MathF.Sin(_angle));
            Quaternion want = Transform.LookRotation(facing, Vector3.UnitY);
            Quaternion toCamera = Transform.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            Transform.SetPositionAndRotation(PondCentre + offset, Quaternion.Slerp(toCamera, want, run));
        }
        else
        {
            Quaternion toCamera = Transform.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, toCamera, MathUtil.Clamp01(6f * dt));
        }
    }

    /// <summary>Shows the state being entered over the hero's head.</summary>
    public void ShowState()
    {
        string state = TargetState;
        if (Label == null || ReferenceEquals(state, _shownState)) return;
        _shownState = state;
        Label.Text = state;
    }

    private float RunWeight()
    {
        Animator a = Animator!;
        if (!a.IsInTransition()) return a.CurrentStateName == RunState ? 1f : 0f;
        float p = a.TransitionProgress;
        return a.CurrentStateName == RunState ? 1f - p : p;
    }

    // Animation event of the run clip, with 0 for the left foot and 1 for the right.
    private void OnFootstep(int foot)
    {
        Footsteps++;
        Log.Info(foot == 0 ? "showcase: hero footstep (left)" : "showcase: hero footstep (right)");
    }
}

/// <summary>
/// The navigation walker: sends its agent where it is told, plays run while it moves and idle when it stands, and
/// shows a marker at the destination until it gets there.
/// </summary>
[ExecutionOrder(110)]
internal sealed class ShowcaseWalker : Component
{
    public const string IdleState = "Idle";
    public const string RunState = "Run";

    public NavAgent? Agent;
    public Animator? Animator;
    public Transform? Marker;

    private bool _running;

    public Vector3 Destination { get; private set; }

    /// <summary>True when the agent holds a complete path and has nothing of it left to walk.</summary>
    public bool Arrived => Agent != null && Agent.PathStatus == NavPathStatus.Complete && Agent.RemainingDistance <= 1e-3f;

    /// <summary>Sends the agent to a ground point; the marker shows where it will end up.</summary>
    public void GoTo(Vector3 point)
    {
        if (Agent == null) return;
        Destination = point;
        Agent.SetDestination(point);
        if (Marker == null) return;
        IReadOnlyList<Vector3> corners = Agent.PathCorners;
        Marker.Position = (corners.Count > 0 ? corners[^1] : point) + new Vector3(0f, 0.002f, 0f);
        Marker.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Agent == null || Animator == null) return;
        bool moving = Agent.Velocity.LengthSquared() > 0.01f;
        if (moving != _running)
        {
            _running = moving;
            Animator.CrossFade(moving ? RunState : IdleState, moving ? 0.15f : 0.6f);
        }
        if (Marker != null && Marker.GameObject.ActiveSelf)
        {
            if (Arrived)
            {
                Marker.GameObject.SetActive(false);
            }
            else
            {
                float pulse = 1f + 0.15f * MathF.Sin(Time.Time * 8f);
                Marker.LocalScale = new Vector3(pulse, 1f, pulse);
            }
        }
    }
}

/// <summary>
/// The pointer in the world: a drag draws a line on the plane two units in front of the camera (cleared by the next
/// press), a tap sends the walker to the ground point under it. Presses that land on the UI do neither.
/// </summary>
internal sealed class ShowcasePointer : Component
{
    public const float LineDepth = 2f;

    public LineRenderer? Line;
    public ShowcaseWalker? Walker;

    private bool _tracking;
    private Vector2 _pressAt;
    private Vector2 _lastPoint;
    private float _farthest;

    protected override void Update()
    {
        Camera? camera = Camera.Main;
        if (Line == null || camera == null) return;
        Vector2 at = Input.PointerPosition;
        float step = MathF.Max(4f, camera.ScreenSize.Y * 0.008f);

        if (Input.PointerDown)
        {
            EventSystem? ui = EventSystem.Current;
            _tracking = ui == null || (ui.CurrentSelected == null && ui.Raycast(at) == null);
            if (_tracking)
            {
                _pressAt = at;
                _farthest = 0f;
                Line.PositionCount = 0;
                AddPoint(camera, at);
            }
        }
        else if (_tracking && Input.PointerHeld && Vector2.Distance(at, _lastPoint) >= step)
        {
            AddPoint(camera, at);
        }

        if (!_tracking) return;
        _farthest = MathF.Max(_farthest, Vector2.Distance(at, _pressAt));
        if (!Input.PointerUp) return;
        _tracking = false;
        if (_farthest < step * 2f)
        {
            Line.PositionCount = 0;
            Ray ray = camera.ScreenPointToRay(at);
            if (ray.Direction.Y < -1e-4f)
                Walker?.GoTo(ray.GetPoint(-ray.Origin.Y / ray.Direction.Y) with { Y = 0f });
        }
        else if (Vector2.Distance(at, _lastPoint) > 0.5f)
        {
            AddPoint(camera, at);
        }
    }

    private void AddPoint(Camera camera, Vector2 at)
    {
        LineRenderer line = Line!;
        int n = line.PositionCount;
        line.PositionCount = n + 1;
        line.SetPosition(n, camera.ScreenToWorldPoint(new Vector3(at, LineDepth)));
        _lastPoint = at;
    }
}

/// <summary>Logs the mean wall-clock time between frames every few seconds (window runs only: headless time is not real).</summary>
internal sealed class FrameTimer : Component
{
    private const double ReportSeconds = 3.0;
    private long _windowStart;
    private int _frames;
    private int _skip = 30;   // the first frames pay for shader and mesh uploads

    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (_skip > 0)
        {
            _skip--;
            _windowStart = now;
            return;
        }
        _frames++;
        double seconds = (now - _windowStart) / (double)Stopwatch.Frequency;
        if (seconds < ReportSeconds) return;
        double ms = seconds * 1000.0 / _frames;
        Vector2 size = Input.ScreenSize;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"showcase: mean frame {ms:0.00} ms ({1000.0 / ms:0} fps) over {_frames} frames at {size.X}x{size.Y}"));
        _frames = 0;
        _windowStart = now;
    }
}
