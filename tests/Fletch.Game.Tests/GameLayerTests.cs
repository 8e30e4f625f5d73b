using System.Text.RegularExpressions;

namespace Fletch.Game.Tests;

/// <summary>
/// The folders of the game point one way: a folder uses only folders below it. Read from the source: a folder uses
/// another when one of its files names a type declared at the top of a file there (comments and strings left out),
/// a namespace of it (a using or a qualified name).
/// </summary>
public partial class GameLayerTests
{
    /// <summary>
    /// The game's folders from the top down ("" is the project's own root). The five subsystems' folders are one layer:
    /// their managers call each other, as the game's flow does. A new folder gets its place here.
    /// </summary>
    public static readonly string[][] Layers =
    [
        [""],
        ["editor"],
        ["autoplay"],
        ["setup"],
        ["sound"],
        ["report"],
        ["levels"],
        ["hud"],
        ["figures"],
        ["core", "shooting", "enemies", "economy", "ui"],
    ];

    [Fact]
    public void EveryFolder_UsesOnlyFoldersBelowIt()
    {
        Dictionary<(string From, string To), SortedSet<string>> uses = Uses(GameSource());
        var rank = new Dictionary<string, int>();
        for (int i = 0; i < Layers.Length; i++)
            foreach (string folder in Layers[i]) rank[folder] = i;

        var wrong = new List<string>();
        foreach (((string from, string to), SortedSet<string> names) in uses)
        {
            if (!rank.TryGetValue(from, out int a)) wrong.Add($"{Shown(from)} has no place in Layers");
            else if (!rank.TryGetValue(to, out int b)) wrong.Add($"{Shown(to)} has no place in Layers");
            else if (a > b) wrong.Add($"{Shown(from)} uses {Shown(to)}, which lies above it: {string.Join(", ", names)}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void TheReading_SeesATypeANamespaceAndAQualifiedName_ButNotAComment()
    {
        var files = new Dictionary<string, string>
        {
            ["low/Thing.cs"] = "namespace Fletch.Game.Low;\npublic sealed class Thing { }\npublic enum Kind { A }\n",
            ["high/User.cs"] = "using Fletch.Game.Low;\nnamespace Fletch.Game.High;\n// Thing in a comment, \"Kind\" in a string\nclass User { Thing? t; }\n",
            ["side/Other.cs"] = "namespace Fletch.Game.Side;\nclass Other { object o = new Fletch.Game.Low.Unknown(); string s = \"Thing\"; int N => o.Thing; }\n",
            ["quiet/Q.cs"] = "namespace Fletch.Game.Quiet;\n/* Thing */ class Q { }\n",
        };
        Dictionary<(string From, string To), SortedSet<string>> uses = Uses(files);
        Assert.Equal(["Fletch.Game.Low", "Thing"], uses[("high", "low")]);
        Assert.Equal(["Fletch.Game.Low"], uses[("side", "low")]);
        Assert.DoesNotContain(uses.Keys, k => k.From == "quiet" || k.From == "low");
    }

    private static string Shown(string folder) => folder.Length == 0 ? "the root" : folder + "/";

    /// <summary>The game's source files by path from the project's folder.</summary>
    private static Dictionary<string, string> GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fletch.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string game = Path.Combine(dir.FullName, "src", "Fletch.Game");
        var files = new Dictionary<string, string>();
        foreach (string path in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(game, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            files[rel] = File.ReadAllText(path);
        }
        Assert.NotEmpty(files);
        return files;
    }

    /// <summary>For each pair of folders, what the first names of the second.</summary>
    internal static Dictionary<(string From, string To), SortedSet<string>> Uses(IReadOnlyDictionary<string, string> files)
    {
        var code = new Dictionary<string, (string Folder, string Text)>();
        var typeFolder = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var namespaceFolder = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string path, string text) in files)
        {
            int slash = path.IndexOf('/');
            string folder = slash < 0 ? "" : path[..slash];
            string stripped = Strip(text);
            code[path] = (folder, stripped);
            if (NamespaceLine().Match(stripped) is { Success: true } ns) namespaceFolder[ns.Groups[1].Value] = folder;
            foreach (Match m in TopLevelType().Matches(stripped))
            {
                if (!typeFolder.TryGetValue(m.Groups[1].Value, out HashSet<string>? where)) typeFolder[m.Groups[1].Value] = where = [];
                where.Add(folder);
            }
        }

        var uses = new Dictionary<(string, string), SortedSet<string>>();
        void Add(string from, string to, string name)
        {
            if (from == to) return;
            if (!uses.TryGetValue((from, to), out SortedSet<string>? names)) uses[(from, to)] = names = new SortedSet<string>(StringComparer.Ordinal);
            names.Add(name);
        }
        foreach ((string folder, string text) in code.Values)
        {
            foreach (Match m in Identifier().Matches(text))
            {
                if (typeFolder.TryGetValue(m.Value, out HashSet<string>? where) && !where.Contains(folder))
                    foreach (string to in where) Add(folder, to, m.Value);
            }
            foreach (Match m in QualifiedName().Matches(text))
            {
                // The longest namespace of the game that the name starts with.
                string name = m.Value;
                for (string ns = name; ns.Length > 0; ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : "")
                {
                    if (namespaceFolder.TryGetValue(ns, out string? to))
                    {
                        Add(folder, to, ns);
                        break;
                    }
                }
            }
        }
        return uses;
    }

    // Comments, then strings (verbatim, raw and plain; interpolated ones lose their holes too, which only ever
    // hide a use, never invent one).
    private static string Strip(string text)
    {
        text = BlockComment().Replace(text, " ");
        text = LineComment().Replace(text, " ");
        text = RawString().Replace(text, "\"\"");
        text = VerbatimString().Replace(text, "\"\"");
        return PlainString().Replace(text, "\"\"");
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex("\"\"\".*?\"\"\"", RegexOptions.Singleline)]
    private static partial Regex RawString();

    [GeneratedRegex("@\"(?:[^\"]|\"\")*\"")]
    private static partial Regex VerbatimString();

    [GeneratedRegex("\"(?:\\\\.|[^\"\\\\\\n])*\"")]
    private static partial Regex PlainString();

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*(?:class|struct|enum|interface|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    // A name on its own: not a member after a dot.
    [GeneratedRegex(@"(?<![.\w])[A-Z]\w*")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"(?<![.\w])(?:Fletch\.Game|Qen)(?:\.\w+)*")]
    private static partial Regex QualifiedName();
}
