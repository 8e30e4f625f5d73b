using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Setup;

namespace Fletch.Game.Autoplay;

/// <summary>
/// The whole game as a headless run builds it (settings in memory, nothing written), stepped one fixed frame at a
/// time with a driver feeding its input the way the host feeds it: the driver feeds, the feed delivers, the frame runs.
/// The trials of <see cref="PersonTrials"/> play in it; one game belongs to the thread that made it, which disposes it.
/// </summary>
public sealed class TrialGame : IDisposable
{
    private readonly InputFeed _feed = new();
    private readonly int _fps;
    private long _frame;

    private TrialGame(Scene scene, int fps)
    {
        Scene = scene;
        _fps = fps;
        Hud = scene.FindObjectOfType<MainPanel>(includeInactive: true) ?? throw new InvalidOperationException("the game has no HUD");
        Levels = scene.FindObjectOfType<LevelController>(includeInactive: true) ?? throw new InvalidOperationException("the game has no level controller");
    }

    public Scene Scene { get; }
    public MainPanel Hud { get; }
    public LevelController Levels { get; }

    /// <summary>Releases the game's scene (its physics world). Calling it again does nothing.</summary>
    public void Dispose() => Scene.Dispose();

    /// <summary>Unscaled seconds run.</summary>
    public double Seconds => _frame / (double)_fps;

    /// <summary>
    /// A fresh game at <paramref name="width"/> x <paramref name="height"/> (a view shape the game keeps), seeded with
    /// <paramref name="seed"/>, starting on <paramref name="level"/>, its layouts from <paramref name="levels"/> when
    /// given (as <c>--levels</c>), with <paramref name="money"/> stored; its first frame is not run yet.
    /// </summary>
    public static TrialGame Start(int width, int height, int seed, int level = 1, string? levels = null, int fps = HostOptions.DefaultFps, int money = 0)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        if (level != 1) settings.SetInt(SettingKeys.LevelNumber, level);
        if (money != 0) settings.SetInt(SettingKeys.Money, money);
        Scene scene = new Scene(log, settings, seed).MakeActive();
        scene.Input.ScreenSize = new Vector2(width, height);
        // As the headless host: long frames at a low rate are not clamped.
        scene.Clock.MaximumDeltaTime = MathF.Max(scene.Clock.MaximumDeltaTime, 1f / fps);
        var options = new HostOptions { Headless = true, Width = width, Height = height, Fps = fps, Seed = seed };
        if (levels != null) options = options.With(FletchOptions.Levels, levels);
        GameScene.Build(scene, options);
        return new TrialGame(scene, fps);
    }

    /// <summary>One frame: <paramref name="driver"/> (if any) feeds, the feed delivers, the scene runs.</summary>
    public void Step(IInputDriver? driver = null)
    {
        // The headless host's clock exactly: a driver that compares times must see the same ones.
        _feed.BeginFrame(_frame, _frame / (double)_fps, Scene.Input.ScreenSize, Vector2.Zero);
        driver?.Feed(_feed);
        _feed.Deliver(Scene.Input);
        Scene.RunFrame(1f / _fps);
        _frame++;
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> more unscaled seconds have run; whether it held.</summary>
    public bool Until(Func<bool> done, double seconds, IInputDriver? driver = null)
    {
        double end = Seconds + seconds;
        while (!done())
        {
            if (Seconds >= end) return false;
            Step(driver);
        }
        return true;
    }

    public bool WinShows => Hud.winPanel?.ActiveInHierarchy == true;

    public bool FailShows => Hud.failedPanel?.ActiveInHierarchy == true;
}
