using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Setup;

namespace Fletch.Bench;

/// <summary>The pointer as the benches drive it: one frame of 1/60 s per press, move or release.</summary>
internal static class BenchInput
{
    public const float Dt = 1f / 60f;

    /// <summary>Presses at <paramref name="at"/> for one frame and releases on the next.</summary>
    public static void Tap(Scene scene, Vector2 at)
    {
        Pointer(scene, true, at);
        Pointer(scene, false, at);
    }

    /// <summary>Runs one frame with the pointer held (or released) at <paramref name="at"/>.</summary>
    public static void Pointer(Scene scene, bool held, Vector2 at)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(held, at);
        scene.RunFrame(Dt);
    }
}

/// <summary>The real game scene as the benches build it: headless, a 540x960 screen, seed 1, settings in memory.</summary>
internal static class BenchGame
{
    /// <summary>
    /// The game built on the built-in levels or those in <paramref name="levels"/>, with <paramref name="amount"/>
    /// arrows when given; no frame run yet.
    /// </summary>
    public static Scene Build(string? levels = null, int? amount = null)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        if (amount is { } arrows) settings.SetInt(SettingKeys.Amount, arrows);
        Scene scene = new Scene(log, settings, seed: 1).MakeActive();
        scene.Input.ScreenSize = new Vector2(540, 960);
        var options = new HostOptions { Headless = true };
        GameScene.Build(scene, levels == null ? options : options.With(FletchOptions.Levels, levels));
        return scene;
    }

    /// <summary><see cref="Build"/>, then its first frame.</summary>
    public static Scene Start(string? levels = null, int? amount = null)
    {
        Scene scene = Build(levels, amount);
        scene.RunFrame(BenchInput.Dt);
        return scene;
    }
}
