/*
 * Plays a level of eight running enemies through the real game and requires that, once warmed up,
 * a stretch of frames allocates nothing on the calling thread. Each case writes its own level file
 * to a temporary folder, which Dispose removes, and compares two readings of the thread's
 * allocation counter.
 */
using Fletch.Game.Hud;


namespace Fletch.Game.Tests.Enemies;

[Collection(AllocationCollection.Name)]
public sealed class RunnerAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-alloc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Level 1 also sweeps the hint's finger across the band; the next level shows only the play.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void SteadyFramesOfRunningEnemies_AllocateNothing(int level, bool hint)
    {
        var enemies = new List<string>();
        // Gives x from -2 to 1 and z 12 or 13, so the eight stand in two rows of four and no two
        // share a place.
        for (int i = 0; i < 8; i++)
            enemies.Add("{\"type\": \"" + (i % 2 == 0 ? "Normal" : "Elite") + "\", \"health\": 3, \"stage\": 1, \"position\": [" + (-2 + (i % 4)) + ", 0, " + (12 + i / 4) + "]}");
        File.WriteAllText(Path.Combine(_dir, $"Level{level}.json"),
            "{\"ground\": {\"size\": [8, 30], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0,0,0]], \"enemies\": ["
            + string.Join(",", enemies) + "], \"chest\": {\"position\": [0, 0, 25], \"yaw\": 180}}");
        RealGame g = RealGame.Play(level: level, levelsDir: _dir);
        g.Tap(RealGame.Field);
        Assert.Equal(hint, g.Scene.FindObjectOfType<GuideHand>() != null);
        Assert.All(g.Enemies, e => Assert.True(e.moveSpeed > 0f));
        g.Frames(600); // the runtime re-compiles hot methods early on, which allocates
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Comes after the second reading, so that the assertion's own allocations stay out of the
        // count.
        Assert.All(g.Enemies, e => Assert.False(e.IsAttacking));
        Assert.Equal(0, bytes);
    }
}
