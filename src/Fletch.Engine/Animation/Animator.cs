using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms below its object. Advanced by the scene's
/// <see cref="AnimationSystem"/> at step 8 of the frame, by the frame's game time times <see cref="Speed"/>; the
/// pose is written to the bound transforms' local values there, so the puppet and late hooks read this frame's pose.
///
/// <para>Binding happens once, in <see cref="Component.Awake"/> (or when <see cref="Controller"/> is set on a live
/// animator, or by <see cref="Rebind"/>): track paths are resolved to transforms, the rest pose is captured, and
/// event method names are resolved to methods of the components on this object. An event name no component has
/// fails the bind with <see cref="AnimationBindingException"/>; a track path that is missing is logged as an
/// error and that track is skipped. The animator then starts the controller's default state at time 0.</para>
///
/// <para>Disabled (<see cref="Component.Enabled"/> false or the object inactive): it is not advanced and the pose
/// stays as it was; <see cref="Play"/> and <see cref="CrossFade"/> still switch the state, shown once it runs again.</para>
///
/// <para>One layer: <c>layer</c> must be 0 (or -1, meaning the first layer); other values are logged and ignored.</para>
/// </summary>
public sealed class Animator : Component
{
    private const int MaxChangesPerFrame = 16;

    [SerializeField] private AnimatorController? _controller;
    [SerializeField] private float _speed = 1f;

    private AnimationSystem? _system;
    internal int SystemIndex = -1;

    private AnimatorBinding? _binding;
    private Playback _current;
    private Playback _next;
    private bool _inTransition;
    private bool _sourceFrozen;
    private float _fadeElapsed;
    private float _fadeDuration;
    private int _changeVersion;
    private Vector4[] _poseA = [];
    private Vector4[] _poseB = [];
    private Vector4[] _snapshot = [];

    private struct Playback
    {
        public int State;
        public double Time;     // seconds of clip time since the state was entered (not wrapped)
        public bool Fresh;      // not advanced yet: an event exactly at the start time still fires
        public bool ExitDone;

        public Playback(int state, double time)
        {
            State = state;
            Time = time;
            Fresh = true;
            ExitDone = false;
        }
    }

    /// <summary>
    /// Shared content (kept, not copied, by template copies). Setting it on an awake animator binds at once, so an
    /// unknown event name throws from the setter.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _binding = null;
            if (IsAwake && value != null) Rebind();
        }
    }

    /// <summary>Multiplies the game time the animator advances by (1 normal, 0 holds it). Negative values count as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>True once bound to a controller and ready to play.</summary>
    public bool IsBound => _binding != null;

    public bool IsInTransition(int layer = 0) => _inTransition && _binding != null;

    /// <summary>The playing state; during a cross-fade the state being left.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) => _binding == null ? default : Info(_current);

    /// <summary>During a cross-fade the state being entered; otherwise the default value.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0) => _binding != null && _inTransition ? Info(_next) : default;

    /// <summary>Name of the playing state (during a cross-fade, of the state being left), or null when unbound.</summary>
    public string? CurrentStateName => _binding == null ? null : _controller!.States[_current.State].Name;

    /// <summary>Weight of the state being entered, 0..1; 0 when no cross-fade runs.</summary>
    public float TransitionProgress => _inTransition ? (_fadeDuration > 0f ? MathUtil.Clamp01(_fadeElapsed / _fadeDuration) : 1f) : 0f;

    public bool HasState(string state) => _controller != null && _controller.HasState(state);

    private bool IsAwake => (State & HookState.Awoken) != 0 && GameObject.Scene != null;

    protected internal override void Awake()
    {
        _system = Scene.GetSystem<AnimationSystem>();
        if (_controller != null) Rebind();
    }

    protected internal override void OnEnable()
    {
        _system ??= Scene.GetSystem<AnimationSystem>();
        _system.Register(this);
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    /// <summary>
    /// Binds <see cref="Controller"/> to this object anew: resolves track paths and event methods, captures the
    /// current local pose as the rest pose (used for values a clip does not key), and starts the default state at
    /// time 0. Throws <see cref="AnimationBindingException"/> naming every event method no component has; the animator
    /// stays unbound then.
    /// </summary>
    public void Rebind()
    {
        _binding = null;
        if (_controller == null) return;
        _controller.Freeze();
        AnimatorBinding binding = AnimatorBinding.Create(this, _controller, out List<string> missingPaths);
        foreach (string m in missingPaths) GameObject.Scene?.Log.Error(m);
        _binding = binding;
        int channels = binding.ChannelCount;
        if (_poseA.Length != channels)
        {
            _poseA = new Vector4[channels];
            _poseB = new Vector4[channels];
            _snapshot = new Vector4[channels];
        }
        int defaultState = _controller.IndexOf(_controller.DefaultState!);
        _current = new Playback(defaultState, 0);
        _inTransition = false;
        _sourceFrozen = false;
        _changeVersion++;
    }

    /// <summary>
    /// Switches to <paramref name="state"/> at once, starting it at <paramref name="normalizedTime"/> (0 its
    /// beginning, 0.5 half-way); any cross-fade is dropped. The pose shows at the next animation step. An unknown
    /// state is logged as an error and changes nothing.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        int index = ResolveState(state, layer, nameof(Play));
        if (index < 0) return;
        StartState(index, normalizedTime);
        _changeVersion++;
    }

    /// <summary>
    /// Blends from the current pose to <paramref name="state"/> over <paramref name="normalizedDuration"/> of the
    /// current state's length (its clip length over its speed; 0 or less switches at once, as <see cref="Play"/>),
    /// starting the new state at <paramref name="normalizedTime"/>. Both states advance during the blend and both fire
    /// their events. Called during a cross-fade, the blended pose of that moment is frozen and faded out instead, and
    /// the duration is a fraction of the state that was being entered. The blend is linear in game time: positions
    /// and scales lerp, rotations slerp.
    /// </summary>
    public void CrossFade(string state, float normalizedDuration, int layer = 0, float normalizedTime = 0f)
    {
        int index = ResolveState(state, layer, nameof(CrossFade));
        if (index < 0) return;
        if (!(normalizedDuration > 0f) || !float.IsFinite(normalizedDuration))
        {
            StartState(index, normalizedTime);
        }
        else
        {
            BeginFade(index, normalizedDuration, normalizedTime);
        }
        _changeVersion++;
    }

    // ---- stepping (called by the system at step 8) ----

    internal void Tick(float deltaSeconds)
    {
        AnimatorBinding? b = _binding;
        if (b == null) return;
        float remaining = deltaSeconds * _speed;
        if (!(remaining >= 0f)) remaining = 0f;
        int version = _changeVersion;
        IReadOnlyList<AnimatorState> states = _controller!.States;

        for (int guard = 0; guard < MaxChangesPerFrame; guard++)
        {
            if (_inTransition)
            {
                float step = MathF.Min(remaining, _fadeDuration - _fadeElapsed);
                if (step < 0f) step = 0f;
                if (!_sourceFrozen && !AdvanceBy(ref _current, step, version)) break;
                if (!AdvanceBy(ref _next, step, version)) break;
                _fadeElapsed += step;
                remaining -= step;
                if (_fadeElapsed < _fadeDuration) break;
                _current = _next;
                _inTransition = false;
                _sourceFrozen = false;
                if (remaining <= 0f) break;
                continue;
            }

            AnimatorState s = states[_current.State];
            AnimatorTransition? exit = s.ExitTransition;
            if (exit != null && !_current.ExitDone)
            {
                double exitAt = (double)exit.ExitTime * s.Clip.Length;
                double need = (exitAt - _current.Time) / s.Speed;
                if (need <= remaining)
                {
                    if (need > 0 && !AdvanceTo(ref _current, exitAt, version)) break;
                    if (need > 0) remaining -= (float)need;
                    if (remaining < 0f) remaining = 0f;
                    _current.ExitDone = true;
                    if (exit.Duration > 0f) BeginFade(exit.To.Index, exit.Duration, exit.Offset);
                    else StartState(exit.To.Index, exit.Offset);
                    continue;
                }
            }
            AdvanceBy(ref _current, remaining, version);
            break;
        }

        if (_binding != null && (State & (HookState.Enabled | HookState.Destroyed)) == HookState.Enabled) ApplyPose();
    }

    private bool AdvanceBy(ref Playback p, float animatorSeconds, int version)
    {
        float speed = _controller!.States[p.State].Speed;
        return AdvanceTo(ref p, p.Time + (double)animatorSeconds * speed, version);
    }

    // Fires the events passed on the way: (from, to], and [from, to] for a state's first advance. False when an event
    // handler changed the state or stopped this animator: the rest of the frame's advance is dropped.
    private bool AdvanceTo(ref Playback p, double to, int version)
    {
        double from = p.Time;
        bool fresh = p.Fresh;
        int state = p.State;
        p.Time = to;
        p.Fresh = false;
        BoundEvent[] events = _binding!.Events[state];
        if (events.Length == 0 || to < from || (to == from && !fresh)) return true;

        AnimationClip clip = _controller!.States[state].Clip;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Length; i++)
            {
                double at = events[i].Source.Time;
                if ((at > from || (fresh && at == from)) && at <= to && !Fire(events[i], version)) return false;
            }
            return true;
        }

        double length = clip.Length;
        long firstPass = (long)Math.Floor(from / length);
        long lastPass = (long)Math.Floor(to / length);
        for (long k = firstPass; k <= lastPass; k++)
        {
            double passStart = k * length;
            for (int i = 0; i < events.Length; i++)
            {
                double at = passStart + events[i].Source.Time;
                if (at > to) break;
                if ((at > from || (fresh && at == from)) && !Fire(events[i], version)) return false;
            }
        }
        return true;
    }

    private bool Fire(in BoundEvent e, int version)
    {
        try
        {
            e.Invoke();
        }
        catch (Exception ex)
        {
            GameObject.Scene?.Log.Error($"Animation event '{e.Source.MethodName}' on '{GameObject.Name}' threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        return version == _changeVersion && _binding != null && (State & (HookState.Enabled | HookState.Destroyed)) == HookState.Enabled;
    }

    private void StartState(int index, float normalizedTime)
    {
        _current = new Playback(index, StartTime(index, normalizedTime));
        _inTransition = false;
        _sourceFrozen = false;
    }

    private void BeginFade(int index, float normalizedDuration, float normalizedTime)
    {
        IReadOnlyList<AnimatorState> states = _controller!.States;
        if (_inTransition)
        {
            CaptureCurrentPose(_snapshot);
            _current = _next;
            _sourceFrozen = true;
        }
        float baseSeconds = states[_current.State].DurationSeconds;
        _next = new Playback(index, StartTime(index, normalizedTime));
        _fadeDuration = normalizedDuration * baseSeconds;
        _fadeElapsed = 0f;
        _inTransition = true;
    }

    private double StartTime(int index, float normalizedTime)
    {
        float n = float.IsFinite(normalizedTime) && normalizedTime > 0f ? normalizedTime : 0f;
        return (double)n * _controller!.States[index].Clip.Length;
    }

    private int ResolveState(string state, int layer, string caller)
    {
        if (layer != 0 && layer != -1)
        {
            GameObject.Scene?.Log.Error($"Animator.{caller} on '{GameObject.Name}': layer {layer} does not exist (one layer, 0).");
            return -1;
        }
        if (_binding == null)
        {
            if (_controller != null && IsAwake) TryBindLate();
            if (_binding == null)
            {
                GameObject.Scene?.Log.Error($"Animator.{caller}(\"{state}\") on '{GameObject.Name}': no bound controller.");
                return -1;
            }
        }
        int index = _controller!.IndexOf(state);
        if (index < 0) GameObject.Scene?.Log.Error($"Animator.{caller} on '{GameObject.Name}': controller '{_controller.Name}' has no state '{state}'.");
        return index;
    }

    private void TryBindLate()
    {
        try
        {
            Rebind();
        }
        catch (AnimationBindingException e)
        {
            GameObject.Scene?.Log.Error(e.Message);
        }
    }

    private AnimatorStateInfo Info(in Playback p)
    {
        AnimatorState s = _controller!.States[p.State];
        return new AnimatorStateInfo(s.Name, (float)(p.Time / s.Clip.Length), s.DurationSeconds, s.Clip.Loop, s.Speed);
    }

    // ---- pose ----

    private void ApplyPose()
    {
        AnimatorBinding b = _binding!;
        if (!_inTransition)
        {
            Sample(_current, _poseA);
        }
        else
        {
            if (_sourceFrozen) Array.Copy(_snapshot, _poseA, _poseA.Length);
            else Sample(_current, _poseA);
            Sample(_next, _poseB);
            float w = _fadeDuration > 0f ? MathUtil.Clamp01(_fadeElapsed / _fadeDuration) : 1f;
            for (int c = 0; c < _poseA.Length; c++)
            {
                if (b.Properties[c] == TrackProperty.Rotation)
                {
                    Quaternion q = Quaternion.Slerp(AnimationTrack.ToQuaternion(_poseA[c]), AnimationTrack.ToQuaternion(_poseB[c]), w);
                    _poseA[c] = new Vector4(q.X, q.Y, q.Z, q.W);
                }
                else
                {
                    _poseA[c] = Vector4.Lerp(_poseA[c], _poseB[c], w);
                }
            }
        }
        b.Write(_poseA);
    }

    private void Sample(in Playback p, Vector4[] pose)
    {
        AnimatorBinding b = _binding!;
        Array.Copy(b.Rest, pose, pose.Length);
        AnimationClip clip = _controller!.States[p.State].Clip;
        float time = ClipTime(clip, p.Time);
        int[] channels = b.TrackChannels[p.State];
        float[] wraps = b.TrackWraps[p.State];
        IReadOnlyList<AnimationTrack> tracks = clip.Tracks;
        for (int k = 0; k < channels.Length; k++)
        {
            int c = channels[k];
            if (c >= 0) pose[c] = tracks[k].Sample(time, wraps[k]);
        }
    }

    private static float ClipTime(AnimationClip clip, double time)
    {
        if (time <= 0) return 0f;
        if (!clip.Loop) return time >= clip.Length ? clip.Length : (float)time;
        double wrapped = time % clip.Length;
        return (float)wrapped;
    }

    private void CaptureCurrentPose(Vector4[] into) => _binding!.Read(into);
}

/// <summary>Thrown when an animator binds a controller whose events name methods no component of the animated object has.</summary>
public sealed class AnimationBindingException(string message) : InvalidOperationException(message);
