using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Hosting;

/// <summary>
/// --record writes what each frame's input was, --script plays it back: the replay must see the same input on the
/// same frames, with the same frame lengths, to the byte.
/// </summary>
public sealed class RecordReplayTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A window's loop without a window: passes of real time (Stopwatch timestamps, focus) go through the window's
    /// own pacing (<see cref="WindowFrames"/>), and input comes from a driver, as from a person's hand.
    /// </summary>
    private sealed class WindowLikeHost(HostOptions options, IGameSetup setup, IReadOnlyList<(long Timestamp, bool Focused)> passes, IInputDriver hand)
        : GameHost(options, setup)
    {
        protected override bool FramesVary => true;

        protected override int RunLoop(Scene.Scene scene, HostServices services, ScriptedInput? script)
        {
            var pacing = new WindowFrames(Options.Fps);
            long frame = 0;
            foreach ((long timestamp, bool focused) in passes)
            {
                float length = pacing.Next(timestamp, focused);
                if (length == 0)
                {
                    KeepRecordingCurrent(scene);
                    continue;
                }
                FeedInput(scene, services, hand, frame, scene.Clock.UnscaledTime, length);
                scene.RunFrame(length);
                frame++;
                FramesRun++;
                SecondsRun = scene.Clock.UnscaledTime;
                if ((Options.RunSeconds is { } s && SecondsRun + 1e-9 >= s) || services.ShouldStop()) break;
            }
            return 0;
        }
    }

    /// <summary>A hand that does everything a person can between two frames: quick taps, drags at odd positions, keys held and tapped.</summary>
    private sealed class Hand : IInputDriver
    {
        public void Feed(InputFeed feed)
        {
            long f = feed.Frame;
            var at = new Vector2(100.37f + f * 3.1f, 480.5f - f * 0.7f);
            switch (f % 23)
            {
                case 1: feed.Press(at); break;
                case 2: case 3: case 4: feed.Move(at); break;
                case 5: feed.Move(at); feed.Release(at + new Vector2(1.25f, 0)); break;
                case 8: feed.Press(at); feed.Release(at); feed.Press(at + Vector2.One); break; // a tap and a press before one frame
                case 11: feed.Move(at); feed.Release(); break;
                case 13: feed.PressKey(Key.Q); break;
                case 17: feed.ReleaseKey(Key.Q); feed.PressKey(Key.Q); feed.ReleaseKey(Key.Q); break; // up and a quick tap
                case 19: feed.Move(at); break;
                case 20: feed.PressKey(Key.LeftControl); break;
                case 21: feed.PressKey(Key.S); break;
                case 22: feed.ReleaseKey(Key.S); feed.ReleaseKey(Key.LeftControl); break;
            }
        }
    }

    /// <summary>Everything each frame's input state showed, with the frame's lengths and a random draw per press, as a report section.</summary>
    private sealed class FrameTrace : Component, IReportSection
    {
        private readonly StringBuilder _trace = new();

        string IReportSection.Name => "trace";

        protected internal override void Update()
        {
            var input = Input;
            _trace.Append(CultureInfo.InvariantCulture,
                $"{Time.FrameCount} {Time.UnscaledDeltaTime:R} {Time.DeltaTime:R} {input.PointerDown} {input.PointerHeld} {input.PointerUp} {input.PointerPosition.X:R},{input.PointerPosition.Y:R}");
            foreach (Key key in Enum.GetValues<Key>())
                if (input.GetKeyDown(key)) _trace.Append(' ').Append(key);
            // Held keys too: a chord is a key that goes down while another is held.
            foreach (Key key in Enum.GetValues<Key>())
                if (input.GetKey(key) && !input.GetKeyDown(key)) _trace.Append(" held ").Append(key);
            if (input.PointerDown) _trace.Append(" draw ").Append(Random.Range(0, 1000));
            _trace.Append('\n');
        }

        void IReportSection.Write(Utf8JsonWriter writer) => writer.WriteStringValue(_trace.ToString());
    }

    private static readonly IGameSetup Traced = HostRun.Setup((scene, _) =>
        scene.GetSystem<HostServices>().AddReportSection(scene.CreateObject("Trace").AddComponent<FrameTrace>()));

    private HostOptions Options(string name, params string[] args)
    {
        CommandLineResult parsed = TestGame.CommandLine().Parse(["--headless", "--data", _temp.File("data-" + name), "--seed", "7", .. args]);
        Assert.True(parsed.Ok, parsed.Error);
        return parsed.Options!;
    }

    /// <summary>Frame lengths a busy window might have: 60 fps with hitches, a long stall the clock clamps, short frames.</summary>
    private static List<(long, bool)> RealTimePasses(int count)
    {
        double[] gaps = [1 / 60.0, 1 / 60.0, 0.0213, 1 / 90.0, 0.0169, 0.25, 0.0042, 1 / 30.0];
        var passes = new List<(long, bool)>();
        double t = 100;
        for (int i = 0; i < count; i++)
        {
            passes.Add(((long)(t * Stopwatch.Frequency), true));
            t += gaps[i % gaps.Length];
        }
        return passes;
    }

    private static string EndSeconds(string recording)
    {
        string last = File.ReadAllLines(recording)[^1];
        Assert.StartsWith("# end: ", last);
        return last[(last.LastIndexOf(' ') + 1)..];
    }

    [Fact]
    public void WindowLikeRun_WithVaryingFrames_ReplaysHeadlessToAByteIdenticalReport()
    {
        string recording = _temp.File("input.txt");
        string recordedReport = _temp.File("recorded.json");
        using var host = new WindowLikeHost(Options("rec", "--seconds", "6", "--report", recordedReport, "--record", recording), Traced, RealTimePasses(1000), new Hand());
        Assert.Equal(0, host.Run(new StringWriter(), new StringWriter()));

        string text = File.ReadAllText(recording);
        Assert.StartsWith("# Fletch input, recorded", text);
        Assert.Contains(" frame 0.0213", text);
        Assert.Contains(" key Q", text);
        Assert.Contains(" keydown LeftControl", text);
        Assert.Contains(" keyup LeftControl", text);

        string replayReport = _temp.File("replay.json");
        using HostRun replay = HostRun.Headless(Options("play", "--seconds", EndSeconds(recording), "--script", recording, "--report", replayReport), Traced);
        Assert.Equal(0, replay.ExitCode);
        Assert.Equal(host.FramesRun, replay.Host.FramesRun);
        Assert.Equal(File.ReadAllText(recordedReport), File.ReadAllText(replayReport));
        // The trace saw presses, releases and keys, so the comparison means something.
        string trace = HostRun.ReadReport(replayReport).GetProperty("trace").GetString()!;
        Assert.Contains(" draw ", trace);
        Assert.Contains(" Q", trace);
        Assert.Contains(" S held LeftControl", trace);
    }

    [Fact]
    public void ScriptedHeadlessRun_RecordsWithoutFrameLines_AndReplaysToAByteIdenticalReport()
    {
        string script = _temp.Write("play.txt", """
            0.2 tap 100 200
            0.5 drag 100 480 440 480 0.4
            1.2 key Q
            1.21 key Q
            1.3 down 50 60
            1.4 move 70.5 80.25
            1.6 up
            2.0 click Nothing
            """);
        string recording = _temp.File("input.txt");
        string first = _temp.File("first.json");
        using HostRun run = HostRun.Headless(Options("rec", "--seconds", "3", "--fps", "50", "--script", script, "--report", first, "--record", recording), Traced);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(" frame ", File.ReadAllText(recording));

        string second = _temp.File("second.json");
        using HostRun replay = HostRun.Headless(Options("play", "--seconds", "3", "--fps", "50", "--script", recording, "--report", second), Traced);
        Assert.Equal(0, replay.ExitCode);
        // The original logs its unresolved click; the replay has no click to log. All else matches.
        JsonElement a = HostRun.ReadReport(first), b = HostRun.ReadReport(second);
        Assert.Equal(a.GetProperty("trace").GetString(), b.GetProperty("trace").GetString());
        Assert.Equal(a.GetProperty("frames").GetInt32(), b.GetProperty("frames").GetInt32());
        Assert.Equal(0, b.GetProperty("log").GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Escape_DoesNotEndTheRun_WhenTheGameTakesIt_ButAStopRequestDoes()
    {
        string script = _temp.Write("pause.txt", "1.0 key Escape\n2.0 key Escape\n");
        using HostRun run = HostRun.Headless(Options("esc-taken", "--seconds", "10", "--script", script), HostRun.Setup((scene, _) =>
        {
            HostServices services = scene.GetSystem<HostServices>();
            services.QuitOnEscape = false;
            int escapes = 0;
            scene.CreateObject("Menu").AddComponent<FrameRecorder>().OnFrame = s =>
            {
                if (s.Input.GetKeyDown(Key.Escape) && ++escapes == 2) services.RequestStop();
            };
        }));
        Assert.Equal(0, run.ExitCode);
        // The second Escape's frame, the 121st, asks for the stop.
        Assert.Equal(121, run.Host.FramesRun);
    }

    [Fact]
    public void Escape_EndsTheRunOnItsFrame_AndTheSettingsAreSaved()
    {
        string script = _temp.Write("quit.txt", "1.0 key Escape\n");
        using HostRun run = HostRun.Headless(Options("esc", "--seconds", "10", "--script", script), HostRun.Setup((scene, _) =>
            scene.CreateObject("Progress").AddComponent<FrameRecorder>().OnFrame = s => s.Settings.SetInt("Money", s.Clock.FrameCount)));
        Assert.Equal(0, run.ExitCode);
        // The frame at 1.0 s is the 61st at 60 fps; it runs, then the game quits.
        Assert.Equal(61, run.Host.FramesRun);
        string settings = File.ReadAllText(Path.Combine(_temp.File("data-esc"), "settings.json"));
        Assert.Contains("\"Money\": 61", settings.Replace("\":61", "\": 61"));
    }

    [Fact]
    public void FocusLoss_RunsNoFrames_AndLeavesTheTimeScaleAlone()
    {
        // 1 s focused, 5 s away, 1 s back, at 60 passes a second.
        var passes = new List<(long, bool)>();
        for (int i = 0; i < 420; i++)
            passes.Add(((long)(i / 60.0 * Stopwatch.Frequency), i < 60 || i >= 360));
        float scaleSeen = 0;
        int framesSeen = 0;
        using var host = new WindowLikeHost(Options("focus", "--seconds", "100"), HostRun.Setup((scene, _) =>
        {
            scene.Clock.TimeScale = 0.3f; // slow motion in progress
            scene.CreateObject("Watch").AddComponent<FrameRecorder>().OnFrame = s =>
            {
                scaleSeen = s.Clock.TimeScale;
                framesSeen++;
            };
        }), passes, new Hand());
        Assert.Equal(0, host.Run(new StringWriter(), new StringWriter()));

        Assert.Equal(120, framesSeen);
        Assert.Equal(0.3f, scaleSeen);
        Assert.Equal(0.3f, host.Scene!.Clock.TimeScale);
        // Only the frames played count as time: 2 s, not 7.
        Assert.InRange(host.SecondsRun, 119 / 60.0 - 1e-6, 120 / 60.0 + 1e-6);
    }

    [Theory]
    // focused per pass, expected length per pass (0 = paused), at 1/60 s a pass and 60 fps
    [InlineData("1111", "t g g g")]
    [InlineData("1100111", "t g 0 0 t g g")]
    [InlineData("0011", "t g g g")] // never focused yet: plays on (a virtual screen without a window manager)
    [InlineData("1010", "t 0 t 0")]
    public void WindowFrames_PauseOnlyOnceFocusWasHad_AndResumeWithOneTargetFrame(string focus, string expected)
    {
        var frames = new WindowFrames(60);
        string[] want = expected.Split(' ');
        long step = Stopwatch.Frequency / 30; // passes 1/30 s apart: "g" is that gap, "t" the 1/60 s target
        for (int i = 0; i < focus.Length; i++)
        {
            float length = frames.Next(1000 + i * step, focus[i] == '1');
            float wanted = want[i] switch { "t" => 1f / 60, "g" => (float)(step / (double)Stopwatch.Frequency), _ => 0 };
            Assert.True(Math.Abs(length - wanted) < 1e-6, $"pass {i}: {length}, wanted {wanted}");
            Assert.Equal(want[i] == "0", frames.Paused);
        }
    }

    /// <summary>A file as a killed process leaves it: every write it was handed, in order, and nothing else.</summary>
    private sealed class Writes : Stream
    {
        public List<string> Texts { get; } = new();

        public override void Write(byte[] buffer, int offset, int count) => Texts.Add(Encoding.UTF8.GetString(buffer, offset, count));
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory]
    // frames 10 ms of wall time apart: fixed frames reach the file every 25 frames, varying ones every frame
    [InlineData(false, 100, 3)]
    [InlineData(true, 100, 100)]
    public void Recording_ReachesTheFileInWholeLines_AtEachFrameLine_AndAtLeastEveryQuarterSecond(bool framesVary, int frames, int writes)
    {
        long now = 0;
        var file = new Writes();
        var recorder = new InputRecorder(file, 1 / 60f, framesVary, ["the header"], () => now);
        Assert.Equal(["# the header\n"], file.Texts);

        var feed = new InputFeed();
        var state = new InputState();
        for (int frame = 0; frame < frames; frame++)
        {
            feed.BeginFrame(frame, frame / 60.0, new Vector2(540, 960), Vector2.Zero);
            feed.Move(new Vector2(frame + 1, 2 * frame));
            feed.Deliver(state);
            recorder.Capture(state, frame / 60.0, framesVary ? 0.01f + frame * 1e-4f : 1 / 60f, Vector2.Zero);
            now += Stopwatch.Frequency / 100;
        }

        Assert.Equal(1 + writes, file.Texts.Count);
        Assert.All(file.Texts, text => Assert.EndsWith("\n", text));
        // The lines of the last quarter second at most wait; closing writes them, whole.
        string last = $"{((frames - 1) / 60.0).ToString("R", CultureInfo.InvariantCulture)} move {frames} {2 * (frames - 1)}\n";
        Assert.Equal(framesVary, string.Concat(file.Texts).EndsWith(last, StringComparison.Ordinal));
        // While no frames run (a paused window) the host keeps asking: lines go once a quarter second has passed.
        now += Stopwatch.Frequency / 4;
        recorder.FlushIfDue();
        Assert.EndsWith(last, string.Concat(file.Texts));
        int writesBeforeClose = file.Texts.Count;
        recorder.Dispose();
        Assert.Equal(writesBeforeClose, file.Texts.Count);
        Assert.Equal(frames, InputScript.Parse(string.Concat(file.Texts)).Events.Count(e => e.Kind == ScriptEventKind.Move));
    }

    [Fact]
    public void RecordingCutAtAnyByte_Replays_WithAWarningWhenALineWasCut()
    {
        string script = _temp.Write("play.txt", """
            0.2 tap 100 200
            0.5 drag 100 480 440 480 0.4
            1.2 key Q
            1.3 down 50 60
            1.4 move 70.5 80.25
            1.6 up
            """);
        string recording = _temp.File("input.txt");
        using HostRun recorded = HostRun.Headless(Options("rec", "--seconds", "2", "--script", script, "--record", recording), Traced);
        Assert.Equal(0, recorded.ExitCode);
        byte[] whole = File.ReadAllBytes(recording);

        // Every cut a kill can leave: inside the header, at a line's end, in the middle of a line.
        for (int cut = 1; cut < whole.Length; cut += 1 + whole.Length / 40)
        {
            string name = $"cut-{cut}.txt";
            File.WriteAllBytes(_temp.File(name), whole[..cut]);
            using HostRun replay = HostRun.Headless(Options(name, "--seconds", "2", "--script", _temp.File(name)), Traced);
            Assert.True(replay.ExitCode == 0, $"cut at {cut}: {replay.Stderr}");
            Assert.Contains($"[info] warning: script \"{_temp.File(name)}\" is a recording that was cut short (", replay.Stderr);
            Assert.Equal(0, replay.Host.Scene!.Log.ErrorCount);
        }
        using HostRun full = HostRun.Headless(Options("full", "--seconds", "2", "--script", recording), Traced);
        Assert.DoesNotContain("warning", full.Stderr);
    }

    [Theory]
    [InlineData("gone/input.txt", "cannot be written, the run is not recorded")]
    [InlineData("/dev/full", "cannot be written")]
    public void RecordingThatCannotBeWritten_IsAnError_AndExitCode1_AsAReportIs(string path, string error)
    {
        string record = path.StartsWith('/') ? path : _temp.File(path);
        using HostRun run = HostRun.Headless(Options("fail", "--seconds", "0.5") with { RecordPath = record }, Traced);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"[error] recording \"{record}\" ", run.Stderr);
        Assert.Contains(error, run.Stderr);
    }
}
