using System.Numerics;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Rendering;

/// <summary>
/// Combines shapes into one mesh: each part placed by a matrix, tinted by a vertex colour, optionally moved by one
/// bone (for skinned bodies built of rigid parts) and put into a sub-mesh (one material each). Built once, when
/// content is made.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<List<int>> _subMeshIndices = new();
    private bool _anyBone;

    /// <summary>
    /// Adds <paramref name="part"/> transformed by <paramref name="transform"/> (row-vector, as
    /// <see cref="Fletch.Engine.Scene.Transform.LocalToWorldMatrix"/>). A mirroring matrix keeps the triangles'
    /// fronts facing out.
    /// </summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Color? tint = null, int bone = -1, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (_subMeshIndices.Count <= subMesh) _subMeshIndices.Add(new List<int>());
        if (bone >= 0) _anyBone = true;
        int baseIndex = _vertices.Count;
        Matrix4x4.Invert(transform, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        Color color = tint ?? Color.White;
        for (int i = 0; i < part.VertexCount; i++)
        {
            _vertices.Add(Vector3.Transform(part.Vertices[i], transform));
            Vector3 n = Vector3.TransformNormal(part.Normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uvs.Add(part.Uvs != null ? part.Uvs[i] : Vector2.Zero);
            _colors.Add(part.Colors != null ? part.Colors[i] * color : color);
            _weights.Add(BoneWeight.Single(Math.Max(0, bone)));
        }
        bool mirrored = transform.GetDeterminant() < 0f;
        List<int> target = _subMeshIndices[subMesh];
        int[] src = part.Indices;
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            target.Add(baseIndex + src[i]);
            target.Add(baseIndex + (mirrored ? src[i + 2] : src[i + 1]));
            target.Add(baseIndex + (mirrored ? src[i + 1] : src[i + 2]));
        }
        return this;
    }

    public MeshBuilder Add(Mesh part, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null, int bone = -1, int subMesh = 0) =>
        Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint, bone, subMesh);

    public Mesh ToMesh(string name = "Mesh")
    {
        var indices = new List<int>();
        SubMesh[]? ranges = _subMeshIndices.Count > 1 ? new SubMesh[_subMeshIndices.Count] : null;
        for (int s = 0; s < _subMeshIndices.Count; s++)
        {
            if (ranges != null) ranges[s] = new SubMesh(indices.Count, _subMeshIndices[s].Count);
            indices.AddRange(_subMeshIndices[s]);
        }
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Colors = _colors.ToArray(),
            Indices = indices.ToArray(),
            SubMeshes = ranges,
            BoneWeights = _anyBone ? _weights.ToArray() : null,
        };
        mesh.Validate();
        return mesh;
    }
}
