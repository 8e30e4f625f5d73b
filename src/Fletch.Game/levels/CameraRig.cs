using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Scene;
using Fletch.Game.Shooting;

namespace Fletch.Game.Levels;

/// <summary>
/// The camera's share of the player rig: its <see cref="CamController"/> and the "CamMove" animator that the hand
/// switches on when it dies, a slow sink towards the hand with a short shudder.
/// </summary>
public static class CameraRig
{
    public const string CamMoveState = "CamMove";

    /// <summary>Seconds the death move takes; it then holds its last pose.</summary>
    public const float CamMoveSeconds = 1.6f;

    // Shared by every layout copy; read-only once the first animator binds it.
    private static readonly AnimatorController s_controller = BuildController();

    /// <summary>
    /// Adds the camera controller and the death move to <paramref name="camera"/>, which sits at
    /// <see cref="LevelTemplateBuilder.CameraOffset"/> in the rig. The animator starts switched off: animators advance
    /// after tweens, so a running one would overwrite the shoot and return moves every frame.
    /// </summary>
    public static void Equip(GameObject camera)
    {
        camera.AddComponent<CamController>();
        Animator animator = camera.AddComponent<Animator>();
        animator.Controller = s_controller;
        animator.Enabled = false;
    }

    private static AnimatorController BuildController()
    {
        Vector3 rest = LevelTemplateBuilder.CameraOffset;
        float pitch = LevelTemplateBuilder.CameraPitchDegrees;
        // From the drawing pose, down and in over the hand, tipping to look at it, with a shudder as the blow lands.
        var clip = new AnimationClip(CamMoveState, CamMoveSeconds, loop: false)
            .AddPosition("", Interpolation.Linear,
                (0f, rest),
                (0.12f, rest + new Vector3(0.06f, -0.05f, 0f)),
                (0.24f, rest + new Vector3(-0.05f, -0.1f, 0.02f)),
                (0.36f, rest + new Vector3(0.03f, -0.16f, 0.05f)),
                (CamMoveSeconds, rest + new Vector3(0f, -0.7f, 0.9f)))
            .AddEuler("", Interpolation.Linear,
                (0f, new Vector3(pitch, 0f, 0f)),
                (0.12f, new Vector3(pitch + 1.5f, 0f, 2.5f)),
                (0.24f, new Vector3(pitch + 3f, 0f, -2f)),
                (0.36f, new Vector3(pitch + 4f, 0f, 1f)),
                (CamMoveSeconds, new Vector3(pitch + 12f, 0f, 0f)));
        return new AnimatorController("Camera").AddState(CamMoveState, clip);
    }
}
