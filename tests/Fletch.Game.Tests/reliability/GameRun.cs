using System.Text.Json;
using Fletch.Engine.Input;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Reliability;

/// <summary>
/// The real game fed by an input driver the way the host feeds it: each frame the driver feeds, the feed delivers to
/// the scene's input, the frame runs. Checks the whole game's health between stretches of play.
/// </summary>
internal sealed class GameRun
{
    private readonly IInputDriver _driver;

    public GameRun(RealGame game, IInputDriver driver)
    {
        Game = game;
        _driver = driver;
    }

    public RealGame Game { get; }

    public int Level => Game.Levels.levelNum;

    public void Frame() => Game.Step(_driver);

    /// <summary>Lines the stroke painter keeps, one per stroke.</summary>
    public int StrokeLines => Game.Scene.FindObjectOfType<MsPaint>()!.Transform.ChildCount;

    /// <summary>Fails on any error line, then forgets the lines seen so the log holds nothing from earlier stretches.</summary>
    public void AssertNoErrors(string when)
    {
        Assert.True(Game.Lines.Errors.Count == 0, $"{when}: {string.Join("\n", Game.Lines.Errors)}");
        Game.Lines.Clear();
    }

    /// <summary>Fails on a body whose pose or velocity is not finite, or that fell out of the world.</summary>
    public void AssertBodiesSound(string when)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream)) Game.Scene.GetSystem<PhysicsWorld>().WriteReport(writer);
        using JsonDocument report = JsonDocument.Parse(stream.ToArray());
        Assert.True(report.RootElement.GetProperty("nonFinite").GetInt32() == 0, $"{when}: a body is not finite");
        Assert.True(report.RootElement.GetProperty("fellThrough").GetInt32() == 0, $"{when}: a body fell out of the world");
    }

    /// <summary>
    /// Destroys the stroke lines the painter keeps and returns the heap without them. It ends the run: the painter
    /// does not expect its lines to go, so no frame may run after it.
    /// </summary>
    public long HeapWithoutStrokeLines()
    {
        Transform painter = Game.Scene.FindObjectOfType<MsPaint>()!.Transform;
        while (painter.ChildCount > 0) Game.Scene.DestroyImmediate(painter.GetChild(painter.ChildCount - 1).GameObject);
        return Heap();
    }

    /// <summary>The managed heap after a full collection.</summary>
    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
