/*
 * Checks that key names parse to Key values and that InputState turns sampled pointer and key
 * levels into press, held and release answers. Most state tests follow one cycle: BeginFrame
 * clears the previous frame's edges, SetPointer or SetKey feeds the new level, and the getters are
 * read before the next BeginFrame. A held level survives BeginFrame, so a frame with no sample
 * still reports it. The last test repeats that cycle to show it allocates nothing.
 */
using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Input;

public class KeyAndStateTests
{
    [Theory]
    [InlineData("Q", Key.Q)]
    [InlineData("q", Key.Q)]
    [InlineData("A", Key.A)]
    [InlineData("z", Key.Z)]
    [InlineData("7", Key.D7)]
    [InlineData("d0", Key.D0)]
    [InlineData("Space", Key.Space)]
    [InlineData("SPACE", Key.Space)]
    [InlineData("escape", Key.Escape)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("backspace", Key.Backspace)]
    [InlineData("Left", Key.Left)]
    [InlineData("F1", Key.F1)]
    [InlineData("f12", Key.F12)]
    public void KeyNames_Parse_IgnoringCase(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out Key key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Enum.TryParse would accept "12" as a number and "Space,Q" as a combined list, so a bare call
    /// to it would not pass these cases.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("12")]
    [InlineData("0x1")]
    [InlineData("F13")]
    [InlineData("Esc")]
    [InlineData("?")]
    [InlineData("Space,Q")]
    public void KeyNames_RejectWhatIsNotAKeyName(string? name)
    {
        Assert.False(KeyNames.TryParse(name, out _));
    }

    [Fact]
    public void KeyValues_RunContiguouslyFromZero()
    {
        // GetValues returns the values in ascending order, so value i standing at index i rules
        // out gaps and duplicates. That makes a Key usable as an array index below KeyNames.Count.
        Key[] values = Enum.GetValues<Key>();
        Assert.Equal(KeyNames.Count, values.Length);
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(i, (int)values[i]);
    }

    [Fact]
    public void Pointer_EdgesLastOneFrame_AndHeldCarriesOver()
    {
        var state = new InputState();
        var a = new Vector2(10, 20);
        var b = new Vector2(30, 40);

        state.BeginFrame();
        state.SetPointer(true, a);
        Assert.Equal((true, true, false, a), Pointer(state));

        // Nothing is sampled before this check: BeginFrame alone must end the press edge while
        // held and position stay.
        state.BeginFrame();
        Assert.Equal((false, true, false, a), Pointer(state));
        state.SetPointer(true, b);
        Assert.Equal((false, true, false, b), Pointer(state));

        state.BeginFrame();
        state.SetPointer(false, b);
        Assert.Equal((false, false, true, b), Pointer(state));

        state.BeginFrame();
        Assert.Equal((false, false, false, b), Pointer(state));
    }

    [Fact]
    public void PressAndReleaseSampledInOneFrame_ShowBothEdges()
    {
        var state = new InputState();
        state.BeginFrame();
        state.SetPointer(true, Vector2.One);
        // The release comes before any BeginFrame, so it clears held but must leave the press edge
        // standing; otherwise a quick tap would be lost.
        state.SetPointer(false, Vector2.One);
        Assert.Equal((true, false, true, Vector2.One), Pointer(state));
    }

    [Fact]
    public void Keys_DownOnTheFirstFrame_HeldUntilReleased()
    {
        var state = new InputState();
        state.BeginFrame();
        state.SetKey(Key.Q, true);
        Assert.True(state.GetKeyDown(Key.Q));
        Assert.True(state.GetKey(Key.Q));
        Assert.False(state.GetKeyDown(Key.W));

        state.BeginFrame();
        // Feeding true again for a key that is already held must not count as a second press.
        state.SetKey(Key.Q, true);
        Assert.False(state.GetKeyDown(Key.Q));
        Assert.True(state.GetKey(Key.Q));

        state.BeginFrame();
        state.SetKey(Key.Q, false);
        Assert.False(state.GetKey(Key.Q));
        Assert.True(state.GetKeyUp(Key.Q));

        state.BeginFrame();
        Assert.False(state.GetKeyUp(Key.Q));
    }

    [Fact]
    public void UndefinedKey_IsIgnored()
    {
        var state = new InputState();
        // One value lies above the defined range and one below it; neither may throw on writing or
        // reading.
        state.SetKey((Key)999, true);
        state.SetKey((Key)(-1), true);
        Assert.False(state.GetKey((Key)999));
        Assert.False(state.GetKeyDown((Key)(-1)));
    }

    [Fact]
    public void FeedingAFrame_AllocatesNothing()
    {
        var state = new InputState { ScreenSize = new Vector2(540, 960) };
        // Frame 0 runs outside the measured region, so one-time costs of the first call are not
        // counted.
        Feed(state, 0);
        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int frame = 1; frame < 1000; frame++)
                Feed(state, frame);
        }));

        static void Feed(InputState state, int frame)
        {
            state.BeginFrame();
            state.SetPointer(frame % 3 == 0, new Vector2(frame, frame));
            state.SetKey(Key.Space, frame % 2 == 0);
            // The single | does not short-circuit, so all three getters run on every frame.
            _ = state.GetKeyDown(Key.Space) | state.GetKey(Key.Q) | state.PointerDown;
        }
    }

    private static (bool Down, bool Held, bool Up, Vector2 Position) Pointer(InputState s) =>
        (s.PointerDown, s.PointerHeld, s.PointerUp, s.PointerPosition);
}
