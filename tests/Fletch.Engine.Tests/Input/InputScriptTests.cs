/*
 * Checks the parser that turns the text of an input script into timed events, and the errors it
 * raises for text or files it won't take. Most tests pass a string to InputScript.Parse and
 * compare the events, or the exact message and line number of the InputScriptException. One group
 * covers recordings that lost their end, which still play up to the last complete line. The last
 * tests go through ParseFile with real files, a device, a folder and a named pipe, where size and
 * file type are checked as well.
 */
using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Engine.Tests.Input;

public sealed class InputScriptTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test instance, so tests running at the same time don't share a
    /// folder. Only the tests that need it create it, which is why Dispose looks before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fletch-script-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private const string Example = """
        # a sample run
        0.5 down 270 480
        0.6 move 300 480

        0.7 up
        1.0 tap 270 480                # press now, release on the next frame
        1.5 drag 100 480 440 480 0.4   # press, straight move over 0.4 s, release
        2.0 key Q
        2.5 click RetryBtn             # tap the centre of the named UI element
        """;

    [Fact]
    public void Example_ParsesEveryEvent_WithItsLineNumber()
    {
        InputScript script = InputScript.Parse(Example);
        // The first value of each event is its line in the text. A drag carries both end points
        // and its duration, here 0.4 s, while keys and clicks leave the positions at their
        // defaults.
        Assert.Equal(
            [
                new ScriptEvent(2, 0.5, ScriptEventKind.Down, new Vector2(270, 480)),
                new ScriptEvent(3, 0.6, ScriptEventKind.Move, new Vector2(300, 480)),
                new ScriptEvent(5, 0.7, ScriptEventKind.Up),
                new ScriptEvent(6, 1.0, ScriptEventKind.Tap, new Vector2(270, 480)),
                new ScriptEvent(7, 1.5, ScriptEventKind.Drag, new Vector2(100, 480), new Vector2(440, 480), 0.4),
                new ScriptEvent(8, 2.0, ScriptEventKind.Key, Key: Key.Q),
                new ScriptEvent(9, 2.5, ScriptEventKind.Click, ElementName: "RetryBtn"),
            ],
            script.Events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("# nothing\n\n   \n\t# still nothing")]
    public void EmptyScript_HasNoEvents(string text)
    {
        Assert.Empty(InputScript.Parse(text).Events);
    }

    [Fact]
    public void Parse_AcceptsCrLf_Tabs_CaseInsensitiveEvents_AndEqualTimes()
    {
        // Spaces and tabs may be mixed, a comment may touch the word before it, and 1e-1 reads as
        // 0.1. The key name "5" gives Key.D5. Three events share time 0 and must keep the order of
        // their lines.
        InputScript script = InputScript.Parse("0\tTAP\t1.5 -2\r\n0 Key space\r\n0   Click  RetryBtn#no space before the comment\r\n1e-1 key 5");
        Assert.Equal(
            [
                new ScriptEvent(1, 0, ScriptEventKind.Tap, new Vector2(1.5f, -2)),
                new ScriptEvent(2, 0, ScriptEventKind.Key, Key: Key.Space),
                new ScriptEvent(3, 0, ScriptEventKind.Click, ElementName: "RetryBtn"),
                new ScriptEvent(4, 0.1, ScriptEventKind.Key, Key: Key.D5),
            ],
            script.Events);
    }

    [Fact]
    public void KeysAndMoves_MayComeAtAnyPointerState()
    {
        // The move at 1 comes at the very moment the drag from 0 to 1 ends, and is allowed. The
        // key at 0.5 falls inside the drag, and is allowed because keys don't use the pointer.
        InputScript script = InputScript.Parse("0 move 1 1\n0 drag 0 0 10 10 1\n0.5 key Q\n1 move 3 3\n1 down 3 3\n2 key W\n3 up");
        Assert.Equal(7, script.Events.Count);
    }

    /// <summary>
    /// Whole messages are compared, so a change of wording in the parser must be made here too.
    /// Some cases depend on state carried from earlier lines: times may not decrease, a pointer or
    /// key may not go down twice, and a drag occupies the pointer until its start plus its
    /// duration. With a drag from 0 lasting 1.5, a move at 1 is refused. 1e39 is a valid number but
    /// exceeds what a float holds, hence "out of range".
    /// </summary>
    [Theory]
    [InlineData("0 keyup Q", "script line 1: keyup Q while it is not held")]
    [InlineData("0 keydown Q\n1 keydown Q", "script line 2: keydown Q while it is held since line 1")]
    [InlineData("0 keydown Q\n1 key Q", "script line 2: key Q while it is held since line 1")]
    [InlineData("0 keydown", "script line 1: \"keydown\" needs 1 argument (keydown NAME), got 0")]
    [InlineData("0 jump 1 2", "script line 1: unknown event \"jump\" (events: down, move, up, tap, drag, key, keydown, keyup, click, frame)")]
    [InlineData("0.5", "script line 1: an event must follow the time 0.5")]
    [InlineData("abc tap 1 2", "script line 1: time \"abc\" is not a number")]
    [InlineData("NaN tap 1 2", "script line 1: time \"NaN\" is not a number")]
    [InlineData("0,5 tap 1 2", "script line 1: time \"0,5\" is not a number")]
    [InlineData("-1 tap 1 2", "script line 1: time -1 is negative")]
    [InlineData("0 down 1", "script line 1: \"down\" needs 2 arguments (down X Y), got 1")]
    [InlineData("0 move 1 2 3", "script line 1: \"move\" needs 2 arguments (move X Y), got 3")]
    [InlineData("0 down 1 1\n0 up now", "script line 2: \"up\" takes no arguments, got 1")]
    [InlineData("0 tap", "script line 1: \"tap\" needs 2 arguments (tap X Y), got 0")]
    [InlineData("0 tap x 2", "script line 1: X \"x\" is not a number")]
    [InlineData("0 tap 1 two", "script line 1: Y \"two\" is not a number")]
    [InlineData("0 tap 1e39 2", "script line 1: X 1e39 is out of range")]
    [InlineData("0 drag 1 2 3 4", "script line 1: \"drag\" needs 5 arguments (drag X1 Y1 X2 Y2 DURATION), got 4")]
    [InlineData("0 drag 1 2 3 y 1", "script line 1: Y2 \"y\" is not a number")]
    [InlineData("0 drag 1 2 3 4 -0.5", "script line 1: DURATION -0.5 is negative")]
    [InlineData("0 drag 1 2 3 4 soon", "script line 1: DURATION \"soon\" is not a number")]
    [InlineData("0 key", "script line 1: \"key\" needs 1 argument (key NAME), got 0")]
    [InlineData("0 key Q W", "script line 1: \"key\" needs 1 argument (key NAME), got 2")]
    [InlineData("0 key Foo", "script line 1: unknown key name \"Foo\"")]
    [InlineData("0 click", "script line 1: \"click\" needs 1 argument (click NAME), got 0")]
    [InlineData("# header\n\n1 tap 1 1\n0.5 tap 2 2", "script line 4: time 0.5 is earlier than 1 on line 3; times must not decrease")]
    [InlineData("0 up", "script line 1: up while the pointer is not held")]
    [InlineData("0 down 1 1\n1 down 2 2", "script line 2: down while the pointer is already held since line 1")]
    [InlineData("0 down 1 1\n1 tap 2 2", "script line 2: tap while the pointer is already held since line 1")]
    [InlineData("0 down 1 1\n1 click RetryBtn", "script line 2: click while the pointer is already held since line 1")]
    [InlineData("0 drag 0 0 10 10 1.5\n0.5 key Q\n1 move 3 3", "script line 3: move during the drag of line 1, which ends at 1.5")]
    [InlineData("0 drag 0 0 10 10 1\n0.5 tap 3 3", "script line 2: tap during the drag of line 1, which ends at 1")]
    [InlineData("0 frame 1e-9", "script line 1: SECONDS 1e-9 is out of range (0.0001 to 3600)")]
    [InlineData("0 frame 0", "script line 1: SECONDS 0 is out of range (0.0001 to 3600)")]
    [InlineData("0 frame -0.5", "script line 1: SECONDS -0.5 is out of range (0.0001 to 3600)")]
    [InlineData("0 frame 3601", "script line 1: SECONDS 3601 is out of range (0.0001 to 3600)")]
    [InlineData("0 frame 1e30", "script line 1: SECONDS 1e30 is out of range (0.0001 to 3600)")]
    public void BadLine_ThrowsWithItsLineNumberAndWhatIsWrong(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(message, e.Message);
        // The number between "script line " and the first colon must agree with the exception's
        // Line property, so the text and the property can't drift apart.
        Assert.Equal(int.Parse(message["script line ".Length..message.IndexOf(':')]), e.Line);
    }

    [Theory]
    [InlineData("0 tap 1 1\r0.5 key Q\r\r1 click RetryBtn")]
    [InlineData("0 tap 1 1\r\n0.5 key Q\n\r1 click RetryBtn")]
    public void CarriageReturnsAlone_EndLines(string text)
    {
        InputScript script = InputScript.Parse(text);
        Assert.Equal([1, 2, 4], script.Events.Select(e => e.Line));
        Assert.Equal([ScriptEventKind.Tap, ScriptEventKind.Key, ScriptEventKind.Click], script.Events.Select(e => e.Kind));
    }

    [Fact]
    public void BadLine_AfterCarriageReturnLines_IsNamedByItsLine()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 tap 1 1\r0 up\r"));
        Assert.Equal("script line 2: up while the pointer is not held", e.Message);
    }

    public static TheoryData<string, string> HostileTokens => new()
    {
        { "0 j\u0000mp 1 2", "script line 1: unknown event \"j\\x00mp\" (events: down, move, up, tap, drag, key, keydown, keyup, click, frame)" },
        { "0 tap \u001b[31m 2", "script line 1: X \"\\x1B[31m\" is not a number" },
        { "\u0007 tap 1 2", "script line 1: time \"\\x07\" is not a number" },
        { "0 key Q\u007f", "script line 1: unknown key name \"Q\\x7F\"" },
        { "0 key \u202eQ", "script line 1: unknown key name \"\\u202EQ\"" },
        { "0 " + new string('z', 81), "script line 1: unknown event \"" + new string('z', 80) + "...\" (81 characters) (events: down, move, up, tap, drag, key, keydown, keyup, click, frame)" },
        { "0 " + new string('z', 80), "script line 1: unknown event \"" + new string('z', 80) + "\" (events: down, move, up, tap, drag, key, keydown, keyup, click, frame)" },
        { "0 tap 1 1" + new string('0', 100), "script line 1: Y 1" + new string('0', 79) + "... (101 characters) is out of range" },
        { "0 tap 1 " + new string('9', 5000), "script line 1: Y \"" + new string('9', 80) + "...\" (5000 characters) is not a number" },
        { "0 tap 1 \u0001" + new string('x', 100), "script line 1: Y \"\\x01" + new string('x', 79) + "...\" (101 characters) is not a number" },
    };

    [Theory]
    [MemberData(nameof(HostileTokens))]
    public void BadToken_IsQuotedShort_WithControlCharactersEscaped(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void LongToken_IsNotCutInsideASurrogatePair()
    {
        // The emoji takes two UTF-16 units, at positions 80 and 81. A cut after 80 would leave
        // half of it in the message, so the cut moves back to 79.
        string token = new string('a', 79) + "\U0001F600" + "tail";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 " + token));
        Assert.StartsWith("script line 1: unknown event \"" + new string('a', 79) + "...\" (", e.Message);
    }

    [Theory]
    [InlineData(0.0001f)]
    [InlineData(1 / 60f)]
    [InlineData(3600f)]
    public void FrameLengths_AreTakenAcrossTheirWholeRange(float seconds)
    {
        // "R" gives text that parses back to the same float, and the invariant culture keeps the
        // decimal point a point. Exact equality then shows that a frame length survives being
        // written and read, at both ends of the range too.
        string text = seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(seconds, (float)InputScript.Parse("0 frame " + text).Events[0].Duration);
    }

    [Theory]
    [InlineData(8192, null)]
    [InlineData(8193, "script line 2: the line is 8193 characters long; a line holds at most 8192")]
    [InlineData(1_000_000, "script line 2: the line is 1000000 characters long; a line holds at most 8192")]
    public void Lines_HoldAtMost8192Characters_CommentsToo(int length, string? message)
    {
        // The # counts towards the length, so it is followed by length - 1 x's. The line end does
        // not count: a line of exactly 8192 characters is accepted with its line feed after it.
        string text = "0 tap 1 1\n#" + new string('x', length - 1) + "\n1 key Q";
        if (message == null)
        {
            Assert.Equal(2, InputScript.Parse(text).Events.Count);
            return;
        }
        Assert.Equal(message, Assert.Throws<InputScriptException>(() => InputScript.Parse(text)).Message);
    }

    private const string Recorded = "# Fletch input, recorded from a headless run of 540x960 at 60 fps, seed 0.\n# Play it back: ...\n";

    /// <summary>
    /// In a recording, a last line without a line end is dropped even when it would parse: "0.5
    /// move 30 4" may be the start of "30 40". If the last line is whole but is not the "# end:"
    /// line, all events play and the cut is still reported. The last case lacks the recording
    /// header, so its unfinished line counts as an event and nothing is reported as cut.
    /// </summary>
    [Theory]
    [InlineData(Recorded + "0 down 10 20\n0.5 move 30 40\n0.75 up\n# end: 60 frames, --seconds 1\n", 3, null)]
    [InlineData(Recorded + "0 down 10 20\n0.5 move 30 40\n0.75 u", 2, "line 5 was cut off mid-line and is left out")]
    [InlineData(Recorded + "0 down 10 20\n0.5 move 30 4", 1, "line 4 was cut off mid-line and is left out")]
    [InlineData(Recorded + "0 down 10 20\n0.5 move 30 40\n", 2, "it has no closing \"# end:\" line")]
    [InlineData(Recorded + "0 down 10 20\n# end: 60 fr", 1, "line 4 was cut off mid-line and is left out")]
    [InlineData(Recorded + "0.25 key", 0, "line 3 was cut off mid-line and is left out")]
    [InlineData("# Fletch input, rec", 0, "line 1 was cut off mid-line and is left out")]
    [InlineData("0 down 10 20\n0.5 move 30 40", 2, null)]
    public void RecordingCutShort_PlaysEveryCompleteLine_AndSaysWhatWasCut(string text, int events, string? cut)
    {
        InputScript script = InputScript.Parse(text, TestGame.Name);
        Assert.Equal(events, script.Events.Count);
        Assert.Equal(cut, script.CutEnd);
    }

    /// <summary>
    /// Leaving out a broken last line is only for recordings. In any other script the same kind of
    /// line is an error, even though no line end follows it.
    /// </summary>
    [Fact]
    public void ScriptThatIsNotARecording_StillFailsOnABadLastLine() =>
        Assert.Equal("script line 2: \"move\" needs 2 arguments (move X Y), got 1",
            Assert.Throws<InputScriptException>(() => InputScript.Parse("0 down 10 20\n0.5 move 30")).Message);

    [Fact]
    public void ParseFile_ReadsTheFile_AndReportsOneThatCannotBeRead()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "run.txt");
        File.WriteAllText(path, Example);
        Assert.Equal(7, InputScript.ParseFile(path).Events.Count);

        string missing = Path.Combine(_folder, "missing.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.ParseFile(missing));
        Assert.Equal(0, e.Line);
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void ParseFile_RefusesADevice_AndAFileBiggerThan64MiB_WithoutReadingThem()
    {
        // /dev/zero never ends, so the kind of file has to be checked before reading starts.
        var e = Assert.Throws<InputScriptException>(() => InputScript.ParseFile("/dev/zero"));
        Assert.Equal("script file \"/dev/zero\" is a character device, not a regular file, and was not read", e.Message);
        Assert.Equal(0, e.Line);

        Directory.CreateDirectory(_folder);
        string huge = Path.Combine(_folder, "huge.txt");
        // The stream is closed at the end of this statement, before ParseFile opens the same path.
        // The file is one byte over the limit of 64 * 1024 * 1024 = 67108864.
        using (var file = new FileStream(huge, FileMode.CreateNew))
            file.SetLength(InputScript.MaxFileBytes + 1); // sparse: nothing is written
        e = Assert.Throws<InputScriptException>(() => InputScript.ParseFile(huge));
        Assert.Equal($"script file \"{huge}\" is more than 64 MiB; a script holds at most 67108864 bytes", e.Message);

        e = Assert.Throws<InputScriptException>(() => InputScript.ParseFile(_folder));
        Assert.Equal($"script file \"{_folder}\" is a folder, not a regular file, and was not read", e.Message);
    }

    [Fact]
    public void ParseFile_ReadsAFifo_AsAToolWould_AndStopsAt64MiB()
    {
        Directory.CreateDirectory(_folder);
        string fifo = Path.Combine(_folder, "pipe");
        // A pipe has no length to check beforehand, so here the size limit can only take effect
        // while reading.
        Storage.SpecialFiles.MakeFifo(fifo);
        // Opening a pipe for writing blocks until someone opens it for reading, so the writer
        // needs a thread of its own while this one parses. LongRunning asks for a thread outside
        // the pool.
        Task<bool> writer = Task.Factory.StartNew(() =>
        {
            File.WriteAllText(fifo, Example);
            return true;
        }, TaskCreationOptions.LongRunning);
        Assert.Equal(7, Storage.SpecialFiles.WithinBound(() => InputScript.ParseFile(fifo)).Events.Count);
        Assert.True(Storage.SpecialFiles.Finish(writer));

        Task<bool> flood = Task.Factory.StartNew(() =>
        {
            try
            {
                using var stream = new FileStream(fifo, FileMode.Open, FileAccess.Write);
                var block = new byte[1 << 20];
                // The loop runs 65 times with blocks of 1 MiB, one block more than the limit, so
                // the reader must meet the limit before the data ends.
                for (int i = 0; i <= 64; i++) stream.Write(block);
            }
            catch (IOException)
            {
                // The reader stopped reading: a broken pipe.
            }
            return true;
        }, TaskCreationOptions.LongRunning);
        string refused = Storage.SpecialFiles.WithinBound(() => Assert.Throws<InputScriptException>(() => InputScript.ParseFile(fifo)).Message);
        Assert.Equal($"script file \"{fifo}\" is more than 64 MiB; a script holds at most 67108864 bytes", refused);
        // The writer returns true whether it wrote all its blocks or met the broken pipe. Waiting
        // for it here keeps it from still using the pipe when Dispose deletes the folder.
        Assert.True(Storage.SpecialFiles.Finish(flood));
    }
}
