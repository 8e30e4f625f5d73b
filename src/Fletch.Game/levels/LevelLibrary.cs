using System.Reflection;
using System.Text.RegularExpressions;
using System.Text;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Storage;

namespace Fletch.Game.Levels;

/// <summary>
/// Where level layouts come from: the files built into the game (levels/LevelN.json), each replaced by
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

    /// <summary>How many layouts the game loops over: the built-in ones (a folder replaces layouts, it adds none).</summary>
    public static int LayoutCount => Math.Max(1, BuiltInNumbers.Count);

    /// <summary>
    /// Reads layout <paramref name="number"/>; null when there is none or it is malformed, with its problems logged
    /// naming the file and the field. A broken <c>DIR/LevelN.json</c> falls back to the built-in layout N where there
    /// is one, and says so.
    /// </summary>
    public LevelLayout? Load(int number, Log log)
    {
        if (overrideDir != null)
        {
            string path = OverridePath(number);
            if (FileKinds.Of(path, followLinks: true) != FileKind.Missing)
            {
                LevelLayout? own = Read(ReadFile(path, out string? unreadable), path, unreadable, log);
                if (own != null || !BuiltInNumbers.Contains(number)) return own;
                log.Info($"{path} is broken; playing the built-in layout {number} instead.");
            }
        }
        return Read(ReadBuiltIn(number), BuiltInName(number), null, log);
    }

    /// <summary>A warning for each <c>LevelN.json</c> of the folder that the game never plays (N above
    /// <see cref="LayoutCount"/>): most likely a layout its designer expects to see.</summary>
    public IEnumerable<string> NeverPlayed()
    {
        if (overrideDir == null || !Directory.Exists(overrideDir)) yield break;
        foreach (string path in Directory.EnumerateFiles(overrideDir, "Level*.json").Order(StringComparer.Ordinal))
        {
            if (FileNamePattern().IsMatch(Path.GetFileName(path)) && LayoutNumber(path) > LayoutCount) yield return NeverPlayedLine(path);
        }
    }

    private static string NeverPlayedLine(string path) => $"{path}: warning: never played, the game loops over layouts 1 to {LayoutCount}";

    public bool Exists(int number) =>
        (overrideDir != null && FileKinds.Of(OverridePath(number), followLinks: true) != FileKind.Missing) || BuiltInNumbers.Contains(number);

    private static LevelLayout? Read(string? text, string fileName, string? unreadable, Log log)
    {
        if (unreadable != null)
        {
            log.Error($"{fileName}: {unreadable}");
            return null;
        }
        if (text == null) return null;
        return Examine(text, fileName, line => log.Error(line), withAdvice: false);
    }

    /// <summary>
    /// Every problem of a layout's text, one line each, in one pass: its format (file order), then the game's rules,
    /// checked on as much as could be read, then (for the checker) the fairness advice. Returns the layout when it has
    /// no problem of format or rules, else null.
    /// </summary>
    private static LevelLayout? Examine(string text, string fileName, Action<string> problem, bool withAdvice)
    {
        var format = new List<LevelProblem>();
        LevelLayout? layout = LevelLayout.Read(text, fileName, format, out LevelLayout? partial);
        foreach (LevelProblem p in format) problem(p.ToString());
        if (partial == null) return null;
        List<string> broken = LevelRules.Problems(partial);
        foreach (string p in broken) problem($"{fileName}: {p}");
        if (withAdvice)
        {
            foreach (string p in LevelRules.Advice(partial)) problem($"{fileName}: {p}");
        }
        return broken.Count == 0 ? layout : null;
    }

    private string OverridePath(int number) => Path.Combine(overrideDir!, $"Level{number}.json");

    private static string BuiltInName(int number) => $"levels/Level{number}.json";

    private static string? ReadBuiltIn(int number)
    {
        using Stream? stream = s_assembly.GetManifestResourceStream($"Levels/Level{number}.json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of a layout file, or null with <paramref name="problem"/> saying why not: it is not a regular file
    /// (a FIFO would block the read for ever), it is bigger than the format allows, it is not UTF-8, or it cannot be read.
    /// </summary>
    public static string? ReadFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            FileKind kind = FileKinds.Of(path, followLinks: true);
            if (kind != FileKind.Regular)
            {
                problem = $"cannot be read ({FileKinds.Describe(kind)}, not a regular file)";
                return null;
            }
            long length = new FileInfo(path).Length;
            if (length > LevelLimits.MaxFileBytes)
            {
                problem = $"{length} bytes, out of range (0 to {LevelLimits.MaxFileBytes})";
                return null;
            }
            byte[] bytes = File.ReadAllBytes(path);
            ReadOnlySpan<byte> text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
            return s_strictUtf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
        }
        return null;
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
            foreach (int n in BuiltInNumbers)
            {
                layouts++;
                CheckOne(ReadBuiltIn(n)!, BuiltInName(n), n, Problem);
            }
        }
        else if (!Directory.Exists(dir))
        {
            Problem(File.Exists(dir) ? $"{dir}: a file, not a folder; --check-levels takes the folder that holds the LevelN.json files" : $"{dir}: no such folder");
        }
        else
        {
            // Every entry, not only files: a folder or a FIFO named Level1.json is named as a play run names it.
            foreach (string path in Directory.EnumerateFileSystemEntries(dir, "*.json").Order(StringComparer.Ordinal))
            {
                if (!FileNamePattern().IsMatch(Path.GetFileName(path)))
                {
                    Problem($"{path}: not a layout name (layouts are Level1.json, Level2.json, ...)");
                    continue;
                }
                layouts++;
                int number = LayoutNumber(path);
                if (number > LayoutCount) output.WriteLine(NeverPlayedLine(path));
                string? text = ReadFile(path, out string? unreadable);
                if (text == null) Problem($"{path}: {unreadable}");
                else CheckOne(text, path, number, Problem);
            }
            if (layouts == 0 && problems == 0) Problem($"{dir}: holds no LevelN.json files");
        }
        output.WriteLine(problems == 0 ? $"{layouts} layouts ok" : $"{problems} problem(s) in {layouts} layouts");
        return problems;
    }

    // Everything a file's text breaks; a layout that passes is then built and its template checked.
    private static void CheckOne(string text, string fileName, int number, Action<string> problem)
    {
        if (Examine(text, fileName, problem, withAdvice: true) is not { } layout) return;
        foreach (string p in LevelRules.TemplateProblems(LevelTemplateBuilder.Build(layout, number))) problem($"{fileName}: {p}");
    }

    private static int LayoutNumber(string path) => int.Parse(FileNamePattern().Match(Path.GetFileName(path)).Groups[1].Value);
}
