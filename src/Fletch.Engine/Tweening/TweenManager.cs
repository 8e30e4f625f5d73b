namespace Fletch.Engine.Tweening;

// Interim: the tween library replaces this.
public sealed class TweenManager
{
    internal void Update(float deltaSeconds) { }
    public int KillAll(bool complete = false) => 0;
}
