/*
 * Exercises LevelEditor directly, without a window or input script: edits go in through Apply, and
 * the tests look at the layout, the undo history, the live problems and the saved files. An
 * accepted edit yields a changed layout and an undo step, while a refused one returns false and
 * leaves both alone. Saving is a two-step affair when problems exist: the first Save asks and the
 * next one writes. Several tests then run the level checker on the folder to confirm that it
 * agrees with the editor. Objects are addressed by zero-based index but named to the user from
 * one.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Game.Levels;
using Fletch.Game.Editor;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Editor;

public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// Serves as the levels folder. It starts empty for each test case, so what the checker finds
    /// there was written by that case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static LevelLayout BuiltIn(int n) => new LevelLibrary().Load(n, new Log())!;

    // Level 1 has three walls, two stands, seven enemies (the last a boss of stage 2) and a chest.
    public static TheoryData<string, LevelEdit> Edits => new()
    {
        { "move a wall", new MoveObject(EditorObject.Wall(1), new Vector3(3.5f, 0f, 7.25f)) },
        { "move an enemy", new MoveObject(EditorObject.Enemy(2), new Vector3(0.5f, 0f, 4f)) },
        { "move a stand", new MoveObject(EditorObject.Stand(1), new Vector3(0.25f, 0f, 9f)) },
        { "move the chest", new MoveObject(EditorObject.Chest, new Vector3(1f, 0f, 17f)) },
        { "turn a wall", new TurnObject(EditorObject.Wall(2), 90f) },
        { "turn an enemy", new TurnObject(EditorObject.Enemy(0), 15f) },
        { "turn the chest", new TurnObject(EditorObject.Chest, -15f) },
        { "resize a wall", new ResizeWall(0, new Vector3(-4.25f, 0.4f, 9f), new Vector3(0.5f, 0.8f, 22f)) },
        { "delete a wall", new DeleteObject(EditorObject.Wall(0)) },
        { "delete an enemy", new DeleteObject(EditorObject.Enemy(6)) },
        { "delete a stand", new DeleteObject(EditorObject.Stand(0)) },
        { "delete the chest", new DeleteObject(EditorObject.Chest) },
        { "add a wall", new AddWall(new Vector3(1f, 0.5f, 5f), AddWall.BlockSize, LevelEdit.WallColor) },
        { "add an enemy", new AddEnemy(EnemyType.Elite, 1, new Vector3(0f, 0f, 4.5f)) },
        { "add a stand", new AddStand(new Vector3(0f, 0f, 15f)) },
        { "set an enemy's kind, health and stage", new SetEnemy(3, EnemyType.Boss, 9, 1) },
        { "set the chest's health", new SetChestHealth(33) },
        { "colour a wall", new SetWallColor(2, LevelEdit.Palette[5]) },
        { "resize and colour the ground", new SetGround(new Vector2(10f, 26f), Color.FromHex("#7FB069")) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EachEdit_ChangesTheLevel_AndItsUndoGivesItBackExactly_AndRedoTheChange(string what, LevelEdit edit)
    {
        LevelLayout start = BuiltIn(1);
        LevelEditor editor = LevelEditor.Of(start, 1, _dir);

        // The edit must be accepted, so rows have to fit level 1: its indices, its stages and the
        // allowed sizes.
        Assert.True(editor.Apply(edit), what);
        // This layout is held across the undo and redo. The comparison at the end means something
        // only because edits produce another layout instead of altering this one, which would then
        // be compared with itself.
        LevelLayout changed = editor.Layout;
        Assert.False(LevelJson.Same(start, changed), what);
        Assert.True(editor.Dirty);

        Assert.True(editor.Undo());
        Assert.True(LevelJson.Same(start, editor.Layout), what);
        // Undoing back to the opened level clears the dirty flag, so the flag follows the content
        // and not the number of actions taken.
        Assert.False(editor.Dirty);
        Assert.True(editor.Redo());
        Assert.True(LevelJson.Same(changed, editor.Layout), what);
    }

    [Fact]
    public void ManyEdits_UndoneOneByOne_PassBackThroughEveryLevelOnTheWay()
    {
        LevelEditor editor = LevelEditor.Of(BuiltIn(2), 2, _dir);
        var seen = new List<LevelLayout> { editor.Layout };
        // The rows were written for level 1 and pile up here on level 2, where earlier deletions
        // also shift indices, so some may no longer fit.
        foreach (LevelEdit edit in Edits.Select(row => (LevelEdit)row[1]))
        {
            // Refused edits leave no undo step, so recording only accepted ones keeps the list in
            // step with the history.
            if (editor.Apply(edit)) seen.Add(editor.Layout);
        }
        // Guards against a hollow pass: if nearly all edits were refused, the loop below would
        // check almost nothing.
        Assert.True(seen.Count > 10);
        // Compares before undoing, from the newest level down to index 1. With three accepted
        // edits there are four levels and three undos, leaving seen[0] for the check after the
        // loop.
        for (int i = seen.Count - 1; i > 0; i--)
        {
            Assert.True(LevelJson.Same(seen[i], editor.Layout));
            Assert.True(editor.Undo());
        }
        Assert.True(LevelJson.Same(seen[0], editor.Layout));
        // The history is used up exactly at the opened level, so one more undo has nothing to do.
        Assert.False(editor.Undo());
    }

    [Fact]
    public void AnEditThatDoesNotFit_ChangesNothing_AndLeavesNoUndo()
    {
        LevelEditor editor = LevelEditor.Of(BuiltIn(1), 1, _dir);
        // Four kinds of misfit follow: an index past the seven enemies, a health of zero, a ground
        // 80 units wide, and the ground itself, which cannot be deleted.
        Assert.False(editor.Apply(new MoveObject(EditorObject.Enemy(99), Vector3.Zero)));
        Assert.False(editor.Apply(new SetEnemy(0, EnemyType.Normal, 0, 1)));
        Assert.False(editor.Apply(new SetGround(new Vector2(80f, 10f), Color.White)));
        Assert.False(editor.Apply(new DeleteObject(EditorObject.Ground)));
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void DeletingAStand_TakesItsStage_AndLaterEnemiesMoveDownAStage()
    {
        LevelLayout start = BuiltIn(1);
        LevelEditor editor = LevelEditor.Of(start, 1, _dir);
        editor.Apply(new DeleteObject(EditorObject.Stand(0)));
        // Level 1 had two stands, so one is left, and a stage number above 1 would point at a
        // stand that no longer exists.
        Assert.Single(editor.Layout.Stands);
        // Stage 1's runners go to the stage that takes its place; stage 2's become stage 1.
        Assert.All(editor.Layout.Enemies, e => Assert.Equal(1, e.Stage));
    }

    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(1f / 3f, -2.7182817f)]
    [InlineData(0f, 1e-5f)]
    public void EveryBuiltInLayout_AndAnEditedOne_SavesAndLoadsBack_FieldForField(float x, float z)
    {
        var log = new Log();
        foreach (int n in LevelLibrary.BuiltInNumbers)
        {
            LevelEditor editor = LevelEditor.Of(BuiltIn(n), n, _dir);
            // The values are awkward on purpose. A third has no exact binary form, and 3 + 0.00001
            // differs from 3 only in the last few digits a float can hold, so a writer that
            // shortened numbers would fail the comparison.
            editor.Apply(new MoveObject(EditorObject.Enemy(0), new Vector3(x, 0f, 3f + z)));
            editor.Apply(new TurnObject(EditorObject.Enemy(0), 7.3f));
            // Saved at the first attempt also proves that the edited level has no problems, as
            // otherwise the editor would ask.
            Assert.Equal(SaveOutcome.Saved, editor.Save());
            LevelLayout? loaded = new LevelLibrary(_dir).Load(n, log);
            Assert.NotNull(loaded);
            Assert.True(LevelJson.Same(editor.Layout, loaded), $"layout {n}");
            Assert.False(editor.Dirty);
            // What the editor writes, the checker passes.
        }
        Assert.Equal(0, log.ErrorCount);
        var output = new StringWriter();
        // Runs once after the loop, over the files of all the built-in numbers together; 0 means
        // no problems were found.
        Assert.Equal(0, LevelLibrary.Check(_dir, output));
    }

    [Fact]
    public void TheLiveChecker_NamesABossMadeUnreachableByAMove()
    {
        LevelEditor editor = LevelEditor.Of(BuiltIn(1), 1, _dir);
        Assert.Empty(editor.Problems);
        int boss = editor.Layout.Enemies.ToList().FindIndex(e => e.Type == EnemyType.Boss);
        // Stages count from one and stands from zero, so the enemies of stage 2 are shot at from
        // Stands[1].
        Vector3 stand = editor.Layout.Stands[editor.Layout.Enemies[boss].Stage - 1];

        // 7.5 units straight ahead of its own stand puts the boss beyond the arrow's reach.
        editor.Apply(new MoveObject(EditorObject.Enemy(boss), stand + new Vector3(0f, 0f, 7.5f)));

        EditorProblem problem = Assert.Single(editor.Problems);
        Assert.Equal(EditorObject.Enemy(boss), problem.Target);
        Assert.Equal($"enemy {boss + 1} (Boss)", problem.ObjectName);
        Assert.Contains("out of arrow reach", problem.Text);
        editor.Undo();
        // The problems follow the layout, so undoing the move clears them without a save or a
        // separate check.
        Assert.Empty(editor.Problems);
    }

    [Fact]
    public void TheLiveChecker_NamesEveryObjectAtFault_ByKind()
    {
        LevelEditor editor = LevelEditor.Of(BuiltIn(1), 1, _dir);
        editor.Apply(new MoveObject(EditorObject.Chest, new Vector3(0f, 0f, 40f)));
        // The new stand is appended as the third, opening a stage 3 that has no enemies, which is
        // the fault expected for it.
        editor.Apply(new AddStand(new Vector3(0f, 0f, 16f)));
        // At z = 3 this enemy is close enough to be hit from an earlier stage's stand, a different
        // fault from being out of reach.
        editor.Apply(new MoveObject(EditorObject.Enemy(4), new Vector3(0f, 0f, 3f)));

        // Sorted by name, because this test does not depend on the order in which problems are
        // found.
        Assert.Equal(["chest", "enemy 5 (Elite)", "stand 3"], editor.Problems.Select(p => p.ObjectName).Order());
        Assert.Contains(editor.Problems, p => p.Target == EditorObject.Chest && p.Text.Contains("off the ground"));
        Assert.Contains(editor.Problems, p => p.Target == EditorObject.Stand(2) && p.Text.Contains("no enemies"));
        Assert.Contains(editor.Problems, p => p.Target == EditorObject.Enemy(4) && p.Text.Contains("within arrow reach"));
    }

    public static TheoryData<string, LevelEdit[]> Broken => new()
    {
        { "a boss out of reach", [new MoveObject(EditorObject.Enemy(6), new Vector3(2f, 0f, 17f))] },
        { "a runner of stage 2 within reach of stand 1", [new MoveObject(EditorObject.Enemy(3), new Vector3(0f, 0f, 3f))] },
        { "the chest and an enemy off the ground", [new MoveObject(EditorObject.Chest, new Vector3(0f, 0f, 30f)), new MoveObject(EditorObject.Enemy(0), new Vector3(6f, 0f, 3f))] },
        { "a stage with no enemies, and no chest", [new AddStand(new Vector3(0f, 0f, 15f)), new DeleteObject(EditorObject.Chest)] },
        { "every enemy gone", Enumerable.Range(0, 7).Select(_ => (LevelEdit)new DeleteObject(EditorObject.Enemy(0))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void TheLiveProblems_AreTheLinesTheCheckerPrintsForTheSavedFile(string what, LevelEdit[] edits)
    {
        LevelEditor editor = LevelEditor.Of(BuiltIn(1), 1, _dir);
        // An edit that was refused would leave the level less broken than the row says, so each
        // must be accepted. The row that removes every enemy deletes index 0 seven times, since
        // the rest move down after each deletion.
        foreach (LevelEdit edit in edits) Assert.True(editor.Apply(edit), what);
        Assert.NotEmpty(editor.Problems);
        Assert.Equal(SaveOutcome.Asked, editor.Save());
        // The second save writes the level despite its problems, which the checker needs in order
        // to read the same faults from disk.
        Assert.Equal(SaveOutcome.Saved, editor.Save());

        var output = new StringWriter();
        int count = LevelLibrary.Check(_dir, output);
        // The last line is the checker's summary and not a problem, so it is dropped.
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1];
        // Each live problem is printed as the checker would print it, with the saved file's path.
        // Comparing arrays makes the order count as well as the wording.
        Assert.Equal(lines, editor.Problems.Select(p => new LevelProblem(editor.FilePath, p.Field, p.Text).ToString()).ToArray());
        Assert.Equal(count, editor.Problems.Count);
        Assert.All(editor.Problems, p => Assert.NotNull(p.Target));
    }

    [Fact]
    public void SavingALevelWithProblems_AsksOnce_ThenSavesAndSaysTheyRemain()
    {
        // Number 7 has neither a file in the folder nor a built-in layout, so the editor starts a
        // new level, which has problems from the outset.
        LevelEditor editor = LevelEditor.Open(7, _dir, new Log());
        Assert.Equal("a new level", editor.Origin);
        Assert.NotEmpty(editor.Problems);

        Assert.Equal(SaveOutcome.Asked, editor.Save());
        // Asking must not touch the disk.
        Assert.False(File.Exists(editor.FilePath));
        Assert.Contains("again", editor.Status);

        Assert.Equal(SaveOutcome.Saved, editor.Save());
        Assert.True(File.Exists(editor.FilePath));
        Assert.Contains("remain", editor.Status);

        // A change asks again.
        editor.Apply(new MoveObject(EditorObject.Chest, new Vector3(0f, 0f, 11f)));
        // The earlier confirmation covered only the level as it was then. Without this reset, a
        // later change could be written with problems the user was never asked about.
        Assert.Equal(SaveOutcome.Asked, editor.Save());
        // The file still holds the level from the confirmed save, without the chest's move, and
        // Saved must match the file and not the current layout.
        Assert.True(LevelJson.Same(LevelEditor.Open(7, _dir, new Log()).Layout, editor.Saved));
    }

    [Fact]
    public void Opening_PrefersTheFoldersFile_ThenTheBuiltInLayout_AndABrokenFileIsKeptAsideAtTheFirstSave()
    {
        Assert.Equal("built-in layout 3", LevelEditor.Open(3, _dir, new Log()).Origin);

        string path = Path.Combine(_dir, "Level3.json");
        // The JSON is cut off before its closing brace, so reading it fails and the editor falls
        // back to the built-in layout.
        File.WriteAllText(path, "{\"ground\": 5");
        var log = new Log();
        LevelEditor editor = LevelEditor.Open(3, _dir, log);
        Assert.Equal("built-in layout 3", editor.Origin);
        Assert.True(log.ErrorCount > 0);
        // A .bak of the designer's own is not replaced either.
        File.WriteAllText(path + ".bak", "older");
        // The .bak file appeared after the editor was opened, so the free name has to be looked
        // for at the time of saving. The broken text then goes to .bak.2.
        Assert.Equal(SaveOutcome.Saved, editor.Save());
        Assert.Equal("older", File.ReadAllText(path + ".bak"));
        Assert.Equal("{\"ground\": 5", File.ReadAllText(path + ".bak.2"));

        LevelEditor again = LevelEditor.Open(3, _dir, new Log());
        // The save replaced the broken file with a whole one, so opening now takes the file before
        // the built-in layout.
        Assert.Equal("the file", again.Origin);
        Assert.True(LevelJson.Same(BuiltIn(3), again.Layout));
    }

    [Fact]
    public void Snapping_PutsPointsOnTheQuarterUnitGrid_AndKeepsTheirHeight()
    {
        // 1.3 is 5.2 steps of 0.25 and goes to 5, giving 1.25; -3.45 is -13.8 steps and goes to
        // -14, giving -3.5. The height of 0.4 is off the grid and stays as it is.
        Assert.Equal(new Vector3(1.25f, 0.4f, -3.5f), LevelEditor.Snap(new Vector3(1.3f, 0.4f, -3.45f)));
        Assert.Equal(0f, LevelEditor.Snap(0.1f));
    }
}
