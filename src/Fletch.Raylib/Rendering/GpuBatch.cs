using System.Numerics;
using Fletch.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Fletch.Raylib.Rendering;

/// <summary>
/// The GPU copy of one <see cref="MeshBatcher.Chunk"/>: a dynamic raylib mesh with room for a number of vertices,
/// refilled when the chunk's version moves and made anew (twice as large) when the chunk outgrows it.
/// </summary>
internal sealed unsafe class GpuBatch : IDisposable
{
    private RlMesh _mesh;
    private int _vertexCapacity;
    private int _indexCapacity;
    private long _version = long.MinValue;
    private int _indexCount;
    private bool _loaded;

    public long LastUsedFrame { get; set; }

    /// <summary>The mesh to draw, its triangle count set to the chunk's.</summary>
    public RlMesh Mesh
    {
        get
        {
            RlMesh m = _mesh;
            m.TriangleCount = _indexCount / 3;
            return m;
        }
    }

    /// <summary>Brings the GPU copy up to the chunk's contents (nothing to do when its version is unchanged).</summary>
    public void Update(MeshBatcher.Chunk chunk)
    {
        if (chunk.Version == _version && _loaded) return;
        int vertices = chunk.VertexCount, indices = chunk.IndexCount;
        if (vertices > _vertexCapacity || indices > _indexCapacity) Allocate(vertices, indices);
        fixed (Vector3* p = chunk.Positions) Raylib_cs.Rlgl.UpdateVertexBuffer(_mesh.VboId[RlMesh.VboIdIndexVertices], p, vertices * sizeof(Vector3), 0);
        fixed (Vector3* n = chunk.Normals) Raylib_cs.Rlgl.UpdateVertexBuffer(_mesh.VboId[RlMesh.VboIdIndexNormals], n, vertices * sizeof(Vector3), 0);
        fixed (Vector2* t = chunk.Uvs) Raylib_cs.Rlgl.UpdateVertexBuffer(_mesh.VboId[RlMesh.VboIdIndexTexCoords], t, vertices * sizeof(Vector2), 0);
        fixed (uint* c = chunk.Colors) Raylib_cs.Rlgl.UpdateVertexBuffer(_mesh.VboId[RlMesh.VboIdIndexColors], c, vertices * sizeof(uint), 0);
        fixed (ushort* i = chunk.Indices) Raylib_cs.Rlgl.UpdateVertexBufferElements(_mesh.VboId[RlMesh.VboIdIndexIndices], i, indices * sizeof(ushort), 0);
        _indexCount = indices;
        _version = chunk.Version;
    }

    private void Allocate(int vertices, int indices)
    {
        Dispose();
        _vertexCapacity = Math.Min(Math.Max(vertices, Math.Max(1024, _vertexCapacity * 2)), MeshBatcher.MaxChunkVertices);
        _indexCapacity = Math.Max(indices, Math.Max(1536, _indexCapacity * 2));
        var rl = new RlMesh(_vertexCapacity, _indexCapacity / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocColors();
        rl.AllocIndices();
        Raylib_cs.Raylib.UploadMesh(ref rl, true);
        _mesh = rl;
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _loaded = false;
    }
}
