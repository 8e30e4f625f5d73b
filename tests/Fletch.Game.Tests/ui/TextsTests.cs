/*
 * Checks the table of captions from three sides: that labels are built from it, that the shipped
 * file equals the built-in one, and that a faulty file costs only the texts it gets wrong. To
 * trace captions, the built-in texts are wrapped in two marker characters and a whole game scene
 * is built from the result; a label with letters but no markers was written elsewhere. The file
 * tests write a table to a temporary folder, build the same scene from it, and compare the
 * captions and the logged errors.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Economy;
using Fletch.Game.Setup;
using Fletch.Game.UI;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Game.Tests.UI;

/// <summary>The table of the player's texts: every caption comes from it, and a bad table file falls back.</summary>
public class TextsTests
{
    /// <summary>
    /// Marks put before and after each text; a caption that starts and ends with them is taken as
    /// coming from the table.
    /// </summary>
    private const string Open = "\u27E6", Close = "\u27E7";

    /// <summary>The built-in table with every text marked, formats keeping their "{0}": a pseudo-translation.</summary>
    private static Texts Marked(Log log) =>
        Texts.Parse(JsonSerializer.Serialize(Texts.BuiltIn.Entries.ToDictionary(e => e.Key, e => Open + e.Value + Close)), "marked", log);

    /// <summary>
    /// Takes a function instead of a finished table because loading a table reports to the log,
    /// which is created here. The same log comes back to the caller, so errors from loading and
    /// from building the scene are counted together.
    /// </summary>
    private static (Scene Scene, Log Log) Game(Func<Log, Texts> texts)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        Scene scene = new Scene(log, settings, 1).MakeActive();
        scene.Input.ScreenSize = new Vector2(540f, 960f);
        var options = new HostOptions { Headless = true, Width = 540, Height = 960 }.With(FletchOptions.DebugUi);
        GameScene.Build(scene, options, texts(log));
        scene.RunFrames(3, GameKit.Dt);
        return (scene, log);
    }

    /// <summary>
    /// Decides what needs translating: "120" has no letter and is let through, "level 1" has some
    /// and must carry the marks.
    /// </summary>
    private static bool HasLetters(string text) => text.Any(char.IsLetter);

    [Fact]
    public void EveryLabelThePlayerReads_ComesFromTheTable()
    {
        (Scene scene, Log log) = Game(Marked);
        // Inactive labels are included, since dialogs and result screens that are hidden at the
        // start hold captions too.
        List<Label> labels = scene.FindObjectsOfType<Label>(includeInactive: true);

        // Numbers (money, prices, arrow counts, health) and the note sign are no words to translate.
        string[] literal = labels.Select(l => l.Text).Where(t => HasLetters(t) && !(t.StartsWith(Open, StringComparison.Ordinal) && t.EndsWith(Close, StringComparison.Ordinal))).ToArray();
        Assert.True(literal.Length == 0, "labels not made from the table: " + string.Join(" | ", literal));

        // And every text of the table shows somewhere (a format by what stands before its value).
        string[] shown = labels.Select(l => l.Text).Append(scene.GetSystem<HostServices>().PausedCaption).ToArray();
        // A format is matched by its opening part: "level {0}" is cut to "level ", which a shown
        // "level 1" starts with. A text without "{0}" is not cut, so it is compared whole. The
        // paused caption is added to the list above because it is read from the host, not from a
        // label.
        string[] unused = Texts.BuiltIn.Entries
            .Where(e => !shown.Any(t => t.StartsWith(Open + e.Value.Split("{0}")[0], StringComparison.Ordinal)))
            .Select(e => e.Key).ToArray();
        Assert.True(unused.Length == 0, "texts no label shows: " + string.Join(", ", unused));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void CaptionsWithANumber_AreTheTablesFormatsFilledIn()
    {
        (Scene scene, _) = Game(Marked);
        MainPanel hud = scene.FindObjectOfType<MainPanel>()!;

        // The number lands inside the marks, which shows that the whole marked format was filled
        // in, not a caption joined from pieces.
        hud.RefreshLevel(12);

        Assert.Equal(Open + "level 12" + Close, hud.LevelText!.Text);
        Label damageLevel = hud.damageUpBtn!.Transform.Find("Level")!.GameObject.GetComponent<Label>()!;
        Assert.Equal(Open + "Level 1" + Close, damageLevel.Text);
        Assert.Equal(Open + "paused" + Close, scene.GetSystem<HostServices>().PausedCaption);
    }

    [Fact]
    public void TheShippedTable_ReadsWithoutAFault_AndIsTheBuiltInOne()
    {
        var log = new Log();

        Texts shipped = Texts.Load(Texts.ShippedPath, log);

        Assert.Equal(0, log.ErrorCount);
        // Both sides are sorted by key because the comparison goes item by item; the order of
        // entries in the file does not matter.
        Assert.Equal(Texts.BuiltIn.Entries.OrderBy(e => e.Key), shipped.Entries.OrderBy(e => e.Key));
        // The words the game's rules name stay as they are.
        Assert.Equal("level 7", shipped.LevelCaption(7));
        Assert.Equal("Level 3", shipped.UpgradeLevel(3));
    }

    /// <summary>
    /// Starts from the full built-in table so that a case differs only in what it names. A null
    /// removes the key, another value replaces or adds it. Values are objects so that a case can
    /// hold a wrong type: 5 is written as a JSON number, not as "5".
    /// </summary>
    private static string TableWith(params (string Key, object? Value)[] changes)
    {
        var entries = Texts.BuiltIn.Entries.ToDictionary(e => e.Key, e => (object?)e.Value);
        foreach ((string key, object? value) in changes)
        {
            if (value == null) entries.Remove(key);
            else entries[key] = value;
        }
        return JsonSerializer.Serialize(entries);
    }

    /// <summary>A table file, the errors it must log, and the start prompt and level caption the game then shows.</summary>
    public static TheoryData<string, string?, string[], string, string> Tables => new()
    {
        { "a translation", TableWith(("TapToStart", "TIPPEN ZUM START"), ("LevelCaption", "Stufe {0}")), [], "TIPPEN ZUM START", "Stufe 4" },
        { "no file", null, ["cannot be read (no such file)"], "TAP TO START", "level 4" },
        { "a folder", "folder", ["cannot be read (a folder, not a regular file)"], "TAP TO START", "level 4" },
        { "too big", "big", ["more than 1048576 bytes"], "TAP TO START", "level 4" },
        { "Latin-1", "latin1", ["not UTF-8"], "TAP TO START", "level 4" },
        { "UTF-8 with a byte order mark", "bom", [], "TIPPEN ZUM START", "level 4" },
        { "not JSON", "{ \"TapToStart\": \"TIPPEN", ["not a table of texts"], "TAP TO START", "level 4" },
        { "an array", "[\"TAP\"]", ["not a table of texts"], "TAP TO START", "level 4" },
        { "empty", "", ["not a table of texts"], "TAP TO START", "level 4" },
        { "a number for a text", TableWith(("TapToStart", 5), ("LevelCaption", "Stufe {0}")), ["\"TapToStart\" is not a text"], "TAP TO START", "Stufe 4" },
        { "a format without its value", TableWith(("LevelCaption", "Stufe")), ["\"LevelCaption\" must hold {0}"], "TAP TO START", "level 4" },
        { "a format with a second value", TableWith(("LevelCaption", "Stufe {0} von {1}")), ["\"LevelCaption\" must hold {0}"], "TAP TO START", "level 4" },
        { "a broken format", TableWith(("LevelCaption", "Stufe {0")), ["\"LevelCaption\" must hold {0}"], "TAP TO START", "level 4" },
        { "an unknown key", TableWith(("TapToStrat", "TIPPEN"), ("LevelCaption", "Stufe {0}")), ["\"TapToStrat\" is no text of the game"], "TAP TO START", "Stufe 4" },
        { "keys left out", TableWith(("TapToStart", null), ("Quit", null)), ["no text for TapToStart, Quit"], "TAP TO START", "level 4" },
    };

    /// <summary>
    /// A bad entry costs only itself: with 5 for TapToStart and "Stufe {0}" for LevelCaption, the
    /// prompt falls back to "TAP TO START" while level 4 reads "Stufe 4". A file that cannot be
    /// read or parsed falls back as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void ATableFile_IsReadForWhatItGivesWell_AndTheBuiltInTextsStandInForTheRest(string what, string? file, string[] errors, string prompt, string level)
    {
        string dir = Directory.CreateTempSubdirectory("fletch-texts-").FullName;
        try
        {
            string path = Path.Combine(dir, Texts.FileName);
            // Four words stand for files that plain text cannot describe; null writes none. For
            // "big", the 1 << 20 letters alone equal the limit of 1048576 bytes, so the rest of
            // the table exceeds it. For "latin1", the umlaut is put in after serializing, because
            // the serializer would escape it to ASCII; its single byte is then not valid UTF-8.
            if (file == "folder") Directory.CreateDirectory(path);
            else if (file == "big") File.WriteAllText(path, TableWith(("TermsText", new string('x', 1 << 20))));
            else if (file == "latin1") File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(TableWith().Replace("TAP TO START", "TIPPEN, MÜDE?", StringComparison.Ordinal)));
            else if (file == "bom") File.WriteAllText(path, TableWith(("TapToStart", "TIPPEN ZUM START")), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            else if (file != null) File.WriteAllText(path, file);
            (Scene scene, Log log) = Game(log => Texts.Load(path, log));
            MainPanel hud = scene.FindObjectOfType<MainPanel>()!;

            hud.RefreshLevel(4);

            Assert.Equal(prompt, hud.TapToStart!.GetComponent<Label>()!.Text);
            Assert.Equal(level, hud.LevelText!.Text);
            string[] lines = log.Recent.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
            // The counts are compared first, so an unexpected extra error fails the case and the
            // loop below cannot run past the lines.
            Assert.True(lines.Length == errors.Length, what + ": " + string.Join("\n", lines));
            // Errors must come in the listed order, and each must name the file at fault.
            for (int i = 0; i < errors.Length; i++)
            {
                Assert.Contains(errors[i], lines[i]);
                Assert.Contains(path, lines[i]);
            }
            // Every other text is still there: nothing shows a key or nothing.
            Assert.All(Texts.BuiltIn.Entries.Keys, key => Assert.NotEmpty(Texts.Load(path, new Log()).Entries[key]));
        }
        finally
        {
            // Runs after a failed assertion too, so no case leaves its folder behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
