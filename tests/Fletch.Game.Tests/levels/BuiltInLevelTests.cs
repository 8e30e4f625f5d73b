/*
 * Loads the built-in layouts, without building a scene, and checks how they progress and what each
 * contains. Both tests go through Layouts, which keeps the order of BuiltInNumbers, so comparing
 * neighbours in the list compares consecutive levels.
 */
using Fletch.Engine.Diagnostics;
using Fletch.Game.Enemies;
using Fletch.Game.Levels;

namespace Fletch.Game.Tests.Levels;

/// <summary>The built-in layouts as a loop: six of them, each a little harder than the one before.</summary>
public sealed class BuiltInLevelTests
{
    private static List<LevelLayout> Layouts()
    {
        var log = new Log();
        return LevelLibrary.BuiltInNumbers.Select(n => new LevelLibrary().Load(n, log)!).ToList();
    }

    [Fact]
    public void TheLoop_HasSixLayouts_RisingInEnemiesAndTheirHealth()
    {
        List<LevelLayout> layouts = Layouts();
        Assert.Equal(6, layouts.Count);
        for (int i = 1; i < layouts.Count; i++)
        {
            // The enemy count may stay level from one layout to the next, but the summed health
            // below must strictly rise, so extra health alone can make a layout harder.
            Assert.True(layouts[i].Enemies.Count >= layouts[i - 1].Enemies.Count, $"layout {i + 1} has fewer enemies than layout {i}");
            Assert.True(layouts[i].Enemies.Sum(e => e.Health) > layouts[i - 1].Enemies.Sum(e => e.Health), $"layout {i + 1} is not harder than layout {i}");
        }
    }

    [Fact]
    public void EveryLayout_HasTwoOrThreeStages_ElitesABossAndWalls_InTwoOrThreeTones()
    {
        foreach (LevelLayout layout in Layouts())
        {
            Assert.InRange(layout.MaxStage, 2, 3);
            Assert.Contains(layout.Enemies, e => e.Type == EnemyType.Elite);
            // The boss holds the last stage, where the hand stands before the chest.
            Assert.Contains(layout.Enemies, e => e.Type == EnemyType.Boss && e.Stage == layout.MaxStage);
            Assert.True(layout.Walls.Count >= 3, layout.Name);
            // The ground's colour is counted with the walls', so walls in one colour on a
            // different ground make two tones.
            int tones = layout.Walls.Select(w => w.Color).Append(layout.Ground.Color).Distinct().Count();
            Assert.InRange(tones, 2, 3);
        }
        Assert.Equal(6, Layouts().Select(l => l.Ground.Color).Distinct().Count());
    }
}
