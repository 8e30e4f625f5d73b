/*
 * Owns the scene renderer's shaders, textures and GPU copies from load to release. EnsureLoaded
 * builds five shader programs and two shared textures once, guarded by _loaded, and must run
 * before anything draws with them. GetTexture then loads image files the first time a draw asks
 * for them and keeps them until Dispose. Sweep compares each mesh, skinned and batch copy's
 * LastUsedFrame, stamped by the upload and draw code, with a cutoff and drops the stale ones.
 * Dispose releases everything and clears _loaded.
 */
using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Fletch.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Fletch.Raylib.Rendering;

// Shaders, materials, textures and the label font: loaded on the first frame, GPU copies swept when unused.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Keyed by the path as the material gives it, compared exactly, so two spellings of one file
    /// load it twice. Sweep leaves these alone.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    /// <summary>
    /// Sweep gathers the keys to drop in these lists first, so no dictionary is changed while it is
    /// being walked; as fields they are reused between sweeps.
    /// </summary>
    private readonly List<EngineMesh> _sweepMeshes = new();
    private readonly List<SkinnedMeshRenderer> _sweepSkinned = new();
    private readonly List<MeshBatcher.Chunk> _sweepBatches = new();

    // One of the scene's shader programs: its material, and where its uniforms set per frame and per draw are.
    private sealed class SceneProgram
    {
        public Shader Shader;
        /// <summary>
        /// Copying this struct still shares its Maps pointer, so the colour and texture a draw sets
        /// stay there until the next draw replaces them.
        /// </summary>
        public RlMaterial Material;
        /// <summary>
        /// A location of -1 means the shader has no such uniform, and setting it does nothing, so
        /// every program can be given the same set of values.
        /// </summary>
        public int LightDir = -1, LightColor = -1, AmbientSky = -1, AmbientGround = -1, ViewPos = -1, FogColor = -1, FogRange = -1, Emission = -1, OutlineWidth = -1;
        /// <summary>
        /// NaN equals nothing, so the first draw's comparison always fails and its emission is sent
        /// to the shader.
        /// </summary>
        public Vector3 LastEmission = new(float.NaN);
    }

    // Lit and unlit, each with a texture and without one; figures' outlines.
    private readonly SceneProgram _lit = new(), _litPlain = new(), _unlit = new(), _unlitPlain = new(), _outline = new();
    /// <summary>
    /// Each read builds a new array, but its elements are the same program objects as the fields.
    /// </summary>
    private SceneProgram[] Programs => [_lit, _litPlain, _unlit, _unlitPlain, _outline];
    private Texture2D _whiteTexture;
    private Texture2D _blobTexture;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before the loading, so it is not attempted again on later frames even if it throws
        // part way.
        _loaded = true;
        Load(_lit, RendererShaders.LitFragment);
        Load(_litPlain, RendererShaders.LitPlainFragment);
        Load(_unlit, RendererShaders.UnlitFragment);
        Load(_unlitPlain, RendererShaders.UnlitPlainFragment);
        Load(_outline, RendererShaders.OutlineFragment, RendererShaders.OutlineVertex);
        if (Programs.Any(p => !RL.IsShaderValid(p.Shader)))
            _log?.Error("Scene shaders failed to compile; meshes are drawn with raylib's default shader.");
        // Wraps raylib's own built-in texture, which is why Dispose does not unload it.
        _whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // A soft disc: opaque white in the middle fading to clear at the rim; the vertex colour darkens it.
        Image blob = RL.GenImageGradientRadial(64, 64, 0.1f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _blobTexture = RL.LoadTextureFromImage(blob);
        // The pixels are on the GPU by now, so the CPU copy can go.
        RL.UnloadImage(blob);
        RL.SetTextureFilter(_blobTexture, TextureFilter.Bilinear);
    }

    private static void Load(SceneProgram p, string fragment, string vertex = RendererShaders.LitVertex)
    {
        p.Shader = RL.LoadShaderFromMemory(vertex, fragment);
        p.OutlineWidth = RL.GetShaderLocation(p.Shader, "outlineWidth");
        p.LightDir = RL.GetShaderLocation(p.Shader, "lightDir");
        p.LightColor = RL.GetShaderLocation(p.Shader, "lightColor");
        p.AmbientSky = RL.GetShaderLocation(p.Shader, "ambientSky");
        p.AmbientGround = RL.GetShaderLocation(p.Shader, "ambientGround");
        p.ViewPos = RL.GetShaderLocation(p.Shader, "viewPos");
        p.FogColor = RL.GetShaderLocation(p.Shader, "fogColor");
        p.FogRange = RL.GetShaderLocation(p.Shader, "fogRange");
        p.Emission = RL.GetShaderLocation(p.Shader, "emission");
        // The program object outlives Dispose, so a reload must forget the emission the old shader
        // was given.
        p.LastEmission = new Vector3(float.NaN);
        p.Material = RL.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
    }

    private Texture2D GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D texture)) return texture;
        if (_missingTextures.Contains(path)) return _whiteTexture;
        string full = Path.IsPathRooted(path) ? path : Path.Combine(AssetRoot, path);
        if (!File.Exists(full))
        {
            _missingTextures.Add(path);
            _log?.Error($"Texture '{path}' not found at '{full}'; drawing without it.");
            return _whiteTexture;
        }
        texture = RL.LoadTexture(full);
        // Trilinear filtering needs the mipmaps, so they are made first.
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        _textures[path] = texture;
        return texture;
    }

    // Frees GPU copies not drawn for a while (meshes of destroyed objects, swapped-out meshes).
    private void Sweep()
    {
        // If SweepEveryFrames were 300, frame 1000 would give a cutoff of 700: a copy last used in
        // frame 699 goes, one used in 700 stays.
        long cutoff = _frame - SweepEveryFrames;
        _sweepMeshes.Clear();
        foreach ((EngineMesh mesh, GpuMesh gpu) in _meshes)
        {
            if (gpu.LastUsedFrame < cutoff) _sweepMeshes.Add(mesh);
        }
        foreach (EngineMesh mesh in _sweepMeshes)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
        _sweepSkinned.Clear();
        foreach ((SkinnedMeshRenderer r, SkinnedEntry entry) in _skinned)
        {
            if (entry.LastUsedFrame < cutoff || r.IsDestroyed) _sweepSkinned.Add(r);
        }
        foreach (SkinnedMeshRenderer r in _sweepSkinned)
        {
            // Spare keeps the entry's old LastUsedFrame, so one that was merely idle is freed by
            // the loop below in this same sweep, while one whose renderer was just destroyed waits
            // for reuse.
            Spare(_skinned[r]);
            _skinned.Remove(r);
        }
        // Spares not taken since the last sweep are not wanted any more.
        for (int i = _spareSkinned.Count - 1; i >= 0; i--)
        {
            if (_spareSkinned[i].LastUsedFrame >= cutoff) continue;
            _spareSkinned[i].Gpu.Dispose();
            // Walking backwards means the removal shifts only entries already checked.
            _spareSkinned.RemoveAt(i);
        }
        _sweepBatches.Clear();
        foreach ((MeshBatcher.Chunk chunk, GpuBatch gpu) in _batches)
        {
            // Chunks without indices are skipped by UploadBatches, so their copies age out here
            // and are made again if the chunk fills.
            if (gpu.LastUsedFrame < cutoff) _sweepBatches.Add(chunk);
        }
        foreach (MeshBatcher.Chunk chunk in _sweepBatches)
        {
            _batches[chunk].Dispose();
            _batches.Remove(chunk);
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (GpuMesh gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        foreach (SkinnedEntry entry in _skinned.Values) entry.Gpu.Dispose();
        _skinned.Clear();
        foreach (SkinnedEntry entry in _spareSkinned) entry.Gpu.Dispose();
        _spareSkinned.Clear();
        foreach (GpuBatch gpu in _batches.Values) gpu.Dispose();
        _batches.Clear();
        foreach (Texture2D t in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
        RL.UnloadTexture(_blobTexture);
        _labelFont?.Dispose();
        _labelText.Dispose();
        // Makes LabelTextReady reload the font if labels are drawn again.
        _labelFontTried = false;
        // The materials' maps are raylib's; unloading the material would also unload the shader, so free maps only.
        foreach (SceneProgram p in Programs)
        {
            RL.MemFree(p.Material.Maps);
            RL.UnloadShader(p.Shader);
        }
        _loaded = false;
    }
}
