/*
 * Runs the whole program through Program.Run, as the command line would, and judges it by exit
 * code, JSON report and log. Run plays the bot, RunPerson the seeded person, and RunTo any
 * recorded or replayed game; each checks for exit code 0 before the results are read. Several
 * tests compare two runs exactly, so they rely on runs being deterministic and on each starting
 * from a data folder of its own.
 */
using System.Text.Json;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests;

/// <summary>The bot of --autoplay playing whole runs through the command line, headless, from a fresh data folder.</summary>
public sealed class AutoplayRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The data folder and report have fixed names, so a test should call this once: a second call
    /// would carry on from the first one's save. The log is whatever the program wrote to stderr.
    /// </summary>
    private (JsonElement Report, string Log) Run(params string[] args)
    {
        string report = _temp.File("report.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "--data", _temp.File("data"), "--report", report, .. args], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // The clone outlives the JsonDocument, which is disposed on return.
        return (doc.RootElement.Clone(), stderr.ToString());
    }

    // A run of the person instead of the bot: its report's text and the log.
    private (string Report, string Log) RunPerson(string name, params string[] args)
    {
        // The name sets both report and data folder, so two runs in one test each start from a
        // fresh save.
        string report = _temp.File(name + ".json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", "person", "--data", _temp.File(name), "--report", report, .. args], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return (File.ReadAllText(report), stderr.ToString());
    }

    [Fact]
    public void ThePerson_PlaysFromTheCommandLine_SayingHowEachAttemptEnded_AndTheSameSeedGivesTheSameReport()
    {
        (string first, string log) = RunPerson("a", "--seed", "3", "--seconds", "150");
        (string again, _) = RunPerson("b", "--seed", "3", "--seconds", "150");
        // Compares the full text, so nothing that varies between runs, such as the folder's name
        // or the time of day, may get into the report.
        Assert.Equal(first, again);
        Assert.Matches(@"person: level 1 (won|failed) after \d+ strokes \(attempt 1, \d+\.\d s\); (next|retry)", log);
        Assert.DoesNotContain("autoplay:", log);
    }

    [Fact]
    public void TheDifficultyTrials_PlayAsTheCommandLineDoes()
    {
        // The figures are only worth what the command line's person does: the same seed, the same attempts.
        (_, string log) = RunPerson("cli", "--seed", "2", "--size", "500x1080", "--seconds", "120");
        // Cuts each line from "person: " on, dropping the prefix the log puts before it; TrimEnd
        // removes the carriage return that splitting on \n can leave.
        string[] cli = [.. log.Split('\n').Where(l => l.Contains("person: ")).Select(l => l[l.IndexOf("person: ", StringComparison.Ordinal)..].TrimEnd())];
        using Fletch.Game.Autoplay.TrialGame game = Fletch.Game.Autoplay.TrialGame.Start(500, 1080, 2);
        var lines = new Fletch.Engine.Diagnostics.MemoryLogSink();
        game.Scene.Log.AddSink(lines);
        // The condition is never true, so the trial lasts its full 120 s. Length, seed 2 and size
        // 500x1080 must match the command line above, or the attempts would differ.
        game.Until(() => false, 120, new Fletch.Game.Autoplay.PersonPlayer(game.Scene, 2));
        string[] trial = [.. lines.Infos.Where(l => l.StartsWith("person: ", StringComparison.Ordinal))];
        // Without this, two empty lists would pass as equal.
        Assert.NotEmpty(cli);
        Assert.Equal(cli, trial);
    }

    private static int Setting(JsonElement r, string key) => r.GetProperty("settings").GetProperty(key).GetInt32();

    [Fact]
    public void TheBot_WinsEveryLayoutOfTheFirstLoop_AndBuysNothing()
    {
        // 30 fps keeps the run short; the bot's leads are worked out from the frame time.
        (JsonElement r, string log) = Run("--fps", "30", "--seconds", "1800", "--until", "level:7");
        // The run stops on reaching level 7, after six wins at 500 each. The full 3000 is still
        // there, and damage 1 and amount 10 are the values before any upgrade.
        Assert.Equal(7, r.GetProperty("level").GetProperty("number").GetInt32());
        Assert.Equal("Meadow", r.GetProperty("level").GetProperty("name").GetString());
        Assert.Equal(7, Setting(r, "LevelNumber"));
        Assert.Equal(6 * 500, Setting(r, "Money"));
        Assert.Equal(1, Setting(r, "Damage"));
        Assert.Equal(10, Setting(r, "Amount"));
        for (int level = 1; level <= 6; level++) Assert.Contains($"autoplay: level {level} won", log);
    }

    [Fact]
    public void UntilWin_EndsOnceThePayoutHasLanded()
    {
        (JsonElement r, _) = Run("--seconds", "300", "--until", "win");
        Assert.True(r.GetProperty("ui").GetProperty("winPanel").GetProperty("active").GetBoolean());
        Assert.True(r.GetProperty("chest").GetProperty("open").GetBoolean());
        // Every coin booked, and the next button not pressed: still level 1.
        Assert.Equal(500, Setting(r, "Money"));
        Assert.Equal(1, r.GetProperty("level").GetProperty("number").GetInt32());
    }

    [Fact]
    public void APause_FreezesTheWholeGame_BotAndAll_SoTheWinComesExactlyAsMuchLater_AsItWas()
    {
        // Both runs share these arguments and stop at the win, so the script is the only
        // difference between them.
        JsonElement Play(string name, params string[] args)
        {
            string report = _temp.File(name + ".json");
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--autoplay", "--seconds", "300", "--until", "win", "--data", _temp.File(name),
                "--report", report, .. args], TextWriter.Null, stderr);
            Assert.True(code == 0, stderr.ToString());
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
            return doc.RootElement.Clone();
        }

        JsonElement plain = Play("plain");
        // Five seconds of pause in the first volley: opened with Esc, closed with P.
        JsonElement paused = Play("paused", "--script", _temp.Write("pause.txt", "2.5 key Escape\n7.5 key P\n"));

        // The pause lasts from 2.5 s to 7.5 s: 5 s at 60 frames a second is 300 extra frames.
        Assert.Equal(plain.GetProperty("frames").GetInt32() + 300, paused.GetProperty("frames").GetInt32());
        foreach (JsonProperty section in plain.EnumerateObject())
        {
            // Frame count, seconds and log may differ because of the pause. All other sections
            // must match to the last digit, since raw text is compared.
            if (section.Name is "frames" or "seconds" or "log") continue;
            Assert.Equal(section.Value.GetRawText(), paused.GetProperty(section.Name).GetRawText());
        }
    }

    [Fact]
    public void OnALevelItCannotWin_TheBotRetriesEachFailure()
    {
        // A crowd of runners too tough to stop, close to the hand: every attempt fails.
        string levels = Directory.CreateDirectory(_temp.File("levels")).FullName;
        // Lays 21 enemies in three rows of seven: x runs from -3 to 3 and z is 2.5, 3.1 or 3.7.
        // Number 10 stands at x = 10 % 7 - 3 = 0 and z = 2.5 + 0.6 = 3.1. Invariant formatting
        // keeps the decimal point, as a decimal comma would break the JSON.
        string crowd = string.Join(", ", Enumerable.Range(0, 21).Select(i => FormattableString.Invariant(
            $"{{\"type\": \"Elite\", \"health\": 100000, \"stage\": 1, \"position\": [{i % 7 - 3}, 0, {2.5 + 0.6 * (i / 7)}]}}")));
        File.WriteAllText(Path.Combine(levels, "Level1.json"),
            "{\"ground\": {\"size\": [8, 24], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0, 0, 0]], \"enemies\": [" + crowd
            + "], \"chest\": {\"position\": [0, 0, 10]}}");
        (JsonElement r, string log) = Run("--levels", levels, "--fps", "30", "--seconds", "90");
        // Splitting yields one piece more than there are matches, so this counts the failures. Two
        // or more show that the bot retried after the first.
        Assert.True(log.Split("autoplay: level 1 failed").Length - 1 >= 2, log);
        Assert.Equal(1, r.GetProperty("level").GetProperty("number").GetInt32());
        // A failed attempt pays nothing and, as the level number shows, does not move the game on.
        Assert.Equal(0, Setting(r, "Money"));
    }

    [Fact]
    public void TheReadmesExampleLevel_PassesTheChecker_AndTheBotWinsIt()
    {
        string levels = Directory.CreateDirectory(_temp.File("levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "Level1.json"), ReadmeExample());
        var stdout = new StringWriter();
        // The checker runs first, so a mistake in the example's JSON shows up here and not as a
        // game that cannot be won.
        Assert.Equal(0, Program.Run(["--check-levels", levels], stdout, TextWriter.Null));
        Assert.Equal("1 layouts ok", stdout.ToString().Trim());

        (JsonElement r, string log) = Run("--levels", levels, "--seconds", "300", "--until", "win");
        Assert.DoesNotContain("[error]", log);
        Assert.True(r.GetProperty("ui").GetProperty("winPanel").GetProperty("active").GetBoolean());
        Assert.Equal(500, Setting(r, "Money"));
        // Defeated enemies stay in the report, so the example's two are still listed after the
        // win.
        Assert.Equal(2, r.GetProperty("enemies").GetArrayLength());
        Assert.Equal("Back Garden", r.GetProperty("level").GetProperty("name").GetString());
    }

    // The JSON block after the README's "example level" marker, as a reader would copy it.
    private static string ReadmeExample()
    {
        // Climbs from the test binaries' folder to the one that holds the solution file; dir
        // becomes null if the root is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fletch.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        const string start = "<!-- example level -->\n```json\n";
        // Line endings are made \n so the marker also matches in a checkout with Windows endings.
        // The slice below must use the same conversion, or the index would point to the wrong
        // place.
        int from = readme.ReplaceLineEndings("\n").IndexOf(start, StringComparison.Ordinal);
        Assert.True(from >= 0, "README.md has no example level");
        string rest = readme.ReplaceLineEndings("\n")[(from + start.Length)..];
        return rest[..rest.IndexOf("```", StringComparison.Ordinal)];
    }

    [Fact]
    public void WithUpgrades_TheBotSpendsItsWinnings()
    {
        (JsonElement r, _) = Run("--autoplay-upgrades", "--fps", "30", "--seconds", "600", "--until", "level:3");
        Assert.Equal(3, Setting(r, "LevelNumber"));
        // Two wins bring 1000; the first arrow pair costs 500 and the first damage level 500.
        Assert.True(Setting(r, "Amount") > 10 || Setting(r, "Damage") > 1, r.GetProperty("settings").ToString());
        // Two wins bring exactly 1000, so anything less proves that money was spent, whichever
        // upgrade was bought.
        Assert.True(Setting(r, "Money") < 1000);
    }

    private string RunTo(string report, params string[] args)
    {
        var stderr = new StringWriter();
        // The data folder takes its name from the report file, so a recording and its replay both
        // begin from an empty save, not from one another's progress.
        int code = Program.Run(["--headless", "--data", _temp.File("data-" + Path.GetFileName(report)), "--report", report, .. args], new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        return File.ReadAllText(report);
    }

    private static string EndSeconds(string recording)
    {
        // The recording closes with a "# end: " line whose last word is the run's length; handing
        // that to --seconds makes the replay stop where the recording did.
        string last = File.ReadAllLines(recording)[^1];
        Assert.StartsWith("# end: ", last);
        return last[(last.LastIndexOf(' ') + 1)..];
    }

    [Fact]
    public void ARecordedBotRun_ReplaysWithoutTheBot_ToAByteIdenticalReport()
    {
        // 20 s: the bot has laid several volleys and not yet won, so it has said nothing of its own in the log.
        string recording = _temp.File("bot.txt");
        string recorded = RunTo(_temp.File("bot.json"), "--autoplay", "--seconds", "20", "--record", recording);
        // Shows that the bot's presses were written as input; a recording without them would have
        // nothing to replay.
        Assert.Contains(" down ", File.ReadAllText(recording));
        string replayed = RunTo(_temp.File("replay.json"), "--script", recording, "--seconds", EndSeconds(recording));
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void ARecordedBotWin_ReplaysToTheSameGame_LessTheBotsOwnLogLines()
    {
        string recording = _temp.File("bot.txt");
        using JsonDocument recorded = JsonDocument.Parse(RunTo(_temp.File("bot.json"), "--autoplay", "--seconds", "300", "--until", "win", "--record", recording));
        using JsonDocument replayed = JsonDocument.Parse(RunTo(_temp.File("replay.json"), "--script", recording, "--seconds", EndSeconds(recording), "--until", "win"));

        Assert.True(recorded.RootElement.GetProperty("ui").GetProperty("winPanel").GetProperty("active").GetBoolean());
        foreach (JsonProperty section in recorded.RootElement.EnumerateObject())
        {
            // The log is left to the checks below, because only the recorded run holds the bot's
            // own lines.
            if (section.Name == "log") continue;
            Assert.Equal(section.Value.GetRawText(), replayed.RootElement.GetProperty(section.Name).GetRawText());
        }
        JsonElement a = recorded.RootElement.GetProperty("log"), b = replayed.RootElement.GetProperty("log");
        Assert.Equal(a.GetProperty("errors").GetInt32(), b.GetProperty("errors").GetInt32());
        string[] gameLines = [.. a.GetProperty("last").EnumerateArray().Select(l => l.GetString()!).Where(l => !l.Contains("autoplay:"))];
        string[] replayLines = [.. b.GetProperty("last").EnumerateArray().Select(l => l.GetString()!)];
        // The replay's list may begin with extra older lines, so only its tail, as long as the
        // recorded game's own lines, has to match.
        Assert.Equal(gameLines, replayLines[^gameLines.Length..]);
        Assert.DoesNotContain(replayLines, l => l.Contains("autoplay:"));
    }
}
