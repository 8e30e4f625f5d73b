using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Setup;
using Fletch.Game.Tests.UI;

namespace Fletch.Game.Tests;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>
/// The game's own scene, built as the host builds it, stepped at 1/60 s with no input until the test gives some.
/// It reads no manager through its singleton, so a test sees only the lookups the game itself makes.
/// </summary>
internal sealed class RealGame
{
    public const float Frame = UiTestKit.Frame;

    private RealGame(Scene scene, MainPanel hud, LevelController levels, MemoryLogSink lines)
    {
        Scene = scene;
        Hud = hud;
        Levels = levels;
        Lines = lines;
    }

    public Scene Scene { get; }
    public MainPanel Hud { get; }
    public LevelController Levels { get; }
    public Log Log => Scene.Log;

    /// <summary>Every log line since the start, for counting gameplay lines.</summary>
    public MemoryLogSink Lines { get; }

    /// <summary>Builds and starts the game; <paramref name="levelsDir"/> plays its layouts as <c>--levels</c> does.</summary>
    public static RealGame Start(int? storedLevel = null, bool debugUi = false, int width = 540, int height = 960, int money = 0,
        string? levelsDir = null, int seed = 1)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var settings = new StoredSettings(null, log);
        if (storedLevel is { } level) settings.SetInt(LevelController.LevelNumber, level);
        if (money > 0) settings.SetInt(DataController.Money, money);
        Scene scene = new Scene(log, settings, seed).MakeActive();
        scene.Input.ScreenSize = new Vector2(width, height);
        var options = new HostOptions { Headless = true, Width = width, Height = height };
        if (debugUi) options = options.With(FletchOptions.DebugUi);
        if (levelsDir != null) options = options.With(FletchOptions.Levels, levelsDir);
        GameScene.Build(scene, options);
        scene.RunFrame(Frame);
        // A scene search, not the singleton: the singleton's cache is the game's business.
        MainPanel hud = scene.FindObjectOfType<MainPanel>() ?? throw new InvalidOperationException("the game has no HUD");
        LevelController levels = scene.FindObjectOfType<LevelController>() ?? throw new InvalidOperationException("the game has no level controller");
        return new RealGame(scene, hud, levels, lines);
    }

    public GameObject Element(string name) => Scene.GetSystem<EventSystem>().FindUiElement(name)
        ?? throw new InvalidOperationException($"no UI element {name}");

    public void Click(string name) => UiTestKit.Tap(Scene, Element(name));

    public void Press(Key key) => UiTestKit.PressKeys(Scene, key);

    public void Frames(int n) => Scene.RunFrames(n, Frame);

    /// <summary>Presses and releases the pointer over the middle of the screen, away from any control.</summary>
    public void Touch()
    {
        UiTestKit.Tap(Scene, Scene.Input.ScreenSize * new Vector2(0.5f, 0.45f));
    }

    public string Errors => string.Join("\n", Log.Recent.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)));
}
