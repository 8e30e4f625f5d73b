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
/// (exit 1) and its lock (exit 2 when another game holds it, <see cref="DataFolderLock"/>), then the log (standard error and the game's log file in the data folder, <see cref="GameName.LogFileName"/>), the settings
/// (<c>settings.json</c> there), the scene (seeded by --seed, else <see cref="DefaultSeed"/>), its audio output (<see cref="OpenAudio"/>), the setup's build, the
/// loop, the final settings write and the report. Nothing is created on disk before the checks pass.</para>
/// <para>Exit codes: 0 done; 2 the options or the script cannot be used, or the data folder is in use; 1 an unhandled error (logged), the setup
/// failed, or an output (the report, the recording, the window's --screenshot) could not be written.</para>
/// <para>The host owns the scene it made: <see cref="Dispose()"/> releases it (and a recording still open), so whoever
/// makes a host disposes it once done with the run and with <see cref="Scene"/>.</para>
/// </remarks>
public abstract class GameHost : IDisposable
{
    private readonly IGameSetup _setup;
    private readonly InputFeed _feed = new();
    private InputRecorder? _recorder;
    private bool _recordingFailed;
    private bool _disposed;

    protected GameHost(HostOptions options, IGameSetup setup)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
    }

    public HostOptions Options { get; }

    /// <summary>The scene of the last <see cref="Run"/>, kept after it ends so tests can look inside; null before.</summary>
    public Scene.Scene? Scene { get; private set; }

    /// <summary>Releases what the host holds: a recording still open (closed, its lines written) and the scene. Calling it again does nothing.</summary>
    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A host with more to release overrides this, releases its own and then calls the base.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (_disposed || !disposing) return;
        _disposed = true;
        // The run closes its recording as it ends; whatever is still open goes with the host.
        _recorder?.Dispose();
        _recorder = null;
        Scene?.Dispose();
    }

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

    /// <summary>
    /// True when this host's frames last as long as they happen to (a window), so a recording keeps each frame's
    /// length. A host that plays a script with frame lengths varies too.
    /// </summary>
    protected virtual bool FramesVary => false;

    /// <summary>The data folder of the run (settings, log, screenshots); set before the setup builds the scene.</summary>
    protected string DataFolderPath { get; private set; } = "";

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
    /// game added feed, and the scene's input state gets what this frame may see (<see cref="InputFeed"/>); with
    /// --record, what it got is written down. <paramref name="frame"/> counts the frames run before;
    /// <paramref name="unscaledTime"/> is the unscaled seconds from the first frame to this one and
    /// <paramref name="frameSeconds"/> the length the frame is about to run with.
    /// </summary>
    protected void FeedInput(Scene.Scene scene, HostServices services, IInputDriver? hostDriver, long frame, double unscaledTime, float frameSeconds)
    {
        _feed.BeginFrame(frame, unscaledTime, scene.Input.ScreenSize, services.View.Origin);
        hostDriver?.Feed(_feed);
        IReadOnlyList<IInputDriver> drivers = services.InputDrivers;
        for (int i = 0; i < drivers.Count; i++) drivers[i].Feed(_feed);
        _feed.Deliver(scene.Input);
        if (_recorder != null) Record(scene, unscaledTime, frameSeconds, services.View.Origin);
    }

    /// <summary>
    /// Writes the recording's gathered lines to its file when they have waited <see cref="InputRecorder.FlushSeconds"/>;
    /// a host calls it while no frames run (a paused window), when <see cref="FeedInput"/> is not called.
    /// </summary>
    protected void KeepRecordingCurrent(Scene.Scene scene)
    {
        if (_recorder == null) return;
        try
        {
            _recorder.FlushIfDue();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopRecording(scene, e);
        }
    }

    private void Record(Scene.Scene scene, double unscaledTime, float frameSeconds, Vector2 viewOrigin)
    {
        try
        {
            _recorder!.Capture(scene.Input, unscaledTime, frameSeconds, viewOrigin);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopRecording(scene, e);
        }
    }

    // A full disk ends the recording, not the game.
    private void StopRecording(Scene.Scene scene, Exception e)
    {
        scene.Log.Error($"recording \"{Options.RecordPath}\" stopped, it cannot be written: {e.Message}");
        _recordingFailed = true;
        CloseRecorder(scene);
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
                script = InputScript.ParseFile(Options.ScriptPath, Options.Name);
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
            dataFolder = DataFolder.Resolve(Options.DataDir, Options.Name.FileStem);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"[error] {e.Message}");
            return 1;
        }

        DataFolderPath = dataFolder;
        using DataFolderLock? folderLock = LockDataFolder(dataFolder, Options.Name.LockFileName, stderr, out bool inUse);
        if (inUse)
        {
            stderr.WriteLine($"[error] data folder \"{dataFolder}\" is in use by another {Options.Name.Title} game; close it or pass another --data folder");
            return 2;
        }

        var log = new Log();
        log.AddSink(new StandardErrorSink(stderr));
        using var fileSink = new FileLogSink(Path.Combine(dataFolder, Options.Name.LogFileName));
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

    /// <summary>
    /// Starts --record: the file begins with comments that say how to play it back. Opened after the build, so the
    /// run's first frame is the script's first; a file that cannot be opened is logged and the run goes on.
    /// </summary>
    private void OpenRecorder(Scene.Scene scene, int seed, bool framesVary)
    {
        string path = Options.RecordPath!;
        string demo = Options.Demo != null ? $" --demo {Options.Demo}" : "";
        string[] header =
        [
            $"{InputRecorder.HeaderStart(Options.Name)} from a {(Options.Headless ? "headless" : "window")} run of {Options.Width}x{Options.Height} at {Options.Fps} fps, seed {seed}.",
            $"Play it back: {Options.Name.FileStem} --headless --size {Options.Width}x{Options.Height} --fps {Options.Fps} --seed {seed}{demo} --script FILE"
                + " --seconds S (S on the last line), with the same --levels if any.",
        ];
        FileStream? file = null;
        try
        {
            // Unbuffered: the recorder hands over whole lines, each batch in one write, so a kill never cuts a line.
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            _recorder = new InputRecorder(file, 1f / Options.Fps, framesVary, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            file?.Dispose();
            scene.Log.Error($"recording \"{path}\" cannot be written, the run is not recorded: {e.Message}");
            _recordingFailed = true;
        }
    }

    private void CloseRecorder(Scene.Scene scene)
    {
        InputRecorder? recorder = _recorder;
        if (recorder == null) return;
        _recorder = null;
        try
        {
            using (recorder)
            {
                string seconds = SecondsRun.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
                recorder.Comment($"{InputRecorder.EndComment}{FramesRun} frames, --seconds {seconds}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"recording \"{Options.RecordPath}\" cannot be finished: {e.Message}");
            _recordingFailed = true;
        }
    }

    private static DataFolderLock? LockDataFolder(string dataFolder, string lockFile, TextWriter stderr, out bool inUse)
    {
        try
        {
            return DataFolderLock.TryAcquire(dataFolder, lockFile, out inUse);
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
        var settings = new StoredSettings(Path.Combine(dataFolder, DataFolder.SettingsFileName), log);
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
        log.Info($"{Options.Name.Title} {(Options.Headless ? "headless" : "window")} {Options.Width}x{Options.Height}{viewNote} at {Options.Fps} fps, seed {seed}");
        using IAudioOutput audio = OpenAudio(log);
        scene.GetSystem<AudioSystem>().UseOutput(audio);

        int exitCode;
        try
        {
            _setup.Build(scene, Options);
            if (script?.CutEnd is { } cut)
                log.Info($"warning: script \"{Options.ScriptPath}\" is a recording that was cut short ({cut}); every complete line plays");
            ScriptedInput? player = script != null ? new ScriptedInput(script, services.ResolveElement, log) : null;
            if (Options.RecordPath != null) OpenRecorder(scene, seed, FramesVary || (script?.HasFrameLengths ?? false));
            exitCode = RunLoop(scene, services, player);
            log.Info($"run ended after {FramesRun} frames ({Math.Round(SecondsRun, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)} s unscaled)");
        }
        catch (Exception e)
        {
            log.Error($"unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            exitCode = 1;
        }
        finally
        {
            CloseRecorder(scene);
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
        // One rule for every output: one that could not be written, whole, fails the run.
        if (_recordingFailed && exitCode == 0) exitCode = 1;
        return exitCode;
    }
}
