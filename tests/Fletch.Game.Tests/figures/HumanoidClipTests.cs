/*
 * Checks the size of the humanoid skeleton built in code, and that the enemy's animator controller
 * binds to it, goes from getting up into running and raises its clip events. The bones, the
 * receiver and the Animator are put on a template first, and the instance made from it is what
 * gets animated.
 */
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Scene;
using Fletch.Game.Figures;
using SceneWorld = Fletch.Engine.Scene.Scene;

namespace Fletch.Game.Tests.Figures;

public class HumanoidClipTests
{
    /// <summary>
    /// Clip events reach these methods by the names given to HumanoidClips.EnemyController as
    /// strings, so renaming OnDone or OnInt breaks the link without a compile error.
    /// </summary>
    private sealed class EventReceiver : Component
    {
        public int Done;
        public readonly List<int> Ints = new();
        public void OnDone() => Done++;
        public void OnInt(int value) => Ints.Add(value);
    }

    [Fact]
    public void Skeleton_StandsHalfAUnitTall_OnTheGround()
    {
        var root = new GameObject("Enemy");
        Dictionary<string, Transform> bones = HumanoidSkeleton.Build(root);
        Assert.Equal(11, bones.Count);
        Assert.Same(bones[HumanoidSkeleton.LowerLegR], root.Transform.Find(HumanoidSkeleton.Paths.LowerLegR));
        float headTop = bones[HumanoidSkeleton.Head].Position.Y + HumanoidSkeleton.HeadTop;
        float footL = bones[HumanoidSkeleton.LowerLegL].Position.Y - HumanoidSkeleton.LowerLegLength;
        Assert.Equal(0.5f, headTop, 2);
        Assert.Equal(0f, footL, 3);
    }

    [Fact]
    public void EnemyController_BindsOnTheSkeleton_AndGetsUpIntoRun()
    {
        var scene = new SceneWorld();
        var template = new GameObject("Enemy");
        HumanoidSkeleton.Build(template);
        template.AddComponent<EventReceiver>();
        template.AddComponent<Animator>().Controller = HumanoidClips.EnemyController(footstepMethod: "OnInt", attackHitMethod: "OnDone");
        GameObject enemy = scene.Instantiate(template);
        var animator = enemy.GetComponent<Animator>()!;
        var receiver = enemy.GetComponent<EventReceiver>()!;
        Assert.True(animator.IsBound);
        Assert.Equal(0, scene.Log.ErrorCount);

        animator.Play("GetUpProne");
        scene.RunFrames(1, 0.02f);
        Transform hips = enemy.Transform.Find(HumanoidSkeleton.Paths.Hips)!;
        Assert.True(hips.LocalPosition.Y < 0.1f, "a prone get-up starts low");
        // Allows 200 frames of 0.02 s, or 4 s. Waiting for the transition to end matters, because
        // until then the hips are still blended with the get-up pose.
        Assert.True(scene.RunUntil(() => animator.CurrentStateName == "Run" && !animator.IsInTransition(), 200, 0.02f));
        scene.RunFrames(60, 0.02f);
        Assert.InRange(hips.Position.Y, 0.2f, 0.26f);
        // The footstep event carries an int, and both 0 and 1 must have arrived by now.
        Assert.Contains(0, receiver.Ints);
        Assert.Contains(1, receiver.Ints);

        animator.CrossFade("Attack", 0.5f);
        scene.RunFrames(100, 0.02f);
        // The 100 frames cover 2 s, in which the attack's hit event must fire once and not be
        // repeated by the blend.
        Assert.Equal(1, receiver.Done);
    }
}
