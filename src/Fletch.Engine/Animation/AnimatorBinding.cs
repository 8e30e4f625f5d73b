/*
 * Resolves an animator's controller against the live scene once, so that playing it needs no path
 * or method-name lookups. Create walks the states' tracks, gives each distinct path and property
 * pair found in the hierarchy one channel, reads the current transforms as the rest pose, then
 * binds clip events to methods on the animated object's components. Afterwards Read and Write move
 * whole poses between the transforms and Vector4 arrays indexed by channel. A missing track target
 * is reported to the caller and skipped, whereas an event without a receiver makes Create throw.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Animation;

/// <summary>An event resolved to delegates of the receiving components; invoking it does not allocate.</summary>
internal readonly struct BoundEvent
{
    public readonly AnimationEvent Source;
    /// <summary>
    /// Filled by TryBindEvent. A field stays null when no component supplied a method of that
    /// shape, and of the three typed fields at most one is set, since an event has a single
    /// parameter kind.
    /// </summary>
    private readonly Action? _plain;
    private readonly Action<int>? _ofInt;
    private readonly Action<float>? _ofFloat;
    private readonly Action<string?>? _ofString;

    public BoundEvent(AnimationEvent source, Action? plain, Action<int>? ofInt, Action<float>? ofFloat, Action<string?>? ofString)
    {
        Source = source;
        _plain = plain;
        _ofInt = ofInt;
        _ofFloat = ofFloat;
        _ofString = ofString;
    }

    /// <summary>
    /// Plain handlers run before typed ones. Both can be set, because one component may offer a
    /// method without arguments while another takes the event's value.
    /// </summary>
    public void Invoke()
    {
        _plain?.Invoke();
        _ofInt?.Invoke(Source.IntValue);
        _ofFloat?.Invoke(Source.FloatValue);
        _ofString?.Invoke(Source.StringValue);
    }
}

/// <summary>
/// One animator's view of its controller: the channels (transform and property) the clips drive, the rest pose, the
/// track-to-channel map per state and the bound events per state. Made once per bind.
/// </summary>
internal sealed class AnimatorBinding
{
    // Cached per receiver type, so copies of a template resolve each name by reflection only once.
    private static readonly ConcurrentDictionary<(Type, string, AnimationEventParameter), (MethodInfo? Plain, MethodInfo? Typed)> s_methods = new();

    /// <summary>
    /// Targets, Properties and Rest are parallel arrays: index c in each describes the same
    /// channel, and pose arrays passed to Read and Write must be at least that long.
    /// </summary>
    public Transform?[] Targets = [];
    public TrackProperty[] Properties = [];
    public Vector4[] Rest = [];
    /// <summary>
    /// Indexed by state, then by track within that state's clip. The value is a channel index, or
    /// -1 for a track whose target was not found, so check it before indexing a pose.
    /// </summary>
    public int[][] TrackChannels = [];
    public float[][] TrackWraps = [];
    public BoundEvent[][] Events = [];

    public int ChannelCount => Targets.Length;

    public static AnimatorBinding Create(Animator animator, AnimatorController controller, out List<string> missingPaths)
    {
        missingPaths = new List<string>();
        Transform root = animator.Transform;
        // Shared by all states, so tracks driving the same property land on one channel. If state
        // 0 animates A and B positions and state 1 animates B position and A scale, the maps are
        // [0, 1] and [1, 2], with three channels.
        var channelOf = new Dictionary<(string, TrackProperty), int>();
        var targets = new List<Transform?>();
        var properties = new List<TrackProperty>();
        IReadOnlyList<AnimatorState> states = controller.States;
        var b = new AnimatorBinding
        {
            TrackChannels = new int[states.Count][],
            TrackWraps = new float[states.Count][],
            Events = new BoundEvent[states.Count][],
        };

        var reportedPaths = new HashSet<string>();
        for (int s = 0; s < states.Count; s++)
        {
            AnimationClip clip = states[s].Clip;
            IReadOnlyList<AnimationTrack> tracks = clip.Tracks;
            var map = new int[tracks.Count];
            var wraps = new float[tracks.Count];
            for (int k = 0; k < tracks.Count; k++)
            {
                AnimationTrack t = tracks[k];
                // A looping 2 s clip gives 2 for a track that spans it; the same track in a
                // non-looping clip, or one that does not span the clip, gives 0.
                wraps[k] = clip.Loop && t.SpansWholeClip(clip.Length) ? clip.Length : 0f;
                if (!channelOf.TryGetValue((t.Path, t.Property), out int c))
                {
                    Transform? target = t.Path.Length == 0 ? root : root.Find(t.Path);
                    if (target == null)
                    {
                        // Several tracks or states can name the same missing path; the set keeps
                        // it to one message, naming the clip where it was first met.
                        if (reportedPaths.Add(t.Path))
                            missingPaths.Add($"Animator on '{animator.GameObject.Name}': controller '{controller.Name}' animates '{t.Path}' (clip '{clip.Name}'), which is not below the animated object; that track is skipped.");
                        map[k] = -1;
                        continue;
                    }
                    c = targets.Count;
                    channelOf.Add((t.Path, t.Property), c);
                    targets.Add(target);
                    properties.Add(t.Property);
                }
                map[k] = c;
            }
            b.TrackChannels[s] = map;
            b.TrackWraps[s] = wraps;
        }
        b.Targets = targets.ToArray();
        b.Properties = properties.ToArray();
        b.Rest = new Vector4[b.Targets.Length];
        // Needs Targets and Properties to be assigned already, as Read loops over them. The rest
        // pose is therefore whatever the transforms hold at the moment of binding.
        b.Read(b.Rest);

        // Failures are gathered over all states before throwing, so one exception lists every
        // unbound event.
        var errors = new StringBuilder();
        for (int s = 0; s < states.Count; s++)
        {
            AnimationClip clip = states[s].Clip;
            var bound = new BoundEvent[clip.Events.Count];
            for (int i = 0; i < bound.Length; i++)
            {
                AnimationEvent e = clip.Events[i];
                if (!TryBindEvent(animator.GameObject, e, out bound[i]))
                {
                    errors.Append($"\n  event '{e.MethodName}'{ParameterText(e)} of clip '{clip.Name}' at {e.Time:0.###} s");
                }
            }
            b.Events[s] = bound;
        }
        if (errors.Length > 0)
        {
            string components = string.Join(", ", animator.GameObject.Components.Select(c => c.GetType().Name));
            throw new AnimationBindingException(
                $"Animator on '{animator.GameObject.Name}' (controller '{controller.Name}'): no component on the object has a void method for{errors}\n  components there: {components}");
        }
        return b;
    }

    public void Read(Vector4[] into)
    {
        for (int c = 0; c < Targets.Length; c++)
        {
            Transform? t = Targets[c];
            if (t == null) continue;
            switch (Properties[c])
            {
                case TrackProperty.Position: into[c] = new Vector4(t.LocalPosition, 0f); break;
                case TrackProperty.Scale: into[c] = new Vector4(t.LocalScale, 0f); break;
                // Rotation uses all four components of the vector; position and scale leave W at
                // 0. Write unpacks the same layout.
                default:
                    Quaternion q = t.LocalRotation;
                    into[c] = new Vector4(q.X, q.Y, q.Z, q.W);
                    break;
            }
        }
    }

    public void Write(Vector4[] pose)
    {
        for (int c = 0; c < Targets.Length; c++)
        {
            Transform? t = Targets[c];
            // Objects can be destroyed after binding; their channels keep their index but are no
            // longer written.
            if (t == null || t.IsDestroyed) continue;
            Vector4 v = pose[c];
            switch (Properties[c])
            {
                case TrackProperty.Position: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Scale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            }
        }
    }

    /// <summary>
    /// Collects a handler from every component that has one, combining them with += in component
    /// order. The typed-over-plain preference applies per component. Returns false when none
    /// matched, and bound then holds no delegates.
    /// </summary>
    private static bool TryBindEvent(GameObject receiver, AnimationEvent e, out BoundEvent bound)
    {
        Action? plain = null;
        Action<int>? ofInt = null;
        Action<float>? ofFloat = null;
        Action<string?>? ofString = null;
        bool any = false;
        foreach (Component c in receiver.Components)
        {
            (MethodInfo? plainMethod, MethodInfo? typedMethod) = s_methods.GetOrAdd((c.GetType(), e.MethodName, e.Parameter), static key => Resolve(key.Item1, key.Item2, key.Item3));
            if (typedMethod != null)
            {
                any = true;
                switch (e.Parameter)
                {
                    case AnimationEventParameter.Int: ofInt += typedMethod.CreateDelegate<Action<int>>(c); break;
                    case AnimationEventParameter.Float: ofFloat += typedMethod.CreateDelegate<Action<float>>(c); break;
                    // Only String reaches this branch: for a kind without an argument type,
                    // Resolve never yields a typed method.
                    default: ofString += typedMethod.CreateDelegate<Action<string?>>(c); break;
                }
            }
            else if (plainMethod != null)
            {
                any = true;
                plain += plainMethod.CreateDelegate<Action>(c);
            }
        }
        bound = new BoundEvent(e, plain, ofInt, ofFloat, ofString);
        return any;
    }

    // A method taking the event's argument wins over one taking nothing; void only.
    private static (MethodInfo? Plain, MethodInfo? Typed) Resolve(Type type, string name, AnimationEventParameter parameter)
    {
        Type? argType = parameter switch
        {
            AnimationEventParameter.Int => typeof(int),
            AnimationEventParameter.Float => typeof(float),
            AnimationEventParameter.String => typeof(string),
            _ => null,
        };
        MethodInfo? plain = null, typed = null;
        // Goes from the most derived type upwards one level at a time, because DeclaredOnly
        // lookups are what expose private methods of base classes. With ??= the most derived match
        // is kept. Finding a plain method does not end the walk, since a typed one further up
        // still takes precedence.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0) plain ??= m;
                else if (ps.Length == 1 && argType != null && ps[0].ParameterType == argType) typed ??= m;
            }
            if (typed != null) break;
        }
        return (plain, typed);
    }

    private static string ParameterText(AnimationEvent e) => e.Parameter switch
    {
        AnimationEventParameter.Int => $"({e.IntValue})",
        AnimationEventParameter.Float => $"({e.FloatValue})",
        AnimationEventParameter.String => $"(\"{e.StringValue}\")",
        _ => "()",
    };
}
