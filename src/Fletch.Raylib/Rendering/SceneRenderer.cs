using System.Numerics;
using System.Text;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Rendering;
using Raylib_cs;
using Camera = Fletch.Engine.Rendering.Camera;
using EngineColor = Fletch.Engine.Mathematics.Color;
using EngineMaterial = Fletch.Engine.Rendering.Material;
using EngineMesh = Fletch.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Raylib.Rendering;

/// <summary>
/// Draws a scene's rendering components with raylib, inside the host's BeginDrawing/EndDrawing: the sky, lit and
/// unlit meshes, skinned meshes (skinned on the CPU when their pose moved), blob shadows, lines and trails as
/// camera-facing ribbons, then world-space labels over the scene. Reads the scene only; GPU copies of meshes are
/// made on first use and again when a mesh's version moves, and freed when unused for a while. Leaves raylib's 2D
/// state (matrices, culling, depth test) as it found it, so the canvas can be drawn after it.
/// </summary>
public sealed unsafe class SceneRenderer : ISceneRenderer, IDisposable
{
    // raylib's rlCullMode values
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int SweepEveryFrames = 600;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedEntry> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    private readonly List<EngineMesh> _sweepMeshes = new();
    private readonly List<SkinnedMeshRenderer> _sweepSkinned = new();
    private readonly RibbonBuilder _ribbon = new();
    private Log? _log;

    private bool _loaded;
    private Shader _litShader;
    private Shader _unlitShader;
    private RlMaterial _litMaterial;
    private RlMaterial _unlitMaterial;
    private Texture2D _whiteTexture;
    private Texture2D _blobTexture;
    private Font _font;
    private bool _ownsFont;
    private long _frame;

    private int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locLitEmission, _locViewPos, _locFogColor, _locFogRange;
    private int _locUnlitEmission;
    private Vector3 _lastLitEmission = new(float.NaN), _lastUnlitEmission = new(float.NaN);

    private float[] _labelDepths = new float[16];
    private int[] _labelOrder = new int[16];
    private byte[] _textBuffer = new byte[256];

    /// <param name="labelFontPath">TrueType font for world-space labels; null or missing: raylib's default font.</param>
    /// <param name="assetRoot">Folder that material texture paths are relative to.</param>
    public SceneRenderer(string? labelFontPath = null, string? assetRoot = null, Log? log = null)
    {
        LabelFontPath = labelFontPath;
        AssetRoot = assetRoot ?? AppContext.BaseDirectory;
        _log = log;
    }

    public string? LabelFontPath { get; }

    public string AssetRoot { get; }

    /// <summary>Distance from the camera where haze starts and where it is strongest, in world units.</summary>
    public Vector2 FogRange { get; set; } = new(25f, 90f);

    /// <summary>Drawn when the scene has no main camera.</summary>
    public EngineColor NoCameraColor { get; set; } = EngineColor.FromBytes(40, 44, 52);

    /// <summary>GPU meshes currently held (for tests of the cache and for diagnostics).</summary>
    public int CachedMeshCount => _meshes.Count;

    public void Draw(Scene scene, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        _log ??= scene.Log;
        EnsureLoaded();
        _frame++;
        RenderRegistry? registry = scene.FindSystem<RenderRegistry>();
        Camera? camera = registry?.MainCamera;
        if (registry == null || camera == null)
        {
            RL.ClearBackground(RaylibColors.ToRaylib(NoCameraColor));
            return;
        }

        DrawBackground(camera, width, height);

        Matrix4x4 view = camera.ViewMatrix;
        Matrix4x4 projection = camera.GetProjectionMatrix((float)width / height);
        Vector3 eye = camera.Transform.Position;
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        // System.Numerics matrices are row-vector; raylib's are their transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our triangles are clockwise from the front and the projection mirrors nothing, so on screen fronts are
        // clockwise: what OpenGL calls back faces. Cull its front faces instead.
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(registry, camera, eye);
        DrawMeshRenderers(registry);
        DrawSkinnedRenderers(registry);

        Rlgl.DisableBackfaceCulling();
        DrawBlobShadows(registry);
        DrawLines(registry, eye, camera);
        DrawTrails(registry, eye, camera, scene.Clock.Time);
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);

        DrawLabels(registry, camera, view, width, height);

        if (_frame % SweepEveryFrames == 0) Sweep();
    }

    // ---- background ----

    private static void DrawBackground(Camera camera, int width, int height)
    {
        if (camera.ClearMode == CameraClearMode.SkyGradient)
        {
            RL.ClearBackground(RaylibColors.ToRaylib(camera.SkyBottomColor));
            RL.DrawRectangleGradientV(0, 0, width, height, RaylibColors.ToRaylib(camera.SkyTopColor), RaylibColors.ToRaylib(camera.SkyBottomColor));
        }
        else
        {
            RL.ClearBackground(RaylibColors.ToRaylib(camera.BackgroundColor));
        }
    }

    // ---- meshes ----

    private void SetFrameUniforms(RenderRegistry registry, Camera camera, Vector3 eye)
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
            Matrix4x4 model = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix);
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                DrawPart(gpu.Parts[s], r.GetMaterial(s), model);
            }
        }
    }

    private void DrawSkinnedRenderers(RenderRegistry registry)
    {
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
            for (int s = 0; s < entry.Gpu.Parts.Length; s++)
            {
                DrawPart(entry.Gpu.Parts[s], r.GetMaterial(s), Matrix4x4.Identity);
            }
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
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        _textures[path] = texture;
        return texture;
    }

    // ---- blob shadows ----

    private void DrawBlobShadows(RenderRegistry registry)
    {
        IReadOnlyList<BlobShadow> list = registry.BlobShadows;
        if (list.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_blobTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            BlobShadow b = list[i];
            Vector3 p = b.Transform.Position;
            (float radius, float opacity) = b.Evaluate(p.Y);
            if (opacity <= 0.002f || radius <= 0f) continue;
            Rlgl.CheckRenderBatchLimit(4);
            float y = b.GroundHeight + 0.012f;
            Rlgl.Color4ub(0, 0, 0, (byte)(opacity * 255f));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - radius, y, p.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - radius, y, p.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + radius, y, p.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + radius, y, p.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ---- lines and trails ----

    private void DrawLines(RenderRegistry registry, Vector3 eye, Camera camera)
    {
        IReadOnlyList<LineRenderer> list = registry.Lines;
        for (int i = 0; i < list.Count; i++)
        {
            LineRenderer line = list[i];
            int n = line.PositionCount;
            if (n == 0) continue;
            EngineColor tint = line.Material?.Color ?? EngineColor.White;
            ReadOnlySpan<Vector3> points = line.Positions;
            bool world = line.UseWorldSpace;
            Matrix4x4 toWorld = world ? Matrix4x4.Identity : line.Transform.LocalToWorldMatrix;

            // Width and colour follow the distance along the line.
            float total = 0f;
            for (int k = 1; k < n; k++) total += Vector3.Distance(points[k - 1], points[k]);
            _ribbon.Begin();
            float run = 0f;
            for (int k = 0; k < n; k++)
            {
                if (k > 0) run += Vector3.Distance(points[k - 1], points[k]);
                float t = total > 0f ? run / total : 0f;
                Vector3 p = world ? points[k] : Vector3.Transform(points[k], toWorld);
                float width = line.StartWidth + (line.EndWidth - line.StartWidth) * t;
                EngineColor c = EngineColor.Lerp(line.StartColor, line.EndColor, t) * tint;
                _ribbon.AddPoint(p, width, RaylibColors.ToRaylib(c));
            }
            _ribbon.Build(eye, camera.Transform.Right, line.NumCapVertices, line.NumCornerVertices);
            EmitRibbon(translucent: line.StartColor.A * tint.A < 0.999f || line.EndColor.A * tint.A < 0.999f);
        }
    }

    private void DrawTrails(RenderRegistry registry, Vector3 eye, Camera camera, float now)
    {
        IReadOnlyList<TrailRenderer> list = registry.Trails;
        for (int i = 0; i < list.Count; i++)
        {
            TrailRenderer trail = list[i];
            int n = trail.PointCount;
            if (n == 0) continue;
            EngineColor tint = trail.Material?.Color ?? EngineColor.White;
            _ribbon.Begin();
            // From the object (newest) back to the oldest point, fading by age.
            if (trail.Emitting) AddTrailPoint(trail, trail.Transform.Position, 0f, tint);
            for (int k = n - 1; k >= 0; k--)
            {
                (Vector3 p, float time) = trail.GetPoint(k);
                AddTrailPoint(trail, p, (now - time) / trail.Time, tint);
            }
            if (_ribbon.PointCount < 2) continue;
            _ribbon.Build(eye, camera.Transform.Right, trail.NumCapVertices, trail.NumCornerVertices);
            EmitRibbon(translucent: true);
        }
    }

    private void AddTrailPoint(TrailRenderer trail, Vector3 p, float age, EngineColor tint)
    {
        float t = Math.Clamp(age, 0f, 1f);
        float width = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t;
        EngineColor c = EngineColor.Lerp(trail.StartColor, trail.EndColor, t) * tint;
        _ribbon.AddPoint(p, width, RaylibColors.ToRaylib(c));
    }

    private void EmitRibbon(bool translucent)
    {
        int count = _ribbon.VertexCount;
        if (count == 0) return;
        if (translucent) Rlgl.DisableDepthMask();
        RibbonVertex[] v = _ribbon.Vertices;
        Rlgl.Begin(DrawMode.Triangles);
        for (int k = 0; k < count; k += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (int j = 0; j < 3; j++)
            {
                RibbonVertex x = v[k + j];
                Rlgl.Color4ub(x.Color.R, x.Color.G, x.Color.B, x.Color.A);
                Rlgl.Vertex3f(x.Position.X, x.Position.Y, x.Position.Z);
            }
        }
        Rlgl.End();
        if (translucent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    // ---- labels ----

    private void DrawLabels(RenderRegistry registry, Camera camera, Matrix4x4 view, int width, int height)
    {
        IReadOnlyList<TextLabel3D> list = registry.Labels;
        int n = list.Count;
        if (n == 0) return;
        if (_labelDepths.Length < n)
        {
            _labelDepths = new float[n * 2];
            _labelOrder = new int[n * 2];
        }
        var screen = new Vector2(width, height);
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            TextLabel3D label = list[i];
            if (label.Text.Length == 0 || label.Size <= 0f) continue;
            float depth = Vector3.Transform(label.Transform.Position, view).Z;
            if (depth <= camera.NearClipPlane || depth >= camera.FarClipPlane) continue;
            // Farther first, so nearer labels are drawn over them.
            _labelDepths[shown] = -depth;
            _labelOrder[shown] = i;
            shown++;
        }
        Array.Sort(_labelDepths, _labelOrder, 0, shown);
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        for (int k = 0; k < shown; k++)
        {
            TextLabel3D label = list[_labelOrder[k]];
            Vector3 viewPos = Vector3.Transform(label.Transform.Position, view);
            Vector3 s = CameraMath.ViewToScreen(viewPos, screen, camera.FieldOfView);
            float pixelHeight = label.Size * height / (2f * tanHalf * viewPos.Z);
            if (pixelHeight < 2f) continue;
            DrawLabel(label, new Vector2(s.X, height - s.Y), pixelHeight);
        }
    }

    private void DrawLabel(TextLabel3D label, Vector2 anchor, float pixelHeight)
    {
        string text = label.Text;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_textBuffer.Length < max) _textBuffer = new byte[max * 2];
        int len = Encoding.UTF8.GetBytes(text, 0, text.Length, _textBuffer, 0);
        _textBuffer[len] = 0;
        float spacing = pixelHeight * 0.06f;
        fixed (byte* p = _textBuffer)
        {
            sbyte* s = (sbyte*)p;
            Vector2 size = RL.MeasureTextEx(_font, s, pixelHeight, spacing);
            float top = label.Anchor switch
            {
                LabelAnchor.Bottom => anchor.Y - size.Y,
                LabelAnchor.Top => anchor.Y,
                _ => anchor.Y - size.Y * 0.5f,
            };
            var origin = new Vector2(anchor.X - size.X * 0.5f, top);
            float outline = label.OutlineWidth * pixelHeight;
            if (outline >= 0.5f && label.OutlineColor.A > 0f)
            {
                RlColor oc = RaylibColors.ToRaylib(label.OutlineColor);
                // Offset copies all round make an outline thick enough to read over any background; more of them
                // for a thick outline so its edge stays round.
                int copies = outline > 2.5f ? 16 : 8;
                for (int d = 0; d < copies; d++)
                {
                    float a = d * MathF.Tau / copies;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    RL.DrawTextEx(_font, s, origin + offset, pixelHeight, spacing, oc);
                }
            }
            RL.DrawTextEx(_font, s, origin, pixelHeight, spacing, RaylibColors.ToRaylib(label.Color));
        }
    }

    // ---- resources ----

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _litShader = RL.LoadShaderFromMemory(RendererShaders.LitVertex, RendererShaders.LitFragment);
        _unlitShader = RL.LoadShaderFromMemory(RendererShaders.LitVertex, RendererShaders.UnlitFragment);
        if (!RL.IsShaderValid(_litShader) || !RL.IsShaderValid(_unlitShader))
            _log?.Error("Scene shaders failed to compile; meshes are drawn with raylib's default shader.");
        _locLightDir = RL.GetShaderLocation(_litShader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_litShader, "lightColor");
        _locAmbientSky = RL.GetShaderLocation(_litShader, "ambientSky");
        _locAmbientGround = RL.GetShaderLocation(_litShader, "ambientGround");
        _locLitEmission = RL.GetShaderLocation(_litShader, "emission");
        _locViewPos = RL.GetShaderLocation(_litShader, "viewPos");
        _locFogColor = RL.GetShaderLocation(_litShader, "fogColor");
        _locFogRange = RL.GetShaderLocation(_litShader, "fogRange");
        _locUnlitEmission = RL.GetShaderLocation(_unlitShader, "emission");

        _whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        _unlitMaterial = RL.LoadMaterialDefault();
        _unlitMaterial.Shader = _unlitShader;

        // A soft disc: opaque white in the middle fading to clear at the rim; the vertex colour darkens it.
        Image blob = RL.GenImageGradientRadial(64, 64, 0.1f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _blobTexture = RL.LoadTextureFromImage(blob);
        RL.UnloadImage(blob);
        RL.SetTextureFilter(_blobTexture, TextureFilter.Bilinear);

        if (LabelFontPath != null && File.Exists(LabelFontPath))
        {
            _font = RL.LoadFontEx(LabelFontPath, 96, null!, 0);
            RL.GenTextureMipmaps(ref _font.Texture);
            RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _ownsFont = true;
        }
        else
        {
            if (LabelFontPath != null) _log?.Error($"Label font '{LabelFontPath}' not found; using raylib's default font.");
            _font = RL.GetFontDefault();
        }
    }

    // Frees GPU copies not drawn for a while (meshes of destroyed objects, swapped-out meshes).
    private void Sweep()
    {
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
            _skinned[r].Gpu.Dispose();
            _skinned.Remove(r);
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (GpuMesh gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        foreach (SkinnedEntry entry in _skinned.Values) entry.Gpu.Dispose();
        _skinned.Clear();
        foreach (Texture2D t in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
        RL.UnloadTexture(_blobTexture);
        if (_ownsFont) RL.UnloadFont(_font);
        // The materials' maps are raylib's; unloading the material would also unload the shader, so free maps only.
        RL.MemFree(_litMaterial.Maps);
        RL.MemFree(_unlitMaterial.Maps);
        RL.UnloadShader(_litShader);
        RL.UnloadShader(_unlitShader);
        _loaded = false;
    }
}
