using System.Numerics;

namespace Fletch.Engine.Input;

/// <summary>What a script line does.</summary>
public enum ScriptEventKind
{
    /// <summary>Press the pointer at <see cref="ScriptEvent.Position"/>.</summary>
    Down,
    /// <summary>Move the pointer to <see cref="ScriptEvent.Position"/>, held or not.</summary>
    Move,
    /// <summary>Release the pointer where it is.</summary>
    Up,
    /// <summary>Press at <see cref="ScriptEvent.Position"/>, release on the next frame.</summary>
    Tap,
    /// <summary>Press at <see cref="ScriptEvent.Position"/>, move straight to <see cref="ScriptEvent.EndPosition"/> over <see cref="ScriptEvent.Duration"/>, release.</summary>
    Drag,
    /// <summary>Press <see cref="ScriptEvent.Key"/> for one frame.</summary>
    Key,
    /// <summary>Tap the centre of the UI element <see cref="ScriptEvent.ElementName"/>, looked up when it fires.</summary>
    Click,
    /// <summary>Frames from this time on last <see cref="ScriptEvent.Duration"/> unscaled seconds (read by the host, not played).</summary>
    Frame,
    /// <summary>Press <see cref="ScriptEvent.Key"/> and hold it until its <see cref="KeyUp"/>.</summary>
    KeyDown,
    /// <summary>Release <see cref="ScriptEvent.Key"/>, held since its <see cref="KeyDown"/>.</summary>
    KeyUp,
}

/// <summary>One parsed script line. Times and durations are unscaled seconds; positions are screen pixels from the bottom-left.</summary>
public readonly record struct ScriptEvent(
    int Line,
    double Time,
    ScriptEventKind Kind,
    Vector2 Position = default,
    Vector2 EndPosition = default,
    double Duration = 0,
    Key Key = default,
    string? ElementName = null);
