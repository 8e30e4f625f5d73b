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
    private int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locLitEmission, _locViewPos, _locFogColor, _locFogRange;
    private int _locUnlitEmission;
    private Vector3 _lastLitEmission = new(float.NaN), _lastUnlitEmission = new(float.NaN);

    // Returns the direction the sunlight travels in (a default sun when the scene has none).
    private Vector3 SetFrameUniforms(RenderRegistry registry, Camera camera, Vector3 eye)
    {
        DirectionalLight? sun = registry.Sun;
        Vector3 lightDir = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        Vector3 lightColor = sun != null ? RaylibColors.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        Vector3 ambientSky = sun != null ? RaylibColors.Rgb(sun.AmbientSkyColor) : new Vector3(0.5f);
        Vector3 ambientGround = sun != null ? RaylibColors.Rgb(sun.AmbientGroundColor) : new Vector3(0.35f);
        EngineColor fog = camera.ClearMode == CameraClearMode.SkyGradient ? camera.SkyBottomColor : camera.BackgroundColor;
        RL.SetShaderValue(_litShader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locAmbientSky, ambientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locAmbientGround, ambientGround, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locViewPos, eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locFogColor, RaylibColors.Rgb(fog), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locFogRange, FogRange, ShaderUniformDataType.Vec2);
        return lightDir;
    }

    private void DrawMeshRenderers(RenderRegistry registry)
    {
        IReadOnlyList<MeshRenderer> list = registry.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            EngineMesh? mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            GpuMesh gpu = GetGpuMesh(mesh);
            DrawParts(gpu, r, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        }
    }

    // One draw per sub-mesh, each with the renderer's material for it.
    private void DrawParts(GpuMesh gpu, Renderer renderer, Matrix4x4 model)
    {
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            DrawPart(gpu.Parts[s], renderer.GetMaterial(s), model);
        }
    }

    private void DrawPart(GpuMesh.Part part, EngineMaterial? material, Matrix4x4 model)
    {
        bool lit = material?.Lit ?? true;
        RlMaterial rl = lit ? _litMaterial : _unlitMaterial;
        EngineColor color = material?.Color ?? EngineColor.White;
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToRaylib(color);
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = material?.TexturePath is { } path ? GetTexture(path) : _whiteTexture;
        Vector3 emission = material != null ? RaylibColors.Rgb(material.Emission) : Vector3.Zero;
        if (lit && emission != _lastLitEmission)
        {
            RL.SetShaderValue(_litShader, _locLitEmission, emission, ShaderUniformDataType.Vec3);
            _lastLitEmission = emission;
        }
        else if (!lit && emission != _lastUnlitEmission)
        {
            RL.SetShaderValue(_unlitShader, _locUnlitEmission, emission, ShaderUniformDataType.Vec3);
            _lastUnlitEmission = emission;
        }
        RL.DrawMesh(part.Mesh, rl, model);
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
