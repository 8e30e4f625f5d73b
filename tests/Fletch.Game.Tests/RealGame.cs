using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Setup;

namespace Fletch.Game.Tests;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>
/// The game's own scene, built as the host builds it, with no input until the test gives some. It reads no manager
/// through its singleton, so a test sees only the lookups the game itself makes.
/// </summary>
internal sealed class RealGame : GameKit
{
    /// <summary>The screen of <see cref="Play"/>.</summary>
    public static readonly Vector2 Screen = new(540, 960);

    /// <summary>A point in the middle of <see cref="Screen"/>'s drawing area, on no control.</summary>
    public static readonly Vector2 Field = new(270, 480);

    private RealGame(Scene scene, MainPanel hud, LevelController levels, MemoryLogSink lines)
        : base(scene)
    {
        Hud = hud;
        Levels = levels;
        Lines = lines;
    }

    public MainPanel Hud { get; }
    public LevelController Levels { get; }
    public Log Log => Scene.Log;

    /// <summary>Every log line since the start, for counting gameplay lines.</summary>
    public MemoryLogSink Lines { get; }

    public HandController Hand => Scene.FindObjectOfType<HandController>()!;
    public EnemysManager Roster => Scene.FindObjectOfType<EnemysManager>()!;

    /// <summary>The roster's enemies, in order.</summary>
    public List<EnemyController> Enemies
    {
        get
        {
            var list = new List<EnemyController>();
            foreach (Transform child in Roster.Transform.Children) list.Add(child.GameObject.GetComponent<EnemyController>()!);
            return list;
        }
    }

    /// <summary>Builds and starts the game; <paramref name="levelsDir"/> plays its layouts as <c>--levels</c> does.</summary>
    public static RealGame Start(int? storedLevel = null, bool debugUi = false, int width = 540, int height = 960, int money = 0,
        string? levelsDir = null, int seed = 1)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var settings = new StoredSettings(null, log);
        if (storedLevel is { } level) settings.SetInt(SettingKeys.LevelNumber, level);
        if (money > 0) settings.SetInt(SettingKeys.Money, money);
        Scene scene = new Scene(log, settings, seed).MakeActive();
        scene.Input.ScreenSize = new Vector2(width, height);
        var options = new HostOptions { Headless = true, Width = width, Height = height };
        if (debugUi) options = options.With(FletchOptions.DebugUi);
        if (levelsDir != null) options = options.With(FletchOptions.Levels, levelsDir);
        GameScene.Build(scene, options);
        scene.RunFrame(Dt);
        // A scene search, not the singleton: the singleton's cache is the game's business.
        MainPanel hud = scene.FindObjectOfType<MainPanel>() ?? throw new InvalidOperationException("the game has no HUD");
        LevelController levels = scene.FindObjectOfType<LevelController>() ?? throw new InvalidOperationException("the game has no level controller");
        return new RealGame(scene, hud, levels, lines);
    }

    /// <summary>The game at <see cref="Screen"/> on stored level <paramref name="level"/>, for playing it.</summary>
    public static RealGame Play(int level = 1, string? levelsDir = null, int seed = 3) =>
        Start(storedLevel: level, width: (int)Screen.X, height: (int)Screen.Y, levelsDir: levelsDir, seed: seed);

    /// <summary>Presses and releases the pointer over the middle of the screen, away from any control.</summary>
    public void Touch() => UI.UiTestKit.Tap(Scene, Scene.Input.ScreenSize * new Vector2(0.5f, 0.45f));

    public string Errors => string.Join("\n", Log.Recent.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)));
}
