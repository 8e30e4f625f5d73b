using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Enemies;

namespace Fletch.Game.Figures;

/// <summary>
/// The hand's share of the player rig: the big cartoon hand with its <see cref="HandController"/>, the animated
/// "CenterPoint" holding the resting and the pointing look, the enemies' "ArrivePos" on the floor in front of it, and
/// the rig's "HandLookPoint" the enemies turn to.
/// </summary>
public static class HandRig
{
    /// <summary>Where the hand rests on the screen: a little right of centre, just below the drawing band.</summary>
    public static readonly Vector2 RestViewOffset = new(0.12f, -0.4f);

    /// <summary>The enemies' goal in the rig's space: on the floor in front of the stand, at the bottom of the view.</summary>
    public static readonly Vector3 ArrivePosInRig = new(0f, 0f, -0.5f);

    /// <summary>What the enemies face, in the rig's space: under the resting hand.</summary>
    public static readonly Vector3 LookPointInRig = new(0f, 0.25f, -1.4f);

    /// <summary>Size of the look against the mesh as built (the pointing fingertip at the origin, 0.5 units from tip to cuff).</summary>
    public const float LookScale = 0.8f;

    public static readonly Color Skin = Color.FromHex("#F6C7A1");
    public static readonly Color Nail = Color.FromHex("#FBE4DC");
    public static readonly Color Sleeve = Color.FromHex("#4C8DE8");
    public static readonly Color Cuff = Color.FromHex("#F4F1EA");

    // Smooth normals keep the silhouette round with few facets; each triangle costs a software rasteriser alike.
    private static readonly Mesh s_ball = Mesh.CreateSphere(0.5f, 12, 8);
    private static readonly Mesh s_capsule = Mesh.CreateCapsule(0.5f, 1f, 10, 3);
    private static readonly Mesh s_cylinder = Mesh.CreateCylinder(0.5f, 1f, 14);
    private static readonly Lazy<Mesh> s_normalMesh = new(() => BuildLook(pointing: false));
    private static readonly Lazy<Mesh> s_drawMesh = new(() => BuildLook(pointing: true));
    private static readonly Lazy<AnimatorController> s_controller = new(BuildController);

    /// <summary>
    /// Builds the hand under <paramref name="rig"/>, whose camera sits at <paramref name="cameraOffset"/> pitched down
    /// by <paramref name="cameraPitchDegrees"/>, and returns its controller.
    /// </summary>
    public static HandController Build(Transform rig, Vector3 cameraOffset, float cameraPitchDegrees, float fieldOfViewDegrees)
    {
        Quaternion pitch = Euler.ToQuaternion(cameraPitchDegrees, 0f, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, pitch);
        Vector3 up = Vector3.Transform(Vector3.UnitY, pitch);
        // The rest point at the depth the hand follows the finger, so it does not jump in depth when drawing starts.
        float halfHeight = HandController.FollowDepth * MathF.Tan(fieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        Vector3 rest = cameraOffset + forward * HandController.FollowDepth
            + up * (RestViewOffset.Y * halfHeight) + Vector3.UnitX * (RestViewOffset.X * halfHeight);

        var handObject = new GameObject("Hand", rig);
        handObject.Transform.LocalPosition = rest;
        HandController hand = handObject.AddComponent<HandController>();

        var center = new GameObject(HandController.CenterPointName, handObject.Transform);
        center.AddComponent<Animator>().Controller = s_controller.Value;
        hand.normalHand = Look(center.Transform, "normalHand", s_normalMesh.Value, pitch);
        hand.drawHand = Look(center.Transform, "drawHand", s_drawMesh.Value, pitch);
        hand.drawHand.SetActive(false);

        var arrive = new GameObject(HandController.ArrivePosName, handObject.Transform);
        arrive.Transform.LocalPosition = ArrivePosInRig - rest;

        var look = new GameObject(HandController.HandLookPointName, rig);
        look.Transform.LocalPosition = LookPointInRig;
        return hand;
    }

    private static GameObject Look(Transform parent, string name, Mesh mesh, Quaternion pitch)
    {
        // The look turns with the camera, so the fingers point up the screen and the back of the hand faces the player.
        var look = new GameObject(name, parent);
        look.Transform.LocalRotation = pitch;
        look.Transform.LocalScale = new Vector3(LookScale);
        look.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Color.White, lit: true, name: "Hand");
        return look;
    }

    // In the look's space: +y up the screen, +z away from the player, the index fingertip at the origin; a right hand
    // seen from its back, so the thumb is on the left.
    private static Mesh BuildLook(bool pointing)
    {
        var mb = new MeshBuilder();
        var palm = new Vector3(0.045f, -0.255f, 0.01f);
        mb.Add(s_ball, palm, Quaternion.Identity, new Vector3(0.215f, 0.225f, 0.1f), Skin);

        if (pointing)
        {
            Finger(mb, new Vector3(0f, -0.16f, 0f), Vector3.UnitY, 0.16f, 0.03f, nail: true);
            // Middle, ring and little finger folded onto the palm: knuckles toward the player, tips away.
            foreach ((float x, float r) in new[] { (0.042f, 0.03f), (0.08f, 0.029f), (0.114f, 0.025f) })
            {
                Finger(mb, new Vector3(x, -0.165f, -0.01f), Vector3.Normalize(new Vector3(0f, -0.35f, 1f)), 0.075f, r, nail: false);
                mb.Add(s_ball, new Vector3(x, -0.158f, -0.03f), Quaternion.Identity, new Vector3(r * 2.1f), Skin);
            }
            // The thumb tucked across toward the folded fingers.
            Finger(mb, new Vector3(-0.03f, -0.29f, 0.02f), Vector3.Normalize(new Vector3(0.55f, 0.75f, 0.35f)), 0.105f, 0.032f, nail: false);
        }
        else
        {
            // Relaxed and a little spread, each finger curling slightly away from the player.
            (float X, float Y, float Lean, float Length, float Radius)[] fingers =
            [
                (0.0f, -0.17f, -9f, 0.145f, 0.029f),
                (0.042f, -0.165f, -2f, 0.16f, 0.03f),
                (0.082f, -0.17f, 6f, 0.145f, 0.029f),
                (0.117f, -0.185f, 15f, 0.115f, 0.025f),
            ];
            foreach ((float x, float y, float lean, float length, float radius) in fingers)
            {
                Quaternion turn = Euler.ToQuaternion(12f, 0f, -lean);
                Finger(mb, new Vector3(x, y, 0f), Vector3.Transform(Vector3.UnitY, turn), length, radius, nail: true);
            }
            Finger(mb, new Vector3(-0.03f, -0.285f, 0.015f), Vector3.Normalize(new Vector3(-0.75f, 0.65f, 0.15f)), 0.115f, 0.033f, nail: true);
        }

        // Wrist, a white cuff and a short sleeve.
        Finger(mb, palm + new Vector3(0f, -0.07f, 0f), -Vector3.UnitY, 0.14f, 0.062f, nail: false);
        mb.Add(s_cylinder, palm + new Vector3(0f, -0.2f, 0.004f), Quaternion.Identity, new Vector3(0.15f, 0.045f, 0.15f), Cuff);
        mb.Add(s_cylinder, palm + new Vector3(0f, -0.26f, 0.006f), Quaternion.Identity, new Vector3(0.16f, 0.08f, 0.16f), Sleeve);
        return mb.ToMesh(pointing ? "HandPointing" : "HandRelaxed");
    }

    // A capsule finger from its base along a unit direction, with a nail near the tip on the side facing the player.
    private static void Finger(MeshBuilder mb, Vector3 from, Vector3 direction, float length, float radius, bool nail)
    {
        Quaternion along = RotationFromUp(direction);
        mb.Add(s_capsule, from + direction * (length * 0.5f), along, new Vector3(radius * 2f, length, radius * 2f), Skin);
        if (!nail) return;
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, along);
        Vector3 at = from + direction * (length - radius * 1.1f) + back * (radius * 0.82f);
        mb.Add(s_ball, at, along, new Vector3(radius * 1.3f, radius * 1.5f, radius * 0.5f), Nail);
    }

    private static Quaternion RotationFromUp(Vector3 direction)
    {
        Vector3 axis = Vector3.Cross(Vector3.UnitY, direction);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, direction), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    // "CenterPoint" sways gently at rest, bobs while the rig walks, and at death ("HandMove") jerks back and sinks.
    private static AnimatorController BuildController()
    {
        var normal = new AnimationClip("Normal", 2.4f, loop: true)
            .AddPosition("", Interpolation.Smooth, (0f, Vector3.Zero), (1.2f, new Vector3(0f, 0.012f, 0f)), (2.4f, Vector3.Zero))
            .AddEuler("", Interpolation.Smooth, (0f, Vector3.Zero), (1.2f, new Vector3(-2f, 0f, 1.5f)), (2.4f, Vector3.Zero));
        var walk = new AnimationClip("HandWalk", 0.5f, loop: true)
            .AddPosition("", Interpolation.Smooth, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0.03f, 0f)), (0.5f, Vector3.Zero))
            .AddEuler("", Interpolation.Smooth, (0f, new Vector3(0f, 0f, -3f)), (0.25f, new Vector3(-3f, 0f, 3f)), (0.5f, new Vector3(0f, 0f, -3f)));
        var hurt = new AnimationClip("HandMove", 0.9f, loop: false)
            .AddPosition("", Interpolation.Smooth, (0f, Vector3.Zero), (0.12f, new Vector3(0.02f, 0.04f, -0.05f)), (0.9f, new Vector3(0.05f, -0.32f, -0.05f)))
            .AddEuler("", Interpolation.Smooth, (0f, Vector3.Zero), (0.12f, new Vector3(-18f, 0f, 8f)), (0.9f, new Vector3(40f, 0f, 28f)));
        var controller = new AnimatorController("Hand").AddState("Normal", normal).AddState("HandWalk", walk).AddState("HandMove", hurt);
        controller.DefaultState = "Normal";
        return controller;
    }
}
