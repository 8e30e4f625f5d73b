using Fletch.Engine.Scene;
using Fletch.Engine.Timing;

namespace Fletch.Game.UI;

/// <summary>
/// A driver of one kind of value on its own object. A start operation sets the target and the time, works out once
/// the constant speed that reaches the target in that time, and every frame while the object is active the value
/// moves by speed × the frame's game time (so the time scale stretches or freezes it). In the frame the time runs out
/// the value is set exactly to the target and the completion callback runs. A duration of 0 or less leaves the driver
/// idle: nothing moves and the callback never runs.
/// </summary>
public abstract class FlittoDriverBase : Component
{
    // Frame sums of 1/60 s drift in binary; a remainder this small counts as run out, as the clock's due times do.
    private const float RunOutTolerance = (float)Clock.DueTolerance;

    /// <summary>Seconds of game time left of the running tween; 0 or less means idle.</summary>
    protected float tweenDuration;

    private Action? _onComplete;

    /// <summary>Sets the callback run when the tween reaches its target, replacing any earlier one. It stays set after it ran.</summary>
    public FlittoDriverBase OnComplete(Action? completeAction)
    {
        _onComplete = completeAction;
        return this;
    }

    public FlittoDriverBase ClearCompleteAction()
    {
        _onComplete = null;
        return this;
    }

    protected void InvokeCompleteAction() => _onComplete?.Invoke();

    protected override void Update()
    {
        if (tweenDuration <= 0f) return;
        float deltaTime = Time.DeltaTime;
        Advance(deltaTime);
        tweenDuration -= deltaTime;
        if (tweenDuration <= RunOutTolerance)
        {
            tweenDuration = 0f;
            Finish();
            InvokeCompleteAction();
        }
    }

    /// <summary>Moves the value by its speed × <paramref name="deltaTime"/> (seconds of game time).</summary>
    protected abstract void Advance(float deltaTime);

    /// <summary>Sets the value exactly to the target.</summary>
    protected abstract void Finish();
}
