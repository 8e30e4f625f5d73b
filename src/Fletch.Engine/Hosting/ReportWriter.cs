using System.Buffers;
using Fletch.Engine.Scene;
using System.Text.Json;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Physics;
using Fletch.Engine.Storage;

namespace Fletch.Engine.Hosting;

/// <summary>
/// The state report written at exit (--report FILE): indented JSON with <c>frames</c>, <c>seconds</c> (unscaled
/// seconds run), <c>timeScale</c>, the sections the game and the engine systems added in their order, and last
/// <c>log</c> {errors, infos, last: [up to 20 lines]}, so that errors raised while sections were written are counted.
/// </summary>
public static class ReportWriter
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>Builds the report of <paramref name="scene"/> as UTF-8 JSON. A section that throws or writes something
    /// other than one JSON value is logged as an error and written as null.</summary>
    /// <param name="seconds">Unscaled seconds the run lasted; written rounded to microseconds.</param>
    public static byte[] Build(Scene.Scene scene, int frames, double seconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        HostServices services = scene.GetSystem<HostServices>();

        // Sections first, so their errors reach the log counts below.
        var sections = new List<(string Name, JsonDocument? Value)>(services.ReportSections.Count);
        foreach (IReportSection section in services.ReportSections)
            sections.Add((section.Name, WriteSection(section, scene.Log)));
        // Engine systems that describe themselves follow, unless the game wrote that section; the physics world
        // knows nothing of hosts, so its section is made here.
        foreach (SceneSystem system in scene.Systems)
        {
            if (system is IReportSection section && !sections.Exists(s => s.Name == section.Name))
                sections.Add((section.Name, WriteSection(section, scene.Log)));
            else if (system is PhysicsWorld physics && !sections.Exists(s => s.Name == PhysicsWorld.ReportName))
                sections.Add((PhysicsWorld.ReportName, WriteSection(new DelegateReportSection(PhysicsWorld.ReportName, physics.WriteReport), scene.Log)));
        }

        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("seconds", Math.Round(seconds, 6));
            w.WriteNumber("timeScale", scene.Clock.TimeScale);

            foreach ((string name, JsonDocument? value) in sections)
            {
                w.WritePropertyName(name);
                if (value == null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    value.WriteTo(w);
                    value.Dispose();
                }
            }

            Log log = scene.Log;
            w.WriteStartObject("log");
            w.WriteNumber("errors", log.ErrorCount);
            w.WriteNumber("infos", log.InfoCount);
            w.WriteStartArray("last");
            foreach (string line in log.Recent)
                w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder if missing: a regular file is
    /// replaced atomically (a link is followed to its target), a FIFO or a character device such as /dev/stdout gets
    /// the bytes written straight into it, anything else is refused (<see cref="AtomicFile"/>). Throws the IO error if
    /// that fails.
    /// </summary>
    public static void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        AtomicFile.Write(full, bytes, SpecialFileWrite.WriteInto);
    }

    private static JsonDocument? WriteSection(IReportSection section, Log log)
    {
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            using (var w = new Utf8JsonWriter(buffer))
                section.Write(w);
            return JsonDocument.Parse(buffer.WrittenMemory);
        }
        catch (Exception e)
        {
            log.Error($"report section '{section.Name}' failed and is written as null: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
