using System.Numerics;
using System.Runtime.CompilerServices;
using Fletch.Engine.Mathematics;

namespace Fletch.Engine.Rendering;

/// <summary>
/// Merges the opaque mesh parts of a frame that share a look into a few world-space vertex streams, so that a
/// renderer that pays for every draw call (a software rasteriser most of all) draws each look once or twice a frame
/// instead of once per part. The material's colour is baked into the vertex colours, so parts differing only in
/// colour share a stream; what tells streams apart is <see cref="BatchKey"/> (lit, texture, emission).
/// </summary>
/// <remarks>
/// <para>
/// Each frame: <see cref="Begin"/>, then <see cref="TryAdd(Renderer, Mesh, int, Material?, in Matrix4x4, long)"/>
/// (or the world-space overload for skinned results) for every part in drawing order, then <see cref="End"/>, after
/// which <see cref="Chunks"/> holds what to draw. A part is refused (the caller draws it alone) when its material is
/// translucent or it has more vertices than a chunk holds.
/// </para>
/// <para>
/// Parts whose version (the transform's, or the skinned pose's, with the mesh's) and colour have not changed for
/// <see cref="StillFrames"/> frames are still: they go into cached chunks that are rebuilt only when the set of still
/// parts of their key, or any one of them, changes (<see cref="Chunk.Version"/> moves then, and only then). The
/// others are moving and written into per-frame chunks every frame. A part that moves leaves the still chunks at
/// once, so things that keep moving never make the still geometry rebuild.
/// </para>
/// <para>Allocates only while its buffers grow and when it first meets a mesh, a key or a renderer.</para>
/// </remarks>
public sealed class MeshBatcher
{
    /// <summary>Frames a part must keep its version and colour to count as still.</summary>
    public const int StillFrames = 30;

    /// <summary>Vertices a chunk holds at most (its indices are 16-bit).</summary>
    public const int MaxChunkVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Vertices a moving part may have to be merged: a moving part is copied vertex by vertex every frame, which for
    /// a large one costs more than the draw call it saves.
    /// </summary>
    public const int MaxMovingVertices = 512;

    // Parts not seen for this long are forgotten.
    private const int ForgetAfterFrames = 120;

    private readonly Dictionary<Renderer, PartState[]> _states = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Layout[]> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(BatchKey Key, bool Still), Group> _groups = new();
    private readonly List<Group> _groupList = [];
    private readonly List<Chunk> _chunks = [];
    private readonly List<Renderer> _forget = [];
    private long _frame;

    /// <summary>What a frame's parts are merged into, after <see cref="End"/>: the still chunks, then the moving ones.</summary>
    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Still chunks rebuilt so far (a diagnostic: in steady play it stops growing).</summary>
    public long StillRebuilds { get; private set; }

    /// <summary>Starts a frame.</summary>
    public void Begin()
    {
        _frame++;
        _chunks.Clear();
        foreach (Group g in _groupList) g.Pending.Clear();
    }

    /// <summary>
    /// Adds sub-mesh <paramref name="subMesh"/> of <paramref name="mesh"/> placed by <paramref name="toWorld"/>, drawn
    /// with <paramref name="material"/>; <paramref name="version"/> changes whenever the placement does. False when
    /// the part is not merged and must be drawn alone.
    /// </summary>
    public bool TryAdd(Renderer renderer, Mesh mesh, int subMesh, Material? material, in Matrix4x4 toWorld, long version) =>
        Add(renderer, mesh, subMesh, material, toWorld, null, null, version);

    /// <summary>
    /// Adds a part whose vertices are already in world space: <paramref name="positions"/> and
    /// <paramref name="normals"/> hold one entry per vertex of the whole mesh (as a skinned renderer writes them).
    /// </summary>
    public bool TryAdd(Renderer renderer, Mesh mesh, int subMesh, Material? material, Vector3[] positions, Vector3[] normals, long version) =>
        Add(renderer, mesh, subMesh, material, Matrix4x4.Identity, positions, normals, version);

    private bool Add(Renderer renderer, Mesh mesh, int subMesh, Material? material, in Matrix4x4 toWorld,
        Vector3[]? positions, Vector3[]? normals, long version)
    {
        Color tint = material?.Color ?? Color.White;
        if (tint.A < 0.999f) return false;
        if (mesh.SubMeshCount == 0 || mesh.VertexCount == 0) return false;
        Layout layout = GetLayout(mesh, subMesh);
        if (layout.VertexMap.Length > MaxChunkVertices || layout.VertexMap.Length == 0) return false;

        ref PartState state = ref GetState(renderer, subMesh);
        if (state.SeenFrame == 0 || state.Version != version || state.Tint != tint || state.Mesh != mesh || state.MeshVersion != mesh.Version)
        {
            state.Version = version;
            state.Tint = tint;
            state.Mesh = mesh;
            state.MeshVersion = mesh.Version;
            state.ChangedFrame = _frame;
        }
        state.SeenFrame = _frame;

        var key = new BatchKey(material?.Lit ?? true, material?.TexturePath, material?.Emission ?? Color.Black);
        bool still = _frame - state.ChangedFrame >= StillFrames;
        if (!still && layout.VertexMap.Length > MaxMovingVertices) return false;
        Group group = GetGroup(key, still);
        var part = new Part(renderer, subMesh, version, tint, layout, toWorld, positions, normals);
        if (still) group.Pending.Add(part);
        else group.Append(part);
        return true;
    }

    /// <summary>Finishes the frame: rebuilds the still chunks whose parts changed and lists what to draw.</summary>
    public void End()
    {
        foreach (Group g in _groupList)
        {
            if (!g.Still) continue;
            if (!g.SameAsBuilt())
            {
                g.Rebuild();
                StillRebuilds++;
            }
            g.ListChunks(_chunks);
        }
        foreach (Group g in _groupList)
        {
            if (g.Still) continue;
            g.ListChunks(_chunks);
            g.Reset();
        }
        if (_frame % ForgetAfterFrames == 0) Forget();
    }

    private ref PartState GetState(Renderer renderer, int subMesh)
    {
        if (!_states.TryGetValue(renderer, out PartState[]? parts) || parts.Length <= subMesh)
        {
            var grown = new PartState[subMesh + 1];
            parts?.CopyTo(grown, 0);
            _states[renderer] = parts = grown;
        }
        return ref parts[subMesh];
    }

    private Group GetGroup(BatchKey key, bool still)
    {
        if (!_groups.TryGetValue((key, still), out Group? group))
        {
            group = new Group(key, still);
            _groups[(key, still)] = group;
            _groupList.Add(group);
        }
        return group;
    }

    private Layout GetLayout(Mesh mesh, int subMesh)
    {
        if (!_layouts.TryGetValue(mesh, out Layout[]? layouts) || layouts[0].MeshVersion != mesh.Version)
        {
            layouts = new Layout[mesh.SubMeshCount];
            for (int s = 0; s < layouts.Length; s++) layouts[s] = Layout.Of(mesh, s);
            _layouts[mesh] = layouts;
        }
        return layouts[Math.Clamp(subMesh, 0, layouts.Length - 1)];
    }

    private void Forget()
    {
        foreach ((Renderer renderer, PartState[] parts) in _states)
        {
            long newest = 0;
            foreach (PartState p in parts) newest = Math.Max(newest, p.SeenFrame);
            if (_frame - newest > ForgetAfterFrames) _forget.Add(renderer);
        }
        foreach (Renderer r in _forget) _states.Remove(r);
        _forget.Clear();
        // Meshes go with the parts: a layout is cheap to make again.
        if (_layouts.Count > 4 * _states.Count + 64) _layouts.Clear();
    }

    /// <summary>What tells merged streams apart: everything of a material but its colour.</summary>
    public readonly record struct BatchKey(bool Lit, string? TexturePath, Color Emission);

    /// <summary>
    /// A merged stream of at most <see cref="MaxChunkVertices"/> vertices, in world space, colours baked (RGBA bytes,
    /// red lowest). The arrays may be longer than the counts.
    /// </summary>
    public sealed class Chunk(BatchKey key, bool still)
    {
        public BatchKey Key { get; } = key;

        /// <summary>Cached across frames (true) or written this frame (false).</summary>
        public bool Still { get; } = still;

        /// <summary>Moves whenever the contents change; a still chunk's stays put while its parts do.</summary>
        public long Version { get; internal set; }

        public int VertexCount { get; internal set; }

        public int IndexCount { get; internal set; }

        internal Vector3[] Positions = new Vector3[256];
        internal Vector3[] Normals = new Vector3[256];
        internal Vector2[] Uvs = new Vector2[256];
        internal uint[] Colors = new uint[256];
        internal ushort[] Indices = new ushort[512];

        internal void Clear()
        {
            VertexCount = 0;
            IndexCount = 0;
            Version++;
        }

        internal bool Fits(int vertices) => VertexCount + vertices <= MaxChunkVertices;

        internal void Append(in Part part)
        {
            Layout layout = part.Layout;
            int[] map = layout.VertexMap;
            int baseVertex = VertexCount;
            EnsureVertices(baseVertex + map.Length);
            EnsureIndices(IndexCount + layout.Indices.Length);
            Mesh mesh = layout.Mesh;
            Vector2[]? uvs = mesh.Uvs;
            Color[]? colors = mesh.Colors;
            if (part.WorldPositions is { } wp && part.WorldNormals is { } wn)
            {
                for (int k = 0; k < map.Length; k++)
                {
                    Positions[baseVertex + k] = wp[map[k]];
                    Normals[baseVertex + k] = wn[map[k]];
                }
            }
            else
            {
                Matrix4x4 m = part.ToWorld;
                // Normals go by the inverse transpose, so a stretched part keeps them square to its faces.
                Matrix4x4 normalMatrix = Matrix4x4.Invert(m, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : m;
                Vector3[] vertices = mesh.Vertices, normals = mesh.Normals;
                for (int k = 0; k < map.Length; k++)
                {
                    int v = map[k];
                    Positions[baseVertex + k] = Vector3.Transform(vertices[v], m);
                    Normals[baseVertex + k] = (uint)v < (uint)normals.Length ? Vector3.TransformNormal(normals[v], normalMatrix) : Vector3.UnitY;
                }
            }
            uint packedTint = Pack(part.Tint);
            for (int k = 0; k < map.Length; k++)
            {
                int v = map[k];
                Uvs[baseVertex + k] = uvs != null && (uint)v < (uint)uvs.Length ? uvs[v] : Vector2.Zero;
                Colors[baseVertex + k] = colors != null && (uint)v < (uint)colors.Length ? Pack(colors[v] * part.Tint) : packedTint;
            }
            ushort[] local = layout.Indices;
            for (int i = 0; i < local.Length; i++) Indices[IndexCount + i] = (ushort)(local[i] + baseVertex);
            VertexCount += map.Length;
            IndexCount += local.Length;
        }

        private void EnsureVertices(int count)
        {
            if (count <= Positions.Length) return;
            int size = Math.Min(Math.Max(count, Positions.Length * 2), MaxChunkVertices);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Uvs, size);
            Array.Resize(ref Colors, size);
        }

        private void EnsureIndices(int count)
        {
            if (count > Indices.Length) Array.Resize(ref Indices, Math.Max(count, Indices.Length * 2));
        }

        private static uint Pack(Color c)
        {
            (byte r, byte g, byte b, byte a) = c.ToBytes();
            return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        }
    }

    // One key's parts, still or moving, spread over as many chunks as they need.
    private sealed class Group(BatchKey key, bool still)
    {
        private readonly List<Chunk> _chunks = [];
        private readonly List<Part> _built = [];
        private int _used;

        public bool Still { get; } = still;

        /// <summary>This frame's still parts, waiting for <see cref="End"/>.</summary>
        public readonly List<Part> Pending = [];

        public void Append(in Part part)
        {
            if (_used == 0 || !_chunks[_used - 1].Fits(part.Layout.VertexMap.Length))
            {
                if (_used == _chunks.Count) _chunks.Add(new Chunk(key, Still));
                _chunks[_used].Clear();
                _used++;
            }
            _chunks[_used - 1].Append(part);
        }

        public bool SameAsBuilt()
        {
            if (Pending.Count != _built.Count) return false;
            for (int i = 0; i < Pending.Count; i++)
            {
                if (!Pending[i].SameAs(_built[i])) return false;
            }
            return true;
        }

        public void Rebuild()
        {
            _used = 0;
            foreach (Part part in Pending) Append(part);
            _built.Clear();
            // Keep no matrices or world arrays of the frame: only what identifies each part.
            foreach (Part part in Pending) _built.Add(part.Identity());
        }

        public void ListChunks(List<Chunk> into)
        {
            for (int i = 0; i < _used; i++) into.Add(_chunks[i]);
        }

        public void Reset() => _used = 0;
    }

    internal readonly record struct Part(Renderer Renderer, int SubMesh, long Version, Color Tint, Layout Layout,
        Matrix4x4 ToWorld, Vector3[]? WorldPositions, Vector3[]? WorldNormals)
    {
        public bool SameAs(in Part other) =>
            ReferenceEquals(Renderer, other.Renderer) && SubMesh == other.SubMesh && Version == other.Version
            && Tint == other.Tint && ReferenceEquals(Layout, other.Layout);

        public Part Identity() => this with { ToWorld = default, WorldPositions = null, WorldNormals = null };
    }

    private struct PartState
    {
        public long Version;
        public Color Tint;
        public Mesh? Mesh;
        public int MeshVersion;
        public long ChangedFrame;
        public long SeenFrame;
    }

    // A sub-mesh's own vertices (indices into the mesh) and its triangles over them.
    internal sealed class Layout(Mesh mesh, int[] vertexMap, ushort[] indices)
    {
        public Mesh Mesh { get; } = mesh;
        public int MeshVersion { get; } = mesh.Version;
        public int[] VertexMap { get; } = vertexMap;
        public ushort[] Indices { get; } = indices;

        public static Layout Of(Mesh mesh, int subMesh)
        {
            SubMesh range = mesh.GetSubMesh(subMesh);
            int[] indices = mesh.Indices;
            var local = new Dictionary<int, int>();
            var map = new List<int>();
            var tris = new List<int>(range.IndexCount);
            int end = Math.Min(range.IndexStart + range.IndexCount, indices.Length);
            for (int i = range.IndexStart; i < end; i++)
            {
                int v = indices[i];
                if ((uint)v >= (uint)mesh.Vertices.Length) v = 0;
                if (!local.TryGetValue(v, out int l))
                {
                    l = map.Count;
                    local[v] = l;
                    map.Add(v);
                }
                tris.Add(l);
            }
            // Whole triangles only; an oversized part is refused before its indices are used.
            int whole = tris.Count - tris.Count % 3;
            var small = new ushort[map.Count <= MaxChunkVertices ? whole : 0];
            for (int i = 0; i < small.Length; i++) small[i] = (ushort)tris[i];
            return new Layout(mesh, map.ToArray(), small);
        }
    }
}
