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

    public void Write(Utf8JsonWriter w)
    {
        LevelController? levels = scene.FindObjectOfType<LevelController>(includeInactive: true);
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

/// <summary>The report's "settings" section: each of the keys given, null where it is absent.</summary>
public sealed class SettingsSection(StoredSettings settings, IReadOnlyList<string> keys) : IReportSection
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

/// <summary>The report's "flow" section: the game flow's flags and whether the game is paused.</summary>
public sealed class FlowSection(Scene scene) : IReportSection
{
    public string Name => "flow";

    public void Write(Utf8JsonWriter w)
    {
        GameManager? flow = scene.FindObjectOfType<GameManager>(includeInactive: true);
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
