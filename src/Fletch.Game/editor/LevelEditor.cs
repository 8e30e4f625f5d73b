using System.Numerics;
using System.Text;
using Fletch.Engine.Collections;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Storage;
using Fletch.Game.Levels;

namespace Fletch.Game.Editor;

/// <summary>
/// A problem of the layout being edited, as the checker words it, with the object at fault (null: the whole level).
/// <paramref name="Blocks"/>: the game would not load the level (a problem of format or of the rules play depends on),
/// rather than advice on fairness.
/// </summary>
public sealed record EditorProblem(EditorObject? Target, string ObjectName, string Field, string Text, bool Blocks = true)
{
    /// <summary>The line the editor lists: "enemy 2 (Boss): a boss 7.1 units from stand 1 is out of arrow reach: ...".</summary>
    public override string ToString() => $"{ObjectName}: {Text}";
}

/// <summary>How a save went.</summary>
public enum SaveOutcome
{
    /// <summary>Written; any problems were confirmed.</summary>
    Saved,
    /// <summary>Not written: the level has problems, and the next save writes it anyway.</summary>
    Asked,
    /// <summary>Not written: the file could not be written (the status says why).</summary>
    Failed,
}

/// <summary>
/// The level being edited, headless: the layout (the type the loader and the checker use), changes as commands with
/// exact undo and redo, the checker's problems each naming its object, and the atomic save as <c>LevelN.json</c> in
/// the folder. The editor scene drives it with the mouse and keys; tests and scripts drive the same calls.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>The grid moves snap to, in world units.</summary>
    public const float GridStep = 0.25f;

    private readonly UndoHistory<LevelLayout> _history = new();
    private bool _askedToSave;
    private string? _setAsideFirst;

    private LevelEditor(int number, string folder, LevelLayout layout, string origin)
    {
        Number = number;
        Folder = folder;
        Layout = layout;
        Saved = layout;
        Origin = origin;
        Problems = Check(layout, FileName);
    }

    /// <summary>The layout number: the file is <c>LevelN.json</c>.</summary>
    public int Number { get; }

    /// <summary>The folder the level is saved in.</summary>
    public string Folder { get; }

    public string FileName => $"Level{Number}.json";

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Where the level came from: "the file", "built-in layout N" or "a new level".</summary>
    public string Origin { get; }

    public LevelLayout Layout { get; private set; }

    /// <summary>The layout as last saved (or opened).</summary>
    public LevelLayout Saved { get; private set; }

    public bool Dirty => !LevelJson.Same(Layout, Saved);

    /// <summary>The checker's problems of <see cref="Layout"/>, checked again after every change.</summary>
    public IReadOnlyList<EditorProblem> Problems { get; private set; }

    /// <summary>The last thing that happened, for the status line.</summary>
    public string Status { get; private set; } = "";

    public bool CanUndo => _history.CanUndo;

    public bool CanRedo => _history.CanRedo;

    /// <summary>A new level: an empty ground with one stand at its near end and the chest at its far end.</summary>
    public static LevelLayout NewLayout(int number) => new(
        $"Level {number}",
        new LayoutGround(new Vector2(8f, 16f), Color.FromHex("#A8CF7E")),
        [],
        -2f,
        [Vector3.Zero],
        [],
        new LayoutChest(new Vector3(0f, 0f, 12f), 180f, 10));

    /// <summary>
    /// Opens layout <paramref name="number"/> of <paramref name="folder"/>: its <c>LevelN.json</c> when that reads, else
    /// the built-in layout N, else a new level. A file that cannot be read is logged, problem by problem; it is kept
    /// aside as <c>LevelN.json.bak</c> (or .bak.2 and on, when that is taken) before the first save replaces it, so nothing
    /// written by hand is lost.
    /// </summary>
    public static LevelEditor Open(int number, string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(folder, $"Level{number}.json");
        string? brokenFile = null;
        if (FileKinds.Of(path, followLinks: true) != FileKind.Missing)
        {
            string? text = LevelLibrary.ReadFile(path, out string? unreadable);
            var problems = new List<LevelProblem>();
            LevelLayout? own = text == null ? null : LevelLayout.Read(text, path, problems, out _);
            if (own != null) return new LevelEditor(number, folder, own, "the file");
            if (unreadable != null) log.Error($"{path}: {unreadable}");
            foreach (LevelProblem p in problems) log.Error(p.ToString());
            brokenFile = path;
        }
        LevelLayout? builtIn = LevelLibrary.BuiltInNumbers.Contains(number) ? new LevelLibrary().Load(number, log) : null;
        var editor = builtIn != null
            ? new LevelEditor(number, folder, builtIn, $"built-in layout {number}")
            : new LevelEditor(number, folder, NewLayout(number), "a new level");
        if (brokenFile != null)
        {
            editor._setAsideFirst = brokenFile;
            log.Info($"{brokenFile} cannot be opened; editing {editor.Origin} instead. The first save keeps the file aside first, as {brokenFile}.bak (or .bak.2 and on when that is taken)");
        }
        return editor;
    }

    /// <summary>An editor of <paramref name="layout"/> (tests, and levels made in code).</summary>
    public static LevelEditor Of(LevelLayout layout, int number, string folder) => new(number, folder, layout, "a layout");

    /// <summary>Snaps a point on the ground to the grid (x and z; y is kept).</summary>
    public static Vector3 Snap(Vector3 p) => new(Snap(p.X), p.Y, Snap(p.Z));

    public static float Snap(float v) => MathF.Round(v / GridStep) * GridStep;

    /// <summary>Applies <paramref name="edit"/>; false when it changes nothing (nothing is recorded then).</summary>
    public bool Apply(LevelEdit edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        LevelLayout next = edit.Apply(Layout);
        if (LevelJson.Same(next, Layout)) return false;
        _history.Record(Layout);
        string what = edit.Describe(Layout);
        SetLayout(next);
        Status = what;
        return true;
    }

    public bool Undo()
    {
        if (!_history.TryUndo(Layout, out LevelLayout previous)) return false;
        SetLayout(previous);
        Status = "undone";
        return true;
    }

    public bool Redo()
    {
        if (!_history.TryRedo(Layout, out LevelLayout next)) return false;
        SetLayout(next);
        Status = "redone";
        return true;
    }

    private void SetLayout(LevelLayout layout)
    {
        Layout = layout;
        _askedToSave = false;
        Problems = Check(layout, FileName);
    }

    /// <summary>
    /// Saves the level atomically as <see cref="FilePath"/> (the folder made if missing). A level with problems is
    /// not written at the first save: it asks, and the next save (with no change between) writes it and says the
    /// problems remain.
    /// </summary>
    public SaveOutcome Save()
    {
        int count = Problems.Count;
        if (count > 0 && !_askedToSave)
        {
            _askedToSave = true;
            Status = $"{Count(count)} - press Ctrl+S again to save anyway";
            return SaveOutcome.Asked;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            if (_setAsideFirst != null && FileKinds.Of(_setAsideFirst, followLinks: true) == FileKind.Regular) SetAside(_setAsideFirst);
            AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(LevelJson.Write(Layout)), SpecialFileWrite.Refuse);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"not saved: {e.Message}";
            return SaveOutcome.Failed;
        }
        _setAsideFirst = null;
        _askedToSave = false;
        Saved = Layout;
        Status = count == 0 ? $"saved {FilePath}" : $"saved {FilePath}; {Count(count)} remain";
        if (Number > LevelLibrary.LayoutCount) Status += $" (--levels plays layouts 1 to {LevelLibrary.LayoutCount} only)";
        return SaveOutcome.Saved;
    }

    // The unreadable file is kept whole under a name nothing has: LevelN.json.bak, else .bak.2, .bak.3 ...
    private static void SetAside(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        for (int n = 1; n <= 100; n++)
        {
            if (AtomicFile.TryCreate(n == 1 ? path + ".bak" : $"{path}.bak.{n}", bytes)) return;
        }
        throw new IOException($"{path} cannot be kept aside: {path}.bak to .bak.100 are all taken");
    }

    private static string Count(int problems) => problems == 1 ? "1 problem" : $"{problems} problems";

    /// <summary>
    /// Every problem the checker finds in <paramref name="layout"/>, as it would find them in the saved file: the
    /// format (each value in its range), the rules play depends on (among them a boss out of reach of his stand) and
    /// the fairness advice, each with the object it names.
    /// </summary>
    public static IReadOnlyList<EditorProblem> Check(LevelLayout layout, string fileName)
    {
        var format = new List<LevelProblem>();
        LevelLayout.Read(LevelJson.Write(layout), fileName, format, out LevelLayout? partial);
        var problems = new List<EditorProblem>();
        foreach (LevelProblem p in format) problems.Add(Named(layout, p.Field, p.Text));
        if (partial == null) return problems;
        foreach (string line in LevelRules.Problems(partial)) problems.Add(FromLine(layout, line, blocks: true));
        foreach (string line in LevelRules.Advice(partial)) problems.Add(FromLine(layout, line, blocks: false));
        return problems;
    }

    /// <summary>Whether the game would load the level as it is (advice aside).</summary>
    public bool Playable => !Problems.Any(p => p.Blocks);

    private static EditorProblem FromLine(LevelLayout layout, string line, bool blocks)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        return colon < 0 ? Named(layout, "", line, blocks) : Named(layout, line[..colon], line[(colon + 2)..], blocks);
    }

    private static EditorProblem Named(LevelLayout layout, string field, string text, bool blocks = true)
    {
        EditorObject? at = EditorObject.FromKeyPath(field);
        return new EditorProblem(at, at?.NameIn(layout) ?? "level", field, text, blocks);
    }
}
