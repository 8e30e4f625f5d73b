using System.Numerics;

namespace Fletch.Engine.Animation;

/// <summary>Which local value of a transform a track drives.</summary>
public enum TrackProperty { Position, Rotation, Scale }

/// <summary>How a track moves between its keys.</summary>
public enum Interpolation
{
    /// <summary>Straight lines between keys (rotations: spherical).</summary>
    Linear,

    /// <summary>Catmull-Rom through the keys (non-uniform key times); rotations are normalised after the curve.</summary>
    Smooth,
}

/// <summary>
/// Keys of one local value of one transform, found by its path relative to the animated object ("Hips/Spine/Head";
/// the empty path is the animated object itself). Values are xyz for position and scale, xyzw for rotation.
/// Times are seconds of clip time, strictly increasing.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    internal AnimationTrack(string path, TrackProperty property, Interpolation interpolation, float[] times, Vector4[] values)
    {
        Path = path;
        Property = property;
        Interpolation = interpolation;
        _times = times;
        _values = values;
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public Interpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float KeyTime(int index) => _times[index];

    /// <summary>
    /// The value at <paramref name="time"/> seconds of clip time; before the first key the first value, after the last
    /// the last. <paramref name="wrapLength"/> &gt; 0 makes smooth curves of a looping clip continue across the wrap
    /// (used when the track has keys at 0 and at the clip's length).
    /// </summary>
    public Vector4 Sample(float time, float wrapLength = 0f)
    {
        float[] t = _times;
        int n = t.Length;
        if (n == 1 || time <= t[0]) return _values[0];
        if (time >= t[n - 1]) return _values[n - 1];

        // Last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        int i = lo;
        float t0 = t[i], t1 = t[i + 1];
        float u = (time - t0) / (t1 - t0);
        Vector4 p1 = _values[i], p2 = _values[i + 1];
        bool rotation = Property == TrackProperty.Rotation;
        if (rotation && Vector4.Dot(p1, p2) < 0f) p2 = -p2;

        if (Interpolation == Interpolation.Linear)
        {
            if (rotation)
            {
                Quaternion q = Quaternion.Slerp(ToQuaternion(p1), ToQuaternion(p2), u);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            return Vector4.Lerp(p1, p2, u);
        }

        // Neighbour keys for the tangents; at the ends of a wrapping track they come from the other end.
        Vector4 p0, p3;
        float tPrev, tNext;
        bool wrap = wrapLength > 0f && n > 2;
        if (i > 0) { p0 = _values[i - 1]; tPrev = t[i - 1]; }
        else if (wrap) { p0 = _values[n - 2]; tPrev = t[n - 2] - wrapLength; }
        else { p0 = p1; tPrev = t0 - (t1 - t0); }
        if (i + 2 < n) { p3 = _values[i + 2]; tNext = t[i + 2]; }
        else if (wrap) { p3 = _values[1]; tNext = t[1] + wrapLength; }
        else { p3 = p2; tNext = t1 + (t1 - t0); }
        if (rotation)
        {
            if (Vector4.Dot(p0, p1) < 0f) p0 = -p0;
            if (Vector4.Dot(p3, p2) < 0f) p3 = -p3;
        }

        float dt = t1 - t0;
        Vector4 m1 = (p2 - p0) / (t1 - tPrev) * dt;
        Vector4 m2 = (p3 - p1) / (tNext - t0) * dt;
        float u2 = u * u, u3 = u2 * u;
        Vector4 v = (2f * u3 - 3f * u2 + 1f) * p1 + (u3 - 2f * u2 + u) * m1 + (-2f * u3 + 3f * u2) * p2 + (u3 - u2) * m2;
        if (rotation)
        {
            float len = v.Length();
            return len > 1e-8f ? v / len : p1;
        }
        return v;
    }

    internal bool SpansWholeClip(float length) => _times.Length > 2 && _times[0] <= 1e-6f && MathF.Abs(_times[^1] - length) <= 1e-5f;

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>What argument an animation event passes to its method.</summary>
public enum AnimationEventParameter { None, Int, Float, String }

/// <summary>
/// A call, at a time of its clip, of a method by name on the components of the animated object. The name is bound
/// when an <see cref="Animator"/> binds its controller; an unknown name fails then, never during play.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string methodName, AnimationEventParameter parameter, int intValue, float floatValue, string? stringValue)
    {
        Time = time;
        MethodName = methodName;
        Parameter = parameter;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    /// <summary>Seconds of clip time, in [0, length].</summary>
    public float Time { get; }
    public string MethodName { get; }
    public AnimationEventParameter Parameter { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public string? StringValue { get; }
}

/// <summary>
/// Shared animation content: a length, a loop flag, keyed tracks and events. Clips are built once by content code
/// and referenced, not copied, by every animator that plays them; they become read-only when a controller holding
/// them is first bound.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    /// <param name="lengthSeconds">Clip time of one pass, &gt; 0.</param>
    public AnimationClip(string name, float lengthSeconds, bool loop)
    {
        if (!(lengthSeconds > 0f) || !float.IsFinite(lengthSeconds))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"Clip '{name}' needs a positive length.");
        Name = name;
        Length = lengthSeconds;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of clip time of one pass.</summary>
    public float Length { get; }

    /// <summary>Looping clips wrap at <see cref="Length"/>; others hold their last pose.</summary>
    public bool Loop { get; }

    public bool IsFrozen { get; private set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in ascending time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddPosition(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, TrackProperty.Position, interpolation, keys.Select(k => (k.Time, new Vector4(k.Value, 0f))).ToArray());

    public AnimationClip AddScale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, TrackProperty.Scale, interpolation, keys.Select(k => (k.Time, new Vector4(k.Value, 0f))).ToArray());

    public AnimationClip AddRotation(string path, Interpolation interpolation, params (float Time, Quaternion Value)[] keys) =>
        AddTrack(path, TrackProperty.Rotation, interpolation, keys.Select(k =>
        {
            Quaternion q = Quaternion.Normalize(k.Value);
            return (k.Time, new Vector4(q.X, q.Y, q.Z, q.W));
        }).ToArray());

    /// <summary>Rotation keys as Euler angles in degrees (the engine's order: z, then x, then y).</summary>
    public AnimationClip AddEuler(string path, Interpolation interpolation, params (float Time, Vector3 Degrees)[] keys) =>
        AddRotation(path, interpolation, keys.Select(k => (k.Time, Mathematics.Euler.ToQuaternion(k.Degrees))).ToArray());

    public AnimationClip AddEvent(float time, string methodName) => AddEventCore(time, methodName, AnimationEventParameter.None, 0, 0f, null);

    public AnimationClip AddEvent(float time, string methodName, int value) => AddEventCore(time, methodName, AnimationEventParameter.Int, value, 0f, null);

    public AnimationClip AddEvent(float time, string methodName, float value) => AddEventCore(time, methodName, AnimationEventParameter.Float, 0, value, null);

    public AnimationClip AddEvent(float time, string methodName, string value) => AddEventCore(time, methodName, AnimationEventParameter.String, 0, 0f, value);

    internal void Freeze() => IsFrozen = true;

    private AnimationClip AddTrack(string path, TrackProperty property, Interpolation interpolation, (float Time, Vector4 Value)[] keys)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Length == 0) throw new ArgumentException($"Clip '{Name}': track '{path}' {property} has no keys.", nameof(keys));
        var times = new float[keys.Length];
        var values = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || (i > 0 && keys[i].Time <= keys[i - 1].Time))
                throw new ArgumentException($"Clip '{Name}': track '{path}' {property} needs finite, strictly increasing key times.", nameof(keys));
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
        }
        foreach (AnimationTrack t in _tracks)
        {
            if (t.Path == path && t.Property == property)
                throw new ArgumentException($"Clip '{Name}' already has a {property} track on '{path}'.", nameof(path));
        }
        _tracks.Add(new AnimationTrack(path, property, interpolation, times, values));
        return this;
    }

    private AnimationClip AddEventCore(float time, string methodName, AnimationEventParameter parameter, int i, float f, string? s)
    {
        ThrowIfFrozen();
        if (string.IsNullOrWhiteSpace(methodName)) throw new ArgumentException($"Clip '{Name}': an event needs a method name.", nameof(methodName));
        if (!(time >= 0f && time <= Length))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}': event '{methodName}' must lie within 0..{Length} s.");
        var e = new AnimationEvent(time, methodName, parameter, i, f, s);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, e);
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Clip '{Name}' is in use by a bound animator and can no longer change.");
    }

    public override string ToString() => $"AnimationClip({Name}, {Length} s{(Loop ? ", loop" : "")})";
}
