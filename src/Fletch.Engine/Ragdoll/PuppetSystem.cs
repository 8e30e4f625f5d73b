using Fletch.Engine.Scene;

namespace Fletch.Engine.Ragdoll;

/// <summary>
/// Maps puppets at the animation phase (step 8 of the frame). <see cref="Order"/> 100 puts it after the animators
/// (order 0), so a puppet reads the pose they just wrote and then writes the drawn pose.
/// </summary>
public sealed class PuppetSystem : SceneSystem, IAnimationSystem
{
    private readonly List<Puppet> _puppets = new();

    public override int Order => 100;

    internal void Add(Puppet p)
    {
        if (!_puppets.Contains(p)) _puppets.Add(p);
    }

    internal void Remove(Puppet p) => _puppets.Remove(p);

    public void Animate(float deltaSeconds)
    {
        for (int i = 0; i < _puppets.Count; i++) _puppets[i].ReadAnimationAndMap(deltaSeconds);
    }
}
