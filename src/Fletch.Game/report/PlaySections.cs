using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;

namespace Fletch.Game.Report;

/// <summary>The report's "hand" section: whether the hand lives, the stage it fights, its kills there and the level's stages.</summary>
public sealed class HandSection(Scene scene) : IReportSection
{
    public string Name => "hand";

    public void Write(Utf8JsonWriter w)
    {
        HandController? hand = scene.FindObjectOfType<HandController>(includeInactive: true);
        if (hand == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteBoolean("alive", hand.isLiving);
        w.WriteNumber("stage", hand.CurrentStage);
        w.WriteNumber("kills", hand.enemyKillAmount);
        w.WriteNumber("maxStage", hand.maxStage);
        w.WriteEndObject();
    }
}

/// <summary>The report's "chest" section: the level's chest's hits left, its health at the start and whether it broke open.</summary>
public sealed class ChestSection(Scene scene) : IReportSection
{
    public string Name => "chest";

    public void Write(Utf8JsonWriter w)
    {
        ChestController? chest = scene.FindObjectOfType<ChestController>(includeInactive: true);
        if (chest == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("health", chest.health);
        w.WriteNumber("maxHealth", chest.maxHealth);
        w.WriteBoolean("open", chest.isOpen);
        w.WriteEndObject();
    }
}

/// <summary>
/// The report's "enemies" section, in roster order: name, kind, stage, health, whether it lives, the animated
/// character's world position, and the head's screen position (pixels from the bottom-left; null when behind the
/// camera) so that a script can aim at it.
/// </summary>
public sealed class EnemiesSection(Scene scene) : IReportSection
{
    public string Name => "enemies";

    public void Write(Utf8JsonWriter w)
    {
        EnemysManager? roster = scene.FindObjectOfType<EnemysManager>(includeInactive: true);
        Camera? camera = scene.FindSystem<RenderRegistry>()?.MainCamera;
        w.WriteStartArray();
        if (roster != null)
        {
            foreach (Transform child in roster.Transform.Children)
            {
                if (child.GameObject.GetComponent<EnemyController>() is not { } enemy) continue;
                w.WriteStartObject();
                w.WriteString("name", child.Name);
                w.WriteString("type", enemy.enemyType.ToString());
                w.WriteNumber("stage", enemy.stage);
                w.WriteNumber("health", enemy.health);
                w.WriteBoolean("alive", enemy.isLiving);
                w.WritePropertyName("position");
                WriteVector(w, enemy.Character?.Position ?? child.Position);
                w.WritePropertyName("screen");
                if (enemy.head != null && camera != null && ScreenOf(camera, enemy.head.Position) is { } screen)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(MathF.Round(screen.X, 1));
                    w.WriteNumberValue(MathF.Round(screen.Y, 1));
                    w.WriteEndArray();
                }
                else
                {
                    w.WriteNullValue();
                }
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    /// <summary>Where <paramref name="world"/> shows on the screen, or null when it lies behind the camera.</summary>
    public static Vector2? ScreenOf(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return p.Z > 0f ? new Vector2(p.X, p.Y) : null;
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        w.WriteNumberValue(MathF.Round(v.X, 3));
        w.WriteNumberValue(MathF.Round(v.Y, 3));
        w.WriteNumberValue(MathF.Round(v.Z, 3));
        w.WriteEndArray();
    }
}
