using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;
using Fletch.Game.Hud;
using Fletch.Game.Levels;
using Fletch.Game.Setup;
using Fletch.Game.Shooting;
using Fletch.Game.Tests.UI;

namespace Fletch.Game.Tests.Shooting;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>
/// The managers, the real HUD, the arrow template and a camera on a rig as the layouts place it, in a headless scene
/// of 1080 x 1920 stepped at 1/60 s, with the pointer driven by hand. The drawing area is x 69 to 1000, y 478 to 1428.
/// </summary>
internal sealed class ShootingGame(Scene scene) : GameKit(scene)
{
    /// <summary>A point in the middle of the drawing area, on no control.</summary>
    public static readonly Vector2 Middle = new(540, 960);

    public required PoolController Pool { get; init; }
    public required MsPaint Paint { get; init; }
    public required MainPanel Hud { get; init; }
    public required CamController Cam { get; set; }
    public required Camera Camera { get; set; }
    /// <summary>Stands for the layout: the camera rig and whatever a test puts in the arena hang under it.</summary>
    public required GameObject Layout { get; set; }
    public required MemoryLogSink LogLines { get; init; }

    public static ShootingGame Make(int amount = 10, int damage = 1, int level = 2, int width = 1080, int height = 1920)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var settings = new StoredSettings(null, log);
        settings.SetInt(SettingKeys.LevelNumber, level);
        settings.SetInt(SettingKeys.Damage, damage);
        settings.SetInt(SettingKeys.Amount, amount);
        var scene = new Scene(log, settings, seed: 3);
        scene.Input.ScreenSize = new Vector2(width, height);
        GameLayers.Register(scene.Layers);
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        MainPanel hud;
        GameObject layout;
        GameObject camera;
        // Pools smaller than the game's ten keep these tests short; the store mends such a value when it starts, so
        // it is made first and the value set again before the pool reads it.
        DataController data = scene.CreateObject("DataController").AddComponent<DataController>();
        settings.SetInt(SettingKeys.Amount, amount);
        GameManagers managers;
        using (scene.Batch())
        {
            managers = GameManagers.Add(scene, ArrowTemplate.Build(), loadsLevels: false, data: data);
            hud = HudBuilder.Build(scene);
            (layout, camera) = BuildLayout(scene);
        }
        scene.RunFrame(Dt); // first frames: the HUD arms the flow, the camera takes its drawing pose
        return new ShootingGame(scene)
        {
            Pool = managers.Pool, Paint = managers.Paint, Hud = hud, Layout = layout, LogLines = sink,
            Cam = camera.GetComponent<CamController>()!, Camera = camera.GetComponent<Camera>()!,
        };
    }

    private static (GameObject Layout, GameObject Camera) BuildLayout(Scene scene)
    {
        GameObject layout = scene.CreateObject("Level");
        GameObject deadArea = scene.CreateObject("DeadArea", layout.Transform);
        deadArea.Tag = GameTags.DeadArea;
        deadArea.Transform.LocalPosition = new Vector3(0f, -50f, 0f);
        scene.CreateObject("Enemys", layout.Transform).AddComponent<EnemysManager>();
        GameObject rig = scene.CreateObject("PlayerRig", layout.Transform);
        GameObject camera = scene.CreateObject("Main Camera", rig.Transform);
        camera.Tag = GameTags.MainCamera;
        camera.Transform.LocalPosition = LevelTemplateBuilder.CameraOffset;
        camera.Transform.LocalRotation = Euler.ToQuaternion(LevelTemplateBuilder.CameraPitchDegrees, 0f, 0f);
        camera.AddComponent<Camera>();
        CameraRig.Equip(camera);
        return (layout, camera);
    }

    /// <summary>What a level restart does: every tween killed, the layout destroyed at once, a fresh one built.</summary>
    public void Restart()
    {
        Scene.Tweens.KillAll(complete: false);
        Scene.DestroyImmediate(Layout);
        (GameObject layout, GameObject camera) = BuildLayout(Scene);
        Layout = layout;
        Cam = camera.GetComponent<CamController>()!;
        Camera = camera.GetComponent<Camera>()!;
    }

    /// <summary>The first touch and release of an attempt: it starts the level and switches on play, laying nothing.</summary>
    public void StartAttempt(Vector2? at = null)
    {
        Tap(at ?? Middle);
        Assert.True(Scene.FindObjectOfType<GameManager>()!.isAddAction);
    }

    /// <summary>Runs frames until the volley's refill has ended (at most 10 s).</summary>
    public void UntilRefilled()
    {
        Assert.True(Scene.RunUntil(() => !Pool.isShoot, 600, Dt), "the refill never ended");
    }

    /// <summary>Arrows under the pool that are shown.</summary>
    public int ShownArrows()
    {
        int n = 0;
        for (int k = 0; k < Pool.Transform.ChildCount; k++)
        {
            if (Pool.Transform.GetChild(k).GameObject.ActiveSelf) n++;
        }
        return n;
    }

    /// <summary>Every arrow there is: under the pool or stuck anywhere (not the copies the pool made ahead).</summary>
    public List<ObjController> AllArrows() =>
        Scene.FindObjectsOfType<ObjController>(includeInactive: true).Where(a => !Pool.IsReserved(a.Transform.Parent!.GameObject)).ToList();

    public float GaugeFill => Hud.arrowAmount!.GetComponent<Image>()!.FillAmount;

    public string GaugeCount => Hud.arrowAmount!.Transform.Parent!.Find("Arrow")!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// A free-floating body on layer 6 with a box of <paramref name="size"/>, centred <paramref name="depth"/> units in front of
    /// the camera under screen point <paramref name="screen"/>, part of the enemy <paramref name="enemy"/> when given.
    /// </summary>
    public Rigidbody BodyAt(Vector2 screen, float depth, string name, EnemyController? enemy = null, float size = 0.3f, int layer = GameLayers.Character)
    {
        Vector3 at = Camera.ScreenToWorldPoint(new Vector3(screen, depth));
        GameObject body = Scene.CreateObject(name, enemy != null ? enemy.Transform : Layout.Transform);
        body.Layer = layer;
        body.Transform.Position = at;
        body.AddComponent<BoxCollider>().Size = new Vector3(size);
        Rigidbody rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Heavy, so the knock-back of a hit leaves it in the line of fire of the next volley.
        rb.Mass = 5000f;
        if (enemy != null) body.AddComponent<MuscleBehaviour>().enemy = enemy;
        return rb;
    }

    /// <summary>An enemy root under the layout with <paramref name="health"/>; its bodies are added with <see cref="BodyAt"/>.</summary>
    public EnemyController Enemy(string name, int health = 50)
    {
        GameObject root = Scene.CreateObject(name, Layout.Transform);
        EnemyController enemy = root.AddComponent<EnemyController>();
        enemy.health = health;
        return enemy;
    }

    /// <summary>A static trigger tagged "Chest" under screen point <paramref name="screen"/> at <paramref name="depth"/>.</summary>
    public GameObject ChestAt(Vector2 screen, float depth)
    {
        GameObject chest = Scene.CreateObject("HitBox", Layout.Transform);
        chest.Tag = GameTags.Chest;
        chest.Transform.Position = Camera.ScreenToWorldPoint(new Vector3(screen, depth));
        BoxCollider box = chest.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 1.2f, 0.6f);
        box.IsTrigger = true;
        return chest;
    }
}
