namespace Fletch.Engine.Input;

/// <summary>
/// A script that cannot be played. For a bad line the message reads "script line N: what is wrong", N counting
/// from 1 over every line of the file, comments and blank lines included.
/// </summary>
public sealed class InputScriptException : Exception
{
    /// <summary>The 1-based line at fault, or 0 when the fault is not in one line (the file cannot be read).</summary>
    public int Line { get; }

    public InputScriptException(int line, string problem)
        : base($"script line {line}: {problem}")
    {
        Line = line;
    }

    public InputScriptException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
