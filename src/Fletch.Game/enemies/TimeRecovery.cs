using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;

namespace Fletch.Game.Enemies;

/// <summary>
/// The slow motion's climb back to normal time, one for the scene: the time scale from 0.1 to 1, linearly, and the
/// fixed step with it. The scene keeps the climbs' tweens and runs one again for the next head shot, whichever enemy
/// takes it and across retries; a climb cut short by a head shot is still in the manager that frame, so a second is
/// kept for that. A climb is nobody's, so it runs to the end even if the enemy that started it is gone.
/// </summary>
public sealed class TimeRecovery : SceneSystem
{
    private readonly List<Tween> _climbs = new(KeptClimbs);
    private Action<float>? _step;

    /// <summary>Starts the climb, over <paramref name="seconds"/> of game time (which the slow motion itself stretches).</summary>
    public void Start(float seconds)
    {
        foreach (Tween kept in _climbs)
        {
            if (kept.Duration == seconds && Tween.RerunLeft(kept)) return;
        }
        // Two are kept: a climb of another length (not one the game makes) takes the place of one, never a third.
        if (_climbs.Count == KeptClimbs) _climbs.RemoveAt(_climbs[0].IsActive ? 1 : 0);
        _climbs.Add(Scene.Tweens.To(static () => 0.1f, _step ??= Step, 1f, seconds)
            .SetId(EnemyController.TimeRecoverId)
            .SetEase(Ease.Linear));
    }

    private const int KeptClimbs = 2;

    private void Step(float x)
    {
        Scene.Clock.TimeScale = x;
        Scene.Clock.FixedDeltaTime = x / EnemyController.NormalStepsPerSecond;
    }
}
