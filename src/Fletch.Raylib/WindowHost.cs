using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib;

/// <summary>
/// Runs the game in a resizable window titled "Fletch" (--size, 540x960 by default) in real time: each frame the
/// unscaled time is Raylib's measured frame time, the input is sampled (or played from --script, whose time is the
/// unscaled seconds since the first frame), the scene runs one frame and the renderer draws it. The run ends when
/// the window is closed (close button or Escape), after --seconds of real time, or when the game's stop condition
/// holds; --screenshot then writes a PNG of the final picture.
/// </summary>
/// <remarks>Raylib's native library is first touched in <see cref="RunLoop"/>, after the display check.</remarks>
public sealed class WindowHost(HostOptions options, IGameSetup setup, ISceneRenderer? renderer = null) : GameHost(options, setup)
{
    private readonly ISceneRenderer _renderer = renderer ?? new LayeredRenderer(
        new Rendering.SceneRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf")),
        new UI.CanvasRenderer());

    /// <summary>A window run without --seed draws different numbers each time.</summary>
    protected override int DefaultSeed => Environment.TickCount;

    /// <summary>Where the display check reads environment variables; tests replace it.</summary>
    internal Func<string, string?> GetEnvironment { get; init; } = Environment.GetEnvironmentVariable;

    protected override string? CheckEnvironment() => DisplayProblem(GetEnvironment);

    /// <summary>
    /// The line to print when there is no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is
    /// set), or null. Opening a window without one crashes the process natively, so this runs first.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        if (!string.IsNullOrEmpty(getEnvironment("DISPLAY")) || !string.IsNullOrEmpty(getEnvironment("WAYLAND_DISPLAY")))
            return null;
        return "no display: set DISPLAY or run with --headless";
    }

    protected override int RunLoop(Engine.Scene.Scene scene, HostServices services, ScriptedInput? script)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        InitWindow(Options.Width, Options.Height, "Fletch");
        if (!IsWindowReady())
        {
            scene.Log.Error("the window could not be opened");
            return 1;
        }

        int exitCode = 0;
        try
        {
            SetTargetFPS(Options.Fps);
            double? limit = Options.RunSeconds;
            double realSeconds = 0;
            InputState input = scene.Input;
            Func<string, Vector2?> resolve = services.ResolveElement;

            while (!WindowShouldClose())
            {
                float frameSeconds = GetFrameTime();
                int width = GetScreenWidth();
                int height = GetScreenHeight();
                input.ScreenSize = new Vector2(width, height);
                input.BeginFrame();
                if (script != null)
                    script.Apply(input, realSeconds, resolve, scene.Log);
                else
                    RaylibInput.Sample(input, height);

                scene.RunFrame(frameSeconds);
                realSeconds += frameSeconds;
                FramesRun++;
                SecondsRun = scene.Clock.UnscaledTime;

                BeginDrawing();
                _renderer.Draw(scene, width, height);
                EndDrawing();

                if ((limit is { } seconds && realSeconds + 1e-9 >= seconds) || services.ShouldStop())
                    break;
            }

            if (Options.ScreenshotPath != null && !SaveScreenshot(scene, Options.ScreenshotPath))
                exitCode = 1;
        }
        finally
        {
            (_renderer as IDisposable)?.Dispose();
            CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// Draws the final state once more and reads it back before the buffers swap (after a swap the back buffer is
    /// undefined). TakeScreenshot would drop the folder from the path, so the image is exported directly.
    /// </summary>
    private bool SaveScreenshot(Engine.Scene.Scene scene, string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"screenshot \"{path}\" cannot be written: {e.Message}");
            return false;
        }

        BeginDrawing();
        _renderer.Draw(scene, GetScreenWidth(), GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        Image image = LoadImageFromScreen();
        bool saved = ExportImage(image, full);
        UnloadImage(image);
        EndDrawing();

        if (!saved)
            scene.Log.Error($"screenshot \"{path}\" cannot be written");
        return saved;
    }
}
