/*
 * Checks an undo history that stores past states while the caller holds the current one. Record
 * takes the state about to be left; TryUndo and TryRedo take the current state and give back its
 * neighbour through the out parameter.
 */
using Fletch.Engine.Collections;

namespace Fletch.Engine.Tests.Collections;

public sealed class UndoHistoryTests
{
    [Fact]
    public void UndoAndRedo_WalkBackAndForth_ThroughTheRecordedStates()
    {
        var stack = new UndoHistory<string>();
        string state = "a";
        foreach (string next in new[] { "b", "c" })
        {
            stack.Record(state);
            state = next;
        }
        Assert.True(stack.TryUndo(state, out state));
        Assert.Equal("b", state);
        Assert.True(stack.TryUndo(state, out state));
        Assert.Equal("a", state);
        // With nothing to undo the out value is the state passed in, so a caller can use one
        // variable for both.
        Assert.False(stack.TryUndo(state, out state));
        Assert.Equal("a", state);
        Assert.True(stack.TryRedo(state, out state));
        Assert.True(stack.TryRedo(state, out state));
        Assert.Equal("c", state);
        Assert.False(stack.TryRedo(state, out state));
        Assert.Equal("c", state);
    }

    [Fact]
    public void AChangeAfterAnUndo_DropsTheRedos()
    {
        var stack = new UndoHistory<int>();
        stack.Record(1);
        Assert.True(stack.TryUndo(2, out int state));
        // State is 1 again here, and recording it drops the redo to 2.
        stack.Record(state);
        Assert.False(stack.CanRedo);
        Assert.True(stack.TryUndo(3, out state));
        Assert.Equal(1, state);
    }

    [Fact]
    public void BeyondItsCapacity_TheOldestUndoIsForgotten()
    {
        var stack = new UndoHistory<int>(capacity: 2);
        // Records 0 to 4 and keeps 3 and 4, so undoing from 5 gives 4, then 3.
        for (int i = 0; i < 5; i++) stack.Record(i);
        Assert.Equal(2, stack.UndoCount);
        Assert.True(stack.TryUndo(5, out int state));
        Assert.True(stack.TryUndo(state, out state));
        Assert.Equal(3, state);
        Assert.False(stack.CanUndo);
        // A redo that comes back over the limit forgets the oldest too.
        Assert.True(stack.TryRedo(state, out state));
        Assert.True(stack.TryRedo(state, out state));
        Assert.Equal(2, stack.UndoCount);
    }
}
