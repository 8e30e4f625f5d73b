using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Levels;
using Fletch.Game.Shooting;

namespace Fletch.Game.Setup;

/// <summary>The managers of the game's flow and play, as the scene builder makes them (and the game's tests).</summary>
public sealed record GameManagers(GameManager Flow, DataController Data, LevelController Levels, MsPaint Paint, PoolController Pool)
{
    /// <summary>
    /// Makes the managers in the order their creation hooks need, inside the caller's <see cref="Scene.Batch"/>: the
    /// flow, the data store (unless <paramref name="data"/> is one made already), the level controller (which loads
    /// the stored level's layout when created, unless <paramref name="loadsLevels"/> is false), the painter and the
    /// arrow pool with <paramref name="arrow"/> as its template. The store comes before the pool, which reads "Amount"
    /// when created: creation ties go in hierarchy order.
    /// </summary>
    public static GameManagers Add(Scene scene, GameObject? arrow, bool loadsLevels = true, DataController? data = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameManager flow = scene.CreateObject("GameManager").AddComponent<GameManager>();
        data ??= scene.CreateObject("DataController").AddComponent<DataController>();
        LevelController levels = scene.CreateObject("LevelController").AddComponent<LevelController>();
        levels.maxLevelNum = LevelLibrary.LayoutCount;
        levels.isTest = !loadsLevels;
        MsPaint paint = scene.CreateObject("MsPaint").AddComponent<MsPaint>();
        paint.material = GameScene.StrokeMaterial;
        PoolController pool = scene.CreateObject("PoolController").AddComponent<PoolController>();
        pool.objectTemplate = arrow;
        return new GameManagers(flow, data, levels, paint, pool);
    }
}
