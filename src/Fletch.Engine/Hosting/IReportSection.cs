using System.Text.Json;

namespace Fletch.Engine.Hosting;

/// <summary>One top-level key of the state report, contributed by the game or an engine system.</summary>
public interface IReportSection
{
    /// <summary>The key in the report, e.g. "physics". Unique within a report; not one of the host's own keys.</summary>
    string Name { get; }

    /// <summary>
    /// Writes the section's value (exactly one JSON value: an object, array, number, string or null). Called once at
    /// exit, after the last frame. If it throws, the error is logged and the section is written as null.
    /// </summary>
    void Write(Utf8JsonWriter writer);
}

/// <summary>A report section made from a name and a delegate.</summary>
public sealed class DelegateReportSection(string name, Action<Utf8JsonWriter> write) : IReportSection
{
    public string Name { get; } = name;

    public void Write(Utf8JsonWriter writer) => write(writer);
}
