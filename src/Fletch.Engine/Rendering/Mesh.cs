using System.Numerics;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Rendering;

/// <summary>Up to four bones moving one vertex, with weights that sum to 1.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f, int Bone2 = 0, float Weight2 = 0f, int Bone3 = 0, float Weight3 = 0f)
{
    /// <summary>A vertex moved by one bone only.</summary>
    public static BoneWeight Single(int bone) => new(bone, 1f);
}

/// <summary>A range of <see cref="Mesh.Indices"/> drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles to draw. Indices come in threes; a triangle's front is the side from which its corners run clockwise,
/// so that cross(b - a, c - a) points out of the front (the engine's axes are left-handed). Meshes are shared by
/// reference like materials. Changing an array in place must be followed by <see cref="MarkChanged"/>; the window
/// host uploads a mesh once and again only when <see cref="Version"/> has moved.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private int[] _indices = [];
    private SubMesh[]? _subMeshes;
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[]? _bindPoses;

    public string Name { get; set; } = "Mesh";

    /// <summary>Increases on every change of the geometry.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    /// <summary>One unit normal per vertex.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Texture coordinates per vertex, or null.</summary>
    public Vector2[]? Uvs
    {
        get => _uvs;
        set { _uvs = value; MarkChanged(); }
    }

    /// <summary>Colours per vertex (multiplying the material colour), or null for white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    /// <summary>Triangle list into <see cref="Vertices"/>.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? []; MarkChanged(); }
    }

    /// <summary>The index ranges drawn with one material each; null means one range over all indices.</summary>
    public SubMesh[]? SubMeshes
    {
        get => _subMeshes;
        set { _subMeshes = value; MarkChanged(); }
    }

    public int SubMeshCount => _subMeshes?.Length ?? 1;

    public SubMesh GetSubMesh(int index) => _subMeshes == null ? new SubMesh(0, _indices.Length) : _subMeshes[index];

    /// <summary>Bones per vertex for skinning, or null.</summary>
    public BoneWeight[]? BoneWeights
    {
        get => _boneWeights;
        set { _boneWeights = value; MarkChanged(); }
    }

    /// <summary>
    /// Per bone, the matrix from this mesh's space to the bone's space in the rest pose (row-vector convention):
    /// the mesh owner's local-to-world, then the bone's world-to-local, at binding time.
    /// </summary>
    public Matrix4x4[]? BindPoses
    {
        get => _bindPoses;
        set { _bindPoses = value; MarkChanged(); }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Call after changing any array in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The smallest box holding every vertex (both corners zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' front directions.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>
    /// Throws when the mesh is inconsistent: normals, colours, uvs or bone weights not one per vertex, an index out
    /// of range, an index count not a multiple of three, or a sub-mesh outside the indices.
    /// </summary>
    public void Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) throw new InvalidOperationException($"Mesh '{Name}': {_normals.Length} normals for {n} vertices.");
        if (_colors != null && _colors.Length != n) throw new InvalidOperationException($"Mesh '{Name}': {_colors.Length} colours for {n} vertices.");
        if (_uvs != null && _uvs.Length != n) throw new InvalidOperationException($"Mesh '{Name}': {_uvs.Length} uvs for {n} vertices.");
        if (_boneWeights != null && _boneWeights.Length != n) throw new InvalidOperationException($"Mesh '{Name}': {_boneWeights.Length} bone weights for {n} vertices.");
        ValidateIndices();
        if (_subMeshes != null)
        {
            foreach (SubMesh s in _subMeshes)
            {
                if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > _indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                    throw new InvalidOperationException($"Mesh '{Name}': sub-mesh {s} outside {_indices.Length} indices.");
            }
        }
    }

    private void ValidateIndices()
    {
        int n = _vertices.Length;
        if (_indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}': {_indices.Length} indices is not a whole number of triangles.");
        foreach (int i in _indices)
        {
            if ((uint)i >= (uint)n) throw new InvalidOperationException($"Mesh '{Name}': index {i} outside {n} vertices.");
        }
    }

    /// <summary>
    /// A copy in which every triangle has vertices of its own with the triangle's front direction as normal: the
    /// faceted low-poly look.
    /// </summary>
    public Mesh ToFlatShaded()
    {
        int count = _indices.Length;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        Vector2[]? uvs = _uvs == null ? null : new Vector2[count];
        Color[]? colors = _colors == null ? null : new Color[count];
        BoneWeight[]? weights = _boneWeights == null ? null : new BoneWeight[count];
        var indices = new int[count];
        for (int i = 0; i + 2 < count; i += 3)
        {
            Vector3 a = _vertices[_indices[i]], b = _vertices[_indices[i + 1]], c = _vertices[_indices[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int src = _indices[i + k];
                vertices[i + k] = _vertices[src];
                normals[i + k] = n;
                if (uvs != null) uvs[i + k] = _uvs![src];
                if (colors != null) colors[i + k] = _colors![src];
                if (weights != null) weights[i + k] = _boneWeights![src];
                indices[i + k] = i + k;
            }
        }
        return new Mesh
        {
            Name = Name,
            _vertices = vertices,
            _normals = normals,
            _uvs = uvs,
            _colors = colors,
            _indices = indices,
            _subMeshes = _subMeshes == null ? null : (SubMesh[])_subMeshes.Clone(),
            _boneWeights = weights,
            _bindPoses = _bindPoses == null ? null : (Matrix4x4[])_bindPoses.Clone(),
        };
    }

    /// <summary>
    /// A mesh from a triangle list. Without <paramref name="normals"/> smooth normals are computed from the
    /// triangles (give each triangle its own vertices, or call <see cref="ToFlatShaded"/>, for facets). Throws
    /// <see cref="InvalidOperationException"/> for an inconsistent mesh (see <see cref="Validate"/>).
    /// </summary>
    public static Mesh FromTriangles(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null, BoneWeight[]? boneWeights = null)
    {
        var mesh = new Mesh
        {
            _vertices = vertices,
            _indices = indices,
            _colors = colors,
            _uvs = uvs,
            _boneWeights = boneWeights,
        };
        mesh.ValidateIndices();
        if (normals != null) mesh._normals = normals;
        else mesh.RecalculateNormals();
        mesh.Validate();
        return mesh;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
