/*
 * Checks that the built-in layouts load without errors and that a folder given to LevelLibrary
 * overrides them by number. Failures come back as null, so the tests read the log to tell a broken
 * file from an absent one.
 */
using Fletch.Engine.Diagnostics;
using Fletch.Game.Content;

namespace Fletch.Game.Tests.Content;

public sealed class LevelLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void BuiltInLayouts_AreAtLeastTwo_AndAllValid()
    {
        Assert.True(LevelLibrary.BuiltInNumbers.Count >= 2);
        // Numbers must run from 1 without gaps, in order.
        Assert.Equal(Enumerable.Range(1, LevelLibrary.BuiltInNumbers.Count), LevelLibrary.BuiltInNumbers);
        var log = new Log();
        foreach (int n in LevelLibrary.BuiltInNumbers) Assert.NotNull(new LevelLibrary().Load(n, log));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void AFolder_ReplacesOnlyTheLayoutsItHolds_AndABadFileIsLoggedNotThrown()
    {
        // Level 2 is valid and level 1 is broken, so one library shows both results.
        File.WriteAllText(Path.Combine(_dir, "Level2.json"), """{"ground": {"size": [4, 4], "color": "#112233"}, "deadAreaY": -1, "stands": [[0,0,0]], "name": "Mine"}""");
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), """{"ground": 5}""");
        var library = new LevelLibrary(_dir);
        var log = new Log();

        Assert.Equal("Mine", library.Load(2, log)!.Name);
        Assert.Null(library.Load(1, log));
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains("Level1.json: ground: expected an object, got 5", log.Recent[0]);
        Assert.Null(library.Load(99, log)); // absent: the caller decides what to say
        // Still 1: the absent layout added no error of its own.
        Assert.Equal(1, log.ErrorCount);
    }
}
