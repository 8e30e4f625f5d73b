using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Figures;
using Fletch.Game.Hud;
using Fletch.Game.Levels;
using Fletch.Game.Report;
using Fletch.Game.Shooting;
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
        // within the same value, in the order below: the data store is made before the arrow pool reads "Amount".
        using (scene.Batch())
        {
            GameObject sun = scene.CreateObject("Sun");
            sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
            // Warm sun and cool sky balanced so a floor facing up shows its own colour, not a washed-out one, and
            // faces turned from the sun fall into a soft blue shade.
            DirectionalLight light = sun.AddComponent<DirectionalLight>();
            light.Color = Color.FromHex("#FFF0D8");
            light.Intensity = 0.58f;
            light.AmbientSkyColor = Color.FromHex("#767C8E");
            light.AmbientGroundColor = Color.FromHex("#5A524E");

            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("DataController").AddComponent<DataController>();
            LevelController levels = scene.CreateObject("LevelController").AddComponent<LevelController>();
            levels.maxLevelNum = LevelLibrary.LayoutCount;
            scene.CreateObject("MsPaint").AddComponent<MsPaint>().material = StrokeMaterial;
            PoolController pool = scene.CreateObject("PoolController").AddComponent<PoolController>();
            pool.objectTemplate = scene.Resources.Load<GameObject>(ArrowTemplate.ResourcePath);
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
        if (options.ValueOf(FletchOptions.Autoplay) == FletchOptions.PersonValue)
            services.AddInputDriver(new Autoplay.PersonPlayer(scene, scene.Random.Seed));
        else if (options.Has(FletchOptions.Autoplay))
            services.AddInputDriver(new Autoplay.AutoPlayer(scene, options.Has(FletchOptions.AutoplayUpgrades)));
    }

    /// <summary>The stored settings the report lists (null where a key is absent).</summary>
    public static readonly IReadOnlyList<string> ReportedSettings =
        [DataController.Money, DataController.Damage, DataController.Amount, LevelController.LevelNumber, SoundButton.SoundKey];

    /// <summary>
    /// The game's sections of the state report, in report order. A new section goes here: an
    /// <see cref="IReportSection"/> class, or <c>services.AddReportSection("name", w => ...)</c> writing one JSON value.
    /// Sections run once at exit; look managers up then (they may be missing) and write null for what is absent.
    /// </summary>
    private static void AddReportSections(Scene scene, HostServices services)
    {
        services.AddReportSection("version", static w => w.WriteStringValue(FletchVersion.Number));
        services.AddReportSection(new LevelSection(scene));
        services.AddReportSection(new SettingsSection(scene.Settings, ReportedSettings));
        services.AddReportSection(new FlowSection(scene));
        services.AddReportSection(new HandReport(scene));
        services.AddReportSection(new PoolReport(scene));
        services.AddReportSection(new EnemiesReport(scene));
        services.AddReportSection(new ChestReport(scene));
        services.AddReportSection(new HudReport(scene));
        services.AddReportSection("audio", scene.GetSystem<SoundPlayer>().WriteReport);
    }

    private static Func<bool> StopWhen(Scene scene, UntilCondition until)
    {
        // The managers live as long as the scene: look them up once, not every frame.
        LevelController? levels = null;
        MainPanel? hud = null;
        return () =>
        {
            levels ??= Find<LevelController>(scene);
            hud ??= Find<MainPanel>(scene);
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

    // The report reads managers without the singleton's error lines: a missing one is reported as null.
    private static T? Find<T>(Scene scene) where T : Component => scene.FindObjectOfType<T>(includeInactive: true);

    private sealed class LevelSection(Scene scene) : IReportSection
    {
        public string Name => "level";

        public void Write(Utf8JsonWriter w)
        {
            LevelController? levels = Find<LevelController>(scene);
            if (levels == null)
            {
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteNumber("number", levels.levelNum);
            if (levels.LayoutInScene is { } layout)
            {
                w.WriteNumber("layout", layout);
                w.WriteString("name", levels.Level?.GetComponent<LayoutInfo>()?.layoutName ?? "");
            }
            else
            {
                w.WriteNull("layout");
                w.WriteNull("name");
            }
            w.WriteEndObject();
        }
    }

    private sealed class SettingsSection(StoredSettings settings, IReadOnlyList<string> keys) : IReportSection
    {
        public string Name => "settings";

        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            foreach (string key in keys)
            {
                if (settings.HasKey(key))
                    w.WriteNumber(key, settings.GetInt(key));
                else
                    w.WriteNull(key);
            }
            w.WriteEndObject();
        }
    }

    private sealed class FlowSection(Scene scene) : IReportSection
    {
        public string Name => "flow";

        public void Write(Utf8JsonWriter w)
        {
            GameManager? flow = Find<GameManager>(scene);
            if (flow == null)
            {
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteBoolean("isGameStart", flow.isGameStart);
            w.WriteBoolean("isAddAction", flow.isAddAction);
            w.WriteBoolean("paused", scene.Paused);
            w.WriteEndObject();
        }
    }
}
