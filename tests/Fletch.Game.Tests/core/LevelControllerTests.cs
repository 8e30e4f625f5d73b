using Fletch.Engine.Diagnostics;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.Tweening;
using Fletch.Game.Core;

namespace Fletch.Game.Tests.Core;

using Scene = Fletch.Engine.Scene.Scene;

public class LevelControllerTests
{
    /// <summary>Sits in each fake layout; records how many layout copies were alive when it was made.</summary>
    private sealed class LayoutProbe : Component
    {
        /// <summary>
        /// The count includes the probe itself, so 1 means that no other layout copy was alive at
        /// that moment.
        /// </summary>
        public int LiveLayoutsAtCreation;
        protected override void Awake() => LiveLayoutsAtCreation = Scene.FindObjectsOfType<LayoutProbe>().Count;
    }

    /// <summary>
    /// The level has to be stored before the controller exists, because the controller reads it
    /// while being created. Three layouts are registered although the loop defaults to 2, which
    /// leaves Layout3 loadable by number but outside the loop.
    /// </summary>
    private static (Scene Scene, LevelController Levels) Make(int? storedLevel, bool isTest = false, int maxLevelNum = 2)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        if (storedLevel is { } stored) settings.SetInt(SettingKeys.LevelNumber, stored);
        var scene = new Scene(log, settings);
        for (int n = 1; n <= 3; n++)
        {
            string name = $"Layout{n}";
            scene.Resources.Register($"Levels/Level{n}", () =>
            {
                var template = new GameObject(name);
                template.AddComponent<LayoutProbe>();
                return template;
            });
        }
        LevelController levels;
        // The batch holds back the controller's start until the block ends, so it sees maxLevelNum
        // and isTest as set here. Without it the first load would run on the field defaults.
        using (scene.Batch())
        {
            levels = scene.CreateObject("LevelController").AddComponent<LevelController>();
            levels.maxLevelNum = maxLevelNum;
            levels.isTest = isTest;
        }
        return (scene, levels);
    }

    /// <summary>
    /// The layout is the remainder of level by count, with 0 replaced by the count: 3 % 2 gives 1,
    /// while 1000 % 2 gives 0 and so layout 2. A negative level keeps its sign, -3 % 2 being -1, so
    /// callers must correct negative levels first.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(1000, 2)]
    [InlineData(0, 2)]
    [InlineData(-3, -1)]
    public void LayoutNumbers_LoopThroughTheLayouts(int level, int layout) => Assert.Equal(layout, LevelController.LayoutOf(level, 2));

    /// <summary>
    /// With nothing stored the game starts at level 1. A stored 0 is accepted as it is, without an
    /// error, and lands on the last layout of the loop.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "Layout1")]
    [InlineData(3, 3, "Layout1")]
    [InlineData(4, 4, "Layout2")]
    [InlineData(0, 0, "Layout2")]
    public void Creation_RestoresTheStoredLevel_AndLoadsItsLayout(int? stored, int levelNum, string layout)
    {
        (Scene scene, LevelController levels) = Make(stored);
        Assert.Equal(levelNum, levels.levelNum);
        Assert.Equal(layout, levels.Level!.Name);
        Assert.Same(levels.Level, scene.Find(layout));
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void ANegativeStoredLevel_IsReadAsLevel1_LoadsLayout1_AndSaysSo()
    {
        (Scene scene, LevelController levels) = Make(-3);
        Assert.Equal("Layout1", levels.Level!.Name);
        Assert.Equal(1, levels.LayoutInScene);
        Assert.Equal(1, levels.levelNum);
        Assert.Equal(1, scene.Log.ErrorCount);
        Assert.Contains("Stored \"LevelNumber\" is -3, which the game never writes", scene.Log.Recent[^1]);
        // Winning counts on from the corrected 1, so 2 is stored and the bad value is gone from
        // the settings.
        levels.NextLevel();
        Assert.Equal(2, scene.Settings.GetInt(SettingKeys.LevelNumber));
    }

    /// <summary>
    /// Values above the range are read as MaxLevelNumber and negative ones as 1. The row at
    /// MaxLevelNumber + 1 checks the upper edge exactly, and the int limits would overflow if
    /// arithmetic came before the check.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, LevelController.MaxLevelNumber)]
    [InlineData(int.MaxValue - 1, LevelController.MaxLevelNumber)]
    [InlineData(LevelController.MaxLevelNumber + 1, LevelController.MaxLevelNumber)]
    [InlineData(int.MinValue, 1)]
    [InlineData(-1, 1)]
    public void AStoredLevelTheGameNeverWrites_IsReadAsTheNearestSoundOne_AndWinningNeverWraps(int stored, int read)
    {
        (Scene scene, LevelController levels) = Make(stored);
        Assert.Equal(read, levels.levelNum);
        Assert.Equal(1, scene.Log.ErrorCount);
        Assert.Contains($"Stored \"LevelNumber\" is {stored}, which the game never writes", scene.Log.Recent[0]);

        // Two wins in a row try to step past the top from MaxLevelNumber. The number must stay in
        // range, match what is stored and still give a loadable layout, with no error beyond the
        // one from reading.
        levels.NextLevel();
        levels.NextLevel();
        Assert.InRange(levels.levelNum, 1, LevelController.MaxLevelNumber);
        Assert.Equal(levels.levelNum, scene.Settings.GetInt(SettingKeys.LevelNumber));
        Assert.NotNull(levels.Level);
        Assert.Equal(1, scene.Log.ErrorCount);
    }

    /// <summary>Layouts 1 to 3 exist and the loop runs over 2 of them.</summary>
    [Theory]
    [InlineData(0, 1, 1, "layout 0")]
    [InlineData(-3, 1, 1, "layout -3")]
    [InlineData(5, 1, 2, "Layout 5 could not be loaded")]      // and the registry's line naming the path
    [InlineData(3, 3, 0, null)]                                // above the loop, but it exists
    [InlineData(2, 2, 0, null)]
    public void SetLevel_FallsBackToLayout1_OnlyWhenTheLayoutCannotBeLoaded(int num, int layout, int errors, string? says)
    {
        (Scene scene, LevelController levels) = Make(null);
        // Creation has already loaded a layout, so only errors logged after this point are counted
        // against SetLevel.
        int errorsBefore = scene.Log.ErrorCount;

        levels.SetLevel(num);

        Assert.Equal($"Layout{layout}", levels.Level!.Name);
        Assert.Equal(layout, levels.LayoutInScene);
        Assert.Equal(errors, scene.Log.ErrorCount - errorsBefore);
        // The whole recent log is searched, since a failed load writes more than one line and the
        // order is not what is tested.
        if (says != null) Assert.Contains(says, string.Join("\n", scene.Log.Recent));
    }

    [Fact]
    public void Restart_KillsEveryTweenWithoutCompleting_AndDestroysTheOldCopyBeforeTheNextExists()
    {
        (Scene scene, LevelController levels) = Make(null);
        // This reference is kept because Level points to the new copy after the restart.
        GameObject old = levels.Level!;
        GameObject mover = scene.CreateObject("mover");
        bool completed = false, delayedRan = false;
        mover.Transform.DoLocalMoveX(5f, 1f).OnComplete(() => completed = true);
        scene.Tweens.DelayedCall(0.5f, () => delayedRan = true);
        // A few frames put the mover partway along its tween, with the delayed call still pending,
        // so the restart has both to kill.
        scene.RunFrames(6);
        float x = mover.Transform.LocalPosition.X;

        levels.RestartLevel();
        Assert.True(old.IsDestroyed);
        // The new probe counted only itself when it woke, which proves the old copy was gone
        // before the new one was made, not merely by the end of the call.
        Assert.Equal(1, levels.Level!.GetComponent<LayoutProbe>()!.LiveLayoutsAtCreation);
        // These frames give a tween or delayed call that survived the restart time to move the
        // object or run its callback.
        scene.RunFrames(90);
        Assert.False(completed);
        Assert.False(delayedRan);
        Assert.Equal(x, mover.Transform.LocalPosition.X);
    }

    [Fact]
    public void NextLevel_StoresTheNumberBeforeLoading_AndQSkipsALevel()
    {
        (Scene scene, LevelController levels) = Make(null);
        int storedWhenLoaded = 0;
        // Registering the path again swaps in a factory that reads the setting at the moment of
        // loading. Had the controller loaded first and stored afterwards, it would not have seen 2
        // here.
        scene.Resources.Register("Levels/Level2", () =>
        {
            storedWhenLoaded = scene.Settings.GetInt(SettingKeys.LevelNumber);
            return new GameObject("Layout2");
        });
        levels.NextLevel();
        Assert.Equal(2, storedWhenLoaded);
        Assert.Equal("Layout2", levels.Level!.Name);

        scene.RunFrame(1f / 60f);
        // The input frame is begun before the key goes down, so the next scene frame sees Q as
        // newly pressed.
        scene.Input.BeginFrame();
        scene.Input.SetKey(Key.Q, true);
        scene.RunFrame(1f / 60f);
        Assert.Equal(3, levels.levelNum);
        Assert.Equal(3, scene.Settings.GetInt(SettingKeys.LevelNumber));
        Assert.Equal("Layout1", levels.Level!.Name);
        // The replaced Layout2 carries no probe, so the one found belongs to the Layout1 just
        // loaded for level 3.
        Assert.Single(scene.FindObjectsOfType<LayoutProbe>());
    }

    [Fact]
    public void InTestMode_NothingIsLoaded_ButTheLevelStillCountsAndIsStored()
    {
        (Scene scene, LevelController levels) = Make(null, isTest: true);
        Assert.Null(levels.Level);
        GameObject placed = scene.CreateObject("hand placed");
        // An object placed by hand stands in the Level slot. NextLevel must still destroy it and
        // store the new number, but load nothing in its place.
        levels.Level = placed;
        levels.NextLevel();
        Assert.Null(levels.LayoutInScene);
        Assert.True(placed.IsDestroyed);
        Assert.Null(scene.Find("Layout2"));
        Assert.Equal(2, scene.Settings.GetInt(SettingKeys.LevelNumber));
    }
}

public class LevelSkipEndToEndTests
{
    /// <summary>Notes each new layout copy the level controller holds.</summary>
    private sealed class LayoutWatcher : Component
    {
        public readonly List<string> Layouts = new();
        /// <summary>
        /// Remembers the copy noted last, so a layout that stays for many frames is listed once,
        /// while a new copy is listed even if its name is the same.
        /// </summary>
        private GameObject? _last;
        protected override void LateUpdate()
        {
            GameObject? level = LevelController.Instance?.Level;
            if (level == null || level == _last) return;
            _last = level;
            Layouts.Add(level.Name);
        }
    }

    private sealed class WatchedGame : Fletch.Engine.Hosting.IGameSetup
    {
        public LayoutWatcher? Watcher;
        public void Build(Scene scene, Fletch.Engine.Hosting.HostOptions options)
        {
            // The real game is built first and left unchanged; the watcher is only added to its
            // scene.
            new FletchGame().Build(scene, options);
            Watcher = scene.CreateObject("Watcher").AddComponent<LayoutWatcher>();
        }
    }

    [Fact]
    public void ThreeQPresses_InTheRealGame_EndOnLevel4_WithTheLayoutsInTurn()
    {
        string dir = Directory.CreateTempSubdirectory("fletch-q3-").FullName;
        try
        {
            string script = Path.Combine(dir, "q3.txt");
            // Each line holds a time in seconds and an action. Three presses from level 1 end on
            // level 4, and the 3-second run leaves time after the last one.
            File.WriteAllText(script, "0.5 key Q\n1.0 key Q\n1.5 key Q\n");
            var options = new Fletch.Engine.Hosting.HostOptions
            {
                Headless = true, Seconds = 3, ScriptPath = script, ReportPath = Path.Combine(dir, "r.json"), DataDir = Path.Combine(dir, "data"),
            };
            var game = new WatchedGame();
            Assert.Equal(0, new Fletch.Engine.Hosting.HeadlessHost(options, game).Run(TextWriter.Null, TextWriter.Null));

            using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(options.ReportPath));
            Assert.Equal(4, report.RootElement.GetProperty("level").GetProperty("number").GetInt32());
            Assert.Equal(4, report.RootElement.GetProperty("level").GetProperty("layout").GetInt32());
            Assert.Equal(0, report.RootElement.GetProperty("log").GetProperty("errors").GetInt32());
            // The file is read after the run has returned, to show that the level reached the disk
            // and not just the report.
            using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "data", "settings.json")));
            Assert.Equal(4, stored.RootElement.GetProperty("LevelNumber").GetInt32());
            Assert.Equal(new[] { "Level1", "Level2", "Level3", "Level4" }, game.Watcher!.Layouts);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class LevelReportTests
{
    /// <summary>
    /// The real game loops over six layouts, so 7 gives 1 and 0 gives 6. The reported number and
    /// layout may differ, and the layout must name the object that is really in the scene.
    /// </summary>
    [Theory]
    [InlineData(-3, 1, 1)] // a negative stored level is read as level 1
    [InlineData(0, 0, 6)]
    [InlineData(3, 3, 3)]
    [InlineData(6, 6, 6)]
    [InlineData(7, 7, 1)]
    public void TheReportsLayout_IsTheLayoutInTheScene(int stored, int number, int layout)
    {
        using var g = RealGame.Start(storedLevel: stored);

        using var report = System.Text.Json.JsonDocument.Parse(Fletch.Engine.Hosting.ReportWriter.Build(g.Scene, 1, 1.0 / 60));

        System.Text.Json.JsonElement level = report.RootElement.GetProperty("level");
        Assert.Equal(number, level.GetProperty("number").GetInt32());
        Assert.Equal(layout, level.GetProperty("layout").GetInt32());
        Assert.Equal($"Level{layout}", g.Levels.Level!.Name);
    }
}

public class GameReplayTests
{
    [Fact]
    public void TheSameSeedAndScript_GiveTheSameReport_ForTheRealGame()
    {
        string dir = Directory.CreateTempSubdirectory("fletch-replay-").FullName;
        try
        {
            string script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "0.3 click SettingBtn\n0.9 click SoundBtn\n1.2 click CloseSettingBtn\n1.8 drag 100 500 440 520 0.4\n2.5 key Q\n");
            // Each run gets its own report and data folder. With a shared folder the second run
            // would start from the level the first had stored, and the reports would differ for
            // that reason.
            byte[] Run(string name)
            {
                var options = new Fletch.Engine.Hosting.HostOptions
                {
                    Headless = true, Seconds = 3, Seed = 7, ScriptPath = script,
                    ReportPath = Path.Combine(dir, name + ".json"), DataDir = Path.Combine(dir, name),
                };
                Assert.Equal(0, new Fletch.Engine.Hosting.HeadlessHost(options, new FletchGame()).Run(TextWriter.Null, TextWriter.Null));
                return File.ReadAllBytes(options.ReportPath);
            }
            // The comparison is byte for byte, so a clock time, a path or an unseeded random value
            // in the report would break it.
            Assert.Equal(Run("a"), Run("b"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
