/*
 * Copies an engine mesh into raylib meshes and keeps animated ones current. Upload makes one Part
 * per sub-mesh through UploadPart, which renumbers the vertices, fills raylib's arrays and sends
 * them to the GPU. The VertexMap left in each part lets UpdatePose spread new per-source-vertex
 * positions and normals over the GPU vertices. Upload, UpdatePose and Dispose need the window's GL
 * context.
 */
using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Fletch.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Fletch.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: one raylib mesh per sub-mesh holding only the vertices that sub-mesh uses
/// (raylib indices are 16-bit; a sub-mesh needing more is drawn unindexed).
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private GpuMesh(Part[] parts, int version)
    {
        Parts = parts;
        Version = version;
    }

    public Part[] Parts { get; }

    public int Version { get; }

    public long LastUsedFrame { get; set; }

    internal sealed class Part
    {
        public RlMesh Mesh;

        /// <summary>Source vertex of each GPU vertex.</summary>
        public int[] VertexMap = [];

        /// <summary>Scratch for dynamic updates, one entry per GPU vertex.</summary>
        public Vector3[] Scratch = [];
    }

    public static GpuMesh Upload(EngineMesh mesh, bool dynamic)
    {
        int subCount = mesh.SubMeshCount;
        var parts = new Part[subCount];
        // Source vertex to GPU vertex, one buffer shared by the sub-meshes; UploadPart resets it
        // to -1 each time, or a vertex met in an earlier sub-mesh would look already mapped.
        int[] local = new int[mesh.VertexCount];
        for (int s = 0; s < subCount; s++)
        {
            parts[s] = UploadPart(mesh, mesh.GetSubMesh(s), local, dynamic);
        }
        return new GpuMesh(parts, mesh.Version);
    }

    private static Part UploadPart(EngineMesh mesh, SubMesh range, int[] local, bool dynamic)
    {
        int[] indices = mesh.Indices;
        Array.Fill(local, -1);
        var map = new List<int>();
        for (int i = range.IndexStart; i < range.IndexStart + range.IndexCount; i++)
        {
            int v = indices[i];
            // First sight of a source vertex gives it the next GPU slot: indices 7, 9, 7, 12 make
            // map [7, 9, 12], and the index buffer becomes 0, 1, 0, 2.
            if (local[v] < 0)
            {
                local[v] = map.Count;
                map.Add(v);
            }
        }
        // With 65535 distinct vertices the highest index is 65534, which fits 16 bits. Beyond that
        // the map lists the source vertex of each index in turn, so shared vertices are repeated
        // and three in a row form a triangle.
        bool indexed = map.Count <= ushort.MaxValue;
        int[] vertexMap = indexed ? map.ToArray() : indices.AsSpan(range.IndexStart, range.IndexCount).ToArray();
        int vertexCount = vertexMap.Length;
        var rl = new RlMesh(vertexCount, range.IndexCount / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocColors();
        Span<float> pos = rl.VerticesAs<float>();
        Span<float> nor = rl.NormalsAs<float>();
        Span<float> uv = rl.TexCoordsAs<float>();
        Span<byte> col = rl.ColorsAs<byte>();
        Vector3[] srcPos = mesh.Vertices, srcNor = mesh.Normals;
        Vector2[]? srcUv = mesh.Uvs;
        Fletch.Engine.Mathematics.Color[]? srcCol = mesh.Colors;
        for (int k = 0; k < vertexCount; k++)
        {
            int v = vertexMap[k];
            pos[k * 3] = srcPos[v].X; pos[k * 3 + 1] = srcPos[v].Y; pos[k * 3 + 2] = srcPos[v].Z;
            nor[k * 3] = srcNor[v].X; nor[k * 3 + 1] = srcNor[v].Y; nor[k * 3 + 2] = srcNor[v].Z;
            Vector2 t = srcUv != null ? srcUv[v] : Vector2.Zero;
            uv[k * 2] = t.X; uv[k * 2 + 1] = t.Y;
            // White where the mesh has no colours, since the shaders multiply by the vertex
            // colour.
            Raylib_cs.Color c = srcCol != null ? RaylibColors.ToRaylib(srcCol[v]) : new Raylib_cs.Color(255, 255, 255, 255);
            col[k * 4] = c.R; col[k * 4 + 1] = c.G; col[k * 4 + 2] = c.B; col[k * 4 + 3] = c.A;
        }
        if (indexed)
        {
            rl.AllocIndices();
            Span<ushort> idx = rl.IndicesAs<ushort>();
            for (int i = 0; i < range.IndexCount; i++) idx[i] = (ushort)local[indices[range.IndexStart + i]];
        }
        Raylib_cs.Raylib.UploadMesh(ref rl, dynamic);
        // Only a dynamic part gets scratch, so UpdatePose needs a mesh uploaded with dynamic set.
        return new Part { Mesh = rl, VertexMap = vertexMap, Scratch = dynamic ? new Vector3[vertexCount] : [] };
    }

    /// <summary>Replaces positions and normals of a dynamic mesh from per-source-vertex arrays.</summary>
    public void UpdatePose(Vector3[] positions, Vector3[] normals)
    {
        foreach (Part part in Parts)
        {
            int[] map = part.VertexMap;
            Vector3[] scratch = part.Scratch;
            for (int k = 0; k < map.Length; k++) scratch[k] = positions[map[k]];
            // Buffer 0 is positions and 2 is normals. The data is copied out before the call
            // returns, so one scratch array can serve both.
            Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(part.Mesh, 0, scratch, 0);
            for (int k = 0; k < map.Length; k++) scratch[k] = normals[map[k]];
            Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(part.Mesh, 2, scratch, 0);
        }
    }

    public void Dispose()
    {
        foreach (Part part in Parts) Raylib_cs.Raylib.UnloadMesh(part.Mesh);
    }
}

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(Fletch.Engine.Mathematics.Color c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Keeps the channels as floats, without ToRaylib's conversion to bytes, and drops alpha.
    /// </summary>
    public static Vector3 Rgb(Fletch.Engine.Mathematics.Color c) => new(c.R, c.G, c.B);
}
