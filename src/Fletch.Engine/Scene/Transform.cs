using System.Numerics;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Scene;

/// <summary>Whether a direction or movement is expressed in world axes or in an object's own axes.</summary>
public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, with the world pose cached.
/// Axes: x right, y up, z forward. Setting any local value marks this transform and its descendants dirty; the
/// world matrix, position and rotation are recomputed lazily on the next read, so reading them every frame is cheap.
/// </summary>
public sealed class Transform : IDestroyable
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private bool _inverseDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public string Name => GameObject.Name;

    public bool IsDestroyed => GameObject.IsDestroyed;

    // Stamps come from the scene, so two scenes never see each other's changes. Objects outside any scene (templates)
    // draw from one counter of their own that no scene reads.
    private static long s_templateStamp;
    private long _stamp;

    private long NextStamp() => GameObject.Scene is { } scene ? scene.NextTransformStamp() : Interlocked.Increment(ref s_templateStamp);

    private void HierarchyChanged() => GameObject.Scene?.OnHierarchyChanged();

    /// <summary>
    /// Changes every time the world pose of this transform may have changed, by its own change or an ancestor's:
    /// the newest change stamp along the chain to the root (stamps only grow, counted per scene), so compare it with a
    /// value read before. Costs a walk up the chain.
    /// </summary>
    public long Version
    {
        get
        {
            long v = _stamp;
            for (Transform? p = _parent; p != null; p = p._parent)
            {
                if (p._stamp > v) v = p._stamp;
            }
            return v;
        }
    }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order (foreach over it allocates nothing). Do not change the hierarchy while iterating.</summary>
    public ChildList Children => new(_children);

    /// <summary>A read-only view of a transform's children.</summary>
    public readonly struct ChildList(List<Transform> list) : IReadOnlyList<Transform>
    {
        public int Count => list.Count;
        public Transform this[int index] => list[index];
        public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Euler"/>), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _worldPosition; }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Row-vector matrix (System.Numerics convention): world = Vector3.Transform(local, LocalToWorldMatrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Left => -Right;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Down => -Up;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    /// <summary>Rotates a direction from local to world axes (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector from local to world with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, _parent.WorldToLocalMatrix);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// As <see cref="SetPositionAndRotation"/>, for physics writing its bodies back parents first: under a parent
    /// chain without scale the local values come from the parent's world pose without a matrix inverse, and
    /// descendants are marked dirty without stamps of their own (their <see cref="Version"/> sees this one's).
    /// Returns <see cref="Version"/> as it stands afterwards: this transform's new stamp, the newest there is.
    /// </summary>
    internal long SetWorldPose(Vector3 position, Quaternion rotation)
    {
        Transform? parent = _parent;
        if (parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else if (parent.LossyScale == Vector3.One)
        {
            parent.EnsureWorld();
            Quaternion invParent = Quaternion.Conjugate(parent._worldRotation);
            _localPosition = Vector3.Transform(position - parent._worldPosition, invParent);
            _localRotation = Quaternion.Normalize(invParent * rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, parent.WorldToLocalMatrix);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        _stamp = NextStamp();
        MarkDirtyUnstamped();
        return _stamp;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Turns by Euler angles in degrees about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = Euler.ToQuaternion(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 forward = worldPoint - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp);
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward is parallel to up: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene), as the last child.
    /// With <paramref name="worldPositionStays"/> the world pose is kept by recomputing the local values; without it
    /// the local values are kept and the world pose follows the new parent. Activation follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // A destroyed object stays out of the tree (an OnDestroy that detaches a child of the dying subtree).
        if (parent == _parent || GameObject.IsDestroyed) return;
        if (parent != null)
        {
            for (Transform? p = parent; p != null; p = p._parent)
            {
                if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            }
            if (parent.GameObject.Scene != GameObject.Scene)
                throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}': they belong to different scenes (copy a template with Instantiate).");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        GameObject.Scene?.OnParentChanging(this);
        HierarchyChanged();
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.Scene?.OnParentChanged(this);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.UpdateActiveInHierarchy();
    }

    public int GetSiblingIndex() => _parent == null ? GameObject.Scene?.RootIndexOf(this) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject.Scene?.SetRootIndex(this, index);
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The direct child with this name, or a descendant for a path "a/b/c"; null if none.</summary>
    public Transform? Find(string nameOrPath)
    {
        Transform? current = this;
        int start = 0;
        while (current != null && start <= nameOrPath.Length)
        {
            int slash = nameOrPath.IndexOf('/', start);
            int end = slash < 0 ? nameOrPath.Length : slash;
            ReadOnlySpan<char> segment = nameOrPath.AsSpan(start, end - start);
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (segment.SequenceEqual(child.Name)) { next = child; break; }
            }
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    // Used by the copier: sets local values without the dirty walk (the copy is dirty from construction).
    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _worldDirty = true;
        _inverseDirty = true;
    }

    internal void AttachChildRaw(Transform child)
    {
        HierarchyChanged();
        child._parent = this;
        _children.Add(child);
    }

    internal void DetachFromParentRaw()
    {
        HierarchyChanged();
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        // Invariant: a dirty transform has only dirty descendants, so the walk stops at the first dirty one. The stamp
        // is set even then: descendants see it through Version.
        _stamp = NextStamp();
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        foreach (Transform child in _children) child.MarkDirty();
    }

    // The dirty walk below a stamped change: Version already sees the ancestor's stamp.
    private void MarkDirtyUnstamped()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        foreach (Transform child in _children) child.MarkDirtyUnstamped();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldPosition = _localToWorld.Translation;
        _worldDirty = false;
        _inverseDirty = true;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public override string ToString() => $"Transform({Name})";
}
