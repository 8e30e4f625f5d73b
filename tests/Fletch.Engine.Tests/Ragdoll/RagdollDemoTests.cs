/*
 * Runs the ragdoll demo without a window: it lets the scene settle, knocks one standing figure
 * down with a ray, waits for it to get up and then reads the physics world's report. The steps
 * share one scene and depend on their order.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Demos;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;

namespace Fletch.Engine.Tests.Ragdoll;

using Scene = Fletch.Engine.Scene.Scene;

public class RagdollDemoTests
{
    [Fact]
    public void RagdollDemo_Headless_KnockedFigureGetsUp_AndTheReportShowsNothingBroken()
    {
        var scene = new Scene();
        new RagdollDemoSetup().Build(scene, new Fletch.Engine.Hosting.HostOptions());
        scene.RunFrames(120);
        var demo = scene.Roots.Select(r => r.GameObject.GetComponent<RagdollDemo>()).Single(d => d != null)!;
        Puppet standing = scene.Roots.Select(r => r.GameObject.GetComponentInChildren<Puppet>()).First(p => p != null && p.State == PuppetState.Alive)!;
        // Single fails unless exactly one muscle has this name.
        Vector3 chest = standing.Muscles.Single(m => m.Name == "Spine").Transform.Position + new Vector3(0, 0.05f, 0);

        // As a click would: a ray from a camera in front, through the chest.
        var eye = new Vector3(0, 0.4f, -1.5f);
        Assert.True(demo.KnockAlong(new Ray(eye, chest - eye), 40f));
        // Read before another frame runs, so the knock must drop the pins at once.
        Assert.Equal(0f, standing.PinWeight);
        // This ray points away from the figures, so it must report that nothing was hit.
        Assert.False(demo.KnockAlong(new Ray(eye, -Vector3.UnitZ)));
        scene.RunFrames(60);
        Assert.True(standing.Muscles[0].Transform.Position.Y < 0.15f, "the knocked figure should be down");
        scene.RunFrames(300);
        Assert.Equal(1f, standing.PinWeight);
        Assert.InRange(standing.Muscles[0].Transform.Position.Y, 0.2f, 0.3f);

        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because it buffers its output and
        // flushes on disposal.
        using (var writer = new Utf8JsonWriter(stream)) scene.GetSystem<PhysicsWorld>().WriteReport(writer);
        using JsonDocument report = JsonDocument.Parse(stream.ToArray());
        // An exact count for the whole demo scene: adding or removing a body there means changing
        // it here.
        Assert.Equal(55, report.RootElement.GetProperty("bodies").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("nonFinite").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("fellThrough").GetInt32());
    }
}
