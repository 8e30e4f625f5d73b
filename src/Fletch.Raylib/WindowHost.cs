using System.Diagnostics;
using Fletch.Engine.Audio;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Rendering;
using Fletch.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Fletch.Engine.Rendering.Camera;
using Key = Fletch.Engine.Input.Key;
using EngineColor = Fletch.Engine.Mathematics.Color;

namespace Fletch.Raylib;

/// <summary>
/// Runs the game in a resizable window titled "Fletch" (--size, 540x960 by default) in real time, at most --fps
/// frames a second: each frame the unscaled time is the time since the last frame began, the input is fed (the
/// window's mouse, touch and keys, or --script, whose time is the unscaled seconds since the first frame; then the
/// game's own drivers), the scene runs one frame and the renderers draw it into the game's view: the whole window, or
/// a centred view of a shape the game supports with a quiet backdrop beside it. The run ends when the window is closed
/// (close button, or Escape unless the game takes it, <see cref="HostServices.QuitOnEscape"/>), after --seconds of the frames' unscaled time, or when the game's stop condition holds;
/// --screenshot then writes a PNG of the final picture. The settings are saved as the run ends, however it ends.
/// </summary>
/// <remarks>
/// <para>When the window loses the focus and no script drives it, the game pauses: no frames run (the scene's clock
/// and time scale are left alone) and the last picture shows under a quiet "paused" veil until the focus comes back.
/// F11 switches between the window and borderless full screen; F12 saves a PNG of the frame as a new file in the
/// user's pictures folder (<see cref="Screenshots"/>). A screenshot is written whole or not at all; one that cannot
/// be written is an error line (and exit code 1 for --screenshot).
/// Raylib's own messages go to the game's log (<see cref="RaylibLog"/>).</para>
/// <para>The host paces frames itself instead of letting Raylib wait: it polls the window's events about every
/// millisecond between draw passes, while the GPU draws and while it waits out the frame (<see cref="WindowPoller"/>),
/// so a click held a few milliseconds counts at any frame rate. The wait ends early by what the swap takes, so frames
/// begin a target frame apart on average (<see cref="FramePacer"/>).</para>
/// <para>Raylib's native library is first touched in <see cref="OpenAudio"/>, after the display check.</para>
/// </remarks>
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

    protected override IAudioOutput OpenAudio(Log log)
    {
        // The audio device opens before the window: Raylib's messages go to the log from here on.
        RaylibLog.RouteTo(log);
        // The first point after the display check: the fonts' atlases are made while the game builds its scene and
        // the window opens, instead of in the first frame.
        _renderer.Prepare();
        return Audio.RaylibAudioOutput.Open(log);
    }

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

    // Multisampling smooths the edges where the renderer can afford it: a rasteriser running on the CPU pays for
    // every sample (at 540x960 a fifth of the frame). It must be asked for before the window opens, when the
    // renderer is not yet known, so it is left out where no GPU is to be seen; a software renderer met anyway
    // draws single-sampled into its multisampled window.
    private void OpenWindow(Log log)
    {
        bool multisampled = GlLibrary.GpuLikely(GetEnvironment, GlLibrary.HasRenderNode());
        SetConfigFlags(multisampled ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(Options.Width, Options.Height, "Fletch");
        if (!IsWindowReady()) return;
        // The command line keeps sizes inside what X11 opens; a GL that draws less gets a window it can fill.
        if (GlLibrary.MaxViewport() is { } most && (Options.Width > most.Width || Options.Height > most.Height))
        {
            int width = Math.Min(Options.Width, most.Width), height = Math.Min(Options.Height, most.Height);
            Raylib_cs.Raylib.SetWindowSize(width, height);
            log.Info($"window {Options.Width}x{Options.Height} is more than this GL draws ({most.Width}x{most.Height} at most): opened at {width}x{height}");
        }
        string? name = GlLibrary.RendererName();
        if (!multisampled)
        {
            log.Info($"no GPU expected: drawing without multisampling (renderer {name ?? "unknown"})");
        }
        else if (GlLibrary.IsSoftware(name))
        {
            GlLibrary.DisableMultisample();
            log.Info($"software renderer ({name}): multisampling switched off");
        }
    }

    private WindowPoller? _poller;
    private Font? _overlayFont;

    /// <summary>Whether the host still holds a window poller (it gives the run's back before the window closes).</summary>
    internal bool HoldsPoller => _poller != null;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _poller?.Dispose();
            _poller = null;
        }
        base.Dispose(disposing);
    }

    /// <summary>A window's frames last as long as they happen to, so a recording keeps their lengths.</summary>
    protected override bool FramesVary => true;

    protected override int RunLoop(Engine.Scene.Scene scene, HostServices services, ScriptedInput? script)
    {
        RaylibLog.RouteTo(scene.Log);
        // No vsync: the host waits out each frame itself, polling input meanwhile, and a swap that blocks for a
        // refresh would hide the clicks that begin and end inside it.
        OpenWindow(scene.Log);
        if (!IsWindowReady())
        {
            scene.Log.Error("the window could not be opened");
            RaylibLog.Stop();
            return 1;
        }

        int exitCode = 0;
        try
        {
            Image icon = WindowIcon.Create();
            SetWindowIcon(icon);
            UnloadImage(icon);
            // Escape comes to the game as a key like any other: it ends the run from there (the host's stop check)
            // unless the game takes it, so a recorded quit replays; the close button still closes.
            SetExitKey(KeyboardKey.Null);
            // The host paces frames itself, polling input while it waits.
            SetTargetFPS(0);
            double? limit = Options.RunSeconds;
            float frameLength = 1f / Options.Fps;
            if (frameLength > scene.Clock.MaximumDeltaTime)
            {
                float most = scene.Clock.MaximumDeltaTime;
                scene.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"at {Options.Fps} fps a frame lasts {frameLength:0.###} s but counts at most {most:0.###} s of play: the game runs {frameLength / most:0.#} times slower than real time (--seconds counts play)"));
            }
            var pacer = new FramePacer(Math.Max(1, Stopwatch.Frequency / Options.Fps));
            var window = RaylibInput.ForWindow(scene.Log);
            _poller = new WindowPoller(window, GpuFence.TryCreate());
            IInputDriver driver = script != null ? script : window;
            var pacing = new WindowFrames(Options.Fps);
            long frame = 0;

            while (!_poller.CloseRequested && !WindowShouldClose())
            {
                long now = Stopwatch.GetTimestamp();
                int width = GetScreenWidth();
                int height = GetScreenHeight();
                // A script plays on whatever has the focus; a person's game waits for them.
                float frameSeconds = pacing.Next(now, script != null || IsWindowFocused());
                if (frameSeconds == 0)
                {
                    SetWindowSize(scene, services, width, height);
                    BeginDrawing();
                    DrawFrame(scene, services, width, height);
                    DrawPaused(scene, services, width, height);
                    // A still picture: redrawn ten times a second, so a paused game leaves the machine alone.
                    _poller.FinishFrame(now + Stopwatch.Frequency / 10);
                    EndDrawing();
                    _poller.AfterSwap();
                    KeepRecordingCurrent(scene);
                    continue;
                }

                SetWindowSize(scene, services, width, height);
                // Script time is the frames' own unscaled time, so a replay that steps the same frames meets it.
                FeedInput(scene, services, driver, frame, scene.Clock.UnscaledTime, frameSeconds);

                scene.RunFrame(frameSeconds);
                frame++;
                FramesRun++;
                SecondsRun = scene.Clock.UnscaledTime;

                BeginDrawing();
                DrawFrame(scene, services, width, height);
                _poller.FinishFrame(pacer.WaitUntil(now));
                EndDrawing();
                _poller.AfterSwap();
                if (frame == 1)
                {
                    pacing.ShownAt(Stopwatch.GetTimestamp());
                    LogFirstFrame(scene.Log);
                }

                if (scene.Input.GetKeyDown(Key.F11)) ToggleBorderlessWindowed();
                if (scene.Input.GetKeyDown(Key.F12)) SaveScreenshotAsNew(scene, services);
                // --seconds counts the frames' time, so a window that starts slowly still shows S seconds of play.
                if ((limit is { } seconds && SecondsRun + 1e-9 >= seconds) || services.ShouldStop())
                    break;
            }

            if (Options.ScreenshotPath != null && !SaveScreenshot(scene, services, Options.ScreenshotPath))
                exitCode = 1;
        }
        finally
        {
            // Every screenshot taken is written (or said to fail) before the run ends.
            if (!_screenshots.Wait(TimeSpan.FromSeconds(60)))
                scene.Log.Error("screenshots still being saved after 60 s were left unfinished");
            (_renderer as IDisposable)?.Dispose();
            if (_overlayFont is { } font) UnloadFont(font);
            // Its GPU fence goes with the window's context.
            _poller?.Dispose();
            _poller = null;
            CloseWindow();
            RaylibLog.Stop();
        }
        return exitCode;
    }

    // How long a player waited for the window's first picture; the bench reads the line's arrival itself.
    private static void LogFirstFrame(Log log)
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame shown {ms:0} ms after the program started"));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Where the process's start time cannot be read the line says only that the picture is up.
            log.Info("first frame shown");
        }
    }

    /// <summary>
    /// The quiet veil over a paused game: the last picture dimmed, the game's word for paused on a dark pill across the view where it
    /// covers no button or caption of the screen that is up (<see cref="PausedVeil"/>).
    /// </summary>
    private void DrawPaused(Engine.Scene.Scene scene, HostServices services, int width, int height)
    {
        DrawRectangle(0, 0, width, height, new Color(12, 14, 22, 170));
        _overlayFont ??= LoadOverlayFont(services.PausedCaption);
        Font font = _overlayFont.Value;
        PixelRect view = services.View;
        float size = Math.Clamp(Math.Min(view.Width, view.Height) / 10f, 24f, 160f);
        float spacing = size / 24f;
        string text = services.PausedCaption;
        System.Numerics.Vector2 extent = MeasureTextEx(font, text, size, spacing);
        var pillSize = new System.Numerics.Vector2(extent.X + size * 1.2f, extent.Y + size * 0.4f);
        Engine.UI.Rect placed = PausedVeil.Place(scene, new System.Numerics.Vector2(view.Width, view.Height), pillSize);
        // The view counts from its bottom-left corner, raylib from the window's top-left.
        var pill = new Rectangle(view.X + placed.XMin, height - (view.Y + placed.YMax), placed.Width, placed.Height);
        var at = new System.Numerics.Vector2(pill.X + size * 0.6f, pill.Y + size * 0.2f);
        DrawRectangleRounded(pill, 1f, 16, new Color(12, 14, 22, 200));
        DrawTextEx(font, text, at, size, spacing, new Color(245, 242, 232, 240));
    }

    private static Font LoadOverlayFont(string caption)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
        if (!File.Exists(path)) return GetFontDefault();
        // The printable ASCII and whatever else the caption needs, as a translated caption may hold other letters.
        int[] codepoints = Enumerable.Range(32, 95).Union(caption.EnumerateRunes().Select(r => r.Value)).ToArray();
        Font font = LoadFontEx(path, 96, codepoints, codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// F12: a PNG of the frame as a file of its own in the pictures folder; one line names it. The frame is read back
    /// here and made into a file beside the game, one screenshot after another in the order they were taken: making
    /// a PNG takes longer than a frame, and the frames (and the polling that catches every key press) go on meanwhile.
    /// </summary>
    private void SaveScreenshotAsNew(Engine.Scene.Scene scene, HostServices services)
    {
        DateTime taken = DateTime.Now;
        string folder = Screenshots.Folder(DataFolderPath, Options.Name);
        Image image = CaptureImage(scene, services);
        Log log = scene.Log;
        string stem = Options.Name.FileStem;
        _screenshots = _screenshots.ContinueWith(_ => SaveNew(image, folder, stem, taken, log), TaskScheduler.Default);
    }

    private static void SaveNew(Image image, string folder, string stem, DateTime taken, Log log)
    {
        byte[]? png = EncodePng(image);
        UnloadImage(image);
        if (png == null)
        {
            log.Error("screenshot cannot be saved: the frame could not be made into a PNG");
            return;
        }
        try
        {
            log.Info($"screenshot saved to {Screenshots.SaveNew(folder, stem, taken, png)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"screenshot cannot be saved in \"{folder}\": {e.Message}");
        }
    }

    // Screenshots being made into files, one after another; the run waits for them before the window goes.
    private Task _screenshots = Task.CompletedTask;

    /// <summary>Draws the backdrop beside the view (when the view is not the whole window), then the scene into the view.</summary>
    private void DrawFrame(Engine.Scene.Scene scene, HostServices services, int width, int height)
    {
        scene = services.ShownScene ?? scene;
        var view = new RenderView(services.View, width, height) { Poller = _poller };
        if (!view.IsWholeWindow) DrawBackdrop(scene, width, height);
        view.Apply();
        _renderer.Draw(scene, view);
        view.End();
    }

    /// <summary>A quiet gradient beside the view: the scene's sky, darkened and greyed so the eye stays on the view.</summary>
    private static void DrawBackdrop(Engine.Scene.Scene scene, int width, int height)
    {
        Camera? camera = scene.FindSystem<RenderRegistry>()?.MainCamera;
        EngineColor top = camera?.SkyTopColor ?? BackdropBase;
        EngineColor bottom = camera?.SkyBottomColor ?? BackdropBase;
        ClearBackground(Rendering.RaylibColors.ToRaylib(Quiet(bottom)));
        DrawRectangleGradientV(0, 0, width, height, Rendering.RaylibColors.ToRaylib(Quiet(top)), Rendering.RaylibColors.ToRaylib(Quiet(bottom)));
    }

    private static readonly EngineColor BackdropBase = EngineColor.FromBytes(40, 44, 52);

    private static EngineColor Quiet(EngineColor c)
    {
        // A third of the colour and under half the light.
        float grey = (c.R + c.G + c.B) / 3f;
        float Tone(float v) => (grey + (v - grey) * 0.35f) * 0.45f;
        return new EngineColor(Tone(c.R), Tone(c.G), Tone(c.B));
    }

    /// <summary>
    /// --screenshot: the final picture written to <paramref name="path"/>, whole or not at all (its folder made if
    /// missing, a file there replaced atomically); false, with an error line, when it cannot be.
    /// </summary>
    private bool SaveScreenshot(Engine.Scene.Scene scene, HostServices services, string path)
    {
        Image image = CaptureImage(scene, services);
        byte[]? png = EncodePng(image);
        UnloadImage(image);
        if (png == null)
        {
            scene.Log.Error($"screenshot \"{path}\" cannot be written: the frame could not be made into a PNG");
            return false;
        }
        try
        {
            ReportWriter.WriteFile(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            scene.Log.Error($"screenshot \"{path}\" cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Draws the state once more and reads it back before the buffers swap (after a swap the back buffer is
    /// undefined); the caller unloads the image.
    /// </summary>
    private Image CaptureImage(Engine.Scene.Scene scene, HostServices services)
    {
        BeginDrawing();
        DrawFrame(scene, services, GetScreenWidth(), GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        Image image = LoadImageFromScreen();
        EndDrawing();
        // EndDrawing polled: what it saw is taken in, or the next poll would drop the key presses it queued.
        _poller?.AfterSwap();
        return image;
    }

    /// <summary>
    /// The image as PNG bytes in memory, so the file is written by code that knows when a write fails; null when
    /// Raylib cannot encode it. Touches no GL, so it may run beside the frames.
    /// </summary>
    private static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        fixed (byte* type = ".png\0"u8)
        {
            byte* data = ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null) return null;
            byte[]? png = size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
            MemFree(data);
            return png;
        }
    }
}
