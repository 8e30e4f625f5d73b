using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Content;

namespace Fletch.Game;

/// <summary>
/// Builds the game's scene for a host. For now a stand-in: the arena of layout 1 under a title, and a probe that
/// counts what the pointer and keys did, so a run has something to show and to report.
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
        if (options.DebugUi)
            return "--debug-ui is not available yet: the debug buttons are not built";
        return null;
    }

    public void Build(Scene scene, HostOptions options)
    {
        GameLayers.Register(scene.Layers);
        LevelResources.Register(scene.Resources, new LevelLibrary(options.LevelsDir), scene.Log);

        GameObject sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<DirectionalLight>();

        GameObject? layout = scene.Resources.Load<GameObject>("Levels/Level1");
        if (layout != null) scene.Instantiate(layout);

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
        writer.WriteString("layout", Scene.Find("Level1") != null ? "Level1" : null);
        writer.WriteEndObject();
    }
}
