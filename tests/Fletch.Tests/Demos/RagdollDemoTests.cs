/*
 * Runs the ragdoll demo and checks that knocked figures fall, get up again and are counted
 * correctly. One test goes through the headless host with a scripted tap and reads the JSON
 * report; the others build a scene directly, step its frames and call KnockAlong or Knock
 * themselves. Poses are judged by the height of the first muscle and by PinWeight, which is 0 on a
 * knocked figure and 1 on a standing one. The physics checks also require that no body became
 * non-finite or fell through.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fletch.Demos;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests.Demos;

using Scene = Fletch.Engine.Scene.Scene;

public sealed class RagdollDemoTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Aims slightly above the Spine muscle's position. Single throws unless exactly one muscle has
    /// that name, so renaming the muscle breaks the tests that aim by it.
    /// </summary>
    private static Vector3 Chest(Puppet puppet) =>
        puppet.Muscles.Single(m => m.Name == "Spine").Transform.Position + new Vector3(0, 0.05f, 0);

    [Fact]
    public void Headless_ScriptedTapOnAStandingFiguresChest_KnocksThatFigureOnly_AndTheReportCountsIt()
    {
        // Where the first standing figure's chest is on the screen: it stands on its pins where it was made.
        using var probe = new Scene();
        // The projection depends on the screen size, so it is set before the point is computed, to
        // the same defaults that the hosted run below uses. Otherwise the scripted tap would land
        // elsewhere.
        probe.Input.ScreenSize = new Vector2(HostOptions.DefaultWidth, HostOptions.DefaultHeight);
        RagdollDemo probeDemo = RagdollDemo.Build(probe);
        Vector3 screen = Camera.Main!.WorldToScreenPoint(Chest(probeDemo.Figures[0]));
        Assert.InRange(screen.X, 0f, HostOptions.DefaultWidth);
        Assert.InRange(screen.Y, 0f, HostOptions.DefaultHeight);

        // Filled by the setup callback when the host builds its scene, so the figures can be
        // inspected after the run.
        RagdollDemo? demo = null;
        IGameSetup setup = HostRun.Setup((scene, _) => demo = RagdollDemo.Build(scene));
        // The invariant culture keeps a decimal point in the script; a decimal comma would not
        // read as the same number.
        string at = string.Format(CultureInfo.InvariantCulture, "{0:0.#} {1:0.#}", screen.X, screen.Y);
        // With the tap at 1.0 s, two seconds leave one second for the figure to fall but not to
        // get up.
        var options = new HostOptions
        {
            Seconds = 2,
            DataDir = _temp.File("data"),
            // The sky above the wall first: nothing to knock there.
            ScriptPath = _temp.Write("script.txt", $"0.5 tap 270 900\n1.0 tap {at}\n"),
            ReportPath = _temp.File("report.json"),
        };
        using HostRun run = HostRun.Headless(options, setup);
        Assert.Equal(0, run.ExitCode);

        Puppet tapped = demo!.Figures[0], other = demo.Figures[1];
        // A knock only drops the pins: the figure stays Alive, so LifeState alone cannot tell a
        // fallen figure from a standing one.
        Assert.Equal(PuppetState.Alive, tapped.LifeState);
        Assert.Equal(0f, tapped.PinWeight);
        Assert.Equal(1f, other.PinWeight);
        Assert.True(tapped.Muscles[0].Transform.Position.Y < 0.15f, "the tapped figure should be down a second later");

        JsonElement report = HostRun.ReadReport(options.ReportPath);
        JsonElement ragdoll = report.GetProperty("ragdoll");
        // Two taps were scripted but one knock is counted, which shows that the tap on the sky hit
        // no figure.
        Assert.Equal(1, ragdoll.GetProperty("knocks").GetInt32());
        // The tapped one is still down; the dropped ones have got up by now.
        Assert.Equal(1, ragdoll.GetProperty("figuresDown").GetInt32());
        // One down and four standing account for all five figures.
        Assert.Equal(4, ragdoll.GetProperty("figuresStanding").GetInt32());
        Assert.Equal(0, report.GetProperty("physics").GetProperty("nonFinite").GetInt32());
        Assert.Equal(0, report.GetProperty("physics").GetProperty("fellThrough").GetInt32());
        Assert.Equal(0, report.GetProperty("log").GetProperty("errors").GetInt32());
    }

    [Fact]
    public void RagdollDemo_Headless_KnockedFigureGetsUp_AndTheReportShowsNothingBroken()
    {
        using var scene = new Scene();
        new RagdollDemoSetup().Build(scene, new Fletch.Engine.Hosting.HostOptions());
        scene.RunFrames(120);
        var demo = scene.Roots.Select(r => r.GameObject.GetComponent<RagdollDemo>()).Single(d => d != null)!;
        // Picks the first root with a living puppet; other roots may have no puppet at all, hence
        // the null test.
        Puppet standing = scene.Roots.Select(r => r.GameObject.GetComponentInChildren<Puppet>()).First(p => p != null && p.LifeState == PuppetState.Alive)!;
        Vector3 chest = standing.Muscles.Single(m => m.Name == "Spine").Transform.Position + new Vector3(0, 0.05f, 0);

        // As a click would: a ray from a camera in front, through the chest.
        var eye = new Vector3(0, 0.4f, -1.5f);
        Assert.True(demo.KnockAlong(new Ray(eye, chest - eye), 40f));
        Assert.Equal(0f, standing.PinWeight);
        // The same eye looking the opposite way, away from the figure, meets nothing, so the call
        // must report false.
        Assert.False(demo.KnockAlong(new Ray(eye, -Vector3.UnitZ)));
        scene.RunFrames(60);
        Assert.True(standing.Muscles[0].Transform.Position.Y < 0.15f, "the knocked figure should be down");
        // Together with the 60 frames above this makes 360 frames, six seconds at 60 frames a
        // second, since the knock.
        scene.RunFrames(300);
        Assert.Equal(1f, standing.PinWeight);
        Assert.InRange(standing.Muscles[0].Transform.Position.Y, 0.2f, 0.3f);

        using var stream = new MemoryStream();
        // The inner using ends the writer before the stream is read, which flushes its buffered
        // JSON; without that the parse could see a cut-off document.
        using (var writer = new Utf8JsonWriter(stream)) scene.GetSystem<PhysicsWorld>().WriteReport(writer);
        using JsonDocument report = JsonDocument.Parse(stream.ToArray());
        Assert.Equal(55, report.RootElement.GetProperty("bodies").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("nonFinite").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("fellThrough").GetInt32());
    }

    /// <summary>
    /// Standing needs full pins as well as height, so a figure still rising does not count. Height
    /// is measured from the character root rather than from y = 0.
    /// </summary>
    private static bool Stands(Puppet p) =>
        p.LifeState == PuppetState.Alive && p.PinWeight >= 1f &&
        p.Muscles[0].Transform.Position.Y - p.CharacterRoot!.Position.Y > RagdollDemo.StandingHeight;

    [Fact]
    public void EveryFigure_StandsWithinThreeSecondsOfTheStart_TheDroppedOnesByTheWallToo()
    {
        using var scene = new Scene();
        RagdollDemo demo = RagdollDemo.Build(scene);
        scene.RunFrames(180);
        Assert.All(demo.Figures, p => Assert.True(Stands(p), $"{p.Transform.Parent!.Name} at {p.Muscles[0].Transform.Position} is not standing"));
        Assert.Equal(5, demo.FiguresStanding);
        Assert.Equal(0, demo.FiguresDown);
    }

    [Theory]
    [InlineData(0f, 1f, 40f)]     // into the wall
    [InlineData(0f, 1f, 120f)]    // hard into the wall
    [InlineData(1f, 0.3f, 60f)]   // along it
    [InlineData(0f, -1f, 60f)]    // away from it, into the open
    public void EveryFigure_KnockedAnyWay_StandsAgainWithinFourSeconds(float x, float z, float impulse)
    {
        using var scene = new Scene();
        RagdollDemo demo = RagdollDemo.Build(scene);
        scene.RunFrames(180);
        // Normalising first makes the impulse the exact length of the push in each direction. For
        // (0, 0.25, 1) and 40 the length is about 1.031, giving roughly (0, 9.7, 38.8).
        Vector3 push = Vector3.Normalize(new Vector3(x, 0.25f, z)) * impulse;
        foreach (Puppet p in demo.Figures)
        {
            Rigidbody spine = p.Muscles.Single(m => m.Name == "Spine").Rigidbody!;
            demo.Knock(spine, spine.Position, push);
        }
        // Half a second for the fall; all five must be down before the timing starts, or a figure
        // that never fell would pass as having got up.
        scene.RunFrames(30);
        Assert.Equal(5, demo.FiguresDown);
        var upAfter = new float?[demo.Figures.Count];
        for (int f = 1; f <= 240; f++)
        {
            scene.RunFrame(1f / 60f);
            for (int i = 0; i < upAfter.Length; i++)
            {
                // Keeps only the first time a figure stands. The 0.5 is the half second already
                // run, so f = 60 gives 1.5 s after the knock and the last frame, 240, gives 4.5 s.
                if (upAfter[i] == null && Stands(demo.Figures[i])) upAfter[i] = 0.5f + f / 60f;
            }
        }
        // A null left here belongs to a figure that was not seen standing in any of the 240
        // frames.
        Assert.All(upAfter, t => Assert.NotNull(t));
        // Still up at the end: nothing topples them again.
        Assert.Equal(5, demo.FiguresStanding);
    }
}
