/*
 * Breaks one spot in a copy of the shipped first layout, then runs the whole program on the folder
 * holding that copy, headless and with the bot playing. Each row of Breaks gives a text to find,
 * its replacement and the field the error must name. The test checks stderr for the complaint and
 * the fallback, then the JSON report for a won game on layout 1.
 */
using System.Text.Json;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests;

/// <summary>The real game given a broken copy of its first layout: it names the file and the field, then plays the built-in one.</summary>
public sealed class BadContentRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each row gets its own folder and sees no files
    /// from another.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Each case breaks one thing in the shipped first layout.
    public static TheoryData<string, string, string, string> Breaks => new()
    {
        { "a missing field", "\"deadAreaY\": -2.0,", "", "deadAreaY: missing" },
        { "a wrong type", "\"stage\": 1,", "\"stage\": \"one\",", "enemies[0].stage" },
        { "an enemy of stage 0", "\"stage\": 1,", "\"stage\": 0,", "enemies[0].stage" },
        { "no chest", ",\n  \"chest\": {\"position\": [0, 0, 18], \"yaw\": 180, \"health\": 20}", "", "chest: missing" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void ABrokenLayout_IsNamedWithItsField_AndTheBotWinsTheBuiltInLayoutInstead(string what, string from, string to, string field)
    {
        // The chest row searches for text that spans a line break, so line ends must be \n
        // whatever the checkout uses.
        string shipped = File.ReadAllText(Path.Combine(RepoRoot(), "src/Fletch.Game/levels/Level1.json")).ReplaceLineEndings("\n");
        // Fails clearly when the shipped layout no longer holds the text; otherwise IndexOf would
        // give -1 and the slicing below would throw.
        Assert.Contains(from, shipped);
        string levels = Directory.CreateDirectory(_temp.File("levels")).FullName;
        string file = Path.Combine(levels, "Level1.json");
        // Only the first match: the first enemy, or the one key.
        int at = shipped.IndexOf(from, StringComparison.Ordinal);
        File.WriteAllText(file, string.Concat(shipped.AsSpan(0, at), to, shipped.AsSpan(at + from.Length)));

        string report = _temp.File("report.json");
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "--levels", levels, "--data", _temp.File("data"), "--report", report,
            "--seconds", "300", "--until", "win"], TextWriter.Null, stderr);

        Assert.True(code == 0, $"{what}: exit {code}\n{stderr}");
        string[] lines = stderr.ToString().Split('\n');
        // One line must carry all three: the error level, the full path and the field.
        Assert.Contains(lines, l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains(file) && l.Contains(field));
        Assert.Contains(lines, l => l.Contains($"{file} is broken; playing the built-in layout 1 instead."));
        Assert.DoesNotContain("unhandled", stderr.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement r = doc.RootElement;
        Assert.Equal(1, r.GetProperty("level").GetProperty("layout").GetInt32());
        Assert.True(r.GetProperty("ui").GetProperty("winPanel").GetProperty("active").GetBoolean(), what);
        Assert.True(r.GetProperty("chest").GetProperty("open").GetBoolean(), what);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until Fletch.slnx is found; null means the root
        // was passed without it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fletch.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }
}
