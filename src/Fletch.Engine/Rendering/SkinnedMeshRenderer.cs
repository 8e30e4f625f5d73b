using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Rendering;

/// <summary>
/// Draws a mesh whose vertices follow a hierarchy of bone transforms: each vertex is moved by up to four
/// <see cref="Bones"/> by its <see cref="Mesh.BoneWeights"/>, relative to the rest pose of
/// <see cref="Mesh.BindPoses"/>. Swapping <see cref="Renderer.Materials"/> (e.g. to grey on death) changes the look
/// at once. A vertex naming a bone that is missing or destroyed keeps its rest pose relative to this object.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? _mesh;
    [SerializeField] private Transform[] _bones = [];

    // Per-bone skin matrices of the last bake, reused so skinning does not allocate.
    private Matrix4x4[] _skin = [];

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>
    /// A dark rim drawn around the figure's outline (and around its parts where one crosses another), a couple of
    /// pixels wide at any distance, so a figure reads on any ground; clear (the default) draws none.
    /// </summary>
    [field: SerializeField] public Mathematics.Color OutlineColor { get; set; } = Mathematics.Color.Clear;

    /// <summary>The bone transforms, indexed as the mesh's bone weights and bind poses are.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set => _bones = value ?? [];
    }

    /// <summary>
    /// Records the current pose of <see cref="Bones"/> as the mesh's rest pose (its bind poses), so that the mesh
    /// as built is drawn unchanged in this pose. Content calls it once after building a body; copies share it.
    /// Binding a mesh again to the poses it already has changes nothing (its version stays, so what was made from
    /// it, such as a GPU copy, stays good): bodies built alike may share one mesh.
    /// </summary>
    public void BindToCurrentPose()
    {
        if (_mesh == null) return;
        Matrix4x4 ownerToWorld = Transform.LocalToWorldMatrix;
        var poses = new Matrix4x4[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            poses[i] = _bones[i] != null ? ownerToWorld * _bones[i].WorldToLocalMatrix : Matrix4x4.Identity;
        }
        if (_mesh.BindPoses is { } bound && bound.AsSpan().SequenceEqual(poses)) return;
        _mesh.BindPoses = poses;
    }

    /// <summary>
    /// A number that changes whenever the skinned result may have changed (a bone, this object or the mesh moved);
    /// the window host skins again only then.
    /// </summary>
    public long PoseVersion
    {
        get
        {
            long v = ((long)(_mesh?.Version ?? 0) << 32) + Transform.Version;
            foreach (Transform bone in _bones)
            {
                if (bone != null) v += bone.Version;
            }
            return v;
        }
    }

    /// <summary>
    /// Writes the world-space positions and unit normals of the mesh's vertices in the current pose into the spans
    /// (each at least <see cref="Mesh.VertexCount"/> long). Without bone weights or bind poses the mesh is placed by
    /// this object's transform. Does not allocate once its bone count is stable.
    /// </summary>
    public void Skin(Span<Vector3> positions, Span<Vector3> normals)
    {
        Mesh? mesh = _mesh;
        if (mesh == null) return;
        Vector3[] verts = mesh.Vertices;
        Vector3[] norms = mesh.Normals;
        BoneWeight[]? weights = mesh.BoneWeights;
        Matrix4x4[]? bind = mesh.BindPoses;
        Matrix4x4 ownerToWorld = Transform.LocalToWorldMatrix;
        if (weights == null || bind == null || _bones.Length == 0)
        {
            for (int i = 0; i < verts.Length; i++)
            {
                positions[i] = Vector3.Transform(verts[i], ownerToWorld);
                normals[i] = SafeNormalize(Vector3.TransformNormal(norms[i], ownerToWorld));
            }
            return;
        }

        if (_skin.Length != _bones.Length) _skin = new Matrix4x4[_bones.Length];
        for (int b = 0; b < _bones.Length; b++)
        {
            Transform bone = _bones[b];
            bool alive = bone != null && !bone.IsDestroyed && b < bind.Length;
            _skin[b] = alive ? bind[b] * bone!.LocalToWorldMatrix : ownerToWorld;
        }
        for (int i = 0; i < verts.Length; i++)
        {
            BoneWeight w = weights[i];
            Matrix4x4 m = Matrix(w.Bone0) * w.Weight0;
            if (w.Weight1 > 0f) m += Matrix(w.Bone1) * w.Weight1;
            if (w.Weight2 > 0f) m += Matrix(w.Bone2) * w.Weight2;
            if (w.Weight3 > 0f) m += Matrix(w.Bone3) * w.Weight3;
            positions[i] = Vector3.Transform(verts[i], m);
            normals[i] = SafeNormalize(Vector3.TransformNormal(norms[i], m));
        }

        Matrix4x4 Matrix(int bone) => (uint)bone < (uint)_skin.Length ? _skin[bone] : ownerToWorld;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
}
