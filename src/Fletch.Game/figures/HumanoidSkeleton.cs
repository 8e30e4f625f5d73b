using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Game.Figures;

/// <summary>
/// The skeleton of the game's figures: bone names, paths from the character's root, and a rest pose half a unit
/// tall standing on y = 0 and facing +z. Limb bones hang down their local -y; a limb bone's far end lies
/// <c>length</c> below it along -y. The clips of <see cref="HumanoidClips"/>, the ragdoll of
/// <see cref="HumanoidBuilder"/> (one muscle per bone, of the same name) and the figures' skinned meshes all use it.
/// </summary>
public static class HumanoidSkeleton
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string UpperArmL = "UpperArm.L";
    public const string LowerArmL = "LowerArm.L";
    public const string UpperArmR = "UpperArm.R";
    public const string LowerArmR = "LowerArm.R";
    public const string UpperLegL = "UpperLeg.L";
    public const string LowerLegL = "LowerLeg.L";
    public const string UpperLegR = "UpperLeg.R";
    public const string LowerLegR = "LowerLeg.R";

    /// <summary>Bone paths relative to the character root (the object that carries the animator).</summary>
    public static class Paths
    {
        public const string Hips = "Hips";
        public const string Spine = "Hips/Spine";
        public const string Head = "Hips/Spine/Head";
        public const string UpperArmL = "Hips/Spine/UpperArm.L";
        public const string LowerArmL = "Hips/Spine/UpperArm.L/LowerArm.L";
        public const string UpperArmR = "Hips/Spine/UpperArm.R";
        public const string LowerArmR = "Hips/Spine/UpperArm.R/LowerArm.R";
        public const string UpperLegL = "Hips/UpperLeg.L";
        public const string LowerLegL = "Hips/UpperLeg.L/LowerLeg.L";
        public const string UpperLegR = "Hips/UpperLeg.R";
        public const string LowerLegR = "Hips/UpperLeg.R/LowerLeg.R";
    }

    public const float Height = 0.5f;
    public const float HipsHeight = 0.25f;
    /// <summary>From the head bone (the neck) to the top of the head.</summary>
    public const float HeadTop = 0.105f;
    public const float UpperArmLength = 0.095f;
    public const float LowerArmLength = 0.09f;
    public const float UpperLegLength = 0.105f;
    public const float LowerLegLength = 0.11f;

    /// <summary>Every bone: name, parent name (null for the hips, whose parent is the root) and rest local position.</summary>
    public static IReadOnlyList<(string Name, string? Parent, Vector3 LocalPosition)> Bones { get; } =
    [
        (Hips, null, new Vector3(0f, HipsHeight, 0f)),
        (Spine, Hips, new Vector3(0f, 0.04f, 0f)),
        (Head, Spine, new Vector3(0f, 0.105f, 0f)),
        (UpperArmL, Spine, new Vector3(-0.09f, 0.085f, 0f)),
        (LowerArmL, UpperArmL, new Vector3(0f, -UpperArmLength, 0f)),
        (UpperArmR, Spine, new Vector3(0.09f, 0.085f, 0f)),
        (LowerArmR, UpperArmR, new Vector3(0f, -UpperArmLength, 0f)),
        (UpperLegL, Hips, new Vector3(-0.04f, -0.035f, 0f)),
        (LowerLegL, UpperLegL, new Vector3(0f, -UpperLegLength, 0f)),
        (UpperLegR, Hips, new Vector3(0.04f, -0.035f, 0f)),
        (LowerLegR, UpperLegR, new Vector3(0f, -UpperLegLength, 0f)),
    ];

    /// <summary>
    /// Makes the bone objects under <paramref name="root"/> in the rest pose (template or live, as the root is) and
    /// returns them by bone name.
    /// </summary>
    public static Dictionary<string, Transform> Build(GameObject root)
    {
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach ((string name, string? parent, Vector3 position) in Bones)
        {
            Transform parentTransform = parent == null ? root.Transform : made[parent];
            var bone = new GameObject(name, parentTransform);
            bone.Transform.LocalPosition = position;
            made.Add(name, bone.Transform);
        }
        return made;
    }
}
