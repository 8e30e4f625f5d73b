using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Hud;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>Input and assertions shared by the widget tests: one frame is 1/60 s, pointer and keys go through the scene's input.</summary>
internal static class UiTestKit
{
    public const float Frame = 1f / 60f;

    public static Scene NewScene(int width = 1080, int height = 1920, StoredSettings? settings = null)
    {
        var log = new Log();
        var scene = new Scene(log, settings ?? new StoredSettings(null, log));
        scene.Input.ScreenSize = new Vector2(width, height);
        return scene;
    }

    /// <summary>Presses on the centre of <paramref name="target"/>'s rectangle for one frame and releases on the next.</summary>
    public static void Tap(Scene scene, GameObject target) => Tap(scene, target.GetComponent<RectTransform>()!.ScreenRect.Center);

    /// <summary>Presses at <paramref name="at"/> for one frame and releases on the next; the edges are cleared afterwards.</summary>
    public static void Tap(Scene scene, Vector2 at)
    {
        PointerFrame(scene, true, at);
        PointerFrame(scene, false, at);
        scene.Input.BeginFrame();
    }

    /// <summary>Runs one frame with the pointer held (or released) at <paramref name="at"/>.</summary>
    public static void PointerFrame(Scene scene, bool held, Vector2 at)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(held, at);
        scene.RunFrame(Frame);
    }

    /// <summary>Runs one frame in which every key of <paramref name="keys"/> went down, then lets them go.</summary>
    public static void PressKeys(Scene scene, params Key[] keys)
    {
        scene.Input.BeginFrame();
        foreach (Key k in keys) scene.Input.SetKey(k, true);
        scene.RunFrame(Frame);
        scene.Input.BeginFrame();
        foreach (Key k in keys) scene.Input.SetKey(k, false);
    }

    public static GameObject UiObject(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        GameObject go = scene.CreateObject(name, parent);
        RectTransform.Of(go).Place(anchor, position, size);
        return go;
    }

    public static Button MakeButton(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position)
    {
        GameObject go = UiObject(scene, name, parent, anchor, position, new Vector2(300f, 120f));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>The screen bounds of an element and everything shown below it (a prompt with its hint).</summary>
    public static Rect Bounds(RectTransform rect)
    {
        Rect r = rect.ScreenRect;
        foreach (Transform child in rect.Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } c) r = r.Union(Bounds(c));
        }
        return r;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}

/// <summary>
/// A small game: the managers, two fake layouts, and a canvas whose main HUD, win panel and fail panel are siblings,
/// as the debug buttons need them to be.
/// </summary>
internal sealed class ResultFixture
{
    public required Scene Scene { get; init; }
    public required LevelController Levels { get; init; }
    public required GameManager Flow { get; init; }
    public required MainPanel Hud { get; init; }
    public required WinPanel Win { get; init; }
    public required FailedPanel Failed { get; init; }
    public required GameObject NextBtn { get; init; }
    public required GameObject RetryBtn { get; init; }
    public required Transform Canvas { get; init; }

    public static readonly Vector3 ButtonScale = new(0.8f, 1.3f, 1f);

    /// <summary>Builds the scene and runs its first frame, in which the HUD resets itself and hides both panels.</summary>
    public static ResultFixture Make(bool debugButtons = false, bool debugVisible = true)
    {
        Scene scene = UiTestKit.NewScene();
        for (int n = 1; n <= 2; n++)
        {
            string name = $"Layout{n}";
            scene.Resources.Register($"Levels/Level{n}", () => new GameObject(name));
        }
        ResultFixture f;
        using (scene.Batch())
        {
            GameManager flow = scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("DataController").AddComponent<DataController>();
            scene.CreateObject("Enemys").AddComponent<EnemysManager>();
            LevelController levels = scene.CreateObject("LevelController").AddComponent<LevelController>();
            levels.maxLevelNum = 2;

            Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            GameObject root = scene.CreateObject("MainPanel", canvas.Transform);
            RectTransform.Of(root).Stretch();
            MainPanel hud = root.AddComponent<MainPanel>();
            hud.TapToStart = UiTestKit.UiObject(scene, "TapToStart", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 100f));
            hud.LevelText = UiTestKit.UiObject(scene, "LevelText", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(600f, 100f)).AddComponent<Label>();

            WinPanel win = Panel<WinPanel>(scene, canvas.Transform, "winPanel", "NextBtn", out GameObject next);
            win.NextBtn = next;
            FailedPanel failed = Panel<FailedPanel>(scene, canvas.Transform, "failedPanel", "RetryBtn", out GameObject retry);
            failed.RetryBtn = retry;
            hud.winPanel = win.GameObject;
            hud.failedPanel = failed.GameObject;

            f = new ResultFixture
            {
                Scene = scene, Levels = levels, Flow = flow, Hud = hud, Win = win, Failed = failed,
                NextBtn = next, RetryBtn = retry, Canvas = canvas.Transform,
            };
            if (debugButtons) DebugButtons.Build(scene, canvas.Transform, hud, win, failed, debugVisible);
        }
        scene.RunFrame(UiTestKit.Frame);
        return f;
    }

    private static T Panel<T>(Scene scene, Transform canvas, string name, string buttonName, out GameObject button) where T : Component, new()
    {
        GameObject panel = scene.CreateObject(name, canvas);
        RectTransform.Of(panel).Stretch();
        panel.AddComponent<Image>().Color = new Fletch.Engine.Mathematics.Color(0f, 0f, 0f, 0.5f);
        button = UiTestKit.MakeButton(scene, buttonName, panel.Transform, new Vector2(0.5f, 0.25f), Vector2.Zero).GameObject;
        button.Transform.LocalScale = ButtonScale;
        return panel.AddComponent<T>();
    }
}
