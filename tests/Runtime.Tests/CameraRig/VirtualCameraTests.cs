/*
 * Checks which virtual camera drives the real one and where a following camera stands.
 * CameraRigOutput picks the live VirtualCamera on each step and copies its pose and field of view,
 * so the tests change priorities, enabled flags or targets inside Invoke and look at the result
 * after the next step.
 */
using System.Numerics;

namespace Runtime.Tests.CameraRig;

public sealed class VirtualCameraTests
{
    [Fact]
    public void The_live_camera_is_the_enabled_one_with_the_highest_priority_and_the_real_camera_takes_its_pose()
    {
        using var rt = RuntimeSetup.Create();
        VirtualCamera follow = null!, aim = null!;
        CameraRigOutput brain = null!;
        Transform player = null!;
        rt.Invoke(() =>
        {
            player = new SceneObject("Player").Transform;
            player.Position = new Vector3(10, 0, 5);
            follow = new SceneObject("FollowCam").AddComponent<VirtualCamera>(v => { v.Priority = 10; v.Follow = player; v.LookAt = player; });
            aim = new SceneObject("AimCam").AddComponent<VirtualCamera>(v => { v.Priority = 5; v.FieldOfView = 35f; });
            aim.Transform.Position = new Vector3(0, 20, 0);
            brain = new SceneObject("Main Camera").AddComponent<CameraRigOutput>();
        });

        var live = new List<string>();
        void Frame()
        {
            rt.Step(0.02f);
            // Recorded once per frame so that the whole sequence of live cameras can be compared
            // at the end.
            live.Add(brain.LiveCamera?.Name ?? "none");
        }

        Frame();
        // The follow camera sets no offset of its own, so this shows the default, (0, 2.5, -6),
        // added to the player at (10, 0, 5).
        Assert.Equal(new Vector3(10, 2.5f, -1), brain.Transform.Position);
        var look = Vector3.Normalize(player.Position - brain.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(look, brain.Transform.Forward), 4);
        // Raises the aim camera from 5 to 15, above the follow camera's 10. It has no target, so
        // it keeps the position it was given.
        rt.Invoke(() => aim.Priority += 10);   // the aim boost
        Frame();
        Assert.Equal(new Vector3(0, 20, 0), brain.Transform.Position);
        Assert.Equal(35f, brain.GetComponent<Camera>()!.FieldOfView);
        rt.Invoke(() => aim.Priority -= 10);
        Frame();
        // With the follow camera off, the aim camera wins at priority 5 because it is the only one
        // enabled.
        rt.Invoke(() => follow.Enabled = false);
        Frame();
        // Both now have priority 10, and the follow camera has just been enabled again, which
        // makes it the later of the two.
        rt.Invoke(() => { follow.Enabled = true; aim.Priority = 10; });   // equal: the one enabled last wins
        Frame();

        Assert.Equal(["FollowCam", "AimCam", "FollowCam", "AimCam", "FollowCam"], live);
        Assert.True(follow.IsLive);
        Assert.False(aim.IsLive);
    }

    [Fact]
    public void A_follow_camera_turns_its_offset_with_the_targets_yaw_and_keeps_up_as_the_target_moves()
    {
        using var rt = RuntimeSetup.Create();
        VirtualCamera cam = null!;
        Transform bike = null!;
        rt.Invoke(() =>
        {
            bike = new SceneObject("Bike").Transform;
            cam = new SceneObject("Cam").AddComponent<VirtualCamera>(v => { v.Follow = bike; v.FollowOffset = new Vector3(0, 2, -6); });
            new SceneObject("Main Camera").AddComponent<CameraRigOutput>();
        });
        // The target moves after the camera was set up, so one step has to catch up. A yaw of 90
        // turns the offset (0, 2, -6) into (-6, 2, 0); added to (5, 1, 5) that is (-1, 3, 5).
        rt.Invoke(() => bike.SetPositionAndRotation(new Vector3(5, 1, 5), MathUtil.Euler(0, 90, 0)));   // facing +x
        rt.Step(0.02f);
        var p = cam.Transform.Position;
        Assert.Equal(-1f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);
        Assert.Equal(5f, p.Z, 4);
    }
}
