/*
 * Plays the game in process by passing a script file to Program.Run, then checks the JSON state
 * report written at exit. The tests go through RunReport, which keeps script, report and data
 * folder in one TempFolder, requires exit code 0 and returns the report's root element. Assertions
 * then read the hand, enemies, panels and log from that element. Dispose releases the folder after
 * the test.
 */
using System.Text.Json;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests;

/// <summary>Whole runs of the game through its command line, headless, with a fresh data folder each.</summary>
public sealed class PlayRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The extra args go after the fixed options, so a test adds just its time limit or stop
    /// condition. A non-zero exit fails here with the run's stderr as the message, before the
    /// report is parsed.
    /// </summary>
    private JsonElement RunReport(string script, params string[] args)
    {
        string scriptPath = _temp.File("script.txt");
        File.WriteAllText(scriptPath, script);
        string report = _temp.File("report.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--data", _temp.File("data"), "--script", scriptPath, "--report", report, .. args], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // The clone outlives the document, which is disposed on return; an element of a disposed
        // JsonDocument throws when read.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void AnIdlePlayer_IsKilledByTheFirstRunners_AndSeesTheFailPanel()
    {
        JsonElement r = RunReport("0.5 tap 270 480\n", "--seconds", "60");
        JsonElement hand = r.GetProperty("hand");
        Assert.False(hand.GetProperty("alive").GetBoolean());
        Assert.Equal(1, hand.GetProperty("stage").GetInt32());
        Assert.True(r.GetProperty("ui").GetProperty("failedPanel").GetProperty("active").GetBoolean());
        JsonElement[] enemies = r.GetProperty("enemies").EnumerateArray().ToArray();
        Assert.Contains(enemies, e => e.GetProperty("type").GetString() == "Elite");
        Assert.Contains(enemies, e => e.GetProperty("type").GetString() == "Boss");
        Assert.All(enemies, e => Assert.True(e.GetProperty("alive").GetBoolean()));
        // Joins the last log lines into one string, so the text may stand in any of them.
        // Aggregate throws on an empty list, so an empty log fails too.
        Assert.Contains("攻击玩家", r.GetProperty("log").GetProperty("last").EnumerateArray().Select(l => l.GetString()).Aggregate((a, b) => a + b));
    }

    [Fact]
    public void UntilFail_EndsTheRunWhenTheFailPanelShows_AndARunnerTakesAbout10To20Seconds()
    {
        JsonElement r = RunReport("0.5 tap 270 480\n", "--seconds", "60", "--until", "fail");
        // With the tap at 0.5 s the accepted range is 13 to 24.5 s, well under the 60 s limit, so
        // a run that ignored --until would fail.
        double seconds = r.GetProperty("seconds").GetDouble();
        // The first runner's attack, its blow and the 2.5 s before the fail panel.
        Assert.InRange(seconds, 0.5 + 10 + 2.5, 0.5 + 20 + 1.5 + 2.5);
        Assert.True(r.GetProperty("ui").GetProperty("failedPanel").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void TheEnemiesSection_GivesEachHeadsScreenPosition_InsideTheScreenAtTheStart()
    {
        JsonElement r = RunReport("", "--seconds", "0.5");
        foreach (JsonElement e in r.GetProperty("enemies").EnumerateArray().Where(e => e.GetProperty("stage").GetInt32() == 1))
        {
            // Pixels on the default 540x960 screen; the height check below allows 240 to 720.
            float[] screen = e.GetProperty("screen").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            Assert.InRange(screen[0], 0f, 540f);
            Assert.InRange(screen[1], 960f * 0.25f, 960f * 0.75f); // inside the drawing band, so a stroke can reach it
            Assert.Equal(3, e.GetProperty("position").GetArrayLength());
        }
    }
}
