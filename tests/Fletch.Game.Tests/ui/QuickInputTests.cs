/*
 * Runs the whole game in a headless host for one second and checks, from the JSON report of the
 * run, that a press and release fed before the same frame still count. Play wraps the game in
 * Game, whose Build adds a QuickDriver; the driver taps a named element, strokes a key, or both.
 * Data and reports go to a temporary directory that Dispose deletes.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;

namespace Fletch.Game.Tests.UI;

/// <summary>The real game fed by a driver that presses and releases between two frames, as a quick finger or key does.</summary>
public sealed class QuickInputTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no two cases share this
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-quick-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class QuickDriver(HostServices services, long beforeFrame, string? element, Key? key) : IInputDriver
    {
        public void Feed(InputFeed feed)
        {
            if (feed.Frame != beforeFrame) return;
            // An element that does not resolve is skipped without an error; the test then fails on
            // the report, where the dialog is not active.
            if (element != null && services.ResolveElement(element) is { } window)
            {
                // The position comes in window coordinates and must be converted, since the view
                // may fill only a part of the window, as at 1200 x 700.
                Vector2 at = feed.FromWindow(window);
                feed.Press(at);
                feed.Release(at);
            }
            if (key is { } k)
            {
                feed.PressKey(k);
                feed.ReleaseKey(k);
            }
        }
    }

    private sealed class Game(string? element, Key? key) : IGameSetup
    {
        private readonly FletchGame _game = new();

        public ViewShape ViewShape => _game.ViewShape;

        public void Build(Engine.Scene.Scene scene, HostOptions options)
        {
            _game.Build(scene, options);
            HostServices services = scene.GetSystem<HostServices>();
            services.AddInputDriver(new QuickDriver(services, 20, element, key));
        }
    }

    private JsonElement Play(int width, int height, string? element, Key? key)
    {
        // Names both the data folder and the report, so a run starts with nothing stored. Reaching
        // level 2 with one Q depends on that.
        string name = Guid.NewGuid().ToString("N");
        var options = new HostOptions
        {
            Headless = true, Width = width, Height = height, Seconds = 1, DataDir = Path.Combine(_dir, name),
            ReportPath = Path.Combine(_dir, name + ".json"),
        };
        using var host = new HeadlessHost(options, new Game(element, key));
        Assert.Equal(0, host.Run(TextWriter.Null, TextWriter.Null));
        using JsonDocument report = JsonDocument.Parse(File.ReadAllBytes(options.ReportPath));
        // Clone detaches the element from the document, which is disposed on return; without it
        // the caller's reads would throw.
        return report.RootElement.Clone();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    public void ATapOnTheSettingsButton_InsideOneFrame_OpensTheDialog(int width, int height)
    {
        JsonElement report = Play(width, height, "SettingBtn", null);
        Assert.True(report.GetProperty("ui").GetProperty("SettingPanel").GetProperty("active").GetBoolean());
        // The same tap must not also reach the game behind the button and start the level.
        Assert.False(report.GetProperty("flow").GetProperty("isGameStart").GetBoolean());
        Assert.Equal(0, report.GetProperty("log").GetProperty("errors").GetInt32());
    }

    [Fact]
    public void AQPressedAndReleasedInsideOneFrame_AdvancesTheLevel()
    {
        JsonElement report = Play(540, 960, null, Key.Q);
        Assert.Equal(2, report.GetProperty("level").GetProperty("number").GetInt32());
        Assert.Equal(0, report.GetProperty("log").GetProperty("errors").GetInt32());
    }
}
