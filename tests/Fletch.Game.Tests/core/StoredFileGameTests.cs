/*
 * The whole game is started headless on a prepared data folder to show that a bad file there never
 * stops it. A test lays out the folder under Data, calls RunGame once, and then looks at the exit
 * code, the error output and what is left on disk. A file that cannot be read as settings is moved
 * aside and replaced by defaults, while readable but impossible numbers are corrected where they
 * are. Links, FIFOs and folders in place of files are covered too.
 */
using System.Diagnostics;
using System.Text.Json;
using Fletch.Engine.Hosting;

namespace Fletch.Game.Tests.Core;

/// <summary>The real game started headless on a data folder whose settings file is broken in some way.</summary>
public sealed class StoredFileGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-stored-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");
    /// <summary>
    /// RunGame does not need this file to exist; Stored does, so it is called after a run.
    /// </summary>
    private string SettingsFile => Path.Combine(Data, "settings.json");

    /// <summary>
    /// The host runs on its own thread so that a start that blocks, for example on opening a FIFO,
    /// fails after 60 seconds instead of hanging the test run. The host is disposed before the
    /// result is returned, so the files can be checked straight away.
    /// </summary>
    private (int Code, string Stderr) RunGame()
    {
        var options = new HostOptions { Headless = true, Seconds = 0.2, DataDir = Data };
        var stderr = new StringWriter();
        var run = Task.Factory.StartNew(() =>
        {
            using var host = new HeadlessHost(options, new FletchGame());
            return host.Run(TextWriter.Null, stderr);
        }, TaskCreationOptions.LongRunning);
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the game did not start");
        return (run.Result, stderr.ToString());
    }

    /// <summary>
    /// GetInt32 throws on anything but a 32-bit whole number, so reading the file also checks that
    /// the game left it well formed.
    /// </summary>
    private Dictionary<string, int> Stored()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// The cases range from bytes that are not UTF-8 or not JSON to sound JSON with the wrong kind
    /// of value. 2147483648 and -2147483649 each lie one step outside the range of int, so a reader
    /// that wrapped or clamped them would be caught.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "flipped bit in a key", [.. "{\"M"u8, 0xEF, .. "ney\": 1500}"u8] },
        { "lone surrogate key", "{\"\\ud800\": 1}"u8.ToArray() },
        { "random bytes", [0x00, 0xFF, 0x7B, 0x22, 0xC3, 0x28, 0x0A, 0xF0, 0x9F] },
        { "an array", "[1500, 2]"u8.ToArray() },
        { "a string value", "{\"Money\": \"1500\"}"u8.ToArray() },
        { "huge number", "{\"Money\": 99999999999999999999999}"u8.ToArray() },
        { "cut short", "{\"Money\": 15"u8.ToArray() },
        { "empty", [] },
        { "an object for a number", "{\"Money\": {\"coins\": 1500}, \"Damage\": [2]}"u8.ToArray() },
        { "just past the top of 32 bits", "{\"Money\": 2147483648}"u8.ToArray() },
        { "just past the bottom of 32 bits", "{\"LevelNumber\": -2147483649}"u8.ToArray() },
        { "a fraction", "{\"Damage\": 1.5}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenSettingsFile_IsSetAside_AndTheGamePlaysOnFromDefaults(string what, byte[] content)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(SettingsFile, content);

        (int code, string stderr) = RunGame();

        Assert.True(code == 0, $"{what}: exit {code}\n{stderr}");
        string aside = Assert.Single(Directory.GetFiles(Data, "settings.json.corrupt-*"));
        // The set-aside copy must equal the broken file byte for byte, so nothing the player had
        // is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(stderr.Split('\n'), line => line.Contains("settings file") && line.Contains("is broken"));
        Assert.DoesNotContain("unhandled", stderr);
        // The new file holds just these three defaults. No LevelNumber is expected, because
        // starting the game does not store one.
        Assert.Equal(new Dictionary<string, int> { ["Amount"] = 10, ["Damage"] = 1, ["Money"] = 0 }, Stored());
    }

    [Theory]
    [InlineData("passwd", "root:x:0:0:root:/root:/bin/bash\n")]
    [InlineData("notes.json", "{\"Money\": \"lots\"}")]
    public void ASettingsLinkToAnotherFile_LeavesThatFileAlone_AndTheGamePlaysFromDefaults(string name, string content)
    {
        Directory.CreateDirectory(Data);
        string other = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "o")).FullName, name);
        File.WriteAllText(other, content);
        // The settings path is a link to a file that is not a settings file, so moving or
        // overwriting through it would damage something foreign.
        File.CreateSymbolicLink(SettingsFile, other);

        (int code, string stderr) = RunGame();

        Assert.True(code == 0, stderr);
        Assert.Equal(content, File.ReadAllText(other));
        // The other folder still holds only its own file, so no set-aside copy was put next to the
        // link's target.
        Assert.Equal([name], Directory.GetFileSystemEntries(Path.GetDirectoryName(other)!).Select(Path.GetFileName));
        string aside = Assert.Single(Directory.GetFileSystemEntries(Data, "settings.json.corrupt-*"));
        // It is the link that was renamed, still pointing at the same target, and an ordinary file
        // now stands at the settings path.
        Assert.Equal(other, new FileInfo(aside).LinkTarget);
        Assert.Single(stderr.Split('\n'), line => line.Contains($"is broken (the link to {other}: "));
        Assert.Null(new FileInfo(SettingsFile).LinkTarget);
        Assert.Equal(new Dictionary<string, int> { ["Amount"] = 10, ["Damage"] = 1, ["Money"] = 0 }, Stored());
    }

    [Fact]
    public void ASettingsLinkToAGoodSettingsFile_KeepsWorking()
    {
        Directory.CreateDirectory(Data);
        string synced = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "synced")).FullName, "fletch.json");
        File.WriteAllText(synced, "{\"Money\": 777, \"Amount\": 12, \"Damage\": 2}");
        File.CreateSymbolicLink(SettingsFile, synced);

        (int code, string stderr) = RunGame();

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("[error]", stderr);
        // The link must survive the game's start. A save that replaced the path with a new file
        // would cut it off from the synced copy.
        Assert.Equal(synced, new FileInfo(SettingsFile).LinkTarget);
        Assert.Equal(777, Stored()["Money"]);
        Assert.Equal(12, Stored()["Amount"]);
        Assert.Empty(Directory.GetFileSystemEntries(Data, "settings.json.corrupt-*"));
    }

    [Fact]
    public void AFifoAsTheSettingsFile_DoesNotHoldUpTheStart()
    {
        Directory.CreateDirectory(Data);
        // Opening a FIFO for reading normally waits for a writer, and none ever comes here. The
        // game has to notice the file type before it opens the path in that way.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [SettingsFile]) { UseShellExecute = false })!)
            mkfifo.WaitForExit();

        (int code, string stderr) = RunGame();

        Assert.Equal(0, code);
        Assert.Contains("a FIFO, not a regular file", stderr);
        Assert.Equal(10, Stored()["Amount"]);
    }

    /// <summary>
    /// These are the other names the game uses in its data folder. Each is blocked by something
    /// that cannot be opened or written like a file, and the game must still exit with 0.
    /// </summary>
    [Theory]
    [InlineData("fletch.log", "fifo")]
    [InlineData("fletch.log", "folder")]
    [InlineData("fletch.lock", "fifo")]
    [InlineData("fletch.lock", "folder")]
    [InlineData("settings.json.tmp", "folder")]
    public void SomethingElseInPlaceOfAFileOfTheDataFolder_DoesNotStopTheGame(string name, string what)
    {
        Directory.CreateDirectory(Data);
        string path = Path.Combine(Data, name);
        if (what == "folder") Directory.CreateDirectory(path);
        else using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) mkfifo.WaitForExit();

        (int code, string stderr) = RunGame();

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("unhandled", stderr);
    }

    /// <summary>
    /// The file parses and its numbers fit an int, so it is kept. The four impossible values are
    /// reported one by one, which gives four lines, and Money, Damage and Amount are then read back
    /// as the nearest allowed value.
    /// </summary>
    [Fact]
    public void ValuesTheGameNeverWrites_AreMendedInPlace_NotSetAside()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SettingsFile, "{\"Money\": -100, \"Damage\": -5, \"Amount\": 2147483647, \"LevelNumber\": 2147483647}");

        (int code, string stderr) = RunGame();

        Assert.Equal(0, code);
        Assert.Empty(Directory.GetFiles(Data, "settings.json.corrupt-*"));
        Assert.Equal(4, stderr.Split('\n').Count(line => line.Contains("which the game never writes")));
        Dictionary<string, int> stored = Stored();
        Assert.Equal(0, stored["Money"]);
        Assert.Equal(1, stored["Damage"]);
        Assert.Equal(Fletch.Game.Core.DataController.MaxAmount, stored["Amount"]);
    }
}
