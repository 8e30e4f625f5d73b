namespace Fletch.Engine.Scene;

/// <summary>
/// An engine service of one scene (physics world, UI event system, animation, rendering lists). Made on first
/// request by <see cref="Scene.GetSystem{T}"/>; it takes part in the frame loop through the phase interfaces it
/// implements, in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Runs once when the system joins its scene.</summary>
    protected internal virtual void Attached() { }
}

/// <summary>Step 2 of the frame: handles the pointer before any game hook of the frame runs.</summary>
public interface IPointerSystem
{
    void ProcessPointer();
}

/// <summary>Step 4 of the frame, once per fixed step after the fixed hooks: steps and dispatches (physics).</summary>
public interface IFixedStepSystem
{
    /// <param name="stepSeconds">The fixed step in seconds of game time.</param>
    void FixedStep(float stepSeconds);
}

/// <summary>Step 8 of the frame: advances animation by the frame's game time, then maps puppets.</summary>
public interface IAnimationSystem
{
    void Animate(float deltaSeconds);
}
