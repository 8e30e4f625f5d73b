using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Game.Shooting;

namespace Fletch.Game.Report;

/// <summary>The report's "pool" section: the arrow pool's size, the arrows waiting in it and its flags; null without a pool.</summary>
public sealed class PoolSection(Scene scene) : IReportSection
{
    public string Name => "pool";

    public void Write(Utf8JsonWriter w)
    {
        PoolController? pool = scene.FindObjectOfType<PoolController>(includeInactive: true);
        if (pool == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("objectCount", pool.objectCount);
        w.WriteNumber("available", pool.AvailableCount);
        w.WriteBoolean("isShoot", pool.isShoot);
        w.WriteBoolean("hasArrow", pool.hasArrow);
        w.WriteBoolean("notShowDraw", pool.notShowDraw);
        w.WriteEndObject();
    }
}
