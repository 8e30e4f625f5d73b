/*
 * Runs the whole editor in-process and headless, feeding it timed input scripts and judging it by
 * what it leaves behind: exit code, log text, JSON report and level files. Tests usually build a
 * script with Pixel and Chord, then pass it to Edit, which writes it to disk, calls Program.Run
 * and returns the report's editor section. Those that need a refused run, a special folder or a
 * frame count call Program.Run themselves. Script times are seconds from the start, so a step must
 * come before the run's --seconds limit to have any effect.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Fletch.Engine.Diagnostics;
using Fletch.Game.Levels;
using Fletch.Game.Editor;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Editor;

/// <summary>The editor run headless as a player runs it, driven by a script of pointer moves, clicks and keys.</summary>
public sealed class EditorRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so levels, scripts, reports and player data
    /// from one case cannot leak into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-editor-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Creating a directory that already exists does nothing, so reading this property repeatedly
    /// is harmless and callers need no setup step.
    /// </summary>
    private string Levels => Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;

    /// <summary>
    /// Pixel assumes this window size, and the scripts' literal taps at 270 480 hit its centre. If
    /// the headless window had another size, scripted presses would land on other ground points.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>The window pixel (from the bottom-left) where the view from above shows ground point (x, z).</summary>
    private static string Pixel(LevelLayout opened, float x, float z)
    {
        (Vector2 look, float height) = EditorSession.TopView(opened);
        // World units covered by one pixel: half the visible depth, height * tan(fov / 2), divided
        // by half the window's 960 pixels. The same scale serves both axes.
        float perPixel = height * MathF.Tan(LevelTemplateBuilder.FieldOfView * 0.5f * MathF.PI / 180f) / (Height * 0.5f);
        // Offsets are taken from the point the camera looks at, which appears at the window's
        // centre. A larger z gives a larger py because pixels count up from the bottom.
        float px = Width * 0.5f + (x - look.X) / perPixel, py = Height * 0.5f + (z - look.Y) / perPixel;
        // Rounding to whole pixels moves the aim by up to half a pixel on each axis, which is why
        // tests of dragged positions allow a tolerance. Invariant formatting keeps the script
        // independent of the machine's culture.
        return FormattableString.Invariant($"{px:0} {py:0}");
    }

    /// <summary>
    /// The library is given no folder here, so the expected values come from the built-in layout
    /// and not from a file a test has saved.
    /// </summary>
    private static LevelLayout BuiltIn(int n) => new LevelLibrary().Load(n, new Log())!;

    /// <summary>
    /// Runs one editing session and returns the report's editor section with the log. Calls within
    /// one test share the levels and data folders, so a level saved by an earlier call is there for
    /// the next; only the script and report names are unique.
    /// </summary>
    private (JsonElement Editor, string Log, int Code) Edit(int number, string script, double seconds, params string[] more)
    {
        string report = Path.Combine(_dir, $"report-{Guid.NewGuid():N}.json");
        string scriptFile = Path.Combine(_dir, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(scriptFile, script);
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--edit", number.ToString(CultureInfo.InvariantCulture), "--levels", Levels, "--data", Path.Combine(_dir, "data"),
            "--script", scriptFile, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--report", report, .. more], TextWriter.Null, stderr);
        // The captured log is the failure message, so a refused option or a failed run explains
        // itself. Past this point the returned code can only be 0.
        Assert.True(code == 0, stderr.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // The clone outlives the JsonDocument, which is disposed on return; an element that was
        // not cloned would throw when the caller read it.
        return (doc.RootElement.GetProperty("editor").Clone(), stderr.ToString(), code);
    }

    /// <summary>
    /// Both presses carry the same time so that they count as one Ctrl combination. Chord(0.2, "N")
    /// gives "0.2 key LeftControl" followed by "0.2 key N".
    /// </summary>
    private static string Chord(double at, string key) => FormattableString.Invariant($"{at} key LeftControl\n{at} key {key}\n");

    /// <summary>
    /// Names come out in the report's order, and an empty array means the live checker found
    /// nothing wrong.
    /// </summary>
    private static string[] ProblemObjects(JsonElement editor) =>
        editor.GetProperty("problems").EnumerateArray().Select(p => p.GetProperty("object").GetString()!).ToArray();

    [Fact]
    public void ALevelMadeOnlyByScriptedEditorInput_PassesTheChecker_AndTheBotWinsIt_InTheEditorAndWithLevels()
    {
        LevelLayout opened = BuiltIn(1);
        var s = new StringBuilder();
        // Ctrl+N empties the level first, so the object counts asserted below come from the script
        // alone.
        s.Append(Chord(0.2, "N"));
        // Two runners and an elite in front of the stand, a wall along the left side.
        (float X, float Z, int Key)[] adds = [(-1f, 4.5f, 3), (0.25f, 5f, 3), (1.25f, 4.5f, 4), (-3.25f, 6f, 1)];
        double t = 0.5;
        foreach ((float x, float z, int key) in adds)
        {
            // The pointer moves first and the key follows 0.1 s later, because the new object goes
            // where the pointer is.
            s.Append(FormattableString.Invariant($"{t} move {Pixel(opened, x, z)}\n{t + 0.1} key {key}\n"));
            t += 0.3;
        }
        // Four additions starting at 0.5 and spaced 0.3 apart leave t at about 1.7. The save goes
        // there and the bot's play starts at about 2.0, leaving some 58 seconds to win.
        s.Append(Chord(t, "S"));
        s.Append(FormattableString.Invariant($"{t + 0.3} key B\n"));

        (JsonElement editor, string log, _) = Edit(1, s.ToString(), 60);

        Assert.Empty(ProblemObjects(editor));
        Assert.False(editor.GetProperty("dirty").GetBoolean());
        JsonElement level = editor.GetProperty("level");
        Assert.Equal(3, level.GetProperty("enemies").GetArrayLength());
        Assert.Equal(1, level.GetProperty("walls").GetArrayLength());
        // The object added first stays first in the list, and its position matches the requested
        // -1 exactly although the pixel was rounded, because placing snaps to the grid.
        Assert.Equal(-1f, level.GetProperty("enemies")[0].GetProperty("position")[0].GetSingle());
        Assert.Equal("Elite", level.GetProperty("enemies")[2].GetProperty("type").GetString());
        JsonElement play = editor.GetProperty("lastPlay");
        Assert.Equal("bot", play.GetProperty("mode").GetString());
        Assert.True(play.GetProperty("outcome").GetString() == "won", log);
        Assert.True(play.GetProperty("strokes").GetInt32() > 0);

        var checker = new StringWriter();
        // The scripts and reports lie outside the levels folder, so the checker meets just the one
        // saved level.
        Assert.Equal(0, Program.Run(["--check-levels", Levels], checker, TextWriter.Null));
        Assert.Equal("1 layouts ok", checker.ToString().Trim());

        string report = Path.Combine(_dir, "bot.json");
        // The saved file is now played by the ordinary game, with a data folder of its own so that
        // nothing from the editor's run carries over.
        Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--levels", Levels, "--until", "win", "--seconds", "300",
            "--data", Path.Combine(_dir, "bot-data"), "--report", report], TextWriter.Null, TextWriter.Null));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.True(doc.RootElement.GetProperty("ui").GetProperty("winPanel").GetProperty("active").GetBoolean());
    }

    [Theory]
    [InlineData(PlayMode.Hand, "P")]
    [InlineData(PlayMode.Bot, "B")]
    [InlineData(PlayMode.Person, "H")]
    public void PlayingTheLevel_AndComingBack_LeavesTheLevelUntouched(PlayMode mode, string key)
    {
        LevelLayout opened = BuiltIn(2);
        // Select an enemy first, then play: strokes and taps go to the game, not the editor.
        string script = $"0.2 tap {Pixel(opened, opened.Enemies[0].Position.X, opened.Enemies[0].Position.Z)}\n0.5 key {key}\n"
            + "1.5 tap 270 480\n2.5 drag 60 420 480 430 0.3\n3.5 drag 480 520 60 500 0.3\n4.0 key Delete\n6 key Escape\n";

        (JsonElement editor, string log, _) = Edit(2, script, 7);

        // Escape at 6 s must have ended the play before the run stops at 7 s.
        Assert.False(editor.GetProperty("playing").GetBoolean());
        Assert.False(editor.GetProperty("dirty").GetBoolean());
        // The Delete key at 4.0 s came while this enemy was selected. Had it reached the editor,
        // the enemy and the selection would be gone. Displayed numbers are one-based, so index 0
        // reads as enemy 1.
        Assert.Equal("enemy 1 (Normal)", editor.GetProperty("selected").GetString());
        Assert.True(LevelJson.Same(opened, LevelLayout.Parse(editor.GetProperty("level").GetRawText(), "report")));
        Assert.Equal(mode.ToString().ToLowerInvariant(), editor.GetProperty("lastPlay").GetProperty("mode").GetString());
        Assert.Contains("editor: back from play", log);
        // Playing uses the level in memory: nothing was saved, so no file may appear.
        Assert.False(File.Exists(Path.Combine(Levels, "Level2.json")));
    }

    [Fact]
    public void DraggingTheBossAway_IsNamedByTheLiveChecker_AndUndoAndRedoKeysTakeItBackAndForth()
    {
        LevelLayout opened = BuiltIn(1);
        int boss = opened.Enemies.ToList().FindIndex(e => e.Type == EnemyType.Boss);
        Vector3 at = opened.Enemies[boss].Position;
        // The drag lasts 0.3 s and ends at 0.5, well before the undo at 1.0 in the later runs.
        string drag = $"0.2 drag {Pixel(opened, at.X, at.Z)} {Pixel(opened, at.X, at.Z + 6f)} 0.3\n";

        (JsonElement moved, _, _) = Edit(1, drag, 1);
        Assert.Equal([$"enemy {boss + 1} (Boss)"], ProblemObjects(moved));
        Assert.Contains("out of arrow reach", moved.GetProperty("problems")[0].GetProperty("text").GetString());
        // Where the pointer let go, snapped to the grid.
        float z = moved.GetProperty("level").GetProperty("enemies")[boss].GetProperty("position")[2].GetSingle();
        // One grid step either way covers both the pixel rounding and the snap; the next assertion
        // checks that the result is on the grid.
        Assert.InRange(z, at.Z + 6f - LevelEditor.GridStep, at.Z + 6f + LevelEditor.GridStep);
        Assert.Equal(LevelEditor.Snap(z), z);

        (JsonElement undone, _, _) = Edit(1, drag + Chord(1.0, "Z"), 1.5);
        Assert.Empty(ProblemObjects(undone));
        Assert.False(undone.GetProperty("dirty").GetBoolean());

        (JsonElement redone, _, _) = Edit(1, drag + Chord(1.0, "Z") + "1.2 key LeftShift\n" + Chord(1.2, "Z"), 1.5);
        // Ctrl+Shift+Z must bring the moved boss back. Ctrl+Y is then compared with it by raw
        // level text, so both redo keys have to give the same level.
        Assert.Equal([$"enemy {boss + 1} (Boss)"], ProblemObjects(redone));
        (JsonElement redoneY, _, _) = Edit(1, drag + Chord(1.0, "Z") + Chord(1.2, "Y"), 1.5);
        Assert.Equal(redone.GetProperty("level").GetRawText(), redoneY.GetProperty("level").GetRawText());
    }

    [Fact]
    public void ThePanelsButtons_ChangeTheSelectedObjectsFields_AndSavingWithProblemsAsksOnce()
    {
        LevelLayout opened = BuiltIn(1);
        Vector3 e = opened.Enemies[0].Position;
        // Enemy 4 runs in stage 2; dragged up to the first stand it is within reach of stage 1's strokes.
        Vector3 late = opened.Enemies[3].Position;
        Assert.Equal(2, opened.Enemies[3].Stage);
        // The two clicks on EdField2Plus account for the health rising by 2, and the one on
        // EdField1Plus for the change of kind. The first save at 1.0 falls between these edits and
        // the drag that causes the problem.
        string script = $"0.2 tap {Pixel(opened, e.X, e.Z)}\n0.4 click EdField2Plus\n0.6 click EdField2Plus\n0.8 click EdField1Plus\n"
            + Chord(1.0, "S") + $"1.2 drag {Pixel(opened, late.X, late.Z)} {Pixel(opened, late.X, 3.5f)} 0.3\n" + Chord(1.8, "S");

        (JsonElement editor, _, _) = Edit(1, script, 2.2);
        JsonElement enemy = editor.GetProperty("level").GetProperty("enemies")[0];
        Assert.Equal("Elite", enemy.GetProperty("type").GetString());
        Assert.Equal(opened.Enemies[0].Health + 2, enemy.GetProperty("health").GetInt32());
        Assert.Equal(["enemy 4 (Normal)"], ProblemObjects(editor));
        Assert.Contains("again", editor.GetProperty("status").GetString());
        // The second save was only a question, so the drag is still unsaved.
        Assert.True(editor.GetProperty("dirty").GetBoolean());
        // The first save (no problems then) wrote the elite; the second only asked, so enemy 4 is where it was.
        string file = Path.Combine(Levels, "Level1.json");
        LevelLayout saved = LevelLayout.Parse(File.ReadAllText(file), file);
        Assert.Equal(EnemyType.Elite, saved.Enemies[0].Type);
        Assert.Equal(late, saved.Enemies[3].Position);
    }

    [Fact]
    public void AWallsSideHandle_ResizesItFromThatSide_RTurns_AndGLetsAMoveOffTheGrid()
    {
        LevelLayout opened = BuiltIn(1);
        // The left wall: x from -4.5 to -4, along the whole ground. Its right handle sits at x = -4, z = 10.
        LayoutWall wall = opened.Walls[0];
        Assert.Equal(new Vector3(-4.25f, 0.4f, 10f), wall.Center);
        Vector3 e = opened.Enemies[1].Position;
        // The first tap, at z = 6, selects the wall away from its handle at z = 10, since a handle
        // can be grabbed only on a selected wall.
        string script = $"0.2 tap {Pixel(opened, -4.25f, 6f)}\n0.5 drag {Pixel(opened, -4f, 10f)} {Pixel(opened, -3f, 10f)} 0.3\n"
            + $"1.0 tap {Pixel(opened, e.X, e.Z)}\n1.2 key R\n1.3 key G\n1.5 drag {Pixel(opened, e.X, e.Z)} {Pixel(opened, e.X, e.Z + 1.63f)} 0.3\n";

        (JsonElement editor, _, _) = Edit(1, script, 2.2);
        LevelLayout l = LevelLayout.Parse(editor.GetProperty("level").GetRawText(), "report");
        // The left side stayed; the right one went where the handle was let go, on the grid.
        Assert.Equal(-4.5f, l.Walls[0].Center.X - l.Walls[0].Size.X * 0.5f, 3);
        // The right side moves from -4 to -3 while the left stays at -4.5, so the width grows from
        // 0.5 to 1.5 and the centre shifts from -4.25 to -3.75.
        Assert.Equal(-3f, l.Walls[0].Center.X + l.Walls[0].Size.X * 0.5f, 3);
        Assert.Equal(wall.Size.Z, l.Walls[0].Size.Z);
        Assert.Equal(195f, l.Enemies[1].Yaw);
        Assert.False(editor.GetProperty("snap").GetBoolean());
        // The 0.05 allowance is for pixel rounding. The next line rules out a position that merely
        // happened to be close after snapping.
        Assert.InRange(l.Enemies[1].Position.Z, e.Z + 1.63f - 0.05f, e.Z + 1.63f + 0.05f);
        Assert.NotEqual(LevelEditor.Snap(l.Enemies[1].Position.Z), l.Enemies[1].Position.Z);
    }

    [Fact]
    public void AnEditorSessionRecorded_WithCtrlHeldAcrossFrames_ReplaysToTheSameLevel()
    {
        LevelLayout opened = BuiltIn(1);
        // Ctrl held over many frames while N, then later Z and Y, go down; a runner added in between.
        string script = "0.2 keydown LeftControl\n0.4 key N\n0.6 keyup LeftControl\n"
            + $"0.8 move {Pixel(opened, 0.5f, 4f)}\n0.9 key 3\n1.0 keydown LeftControl\n1.2 key Z\n1.4 key Y\n1.6 keyup LeftControl\n";
        // The recording is written in the script format, so its text can be passed straight back
        // to Edit.
        string recording = Path.Combine(_dir, "editor-input.txt");
        (JsonElement first, _, _) = Edit(1, script, 2, "--record", recording);
        Assert.Contains(" keydown LeftControl", File.ReadAllText(recording));
        // Ctrl+N cleared the level, one runner was added, then undo removed it and redo restored
        // it. Exactly one enemy therefore shows that all three combinations worked with Ctrl held.
        Assert.Single(first.GetProperty("level").GetProperty("enemies").EnumerateArray());

        (JsonElement replay, _, _) = Edit(1, File.ReadAllText(recording), 2);
        // Raw text is compared, so a replayed pointer position that differed enough to change any
        // number would fail here.
        Assert.Equal(first.GetProperty("level").GetRawText(), replay.GetProperty("level").GetRawText());
        Assert.Equal(first.GetProperty("status").GetString(), replay.GetProperty("status").GetString());
    }

    [Fact]
    public void CtrlQ_QuitsAtOnceWhenSaved_AndAsksFirstWhenChangesAreUnsaved()
    {
        string data = Path.Combine(_dir, "data");
        // Runs level 9 for at most 3 seconds and returns how many frames were played, which tells
        // an early quit from a full run.
        int Frames(string script)
        {
            string report = Path.Combine(_dir, $"q-{Guid.NewGuid():N}.json");
            string file = Path.Combine(_dir, $"q-{Guid.NewGuid():N}.txt");
            File.WriteAllText(file, script);
            Assert.Equal(0, Program.Run(["--headless", "--edit", "9", "--levels", Levels, "--data", data, "--script", file, "--seconds", "3", "--report", report],
                TextWriter.Null, TextWriter.Null));
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
            return doc.RootElement.GetProperty("frames").GetInt32();
        }

        // The run makes 60 frames a second, so quitting at 0.5 s ends near frame 30, and fewer
        // than 60 means it stopped within the first second.
        Assert.True(Frames(Chord(0.5, "Q")) < 60);
        // A runner added and not saved: the first Ctrl+Q only asks, the run goes on to its end.
        Assert.Equal(180, Frames("0.2 key 3\n" + Chord(0.5, "Q")));
        // The second Ctrl+Q at 0.8 s confirms the first one's question, ending the run near frame
        // 48.
        Assert.True(Frames("0.2 key 3\n" + Chord(0.5, "Q") + Chord(0.8, "Q")) < 60);
        // Quitting with unsaved changes discards them and must not write the level.
        Assert.False(File.Exists(Path.Combine(Levels, "Level9.json")));
    }

    [Theory]
    [InlineData(new[] { "--edit", "0" }, "--edit expects a layout number")]
    [InlineData(new[] { "--edit", "x" }, "--edit expects a layout number")]
    [InlineData(new[] { "--edit", "2", "--autoplay" }, "--autoplay does nothing in the editor")]
    [InlineData(new[] { "--edit", "2", "--until", "win" }, "--until does nothing in the editor")]
    public void EditOptions_ThatCannotWork_AreRefusedBeforeTheRun(string[] args, string error)
    {
        var stderr = new StringWriter();
        // Exit code 2 marks refused options, while a completed run gives 0.
        Assert.Equal(2, Program.Run(["--headless", "--data", Path.Combine(_dir, "data"), .. args], TextWriter.Null, stderr));
        Assert.Contains(error, stderr.ToString());
    }

    [Fact]
    public void AReportNamingTheEditedLevel_IsRefused_AndTheFileLeftAlone()
    {
        string file = Path.Combine(Levels, "Level3.json");
        // This text is not a valid level, so any write by the editor or the report would show up
        // in the final comparison.
        File.WriteAllText(file, "mine");
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--edit", "3", "--levels", Levels, "--data", Path.Combine(_dir, "data"), "--report", file], TextWriter.Null, stderr));
        Assert.Contains($"--report would overwrite {file}", stderr.ToString());
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void AReportNamingTheDataFoldersLevel_IsLogged_AndTheEditorWillNotSaveOverIt()
    {
        string data = Path.Combine(_dir, "clash-data");
        // Without --levels the editor saves under the data folder, so this is the very path it
        // would use for level 8. The report is pointed at it on purpose.
        string file = Path.Combine(Directory.CreateDirectory(Path.Combine(data, "levels")).FullName, "Level8.json");
        string script = Path.Combine(_dir, "clash.txt");
        File.WriteAllText(script, "0.2 key 3\n" + Chord(0.4, "S"));
        var stderr = new StringWriter();
        // Unlike a clash with a folder named by --levels, this one does not stop the run: the exit
        // code is 0 and the warning goes to the log.
        Assert.Equal(0, Program.Run(["--headless", "--edit", "8", "--data", data, "--script", script, "--seconds", "0.6", "--report", file], TextWriter.Null, stderr));
        Assert.Contains("the editor will not save over it", stderr.ToString());
        // What is there is the report, written at the end, not the level.
        using JsonDocument report = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.StartsWith("not saved", report.RootElement.GetProperty("editor").GetProperty("status").GetString());
    }

    [Fact]
    public void DuringAPlay_AScriptsClickPressesThePlayedGamesButtons()
    {
        LevelLayout opened = BuiltIn(1);
        // A tap starts the level; the settings button opens its panel in the game, not in the editor.
        (JsonElement editor, string log, _) = Edit(1, "0.2 key P\n0.6 tap 270 480\n1.2 click SettingBtn\n", 2);
        // The script has no Escape, so the play is still going when the run ends at 2 s.
        Assert.True(editor.GetProperty("playing").GetBoolean());
        Assert.DoesNotContain("SettingBtn", log);
    }

    [Fact]
    public void WithoutLevels_TheEditorSavesInALevelsFolderOfTheDataFolder()
    {
        string data = Path.Combine(_dir, "own-data");
        string script = Path.Combine(_dir, "save.txt");
        // Ctrl+S is sent twice because saving a level that has problems only asks the first time.
        File.WriteAllText(script, Chord(0.2, "S") + Chord(0.4, "S"));
        Assert.Equal(0, Program.Run(["--headless", "--edit", "8", "--data", data, "--script", script, "--seconds", "0.6"], TextWriter.Null, TextWriter.Null));
        string file = Path.Combine(data, "levels", "Level8.json");
        // No edit was made, so the saved file must equal the starting layout for that number.
        Assert.True(LevelJson.Same(LevelEditor.NewLayout(8), LevelLayout.Parse(File.ReadAllText(file), file)));
    }
}
