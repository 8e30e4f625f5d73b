using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game;

/// <summary>
/// Builds the game's scene for a host. For now a stand-in world: a lit meadow with a spinning crate under a title,
/// and a probe that counts what the pointer and keys did, so a run has something to show and to report.
/// </summary>
public sealed class FletchGame : IGameSetup
{
    /// <summary>Options the game cannot honour yet get one line and exit code 2 rather than being ignored.</summary>
    public string? Validate(HostOptions options)
    {
        if (options.Autoplay)
            return "--autoplay is not available yet: the bot is not built";
        if (options.Until is { } until)
            return $"--until {until} is not available yet: the game has no win, fail or level flow";
        if (options.LevelsDir != null)
            return "--levels is not available yet: level files are not built";
        if (options.DebugUi)
            return "--debug-ui is not available yet: the debug buttons are not built";
        return null;
    }

    public void Build(Scene scene, HostOptions options)
    {
        GameObject camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 1.6f, -2.4f);
        camera.Transform.EulerAngles = new Vector3(22f, 0f, 0f);
        camera.AddComponent<Camera>().NearClipPlane = 0.1f;

        GameObject sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<DirectionalLight>();

        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.25f, 8f);
        ground.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(8f, 0.5f, 24f));
        ground.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#9BC46A"));

        GameObject cube = scene.CreateObject("Cube");
        cube.Transform.Position = new Vector3(0f, 0.5f, 1.5f);
        cube.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(0.6f, 0.6f, 0.6f));
        cube.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#E8904C"));
        cube.AddComponent<Spinner>();
        GameObject shadow = scene.CreateObject("Shadow");
        shadow.Transform.Position = new Vector3(0f, 0f, 1.5f);
        shadow.AddComponent<BlobShadow>().Radius = 0.5f;

        Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        RectTransform title = scene.CreateObject("Title", canvas.Transform).AddComponent<RectTransform>();
        title.Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(900f, 200f));
        Label label = title.GameObject.AddComponent<Label>();
        label.Text = "Fletch";
        label.FontSize = 140f;
        label.Color = Color.White;
        label.OutlineColor = Color.FromHex("#2B2D42");
        label.OutlineWidth = 8f;

        GameObject game = scene.CreateObject("Game");
        InputProbe probe = game.AddComponent<InputProbe>();
        scene.GetSystem<HostServices>().AddReportSection(probe);
    }
}

/// <summary>Turns its object about the vertical axis in game time.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees of yaw per second of game time.</summary>
    public float degreesPerSecond = 45f;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
    }
}

/// <summary>Counts pointer presses and releases and key presses, and draws a random number on each press.</summary>
public sealed class InputProbe : Component, IReportSection
{
    private static readonly Engine.Input.Key[] AllKeys = Enum.GetValues<Engine.Input.Key>();
    private readonly List<int> _draws = new();
    private int _presses;
    private int _releases;
    private int _keys;
    private int _firstPressFrame;
    private Vector2? _lastPress;

    string IReportSection.Name => "placeholder";

    protected override void Update()
    {
        if (Input.PointerDown)
        {
            _presses++;
            _lastPress = Input.PointerPosition;
            if (_firstPressFrame == 0)
                _firstPressFrame = Time.FrameCount;
            _draws.Add(Random.Range(0, 1000));
        }
        if (Input.PointerUp)
            _releases++;
        foreach (Engine.Input.Key key in AllKeys)
        {
            if (Input.GetKeyDown(key))
                _keys++;
        }
    }

    void IReportSection.Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("presses", _presses);
        writer.WriteNumber("releases", _releases);
        writer.WriteNumber("keys", _keys);
        writer.WriteNumber("firstPressFrame", _firstPressFrame);
        writer.WritePropertyName("lastPress");
        if (_lastPress is { } p)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(p.X);
            writer.WriteNumberValue(p.Y);
            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }
        writer.WriteStartArray("draws");
        foreach (int d in _draws)
            writer.WriteNumberValue(d);
        writer.WriteEndArray();
        writer.WriteNumber("cubeYaw", MathF.Round(Scene.Find("Cube")?.Transform.EulerAngles.Y ?? 0f, 3));
        writer.WriteEndObject();
    }
}
