using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Input;

/// <summary>
/// Writes the input each frame saw as an <see cref="InputScript"/> (--record FILE), so that --script plays it back
/// to the same frames: whatever fed it (the window, a script, a bot).
/// </summary>
/// <remarks>
/// <para>The host calls <see cref="Capture"/> once a frame, after the feed has delivered the frame's input and
/// before the scene runs. It writes what the frame's <see cref="InputState"/> shows, at the frame's unscaled time:
/// a press as <c>down X Y</c>, a release as <c>up</c> (after a <c>move</c> when it came up somewhere else), a
/// pointer that moved as <c>move X Y</c>, a key that went down and came up on the next frame as <c>key NAME</c>,
/// and a key held longer as <c>keydown NAME</c> at its press and <c>keyup NAME</c> at its release (so a Ctrl held
/// while S went down is held in the replay too). Which of the two a press is shows on the frame after it: its line
/// is written then, with the press's time, before that frame's own lines. The feed gives a frame at most one
/// pointer edge and two frames between presses of one key, which are exactly the rules a script plays by, so the
/// replay delivers the same edges on the same frames.</para>
/// <para>When the frames' lengths vary (a window), a <c>frame SECONDS</c> line is written whenever a frame's length
/// differs from the one in force, so the replay steps the same frames. Times and positions are written in full
/// ("R"), so they read back to the bit; nothing is allocated per line. Coordinates are window pixels, as scripts take them.</para>
/// <para>A recording is what a player keeps of an odd moment, so it survives a crash: lines are gathered whole and
/// handed to the file in one write, after every frame that wrote a <c>frame</c> line, at least every
/// <see cref="FlushSeconds"/> of wall time and whenever <see cref="FlushBytes"/> wait. A process killed at any
/// moment leaves a file of complete lines, which --script plays.</para>
/// </remarks>
public sealed class InputRecorder : IDisposable
{
    /// <summary>
    /// How the first comment of every recording of <paramref name="game"/> starts ("# " before it): how a script
    /// knows it was recorded.
    /// </summary>
    public static string HeaderStart(GameName game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Title + " input, recorded";
    }

    /// <summary>How the closing comment starts ("# " before it), written when the recording is finished.</summary>
    public const string EndComment = "end: ";

    /// <summary>Wall-clock seconds complete lines wait at most before they are written to the file.</summary>
    public const double FlushSeconds = 0.25;

    /// <summary>Bytes of complete lines that are written to the file at once, whatever the clock says.</summary>
    public const int FlushBytes = 64 * 1024;

    private static readonly string[] KeyText = Enum.GetNames<Key>();

    private readonly Stream _output;
    private readonly bool _framesVary;
    private readonly Func<long> _timestamp;
    private byte[] _pending = new byte[FlushBytes + 1024];
    private int _pendingLength;
    private long _lastFlush;
    private float _frameLength;
    private bool _frameLengthWritten;
    private Vector2 _position;
    // Per key: the time of a press not written yet (NaN: none), and whether a keydown was written and awaits its keyup.
    private readonly double[] _pressedAt = CreateUnset();
    private readonly bool[] _heldWritten = new bool[KeyNames.Count];

    private static double[] CreateUnset()
    {
        var times = new double[KeyNames.Count];
        Array.Fill(times, double.NaN);
        return times;
    }

    /// <param name="output">Where the script goes, best unbuffered (each flush is one write); disposed with the recorder.</param>
    /// <param name="fixedFrameSeconds">The length a frame has when the script says nothing (1/fps).</param>
    /// <param name="framesVary">True when frames last as long as they happen to (a window): the first frame's length is
    /// always written, and every change after it.</param>
    /// <param name="header">Comment lines for the top of the file (without the "#"), written at once.</param>
    /// <param name="timestamp">The wall clock, as <see cref="Stopwatch.GetTimestamp"/> ticks (tests give their own).</param>
    public InputRecorder(Stream output, float fixedFrameSeconds, bool framesVary, IEnumerable<string>? header = null, Func<long>? timestamp = null)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _frameLength = fixedFrameSeconds;
        _framesVary = framesVary;
        _timestamp = timestamp ?? Stopwatch.GetTimestamp;
        _lastFlush = _timestamp();
        if (header == null) return;
        foreach (string line in header) Comment(line);
        Flush();
    }

    /// <summary>Frames captured so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Records the frame about to run: <paramref name="state"/> as the feed left it, the frame's unscaled start
    /// time and length, and the view's origin in the window (to turn screen pixels into window pixels). Writes the
    /// gathered lines to the file when they are due (see the class remarks).
    /// </summary>
    /// <exception cref="IOException">The file cannot take the lines (a full disk); the recording cannot go on.</exception>
    public void Capture(InputState state, double unscaledTime, float frameSeconds, Vector2 viewOrigin)
    {
        ArgumentNullException.ThrowIfNull(state);
        Frames++;
        // Last frame's presses first: their time comes before this frame's.
        for (int i = 0; i < KeyText.Length; i++)
        {
            if (double.IsNaN(_pressedAt[i])) continue;
            bool held = state.GetKey((Key)i) && !state.GetKeyDown((Key)i);
            KeyLine(_pressedAt[i], held ? " keydown " : " key ", i);
            _heldWritten[i] = held;
            _pressedAt[i] = double.NaN;
        }
        bool frameLine = false;
        if (_framesVary && (!_frameLengthWritten || frameSeconds != _frameLength))
        {
            _frameLength = frameSeconds;
            _frameLengthWritten = true;
            Line(unscaledTime, "frame", frameSeconds);
            frameLine = true;
        }

        Vector2 position = state.PointerPosition;
        if (state.PointerDown)
        {
            Line(unscaledTime, "down", position + viewOrigin);
        }
        else if (position != _position)
        {
            Line(unscaledTime, "move", position + viewOrigin);
        }
        if (state.PointerUp && !state.PointerDown)
            Line(unscaledTime, "up");
        _position = position;

        for (int i = 0; i < KeyText.Length; i++)
        {
            var key = (Key)i;
            if (_heldWritten[i] && state.GetKeyUp(key))
            {
                KeyLine(unscaledTime, " keyup ", i);
                _heldWritten[i] = false;
            }
            if (state.GetKeyDown(key)) _pressedAt[i] = unscaledTime;
        }

        if (frameLine || _pendingLength >= FlushBytes) Flush();
        else FlushIfDue();
    }

    /// <summary>Writes the gathered lines to the file if they have waited <see cref="FlushSeconds"/> or more.</summary>
    /// <exception cref="IOException">The file cannot take the lines.</exception>
    public void FlushIfDue()
    {
        if (_pendingLength > 0 && Stopwatch.GetElapsedTime(_lastFlush, _timestamp()).TotalSeconds >= FlushSeconds)
            Flush();
    }

    /// <summary>
    /// Gathers a comment line (without the "#"); line ends inside it become spaces, so it stays one line. A press of the
    /// last frame not written yet is written before it, as <c>key NAME</c> (no frame came to show it held).
    /// </summary>
    public void Comment(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < KeyText.Length; i++)
        {
            if (double.IsNaN(_pressedAt[i])) continue;
            KeyLine(_pressedAt[i], " key ", i);
            _pressedAt[i] = double.NaN;
        }
        Write("# ");
        foreach (char c in text) Write(char.IsControl(c) ? " " : new ReadOnlySpan<char>(in c));
        Write("\n");
    }

    /// <summary>Writes every gathered line to the file, in one write.</summary>
    public void Flush()
    {
        _lastFlush = _timestamp();
        if (_pendingLength == 0) return;
        int length = _pendingLength;
        _pendingLength = 0;
        _output.Write(_pending, 0, length);
        _output.Flush();
    }

    /// <summary>Writes what is gathered and closes the file.</summary>
    public void Dispose()
    {
        try
        {
            Flush();
        }
        finally
        {
            _output.Dispose();
        }
    }

    private void KeyLine(double time, string eventName, int key)
    {
        WriteTime(time);
        Write(eventName);
        Write(KeyText[key]);
        Write("\n");
    }

    private void Line(double time, string name)
    {
        WriteTime(time);
        Write(" ");
        Write(name);
        Write("\n");
    }

    private void Line(double time, string name, float value)
    {
        WriteTime(time);
        Write(" ");
        Write(name);
        Write(" ");
        WriteNumber(value);
        Write("\n");
    }

    private void Line(double time, string name, Vector2 point)
    {
        WriteTime(time);
        Write(" ");
        Write(name);
        Write(" ");
        WriteNumber(point.X);
        Write(" ");
        WriteNumber(point.Y);
        Write("\n");
    }

    // Formatted into the stack, so recording allocates nothing per line.
    private void WriteTime(double time)
    {
        Span<char> text = stackalloc char[32];
        time.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        Write(text[..length]);
    }

    private void WriteNumber(float value)
    {
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        Write(text[..length]);
    }

    private void Write(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_pendingLength + most > _pending.Length)
            Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + most));
        _pendingLength += Encoding.UTF8.GetBytes(text, _pending.AsSpan(_pendingLength));
    }
}
