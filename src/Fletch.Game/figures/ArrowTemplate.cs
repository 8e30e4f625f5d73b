using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Shooting;

namespace Fletch.Game.Figures;

/// <summary>
/// The arrow the pool copies. The root is the pooled object; its one child "Body" is both the looks holder and the
/// behaviour: it carries the <see cref="ObjController"/>, the arrow's only box collider (off until launch), a
/// kinematic body and the tag "Arrow". The holder's child 0 is the trail "2", which look changes never touch; children
/// 1 to 5 are the looks of damage levels 1 to 5, all off here (the pool switches one on). Growing the holder in when
/// the volley is shown therefore grows the visible arrow with it.
/// <para>The arrow points along its root's -z: laid arrows face the camera with +z, so they fly tip first, away from
/// it. The tip lies a little past the root's origin, so an arrow stuck at a body's origin buries its head there.</para>
/// </summary>
public static class ArrowTemplate
{
    public const string ResourcePath = "Arrow";

    /// <summary>Length of the arrow from tip to nock, world units.</summary>
    public const float Length = 0.34f;

    /// <summary>Width and height of the arrow's box collider, world units: what it takes along its line of flight.</summary>
    public const float ShaftCatch = 0.1f;

    private const float TipZ = -0.1f;
    private const float NockZ = TipZ + Length;
    private const float ShaftRadius = 0.009f;

    // The looks of damage levels 1 to 5, in order.
    private static readonly Look[] s_looks =
    [
        new("Wood", Shaft: Color.FromHex("#A0703F"), Head: Color.FromHex("#9AA3AD"), Fletch: Color.FromHex("#F4F1E8"), Glow: Color.Black, Trail: Color.FromHex("#FFFFFF")),
        new("Iron", Shaft: Color.FromHex("#5D646E"), Head: Color.FromHex("#D5DCE4"), Fletch: Color.FromHex("#3E7BC8"), Glow: Color.Black, Trail: Color.FromHex("#DDE7F2")),
        new("Gold", Shaft: Color.FromHex("#D9A420"), Head: Color.FromHex("#FFD54A"), Fletch: Color.FromHex("#C8372D"), Glow: Color.FromHex("#6B4A00"), Trail: Color.FromHex("#FFE38A")),
        new("Crystal", Shaft: Color.FromHex("#8FD8F0"), Head: Color.FromHex("#C9F4FF"), Fletch: Color.FromHex("#7A5CE0"), Glow: Color.FromHex("#2A6C8A"), Trail: Color.FromHex("#A8ECFF")),
        new("Flame", Shaft: Color.FromHex("#3A2620"), Head: Color.FromHex("#FF7A1A"), Fletch: Color.FromHex("#FFC21A"), Glow: Color.FromHex("#C23A00"), Trail: Color.FromHex("#FF9A3A")),
    ];

    private sealed record Look(string Name, Color Shaft, Color Head, Color Fletch, Color Glow, Color Trail);

    /// <summary>Builds the template: an object outside any scene, copied by the pool for every arrow it makes.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("Arrow");

        var body = new GameObject("Body", root.Transform) { Tag = GameTags.Arrow };
        var trail = new GameObject(ObjController.TrailChild, body.Transform);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, NockZ - 0.04f);
        TrailRenderer ribbon = trail.AddComponent<TrailRenderer>();
        ribbon.Lifetime = 0.16f;
        ribbon.StartWidth = 0.03f;
        ribbon.EndWidth = 0f;
        ribbon.StartColor = new Color(1f, 1f, 1f, 0.75f);
        ribbon.EndColor = new Color(1f, 1f, 1f, 0f);
        ribbon.MinVertexDistance = 0.03f;
        ribbon.NumCapVertices = 2;
        ribbon.Material = new Material(Color.White, lit: false, name: "ArrowTrail");

        foreach (Look look in s_looks)
        {
            var model = new GameObject(look.Name, body.Transform);
            model.AddComponent<MeshFilter>().Mesh = BuildMesh(look);
            var glow = new Material(Color.White, lit: true, name: look.Name + "Glow") { Emission = look.Glow };
            model.AddComponent<MeshRenderer>().Materials = [new Material(Color.White, lit: true, name: look.Name), glow];
            model.AddComponent<ArrowLookTint>().trailColor = look.Trail.WithAlpha(0.8f);
            model.SetActive(false);
        }

        BoxCollider box = body.AddComponent<BoxCollider>();
        // Wider than the shaft: a stroke drawn through a runner lays arrows some way apart, and each should take what
        // it flies past by a hair, as the eye expects.
        box.Size = new Vector3(ShaftCatch, ShaftCatch, Length);
        box.Center = new Vector3(0f, 0f, (TipZ + NockZ) * 0.5f);
        // Nothing switches it off before the first launch, so the template holds it off.
        box.Enabled = false;
        Rigidbody rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 0.05f;
        // Moved by a tween at up to 30 units a second: swept each step, or it passes through thin limbs.
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.AddComponent<ObjController>();
        return root;
    }

    /// <summary>Shaft, head and fletching in one mesh: sub-mesh 0 plain, sub-mesh 1 the parts that glow on the richer looks.</summary>
    private static Mesh BuildMesh(Look look)
    {
        Quaternion alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Quaternion tipAway = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        float headLength = 0.07f;
        float shaftStart = TipZ + headLength * 0.8f;
        float shaftLength = NockZ - shaftStart;
        var b = new MeshBuilder();
        b.Add(Mesh.CreateCylinder(ShaftRadius, shaftLength, 6, flatSides: true), new Vector3(0f, 0f, shaftStart + shaftLength * 0.5f), alongZ, Vector3.One, look.Shaft);
        // The cone's tip is at +y; turned so it points along -z.
        b.Add(Mesh.CreateCone(0.024f, headLength, 6), new Vector3(0f, 0f, TipZ + headLength * 0.5f), tipAway, Vector3.One, look.Head, subMesh: 1);
        Mesh vane = Mesh.CreateBox(new Vector3(0.004f, 0.045f, 0.09f));
        for (int k = 0; k < 3; k++)
        {
            Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.Tau / 3f);
            Vector3 offset = Vector3.Transform(new Vector3(0f, 0.026f, 0f), spin);
            b.Add(vane, new Vector3(offset.X, offset.Y, NockZ - 0.055f), spin, Vector3.One, look.Fletch, subMesh: 1);
        }
        // A nock ring in the trail's colour makes the arrow read from behind, which is how the player mostly sees it.
        b.Add(Mesh.CreateCylinder(ShaftRadius * 1.6f, 0.014f, 6, flatSides: true), new Vector3(0f, 0f, NockZ - 0.007f), alongZ, Vector3.One, look.Trail, subMesh: 1);
        return b.ToMesh(look.Name + "Arrow").ToFlatShaded();
    }
}
