/*
 * Checks that ContactCapacity and JointCapacity reserve room in a body's Jitter tables before play
 * needs it. The tests set a capacity, run 0.1 seconds so that the body exists, note the room, then
 * add contacts or pins and compare. The theories also run with capacity 0, where the room must
 * grow; this shows that the load is large enough to make the reserved case meaningful.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Physics;

/// <summary>Room for contacts and joints made when a body enters the world, so that a crowd landing on it or a pin made in play makes the body no new tables.</summary>
public class ContactCapacityTests
{
    private const int Balls = 12;

    [Theory]
    [InlineData(0)]
    [InlineData(Balls)]
    public void AGroundWithRoom_TakesACrowdsContacts_WithoutGrowing(int capacity)
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        GameObject ground = PhysicsTestKit.Ground(scene);
        Collider floor = ground.GetComponent<Collider>()!;
        // Set before the first step, because the room is made when the body enters the world.
        floor.ContactCapacity = capacity;
        scene.RunSeconds(0.1f);
        int room = floor.Body!.JBody.ContactRoom();
        Assert.True(room >= capacity, $"room for {room} contacts, asked for {capacity}");
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        int pairRoom = world.PairRoom;
        Assert.True(pairRoom >= capacity, $"room for {pairRoom} pairs");

        // Centres are 0.5 apart and diameters 0.4, so the balls never touch each other and the
        // ground ends with exactly one contact for each of the 12.
        for (int i = 0; i < Balls; i++) PhysicsTestKit.Ball(scene, $"Ball{i}", new Vector3(-3f + i * 0.5f, 0.3f, 0f), radius: 0.2f);
        scene.RunSeconds(1f);

        Assert.Equal(Balls, floor.Body.JBody.Contacts.Count);
        // Without room the set grows as the balls land; with it, it holds what it was given.
        if (capacity == 0) Assert.True(floor.Body.JBody.ContactRoom() > room);
        else Assert.Equal((room, pairRoom), (floor.Body.JBody.ContactRoom(), world.PairRoom));
    }

    [Fact]
    public void ACopyKeepsTheRoom_ABodyTakesItsLargestColliders_AndANegativeOneIsNone()
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        var template = new GameObject("Template");
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>().ContactCapacity = 5;
        var part = new GameObject("Part", template.Transform);
        // The larger capacity sits on a child's collider, which belongs to the root's body; the
        // body must therefore look beyond the sphere's 5.
        part.AddComponent<BoxCollider>().ContactCapacity = 20;

        GameObject copy = scene.Instantiate(template);
        scene.RunSeconds(0.1f);

        Assert.Equal(5, copy.GetComponent<Collider>()!.ContactCapacity);
        Assert.True(copy.GetComponent<Collider>()!.Body!.JBody.ContactRoom() >= 20);
        Collider loose = template.GetComponent<Collider>()!;
        loose.ContactCapacity = -3;
        Assert.Equal(0, loose.ContactCapacity);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ABodyWithRoomForJoints_TakesPinsWithoutGrowing(int capacity)
    {
        Scene.Scene scene = PhysicsTestKit.NewScene();
        GameObject ball = PhysicsTestKit.Ball(scene, "Ball", new Vector3(0f, 2f, 0f));
        Rigidbody body = ball.GetComponent<Rigidbody>()!;
        body.JointCapacity = capacity;
        scene.RunSeconds(0.1f);
        int room = body.Body!.JBody.ConstraintRoom();
        // Each joint is given room for three constraints, so a capacity of 3 asks for at least 9.
        Assert.True(room >= capacity * 3, $"room for {room} constraints");

        // Three pins, each a ball socket and an angle lock to the world.
        for (int i = 0; i < 3; i++)
        {
            GameObject pin = scene.CreateObject($"Pin{i}");
            pin.Transform.Position = ball.Transform.Position;
            pin.AddComponent<FixedJoint>().ConnectedBody = body;
        }
        scene.RunSeconds(0.1f);

        // Three pins of two constraints make 6, which fits in the 9 reserved without growing.
        Assert.Equal(6, body.Body.JBody.Constraints.Count);
        if (capacity == 0) Assert.True(body.Body.JBody.ConstraintRoom() > room);
        else Assert.Equal(room, body.Body.JBody.ConstraintRoom());
    }
}
