using System.Numerics;
using Fletch.Engine.Rendering;
using EngineMesh = Fletch.Engine.Rendering.Mesh;

namespace Fletch.Raylib.Rendering;

// Skinned meshes: skinned on the CPU into a dynamic GPU copy whenever their pose moved.
public sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedEntry> _skinned = new(ReferenceEqualityComparer.Instance);

    private readonly List<(SkinnedMeshRenderer Renderer, SkinnedEntry Entry)> _skinnedToDraw = [];

    // Skins the meshes whose pose moved and uploads them, before anything of the frame is drawn (see UploadBatches).
    private void SkinRenderers(RenderRegistry registry)
    {
        _skinnedToDraw.Clear();
        IReadOnlyList<SkinnedMeshRenderer> list = registry.SkinnedMeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            SkinnedMeshRenderer r = list[i];
            EngineMesh? mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            SkinnedEntry entry = GetSkinned(r, mesh);
            long pose = r.PoseVersion;
            if (pose != entry.PoseVersion)
            {
                r.Skin(entry.Positions, entry.Normals);
                entry.Gpu.UpdatePose(entry.Positions, entry.Normals);
                entry.PoseVersion = pose;
            }
            entry.LastUsedFrame = _frame;
            _skinnedToDraw.Add((r, entry));
        }
    }

    private void DrawSkinnedRenderers()
    {
        // Skinned positions are already in world space.
        foreach ((SkinnedMeshRenderer r, SkinnedEntry entry) in _skinnedToDraw) DrawParts(entry.Gpu, r, Matrix4x4.Identity);
        _skinnedToDraw.Clear();
    }

    // Entries of destroyed renderers, kept for the next renderer of the same mesh: a new level's enemies wear the
    // bodies the last level's wore, so their copies are taken over instead of made again at every load.
    private readonly List<SkinnedEntry> _spareSkinned = [];
    private readonly List<SkinnedMeshRenderer> _destroyedSkinned = [];
    private const int MaxSpareSkinned = 64;

    private SkinnedEntry GetSkinned(SkinnedMeshRenderer renderer, EngineMesh mesh)
    {
        if (_skinned.TryGetValue(renderer, out SkinnedEntry? entry))
        {
            if (entry.Mesh == mesh && entry.MeshVersion == mesh.Version) return entry;
            _skinned.Remove(renderer);
            Spare(entry);
        }
        entry = TakeSpare(mesh) ?? new SkinnedEntry(mesh, GpuMesh.Upload(mesh, dynamic: true));
        entry.PoseVersion = long.MinValue;
        _skinned[renderer] = entry;
        return entry;
    }

    private SkinnedEntry? TakeSpare(EngineMesh mesh)
    {
        ReclaimDestroyedSkinned();
        for (int i = _spareSkinned.Count - 1; i >= 0; i--)
        {
            SkinnedEntry spare = _spareSkinned[i];
            if (spare.Mesh != mesh || spare.MeshVersion != mesh.Version) continue;
            _spareSkinned.RemoveAt(i);
            return spare;
        }
        return null;
    }

    // Moves the entries of renderers destroyed since into the spares (a miss only: loads, not steady frames).
    private void ReclaimDestroyedSkinned()
    {
        foreach (SkinnedMeshRenderer r in _skinned.Keys)
        {
            if (r.IsDestroyed) _destroyedSkinned.Add(r);
        }
        foreach (SkinnedMeshRenderer r in _destroyedSkinned)
        {
            Spare(_skinned[r]);
            _skinned.Remove(r);
        }
        _destroyedSkinned.Clear();
    }

    // Keeps an entry for another renderer of its mesh, unless the mesh has changed since (no one can use it then).
    private void Spare(SkinnedEntry entry)
    {
        if (entry.MeshVersion == entry.Mesh.Version && _spareSkinned.Count < MaxSpareSkinned) _spareSkinned.Add(entry);
        else entry.Gpu.Dispose();
    }

    private sealed class SkinnedEntry(EngineMesh mesh, GpuMesh gpu)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly int MeshVersion = mesh.Version;
        public readonly GpuMesh Gpu = gpu;
        public readonly Vector3[] Positions = new Vector3[mesh.VertexCount];
        public readonly Vector3[] Normals = new Vector3[mesh.VertexCount];
        public long PoseVersion = long.MinValue;
        public long LastUsedFrame;
    }
}
