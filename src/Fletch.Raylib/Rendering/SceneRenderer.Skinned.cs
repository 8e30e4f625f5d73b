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

    private SkinnedEntry GetSkinned(SkinnedMeshRenderer renderer, EngineMesh mesh)
    {
        if (_skinned.TryGetValue(renderer, out SkinnedEntry? entry))
        {
            if (entry.Mesh == mesh && entry.MeshVersion == mesh.Version) return entry;
            entry.Gpu.Dispose();
        }
        entry = new SkinnedEntry(mesh, GpuMesh.Upload(mesh, dynamic: true));
        _skinned[renderer] = entry;
        return entry;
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
