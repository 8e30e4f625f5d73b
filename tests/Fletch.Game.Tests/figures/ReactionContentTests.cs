/*
 * Checks the content that hit reactions depend on: muscles, layers, animator states and the joint
 * template. The layout tests run once per built-in number, each on a fresh instance that Copy
 * makes from the level template in its own scene. The other two build just what they need, an
 * enemy without a hand or the constraint template, so no running game is involved.
 */
using Fletch.Engine.Animation;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;
using Fletch.Game.Levels;

namespace Fletch.Game.Tests.Figures;

using Scene = Fletch.Engine.Scene.Scene;

public class ReactionContentTests
{
    /// <summary>
    /// Takes its cases from BuiltInNumbers, so a layout added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Layouts()
    {
        var data = new TheoryData<int>();
        foreach (int n in LevelLibrary.BuiltInNumbers) data.Add(n);
        return data;
    }

    /// <summary>
    /// Layers and level resources are registered before the load, because the "Levels/LevelN" path
    /// is resolved through those registrations. The caller gets an instance of the template, not
    /// the template itself.
    /// </summary>
    private static (Scene Scene, GameObject Level) Copy(int layout)
    {
        var scene = new Scene();
        GameLayers.Register(scene.Layers);
        LevelResources.Register(scene.Resources, new LevelLibrary(), scene.Log);
        GameObject template = scene.Resources.Load<GameObject>($"Levels/Level{layout}")!;
        return (scene, scene.Instantiate(template));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryMuscleAnArrowCanHit_CarriesAMuscleBehaviourOfItsOwnEnemy(int layout)
    {
        (Scene scene, GameObject level) = Copy(layout);
        EnemyController[] enemies = level.GetComponentsInChildren<EnemyController>();
        Assert.NotEmpty(enemies);
        foreach (EnemyController enemy in enemies)
        {
            Muscle[] muscles = enemy.GetComponentsInChildren<Muscle>();
            // Pins the muscle count per enemy at 11; adding or removing a muscle in the figure has
            // to be matched here.
            Assert.Equal(11, muscles.Length);
            foreach (Muscle m in muscles)
            {
                Assert.Equal(GameLayers.Character, m.GameObject.Layer);
                Assert.NotNull(m.GetComponent<Collider>());
                MuscleBehaviour? behaviour = m.GetComponent<MuscleBehaviour>();
                Assert.NotNull(behaviour);
                // Identity, not equality: a behaviour whose reference still led to the template or
                // to a neighbouring enemy would fail, even if the two looked alike.
                Assert.Same(enemy, behaviour!.enemy);
                Assert.Same(enemy.puppetController, behaviour.puppetController);
            }
            Assert.Contains(muscles, m => m.CompareTag(GameTags.Head) && m.Name.Contains("Head", StringComparison.Ordinal));
            Assert.Contains(muscles, m => m.CompareTag(GameTags.Arm));
            Assert.Contains(muscles, m => m.CompareTag(GameTags.Leg));
            Assert.NotNull(enemy.head);
            // The hips must be the puppet's first child, so the order of children under the puppet
            // matters.
            Assert.Same(enemy.puppetController!.Transform.GetChild(0).GameObject, enemy.hips!.GameObject);
        }
        // Problems met while loading the layout go to the scene's log, so zero errors shows that
        // the level was built without a reported one.
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheGroundIsOnGroud_AndEveryWallOnWall(int layout)
    {
        (_, GameObject level) = Copy(layout);
        Assert.Equal(GameLayers.Groud, level.Transform.Find("Ground")!.GameObject.Layer);
        Transform walls = level.Transform.Find("Walls")!;
        // Without this check, an empty "Walls" object would let the loop below pass with nothing
        // tested.
        Assert.True(walls.ChildCount > 0);
        foreach (Transform wall in walls.Children)
        {
            Assert.Equal(GameLayers.Wall, wall.GameObject.Layer);
            Assert.NotNull(wall.GameObject.GetComponent<BoxCollider>());
        }
        Assert.Equal("Groud", LayerName(GameLayers.Groud));
        Assert.Equal("Wall", LayerName(GameLayers.Wall));
    }

    /// <summary>
    /// Registers the layers in a new table and looks the number up, so the result depends on
    /// GameLayers.Register alone and not on a scene.
    /// </summary>
    private static string LayerName(int layer)
    {
        var table = new LayerTable();
        GameLayers.Register(table);
        return table.LayerToName(layer);
    }

    [Fact]
    public void TheEnemysAnimator_HasTheReactionStates_AndEveryGetUpRunsOnByItself()
    {
        EnemyController enemy = EnemyFigure.Build(EnemyType.Normal, hand: null);
        AnimatorController controller = enemy.myAnimator!.Controller!;
        // The reactions play on the character's own animator, which also runs the enemy.
        Assert.Same(enemy.Character!.GameObject.GetComponent<Animator>(), enemy.myAnimator);
        foreach (string state in new[] { "Die", "HeadShot", "GetUpProne", "GetUpSupine", "Run" }) Assert.True(controller.HasState(state), state);
        foreach (string getUp in new[] { "GetUpProne", "GetUpSupine" })
        {
            // The exit transition is what brings the enemy back to Run after getting up; with
            // none, nothing in the controller would lead it out of the state this way.
            AnimatorTransition? back = controller.States[controller.IndexOf(getUp)].ExitTransition;
            Assert.NotNull(back);
            Assert.Equal("Run", back!.To.Name);
        }
    }

    [Fact]
    public void TheConstraintTemplate_IsAJointThatHoldsItsConnectedBodyAtThePoint()
    {
        using var scene = new Scene();
        // Registered under ConstraintTemplate's path but loaded below through MuscleBehaviour's,
        // so the test also fails if the two constants drift apart.
        scene.Resources.Register(ConstraintTemplate.ResourcePath, ConstraintTemplate.Build);
        GameObject template = scene.Resources.Load<GameObject>(MuscleBehaviour.ConstraintPath)!;
        Joint joint = template.GetComponent<Joint>()!;
        Assert.Null(joint.ConnectedBody);
        Assert.Null(template.GetComponent<Rigidbody>()); // held to the world, not to a body of its own
        Assert.Null(template.GetComponent<Collider>());
    }
}
