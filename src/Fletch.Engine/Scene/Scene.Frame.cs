namespace Fletch.Engine.Scene;

public sealed partial class Scene
{
    private bool _paused;
    private bool _resuming;
    private bool _pointerHeldAtPause;

    /// <summary>
    /// True while the game is paused (a pause menu is up). A paused frame feeds input and handles the pointer, so a
    /// menu's buttons work, and runs the <see cref="Component.Update"/> of components marked
    /// <see cref="RunsWhilePausedAttribute"/>; nothing else is stepped and no game time passes (the clock counts the
    /// frame's unscaled time only, and the time scale stays as it is). Set it from a hook: it applies from the next
    /// frame. A press or release of the pointer that came while paused reaches the game on its first frame after.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (!value)
            {
                _resuming = true;
                return;
            }
            // Paused again before the game ran a frame: it last saw the pointer before the first pause.
            if (!_resuming) _pointerHeldAtPause = Input.PointerHeld;
            _resuming = false;
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaSeconds"/> (clamped by <see cref="Timing.Clock.MaximumDeltaTime"/>).
    /// The host has fed <see cref="Input"/> for this frame before the call (step 1, <see cref="Input.InputFeed"/>). The steps are documented on
    /// <see cref="Component"/>.
    /// </summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        t_active = this;
        Clock.BeginFrame(unscaledDeltaSeconds, _paused);
        if (_resuming && !_paused)
        {
            _resuming = false;
            Input.CatchUpPointer(_pointerHeldAtPause);
        }

        foreach (IPointerSystem p in _pointerSystems) p.ProcessPointer();

        if (_paused)
        {
            RunList(_pausedUpdateList, Hook.Update);
            RunDeferredDestroys();
            CompactFrameLists();
            Settings.Flush();
            return;
        }

        RunStarts();

        int steps = 0;
        while (Clock.TryTakeFixedStep(steps))
        {
            steps++;
            Clock.InFixedStep = true;
            float step = Clock.FixedDeltaTime;
            RunList(_fixedList, Hook.FixedUpdate);
            foreach (IFixedStepSystem f in _fixedSystems) f.FixedStep(step);
            Clock.InFixedStep = false;
        }

        RunList(_updateList, Hook.Update);

        Routines.ResumeAll();

        Tweens.Update(Clock.DeltaTime);

        foreach (IAnimationSystem a in _animationSystems) a.Animate(Clock.DeltaTime);

        RunList(_lateList, Hook.LateUpdate);
        RunDeferredDestroys();
        CompactFrameLists();
        Settings.Flush();
    }

    /// <summary>Runs frames of a fixed unscaled length; for tests and the headless host.</summary>
    public void RunFrames(int count, float unscaledDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) RunFrame(unscaledDeltaSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float unscaledDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrame(unscaledDeltaSeconds);
            if (condition()) return true;
        }
        return false;
    }

    private enum Hook { Update, FixedUpdate, LateUpdate }

    private void RunList(List<Component> list, Hook hook)
    {
        // The lists only grow in the start pass, so the count is stable while this runs.
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.State & (HookState.Destroyed | HookState.Enabled)) != HookState.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Update: c.Update(); break;
                    case Hook.FixedUpdate: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                LogHookError(c, hook.ToString(), e);
            }
        }
    }
}
