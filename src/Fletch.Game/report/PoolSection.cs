using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Game.Shooting;

namespace Fletch.Game.Report;

/// <summary>The report's "pool" section: the arrow pool's size, the arrows waiting in it and its flags; null without a pool.</summary>
public sealed class PoolSection(Scene scene) : IReportSection
{
    public string Name => "pool";

    public void Write(Utf8JsonWriter writer)
    {
        PoolController? pool = scene.FindObjectOfType<PoolController>(includeInactive: true);
        if (pool == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteNumber("objectCount", pool.objectCount);
        writer.WriteNumber("available", pool.AvailableCount);
        writer.WriteBoolean("isShoot", pool.isShoot);
        writer.WriteBoolean("hasArrow", pool.hasArrow);
        writer.WriteBoolean("notShowDraw", pool.notShowDraw);
        writer.WriteEndObject();
    }
}
