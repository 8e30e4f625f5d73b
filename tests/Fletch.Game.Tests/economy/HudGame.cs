using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Hud;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Economy;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>The managers and the real HUD layout in a headless scene, stepped at 1/60 s, with the pointer driven by hand.</summary>
internal sealed class HudGame
{
    public const float Dt = 1f / 60f;

    public required Scene Scene { get; init; }
    public required MainPanel Hud { get; init; }
    public required GameManager Flow { get; init; }

    public static HudGame Make(int level = 2, int money = 0, int damage = 1, int amount = 10, int seed = 7)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        settings.SetInt("LevelNumber", level);
        settings.SetInt("Money", money);
        settings.SetInt("Damage", damage);
        settings.SetInt("Amount", amount);
        var scene = new Scene(log, settings, seed);
        scene.Input.ScreenSize = new Vector2(1080, 1920);
        GameManager flow;
        MainPanel hud;
        using (scene.Batch())
        {
            flow = scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("DataController").AddComponent<DataController>();
            scene.CreateObject("LevelController").AddComponent<LevelController>().isTest = true;
            scene.CreateObject("PoolController").AddComponent<PoolController>();
            hud = HudBuilder.Build(scene);
        }
        scene.RunFrame(Dt); // the HUD's first frame: normal looks captured, InitMainUI, click handlers bound
        return new HudGame { Scene = scene, Hud = hud, Flow = flow };
    }

    public int Stored(string key) => Scene.Settings.GetInt(key, -1);

    public GameObject Element(string name) => Scene.GetSystem<EventSystem>().FindUiElement(name)
        ?? throw new InvalidOperationException($"no UI element {name}");

    public Label LabelAt(GameObject button, string path) => button.Transform.Find(path)!.GameObject.GetComponent<Label>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Frame()
    {
        Scene.Input.BeginFrame();
        Scene.RunFrame(Dt);
    }

    public void Press(Vector2 at)
    {
        Scene.Input.BeginFrame();
        Scene.Input.SetPointer(true, at);
        Scene.RunFrame(Dt);
    }

    public void Release(Vector2 at)
    {
        Scene.Input.BeginFrame();
        Scene.Input.SetPointer(false, at);
        Scene.RunFrame(Dt);
    }

    /// <summary>Press on the centre of <paramref name="target"/>, release on the next frame.</summary>
    public void Tap(GameObject target)
    {
        Vector2 at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        Press(at);
        Release(at);
    }

    /// <summary>A point in the middle of the field, on no control.</summary>
    public static readonly Vector2 Field = new(540, 1000);
}
