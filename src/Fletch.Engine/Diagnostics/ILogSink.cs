namespace Fletch.Engine.Diagnostics;

/// <summary>
/// Receives every line written to a <see cref="Log"/> it is added to.
/// </summary>
/// <remarks>
/// Called under the log's lock, in the order the lines were written, on the thread that wrote them.
/// A sink that throws is not removed; the exception is swallowed and reported once per sink on standard error.
/// </remarks>
public interface ILogSink
{
    /// <summary>Writes one line. <paramref name="message"/> is the raw text, without the level prefix.</summary>
    void Write(LogLevel level, string message);
}
