using System.Globalization;
using System.Numerics;
using Fletch.Engine.Storage;
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Input;

/// <summary>
/// Timed input for headless runs and tests (--script FILE): one event a line, <c>TIME EVENT ARGS</c>, time in
/// unscaled seconds from the first frame, coordinates in screen pixels from the bottom-left.
/// </summary>
/// <remarks>
/// <code>
/// 0.5 down 270 480
/// 0.6 move 300 480
/// 0.7 up
/// 1.0 tap 270 480                # press now, release on the next frame
/// 1.5 drag 100 480 440 480 0.4   # press, straight move over 0.4 s, release
/// 2.0 key Q
/// 2.2 keydown LeftControl          # held until its keyup: Ctrl+S is a key S while it is held
/// 2.3 key S
/// 2.4 keyup LeftControl
/// 2.5 click RetryBtn             # tap the centre of the named UI element
/// 3.0 frame 0.0171               # frames from this one on last 0.0171 s (a recorded window run)
/// </code>
/// <para>A <c>frame</c> line sets the unscaled length of the frames from its time on, until the next one; a headless
/// host playing a script with such lines steps those frames instead of 1/fps (<see cref="Hosting.HeadlessHost"/>),
/// so a window session recorded with --record replays frame for frame. Other drivers ignore them.</para>
/// <para>A line ends at "\n", "\r\n" or a lone "\r". <c>#</c> starts a comment anywhere on a line; blank lines are fine. Event and key names ignore case;
/// element names do not.</para>
/// <para>Bounds: a file of at most <see cref="MaxFileBytes"/> (a FIFO is read up to that too; a device, a folder
/// or a socket is not read), lines of at most <see cref="MaxLineChars"/> characters, frame lengths from
/// <see cref="MinFrameSeconds"/> to <see cref="MaxFrameSeconds"/>.</para>
/// <para>A recording (--record) whose writer was stopped mid-line, by a kill or a full disk, plays every complete line:
/// its last line, which has no line end, is left out, and <see cref="CutEnd"/> says so, as it does for a recording
/// without its closing <c># end:</c> line.</para>
/// <para>Rejected with <see cref="InputScriptException"/> ("script line N: ..."): an unknown event or key, a missing,
/// extra or non-numeric argument, a negative time or duration, a time earlier than the line before (times must
/// not decrease, so the file reads in the order it plays), pointer events that cannot happen (a press while the
/// pointer is held, a release while it is not, any pointer event before a drag has ended) and key events that cannot
/// (a <c>keydown</c> or <c>key</c> of a key held since a <c>keydown</c>, a <c>keyup</c> of a key that is not). A message shows at most
/// 80 characters of the bad token, its control characters escaped.</para>
/// </remarks>
public sealed class InputScript
{
    /// <summary>The largest script file read: 64 MiB.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The longest line, in characters.</summary>
    public const int MaxLineChars = 8192;

    /// <summary>The shortest <c>frame</c> length in seconds (10 000 frames a second).</summary>
    public const float MinFrameSeconds = 1e-4f;

    /// <summary>The longest <c>frame</c> length in seconds (an hour: a machine that slept).</summary>
    public const float MaxFrameSeconds = 3600f;

    private readonly ScriptEvent[] _events;

    /// <summary>The events in file order, which is also time order.</summary>
    public IReadOnlyList<ScriptEvent> Events => _events;

    private InputScript(ScriptEvent[] events, string? cutEnd)
    {
        _events = events;
        CutEnd = cutEnd;
    }

    /// <summary>
    /// For a recording that was cut short (its last line unfinished, or its closing <c># end:</c> line missing), what
    /// was cut, for a warning; null for a whole recording and for any other script.
    /// </summary>
    public string? CutEnd { get; }

    internal ScriptEvent[] EventArray => _events;

    /// <summary>True when the script has <c>frame</c> lines: it gives the length of every frame it plays.</summary>
    public bool HasFrameLengths => Array.Exists(_events, e => e.Kind == ScriptEventKind.Frame);

    /// <summary>Reads and parses a script file; a recording of <paramref name="game"/> is known by its first line.</summary>
    /// <exception cref="InputScriptException">The file cannot be read, is not a file or FIFO, or is too big
    /// (<see cref="InputScriptException.Line"/> 0), or a line is bad.</exception>
    public static InputScript ParseFile(string path, GameName? game = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"script file \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(text, game);
    }

    // Reads a file or a FIFO to its end, but never more than a script may hold; a device (/dev/zero never ends)
    // or anything else that is not stored data is not opened.
    private static string ReadBounded(string path)
    {
        FileKind kind = FileKinds.Of(path, followLinks: true);
        if (kind is not (FileKind.Regular or FileKind.Fifo or FileKind.Missing))
            throw new InputScriptException($"script file \"{path}\" is {FileKinds.Describe(kind)}, not a regular file, and was not read", null);
        string tooBig = $"script file \"{path}\" is more than {MaxFileBytes >> 20} MiB; a script holds at most {MaxFileBytes} bytes";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        if (kind == FileKind.Regular && stream.Length > MaxFileBytes)
            throw new InputScriptException(tooBig, null);
        var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (bytes.Length + read > MaxFileBytes)
                throw new InputScriptException(tooBig, null);
            bytes.Write(chunk, 0, read);
        }
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Parses script text; a recording of <paramref name="game"/> (<see cref="GameName.Unnamed"/> when null) is known by its first line.</summary>
    /// <exception cref="InputScriptException">A line is bad; the message starts with "script line N: ".</exception>
    public static InputScript Parse(string text, GameName? game = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<ScriptEvent>();
        var pointer = new PointerCheck();
        var heldSince = new int[KeyNames.Count];
        double lastTime = 0;
        int lastTimeLine = 0;

        // "\r\n", "\n" and a lone "\r" each end a line (and nothing else does: a form feed is blank space).
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split(['\n', '\r']);
        string? cutEnd = null;
        int count = lines.Length;
        string recording = "# " + InputRecorder.HeaderStart(game ?? GameName.Unnamed);
        if (text.Length > 0 && (text.StartsWith(recording, StringComparison.Ordinal) || recording.StartsWith(text, StringComparison.Ordinal)))
        {
            // A recording ends every line it writes; an unfinished last one is where its writer was stopped.
            if (lines[^1].Length > 0)
            {
                count--;
                cutEnd = $"line {count + 1} was cut off mid-line and is left out";
            }
            else if (!Array.Exists(lines, l => l.StartsWith("# " + InputRecorder.EndComment, StringComparison.Ordinal)))
            {
                cutEnd = "it has no closing \"# " + InputRecorder.EndComment.TrimEnd() + "\" line";
            }
        }
        for (int index = 0; index < count; index++)
        {
            int lineNumber = index + 1;
            string line = lines[index];
            if (line.Length > MaxLineChars)
                throw new InputScriptException(lineNumber, $"the line is {line.Length} characters long; a line holds at most {MaxLineChars}");
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            string[] tokens = line.Split([' ', '\t', '\r', '\f', '\v'], StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0)
                continue;

            ScriptEvent e = ParseLine(lineNumber, tokens);
            if (lastTimeLine > 0 && e.Time < lastTime)
            {
                throw new InputScriptException(lineNumber,
                    $"time {ScriptToken.Show(tokens[0])} is earlier than {Format(lastTime)} on line {lastTimeLine}; times must not decrease");
            }
            pointer.Check(e);
            CheckKey(e, heldSince);
            lastTime = e.Time;
            lastTimeLine = lineNumber;
            events.Add(e);
        }
        return new InputScript(events.ToArray(), cutEnd);
    }

    private static ScriptEvent ParseLine(int line, string[] tokens)
    {
        string timeText = tokens[0];
        if (!double.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            throw new InputScriptException(line, $"time {ScriptToken.Quote(timeText)} is not a number");
        if (time < 0)
            throw new InputScriptException(line, $"time {ScriptToken.Show(timeText)} is negative");
        if (tokens.Length < 2)
            throw new InputScriptException(line, $"an event must follow the time {ScriptToken.Show(timeText)}");

        string name = tokens[1].ToLowerInvariant();
        switch (name)
        {
            case "down":
                Expect(line, tokens, 2, "down X Y");
                return new ScriptEvent(line, time, ScriptEventKind.Down, Position: Point(line, tokens, 2, "X", "Y"));
            case "move":
                Expect(line, tokens, 2, "move X Y");
                return new ScriptEvent(line, time, ScriptEventKind.Move, Position: Point(line, tokens, 2, "X", "Y"));
            case "up":
                Expect(line, tokens, 0, "up");
                return new ScriptEvent(line, time, ScriptEventKind.Up);
            case "tap":
                Expect(line, tokens, 2, "tap X Y");
                return new ScriptEvent(line, time, ScriptEventKind.Tap, Position: Point(line, tokens, 2, "X", "Y"));
            case "drag":
            {
                Expect(line, tokens, 5, "drag X1 Y1 X2 Y2 DURATION");
                Vector2 from = Point(line, tokens, 2, "X1", "Y1");
                Vector2 to = Point(line, tokens, 4, "X2", "Y2");
                double duration = Number(line, tokens[6], "DURATION");
                if (duration < 0)
                    throw new InputScriptException(line, $"DURATION {ScriptToken.Show(tokens[6])} is negative");
                return new ScriptEvent(line, time, ScriptEventKind.Drag, from, to, duration);
            }
            case "key":
            {
                Expect(line, tokens, 1, "key NAME");
                if (!KeyNames.TryParse(tokens[2], out Key key))
                    throw new InputScriptException(line, $"unknown key name {ScriptToken.Quote(tokens[2])}");
                return new ScriptEvent(line, time, ScriptEventKind.Key, Key: key);
            }
            case "keydown":
            case "keyup":
            {
                Expect(line, tokens, 1, name + " NAME");
                if (!KeyNames.TryParse(tokens[2], out Key key))
                    throw new InputScriptException(line, $"unknown key name {ScriptToken.Quote(tokens[2])}");
                return new ScriptEvent(line, time, name == "keydown" ? ScriptEventKind.KeyDown : ScriptEventKind.KeyUp, Key: key);
            }
            case "click":
                Expect(line, tokens, 1, "click NAME");
                return new ScriptEvent(line, time, ScriptEventKind.Click, ElementName: tokens[2]);
            case "frame":
            {
                Expect(line, tokens, 1, "frame SECONDS");
                // Read as the float a frame's length is, so a recorded length comes back to the bit.
                if (!float.TryParse(tokens[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float length) || !float.IsFinite(length))
                    throw new InputScriptException(line, $"SECONDS {ScriptToken.Quote(tokens[2])} is not a number");
                if (!(length >= MinFrameSeconds && length <= MaxFrameSeconds))
                    throw new InputScriptException(line, $"SECONDS {ScriptToken.Show(tokens[2])} is out of range ({Format(MinFrameSeconds)} to {Format(MaxFrameSeconds)})");
                return new ScriptEvent(line, time, ScriptEventKind.Frame, Duration: length);
            }
            default:
                throw new InputScriptException(line,
                    $"unknown event {ScriptToken.Quote(tokens[1])} (events: down, move, up, tap, drag, key, keydown, keyup, click, frame)");
        }
    }

    private static void Expect(int line, string[] tokens, int count, string usage)
    {
        int got = tokens.Length - 2;
        if (got == count)
            return;
        string eventName = tokens[1].ToLowerInvariant();
        string need = count == 0
            ? $"\"{eventName}\" takes no arguments"
            : $"\"{eventName}\" needs {count} argument{(count == 1 ? "" : "s")} ({usage})";
        throw new InputScriptException(line, $"{need}, got {got}");
    }

    private static Vector2 Point(int line, string[] tokens, int first, string xName, string yName) =>
        new(Coordinate(line, tokens[first], xName), Coordinate(line, tokens[first + 1], yName));

    private static float Coordinate(int line, string token, string what)
    {
        double value = Number(line, token, what);
        // Parsed straight to float as well: a recorded position written as a float reads back to the bit.
        float coordinate = float.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(coordinate))
            throw new InputScriptException(line, $"{what} {ScriptToken.Show(token)} is out of range");
        return coordinate;
    }

    private static double Number(int line, string token, string what)
    {
        if (!double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new InputScriptException(line, $"{what} {ScriptToken.Quote(token)} is not a number");
        return value;
    }

    private static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Follows the held keys (the line of each one's keydown, 0 when up) so a key cannot go down twice or up unheld.
    private static void CheckKey(ScriptEvent e, int[] heldSince)
    {
        if (e.Kind is not (ScriptEventKind.Key or ScriptEventKind.KeyDown or ScriptEventKind.KeyUp)) return;
        ref int since = ref heldSince[(int)e.Key];
        if (e.Kind == ScriptEventKind.KeyUp)
        {
            if (since == 0) throw new InputScriptException(e.Line, $"keyup {e.Key} while it is not held");
            since = 0;
            return;
        }
        string name = e.Kind == ScriptEventKind.Key ? "key" : "keydown";
        if (since > 0) throw new InputScriptException(e.Line, $"{name} {e.Key} while it is held since line {since}");
        if (e.Kind == ScriptEventKind.KeyDown) since = e.Line;
    }

    /// <summary>Follows the pointer through the script so impossible sequences fail at load, not halfway through a run.</summary>
    private struct PointerCheck
    {
        private bool _held;
        private int _pressLine;
        private double _dragEnd;
        private int _dragLine;

        public void Check(ScriptEvent e)
        {
            if (e.Kind is ScriptEventKind.Key or ScriptEventKind.KeyDown or ScriptEventKind.KeyUp or ScriptEventKind.Frame)
                return;
            string name = e.Kind.ToString().ToLowerInvariant();
            if (_dragLine > 0 && e.Time < _dragEnd)
                throw new InputScriptException(e.Line, $"{name} during the drag of line {_dragLine}, which ends at {Format(_dragEnd)}");

            switch (e.Kind)
            {
                case ScriptEventKind.Down:
                    RequireReleased(e, name);
                    _held = true;
                    _pressLine = e.Line;
                    break;
                case ScriptEventKind.Up:
                    if (!_held)
                        throw new InputScriptException(e.Line, "up while the pointer is not held");
                    _held = false;
                    break;
                case ScriptEventKind.Tap:
                case ScriptEventKind.Click:
                    RequireReleased(e, name);
                    break;
                case ScriptEventKind.Drag:
                    RequireReleased(e, name);
                    _dragLine = e.Line;
                    _dragEnd = e.Time + e.Duration;
                    break;
            }
        }

        private readonly void RequireReleased(ScriptEvent e, string name)
        {
            if (_held)
                throw new InputScriptException(e.Line, $"{name} while the pointer is already held since line {_pressLine}");
        }
    }
}
