using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Levels;

namespace Fletch.Game.Report;

// The sections read managers without the singleton's error lines: a missing one is reported as null.

/// <summary>The report's "level" section: the level number, the layout in the scene and its file's name.</summary>
public sealed class LevelSection(Scene scene) : IReportSection
{
    public string Name => "level";

    public void Write(Utf8JsonWriter writer)
    {
        LevelController? levels = scene.FindObjectOfType<LevelController>(includeInactive: true);
        if (levels == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteNumber("number", levels.levelNum);
        if (levels.LayoutInScene is { } layout)
        {
            writer.WriteNumber("layout", layout);
            writer.WriteString("name", levels.Level?.GetComponent<LayoutInfo>()?.layoutName ?? "");
        }
        else
        {
            writer.WriteNull("layout");
            writer.WriteNull("name");
        }
        writer.WriteEndObject();
    }
}

/// <summary>The report's "settings" section: each of the keys given, null where it is absent.</summary>
public sealed class SettingsSection(StoredSettings settings, IReadOnlyList<string> keys) : IReportSection
{
    public string Name => "settings";

    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (string key in keys)
        {
            if (settings.HasKey(key))
                writer.WriteNumber(key, settings.GetInt(key));
            else
                writer.WriteNull(key);
        }
        writer.WriteEndObject();
    }
}

/// <summary>The report's "flow" section: the game flow's flags and whether the game is paused.</summary>
public sealed class FlowSection(Scene scene) : IReportSection
{
    public string Name => "flow";

    public void Write(Utf8JsonWriter writer)
    {
        GameManager? flow = scene.FindObjectOfType<GameManager>(includeInactive: true);
        if (flow == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteBoolean("isGameStart", flow.isGameStart);
        writer.WriteBoolean("isAddAction", flow.isAddAction);
        writer.WriteBoolean("paused", scene.Paused);
        writer.WriteEndObject();
    }
}
