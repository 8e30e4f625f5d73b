using Fletch.Engine.Scene;

namespace Fletch.Engine.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> of the scene at step 8 of the frame (order 0: before the puppets
/// read the pose), by the frame's game time. Animators join in OnEnable and leave in OnDisable; one enabled during
/// this step first runs in the next frame. An exception from one animator is logged and the others go on.
/// </summary>
public sealed class AnimationSystem : SceneSystem, IAnimationSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _iterating;
    private bool _hasHoles;

    public override int Order => 0;

    /// <summary>Animators currently driven.</summary>
    public int Count { get; private set; }

    internal void Register(Animator animator)
    {
        if (animator.SystemIndex >= 0) return;
        animator.SystemIndex = _animators.Count;
        _animators.Add(animator);
        Count++;
    }

    internal void Unregister(Animator animator)
    {
        int i = animator.SystemIndex;
        if (i < 0) return;
        animator.SystemIndex = -1;
        Count--;
        if (_iterating)
        {
            _animators[i] = null;
            _hasHoles = true;
            return;
        }
        RemoveAt(i);
    }

    public void Animate(float deltaSeconds)
    {
        _iterating = true;
        try
        {
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                Animator? a = _animators[i];
                if (a == null) continue;
                try
                {
                    a.Tick(deltaSeconds);
                }
                catch (Exception e)
                {
                    Scene.Log.Error($"Animator on '{a.GameObject.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_hasHoles) Compact();
    }

    private void RemoveAt(int i)
    {
        int last = _animators.Count - 1;
        if (i != last)
        {
            Animator? moved = _animators[last];
            _animators[i] = moved;
            if (moved != null) moved.SystemIndex = i;
        }
        _animators.RemoveAt(last);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            Animator? a = _animators[r];
            if (a == null) continue;
            a.SystemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _hasHoles = false;
    }
}
