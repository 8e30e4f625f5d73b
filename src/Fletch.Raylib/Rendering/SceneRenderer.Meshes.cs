using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;
using Camera = Fletch.Engine.Rendering.Camera;
using EngineColor = Fletch.Engine.Mathematics.Color;
using EngineMaterial = Fletch.Engine.Rendering.Material;
using EngineMesh = Fletch.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Fletch.Raylib.Rendering;

// Opaque meshes: the light, ambient and haze of the frame, then every mesh renderer with its materials.
public sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    // Returns the direction the sunlight travels in (a default sun when the scene has none).
    private Vector3 SetFrameUniforms(RenderRegistry registry, Camera camera, Vector3 eye)
    {
        DirectionalLight? sun = registry.Sun;
        Vector3 lightDir = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        Vector3 lightColor = sun != null ? RaylibColors.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        Vector3 ambientSky = sun != null ? RaylibColors.Rgb(sun.AmbientSkyColor) : new Vector3(0.5f);
        Vector3 ambientGround = sun != null ? RaylibColors.Rgb(sun.AmbientGroundColor) : new Vector3(0.35f);
        EngineColor fog = camera.ClearMode == CameraClearMode.SkyGradient ? camera.SkyBottomColor : camera.BackgroundColor;
        Vector3 fogColor = RaylibColors.Rgb(fog);
        SetLitUniforms(_lit, lightDir, lightColor, ambientSky, ambientGround, eye, fogColor);
        SetLitUniforms(_litPlain, lightDir, lightColor, ambientSky, ambientGround, eye, fogColor);
        SetLitUniforms(_outline, lightDir, lightColor, ambientSky, ambientGround, eye, fogColor);
        return lightDir;
    }

    private void SetLitUniforms(SceneProgram p, Vector3 lightDir, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientGround, Vector3 eye, Vector3 fogColor)
    {
        RL.SetShaderValue(p.Shader, p.LightDir, lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.AmbientSky, ambientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.AmbientGround, ambientGround, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.ViewPos, eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.FogRange, FogRange, ShaderUniformDataType.Vec2);
    }

    // Mesh renderers' parts go to the batcher first; what it refuses is drawn alone after the skinned meshes, in
    // the registry's order. Skinned meshes are drawn one by one: merging them would cost more copying on the CPU
    // than the draw calls it saves.
    private readonly MeshBatcher _batcher = new();
    private readonly Dictionary<MeshBatcher.Chunk, GpuBatch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<AlonePart> _alone = [];

    private readonly record struct AlonePart(GpuMesh Gpu, int Part, Renderer Renderer, Matrix4x4 Model);

    private void CollectMeshRenderers(RenderRegistry registry)
    {
        IReadOnlyList<MeshRenderer> list = registry.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            EngineMesh? mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            long version = r.Transform.Version;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (!_batcher.TryAdd(r, mesh, s, r.GetMaterial(s), world, version))
                    _alone.Add(new AlonePart(GetGpuMesh(mesh), s, r, Matrix4x4.Transpose(world)));
            }
        }
    }

    // Brings the merged chunks' GPU copies up to date; done before anything of the frame is drawn, since a software
    // rasteriser makes an upload wait for every draw already sent that might read the buffer.
    private void UploadBatches()
    {
        IReadOnlyList<MeshBatcher.Chunk> chunks = _batcher.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            MeshBatcher.Chunk chunk = chunks[i];
            if (chunk.IndexCount == 0) continue;
            if (!_batches.TryGetValue(chunk, out GpuBatch? gpu))
            {
                gpu = new GpuBatch();
                _batches[chunk] = gpu;
            }
            gpu.Update(chunk);
            gpu.LastUsedFrame = _frame;
        }
    }

    private void DrawBatches()
    {
        IReadOnlyList<MeshBatcher.Chunk> chunks = _batcher.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            MeshBatcher.Chunk chunk = chunks[i];
            if (chunk.IndexCount == 0) continue;
            MeshBatcher.BatchKey key = chunk.Key;
            DrawWith(_batches[chunk].Mesh, key.Lit, EngineColor.White, key.TexturePath, key.Emission, Matrix4x4.Identity);
        }
    }

    // What the batcher refused, after the opaque picture: translucent parts blend over it.
    private void DrawAlone()
    {
        for (int i = 0; i < _alone.Count; i++)
        {
            AlonePart a = _alone[i];
            DrawPart(a.Gpu.Parts[a.Part], a.Renderer.GetMaterial(a.Part), a.Model);
        }
        _alone.Clear();
    }

    // One draw per sub-mesh, each with the renderer's material for it.
    private void DrawParts(GpuMesh gpu, Renderer renderer, Matrix4x4 model)
    {
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            DrawPart(gpu.Parts[s], renderer.GetMaterial(s), model);
        }
    }

    private void DrawPart(GpuMesh.Part part, EngineMaterial? material, Matrix4x4 model) =>
        DrawWith(part.Mesh, material?.Lit ?? true, material?.Color ?? EngineColor.White, material?.TexturePath,
            material?.Emission ?? EngineColor.Black, model);

    private void DrawWith(Raylib_cs.Mesh mesh, bool lit, EngineColor color, string? texturePath, EngineColor emissionColor, Matrix4x4 model)
    {
        bool textured = texturePath != null;
        SceneProgram p = lit ? (textured ? _lit : _litPlain) : (textured ? _unlit : _unlitPlain);
        RlMaterial rl = p.Material;
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToRaylib(color);
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = texturePath is { } path ? GetTexture(path) : _whiteTexture;
        Vector3 emission = RaylibColors.Rgb(emissionColor);
        if (emission != p.LastEmission)
        {
            RL.SetShaderValue(p.Shader, p.Emission, emission, ShaderUniformDataType.Vec3);
            p.LastEmission = emission;
        }
        RL.DrawMesh(mesh, rl, model);
    }

    private GpuMesh GetGpuMesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsedFrame = _frame;
                return gpu;
            }
            gpu.Dispose();
        }
        gpu = GpuMesh.Upload(mesh, dynamic: false);
        gpu.LastUsedFrame = _frame;
        _meshes[mesh] = gpu;
        return gpu;
    }
}
