/*
 * Checks how input from scripts and game drivers reaches a scene: when quick presses become
 * visible, how window pixels map to the game's view, and in what order drivers feed. The first two
 * tests go through Run, which builds a scene with one button and a FrameRecorder probe and plays
 * half a second of it. The probe and the button note frame numbers in a Seen record, which is
 * complete once Run returns. The ordering test sets up its own run of a single frame with drivers
 * that write to a shared list.
 */
using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.UI;

namespace Fletch.Engine.Tests.Hosting;

public sealed class InputDriverTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Before one frame, presses and releases (the pointer, or a key) as a finger or a key too quick for the frame rate would.</summary>
    private sealed class QuickDriver(long beforeFrame, Vector2? tapAt, Key? key) : IInputDriver
    {
        public void Feed(InputFeed feed)
        {
            // Feed is called for frame after frame; the equality check makes the driver act just
            // once.
            if (feed.Frame != beforeFrame) return;
            if (tapAt is { } at)
            {
                // Both calls come in the same feed, so no frame passes between them. Input that
                // only sampled the current state would miss the tap altogether.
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

    /// <summary>
    /// Needed because HostRun.Setup takes only a build action, while these tests also choose the
    /// view's shape.
    /// </summary>
    private sealed class Setup(Action<Scene.Scene> build, ViewShape shape) : IGameSetup
    {
        public ViewShape ViewShape => shape;

        public void Build(Scene.Scene scene, HostOptions options) => build(scene);
    }

    /// <summary>
    /// Holds frame numbers rather than counts, so a test can check that a release came exactly one
    /// frame after its press.
    /// </summary>
    private sealed record Seen(List<int> Downs, List<int> Ups, List<int> Clicks, List<int> KeyDowns, List<int> KeyUps);

    private HostRun Run(IInputDriver? driver, string? script, int width, int height, ViewShape shape, Vector2 buttonAt, out Seen seen)
    {
        // A lambda can't capture an out parameter, so the callbacks use this local, which refers
        // to the same record.
        var s = new Seen([], [], [], [], []);
        seen = s;
        var options = new HostOptions
        {
            Headless = true, Width = width, Height = height, Seconds = 0.5, DataDir = _temp.File("data"),
            ScriptPath = script == null ? null : _temp.Write("s.txt", script),
        };
        return HostRun.Headless(options, new Setup(scene =>
        {
            if (driver != null) scene.GetSystem<HostServices>().AddInputDriver(driver);
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = scene.Input.ScreenSize; // a canvas unit is a pixel
            var rect = scene.CreateObject("OkBtn", canvas.Transform).AddComponent<RectTransform>();
            rect.Place(new Vector2(0f, 0f), buttonAt, new Vector2(100, 100));
            // With the pivot in the middle, buttonAt is the button's centre: (100, 100) with a
            // size of 100 covers 50 to 150 on both axes.
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.GameObject.AddComponent<Image>();
            rect.GameObject.AddComponent<Button>().OnClick += () => s.Clicks.Add(scene.Clock.FrameCount);
            scene.CreateObject("Probe").AddComponent<FrameRecorder>().OnFrame = sc =>
            {
                if (sc.Input.PointerDown) s.Downs.Add(sc.Clock.FrameCount);
                if (sc.Input.PointerUp) s.Ups.Add(sc.Clock.FrameCount);
                if (sc.Input.GetKeyDown(Key.Q)) s.KeyDowns.Add(sc.Clock.FrameCount);
                if (sc.Input.GetKeyUp(Key.Q)) s.KeyUps.Add(sc.Clock.FrameCount);
            };
        }, shape));
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFrames_AreATap_ForTheUiAndForComponents()
    {
        using HostRun run = Run(new QuickDriver(5, new Vector2(100, 100), Key.Q), null, 540, 960, ViewShape.Any, new Vector2(100, 100), out Seen seen);

        Assert.Equal(0, run.ExitCode);
        // The exact press frame is left open; what matters is that there is one press and that the
        // release follows in the next frame.
        int pressFrame = Assert.Single(seen.Downs);
        Assert.Equal([pressFrame + 1], seen.Ups);
        Assert.Equal([pressFrame + 1], seen.Clicks); // the button clicks on the release, the frame after the press
        Assert.Equal([pressFrame], seen.KeyDowns);
        Assert.Equal([pressFrame + 1], seen.KeyUps);
    }

    [Fact]
    public void InAWindowTooWideForTheGame_TheSceneSeesTheCentredView_AndScriptsSpeakWindowPixels()
    {
        // 1200x700 at 3:4 at most: a 525x700 view from x = 337. The button's centre is at (100, 100) in the view.
        string script = "0.1 tap 437 100\n0.3 click OkBtn\n";
        using HostRun run = Run(null, script, 1200, 700, new ViewShape(0.5f, 0.75f), new Vector2(100, 100), out Seen seen);

        Assert.Equal(0, run.ExitCode);
        Scene.Scene scene = run.Host.Scene!;
        HostServices services = scene.GetSystem<HostServices>();
        Assert.Equal(new Vector2(525, 700), scene.Input.ScreenSize);
        // The widest allowed view is 700 * 0.75 = 525 pixels. The remaining 675 are split in two,
        // and 337.5 becomes 337.
        Assert.Equal(new PixelRect(337, 0, 525, 700), services.View);
        Assert.Equal(new Vector2(1200, 700), services.WindowSize);
        // Elements resolve to window pixels, the same space scripts use: 337 + 100 = 437. A result
        // in view pixels would make the scripted click miss.
        Assert.Equal(new Vector2(437, 100), services.ResolveElement("OkBtn"));
        // One click comes from the tap by position and one from the click by name, so both routes
        // hit the same button.
        Assert.Equal(2, seen.Clicks.Count);
        // Components see view pixels, with the view's left edge taken off: 437 - 337 = 100.
        Assert.Equal(new Vector2(100, 100), scene.Input.PointerPosition);
    }

    [Fact]
    public void GameDrivers_FeedAfterTheScript_InTheOrderTheyWereAdded()
    {
        var order = new List<string>();
        // 1/60 s is a single frame, so each driver feeds once and the list holds exactly two
        // entries.
        var options = new HostOptions
        {
            Headless = true, Seconds = 1 / 60.0, DataDir = _temp.File("data"), ScriptPath = _temp.Write("s.txt", "0 tap 1 1\n"),
        };
        using HostRun run = HostRun.Headless(options, HostRun.Setup((scene, _) =>
        {
            HostServices services = scene.GetSystem<HostServices>();
            services.AddInputDriver(new RecordingDriver("first", order));
            services.AddInputDriver(new RecordingDriver("second", order));
        }));

        Assert.Equal(0, run.ExitCode);
        // "held" shows that the script's press was already in the feed when the drivers ran; had
        // they gone first, they would have noted "up".
        Assert.Equal(["first pointer held", "second pointer held"], order);
    }

    private sealed class RecordingDriver(string name, List<string> order) : IInputDriver
    {
        public void Feed(InputFeed feed) => order.Add($"{name} pointer {(feed.PointerHeld ? "held" : "up")}");
    }
}
