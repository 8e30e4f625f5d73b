using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Fletch.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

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

    /// <summary>An outline's width in pixels of a view 960 tall; wider views draw it wider in proportion.</summary>
    public const float OutlinePixels = 1.6f;

    private void DrawSkinnedRenderers(int width, int height)
    {
        // Skinned positions are already in world space.
        bool outlines = false;
        foreach ((SkinnedMeshRenderer r, SkinnedEntry entry) in _skinnedToDraw)
        {
            DrawParts(entry.Gpu, r, Matrix4x4.Identity);
            outlines |= r.OutlineColor.A > 0f;
        }
        if (outlines) DrawOutlines(width, height);
        _skinnedToDraw.Clear();
    }

    // The outlined figures' back faces, pushed out: where they show beside the figure they make its rim.
    private void DrawOutlines(int width, int height)
    {
        float y = 2f * OutlinePixels / 960f;
        RL.SetShaderValue(_outline.Shader, _outline.OutlineWidth, new Vector2(y * height / width, y), ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        RlMaterial rl = _outline.Material;
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = _whiteTexture;
        foreach ((SkinnedMeshRenderer r, SkinnedEntry entry) in _skinnedToDraw)
        {
            if (r.OutlineColor.A <= 0f) continue;
            rl.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToRaylib(r.OutlineColor);
            GpuMesh.Part[] parts = entry.Gpu.Parts;
            for (int s = 0; s < parts.Length; s++) RL.DrawMesh(parts[s].Mesh, rl, Matrix4x4.Identity);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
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
