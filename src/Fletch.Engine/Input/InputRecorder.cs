using System.Globalization;
using System.Numerics;

namespace Fletch.Engine.Input;

/// <summary>
/// Writes the input each frame saw as an <see cref="InputScript"/> (--record FILE), so that --script plays it back
/// to the same frames: whatever fed it (the window, a script, a bot).
/// </summary>
/// <remarks>
/// <para>The host calls <see cref="Capture"/> once a frame, after the feed has delivered the frame's input and
/// before the scene runs. It writes what the frame's <see cref="InputState"/> shows, at the frame's unscaled time:
/// a press as <c>down X Y</c>, a release as <c>up</c> (after a <c>move</c> when it came up somewhere else), a
/// pointer that moved as <c>move X Y</c>, and each key that went down as <c>key NAME</c>. The feed gives a frame
/// at most one pointer edge and two frames between presses of one key, which are exactly the rules a script plays
/// by, so the replay delivers the same edges on the same frames. A key shows as held for one frame in the replay
/// (the game reads key presses, not how long a key is held).</para>
/// <para>When the frames' lengths vary (a window), a <c>frame SECONDS</c> line is written whenever a frame's length
/// differs from the one in force, so the replay steps the same frames. Times and positions are written in full
/// ("R"), so they read back to the bit; nothing is allocated per line. Coordinates are window pixels, as scripts take them.</para>
/// </remarks>
public sealed class InputRecorder : IDisposable
{
    private static readonly string[] KeyText = Enum.GetNames<Key>();

    private readonly TextWriter _writer;
    private readonly bool _framesVary;
    private float _frameLength;
    private bool _frameLengthWritten;
    private Vector2 _position;

    /// <param name="writer">Where the script goes; disposed with the recorder.</param>
    /// <param name="fixedFrameSeconds">The length a frame has when the script says nothing (1/fps).</param>
    /// <param name="framesVary">True when frames last as long as they happen to (a window): the first frame's length is
    /// always written, and every change after it.</param>
    /// <param name="header">Comment lines for the top of the file (without the "#").</param>
    public InputRecorder(TextWriter writer, float fixedFrameSeconds, bool framesVary, IEnumerable<string>? header = null)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _frameLength = fixedFrameSeconds;
        _framesVary = framesVary;
        if (header == null) return;
        foreach (string line in header) Comment(line);
    }

    /// <summary>Frames captured so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Records the frame about to run: <paramref name="state"/> as the feed left it, the frame's unscaled start
    /// time and length, and the view's origin in the window (to turn screen pixels into window pixels).
    /// </summary>
    public void Capture(InputState state, double unscaledTime, float frameSeconds, Vector2 viewOrigin)
    {
        ArgumentNullException.ThrowIfNull(state);
        Frames++;
        if (_framesVary && (!_frameLengthWritten || frameSeconds != _frameLength))
        {
            _frameLength = frameSeconds;
            _frameLengthWritten = true;
            Line(unscaledTime, "frame", frameSeconds);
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
            if (!state.GetKeyDown((Key)i)) continue;
            WriteTime(unscaledTime);
            _writer.Write(" key ");
            _writer.WriteLine(KeyText[i]);
        }
    }

    /// <summary>Writes a comment line (without the "#").</summary>
    public void Comment(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _writer.WriteLine("# " + text);
    }

    /// <summary>Writes out what is buffered.</summary>
    public void Flush() => _writer.Flush();

    public void Dispose() => _writer.Dispose();

    private void Line(double time, string name)
    {
        WriteTime(time);
        _writer.Write(' ');
        _writer.WriteLine(name);
    }

    private void Line(double time, string name, float value)
    {
        WriteTime(time);
        _writer.Write(' ');
        _writer.Write(name);
        _writer.Write(' ');
        WriteNumber(value);
        _writer.WriteLine();
    }

    private void Line(double time, string name, Vector2 point)
    {
        WriteTime(time);
        _writer.Write(' ');
        _writer.Write(name);
        _writer.Write(' ');
        WriteNumber(point.X);
        _writer.Write(' ');
        WriteNumber(point.Y);
        _writer.WriteLine();
    }

    // Formatted into the stack, so recording allocates nothing per line.
    private void WriteTime(double time)
    {
        Span<char> text = stackalloc char[32];
        time.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        _writer.Write(text[..length]);
    }

    private void WriteNumber(float value)
    {
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        _writer.Write(text[..length]);
    }
}
