namespace Fletch.Engine.Input;

// Interim until the input-script pieces land; same public shape as the real exception.
public sealed class InputScriptException : Exception
{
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
