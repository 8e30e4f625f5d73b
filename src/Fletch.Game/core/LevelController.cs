using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Core;

/// <summary>
/// Owns the player's level number, keeps it in stored settings and loads the layout that belongs to it. The level
/// number counts up without end; the layouts 1 to <see cref="maxLevelNum"/> repeat in a loop.
/// </summary>
public sealed class LevelController : MonoSingleton<LevelController>
{
    public int levelNum = 1;
    /// <summary>Not consulted by any operation.</summary>
    public int editorLevelNum = 1;
    /// <summary>How many distinct layouts exist; layout numbers run from 1 to this.</summary>
    public int maxLevelNum = 2;
    /// <summary>The copy of the layout currently in the scene.</summary>
    public GameObject? Level;
    /// <summary>Not consulted by any operation.</summary>
    public bool isUseEditorLevel;
    /// <summary>When true no layout is ever loaded: the scene is played with whatever it already holds.</summary>
    public bool isTest;

    private GameObject? _loadedCopy;
    private int _loadedLayout;

    /// <summary>
    /// The number of the layout whose copy is <see cref="Level"/>, which may differ from <see cref="LevelNumLoop"/>
    /// when layout 1 stood in; null when no copy made here is in the scene.
    /// </summary>
    public int? LayoutInScene => _loadedCopy.IsAlive() && ReferenceEquals(_loadedCopy, Level) ? _loadedLayout : null;

    /// <summary>The highest level number: a level won every second for 30 years stays below it. A stored number
    /// above it is read as it, and winning there stays there rather than wrapping to a negative number.</summary>
    public const int MaxLevelNumber = 999_999_999;

    protected override void Awake() => SetLevel(GetLevel());

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Q)) return;
        levelNum = Following(levelNum);
        SaveLevel(levelNum);
        RestartLevel();
        MainPanel.Instance?.InitMainUI();
    }

    /// <summary>
    /// Loads the stored level number (1 when absent) and returns its layout number. A number the game never writes
    /// (below 0, above <see cref="MaxLevelNumber"/>) is read as the nearest sound one, with one error line; a stored
    /// 0 is kept and loads the last layout.
    /// </summary>
    public int GetLevel()
    {
        int stored = Settings.GetInt(SettingKeys.LevelNumber, 1);
        levelNum = stored < 0 ? 1 : Math.Min(stored, MaxLevelNumber);
        if (levelNum != stored)
            Log.Error($"Stored \"{SettingKeys.LevelNumber}\" is {stored}, which the game never writes (1 to {MaxLevelNumber}, or 0 for the last layout); using {levelNum}.");
        return LevelNumLoop();
    }

    /// <summary>The level number after <paramref name="n"/>; it stops at <see cref="MaxLevelNumber"/>.</summary>
    public static int Following(int n) => n >= MaxLevelNumber ? MaxLevelNumber : n + 1;

    /// <summary>The layout number of the current level number.</summary>
    public int LevelNumLoop() => LayoutOf(levelNum, maxLevelNum);

    /// <summary>
    /// r = n mod max with the sign of n (truncating division); 0 gives max. A negative level number gives a negative
    /// layout number, which <see cref="SetLevel"/> replaces with layout 1.
    /// </summary>
    public static int LayoutOf(int n, int max)
    {
        if (max <= 0) return 1;
        int r = n % max;
        return r == 0 ? max : r;
    }

    public void SaveLevel(int num) => Settings.SetInt(SettingKeys.LevelNumber, num);

    /// <summary>
    /// Copies layout <paramref name="num"/> into the scene at the template's own pose, without a parent. A layout that
    /// cannot be loaded (a number below 1, or no such layout) is replaced by layout 1, with an error saying so; any
    /// layout that exists loads, also one numbered above <see cref="maxLevelNum"/>.
    /// </summary>
    public void SetLevel(int num)
    {
        if (isTest) return;
        // The player must not be left without a level; the stored number is kept as it is.
        int layout = num;
        GameObject? template = layout >= 1 ? LoadLayout(layout) : null;
        if (template == null && layout != 1)
        {
            Log.Error(layout < 1
                ? $"Level {levelNum} gives layout {layout}, which does not exist (layouts start at 1); loading layout 1."
                : $"Layout {layout} could not be loaded; loading layout 1.");
            layout = 1;
            template = LoadLayout(layout);
        }
        if (template == null) return;
        Level = Scene.Instantiate(template);
        _loadedCopy = Level;
        _loadedLayout = layout;
    }

    private GameObject? LoadLayout(int num) =>
        Scene.Resources.Load<GameObject>("Levels/" + "Level" + num.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Advances to the next level; stores the number before loading, so quitting right after a win resumes there.</summary>
    public void NextLevel()
    {
        levelNum = Following(levelNum);
        SaveLevel(levelNum);
        RestartLevel();
    }

    /// <summary>
    /// Kills every tween without completing it, destroys the current layout copy at once, and loads the layout again.
    /// A slow-motion recovery is among the killed tweens, so normal time is restored here: no attempt starts slowed.
    /// </summary>
    public void RestartLevel()
    {
        Tweens.KillAll(complete: false);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = EnemyController.NormalFixedStep;
        if (Level != null) Scene.DestroyImmediate(Level);
        SetLevel(LevelNumLoop());
        // While loading, the arrow pool makes ahead the copies that will replace arrows stuck in this attempt.
        if (!PoolController.IsNull && PoolController.Instance is { } pool) pool.FillReserve();
    }

    public void JumpLevel(int levelNum)
    {
        this.levelNum = levelNum;
        SaveLevel(levelNum);
        RestartLevel();
    }
}
