/*
 * Plays the showcase demo headless from a timed input script and checks its section of the JSON
 * report. RunShowcase builds the demo, adds a WalkerTrace to the same scene, runs it and hands
 * back the run, the report section and the trace. One test covers footsteps, the cross-fade, the
 * walk round the wall, button clicks and the drawn line; the other taps a ground point and expects
 * the walker there. That second test first builds a probe scene to learn which pixel shows the
 * point.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

using Fletch.Demos;
using Fletch.Engine.Animation;
using Fletch.Engine.Hosting;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Tests.Hosting;
using Fletch.Game.Figures;
using SceneWorld = Fletch.Engine.Scene.Scene;

namespace Fletch.Tests.Demos;

public sealed class ShowcaseDemoTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Records where the walker stood after every frame.</summary>
    private sealed class WalkerTrace : Component
    {
        public readonly List<Vector3> Positions = new();
        private Transform? _walker;

        /// <summary>
        /// Looks the walker up by name, so the demo must already have made an object called
        /// "Walker" when this starts.
        /// </summary>
        protected override void Start() => _walker = Scene.Find("Walker")!.Transform;

        protected override void LateUpdate() => Positions.Add(_walker!.Position);
    }

    /// <summary>
    /// Checks the exit code and the count of logged errors for its callers, so a test need only
    /// look at its own part of the report.
    /// </summary>
    private (HostRun Run, JsonElement Section, WalkerTrace Trace) RunShowcase(string script, double seconds)
    {
        WalkerTrace? trace = null;
        // The demo is built before the trace object is added, so the walker exists by the time the
        // trace looks for it.
        IGameSetup setup = HostRun.Setup((scene, options) =>
        {
            new ShowcaseDemo().Build(scene, options);
            trace = scene.CreateObject("Trace").AddComponent<WalkerTrace>();
        });
        var options = new HostOptions
        {
            Seconds = seconds,
            DataDir = _temp.File("data"),
            ScriptPath = _temp.Write("script.txt", script),
            ReportPath = _temp.File("report.json"),
        };
        using HostRun run = HostRun.Headless(options, setup);
        Assert.Equal(0, run.ExitCode);
        JsonElement report = HostRun.ReadReport(options.ReportPath);
        Assert.Equal(0, report.GetProperty("log").GetProperty("errors").GetInt32());
        return (run, report.GetProperty("showcase"), trace!);
    }

    private static Vector3 ReadVector(JsonElement array) =>
        new(array[0].GetSingle(), array[1].GetSingle(), array[2].GetSingle());

    // Distance in xz from a point to an axis-aligned box's footprint (0 inside).
    private static float DistanceToFootprint(Vector3 p, Vector3 centre, Vector3 size)
    {
        // Subtracting half the size leaves only what sticks out past the side. With a centre of 0
        // and a size of 2, x = 1.5 gives 0.5, while x = 0.5 gives -0.5, which Max turns into 0.
        float dx = MathF.Max(0f, MathF.Abs(p.X - centre.X) - size.X / 2f);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - centre.Z) - size.Z / 2f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void Headless_CountsFootsteps_WalksRoundTheWall_CountsClicks_AndKeepsTheDrawnLine()
    {
        // The drag ends at 0.9 s, well before the first click, so the clicks come as presses of
        // their own after the line is finished.
        const string script = """
            0.5 drag 100 500 440 560 0.4
            1.5 click TapButton
            1.9 click TapButton
            """;
        (HostRun run, JsonElement showcase, WalkerTrace trace) = RunShowcase(script, seconds: 5.5);

        // The hero starts in Run, whose footsteps fall every half cycle from time 0; it keeps playing while it fades
        // into Idle after the first stay.
        double runPlayed = ShowcaseDemo.SwitchSeconds + ShowcaseDemo.FadeFraction * HumanoidClips.RunLength;
        // Counts the half cycles completed, plus one for the step at time 0. If a run cycle lasted
        // 0.6 s and played for 1.9 s, that would be floor(6.33) + 1 = 7 steps.
        int expectedSteps = (int)Math.Floor(runPlayed / (HumanoidClips.RunLength / 2)) + 1;
        Assert.Equal(expectedSteps, showcase.GetProperty("animationEvents").GetInt32());
        Assert.Equal(1, showcase.GetProperty("crossFades").GetInt32());
        Assert.Equal(ShowcaseHero.IdleState, showcase.GetProperty("state").GetString());
        Assert.Contains("showcase: hero footstep (left)", run.Stderr);

        JsonElement agent = showcase.GetProperty("agent");
        Assert.True(agent.GetProperty("arrived").GetBoolean());
        Vector3 end = ReadVector(agent.GetProperty("position"));
        // Only x and z are compared, so the height of the walker's origin does not matter.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(ShowcaseDemo.WalkerFirstDestination.X, ShowcaseDemo.WalkerFirstDestination.Z)) < 0.05f, $"ended at {end}");
        Assert.NotEmpty(trace.Positions);
        // Checks each recorded frame, because a walker that cut through the wall could still end
        // at the right place.
        foreach (Vector3 p in trace.Positions)
            Assert.True(DistanceToFootprint(p, ShowcaseDemo.WallCentre, ShowcaseDemo.WallSize) > 0.05f, $"walked into the wall at {p}");

        Assert.Equal(2, showcase.GetProperty("buttonClicks").GetInt32());
        // The drag draws; the later presses on the button neither clear its line nor send the walker off.
        Assert.InRange(showcase.GetProperty("linePoints").GetInt32(), 5, 60);
    }

    [Fact]
    public void TapOnTheGround_SendsTheWalkerToThePointUnderThePointer()
    {
        var target = new Vector3(-0.9f, 0f, -0.3f);
        var probe = new SceneWorld();
        // Must match the size the hosted run uses, or the projected pixel would show another
        // ground point there.
        probe.Input.ScreenSize = new Vector2(HostOptions.DefaultWidth, HostOptions.DefaultHeight);
        new ShowcaseDemo().Build(probe, new HostOptions { Headless = true });
        Vector3 screen = Camera.Main!.WorldToScreenPoint(target);
        // Three decimals keep the rounding far below the 0.01 allowed for the destination, and the
        // invariant culture keeps the decimal point.
        string script = string.Create(CultureInfo.InvariantCulture, $"0.2 tap {screen.X:0.###} {screen.Y:0.###}\n");

        (_, JsonElement showcase, _) = RunShowcase(script, seconds: 5);

        JsonElement agent = showcase.GetProperty("agent");
        // The destination is held to a tighter limit than the position: it tests the pick under
        // the pointer, while the position also includes how near the walker stops.
        Assert.True(Vector3.Distance(target, ReadVector(agent.GetProperty("destination"))) < 0.01f);
        Assert.True(agent.GetProperty("arrived").GetBoolean());
        Assert.True(Vector3.Distance(target, ReadVector(agent.GetProperty("position"))) < 0.05f);
        // A tap on the ground must count neither as a drawn line nor as a button press.
        Assert.Equal(0, showcase.GetProperty("linePoints").GetInt32());
        Assert.Equal(0, showcase.GetProperty("buttonClicks").GetInt32());
    }
}
