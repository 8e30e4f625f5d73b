using System.Globalization;
using System.Numerics;

namespace Fletch.Engine.Input;

// Interim until the input-script pieces land: same public entry points (Parse, ParseFile), fewer checks.
public sealed class InputScript
{
    internal enum EventKind { Down, Move, Up, Tap, Drag, Key, Click }

    internal readonly record struct Event(int Line, double Time, EventKind Kind, Vector2 Position, Vector2 EndPosition, double Duration, Key Key, string? ElementName);

    internal Event[] Events { get; }

    private InputScript(Event[] events) => Events = events;

    public static InputScript ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"script file \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(text);
    }

    public static InputScript Parse(string text)
    {
        var events = new List<Event>();
        string[] lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            string content = lines[i];
            int hash = content.IndexOf('#');
            if (hash >= 0) content = content[..hash];
            string[] t = content.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            double time = Number(line, t[0], "time");
            if (time < 0) throw new InputScriptException(line, $"time {t[0]} is negative");
            if (time < last) throw new InputScriptException(line, $"time {t[0]} is earlier than the line before");
            last = time;
            if (t.Length < 2) throw new InputScriptException(line, $"an event must follow the time {t[0]}");
            Event e = t[1].ToLowerInvariant() switch
            {
                "down" => new Event(line, time, EventKind.Down, Point(line, t, 2, 2), default, 0, default, null),
                "move" => new Event(line, time, EventKind.Move, Point(line, t, 2, 2), default, 0, default, null),
                "up" => Args(line, t, 0) ? new Event(line, time, EventKind.Up, default, default, 0, default, null) : default,
                "tap" => new Event(line, time, EventKind.Tap, Point(line, t, 2, 2), default, 0, default, null),
                "drag" => new Event(line, time, EventKind.Drag, Point(line, t, 2, 5), Point(line, t, 4, 5), Number(line, t[6], "duration"), default, null),
                "key" => Args(line, t, 1) && Enum.TryParse(t[2], true, out Key key) && !int.TryParse(t[2], out _)
                    ? new Event(line, time, EventKind.Key, default, default, 0, key, null)
                    : throw new InputScriptException(line, $"unknown key \"{t[2]}\""),
                "click" => Args(line, t, 1) ? new Event(line, time, EventKind.Click, default, default, 0, default, t[2]) : default,
                _ => throw new InputScriptException(line, $"unknown event \"{t[1]}\""),
            };
            events.Add(e);
        }
        return new InputScript(events.ToArray());
    }

    private static bool Args(int line, string[] t, int count)
    {
        if (t.Length - 2 != count)
            throw new InputScriptException(line, $"{t[1]} expects {count} argument(s), got {t.Length - 2}");
        return true;
    }

    private static Vector2 Point(int line, string[] t, int at, int count)
    {
        Args(line, t, count);
        return new Vector2((float)Number(line, t[at], "X"), (float)Number(line, t[at + 1], "Y"));
    }

    private static double Number(int line, string text, string what)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new InputScriptException(line, $"{what} \"{text}\" is not a number");
        return v;
    }
}
