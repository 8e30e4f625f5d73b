/*
 * Starts a real game through RealGame.Play and inspects the objects it has built, without firing
 * an arrow or stepping time. Each test begins at the hand: enemies are checked against it, the rig
 * is reached through its named children and parent, and the chest through its chest field. Names,
 * tags, layers and animator states are compared with the constants the game code declares, so
 * renaming content or a constant on one side only breaks a test here.
 */
using Fletch.Engine.Animation;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Levels;
using Fletch.Game.Tests.Enemies;

namespace Fletch.Game.Tests.Figures;

/// <summary>What the enemy, hand and chest code expects of the content, checked on the copies a built-in layout makes.</summary>
public class PlayContentTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryEnemy_HasTheStructureItsControllerReads(int level)
    {
        RealGame g = RealGame.Play(level);
        HandController hand = g.Hand;
        // Keyed by type, so a later enemy of the same type overwrites the earlier height. Three
        // entries at the end therefore prove that the level holds a Normal, an Elite and a Boss.
        var heights = new Dictionary<EnemyType, float>();
        foreach (EnemyController e in g.Enemies)
        {
            Assert.Same(e.Transform, e.Root);
            Transform character = e.Character!;
            Assert.Equal(EnemyController.CharacterName, character.Name);
            Animator animator = character.GameObject.GetComponent<Animator>()!;
            Assert.Same(animator, e.myAnimator);
            foreach (string state in new[] { "Idle", "Run", "Attack" }) Assert.True(animator.HasState(state), state);
            AnimationClip attack = animator.Controller!.States.First(s => s.Name == "Attack").Clip;
            // The Attack clip must carry an event naming AnimEvent.PlayerDead. The link is by
            // method name, so nameof keeps this check in step with a rename.
            Assert.Contains(attack.Events, ev => ev.MethodName == nameof(AnimEvent.PlayerDead));
            Assert.InRange(character.GameObject.GetComponent<NavAgent>()!.StoppingDistance, 0.01f, 0.44f);
            Assert.Same(hand, character.GameObject.GetComponent<AnimEvent>()!.hand);
            Assert.Same(hand, e.hand);

            Puppet puppet = e.puppetController!;
            Assert.Same(e.hips, puppet.Transform.GetChild(0).GameObject.GetComponent<Rigidbody>());
            Rigidbody[] bodies = puppet.GameObject.GetComponentsInChildren<Rigidbody>();
            Assert.All(bodies, b => Assert.Equal(GameLayers.Character, b.GameObject.Layer));
            // Both conditions must hold on the same body, and on exactly one: a name containing
            // "Head" and the Head tag. Arms and legs need only one tagged body or more.
            Assert.Single(bodies, b => b.GameObject.Name.Contains("Head", StringComparison.Ordinal) && b.GameObject.Tag == GameTags.Head);
            Assert.Contains(bodies, b => b.GameObject.Tag == GameTags.Arm);
            Assert.Contains(bodies, b => b.GameObject.Tag == GameTags.Leg);

            Assert.True(e.normalFace!.ActiveSelf);
            Assert.False(e.deadFace!.ActiveSelf);
            // The dead materials must fill the same number of slots as the renderer has, and the
            // check below allows no material in both sets, so a swap changes each slot.
            Assert.Equal(e.skinnedMeshRenderer!.Materials.Length, e.deadMaterial!.Length);
            Assert.Equal(e.normalMaterial!, e.skinnedMeshRenderer.Materials);
            Assert.DoesNotContain(e.deadMaterial, m => e.normalMaterial.Contains(m));
            Assert.Equal(e.health.ToString(System.Globalization.CultureInfo.InvariantCulture), e.healthText!.Text);
            Assert.True(e.healthText.OutlineWidth > 0f);
            heights[e.enemyType] = e.head!.Position.Y;
        }
        Assert.Equal(3, heights.Count);
        // Compares the world height of the head, not a scale, so a change to any figure's
        // proportions can upset the order Boss, Elite, Normal.
        Assert.True(heights[EnemyType.Boss] > heights[EnemyType.Elite] && heights[EnemyType.Elite] > heights[EnemyType.Normal]);
    }

    [Fact]
    public void TheRig_GivesTheHandItsStates_AnArrivePointOnTheFloorItCanBeReachedOn_AndASwitchedOffDeathMove()
    {
        RealGame g = RealGame.Play();
        HandController hand = g.Hand;
        Animator center = hand.Transform.Find(HandController.CenterPointName)!.GameObject.GetComponent<Animator>()!;
        foreach (string state in new[] { "HandMove", "HandWalk", "Normal" }) Assert.True(center.HasState(state), state);
        Assert.True(hand.normalHand!.ActiveSelf);
        Assert.False(hand.drawHand!.ActiveSelf);

        Transform arrive = hand.ArrivePoint!;
        Assert.Equal(0f, arrive.Position.Y, 4);
        Assert.True(arrive.Position.Z > hand.Transform.Position.Z); // in front of the hand
        NavSurface surface = g.Scene.FindObjectOfType<NavSurface>()!;
        // Being on the floor plane is not enough: a point at y = 0 can still lie outside the
        // walkable surface, where the hand could not arrive.
        Assert.True(surface.IsWalkable(arrive.Position));
        Assert.NotNull(hand.Transform.Parent!.Find(HandController.HandLookPointName));

        Animator camMove = hand.cam!.GameObject.GetComponent<Animator>()!;
        // The camera's animator has to start disabled; if it were enabled from the start, the
        // death move would not wait for a death.
        Assert.False(camMove.Enabled);
        // One arrive position per stage, so an index below maxStage stays inside the array.
        Assert.Equal(hand.maxStage, hand.arrivePos.Length);
        Assert.Empty(LevelRules.TemplateProblems(hand.Transform.Root.GameObject));
    }

    [Fact]
    public void TheChest_HasItsEndPos_AndATriggerTaggedChestThatStaysOffUntilShown()
    {
        RealGame g = RealGame.Play();
        Transform chest = g.Hand.chest!;
        Assert.NotNull(chest.Find(HandController.EndPosName));
        GameObject hitBox = chest.Find(ChestGroup.HitBoxName)!.GameObject;
        BoxCollider trigger = hitBox.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        // The collider is present but disabled, so the chest cannot be hit before something
        // enables it.
        Assert.False(trigger.Enabled);
        Assert.Equal(GameTags.Chest, hitBox.Tag);
        Transform render = chest.Find(ChestGroup.RenderName)!;
        Assert.NotNull(render.Find("cover"));
        Assert.NotNull(render.Find("e"));
    }
}
