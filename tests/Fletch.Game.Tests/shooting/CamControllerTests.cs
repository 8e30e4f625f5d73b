/*
 * Builds a small scene with a rig and an equipped camera, runs it frame by frame at a fixed step,
 * and compares the camera's local pose with the drawing pose kept in drawPos and drawRotate. Make
 * runs the first frame itself, because that frame records the drawing pose; read earlier, there
 * would be nothing to compare with. The tests then start moves with ShootCam and DrawCam and run
 * more frames than a move needs, to see where it settles. Each test calls Make for a scene of its
 * own, so no state passes between them.
 */
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Game.Levels;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Shooting;

using Scene = Fletch.Engine.Scene.Scene;

public class CamControllerTests
{
    private const float Dt = 1f / 60f;

    private static readonly Vector3 RigStart = new(0f, 0f, 0f);

    private static (Scene Scene, Transform Rig, CamController Cam) Make()
    {
        var scene = new Scene();
        GameObject rig = scene.CreateObject("PlayerRig");
        rig.Transform.Position = RigStart;
        GameObject camera = scene.CreateObject("Main Camera", rig.Transform);
        camera.Transform.LocalPosition = LevelTemplateBuilder.CameraOffset;
        camera.Transform.LocalRotation = Euler.ToQuaternion(LevelTemplateBuilder.CameraPitchDegrees, 0f, 0f);
        CameraRig.Equip(camera);
        scene.RunFrame(Dt); // first frame: the drawing pose is taken
        return (scene, rig.Transform, camera.GetComponent<CamController>()!);
    }

    /// <summary>
    /// A quaternion and its negative are the same turn, so the size of the dot product is compared
    /// with 1 and its sign is dropped.
    /// </summary>
    private static void AssertPose(CamController cam, Vector3 position, Quaternion rotation)
    {
        Assert.True(Vector3.Distance(cam.Transform.LocalPosition, position) < 1e-4f, $"position {cam.Transform.LocalPosition} vs {position}");
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Transform.LocalRotation, rotation)) > 1f - 1e-6f, $"rotation {cam.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void TheFirstFrame_TakesTheDrawingPose_AndTheWorldPosition()
    {
        (_, _, CamController cam) = Make();
        Assert.Equal(LevelTemplateBuilder.CameraOffset, cam.drawPos);
        Assert.Equal(RigStart + LevelTemplateBuilder.CameraOffset, cam.worldPos);
        AssertPose(cam, cam.drawPos, cam.drawRotate);
    }

    [Fact]
    public void TheShootMove_LiftsAndTipsUp_OverOneSecond()
    {
        (Scene scene, _, CamController cam) = Make();
        Vector3 startPitch = cam.Transform.LocalEulerAngles;
        cam.ShootCam();
        // 30 frames are 0.5 s, halfway through the move; the 40 that follow make 70, about 1.17 s,
        // past its end at one second.
        scene.RunFrames(30, Dt);
        Assert.InRange(cam.Transform.LocalPosition.Y - cam.drawPos.Y, 0.1f, 0.65f);
        scene.RunFrames(40, Dt);
        Assert.Equal(cam.drawPos.Y + 0.66f, cam.Transform.LocalPosition.Y, 4);
        Assert.Equal(startPitch.X - 6.1f, cam.Transform.LocalEulerAngles.X, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void VolleysInARow_EndInTheDrawingPose(int volleys)
    {
        (Scene scene, _, CamController cam) = Make();
        for (int i = 0; i < volleys; i++)
        {
            cam.ShootCam();
            scene.RunFrames(30, Dt); // the return starts before the shoot move has finished
            cam.DrawCam();
            scene.RunFrames(80, Dt);
        }
        AssertPose(cam, cam.drawPos, cam.drawRotate);
    }

    [Fact]
    public void ARestartDuringTheShootMove_StopsIt_AndTheNextReturnStillFindsTheDrawingPose()
    {
        (Scene scene, _, CamController cam) = Make();
        cam.ShootCam();
        scene.RunFrames(20, Dt);
        // After 20 frames (0.33 s) the move is cut off without jumping to its end, so the camera
        // stands between the two poses and DrawCam has to return from there.
        scene.Tweens.KillAll(complete: false);
        Vector3 stopped = cam.Transform.LocalPosition;
        scene.RunFrames(20, Dt);
        Assert.Equal(stopped, cam.Transform.LocalPosition);
        cam.DrawCam();
        scene.RunFrames(70, Dt);
        AssertPose(cam, cam.drawPos, cam.drawRotate);
    }

    [Fact]
    public void TheWorldPosition_ChangesOnlyWhenRecorded()
    {
        (Scene scene, Transform rig, CamController cam) = Make();
        Vector3 recorded = cam.worldPos;
        cam.ShootCam();
        scene.RunFrames(70, Dt);
        cam.DrawCam();
        // The rig moves while worldPos must keep its old value. By the end of these frames the
        // camera is back at its drawing offset, so ResetWorldPos records rig plus offset.
        rig.Position = new Vector3(0f, 0f, 9f);
        scene.RunFrames(70, Dt);
        Assert.Equal(recorded, cam.worldPos);
        cam.ResetWorldPos();
        Assert.Equal(new Vector3(0f, 0f, 9f) + LevelTemplateBuilder.CameraOffset, cam.worldPos);
    }

    [Fact]
    public void TheDeathMove_StartsSwitchedOff_SoTheCameraTweensAreNotOverwritten()
    {
        (Scene scene, _, CamController cam) = Make();
        Animator animator = cam.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        Assert.True(animator.HasState(CameraRig.CamMoveState));
        cam.ShootCam();
        scene.RunFrames(70, Dt);
        Assert.Equal(cam.drawPos.Y + 0.66f, cam.Transform.LocalPosition.Y, 4);

        // Once switched on, the animator drives the camera itself; 120 frames give the state 2 s
        // to sink it.
        animator.Enabled = true;
        animator.Play(CameraRig.CamMoveState);
        scene.RunFrames(120, Dt);
        Assert.True(cam.Transform.LocalPosition.Y < cam.drawPos.Y - 0.5f, "the death move sinks the camera towards the hand");
    }
}
