using System.Numerics;
using Fletch.Engine.Audio;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Input;
using Fletch.Engine.Storage;

namespace Fletch.Engine.Hosting;

/// <summary>
/// Runs one game: makes the log, the stored settings and the scene, lets the setup build it, runs the frame loop
/// of the concrete host, and at exit writes the settings and the report.
/// </summary>
/// <remarks>
/// <para>Order of <see cref="Run"/>: the setup's <see cref="IGameSetup.Validate"/> (exit 2), the host's environment
/// check (<see cref="CheckEnvironment"/>, exit 1), the script (exit 2 with "script line N: ..."), the data folder
/// (exit 1) and its lock (exit 2 when another game holds it, <see cref="DataFolderLock"/>), then the log (standard error and <c>fletch.log</c> in the data folder), the settings
/// (<c>settings.json</c> there), the scene (seeded by --seed, else <see cref="DefaultSeed"/>), its audio output (<see cref="OpenAudio"/>), the setup's build, the
/// loop, the final settings write and the report. Nothing is created on disk before the checks pass.</para>
/// <para>Exit codes: 0 done; 2 the options or the script cannot be used, or the data folder is in use; 1 an unhandled error (logged), the setup
/// failed, or the report could not be written.</para>
/// </remarks>
public abstract class GameHost
{
    private readonly IGameSetup _setup;
    private readonly InputFeed _feed = new();

    protected GameHost(HostOptions options, IGameSetup setup)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
    }

    public HostOptions Options { get; }

    /// <summary>The scene of the last <see cref="Run"/>, kept after it ends so tests can look inside; null before.</summary>
    public Scene.Scene? Scene { get; private set; }

    /// <summary>Frames run so far by the loop.</summary>
    public int FramesRun { get; protected set; }

    /// <summary>Unscaled seconds run so far by the loop (what the report calls "seconds").</summary>
    public double SecondsRun { get; protected set; }

    /// <summary>Seed when --seed is not given.</summary>
    protected virtual int DefaultSeed => 0;

    /// <summary>
    /// The output the run's sound effects go to, made after the scene and before the setup builds it, disposed of
    /// after the loop. No device by default; a host with one logs an info line when it cannot open it and plays on
    /// silently.
    /// </summary>
    protected virtual IAudioOutput OpenAudio(Log log) => new NullAudioOutput();

    /// <summary>Why this host cannot run here (one line, exit 1), or null. Runs first, before anything is made.</summary>
    protected virtual string? CheckEnvironment() => null;

    /// <summary>
    /// Runs frames until the run ends and returns the exit code. <paramref name="script"/> is the parsed --script,
    /// or null. Keeps <see cref="FramesRun"/> and <see cref="SecondsRun"/> up to date. An exception ends the run
    /// with code 1 (logged); the report is still written.
    /// </summary>
    protected abstract int RunLoop(Scene.Scene scene, HostServices services, ScriptedInput? script);

    /// <summary>
    /// Sets the window's size in pixels: the view the scene sees as its screen (the whole window, or a centred view
    /// of a shape the setup supports, <see cref="IGameSetup.ViewShape"/>) and the scene's screen size. The window host
    /// calls it every frame with the window's size; the size of the run is set before the setup builds the scene.
    /// </summary>
    protected void SetWindowSize(Scene.Scene scene, HostServices services, int width, int height)
    {
        PixelRect view = _setup.ViewShape.Fit(width, height);
        services.WindowSize = new Vector2(width, height);
        services.View = view;
        scene.Input.ScreenSize = view.Size;
    }

    /// <summary>
    /// Step 1 of a frame: <paramref name="hostDriver"/> (the window or the script, if any) and then the drivers the
    /// game added feed, and the scene's input state gets what this frame may see (<see cref="InputFeed"/>).
    /// <paramref name="frame"/> counts the frames run before; <paramref name="unscaledTime"/> is the unscaled seconds
    /// from the first frame to this one.
    /// </summary>
    protected void FeedInput(Scene.Scene scene, HostServices services, IInputDriver? hostDriver, long frame, double unscaledTime)
    {
        _feed.BeginFrame(frame, unscaledTime, scene.Input.ScreenSize, services.View.Origin);
        hostDriver?.Feed(_feed);
        IReadOnlyList<IInputDriver> drivers = services.InputDrivers;
        for (int i = 0; i < drivers.Count; i++) drivers[i].Feed(_feed);
        _feed.Deliver(scene.Input);
    }

    /// <summary>Runs the game; returns the process exit code. Log lines go to <paramref name="stderr"/> as well as the log file.</summary>
    public int Run(TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        string? problem = _setup.Validate(Options);
        if (problem != null)
        {
            stderr.WriteLine(problem);
            return 2;
        }
        problem = CheckEnvironment();
        if (problem != null)
        {
            stderr.WriteLine(problem);
            return 1;
        }

        InputScript? script = null;
        if (Options.ScriptPath != null)
        {
            try
            {
                script = InputScript.ParseFile(Options.ScriptPath);
            }
            catch (InputScriptException e)
            {
                stderr.WriteLine(e.Message);
                return 2;
            }
        }

        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(Options.DataDir);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"[error] {e.Message}");
            return 1;
        }

        using DataFolderLock? folderLock = LockDataFolder(dataFolder, stderr, out bool inUse);
        if (inUse)
        {
            stderr.WriteLine($"[error] data folder \"{dataFolder}\" is in use by another Fletch game; close it or pass another --data folder");
            return 2;
        }

        var log = new Log();
        log.AddSink(new StandardErrorSink(stderr));
        using var fileSink = new FileLogSink(Path.Combine(dataFolder, "fletch.log"));
        log.AddSink(fileSink);
        try
        {
            return RunGame(log, dataFolder, script);
        }
        finally
        {
            log.RemoveSink(fileSink);
        }
    }

    private static DataFolderLock? LockDataFolder(string dataFolder, TextWriter stderr, out bool inUse)
    {
        try
        {
            return DataFolderLock.TryAcquire(dataFolder, out inUse);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot lock is one we cannot save to either; the settings say so in their own words.
            stderr.WriteLine($"[error] data folder \"{dataFolder}\" cannot be locked, running without the one-game check: {e.Message}");
            inUse = false;
            return null;
        }
    }

    private int RunGame(Log log, string dataFolder, InputScript? script)
    {
        var settings = new StoredSettings(Path.Combine(dataFolder, "settings.json"), log);
        int seed = Options.Seed ?? DefaultSeed;
        // Active before the build, so managers looked up while it runs and report sections at exit find this scene.
        var scene = new Scene.Scene(log, settings, seed).MakeActive();
        Scene = scene;
        HostServices services = scene.GetSystem<HostServices>();
        services.Options = Options;
        SetWindowSize(scene, services, Options.Width, Options.Height);

        PixelRect view = services.View;
        string viewNote = view.Width == Options.Width && view.Height == Options.Height
            ? ""
            : $" (the game's view {view.Width}x{view.Height} at {view.X},{view.Y})";
        log.Info($"Fletch {(Options.Headless ? "headless" : "window")} {Options.Width}x{Options.Height}{viewNote} at {Options.Fps} fps, seed {seed}");
        using IAudioOutput audio = OpenAudio(log);
        scene.GetSystem<AudioSystem>().UseOutput(audio);

        int exitCode;
        try
        {
            _setup.Build(scene, Options);
            ScriptedInput? player = script != null ? new ScriptedInput(script, services.ResolveElement, log) : null;
            exitCode = RunLoop(scene, services, player);
            log.Info($"run ended after {FramesRun} frames ({Math.Round(SecondsRun, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)} s unscaled)");
        }
        catch (Exception e)
        {
            log.Error($"unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            exitCode = 1;
        }

        settings.Flush(retryFailed: true);

        if (Options.ReportPath != null)
        {
            try
            {
                ReportWriter.WriteFile(Options.ReportPath, ReportWriter.Build(scene, FramesRun, SecondsRun));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                log.Error($"report \"{Options.ReportPath}\" cannot be written: {e.Message}");
                exitCode = 1;
            }
        }
        return exitCode;
    }
}
