using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;

namespace Fletch.Game.Content;

/// <summary>
/// A level's chest: the wooden "Render" visual (its lid "cover" and lock "e"), the "HitBox" trigger tagged "Chest"
/// with its <see cref="ChestController"/> (the collider off until the chest is shown), and "EndPos", where the
/// camera ends the walk from the last stand: behind and above the chest, looking down at it as from a stand.
/// </summary>
public static class ChestGroup
{
    public const string RenderName = "Render";
    public const string HitBoxName = AnimEvent.HitBoxName;

    /// <summary>The chest's body, in world units (width, height, depth).</summary>
    public static readonly Vector3 BodySize = new(0.7f, 0.42f, 0.48f);

    /// <summary>"EndPos" in the chest's space: where the camera stands to look at it (the chest faces its own +z).</summary>
    public static readonly Vector3 EndPosInChest = new(0f, 2.1f, 3.6f);

    private static readonly Color s_wood = Color.FromHex("#A86A3D");
    private static readonly Color s_woodDark = Color.FromHex("#7E4B2A");
    private static readonly Color s_band = Color.FromHex("#C9CED6");
    private static readonly Color s_gold = Color.FromHex("#F2C230");

    public static GameObject Build(Transform parent, LayoutChest chest)
    {
        var group = new GameObject("Chest", parent);
        group.Transform.LocalPosition = chest.Position;
        group.Transform.LocalRotation = Euler.ToQuaternion(0f, chest.Yaw, 0f);

        var render = new GameObject(RenderName, group.Transform);
        Material wood = new(s_wood, lit: true, name: "ChestWood");
        Material woodDark = new(s_woodDark, lit: true, name: "ChestWoodDark");
        Material band = new(s_band, lit: true, name: "ChestBand");
        Material gold = new(s_gold, lit: true, name: "ChestGold");
        float h = BodySize.Y;
        Box(render.Transform, "body", new Vector3(0f, h * 0.5f, 0f), BodySize, wood);
        foreach (float x in new[] { -0.22f, 0.22f })
            Box(render.Transform, "band", new Vector3(x, h * 0.5f, 0f), new Vector3(0.06f, h + 0.01f, BodySize.Z + 0.02f), band);

        // The lid hinges on its back edge: its pivot sits there, so turning it about x opens it.
        var cover = new GameObject("cover", render.Transform);
        cover.Transform.LocalPosition = new Vector3(0f, h, -BodySize.Z * 0.5f);
        Box(cover.Transform, "lid", new Vector3(0f, 0.07f, BodySize.Z * 0.5f), new Vector3(BodySize.X + 0.02f, 0.14f, BodySize.Z + 0.02f), woodDark);
        foreach (float x in new[] { -0.22f, 0.22f })
            Box(cover.Transform, "band", new Vector3(x, 0.07f, BodySize.Z * 0.5f), new Vector3(0.06f, 0.15f, BodySize.Z + 0.04f), band);

        var lockObject = new GameObject("e", render.Transform);
        lockObject.Transform.LocalPosition = new Vector3(0f, h - 0.02f, BodySize.Z * 0.5f + 0.02f);
        Box(lockObject.Transform, "lock", Vector3.Zero, new Vector3(0.1f, 0.12f, 0.04f), gold);

        var shadow = render.AddComponent<BlobShadow>();
        shadow.Radius = 0.5f;
        shadow.Opacity = 0.3f;

        var hitBox = new GameObject(HitBoxName, group.Transform) { Tag = GameTags.Chest };
        hitBox.Transform.LocalPosition = new Vector3(0f, (h + 0.14f) * 0.5f, 0f);
        var trigger = hitBox.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(BodySize.X + 0.1f, h + 0.24f, BodySize.Z + 0.1f);
        trigger.IsTrigger = true;
        trigger.Enabled = false;
        hitBox.AddComponent<ChestController>();

        // The lid's and the shakes' animation events reach the chest through the receiver on "Render".
        render.AddComponent<AnimEvent>();

        var endPos = new GameObject(HandController.EndPosName, group.Transform);
        endPos.Transform.LocalPosition = EndPosInChest;
        return group;
    }

    private static readonly Mesh s_cube = Mesh.CreateBox(1f);

    private static void Box(Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().Mesh = s_cube;
        go.AddComponent<MeshRenderer>().Material = material;
    }
}
