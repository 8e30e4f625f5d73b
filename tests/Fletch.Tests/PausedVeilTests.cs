/*
 * Checks where PausedVeil.Place puts the pill for several window shapes and game screens. Each
 * case runs the game headless for a short while, brings up the wanted screen, and computes a pill
 * size as the window would. The placed rectangle must lie inside the view and overlap none of the
 * parts that s_parts lists for that screen.
 */
using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Tests.Hosting;
using Fletch.Engine.UI;
using Fletch.Game;
using Fletch.Raylib;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Tests;

/// <summary>The "paused" pill over a paused game covers none of the controls and captions of whatever screen is up.</summary>
public sealed class PausedVeilTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    public static TheoryData<int, int, string> ShapesAndScreens()
    {
        var data = new TheoryData<int, int, string>();
        // Three shapes, tall, wide and narrow, times four screens give twelve cases.
        foreach ((int w, int h) in new[] { (540, 960), (1200, 700), (500, 1080) })
        {
            foreach (string screen in new[] { "ready", "failed", "win", "settings" }) data.Add(w, h, screen);
        }
        return data;
    }

    // What a person reads or presses on each screen.
    private static readonly Dictionary<string, string[]> s_parts = new()
    {
        ["ready"] = ["TapToStart", "SwipeToSwap", "damageUpBtn", "amountUpBtn", "SettingBtn", "LevelText", "MoneyText"],
        ["failed"] = ["failedPanel/Title", "RetryBtn", "SettingBtn", "LevelText"],
        ["win"] = ["winPanel/Title", "NextBtn", "SettingBtn", "LevelText"],
        ["settings"] = ["SettingPanel/Card/Ribbon", "SoundBtn", "PrivacyBtn", "TermsBtn", "CloseSettingBtn"],
    };

    [Theory]
    [MemberData(nameof(ShapesAndScreens))]
    public void ThePausedPill_CoversNoControlOrCaption(int width, int height, string screen)
    {
        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        // Written before the host is made, so that the game starts from this saved progress.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"LevelNumber": 2, "Money": 100000}""");
        string script = _temp.File("script.txt");
        // Only the settings screen is opened by input; the click at 0.2 s leaves 1.3 s of the run
        // for it to appear.
        File.WriteAllText(script, screen == "settings" ? "0.2 click SettingBtn\n" : "");
        using var host = new HeadlessHost(new HostOptions { Headless = true, Width = width, Height = height, Seconds = 1.5, DataDir = data, ScriptPath = script }, new FletchGame());
        Assert.Equal(0, host.Run(TextWriter.Null, TextWriter.Null));
        Scene scene = host.Scene!;
        EventSystem events = scene.GetSystem<EventSystem>();
        // These two panels are switched on directly after the run instead of being played to;
        // "ready" needs nothing more.
        if (screen is "failed" or "win") events.FindUiElement(screen == "win" ? "winPanel" : "failedPanel")!.SetActive(true);

        Vector2 view = scene.Input.ScreenSize;
        // As the window sizes it: a tenth of the view's shorter side, "paused" about four times as wide as high.
        float size = Math.Clamp(MathF.Min(view.X, view.Y) / 10f, 24f, 160f);
        // The added terms are padding around the text. A 540x960 view gives size 54, so the pill
        // is 259.2 by 86.4; 1200x700 gives 70 and 336 by 112.
        var pill = new Vector2(size * 3.6f + size * 1.2f, size * 1.2f + size * 0.4f);
        Rect placed = PausedVeil.Place(scene, view, pill);

        Assert.True(placed.XMin >= 0f && placed.YMin >= 0f && placed.XMax <= view.X && placed.YMax <= view.Y, $"the pill {placed} leaves the {view} view");
        foreach (string path in s_parts[screen])
        {
            string[] names = path.Split('/');
            // The first name is searched for in the whole UI and the rest step down from it, so
            // "winPanel/Title" cannot pick up the Title of another panel.
            var part = events.FindUiElement(names[0])!.Transform;
            foreach (string child in names.Skip(1)) part = part.Find(child)!;
            Rect r = part.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Without this, a hidden part could pass the overlap check and prove nothing.
            Assert.True(part.GameObject.ActiveInHierarchy, $"{path} is not shown on the {screen} screen");
            Assert.False(placed.Overlaps(r), $"{screen} at {width}x{height}: the pill {placed} covers {path} {r}");
        }
    }
}
