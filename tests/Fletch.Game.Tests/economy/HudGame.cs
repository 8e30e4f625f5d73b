using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Hud;
using Fletch.Game.Setup;

namespace Fletch.Game.Tests.Economy;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>The game's managers (no layout loaded, no arrows) and the real HUD layout in a headless 1080 x 1920 scene.</summary>
internal sealed class HudGame(Scene scene, MainPanel hud, GameManager flow) : GameKit(scene)
{
    public MainPanel Hud { get; } = hud;
    public GameManager Flow { get; } = flow;

    public static HudGame Make(int level = 2, int money = 0, int damage = 1, int amount = 10, int seed = 7)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        settings.SetInt(SettingKeys.LevelNumber, level);
        settings.SetInt(SettingKeys.Money, money);
        settings.SetInt(SettingKeys.Damage, damage);
        settings.SetInt(SettingKeys.Amount, amount);
        var scene = new Scene(log, settings, seed);
        scene.Input.ScreenSize = new Vector2(1080, 1920);
        GameManagers managers;
        MainPanel hud;
        using (scene.Batch())
        {
            managers = GameManagers.Add(scene, arrow: null, loadsLevels: false);
            hud = HudBuilder.Build(scene);
        }
        scene.RunFrame(Dt); // the HUD's first frame: normal looks captured, InitMainUI, click handlers bound
        return new HudGame(scene, hud, managers.Flow);
    }

    public static Label LabelAt(GameObject button, string path) => button.Transform.Find(path)!.GameObject.GetComponent<Label>()!;

    /// <summary>A point in the middle of the field, on no control.</summary>
    public static readonly Vector2 Field = new(540, 1000);
}
