/*
 * Plays the first level from a fixed script and checks the audio section of the report against the
 * stored sound setting. Each case prepares its own data folder, runs the game headless for 8 s and
 * reads the muted flag and the count of played effects.
 */
using System.Text.Json;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests;

/// <summary>The report's audio section after a headless run of the first level played by a script.</summary>
public sealed class SoundRunTests : IDisposable
{
    /// <summary>
    /// The tap comes first, then two half-second strokes. The last ends at 5 s, which leaves 3 s of
    /// the run for its volley.
    /// </summary>
    private const string Play = """
        0.5 tap 270 480
        1.5 drag 60 470 480 500 0.5
        4.5 drag 60 520 480 450 0.5
        """;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(null, false)]
    [InlineData("{\"Sound\": 1}", false)]
    [InlineData("{\"Sound\": 0}", true)]
    [InlineData("{\"Sound\": 3}", true)]
    public void APlayedLevel_IsHeard_UnlessTheStoredSoundIsOff(string? settings, bool muted)
    {
        string data = _temp.File("data");
        // The folder must exist before settings.json is written, as WriteAllText creates no
        // folders. A null row writes no file, like a first run.
        Directory.CreateDirectory(data);
        if (settings != null) File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        string script = _temp.Write("script.txt", Play);
        string report = _temp.File("report.json");
        var stderr = new StringWriter();

        int code = Program.Run(["--headless", "--data", data, "--script", script, "--report", report, "--seconds", "8"], new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement audio = doc.RootElement.GetProperty("audio");
        Assert.False(audio.GetProperty("device").GetBoolean());
        Assert.Equal(muted, audio.GetProperty("muted").GetBoolean());
        int played = audio.GetProperty("played").GetInt32();
        // Of the stored values tried, 1 is heard while 0 and 3 are muted; a missing setting is
        // heard as well.
        if (muted) Assert.Equal(0, played);
        else Assert.True(played > 5, $"only {played} effects for two strokes and their volleys");
        Assert.Equal(0, doc.RootElement.GetProperty("log").GetProperty("errors").GetInt32());
    }
}
