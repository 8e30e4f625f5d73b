using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Figures;
using Fletch.Game.Hud;
using Fletch.Game.Levels;
using Fletch.Game.Report;
using Fletch.Game.Sound;
using Fletch.Game.UI;

namespace Fletch.Game.Setup;

/// <summary>
/// Builds the objects that live as long as the game: the light, the managers and the HUD canvas. The level layout
/// (rig, roster, ground, walls, chest) is loaded by the level controller when it is created.
/// </summary>
public static class GameScene
{
    /// <summary>The stroke line's material: unlit white, so the line shows the painter's own red as it is.</summary>
    public static readonly Material StrokeMaterial = new(Color.White, lit: false, name: "Stroke");

    public static void Build(Scene scene, HostOptions options) => Build(scene, options, Texts.Load(Texts.ShippedPath, scene.Log));

    /// <summary>Builds the game with the player's texts from <paramref name="texts"/>.</summary>
    public static void Build(Scene scene, HostOptions options, Texts texts)
    {
        PlayWarmup.Run();
        GameLayers.Register(scene.Layers);
        LevelResources.Register(scene.Resources, new LevelLibrary(options.ValueOf(FletchOptions.Levels)), scene.Log);
        scene.Resources.Register(ArrowTemplate.ResourcePath, ArrowTemplate.Build);
        scene.Resources.Register(ConstraintTemplate.ResourcePath, ConstraintTemplate.Build);
        // The floor's top is y = 0 in every layout: a body below the floor box has fallen through (or off) the world.
        scene.GetSystem<PhysicsWorld>().FellThroughHeight = -LevelTemplateBuilder.GroundThickness;

        // One batch, so creation hooks run in ordering value (screen fitting, the UI registry, then the rest) and,
        // within the same value, in the order below (the managers' own order is GameManagers.Add's).
        using (scene.Batch())
        {
            ArenaLook.AddSun(scene);

            GameManagers.Add(scene, scene.Resources.Load<GameObject>(ArrowTemplate.ResourcePath));
            scene.CreateObject("GAInit").AddComponent<GAInit>();
            MainPanel hud = HudBuilder.Build(scene, texts);
            DebugButtons.Build(scene, hud.Transform.Parent!, hud, hud.winPanel!.GetComponent<WinPanel>()!,
                hud.failedPanel!.GetComponent<FailedPanel>()!, options.Has(FletchOptions.DebugUi));
            // Last, so the menu lies over everything on the canvas.
            HudBuilder.PauseMenu(scene, hud.Transform.Parent!, texts);
            hud.Transform.Parent!.GameObject.AddComponent<ButtonKeys>().mainPanel = hud;
        }

        // Bars that hang in the scene (the chest's health) are placed through the layout's camera.
        scene.GetSystem<EventSystem>().WorldProjection = new MainCameraUiProjection(scene.GetSystem<RenderRegistry>());

        scene.GetSystem<SoundPlayer>().Load(GameSounds.Effects);
        scene.GetSystem<EventSystem>().ButtonClicked += static _ => Sounds.Play(GameSound.Button);

        HostServices services = scene.GetSystem<HostServices>();
        // Escape opens the pause menu; its QUIT ends the run.
        services.QuitOnEscape = false;
        services.PausedCaption = texts.PausedVeil;
        AddReportSections(scene, services);
        if (FletchOptions.UntilOf(options) is { } until) services.StopCondition = StopWhen(scene, until);
    }

    /// <summary>
    /// The game's sections of the state report, in report order. A new section goes here: an
    /// <see cref="IReportSection"/> class, or <c>services.AddReportSection("name", w => ...)</c> writing one JSON value.
    /// Sections run once at exit; look managers up then (they may be missing) and write null for what is absent.
    /// </summary>
    private static void AddReportSections(Scene scene, HostServices services)
    {
        services.AddReportSection("version", static w => w.WriteStringValue(FletchVersion.Number));
        services.AddReportSection(new LevelSection(scene));
        services.AddReportSection(new SettingsSection(scene.Settings, SettingKeys.All));
        services.AddReportSection(new FlowSection(scene));
        services.AddReportSection(new HandSection(scene));
        services.AddReportSection(new PoolSection(scene));
        services.AddReportSection(new EnemiesSection(scene));
        services.AddReportSection(new ChestSection(scene));
        services.AddReportSection(new HudSection(scene));
        services.AddReportSection("audio", scene.GetSystem<SoundPlayer>().WriteReport);
    }

    private static Func<bool> StopWhen(Scene scene, UntilCondition until)
    {
        // The managers live as long as the scene: look them up once, not every frame (without the singleton's error
        // lines: a run may end before they exist).
        LevelController? levels = null;
        MainPanel? hud = null;
        return () =>
        {
            levels ??= scene.FindObjectOfType<LevelController>(includeInactive: true);
            hud ??= scene.FindObjectOfType<MainPanel>(includeInactive: true);
            return until.Kind switch
            {
                UntilKind.Level => levels?.levelNum >= until.Level,
                // The coin that lands last (coin 0) lands a frame after the win panel shows.
                UntilKind.Win => hud?.winPanel?.ActiveInHierarchy == true && hud.coinTweenPanel?.AnyCoinInFlight != true,
                UntilKind.Fail => hud?.failedPanel?.ActiveInHierarchy == true,
                _ => false,
            };
        };
    }
}
