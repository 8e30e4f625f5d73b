using System.Numerics;
using Fletch.Engine.Animation;

namespace Fletch.Game.Figures;

/// <summary>
/// The clips of the game's figures, keyed on <see cref="HumanoidSkeleton"/> paths. Each call builds a new clip;
/// content builds them once and shares them. Angles are degrees about the bone's local x (negative swings a hanging
/// limb forward). Clips that move the hips take the figure's height (that of <see cref="HumanoidOptions.Height"/>), so
/// a figure built taller or shorter gets clips of its own size.
/// </summary>
public static class HumanoidClips
{
    /// <summary>Default method the run clip calls at each foot contact, with 0 for the left foot and 1 for the right.</summary>
    public const string FootstepEvent = "OnFootstep";

    public const float RunLength = 0.6f;
    public const float AttackLength = 1.0f;
    public const float AttackHitTime = 0.6f;
    public const float GetUpLength = 1.6f;

    private static Vector3 X(float degrees) => new(degrees, 0f, 0f);

    // The hips' keys are written for the skeleton's own height; a taller or shorter figure moves them in proportion.
    private static void AddHips(AnimationClip clip, float height, params (float Time, Vector3 Value)[] keys)
    {
        float k = height / HumanoidSkeleton.Height;
        for (int i = 0; i < keys.Length; i++) keys[i].Value *= k;
        clip.AddPosition(HumanoidSkeleton.Paths.Hips, Interpolation.Smooth, keys);
    }

    /// <summary>Looping 2 s breathing stand.</summary>
    public static AnimationClip Idle(float height = HumanoidSkeleton.Height)
    {
        var c = new AnimationClip("Idle", 2f, loop: true);
        AddHips(c, height, (0f, new Vector3(0f, 0.25f, 0f)), (1f, new Vector3(0f, 0.246f, 0f)), (2f, new Vector3(0f, 0.25f, 0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth, (0f, X(0f)), (1f, X(3f)), (2f, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, X(0f)), (1f, X(-2f)), (2f, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmL, Interpolation.Smooth, (0f, new Vector3(0f, 0f, -6f)), (1f, new Vector3(2f, 0f, -9f)), (2f, new Vector3(0f, 0f, -6f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmR, Interpolation.Smooth, (0f, new Vector3(0f, 0f, 6f)), (1f, new Vector3(2f, 0f, 9f)), (2f, new Vector3(0f, 0f, 6f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerArmL, Interpolation.Linear, (0f, X(-10f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerArmR, Interpolation.Linear, (0f, X(-10f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperLegL, Interpolation.Linear, (0f, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperLegR, Interpolation.Linear, (0f, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerLegL, Interpolation.Linear, (0f, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerLegR, Interpolation.Linear, (0f, X(0f)));
        return c;
    }

    /// <summary>
    /// Looping run cycle of <see cref="RunLength"/> s: the left foot lands at 0, the right at half the cycle. With a
    /// <paramref name="footstepMethod"/> each landing calls it with the foot (0 left, 1 right); null: no events.
    /// </summary>
    public static AnimationClip Run(string? footstepMethod = FootstepEvent, float height = HumanoidSkeleton.Height)
    {
        const float L = RunLength, h = L / 2f, q = L / 4f;
        var c = new AnimationClip("Run", L, loop: true);
        AddHips(c, height,
            (0f, new Vector3(0f, 0.240f, 0f)), (q, new Vector3(0f, 0.232f, 0f)), (h, new Vector3(0f, 0.240f, 0f)), (h + q, new Vector3(0f, 0.232f, 0f)), (L, new Vector3(0f, 0.240f, 0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth,
            (0f, new Vector3(12f, -8f, 0f)), (h, new Vector3(12f, 8f, 0f)), (L, new Vector3(12f, -8f, 0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, new Vector3(-8f, 6f, 0f)), (h, new Vector3(-8f, -6f, 0f)), (L, new Vector3(-8f, 6f, 0f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperLegL, Interpolation.Smooth, (0f, X(-35f)), (h, X(35f)), (L, X(-35f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperLegR, Interpolation.Smooth, (0f, X(35f)), (h, X(-35f)), (L, X(35f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerLegL, Interpolation.Smooth, (0f, X(5f)), (q, X(25f)), (h, X(10f)), (h + q, X(80f)), (L, X(5f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerLegR, Interpolation.Smooth, (0f, X(10f)), (q, X(80f)), (h, X(5f)), (h + q, X(25f)), (L, X(10f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmL, Interpolation.Smooth, (0f, new Vector3(30f, 0f, -8f)), (h, new Vector3(-30f, 0f, -8f)), (L, new Vector3(30f, 0f, -8f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmR, Interpolation.Smooth, (0f, new Vector3(-30f, 0f, 8f)), (h, new Vector3(30f, 0f, 8f)), (L, new Vector3(-30f, 0f, 8f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerArmL, Interpolation.Linear, (0f, X(-60f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerArmR, Interpolation.Linear, (0f, X(-60f)));
        if (footstepMethod != null)
        {
            c.AddEvent(0f, footstepMethod, 0);
            c.AddEvent(h, footstepMethod, 1);
        }
        return c;
    }

    /// <summary>
    /// One-shot overhead strike of <see cref="AttackLength"/> s that holds its last pose; with a
    /// <paramref name="hitMethod"/> it calls that method (no argument) at <see cref="AttackHitTime"/>.
    /// </summary>
    public static AnimationClip Attack(string? hitMethod = null, float height = HumanoidSkeleton.Height)
    {
        var c = new AnimationClip("Attack", AttackLength, loop: false);
        const float up = 0.35f, hit = AttackHitTime, end = AttackLength;
        AddHips(c, height,
            (0f, new Vector3(0f, 0.25f, 0f)), (up, new Vector3(0f, 0.25f, -0.01f)), (hit, new Vector3(0f, 0.235f, 0.03f)), (end, new Vector3(0f, 0.24f, 0.02f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth, (0f, X(0f)), (up, X(-10f)), (hit, X(25f)), (end, X(10f)));
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, X(0f)), (up, X(5f)), (hit, X(-15f)), (end, X(-5f)));
        foreach (string arm in new[] { HumanoidSkeleton.Paths.UpperArmL, HumanoidSkeleton.Paths.UpperArmR })
            c.AddEuler(arm, Interpolation.Smooth, (0f, X(0f)), (up, X(-150f)), (hit, X(-40f)), (end, X(-20f)));
        foreach (string arm in new[] { HumanoidSkeleton.Paths.LowerArmL, HumanoidSkeleton.Paths.LowerArmR })
            c.AddEuler(arm, Interpolation.Smooth, (0f, X(-10f)), (up, X(-30f)), (hit, X(0f)), (end, X(-10f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperLegL, Interpolation.Smooth, (0f, X(0f)), (hit, X(-25f)), (end, X(-20f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerLegL, Interpolation.Smooth, (0f, X(0f)), (hit, X(30f)), (end, X(25f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperLegR, Interpolation.Smooth, (0f, X(0f)), (hit, X(15f)), (end, X(10f)));
        c.AddEuler(HumanoidSkeleton.Paths.LowerLegR, Interpolation.Smooth, (0f, X(0f)), (hit, X(10f)), (end, X(5f)));
        if (hitMethod != null) c.AddEvent(hit, hitMethod);
        return c;
    }

    /// <summary>From lying face down (hips pitched 90 degrees forward) to the rest pose in <see cref="GetUpLength"/> s.</summary>
    public static AnimationClip GetUpProne(float height = HumanoidSkeleton.Height)
    {
        var c = new AnimationClip("GetUpProne", GetUpLength, loop: false);
        const float push = 0.4f, kneel = 0.9f, end = GetUpLength;
        AddHips(c, height,
            (0f, new Vector3(0f, 0.04f, 0f)), (push, new Vector3(0f, 0.08f, 0f)), (kneel, new Vector3(0f, 0.14f, 0.02f)), (end, new Vector3(0f, 0.25f, 0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Hips, Interpolation.Smooth, (0f, X(90f)), (push, X(60f)), (kneel, X(20f)), (end, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth, (0f, X(0f)), (push, X(-10f)), (kneel, X(10f)), (end, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, X(-30f)), (push, X(-30f)), (kneel, X(-10f)), (end, X(0f)));
        foreach (string arm in new[] { HumanoidSkeleton.Paths.UpperArmL, HumanoidSkeleton.Paths.UpperArmR })
            c.AddEuler(arm, Interpolation.Smooth, (0f, X(-150f)), (push, X(-90f)), (kneel, X(-40f)), (end, X(0f)));
        foreach (string arm in new[] { HumanoidSkeleton.Paths.LowerArmL, HumanoidSkeleton.Paths.LowerArmR })
            c.AddEuler(arm, Interpolation.Smooth, (0f, X(-20f)), (push, X(0f)), (kneel, X(-20f)), (end, X(0f)));
        foreach (string leg in new[] { HumanoidSkeleton.Paths.UpperLegL, HumanoidSkeleton.Paths.UpperLegR })
            c.AddEuler(leg, Interpolation.Smooth, (0f, X(0f)), (push, X(-20f)), (kneel, X(-70f)), (end, X(0f)));
        foreach (string leg in new[] { HumanoidSkeleton.Paths.LowerLegL, HumanoidSkeleton.Paths.LowerLegR })
            c.AddEuler(leg, Interpolation.Smooth, (0f, X(0f)), (push, X(40f)), (kneel, X(110f)), (end, X(0f)));
        return c;
    }

    /// <summary>From lying face up (hips pitched 90 degrees back) to the rest pose in <see cref="GetUpLength"/> s.</summary>
    public static AnimationClip GetUpSupine(float height = HumanoidSkeleton.Height)
    {
        var c = new AnimationClip("GetUpSupine", GetUpLength, loop: false);
        const float sit = 0.5f, crouch = 1.0f, end = GetUpLength;
        AddHips(c, height,
            (0f, new Vector3(0f, 0.04f, 0f)), (sit, new Vector3(0f, 0.05f, 0f)), (crouch, new Vector3(0f, 0.13f, 0.02f)), (end, new Vector3(0f, 0.25f, 0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Hips, Interpolation.Smooth, (0f, X(-90f)), (sit, X(-30f)), (crouch, X(15f)), (end, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth, (0f, X(0f)), (sit, X(15f)), (crouch, X(10f)), (end, X(0f)));
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, X(0f)), (sit, X(10f)), (crouch, X(-10f)), (end, X(0f)));
        foreach (string arm in new[] { HumanoidSkeleton.Paths.UpperArmL, HumanoidSkeleton.Paths.UpperArmR })
            c.AddEuler(arm, Interpolation.Smooth, (0f, X(0f)), (sit, X(20f)), (crouch, X(-60f)), (end, X(0f)));
        foreach (string arm in new[] { HumanoidSkeleton.Paths.LowerArmL, HumanoidSkeleton.Paths.LowerArmR })
            c.AddEuler(arm, Interpolation.Smooth, (0f, X(0f)), (sit, X(-10f)), (crouch, X(-30f)), (end, X(0f)));
        foreach (string leg in new[] { HumanoidSkeleton.Paths.UpperLegL, HumanoidSkeleton.Paths.UpperLegR })
            c.AddEuler(leg, Interpolation.Smooth, (0f, X(0f)), (sit, X(-60f)), (crouch, X(-100f)), (end, X(0f)));
        foreach (string leg in new[] { HumanoidSkeleton.Paths.LowerLegL, HumanoidSkeleton.Paths.LowerLegR })
            c.AddEuler(leg, Interpolation.Smooth, (0f, X(0f)), (sit, X(30f)), (crouch, X(120f)), (end, X(0f)));
        return c;
    }

    /// <summary>Short one-shot slump the ragdoll takes over from: knees give, head and arms thrown back.</summary>
    public static AnimationClip Die(float height = HumanoidSkeleton.Height)
    {
        var c = new AnimationClip("Die", 0.5f, loop: false);
        AddHips(c, height, (0f, new Vector3(0f, 0.25f, 0f)), (0.5f, new Vector3(0f, 0.2f, -0.02f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth, (0f, X(0f)), (0.5f, X(-20f)));
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, X(0f)), (0.5f, X(-25f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmL, Interpolation.Smooth, (0f, X(0f)), (0.5f, new Vector3(-20f, 0f, -40f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmR, Interpolation.Smooth, (0f, X(0f)), (0.5f, new Vector3(-20f, 0f, 40f)));
        foreach (string leg in new[] { HumanoidSkeleton.Paths.LowerLegL, HumanoidSkeleton.Paths.LowerLegR })
            c.AddEuler(leg, Interpolation.Smooth, (0f, X(0f)), (0.5f, X(40f)));
        foreach (string leg in new[] { HumanoidSkeleton.Paths.UpperLegL, HumanoidSkeleton.Paths.UpperLegR })
            c.AddEuler(leg, Interpolation.Smooth, (0f, X(0f)), (0.5f, X(-20f)));
        return c;
    }

    /// <summary>Short one-shot of the head snapping back.</summary>
    public static AnimationClip HeadShot()
    {
        var c = new AnimationClip("HeadShot", 0.4f, loop: false);
        c.AddEuler(HumanoidSkeleton.Paths.Head, Interpolation.Smooth, (0f, X(0f)), (0.15f, X(-40f)), (0.4f, X(-30f)));
        c.AddEuler(HumanoidSkeleton.Paths.Spine, Interpolation.Smooth, (0f, X(0f)), (0.15f, X(-25f)), (0.4f, X(-20f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmL, Interpolation.Smooth, (0f, X(0f)), (0.4f, new Vector3(-60f, 0f, -30f)));
        c.AddEuler(HumanoidSkeleton.Paths.UpperArmR, Interpolation.Smooth, (0f, X(0f)), (0.4f, new Vector3(-60f, 0f, 30f)));
        return c;
    }

    /// <summary>
    /// The enemy controller: states "Idle" (default), "Run", "Attack", "Die", "HeadShot", "GetUpProne" and
    /// "GetUpSupine"; each get-up goes back to "Run" at its end with a cross-fade of <paramref name="getUpFade"/> of
    /// its length. Event methods as for <see cref="Run"/> and <see cref="Attack"/> (null: none).
    /// </summary>
    public static AnimatorController EnemyController(string? footstepMethod = FootstepEvent, string? attackHitMethod = null, float getUpFade = 0.15f,
        float height = HumanoidSkeleton.Height)
    {
        var controller = new AnimatorController("Humanoid");
        controller.AddState("Idle", Idle(height))
            .AddState("Run", Run(footstepMethod, height))
            .AddState("Attack", Attack(attackHitMethod, height))
            .AddState("Die", Die(height))
            .AddState("HeadShot", HeadShot())
            .AddState("GetUpProne", GetUpProne(height))
            .AddState("GetUpSupine", GetUpSupine(height))
            .AddExitTransition("GetUpProne", "Run", exitTime: 1f, duration: getUpFade)
            .AddExitTransition("GetUpSupine", "Run", exitTime: 1f, duration: getUpFade);
        controller.DefaultState = "Idle";
        return controller;
    }
}
