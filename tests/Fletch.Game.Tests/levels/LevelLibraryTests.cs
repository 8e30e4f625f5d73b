/*
 * Exercises loading level layouts by number, from the built-in set and from a folder that
 * overrides it, and then through a scene's resources. The library tests write JSON into a
 * temporary folder and compare the returned layout with the log, because a broken file shows up as
 * log lines plus a fall-back, not as an exception. The template tests go one step further: a
 * resource path is parsed to a number, the layout becomes a template, and a copy runs for one
 * frame.
 */
using Fletch.Engine.Diagnostics;
using Fletch.Game.Core;
using Fletch.Game.Levels;

namespace Fletch.Game.Tests.Levels;

public sealed class LevelLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is not shared and Dispose removes
    /// it after that test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void BuiltInLayouts_AreAtLeastTwo_AndAllValid()
    {
        Assert.True(LevelLibrary.BuiltInNumbers.Count >= 2);
        // The numbers must run from 1 without a gap: two built-ins means exactly 1, 2.
        Assert.Equal(Enumerable.Range(1, LevelLibrary.BuiltInNumbers.Count), LevelLibrary.BuiltInNumbers);
        var log = new Log();
        foreach (int n in LevelLibrary.BuiltInNumbers) Assert.NotNull(new LevelLibrary().Load(n, log));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void AFolder_ReplacesOnlyTheLayoutsItHolds_AndABadFileIsLogged_ThenTheBuiltInLayoutPlays()
    {
        File.WriteAllText(Path.Combine(_dir, "Level2.json"), """{"ground": {"size": [4, 6], "color": "#112233"}, "deadAreaY": -1, "stands": [[0,0,0]], "name": "Mine", "enemies": [{"type": "Normal", "health": 1, "stage": 1, "position": [0, 0, 2]}], "chest": {"position": [0, 0, 3]}}""");
        // One wrong type and several absent keys in a single file show that reading goes on after
        // the first problem.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), """{"ground": 5}""");
        var library = new LevelLibrary(_dir);
        var log = new Log();

        Assert.Equal("Mine", library.Load(2, log)!.Name);
        // The built-in load on the left runs first and must log nothing, or the five lines
        // expected below would shift.
        Assert.Equal(new LevelLibrary().Load(1, log)!.Name, library.Load(1, log)!.Name);
        string bad = Path.Combine(_dir, "Level1.json");
        // Every problem of the file, one line each, then the fall-back.
        Assert.Equal(
            [
                $"[error] {bad}: ground: expected an object, got 5",
                $"[error] {bad}: deadAreaY: missing",
                $"[error] {bad}: stands: missing",
                $"[error] {bad}: chest: missing; the hand walks to a chest after the last stage",
                $"[info] {bad} is broken; playing the built-in layout 1 instead.",
            ],
            log.Recent.Take(5));
        // The fall-back notice is an info line, so five lines count as four errors.
        Assert.Equal(4, log.ErrorCount);
        Assert.Null(library.Load(99, log)); // absent: the caller decides what to say
        Assert.Equal(4, log.ErrorCount);
    }
}

public class LevelTemplateTests
{
    /// <summary>
    /// An expected -1 marks a path that must be refused: zero, a leading zero, a sign, no digits,
    /// or no Levels/ prefix.
    /// </summary>
    [Theory]
    [InlineData("Levels/Level1", 1)]
    [InlineData("Levels/Level12", 12)]
    [InlineData("Levels/Level0", -1)]
    [InlineData("Levels/Level01", -1)]
    [InlineData("Levels/Level-1", -1)]
    [InlineData("Levels/Level", -1)]
    [InlineData("Level1", -1)]
    public void ResourcePaths_NameALayoutNumber(string path, int expected)
    {
        Assert.Equal(expected >= 0, LevelResources.TryParseNumber(path, out int n));
        if (expected >= 0) Assert.Equal(expected, n);
    }

    [Fact]
    public void ALayoutCopy_StandsOnItsGround_AndItsNavigationMeshIsBuiltOnTheFirstFrame()
    {
        using var scene = new Fletch.Engine.Scene.Scene();
        GameLayers.Register(scene.Layers);
        // Layers and level resources are registered before the load, which finds "Levels/Level1"
        // through them.
        LevelResources.Register(scene.Resources, new LevelLibrary(), scene.Log);
        var template = scene.Resources.Load<Fletch.Engine.Scene.GameObject>("Levels/Level1")!;
        var level = scene.Instantiate(template);
        scene.RunFrame(1f / 60f);

        var surface = level.GetComponentInChildren<Fletch.Engine.Navigation.NavSurface>()!;
        Assert.True(surface.IsWalkable(new System.Numerics.Vector3(0, 0, 5)));
        Assert.False(surface.IsWalkable(new System.Numerics.Vector3(-4.25f, 0, 5))); // the side wall
        Assert.Equal(-2f, scene.FindWithTag(GameTags.DeadArea)!.Transform.Position.Y);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 8), level.Transform.Find("Stands/Stand2")!.Position);
        Assert.NotNull(Fletch.Engine.Rendering.Camera.Main);
        Assert.Null(scene.Resources.Load<Fletch.Engine.Scene.GameObject>("Levels/Level9"));
        // The one error comes from asking for Level9, so building and running Level1 logged none.
        Assert.Equal(1, scene.Log.ErrorCount);
    }
}
