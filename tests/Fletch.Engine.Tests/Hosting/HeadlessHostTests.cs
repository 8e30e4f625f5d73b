/*
 * Checks what a headless run of the engine does from start to exit: its length in frames, its exit
 * code, its log and JSON report, scripted input, and what disposal releases. A typical test builds
 * its settings with Options and passes them, with a setup lambda, to HostRun.Headless, which
 * returns only once the run is over. The test then reads the exit code, the captured standard
 * error, the report file and the scene that is left. What must be seen while frames are running is
 * caught by FrameRecorder, whose callback fills lists that are asserted on afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Hosting;

/// <summary>
/// xUnit makes a new instance of the class for each test case, so no two cases share a data folder,
/// a report or a log file.
/// </summary>
public sealed class HeadlessHostTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the host, so the host has closed its files before the folder is deleted.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Goes through the real command-line parser, so a test also proves that its options are
    /// accepted. A test that needs a value the parser would refuse, or one it has no reason to
    /// parse, changes the returned record using a with expression.
    /// </summary>
    private HostOptions Options(params string[] args)
    {
        CommandLineResult parsed = TestGame.CommandLine().Parse(["--headless", "--data", _temp.File("data"), .. args]);
        Assert.True(parsed.Ok, parsed.Error);
        return parsed.Options!;
    }

    /// <summary>
    /// The expected count is seconds times fps, as in 2.0 * 30 = 60. The last case gives 0.01 * 60
    /// = 0.6 and still expects one frame, so a very short run is not rounded down to nothing.
    /// </summary>
    [Theory]
    [InlineData(5.0, 60, 300)]
    [InlineData(2.0, 30, 60)]
    [InlineData(0.5, 60, 30)]
    [InlineData(1.0, 5, 5)]
    [InlineData(0.01, 60, 1)]
    public void Run_LastsSecondsTimesFpsFrames_OfExactlyOneOverFpsEach(double seconds, int fps, int frames)
    {
        var unscaled = new List<float>();
        using HostRun run = HostRun.Headless(Options() with { Seconds = seconds, Fps = fps }, HostRun.Setup((scene, _) =>
            scene.CreateObject("Probe").AddComponent<FrameRecorder>().OnFrame = s => unscaled.Add(s.Clock.UnscaledDeltaTime)));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(frames, run.Host.FramesRun);
        Assert.Equal(frames, run.Host.Scene!.Clock.FrameCount);
        // Compared without a tolerance: the step must be the very float 1f / fps, not a measured
        // time, or runs would stop being repeatable.
        Assert.All(unscaled, dt => Assert.Equal(1f / fps, dt));
        // The time run follows from the whole frames, not from the seconds asked for: 0.01 s at 60
        // fps reports 1/60 s.
        Assert.Equal(frames / (double)fps, run.Host.SecondsRun, 9);
    }

    [Fact]
    public void Report_HoldsTheHostKeys_AndNoSettingsTheGameDidNotAsk()
    {
        // Made before Options parses the report path, so that the report's parent folder exists by
        // then.
        Directory.CreateDirectory(_temp.File("out"));
        string report = _temp.File("out/report.json");
        using HostRun run = HostRun.Headless(Options("--seconds", "2", "--report", report), HostRun.Setup((scene, _) =>
        {
            scene.Settings.SetInt("Money", 1500);
            scene.Settings.SetInt("Sound", 0);
            // Half speed must show only in timeScale. The run still takes 2 s * 60 fps = 120
            // frames and reports 2.0 seconds, because its length is counted in unscaled time.
            scene.Clock.TimeScale = 0.5f;
            scene.Log.Info("built");
        }));

        Assert.Equal(0, run.ExitCode);
        JsonElement r = HostRun.ReadReport(report);
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal(2.0, r.GetProperty("seconds").GetDouble());
        Assert.Equal(0.5, r.GetProperty("timeScale").GetDouble());

        // The engine reports no stored keys of its own: a game that wants them adds a section.
        Assert.DoesNotContain("settings", r.EnumerateObject().Select(p => p.Name));

        JsonElement log = r.GetProperty("log");
        Assert.Equal(0, log.GetProperty("errors").GetInt32());
        // Compared with the scene's own counter instead of the number 1, since the host may log
        // lines besides the game's "built".
        Assert.Equal(run.Host.Scene!.Log.InfoCount, log.GetProperty("infos").GetInt32());
        Assert.Contains("[info] built", log.GetProperty("last").EnumerateArray().Select(e => e.GetString()));
        // No temporary file may stay beside the finished report.
        Assert.False(File.Exists(report + ".tmp"));
    }

    [Fact]
    public void Report_KeepsOnlyTheLastTwentyLogLines()
    {
        string report = _temp.File("r.json");
        using HostRun run = HostRun.Headless(Options("--seconds", "0.1", "--report", report), HostRun.Setup((scene, _) =>
        {
            // Ten lines more than the report keeps. The error count must still reach 30, as it
            // counts what was logged and not what was kept.
            for (int i = 0; i < 30; i++) scene.Log.Error($"line {i}");
        }));

        JsonElement log = HostRun.ReadReport(report).GetProperty("log");
        Assert.Equal(30, log.GetProperty("errors").GetInt32());
        string[] last = log.GetProperty("last").EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.Equal(20, last.Length);
        // Oldest first, ending with the newest; the host's own closing line may take the last place.
        Assert.DoesNotContain("[error] line 9", last);
        Assert.Contains("[error] line 29", last);
        // The report must repeat the scene's recent lines exactly, in the same order, so the limit
        // of twenty holds for that list too.
        Assert.Equal(run.Host.Scene!.Log.Recent, last);
    }

    [Fact]
    public void Report_WritesSectionsInOrder_AndAFailingSectionAsNullWithAnError()
    {
        string report = _temp.File("r.json");
        using HostRun run = HostRun.Headless(Options("--seconds", "0.1", "--report", report), HostRun.Setup((scene, _) =>
        {
            HostServices services = scene.GetSystem<HostServices>();
            services.AddReportSection(new DelegateReportSection("physics", w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bodies", 3);
                w.WriteEndObject();
            }));
            // Throws before writing a value, while "twice" below fails after it has begun to
            // write. Both must end as null without spoiling the sections around them.
            services.AddReportSection(new DelegateReportSection("broken", _ => throw new InvalidOperationException("no")));
            // Two values under one property name are not valid JSON, so the whole section must
            // become null; keeping the leading 1 would hide the mistake.
            services.AddReportSection(new DelegateReportSection("twice", w =>
            {
                w.WriteNumberValue(1);
                w.WriteNumberValue(2);
            }));
            services.AddReportSection("ui", w => w.WriteStringValue("ok"));
        }));

        // A failing section costs the game its data, but not the run its success.
        Assert.Equal(0, run.ExitCode);
        JsonElement r = HostRun.ReadReport(report);
        // The host's three keys come first, then the game's sections in the order they were added,
        // then the log.
        Assert.Equal(["frames", "seconds", "timeScale", "physics", "broken", "twice", "ui", "log"],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, r.GetProperty("physics").GetProperty("bodies").GetInt32());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("broken").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("twice").ValueKind);
        Assert.Equal("ok", r.GetProperty("ui").GetString());
        // One error for "broken" and one for "twice". They can be counted here only because the
        // log is written after the sections; moving it earlier would lose them.
        Assert.Equal(2, r.GetProperty("log").GetProperty("errors").GetInt32());
        Assert.Contains("report section 'broken' failed", run.Stderr);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("log")]
    [InlineData("timeScale")]
    [InlineData("")]
    public void ReportSections_CannotTakeTheHostsKeys(string name)
    {
        // A bare scene is enough, since the name is checked when the section is added and no host
        // has to run.
        var services = new Fletch.Engine.Scene.Scene().GetSystem<HostServices>();
        Assert.Throws<ArgumentException>(() => services.AddReportSection(new DelegateReportSection(name, w => w.WriteNullValue())));
    }

    [Fact]
    public void ReportSections_NeedUniqueNames()
    {
        var services = new Fletch.Engine.Scene.Scene().GetSystem<HostServices>();
        // The second section is a different object with the same name, so it is the name that must
        // be unique. Two equal names would give the report a duplicate key.
        services.AddReportSection(new DelegateReportSection("ui", w => w.WriteNullValue()));
        Assert.Throws<ArgumentException>(() => services.AddReportSection(new DelegateReportSection("ui", w => w.WriteNullValue())));
    }

    [Fact]
    public void UnwritableReport_IsAnErrorOnStandardError_AndExitCode1()
    {
        // A plain file stands where the report needs a folder, so creating the report fails
        // whatever permissions the test runs with.
        string blocker = _temp.Write("file", "not a folder");
        string report = Path.Combine(blocker, "r.json");
        // The command line refuses such a path; a folder can still go away while the game runs.
        using HostRun run = HostRun.Headless(Options("--seconds", "0.1") with { ReportPath = report }, HostRun.Setup((_, _) => { }));

        // The frames themselves ran without trouble; failing to deliver the requested report is
        // enough to make the exit code 1.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"[error] report \"{report}\" cannot be written", run.Stderr);
    }

    [Fact]
    public void StopCondition_EndsTheRunAfterTheFrameWhereItHolds()
    {
        using HostRun run = HostRun.Headless(Options(), HostRun.Setup((scene, _) =>
            scene.GetSystem<HostServices>().StopCondition = () => scene.Clock.FrameCount >= 42));

        Assert.Equal(0, run.ExitCode);
        // The condition is looked at after a frame, so frame 42 is completed and counted: 42 / 60
        // = 0.7 s. No --seconds is given, so the condition is what ends this run.
        Assert.Equal(42, run.Host.FramesRun);
        Assert.Equal(0.7, run.Host.SecondsRun, 9);
    }

    [Fact]
    public void RequestStop_EndsTheRunAfterTheCurrentFrame()
    {
        using HostRun run = HostRun.Headless(Options(), HostRun.Setup((scene, _) =>
            scene.CreateObject("Quitter").AddComponent<FrameRecorder>().OnFrame = s =>
            {
                // Called in the middle of frame 7, which still finishes and counts, so FramesRun
                // is 7 and not 6.
                if (s.Clock.FrameCount == 7) s.GetSystem<HostServices>().RequestStop();
            }));

        Assert.Equal(7, run.Host.FramesRun);
    }

    [Fact]
    public void SetupThatThrows_IsLogged_ExitCode1_AndTheReportIsStillWritten()
    {
        string report = _temp.File("r.json");
        using HostRun run = HostRun.Headless(Options("--report", report),
            HostRun.Setup((_, _) => throw new InvalidOperationException("boom")));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("[error] unhandled InvalidOperationException: boom", run.Stderr);
        // A report must exist even though no frame ran, so that whoever reads it finds the error
        // there as well as in the exit code.
        JsonElement r = HostRun.ReadReport(report);
        Assert.Equal(0, r.GetProperty("frames").GetInt32());
        Assert.Equal(1, r.GetProperty("log").GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Log_GoesToStandardErrorAndFletchLogInTheDataFolder()
    {
        using HostRun run = HostRun.Headless(Options("--seconds", "0.1"), HostRun.Setup((scene, _) => scene.Log.Info("hello from the game")));

        Assert.Contains("[info] hello from the game", run.Stderr);
        // The same line must reach both places: standard error for whoever watches the run, and
        // the file for later reading.
        string file = File.ReadAllText(Path.Combine(_temp.File("data"), "fletch.log"));
        Assert.Contains("[info] hello from the game", file);
        Assert.Equal(Path.Combine(_temp.File("data"), "settings.json"), run.Host.Scene!.Settings.FilePath);
    }

    [Fact]
    public void ScreenSize_IsTheSizeOption_FromTheBuildOn()
    {
        // Copied while the scene is being built. Checking only after the run would miss a size
        // that is applied as late as the first frame, when a layout made in the setup would
        // already be wrong.
        Vector2 atBuild = default;
        using HostRun run = HostRun.Headless(Options("--size", "1080x1920", "--seconds", "0.1"),
            HostRun.Setup((scene, _) => atBuild = scene.Input.ScreenSize));

        Assert.Equal(new Vector2(1080, 1920), atBuild);
        Assert.Equal(new Vector2(1080, 1920), run.Host.Scene!.Input.ScreenSize);
    }

    /// <summary>
    /// Without the option the seed is a fixed 0 and not a random one, so plain runs can be repeated
    /// too.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1234, 1234)]
    public void Seed_IsTheSeedOption_ElseZero(int? seed, int expected)
    {
        HostOptions options = Options("--seconds", "0.1") with { Seed = seed };
        using HostRun run = HostRun.Headless(options, HostRun.Setup((_, _) => { }));
        Assert.Equal(expected, run.Host.Scene!.Random.Seed);
    }

    [Fact]
    public void Script_PlaysAtUnscaledSecondsFromTheFirstFrame_WhichIsZero()
    {
        // The second line also has a trailing comment, which must be ignored for the release to
        // play.
        string script = _temp.Write("s.txt", "0 down 10 20\n0.5 up   # half a second later\n");
        var downs = new List<(int Frame, Vector2 At)>();
        var ups = new List<int>();
        using HostRun run = HostRun.Headless(Options("--seconds", "1", "--script", script), HostRun.Setup((scene, _) =>
            scene.CreateObject("Probe").AddComponent<FrameRecorder>().OnFrame = s =>
            {
                if (s.Input.PointerDown) downs.Add((s.Clock.FrameCount, s.Input.PointerPosition));
                if (s.Input.PointerUp) ups.Add(s.Clock.FrameCount);
            }));

        Assert.Equal(0, run.ExitCode);
        // Time 0 belongs to the first frame, whose FrameCount is 1. At 60 fps, 0.5 s is 30 frames
        // later, hence the release in frame 31.
        Assert.Equal([(1, new Vector2(10, 20))], downs);
        Assert.Equal([31], ups);
    }

    [Fact]
    public void ScriptedClick_ReachesTheNamedButtonThroughTheUi_AndAMissingOneIsLogged()
    {
        // The second click names nothing in the scene. It must leave a log line and let the run go
        // on to exit code 0.
        string script = _temp.Write("s.txt", "0.2 click OkBtn\n0.5 click NoSuchBtn\n");
        int clicks = 0;
        using HostRun run = HostRun.Headless(Options("--seconds", "1", "--script", script), HostRun.Setup((scene, _) =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Fletch.Engine.UI.Canvas>();
            var rect = scene.CreateObject("OkBtn", canvas.Transform).AddComponent<Fletch.Engine.UI.RectTransform>();
            // Anchored away from the middle of the screen, so the click lands only if the button's
            // real position is looked up from its name.
            rect.Place(new Vector2(0.25f, 0.75f), Vector2.Zero, new Vector2(200, 100));
            rect.GameObject.AddComponent<Fletch.Engine.UI.Image>();
            rect.GameObject.AddComponent<Fletch.Engine.UI.Button>().OnClick += () => clicks++;
        }));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(1, clicks);
        Assert.Contains(run.Host.Scene!.Log.Recent, line => line.Contains("NoSuchBtn"));
    }

    [Theory]
    [InlineData("0 tap 1 2\n0.5 jump 3 4\n", "script line 2:")]
    [InlineData("# comment\n\nsoon down 1 2\n", "script line 3:")]
    public void MalformedScript_ExitsWith2BeforeTheFirstFrame(string text, string start)
    {
        string script = _temp.Write("bad.txt", text);
        bool built = false;
        using HostRun run = HostRun.Headless(Options("--script", script), HostRun.Setup((_, _) => built = true));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(start, run.Stderr);
        Assert.Single(run.Stderr.TrimEnd('\n').Split('\n'));
        // The script is checked before the game's setup is called, so a bad one leaves no scene
        // and no data folder behind.
        Assert.False(built);
        Assert.Null(run.Host.Scene);
        Assert.False(Directory.Exists(_temp.File("data")));
    }

    [Theory]
    [InlineData("/dev/zero", "script file \"/dev/zero\" is a character device, not a regular file, and was not read")]
    [InlineData("{huge}", "script file \"{huge}\" is more than 64 MiB; a script holds at most 67108864 bytes")]
    [InlineData("{line}", "script line 1: the line is 10000000 characters long; a line holds at most 8192")]
    [InlineData("{frames}", "script line 2: SECONDS 1e-9 is out of range (0.0001 to 3600)")]
    public void ScriptBeyondItsBounds_ExitsWith2AndOneLine_BeforeAnythingIsMade(string path, string message)
    {
        string huge = _temp.File("huge.txt");
        using (var file = new FileStream(huge, FileMode.CreateNew))
            file.SetLength(1L << 30); // a gigabyte of one line, sparse
        // "0 tap 1 " is 8 characters, so the padding brings the line to exactly the 10000000 that
        // the message names.
        string line = _temp.Write("line.txt", "0 tap 1 " + new string('1', 10_000_000 - 8));
        string frames = _temp.Write("frames.txt", "# ten billion frames\n0 frame 1e-9\n");
        // The attributes can't know the temporary paths, so placeholders stand in for them in both
        // the argument and the expected message.
        string Fill(string text) => text.Replace("{huge}", huge).Replace("{line}", line).Replace("{frames}", frames);

        using HostRun run = HostRun.Headless(Options("--script", Fill(path)), HostRun.Setup((_, _) => { }));

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(Fill(message) + Environment.NewLine, run.Stderr);
        Assert.Null(run.Host.Scene);
        Assert.False(Directory.Exists(_temp.File("data")));
    }

    [Fact]
    public void Dispose_LetsGoOfTheRecordingAndTheScenesPhysics_AndASecondDisposeDoesNothing()
    {
        string recording = _temp.File("input.txt");
        // Uses the host directly instead of HostRun, because the test has to dispose it midway,
        // and twice.
        var host = new HeadlessHost(Options("--seconds", "0.2", "--record", recording), HostRun.Setup((scene, _) =>
            scene.CreateObject("Ball").AddComponent<SphereCollider>()));
        Assert.Equal(0, host.Run(TextWriter.Null, TextWriter.Null));
        // The scene and its physics are fetched before disposal so that their state can be
        // examined after it.
        Fletch.Engine.Scene.Scene scene = host.Scene!;
        PhysicsWorld physics = scene.FindSystem<PhysicsWorld>()!;
        Assert.False(physics.Jitter.IsDisposed);

        host.Dispose();
        host.Dispose();

        Assert.True(physics.Jitter.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => scene.RunFrame(1f / 60f));
        // The recording is written to its last line and closed: nothing holds it open any more.
        using (new FileStream(recording, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
        // 0.2 s * 60 fps = 12 frames. The closing comment must be the last line, which shows the
        // recording was finished and not cut off.
        Assert.StartsWith("# " + InputRecorder.EndComment + "12 frames", File.ReadAllLines(recording)[^1]);
    }

    [Fact]
    public void SameSeedAndScript_GiveByteIdenticalReports_AndAnotherSeedDoesNot()
    {
        string script = _temp.Write("play.txt", """
            0.2 tap 100 200
            0.5 drag 100 480 440 480 0.4
            1.2 key Q
            1.3 down 50 60
            1.4 move 70 80
            1.6 up
            2.0 tap 270 480
            """);

        // Each run gets its own data folder, replacing the one from Options, so nothing stored by
        // one run can affect the next. Reports are compared byte for byte, so nothing that differs
        // between equal runs, such as a path or the time of day, may get into them.
        byte[] RunWithSeed(int seed, string name)
        {
            string report = _temp.File(name);
            using HostRun run = HostRun.Headless(
                Options("--seconds", "3", "--seed", seed.ToString(), "--script", script, "--report", report) with { DataDir = _temp.File("data-" + name) },
                HostRun.Setup((scene, _) => scene.GetSystem<HostServices>().AddReportSection(scene.CreateObject("Probe").AddComponent<InputProbe>())));
            Assert.Equal(0, run.ExitCode);
            return File.ReadAllBytes(report);
        }

        byte[] first = RunWithSeed(42, "a.json");
        byte[] second = RunWithSeed(42, "b.json");
        byte[] other = RunWithSeed(43, "c.json");

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        JsonElement placeholder = HostRun.ReadReport(_temp.File("a.json")).GetProperty("probe");
        // Two taps, one drag and one down/up pair make four presses and four releases. This guards
        // against reports that match only because the script never played.
        Assert.Equal(4, placeholder.GetProperty("presses").GetInt32());
        Assert.Equal(4, placeholder.GetProperty("releases").GetInt32());
        Assert.Equal(1, placeholder.GetProperty("keys").GetInt32());
    }

}

/// <summary>Calls back once per frame update; a test's window into the running scene.</summary>
public sealed class FrameRecorder : Component
{
    /// <summary>
    /// Set during setup, before the first frame. Left null, the component does nothing.
    /// </summary>
    public Action<Fletch.Engine.Scene.Scene>? OnFrame;

    protected internal override void Update() => OnFrame?.Invoke(Scene);
}
