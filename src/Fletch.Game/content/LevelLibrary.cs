using System.Reflection;
using System.Text.RegularExpressions;
using Fletch.Engine.Diagnostics;

namespace Fletch.Game.Content;

/// <summary>
/// Where level layouts come from: the files built into the game (content/Levels/LevelN.json), each replaced by
/// DIR/LevelN.json where <c>--levels DIR</c> holds one.
/// </summary>
public sealed partial class LevelLibrary(string? overrideDir = null)
{
    private static readonly Assembly s_assembly = typeof(LevelLibrary).Assembly;

    [GeneratedRegex(@"^Level([1-9][0-9]{0,8})\.json$")]
    private static partial Regex FileNamePattern();

    /// <summary>Numbers of the layouts built into the game, ascending.</summary>
    public static IReadOnlyList<int> BuiltInNumbers { get; } = s_assembly.GetManifestResourceNames()
        .Select(n => n.StartsWith("Levels/", StringComparison.Ordinal) ? FileNamePattern().Match(n["Levels/".Length..]) : Match.Empty)
        .Where(m => m.Success)
        .Select(m => int.Parse(m.Groups[1].Value))
        .Order()
        .ToArray();

    /// <summary>
    /// Reads layout <paramref name="number"/>; null when there is none or it is malformed, with one error logged
    /// naming the file and the field.
    /// </summary>
    public LevelLayout? Load(int number, Log log)
    {
        string fileName = $"Level{number}.json";
        string? text;
        try
        {
            text = ReadText(number, out fileName);
        }
        catch (IOException e)
        {
            log.Error($"{fileName}: cannot be read ({e.Message})");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error($"{fileName}: cannot be read ({e.Message})");
            return null;
        }
        if (text == null) return null;
        LevelLayout layout;
        try
        {
            layout = LevelLayout.Parse(text, fileName);
        }
        catch (LevelFormatException e)
        {
            log.Error(e.Message);
            return null;
        }
        List<string> broken = LevelRules.Problems(layout);
        foreach (string problem in broken) log.Error($"{fileName}: {problem}");
        return broken.Count == 0 ? layout : null;
    }

    public bool Exists(int number) =>
        (overrideDir != null && File.Exists(Path.Combine(overrideDir, $"Level{number}.json"))) || BuiltInNumbers.Contains(number);

    private string? ReadText(int number, out string fileName)
    {
        if (overrideDir != null)
        {
            string path = Path.Combine(overrideDir, $"Level{number}.json");
            fileName = path;
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        fileName = $"content/Levels/Level{number}.json";
        using Stream? stream = s_assembly.GetManifestResourceStream($"Levels/Level{number}.json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Checks every layout built in (<paramref name="dir"/> null) or every LevelN.json in <paramref name="dir"/>,
    /// writing one line per problem and a summary; returns the number of problems.
    /// </summary>
    public static int Check(string? dir, TextWriter output)
    {
        int problems = 0;
        int layouts = 0;
        void Problem(string line)
        {
            output.WriteLine(line);
            problems++;
        }

        if (dir == null)
        {
            var library = new LevelLibrary();
            foreach (int n in BuiltInNumbers)
            {
                layouts++;
                string text = library.ReadText(n, out string fileName)!;
                CheckOne(text, fileName, n, Problem);
            }
        }
        else if (!Directory.Exists(dir))
        {
            Problem($"{dir}: no such folder");
        }
        else
        {
            foreach (string path in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                if (!FileNamePattern().IsMatch(Path.GetFileName(path)))
                {
                    Problem($"{path}: not a layout name (layouts are Level1.json, Level2.json, ...)");
                    continue;
                }
                layouts++;
                try { CheckOne(File.ReadAllText(path), path, LayoutNumber(path), Problem); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Problem($"{path}: cannot be read ({e.Message})"); }
            }
            if (layouts == 0 && problems == 0) Problem($"{dir}: holds no LevelN.json files");
        }
        output.WriteLine(problems == 0 ? $"{layouts} layouts ok" : $"{problems} problem(s) in {layouts} layouts");
        return problems;
    }

    // The format first; a layout that reads is then held to the game's rules, and its built template checked.
    private static void CheckOne(string text, string fileName, int number, Action<string> problem)
    {
        LevelLayout layout;
        try
        {
            layout = LevelLayout.Parse(text, fileName);
        }
        catch (LevelFormatException e)
        {
            problem(e.Message);
            return;
        }
        List<string> broken = LevelRules.Problems(layout);
        foreach (string p in broken) problem($"{fileName}: {p}");
        foreach (string p in LevelRules.Advice(layout)) problem($"{fileName}: {p}");
        if (broken.Count > 0) return;
        foreach (string p in LevelRules.TemplateProblems(LevelTemplateBuilder.Build(layout, number))) problem($"{fileName}: {p}");
    }

    private static int LayoutNumber(string path) => int.Parse(FileNamePattern().Match(Path.GetFileName(path)).Groups[1].Value);
}
