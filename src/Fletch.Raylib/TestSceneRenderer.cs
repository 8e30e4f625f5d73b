using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Transform = Fletch.Engine.Scene.Transform;

namespace Fletch.Raylib;

/// <summary>
/// A stand-in renderer that proves the path from the frame loop to the screen: a sky background, a lit cube posed
/// by the scene's root object "Cube" (turning on its own if there is none) on a ground slab, and the word "Fletch".
/// GL resources are made on the first draw and freed by <see cref="Dispose"/>.
/// </summary>
public sealed class TestSceneRenderer : ISceneRenderer, IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + (vec3(1.0) - ambient) * lambert), colDiffuse.a);
        }
        """;

    private static readonly Color Sky = new(142, 202, 240, 255);
    private static readonly Color CubeColour = new(240, 150, 60, 255);
    private static readonly Color GroundColour = new(120, 190, 110, 255);

    private bool _loaded;
    private Shader _shader;
    private Material _material;
    private Mesh _cube;
    private Mesh _ground;
    private Engine.Scene.Scene? _scene;
    private Transform? _cubeObject;

    public void Draw(Engine.Scene.Scene scene, int width, int height)
    {
        if (!_loaded)
            Load();
        if (!ReferenceEquals(scene, _scene))
        {
            // Looked up once per scene, not every frame.
            _scene = scene;
            _cubeObject = scene.Find("Cube")?.Transform;
        }

        ClearBackground(Sky);
        var camera = new Camera3D(new Vector3(3.4f, 2.8f, 4.6f), new Vector3(0f, 0.2f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);
        BeginMode3D(camera);

        Matrix4x4 cubeWorld = Engine.Scene.Live.IsAlive(_cubeObject)
            ? _cubeObject!.LocalToWorldMatrix
            : Matrix4x4.CreateRotationY(scene.Clock.Time * 0.8f);
        DrawLit(_cube, cubeWorld, CubeColour);
        DrawLit(_ground, Matrix4x4.CreateTranslation(0f, -0.6f, 0f), GroundColour);

        EndMode3D();
        DrawText("Fletch", 24, 24, 48, new Color(30, 40, 60, 255));
    }

    private unsafe void DrawLit(Mesh mesh, Matrix4x4 world, Color colour)
    {
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = colour;
        // System.Numerics is row-vector (translation in M41..M43); Raylib reads the transpose.
        DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    private void Load()
    {
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        Vector3 light = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.35f));
        SetShaderValue(_shader, GetShaderLocation(_shader, "lightDirection"), light, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, GetShaderLocation(_shader, "ambient"), new Vector3(0.45f, 0.47f, 0.55f), ShaderUniformDataType.Vec3);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _cube = GenMeshCube(1f, 1f, 1f);
        _ground = GenMeshCube(6f, 0.2f, 6f);
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded)
            return;
        _loaded = false;
        UnloadMesh(_cube);
        UnloadMesh(_ground);
        // Frees the maps and the shader with them.
        UnloadMaterial(_material);
    }
}
