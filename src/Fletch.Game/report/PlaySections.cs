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

    public void Write(Utf8JsonWriter writer)
    {
        HandController? hand = scene.FindObjectOfType<HandController>(includeInactive: true);
        if (hand == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteBoolean("alive", hand.isLiving);
        writer.WriteNumber("stage", hand.CurrentStage);
        writer.WriteNumber("kills", hand.enemyKillAmount);
        writer.WriteNumber("maxStage", hand.maxStage);
        writer.WriteEndObject();
    }
}

/// <summary>The report's "chest" section: the level's chest's hits left, its health at the start and whether it broke open.</summary>
public sealed class ChestSection(Scene scene) : IReportSection
{
    public string Name => "chest";

    public void Write(Utf8JsonWriter writer)
    {
        ChestController? chest = scene.FindObjectOfType<ChestController>(includeInactive: true);
        if (chest == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteNumber("health", chest.health);
        writer.WriteNumber("maxHealth", chest.maxHealth);
        writer.WriteBoolean("open", chest.isOpen);
        writer.WriteEndObject();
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

    public void Write(Utf8JsonWriter writer)
    {
        EnemysManager? roster = scene.FindObjectOfType<EnemysManager>(includeInactive: true);
        Camera? camera = scene.FindSystem<RenderRegistry>()?.MainCamera;
        writer.WriteStartArray();
        if (roster != null)
        {
            foreach (Transform child in roster.Transform.Children)
            {
                if (child.GameObject.GetComponent<EnemyController>() is not { } enemy) continue;
                writer.WriteStartObject();
                writer.WriteString("name", child.Name);
                writer.WriteString("type", enemy.enemyType.ToString());
                writer.WriteNumber("stage", enemy.stage);
                writer.WriteNumber("health", enemy.health);
                writer.WriteBoolean("alive", enemy.isLiving);
                writer.WritePropertyName("position");
                WriteVector(writer, enemy.Character?.Position ?? child.Position);
                writer.WritePropertyName("screen");
                if (enemy.head != null && camera != null && ScreenOf(camera, enemy.head.Position) is { } screen)
                {
                    writer.WriteStartArray();
                    writer.WriteNumberValue(MathF.Round(screen.X, 1));
                    writer.WriteNumberValue(MathF.Round(screen.Y, 1));
                    writer.WriteEndArray();
                }
                else
                {
                    writer.WriteNullValue();
                }
                writer.WriteEndObject();
            }
        }
        writer.WriteEndArray();
    }

    /// <summary>Where <paramref name="world"/> shows on the screen, or null when it lies behind the camera.</summary>
    public static Vector2? ScreenOf(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return p.Z > 0f ? new Vector2(p.X, p.Y) : null;
    }

    private static void WriteVector(Utf8JsonWriter writer, Vector3 v)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(MathF.Round(v.X, 3));
        writer.WriteNumberValue(MathF.Round(v.Y, 3));
        writer.WriteNumberValue(MathF.Round(v.Z, 3));
        writer.WriteEndArray();
    }
}
